using Engine;
using Engine.UI;

/// <summary>
/// Every frame widens <see cref="main"/> (and <see cref="preParent"/>) by what <see cref="child"/> grows past the
/// trigger width, and gives them their base widths back when it shrinks below it.
/// </summary>
public sealed class WalletInfoResize : Component
{
    public LayoutRect? main;
    public LayoutRect? child;
    public LayoutRect? preParent;
    public float triggerChangeWidth;
    public float baseWidth;
    public float curChangeWidth;
    public float defaultPreParentWid;

    protected override void OnFrame()
    {
        if (child == null || child.IsDestroyed) return;
        var a = child.Width;
        var t = triggerChangeWidth;
        if (a > t && a != curChangeWidth)
        {
            main?.SetSizeWithCurrentAnchors(Axis.Horizontal, a - t + baseWidth);
            curChangeWidth = a;
            preParent?.SetSizeWithCurrentAnchors(Axis.Horizontal, a - t + defaultPreParentWid);
        }
        else if (a <= t && t <= curChangeWidth)
        {
            main?.SetSizeWithCurrentAnchors(Axis.Horizontal, baseWidth);
            curChangeWidth = a;
            preParent?.SetSizeWithCurrentAnchors(Axis.Horizontal, defaultPreParentWid);
        }
    }
}
