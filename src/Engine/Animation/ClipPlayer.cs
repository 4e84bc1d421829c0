namespace Engine;

/// <summary>
/// Base of the components that play clips on the objects below them (<see cref="Animation"/>,
/// <see cref="Animator"/>, <see cref="SkeletonPlayer"/>): they bind their clips to those objects once and are
/// stepped by their world's <see cref="AnimationRunner"/> at the start of every frame, before the components'
/// frame calls, on game time (or real time with <see cref="UseUnscaledTime"/>).
/// </summary>
public abstract class ClipPlayer : Component
{
    [NotCopied] internal int RunnerIndex = -1;
    [NotCopied] private AnimationChannels? _channels;
    [NotCopied] private int _steppedFrame = -1;

    /// <summary>Follows real time, so a paused game does not stop it.</summary>
    public bool UseUnscaledTime { get; set; }

    internal AnimationChannels Channels => _channels ??= new AnimationChannels(Transform);

    /// <summary>Binds the clips again (after objects below were added, removed or renamed).</summary>
    public void Rebind() => _channels?.Reset();

    /// <summary>Advances by <paramref name="seconds"/> and writes the result to the objects now (tools and tests; the runner does this every frame).</summary>
    public void Update(float seconds)
    {
        if (OwnerObject == null) return;
        Advance(Math.Max(0f, seconds));
        Write();
    }

    /// <summary>Writes the clips' values at their current times without advancing.</summary>
    public void Sample()
    {
        if (OwnerObject == null) return;
        Write();
    }

    /// <summary>The value the player last wrote to a property of the object at a path below it (NaN when it drives none).</summary>
    public float DrivenValue(string path, ClipProperty property) => _channels?.ValueOf(path, property) ?? float.NaN;

    internal void Step(FrameTime time)
    {
        if (_steppedFrame == time.FrameCount) return;
        _steppedFrame = time.FrameCount;
        BeforeStep();
        if (!HasWork) return;
        Advance(UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
        Write();
    }

    private void Write()
    {
        var ch = Channels;
        ch.BeginFrame();
        Blend(ch);
        ch.Apply();
    }

    /// <summary>Runs at the start of each step, before <see cref="HasWork"/> is asked (a player that plays by itself starts here).</summary>
    internal virtual void BeforeStep() { }

    /// <summary>Whether anything plays (nothing is written otherwise).</summary>
    protected abstract bool HasWork { get; }

    /// <summary>Moves the player's times on by <paramref name="dt"/> seconds, and runs its transitions.</summary>
    internal abstract void Advance(float dt);

    /// <summary>Adds the weighted samples of what plays, layer by layer.</summary>
    internal abstract void Blend(AnimationChannels channels);

    protected internal override void OnEnabled() => AnimationRunner.For(SceneObject.World).Add(this);

    protected internal override void OnDisabled() => AnimationRunner.For(SceneObject.World).Remove(this);
}
