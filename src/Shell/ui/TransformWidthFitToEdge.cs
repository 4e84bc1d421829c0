using Engine;
using Engine.UI;

/// <summary>
/// When it starts, and again when the window changes size, takes the distance between two objects as its width (in
/// UI units, plus an offset), within a minimum and a maximum.
/// </summary>
public sealed class TransformWidthFitToEdge : ScreenFitComponent
{
    public Transform? Left;
    public Transform? Right;
    public float maxWid = 423f;
    public float mixWid = 304f;
    public float offset = 36f;
    [NotCopied] public LayoutRect? cacheRect;

    [NotCopied] private bool _started;

    protected override void OnStarted()
    {
        _started = true;
        Fit();
    }

    protected override void OnScreenResized(System.Numerics.Vector2 screen)
    {
        if (_started) FitNextFrame(Fit);
    }

    private void Fit()
    {
        cacheRect = Transform as LayoutRect;
        if (Left == null || Right == null || cacheRect == null) return;
        var w = MathF.Abs(Right.Position.X - Left.Position.X) * ScreenFit.UnitsPerWorldUnit + offset;
        cacheRect.SetSizeWithCurrentAnchors(Axis.Horizontal, MathF.Max(mixWid, MathF.Min(maxWid, w)));
    }
}
