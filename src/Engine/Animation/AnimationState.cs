namespace Engine;

/// <summary>
/// One clip of an <see cref="Animation"/> player: whether it plays, its time (seconds from the start, growing
/// past the length while it loops), speed, wrap mode and weight.
/// </summary>
public sealed class AnimationState
{
    internal float FadeTo = 1f;
    internal float FadeRate;
    internal bool EndsAfterSample;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds since the clip started (not wrapped).</summary>
    public float Time { get; set; }

    /// <summary>The time as parts of the length: 1 at the end of the first pass, 2 after two loops.</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set => Time = float.IsFinite(value) ? value * Length : 0f;
    }

    public float Length => Clip.Length;

    public float Speed { get; set; } = 1f;

    /// <summary>This state's wrap mode; <see cref="ClipWrap.Default"/> takes the player's, then the clip's.</summary>
    public ClipWrap WrapMode { get; set; } = ClipWrap.Default;

    /// <summary>Whether the state plays.</summary>
    public bool Enabled { get; set; }

    public bool IsPlaying => Enabled;

    /// <summary>Its share when several states play at once (cross-fades move it).</summary>
    public float Weight { get; set; } = 1f;

    public override string ToString() => $"{Name} ({(Enabled ? "playing" : "stopped")}, {Time:0.###} s)";
}
