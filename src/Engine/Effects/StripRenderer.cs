using Engine.UI;

namespace Engine;

/// <summary>
/// Base of the renderers that draw a camera-facing strip (lines and trails): the width along it
/// (<see cref="WidthCurve"/> over 0..1, times <see cref="WidthMultiplier"/>), the colour along it
/// (<see cref="ColorGradient"/>) and how the picture lies on it.
/// </summary>
public abstract class StripRenderer : EffectRenderer
{
    private Curve _width = Curve.Constant(1f);
    private Gradient _gradient = Gradient.Solid(Color.White);

    public float WidthMultiplier { get; set; } = 1f;

    public Curve WidthCurve
    {
        get => _width;
        set => _width = value ?? Curve.Constant(1f);
    }

    /// <summary>The width at the start; setting makes the width a straight line to the end width.</summary>
    public float StartWidth
    {
        get => _width.Evaluate(0) * WidthMultiplier;
        set
        {
            var end = EndWidth;
            WidthMultiplier = 1f;
            _width = Curve.Line(0, value, 1, end);
        }
    }

    public float EndWidth
    {
        get => _width.Evaluate(1) * WidthMultiplier;
        set
        {
            var start = StartWidth;
            WidthMultiplier = 1f;
            _width = Curve.Line(0, start, 1, value);
        }
    }

    public Gradient ColorGradient
    {
        get => _gradient;
        set => _gradient = value ?? Gradient.Solid(Color.White);
    }

    /// <summary>The colour at the start; setting makes the colours a straight blend to the end colour.</summary>
    public Color StartColor
    {
        get => _gradient.Evaluate(0);
        set => _gradient = Gradient.Between(value, EndColor);
    }

    public Color EndColor
    {
        get => _gradient.Evaluate(1);
        set => _gradient = Gradient.Between(StartColor, value);
    }

    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;

    /// <summary>The width at <paramref name="t"/> (0..1 along the strip).</summary>
    private protected float WidthAt(float t) => _width.Evaluate(t) * WidthMultiplier;

    private protected Color ColorAt(float t) => _gradient.Evaluate(t);

    /// <summary>The widest the strip gets, for its bounds.</summary>
    private protected float MaxWidth
    {
        get
        {
            var (lo, hi) = _width.Range();
            return MathF.Max(MathF.Abs(lo), MathF.Abs(hi)) * MathF.Abs(WidthMultiplier);
        }
    }
}
