using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A text graphic: font, size, style, colour, line spacing, alignment in a 3 × 3 grid, wrapping,
/// overflow, best fit and rich-text tags (&lt;b&gt;, &lt;i&gt;, &lt;color=…&gt;, &lt;size=…&gt;). It tells
/// layouts its preferred width (the unwrapped text) and height (wrapped at its width). Glyphs are
/// rendered at the canvas's pixel scale; the layout itself does not depend on the scale.
/// </summary>
public class Label : Graphic, ILayoutSizes
{
    private string _text = "";
    private Font? _font;
    private float _fontSize = 14;
    private FontStyle _style;
    private float _lineSpacing = 1;
    private Alignment _alignment = Alignment.UpperLeft;
    private bool _richText = true;
    private HorizontalOverflow _horizontal = HorizontalOverflow.Wrap;
    private VerticalOverflow _vertical = VerticalOverflow.Truncate;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;

    [NotCopied] private TextLayout? _layout;
    [NotCopied] private TextLayout? _measure;
    [NotCopied] private int _version = 1;
    [NotCopied] private int _layoutVersion;
    [NotCopied] private Vector2 _layoutExtents;
    [NotCopied] private Vector2 _layoutPivot;
    [NotCopied] private float _layoutPpu;
    [NotCopied] private Color _layoutColor;
    [NotCopied] private int _widthVersion;
    [NotCopied] private float _preferredWidth;
    [NotCopied] private int _heightVersion;
    [NotCopied] private float _heightFor = float.NaN;
    [NotCopied] private float _preferredHeight;
    [NotCopied] private bool _fontErrorLogged;

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    /// <summary>The text that is laid out, measured and drawn: <see cref="Text"/>, unless a subclass rewrites it (links, for one).</summary>
    protected virtual string LayoutText => _text;

    /// <summary>The font; null uses <see cref="Engine.UI.Font.Default"/>.</summary>
    public Font? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(0, value));
    }

    public FontStyle FontStyle { get => _style; set => Set(ref _style, value); }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }

    public Alignment Alignment { get => _alignment; set => Set(ref _alignment, value); }

    public bool RichText { get => _richText; set => Set(ref _richText, value); }

    public HorizontalOverflow HorizontalOverflow { get => _horizontal; set => Set(ref _horizontal, value); }

    public VerticalOverflow VerticalOverflow { get => _vertical; set => Set(ref _vertical, value); }

    /// <summary>Picks the largest size between <see cref="MinSize"/> and <see cref="MaxSize"/> at which the text fits.</summary>
    public bool BestFit { get => _bestFit; set => Set(ref _bestFit, value); }

    public int MinSize { get => _minSize; set => Set(ref _minSize, value); }

    public int MaxSize { get => _maxSize; set => Set(ref _maxSize, value); }

    public override Texture? MainTexture => Layout.QuadCount > 0 ? Layout.PageOf(0) : null;

    /// <summary>The layout for the current rectangle (lines, characters, quads).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return _layout!;
        }
    }

    /// <summary>The settings the text is laid out with, for a rectangle of the given size.</summary>
    public TextSettings GetSettings(Vector2 extents)
    {
        var s = TextSettings.Default;
        s.Font = ResolveFont();
        s.FontSize = _fontSize;
        s.Style = _style;
        s.Color = Color;
        s.LineSpacing = _lineSpacing;
        s.Alignment = _alignment;
        s.RichText = _richText;
        s.HorizontalOverflow = _horizontal;
        s.VerticalOverflow = _vertical;
        s.BestFit = _bestFit;
        s.MinSize = _minSize;
        s.MaxSize = _maxSize;
        s.Extents = extents;
        s.Pivot = OwnerObject != null ? Rect.Pivot : new Vector2(0.5f);
        s.PixelsPerUnit = PixelScale();
        return s;
    }

    private float PixelScale()
    {
        if (OwnerObject == null) return 1f;
        var c = Canvas;
        return c?.ScaleFactor ?? 1f;
    }

    private Font? ResolveFont()
    {
        if (_font != null) return _font;
        try
        {
            return Font.Default;
        }
        catch (InvalidOperationException e)
        {
            if (!_fontErrorLogged)
            {
                _fontErrorLogged = true;
                Log.Error($"text '{Name}' has no font: {e.Message}");
            }

            return null;
        }
    }

    private void EnsureLayout()
    {
        _layout ??= new TextLayout();
        var extents = OwnerObject != null ? Rect.Size : Vector2.Zero;
        var pivot = OwnerObject != null ? Rect.Pivot : new Vector2(0.5f);
        var ppu = PixelScale();
        var color = Color;
        if (_layoutVersion == _version && extents == _layoutExtents && pivot == _layoutPivot && ppu == _layoutPpu && color == _layoutColor) return;
        _layoutVersion = _version;
        _layoutColor = color;
        _layoutExtents = extents;
        _layoutPivot = pivot;
        _layoutPpu = ppu;
        _layout.Generate(LayoutText, GetSettings(extents));
    }

    // ---- layout sizes --------------------------------------------------------------------------

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>Width of the text on one line (its widest line).</summary>
    public float PreferredWidth
    {
        get
        {
            if (_widthVersion == _version) return _preferredWidth;
            _measure ??= new TextLayout();
            var s = GetSettings(Vector2.Zero);
            s.BestFit = false;
            _preferredWidth = _measure.MeasureWidth(LayoutText, s);
            _widthVersion = _version;
            return _preferredWidth;
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var width = OwnerObject != null ? Rect.Size.X : 0;
            if (_heightVersion == _version && width == _heightFor) return _preferredHeight;
            _measure ??= new TextLayout();
            var s = GetSettings(new Vector2(width, 0));
            s.BestFit = false;
            _preferredHeight = _measure.MeasureHeight(LayoutText, s);
            _heightVersion = _version;
            _heightFor = width;
            return _preferredHeight;
        }
    }

    // ---- vertices ------------------------------------------------------------------------------

    protected override void PopulateVertices(VertexBuffer vb)
    {
        var layout = Layout;
        var v = layout.Vertices;
        var alpha = Color.A;
        for (var q = 0; q < layout.QuadCount; q++)
        {
            var b = q * 4;
            if (alpha < 1f)
            {
                vb.AddQuad(Fade(v[b], alpha), Fade(v[b + 1], alpha), Fade(v[b + 2], alpha), Fade(v[b + 3], alpha), layout.PageOf(q));
            }
            else
            {
                vb.AddQuad(v[b], v[b + 1], v[b + 2], v[b + 3], layout.PageOf(q));
            }
        }
    }

    private static DrawVertex Fade(DrawVertex v, float alpha)
    {
        var a = (uint)Math.Clamp((int)MathF.Round((v.Color >> 24) * alpha), 0, 255);
        v.Color = (v.Color & 0x00FFFFFFu) | (a << 24);
        return v;
    }

    /// <summary>Marks the text changed when something outside its settings (the canvas scale) changed.</summary>
    internal void Invalidate()
    {
        _version++;
        SetVerticesDirty();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _version++;
        SetAllDirty();
    }

    protected internal override void OnEnabled()
    {
        _version++;
        base.OnEnabled();
    }
}
