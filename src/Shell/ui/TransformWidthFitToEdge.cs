using Engine;
using Engine.UI;

/// <summary>When it starts, takes the distance between two objects as its width (in UI units, plus an offset), within a minimum and a maximum.</summary>
public sealed class TransformWidthFitToEdge : Component
{
    public Transform? Left;
    public Transform? Right;
    public float maxWid = 423f;
    public float mixWid = 304f;
    public float offset = 36f;
    [NotCopied] public LayoutRect? cacheRect;

    protected override void OnStarted()
    {
        cacheRect = Transform as LayoutRect;
        if (Left == null || Right == null || cacheRect == null) return;
        var w = MathF.Abs(Right.Position.X - Left.Position.X) * ScreenFit.UnitsPerWorldUnit + offset;
        cacheRect.SetSizeWithCurrentAnchors(Axis.Horizontal, MathF.Max(mixWid, MathF.Min(maxWid, w)));
    }
}
