namespace Engine;

/// <summary>A frame driver for tests and headless runs: a manual clock and frames of a chosen length.</summary>
public sealed class HeadlessDriver : FrameDriver
{
    public HeadlessDriver(World? world = null) : base(world ?? new World(new ManualClock()))
    {
    }

    public ManualClock? ManualClock => World.Clock as ManualClock;

    /// <summary>Advances the clock by <paramref name="delta"/> and runs one frame of that length.</summary>
    public void Frame(float delta = 1f / 60f)
    {
        ManualClock?.Advance(delta);
        Step(delta);
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="delta"/> seconds.</summary>
    public void Frames(int count, float delta = 1f / 60f)
    {
        for (var i = 0; i < count; i++) Frame(delta);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> ran; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float delta = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame(delta);
        }

        return condition();
    }
}
