namespace Engine;

/// <summary>
/// Runs frames of a world. One frame: main-thread work posted from other threads, input, starts,
/// per-frame calls, routine steps, the after-update pass, end-of-frame work (deferred destruction,
/// routines waiting for the end of the frame, scene loads, settings flush), then the draw list.
/// </summary>
public class FrameDriver
{
    private readonly double _startReal;
    private double _lastReal;

    public FrameDriver(World world)
    {
        World = world;
        World.Current = world;
        _startReal = world.Clock.Now;
        _lastReal = _startReal;
    }

    public World World { get; }

    /// <summary>When set, every frame advances game time by this many seconds, whatever the clock says.</summary>
    public float? FixedDelta { get; set; }

    /// <summary>Frames longer than this (seconds) are cut to it, so a stall does not jump the game.</summary>
    public float MaxDelta { get; set; } = 0.333f;

    /// <summary>
    /// When set, a frame ends only once its world's counted background work (<see cref="BackgroundWork"/>) is done,
    /// waiting at most <see cref="SettleLimit"/>. For reproducible runs with a fixed frame length.
    /// </summary>
    public bool SettleBackgroundWork { get; set; }

    public TimeSpan SettleLimit { get; set; } = TimeSpan.FromSeconds(10);

    public DrawList DrawList { get; } = new();

    /// <summary>Screen size in pixels that the draw list is built for.</summary>
    public int ScreenWidth { get; set; } = 1334;

    public int ScreenHeight { get; set; } = 750;

    /// <summary>Raised after each frame's draw list is built.</summary>
    public event Action<DrawList>? Drawn;

    /// <summary>Runs one frame, taking its length from the clock (or <see cref="FixedDelta"/>).</summary>
    public void Step()
    {
        var now = World.Clock.Now;
        var real = (float)(now - _lastReal);
        _lastReal = now;
        RunFrame(FixedDelta ?? Math.Min(real, MaxDelta));
    }

    /// <summary>Runs one frame of the given length in seconds.</summary>
    public void Step(float delta)
    {
        _lastReal = World.Clock.Now;
        RunFrame(delta);
    }

    private void RunFrame(float delta)
    {
        var w = World;
        World.Current = w;
        w.MainThread = Environment.CurrentManagedThreadId;
        w.Time.BeginFrame(delta);
        w.Input.BeginFrame();
        w.RunMainThreadQueue();
        w.ForEachSystem(static s => s.BeforeUpdate());
        w.RunStarts();
        w.RunFramePass();
        w.Routines.Run(endOfFramePhase: false);
        w.RunAfterFramePass();
        w.ForEachSystem(static s => s.AfterUpdate());
        w.RunDestroyQueue();
        w.Routines.Run(endOfFramePhase: true);
        w.RunDestroyQueue();
        w.Scenes.RunPending();
        w.ForEachSystem(static s => s.EndOfFrame());
        AppInfo.FlushSettings(w.Time.RealTime);
        if (SettleBackgroundWork && !BackgroundWork.WaitIdle(w, SettleLimit))
            Log.Warning($"background work still running after {SettleLimit.TotalSeconds:0} s; the frame goes on");
        Draw();
    }

    private void Draw()
    {
        var list = DrawList;
        list.Clear();
        list.ScreenWidth = ScreenWidth;
        list.ScreenHeight = ScreenHeight;
        var systems = World.Systems;
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].Draw(list);
            }
            catch (Exception e)
            {
                Log.Exception($"frame system {systems[i].GetType().Name} failed to draw", e);
            }
        }

        list.BuildBatches();
        var stats = DrawStats.For(World);
        stats.Quads = list.QuadCount;
        stats.Batches = list.Batches.Count;
        try
        {
            Drawn?.Invoke(list);
        }
        catch (Exception e)
        {
            Log.Exception("draw list handler failed", e);
        }
    }
}
