namespace Engine;

/// <summary>Where a <see cref="ColorRange"/> takes its colour from.</summary>
public enum ColorRangeMode
{
    Color = 0,

    /// <summary>A random blend of <see cref="ColorRange.Min"/> and <see cref="ColorRange.Max"/>.</summary>
    RandomBetween = 1,

    /// <summary><see cref="ColorRange.MaxGradient"/> at the position.</summary>
    Gradient = 2,

    /// <summary>A random blend of the two gradients at the position.</summary>
    RandomBetweenGradients = 3,

    /// <summary>The colour of <see cref="ColorRange.MaxGradient"/> at a random position (the same for the particle's whole life).</summary>
    RandomInGradient = 4,
}

/// <summary>
/// A colour a particle system reads for each particle: one colour, a random blend of two, a gradient over a
/// 0..1 position, a random blend of two gradients, or a random point of one gradient. Like
/// <see cref="ValueRange"/>, the random part is a 0..1 number kept per particle.
/// </summary>
public readonly struct ColorRange : IEquatable<ColorRange>
{
    public ColorRange(Color color) : this(ColorRangeMode.Color, color, color, null, null) { }

    public ColorRange(Color min, Color max) : this(ColorRangeMode.RandomBetween, min, max, null, null) { }

    public ColorRange(Gradient gradient, bool randomPoint = false)
        : this(randomPoint ? ColorRangeMode.RandomInGradient : ColorRangeMode.Gradient, Color.White, Color.White, null, gradient) { }

    public ColorRange(Gradient min, Gradient max) : this(ColorRangeMode.RandomBetweenGradients, Color.White, Color.White, min, max) { }

    private ColorRange(ColorRangeMode mode, Color min, Color max, Gradient? minGradient, Gradient? maxGradient)
    {
        Mode = mode;
        Min = min;
        Max = max;
        MinGradient = minGradient;
        MaxGradient = maxGradient;
    }

    public ColorRangeMode Mode { get; }

    public Color Min { get; }

    /// <summary>The colour (or the second of two).</summary>
    public Color Max { get; }

    public Gradient? MinGradient { get; }

    /// <summary>The gradient (or the second of two).</summary>
    public Gradient? MaxGradient { get; }

    /// <summary>The colour when nothing varies (the single colour, the second colour, or the gradient's start).</summary>
    public Color Color => MaxGradient != null ? MaxGradient.Evaluate(0) : Max;

    public static implicit operator ColorRange(Color color) => new(color);

    public static implicit operator ColorRange(Gradient gradient) => new(gradient);

    public Color Evaluate(float position, float random) => Mode switch
    {
        ColorRangeMode.Color => Max,
        ColorRangeMode.RandomBetween => Color.Lerp(Min, Max, random),
        ColorRangeMode.Gradient => MaxGradient!.Evaluate(position),
        ColorRangeMode.RandomInGradient => MaxGradient!.Evaluate(random),
        _ => Color.Lerp(MinGradient!.Evaluate(position), MaxGradient!.Evaluate(position), random),
    };

    public bool Equals(ColorRange o) =>
        Mode == o.Mode && Min == o.Min && Max == o.Max && ReferenceEquals(MinGradient, o.MinGradient) && ReferenceEquals(MaxGradient, o.MaxGradient);

    public override bool Equals(object? obj) => obj is ColorRange c && Equals(c);

    public override int GetHashCode() => HashCode.Combine(Mode, Min, Max, MinGradient, MaxGradient);

    public static bool operator ==(ColorRange a, ColorRange b) => a.Equals(b);

    public static bool operator !=(ColorRange a, ColorRange b) => !a.Equals(b);

    public override string ToString() => Mode == ColorRangeMode.Color ? Max.ToString() : Mode.ToString();
}
