using StbTrueTypeSharp;

namespace Engine.UI;

/// <summary>
/// One face of a TrueType font (a .ttf file, or one face of a .ttc collection by index): metrics,
/// glyph lookup, kerning and glyph bitmaps. Safe to share between worlds; calls are serialised.
/// </summary>
public sealed unsafe class FontFace
{
    private static int _nextId;
    private readonly byte[] _data; // pinned for the face's lifetime
    private readonly StbTrueType.stbtt_fontinfo _info = new();
    private readonly Dictionary<int, int> _glyphOf = [];
    private readonly Dictionary<int, (int Advance, int Bearing)> _metrics = [];
    private readonly Dictionary<long, int> _kerning = [];
    private readonly object _gate = new();

    private FontFace(byte[] pinned, int index, string name)
    {
        _data = pinned;
        Name = name;
        Index = index;
        Id = Interlocked.Increment(ref _nextId);
        fixed (byte* p = _data)
        {
            var offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, index);
            if (offset < 0) throw new InvalidDataException($"font '{name}' has no face {index}");
            if (StbTrueType.stbtt_InitFont(_info, p, offset) == 0) throw new InvalidDataException($"'{name}' is not a TrueType font");
            int ascent, descent, lineGap;
            StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
            Ascent = ascent;
            Descent = descent;
            LineGap = lineGap;
            EmScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
        }
    }

    /// <summary>Reads a face from font file bytes (TTF, OTF with TrueType outlines, or a TTC collection).</summary>
    public static FontFace FromBytes(ReadOnlySpan<byte> data, int index = 0, string name = "font")
    {
        if (data.Length < 12) throw new InvalidDataException($"'{name}' is too short to be a font");
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), "face index cannot be negative");
        var pinned = GC.AllocateUninitializedArray<byte>(data.Length, pinned: true);
        data.CopyTo(pinned);
        var count = CountFaces(pinned);
        if (index >= Math.Max(count, 1)) throw new InvalidDataException($"font '{name}' has {count} face(s), not {index + 1}");
        return new FontFace(pinned, index, name);
    }

    public static FontFace Load(string path, int index = 0)
    {
        var bytes = File.ReadAllBytes(path);
        return FromBytes(bytes, index, Path.GetFileNameWithoutExtension(path) + (index > 0 ? "#" + index : ""));
    }

    /// <summary>Number of faces in font file bytes (1 for a single font, 0 when it is not a font).</summary>
    public static int CountFaces(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return 0;
        fixed (byte* p = data) return StbTrueType.stbtt_GetNumberOfFonts(p);
    }

    public string Name { get; }

    /// <summary>Face index within its file.</summary>
    public int Index { get; }

    /// <summary>Unique per loaded face (keys the glyph atlas).</summary>
    public int Id { get; }

    /// <summary>Ascent above the baseline, in font units (positive).</summary>
    public int Ascent { get; }

    /// <summary>Descent below the baseline, in font units (negative).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    /// <summary>Pixels per font unit for a font size of 1 (size = em height).</summary>
    public float EmScale { get; }

    public float ScaleFor(float fontSize) => EmScale * fontSize;

    /// <summary>Glyph index of a code point; 0 when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        lock (_gate)
        {
            if (_glyphOf.TryGetValue(codepoint, out var g)) return g;
            g = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
            _glyphOf[codepoint] = g;
            return g;
        }
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width and left side bearing of a glyph in font units.</summary>
    public (int Advance, int Bearing) Metrics(int glyph)
    {
        lock (_gate)
        {
            if (_metrics.TryGetValue(glyph, out var m)) return m;
            int adv, lsb;
            StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
            m = (adv, lsb);
            _metrics[glyph] = m;
            return m;
        }
    }

    /// <summary>Kerning between two glyphs in font units.</summary>
    public int Kerning(int left, int right)
    {
        var key = ((long)left << 32) | (uint)right;
        lock (_gate)
        {
            if (_kerning.TryGetValue(key, out var k)) return k;
            k = StbTrueType.stbtt_GetGlyphKernAdvance(_info, left, right);
            _kerning[key] = k;
            return k;
        }
    }

    /// <summary>
    /// Renders a glyph at a pixel scale into an 8-bit coverage bitmap. The box is relative to the pen on
    /// the baseline, y down (top is negative above the baseline).
    /// </summary>
    internal byte[] Rasterize(int glyph, float scale, out int x0, out int y0, out int width, out int height)
    {
        lock (_gate)
        {
            int bx0, by0, bx1, by1;
            StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &bx0, &by0, &bx1, &by1);
            x0 = bx0;
            y0 = by0;
            width = Math.Max(0, bx1 - bx0);
            height = Math.Max(0, by1 - by0);
            if (width == 0 || height == 0) return [];
            var bitmap = new byte[width * height];
            fixed (byte* b = bitmap) StbTrueType.stbtt_MakeGlyphBitmap(_info, b, width, height, width, scale, scale, glyph);
            return bitmap;
        }
    }

    public override string ToString() => Name;
}
