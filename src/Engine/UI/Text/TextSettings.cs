using System.Numerics;

namespace Engine.UI;

/// <summary>Everything that shapes a text's layout.</summary>
public struct TextSettings
{
    public Font? Font;
    public float FontSize;
    public FontStyle Style;
    public Color Color;
    public float LineSpacing;
    public Alignment Alignment;
    public bool RichText;
    public HorizontalOverflow HorizontalOverflow;
    public VerticalOverflow VerticalOverflow;
    public bool BestFit;
    public int MinSize;
    public int MaxSize;

    /// <summary>Size of the rectangle the text is laid out in (canvas units).</summary>
    public Vector2 Extents;

    /// <summary>The rectangle's pivot: the layout's origin is the pivot, as in the rectangle's local space.</summary>
    public Vector2 Pivot;

    /// <summary>Screen pixels per canvas unit; glyphs are rendered at this scale (the layout does not depend on it).</summary>
    public float PixelsPerUnit;

    public GlyphAtlas? Atlas;

    public static TextSettings Default => new()
    {
        FontSize = 14,
        Color = Color.White,
        LineSpacing = 1,
        RichText = true,
        MinSize = 10,
        MaxSize = 40,
        Pivot = new Vector2(0.5f, 0.5f),
        PixelsPerUnit = 1,
    };
}
