namespace Engine.Tweening;

/// <summary>
/// A handle on a running tween. Tweens are pooled: once a tween has ended (completed or killed) its handles
/// read as inactive and every call on them does nothing, even after the runner has handed its state to a new
/// tween. The setters return the handle so they chain: <c>runner.Move(t, to, 0.3f).SetEase(Ease.OutQuad)</c>.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    internal readonly int Generation;
    internal readonly TweenRunner? Runner;

    internal Tween(TweenRunner runner, TweenCore core)
    {
        Runner = runner;
        Core = core;
        Generation = core.Generation;
    }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Core != null && Core.Generation == Generation && !Core.Killed;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !Core!.Paused;

    /// <summary>The live state, taken out of the runner's step lane first: a handle reads and writes the tween's own state.</summary>
    private TweenCore? Live
    {
        get
        {
            if (!IsActive) return null;
            Runner!.Unlane(Core!);
            return Core;
        }
    }

    /// <summary>What the tween animates (a transform, a graphic, a layout rectangle or the caller's object); null once ended.</summary>
    public object? Target => Live?.Target;

    public object? Id => Live?.IdOrNull;

    /// <summary>Seconds of one round.</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Seconds played of the current round.</summary>
    public float Elapsed => (float)(Live?.Elapsed ?? 0);

    /// <summary>Rounds finished so far.</summary>
    public int CompletedLoops => Live?.CompletedLoops ?? 0;

    /// <summary>True while the tween sits in a sequence (the sequence plays it).</summary>
    public bool IsInSequence => Live?.Parent != null;

    /// <summary>Seconds to wait before starting; start values are taken when it has passed.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } c) c.Delay = float.IsFinite(seconds) ? Math.Max(0, seconds) : 0;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) c.Ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> rounds (−1: without end) joined by <paramref name="type"/>.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c)
        {
            c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.LoopType = type;
        }

        return this;
    }

    /// <summary>Any value the tween can be killed by (<see cref="TweenRunner.KillId"/>).</summary>
    public Tween SetId(object? id)
    {
        if (Live is { } c) c.Id = id;
        return this;
    }

    /// <summary>True: the tween runs on real time, not slowed or stopped by the time scale.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Live is { } c) c.Unscaled = unscaled;
        return this;
    }

    /// <summary>Called once when the last round ends (not when the tween is killed).</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } c) c.CompleteCallback = callback;
        return this;
    }

    /// <summary>Called after every step that wrote a value, with the step's seconds.</summary>
    public Tween OnUpdate(Action<float>? callback)
    {
        if (Live is { } c) c.UpdateCallback = callback;
        return this;
    }

    /// <summary>
    /// Adds a callback made once when the tween ends for any reason (completed, killed, its target destroyed),
    /// after the completion callback; callbacks added earlier run first.
    /// </summary>
    public Tween OnKill(Action? callback)
    {
        if (Live is { } c && callback != null) c.KillCallback += callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c) Runner!.Kill(c, complete);
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(complete: true);

    public void Pause()
    {
        if (Live is { } c) c.Paused = true;
    }

    public void Play()
    {
        if (Live is { } c) c.Paused = false;
    }

    public bool Equals(Tween other) => ReferenceEquals(Core, other.Core) && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(Core, Generation);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    public override string ToString() => IsActive ? $"tween {Core!.Kind} on {Core.Target}" : "tween (ended)";
}
