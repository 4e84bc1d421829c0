/*
 * Forwards to the frame time of World.Current, looked up on each access, so the values follow a
 * change of the current world; TimeScale can also be set here.
 */
namespace Engine;

/// <summary>Shortcuts to the current world's frame time.</summary>
public static class Time
{
    public static float DeltaTime => World.Current.Time.DeltaTime;
    public static float UnscaledDeltaTime => World.Current.Time.UnscaledDeltaTime;
    public static double GameTime => World.Current.Time.GameTime;
    public static double RealTime => World.Current.Time.RealTime;
    public static int FrameCount => World.Current.Time.FrameCount;

    public static float TimeScale
    {
        get => World.Current.Time.TimeScale;
        set => World.Current.Time.TimeScale = value;
    }
}
