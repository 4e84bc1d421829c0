using Engine;
using Engine.UI;

/// <summary>
/// Resizes up to five elements designed for a row 720 wide to its own width, keeping their shapes: each gets
/// its width × own width / 720 and the height in proportion.
/// </summary>
public sealed class ElementLayout : Component
{
    public LayoutRect? OneTag;
    public LayoutRect? TwoTag;
    public LayoutRect? Center;
    public LayoutRect? ThreeTag;
    public LayoutRect? FourTag;
    [NotCopied] public LayoutRect? CacheTran;

    /// <summary>The design width of the row.</summary>
    public const float DesignWidth = 720f;

    protected override void OnStarted()
    {
        CacheTran = Transform as LayoutRect;
        if (CacheTran == null) return;
        foreach (var e in (LayoutRect?[])[OneTag, TwoTag, Center, ThreeTag, FourTag])
        {
            if (e == null || e.IsDestroyed || e.Width == 0) continue;
            var oldWidth = e.Width;
            var newWidth = oldWidth / DesignWidth * CacheTran.Width;
            e.SetSizeWithCurrentAnchors(Axis.Vertical, newWidth / oldWidth * e.Height);
            e.SetSizeWithCurrentAnchors(Axis.Horizontal, newWidth);
        }
    }
}
