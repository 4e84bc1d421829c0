namespace Engine;

/// <summary>Where a <see cref="ValueRange"/> takes its value from.</summary>
public enum ValueRangeMode
{
    Constant = 0,

    /// <summary>A random value between <see cref="ValueRange.Min"/> and <see cref="ValueRange.Max"/>.</summary>
    RandomBetween = 1,

    /// <summary><see cref="ValueRange.MaxCurve"/> at the position, times <see cref="ValueRange.Multiplier"/>.</summary>
    Curve = 2,

    /// <summary>A random value between the two curves at the position, times <see cref="ValueRange.Multiplier"/>.</summary>
    RandomBetweenCurves = 3,
}

/// <summary>
/// A number that a particle system reads for each particle: a constant, a random value between two constants,
/// a curve over a 0..1 position (the particle's life, or the system's duration), or a random value between two
/// curves. The random part is a 0..1 number the caller keeps per particle, so the same particle gets the same
/// choice every frame.
/// </summary>
public readonly struct ValueRange : IEquatable<ValueRange>
{
    public ValueRange(float constant) : this(ValueRangeMode.Constant, constant, constant, null, null, 1f) { }

    public ValueRange(float min, float max) : this(ValueRangeMode.RandomBetween, min, max, null, null, 1f) { }

    public ValueRange(Curve curve, float multiplier = 1f) : this(ValueRangeMode.Curve, 0, 0, null, curve, multiplier) { }

    public ValueRange(Curve min, Curve max, float multiplier = 1f) : this(ValueRangeMode.RandomBetweenCurves, 0, 0, min, max, multiplier) { }

    private ValueRange(ValueRangeMode mode, float min, float max, Curve? minCurve, Curve? maxCurve, float multiplier)
    {
        Mode = mode;
        Min = min;
        Max = max;
        MinCurve = minCurve;
        MaxCurve = maxCurve;
        Multiplier = multiplier;
    }

    public ValueRangeMode Mode { get; }

    /// <summary>The constant (both bounds the same), or the lower bound.</summary>
    public float Min { get; }

    public float Max { get; }

    public Curve? MinCurve { get; }

    /// <summary>The curve (or the upper one of two).</summary>
    public Curve? MaxCurve { get; }

    public float Multiplier { get; }

    /// <summary>The constant, or the upper bound: what the value is when nothing varies.</summary>
    public float Constant => Max;

    public static implicit operator ValueRange(float constant) => new(constant);

    public static implicit operator ValueRange(Curve curve) => new(curve);

    /// <summary>The value at <paramref name="position"/> (0..1) for a particle whose random choice is <paramref name="random"/> (0..1).</summary>
    public float Evaluate(float position, float random) => Mode switch
    {
        ValueRangeMode.Constant => Max,
        ValueRangeMode.RandomBetween => Min + (Max - Min) * random,
        ValueRangeMode.Curve => MaxCurve!.Evaluate(position) * Multiplier,
        _ => (MinCurve!.Evaluate(position) + (MaxCurve!.Evaluate(position) - MinCurve.Evaluate(position)) * random) * Multiplier,
    };

    /// <summary>True when the value never changes with position or random choice.</summary>
    public bool IsConstant => Mode == ValueRangeMode.Constant || (Mode == ValueRangeMode.RandomBetween && Min == Max);

    /// <summary>The largest value it can take (of the keys, for curves).</summary>
    public float Largest => Mode switch
    {
        ValueRangeMode.Constant => Max,
        ValueRangeMode.RandomBetween => MathF.Max(Min, Max),
        ValueRangeMode.Curve => Extreme(MaxCurve!, Multiplier, max: true),
        _ => MathF.Max(Extreme(MinCurve!, Multiplier, max: true), Extreme(MaxCurve!, Multiplier, max: true)),
    };

    private static float Extreme(Curve c, float m, bool max)
    {
        var (lo, hi) = c.Range();
        return max ? MathF.Max(lo * m, hi * m) : MathF.Min(lo * m, hi * m);
    }

    public bool Equals(ValueRange o) =>
        Mode == o.Mode && Min == o.Min && Max == o.Max && ReferenceEquals(MinCurve, o.MinCurve) && ReferenceEquals(MaxCurve, o.MaxCurve) && Multiplier == o.Multiplier;

    public override bool Equals(object? obj) => obj is ValueRange v && Equals(v);

    public override int GetHashCode() => HashCode.Combine(Mode, Min, Max, MinCurve, MaxCurve, Multiplier);

    public static bool operator ==(ValueRange a, ValueRange b) => a.Equals(b);

    public static bool operator !=(ValueRange a, ValueRange b) => !a.Equals(b);

    public override string ToString() => Mode switch
    {
        ValueRangeMode.Constant => Max.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ValueRangeMode.RandomBetween => $"{Min}..{Max}",
        _ => $"{Mode} x {Multiplier}",
    };
}
