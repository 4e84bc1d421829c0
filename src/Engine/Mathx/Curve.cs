namespace Engine;

/// <summary>One point of a <see cref="Curve"/>: a value at a time, with the slopes (value per unit of time) on either side.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>How a <see cref="Curve"/> goes from one key to the next.</summary>
public enum CurveMode
{
    /// <summary>A straight line between keys.</summary>
    Linear = 0,

    /// <summary>Each key's value holds until the next key.</summary>
    Step = 1,

    /// <summary>A cubic through the keys with their tangents.</summary>
    Smooth = 2,
}

/// <summary>
/// A value over time given by keys in increasing time order. Before the first key it is the first key's value,
/// after the last the last key's. Curves do not change once made, so one curve can serve any number of
/// particle systems, clips and copies; evaluating allocates nothing.
/// </summary>
public sealed class Curve
{
    private readonly Keyframe[] _keys;

    /// <summary>Makes a curve; keys are sorted by time, and keys that are not finite numbers are refused.</summary>
    public Curve(ReadOnlySpan<Keyframe> keys, CurveMode mode = CurveMode.Linear)
    {
        var k = keys.ToArray();
        foreach (var key in k)
            if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value) || float.IsNaN(key.InTangent) || float.IsNaN(key.OutTangent))
                throw new ArgumentException("curve keys must be finite numbers", nameof(keys));
        Array.Sort(k, static (a, b) => a.Time.CompareTo(b.Time));
        _keys = k;
        Mode = mode;
    }

    public CurveMode Mode { get; }

    public ReadOnlySpan<Keyframe> Keys => _keys;

    public int KeyCount => _keys.Length;

    /// <summary>Time of the first key (0 for a curve without keys).</summary>
    public float StartTime => _keys.Length > 0 ? _keys[0].Time : 0f;

    /// <summary>Time of the last key (0 for a curve without keys).</summary>
    public float EndTime => _keys.Length > 0 ? _keys[^1].Time : 0f;

    /// <summary>The same value at every time.</summary>
    public static Curve Constant(float value) => new([new Keyframe(0, value)]);

    /// <summary>A straight line from (t0, v0) to (t1, v1), held outside.</summary>
    public static Curve Line(float t0, float v0, float t1, float v1) => new([new Keyframe(t0, v0), new Keyframe(t1, v1)]);

    /// <summary>Linear segments through (time, value) pairs.</summary>
    public static Curve Points(params (float Time, float Value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (var i = 0; i < points.Length; i++) keys[i] = new Keyframe(points[i].Time, points[i].Value);
        return new Curve(keys);
    }

    /// <summary>
    /// A smooth curve through (time, value) pairs, each key's slope taken from its neighbours (flat at the ends),
    /// so the curve passes through every point without overshooting a lone peak.
    /// </summary>
    public static Curve SmoothPoints(params (float Time, float Value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            float slope = 0;
            if (i > 0 && i < points.Length - 1)
            {
                var dt = points[i + 1].Time - points[i - 1].Time;
                slope = dt > 0 ? (points[i + 1].Value - points[i - 1].Value) / dt : 0;
            }

            keys[i] = new Keyframe(points[i].Time, points[i].Value, slope, slope);
        }

        return new Curve(keys, CurveMode.Smooth);
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        var n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || !(time > keys[0].Time)) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        // The last key at or before the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }

        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[hi];
        var span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        var s = (time - a.Time) / span;
        switch (Mode)
        {
            case CurveMode.Step:
                return a.Value;
            case CurveMode.Linear:
                return a.Value + (b.Value - a.Value) * s;
            default:
                if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
                var s2 = s * s;
                var s3 = s2 * s;
                return (2 * s3 - 3 * s2 + 1) * a.Value + (s3 - 2 * s2 + s) * span * a.OutTangent +
                       (-2 * s3 + 3 * s2) * b.Value + (s3 - s2) * span * b.InTangent;
        }
    }

    /// <summary>The smallest and largest value the keys reach (for a smooth curve, of its keys only).</summary>
    public (float Min, float Max) Range()
    {
        if (_keys.Length == 0) return (0, 0);
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        foreach (var k in _keys)
        {
            min = MathF.Min(min, k.Value);
            max = MathF.Max(max, k.Value);
        }

        return (min, max);
    }

    public override string ToString() => $"curve ({_keys.Length} keys, {Mode})";
}
