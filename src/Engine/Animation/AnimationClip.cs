namespace Engine;

/// <summary>What a clip curve drives on the object its path names.</summary>
public enum ClipProperty
{
    PositionX, PositionY, PositionZ,

    /// <summary>The local rotation as a quaternion (the four are normalised together).</summary>
    RotationX, RotationY, RotationZ, RotationW,

    /// <summary>The local rotation as angles in degrees about x, y and z.</summary>
    EulerX, EulerY, EulerZ,
    ScaleX, ScaleY, ScaleZ,

    /// <summary>The colour of the object's graphic, scene sprite or renderer material ("_Color").</summary>
    ColorR, ColorG, ColorB, ColorA,

    /// <summary>The alpha of the object's graphic or scene sprite, or its renderer material's "_Alpha".</summary>
    Alpha,

    /// <summary>The object's active flag (on above 0.5).</summary>
    Active,
}

/// <summary>What a clip does past its end.</summary>
public enum ClipWrap
{
    /// <summary>The player's (or the clip's) own choice.</summary>
    Default = 0,

    /// <summary>Plays to the end, shows the last frame and stops.</summary>
    Once = 1,

    /// <summary>Starts again from the beginning.</summary>
    Loop = 2,

    /// <summary>Runs back and forth.</summary>
    PingPong = 3,

    /// <summary>Plays to the end and keeps showing the last frame (the state goes on playing).</summary>
    Clamp = 4,
}

/// <summary>One curve of a clip: a property of the object at a path below the player's object ("" for the object itself).</summary>
public readonly record struct ClipCurve(string Path, ClipProperty Property, Curve Curve);

/// <summary>
/// Key-framed curves over time for the objects below a player: positions, rotations, scales, colours, alpha
/// and active flags, each on the object at a path relative to the player's object. A clip is shared by every
/// player that plays it; players bind its curves to their objects once and sample without allocating.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves = [];
    private float? _length;

    public AnimationClip(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>Frames per second the clip was made at (a player's frame rate is measured against it).</summary>
    public float FrameRate { get; set; } = 30f;

    /// <summary>What the clip does past its end when the player does not say.</summary>
    public ClipWrap WrapMode { get; set; } = ClipWrap.Once;

    /// <summary>Seconds: as set, or the time of the last key of any curve.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            var end = 0f;
            foreach (var c in _curves) end = MathF.Max(end, c.Curve.EndTime);
            return end;
        }
        set => _length = float.IsFinite(value) && value >= 0 ? value : null;
    }

    /// <summary>Whether the clip repeats by itself (looping or ping-pong).</summary>
    public bool IsLooping => WrapMode is ClipWrap.Loop or ClipWrap.PingPong;

    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Bumped when curves change, so players bind again.</summary>
    public int Version { get; private set; }

    /// <summary>Sets (or, with a null curve, removes) the curve of one property at one path.</summary>
    public void SetCurve(string path, ClipProperty property, Curve? curve)
    {
        path ??= "";
        var i = _curves.FindIndex(c => c.Path == path && c.Property == property);
        if (curve == null)
        {
            if (i >= 0) _curves.RemoveAt(i);
        }
        else if (i >= 0)
        {
            _curves[i] = new ClipCurve(path, property, curve);
        }
        else
        {
            _curves.Add(new ClipCurve(path, property, curve));
        }

        Version++;
    }

    public void ClearCurves()
    {
        _curves.Clear();
        Version++;
    }

    /// <summary>The clip's time for a player's time under a wrap mode (<see cref="ClipWrap.Default"/> takes the clip's).</summary>
    public float WrapTime(float time, ClipWrap wrap = ClipWrap.Default) => Wrap(time, Length, wrap == ClipWrap.Default ? WrapMode : wrap);

    /// <summary>
    /// Time within a clip of <paramref name="length"/> seconds: looping takes the rest after whole lengths,
    /// ping-pong runs back on odd passes, once and clamp hold the ends.
    /// </summary>
    public static float Wrap(float time, float length, ClipWrap wrap)
    {
        if (!(length > 0)) return 0f;
        switch (wrap)
        {
            case ClipWrap.Loop:
            {
                var t = time % length;
                return t < 0 ? t + length : t;
            }
            case ClipWrap.PingPong:
            {
                var t = time % (2 * length);
                if (t < 0) t += 2 * length;
                return t <= length ? t : 2 * length - t;
            }
            default:
                return Math.Clamp(time, 0f, length);
        }
    }

    public override string ToString() => $"clip {Name} ({_curves.Count} curves, {Length:0.###} s)";
}
