using Engine;
using Engine.UI;

/// <summary>Sizes a vertical list to a number of rows of its first child's height, for the scripts.</summary>
public sealed class ContentResize : Component
{
    [NotCopied] public LayoutRect? cacheRect;
    [NotCopied] public VerticalLayout? Layout;
    public float offsetY;

    /// <summary>Height = offset + (first child's height + spacing) × <paramref name="activeCount"/>, then the column is laid out.</summary>
    public void Resize(int activeCount)
    {
        cacheRect ??= Transform as LayoutRect;
        Layout ??= GetComponent<VerticalLayout>();
        if (cacheRect == null || Layout == null || activeCount <= 0 || cacheRect.ChildCount == 0) return;
        var first = cacheRect.GetChild(0) as LayoutRect;
        var h = first?.Height ?? 0;
        cacheRect.SetSizeWithCurrentAnchors(Axis.Vertical, offsetY + (h + Layout.Spacing) * activeCount);
        LayoutRebuilder.RebuildNow(cacheRect);
    }
}
