using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Scales the rows of a vertical list to its width against the design width and opens the spacing by what they grew, for the scripts.</summary>
public sealed class LayoutAutoAdjust : Component
{
    public VerticalLayout? LayoutGroup;
    [NotCopied] public LayoutRect? CacheRect;

    /// <summary>The width the rows were designed for.</summary>
    public float InitWidth;

    [NotCopied] public float InitSpacing;

    /// <summary>Not used.</summary>
    public bool isNotchFit;

    [NotCopied] private bool _found;

    /// <summary>Scales every child by own width / <see cref="InitWidth"/> and spaces them by the first one's growth. <paramref name="CallBack"/> is not used.</summary>
    public void Refresh(object? CallBack)
    {
        if (!_found)
        {
            _found = true;
            LayoutGroup ??= GetComponent<VerticalLayout>();
            CacheRect = Transform as LayoutRect;
            if (LayoutGroup != null) InitSpacing = LayoutGroup.Spacing;
        }

        if (LayoutGroup == null || CacheRect == null || InitWidth == 0) return;
        var f = CacheRect.Width / InitWidth;
        for (var i = 0; i < CacheRect.ChildCount; i++) CacheRect.GetChild(i).LocalScale = new Vector3(f, f, 1);
        var h = CacheRect.ChildCount > 0 && CacheRect.GetChild(0) is LayoutRect first ? first.Height : 0;
        var c = f * h - h;
        LayoutGroup.Spacing = c + InitSpacing;
        var p = LayoutGroup.Padding;
        LayoutGroup.Padding = new Padding(p.Left, p.Right, p.Top, MathF.Floor(LayoutGroup.Spacing));
        LayoutRebuilder.RebuildNow(CacheRect);
    }
}
