using Engine;
using Engine.UI;

/// <summary>
/// Resizes up to five elements designed for a row 720 wide to its own width, keeping their shapes: each gets
/// its width × own width / 720 and the height in proportion; again, from their first sizes, when the window
/// changes size.
/// </summary>
public sealed class ElementLayout : ScreenFitComponent
{
    public LayoutRect? OneTag;
    public LayoutRect? TwoTag;
    public LayoutRect? Center;
    public LayoutRect? ThreeTag;
    public LayoutRect? FourTag;
    [NotCopied] public LayoutRect? CacheTran;

    /// <summary>The design width of the row.</summary>
    public const float DesignWidth = 720f;

    [NotCopied] private Dictionary<LayoutRect, System.Numerics.Vector2>? _first;

    protected override void OnStarted() => Fit();

    protected override void OnScreenResized(System.Numerics.Vector2 screen)
    {
        if (_first != null) FitNextFrame(Fit);
    }

    private void Fit()
    {
        CacheTran = Transform as LayoutRect;
        if (CacheTran == null) return;
        _first ??= [];
        foreach (var e in (LayoutRect?[])[OneTag, TwoTag, Center, ThreeTag, FourTag])
        {
            if (e == null || e.IsDestroyed) continue;
            // Sizes come from the design each time, not from the last fit.
            if (!_first.TryGetValue(e, out var size)) _first[e] = size = new System.Numerics.Vector2(e.Width, e.Height);
            if (size.X == 0) continue;
            var newWidth = size.X / DesignWidth * CacheTran.Width;
            e.SetSizeWithCurrentAnchors(Axis.Vertical, newWidth / size.X * size.Y);
            e.SetSizeWithCurrentAnchors(Axis.Horizontal, newWidth);
        }
    }
}
