using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Every frame makes its height a fixed part plus the height of its avatar picture or its description, whichever is shown.</summary>
public sealed class HeightResize : Component
{
    public float offsetHeight;
    public Image? avator;
    public Label? desc;
    [NotCopied] public LayoutRect? cacheRect;

    protected override void OnStarted() => cacheRect = Transform as LayoutRect;

    protected override void OnFrame()
    {
        if (cacheRect == null) return;
        var h = offsetHeight;
        var b = 0f;
        if (avator is { IsDestroyed: false } a && a.SceneObject.ActiveInHierarchy)
        {
            b = a.Rect.Height;
            h = offsetHeight - 20;
        }

        if (desc is { IsDestroyed: false } d && d.SceneObject.ActiveInHierarchy) b = d.Rect.Height;
        var size = new Vector2(cacheRect.Width, h + b);
        if (cacheRect.Size != size) cacheRect.SetSize(size);
    }
}
