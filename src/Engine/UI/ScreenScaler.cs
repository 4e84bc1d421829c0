using System.Numerics;

namespace Engine.UI;

/// <summary>How a <see cref="ScreenScaler"/> picks the scale.</summary>
public enum ScreenScaleMode
{
    /// <summary>A fixed scale factor.</summary>
    ConstantScale = 0,

    /// <summary>Scale so that the reference resolution fits the screen by the width/height match weight.</summary>
    ScaleWithScreen = 1,
}

/// <summary>
/// Sets the scale factor of the root canvas on its object from the screen size: with the reference
/// 1334 × 750 and a match weight of 0 the canvas is always 1334 units wide; with 1 always 750 high;
/// between the two the scale is interpolated on a logarithmic scale.
/// </summary>
public sealed class ScreenScaler : Component
{
    public ScreenScaleMode Mode { get; set; } = ScreenScaleMode.ScaleWithScreen;

    public Vector2 ReferenceResolution { get; set; } = new(1334, 750);

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor used in <see cref="ScreenScaleMode.ConstantScale"/>.</summary>
    public float ConstantFactor { get; set; } = 1f;

    /// <summary>The scale factor in use (canvas unit to screen pixels).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The scale factor for a screen size.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (Mode == ScreenScaleMode.ConstantScale) return ConstantFactor > 0 ? ConstantFactor : 1f;
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        var logW = MathF.Log2(screen.X / r.X);
        var logH = MathF.Log2(screen.Y / r.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    internal void Apply(Canvas canvas, Vector2 screen)
    {
        var s = ComputeScale(screen);
        ScaleFactor = s;
        if (canvas.IsRootCanvas && canvas.ScaleFactor != s) canvas.ScaleFactor = s;
    }

    protected internal override void OnEnabled() => UiSystem.For(SceneObject.World).CanvasesChanged();
}
