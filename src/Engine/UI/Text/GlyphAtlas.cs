namespace Engine.UI;

/// <summary>Where a glyph bitmap sits in the atlas and how it is placed against the pen.</summary>
public readonly record struct AtlasGlyph(Texture2D? Page, Rect Uv, int OffsetX, int OffsetY, int Width, int Height)
{
    /// <summary>True for glyphs that draw nothing (spaces, missing outlines).</summary>
    public bool IsEmpty => Page == null || Width == 0 || Height == 0;
}

/// <summary>
/// Glyph bitmaps made on demand and packed into texture pages (white with the coverage in alpha), shared
/// by every font and size so that texts batch together. Pages are CPU textures: a new glyph bumps its
/// page's version and the desktop layer uploads it again.
/// </summary>
public sealed class GlyphAtlas
{
    private readonly Dictionary<(int Face, int Glyph, int Size, int Bold), AtlasGlyph> _glyphs = [];
    private readonly List<Texture2D> _pages = [];
    private readonly object _gate = new();
    private int _shelfY, _shelfX, _shelfHeight;

    public GlyphAtlas(int pageSize = 1024)
    {
        if (pageSize < 64) throw new ArgumentOutOfRangeException(nameof(pageSize), "a glyph page must be at least 64 pixels");
        PageSize = pageSize;
    }

    /// <summary>The atlas texts use unless told otherwise.</summary>
    public static GlyphAtlas Shared { get; } = new();

    public int PageSize { get; }

    public IReadOnlyList<Texture2D> Pages
    {
        get
        {
            lock (_gate) return [.. _pages];
        }
    }

    public int PageCount
    {
        get
        {
            lock (_gate) return _pages.Count;
        }
    }

    public int GlyphCount
    {
        get
        {
            lock (_gate) return _glyphs.Count;
        }
    }

    /// <summary>Raised (on the caller's thread) when a page is added.</summary>
    public event Action<Texture2D>? PageAdded;

    /// <summary>
    /// The glyph at a pixel size, rendered now if it is new. <paramref name="boldPixels"/> thickens it
    /// by that many pixels (synthetic bold).
    /// </summary>
    public AtlasGlyph Get(FontFace face, int glyph, int pixelSize, int boldPixels = 0)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        var key = (face.Id, glyph, pixelSize, boldPixels);
        Texture2D? added = null;
        AtlasGlyph result;
        lock (_gate)
        {
            if (_glyphs.TryGetValue(key, out result)) return result;
            var coverage = face.Rasterize(glyph, face.ScaleFor(pixelSize), out var x0, out var y0, out var w, out var h);
            if (w == 0 || h == 0)
            {
                result = new AtlasGlyph(null, default, 0, 0, 0, 0);
                _glyphs[key] = result;
                return result;
            }

            if (boldPixels > 0) coverage = Thicken(coverage, ref w, h, boldPixels);
            if (w + 2 > PageSize || h + 2 > PageSize)
            {
                result = new AtlasGlyph(null, default, 0, 0, 0, 0);
                _glyphs[key] = result;
                return result;
            }

            var (page, px, py, isNew) = Place(w, h);
            if (isNew) added = page;
            var pixels = page.Pixels;
            for (var y = 0; y < h; y++)
            {
                var row = ((py + y) * PageSize + px) * 4;
                for (var x = 0; x < w; x++)
                {
                    var i = row + x * 4;
                    pixels[i] = 255;
                    pixels[i + 1] = 255;
                    pixels[i + 2] = 255;
                    pixels[i + 3] = coverage[y * w + x];
                }
            }

            page.MarkChanged();
            var inv = 1f / PageSize;
            result = new AtlasGlyph(page, new Rect(px * inv, py * inv, w * inv, h * inv), x0, y0, w, h);
            _glyphs[key] = result;
        }

        if (added != null) PageAdded?.Invoke(added);
        return result;
    }

    private (Texture2D Page, int X, int Y, bool IsNew) Place(int w, int h)
    {
        const int pad = 1;
        var isNew = false;
        if (_pages.Count == 0)
        {
            AddPage();
            isNew = true;
        }

        if (_shelfX + w + pad > PageSize)
        {
            _shelfY += _shelfHeight + pad;
            _shelfX = pad;
            _shelfHeight = 0;
        }

        if (_shelfY + h + pad > PageSize)
        {
            AddPage();
            isNew = true;
        }

        var x = _shelfX;
        var y = _shelfY;
        _shelfX += w + pad;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return (_pages[^1], x, y, isNew);
    }

    private void AddPage()
    {
        _pages.Add(new Texture2D(PageSize, PageSize, name: $"glyphs-{_pages.Count}"));
        _shelfX = 1;
        _shelfY = 1;
        _shelfHeight = 0;
    }

    // Spreads the coverage to the right by n pixels (max of neighbours): a bolder stroke.
    private static byte[] Thicken(byte[] src, ref int w, int h, int n)
    {
        var nw = w + n;
        var dst = new byte[nw * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < nw; x++)
            {
                byte m = 0;
                for (var k = 0; k <= n; k++)
                {
                    var sx = x - k;
                    if (sx < 0 || sx >= w) continue;
                    var v = src[y * w + sx];
                    if (v > m) m = v;
                }

                dst[y * nw + x] = m;
            }
        }

        w = nw;
        return dst;
    }
}
