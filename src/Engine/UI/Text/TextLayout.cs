/*
 * Turns a string and its settings into lines, characters and textured quads. Generate runs four
 * passes in a fixed order: Parse makes code points with their style, Measure adds faces and
 * advances, BreakLines cuts ranges, and Place positions the lines and asks the glyph atlas for
 * bitmaps. MeasureWidth, MeasureHeight and the best-fit search run the same passes without making
 * quads. The passes hand data on through buffers that the instance reuses, so a new call replaces
 * the earlier result, and one instance must not serve two threads at once.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>A line of laid-out text: its first character (index into <see cref="TextLayout.Characters"/>), size and place.</summary>
public readonly record struct TextLine(int StartChar, int CharCount, float Top, float Height, float Baseline, float Width, float Left);

/// <summary>
/// A character of the text (tags of rich text excluded): its index in the source string, the pen
/// position on the baseline before it, its advance, its line (−1 when truncated away) and its quad
/// (−1 for white space and characters that draw nothing).
/// </summary>
public readonly record struct TextChar(int SourceIndex, Vector2 Cursor, float Advance, int Line, int Quad);

/// <summary>
/// The text generator: breaks a text into lines and produces one quad (four vertices: lower-left,
/// upper-left, upper-right, lower-right) per visible character, in text order, none for white space
/// or tags. Positions are in the rectangle's local space (pivot at the origin, y up). The same input
/// gives the same layout headless and in a window.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// Sideways shift per unit of height above the baseline: a corner 10 units up moves 2 to the
    /// right, one below the baseline moves left.
    /// </summary>
    private const float ItalicSlant = 0.2f;

    private readonly List<TextLine> _lines = [];
    private readonly List<TextChar> _chars = [];
    /// <summary>
    /// Only the first _cpCount entries belong to the current text; the rest are left over from
    /// longer ones.
    /// </summary>
    private Cp[] _cps = new Cp[64];
    private int _cpCount;
    private DrawVertex[] _vertices = new DrawVertex[64];
    private Texture2D?[] _pages = new Texture2D?[16];
    private int _quadCount;
    /// <summary>
    /// Half-open ranges into _cps, one per line. A line feed sits at End, outside the range, and
    /// the next line starts after it; after a wrap the next line starts at End itself.
    /// </summary>
    private readonly List<(int Start, int End)> _breaks = [];
    /// <summary>
    /// Values to restore when a tag closes; used while Parse runs.
    /// </summary>
    private readonly List<StyleFrame> _stack = [];
    /// <summary>
    /// Opening tags still waiting for a partner; used only by FindPairedTags.
    /// </summary>
    private readonly List<(char Kind, int At)> _open = [];
    /// <summary>
    /// Indexed by position in the source string: true at the '&lt;' of a tag that takes effect. It
    /// may be longer than the text.
    /// </summary>
    private bool[] _paired = new bool[64];

    /// <summary>
    /// One code point on its way through the passes. Parse fills the fields from Codepoint to Size,
    /// and Measure fills the rest.
    /// </summary>
    private struct Cp
    {
        public int Codepoint;
        /// <summary>
        /// UTF-16 index in the source string, so a surrogate pair makes the next value jump by two.
        /// </summary>
        public int Source;
        public FontStyle Style;
        public uint Color;
        /// <summary>
        /// False means the settings' colour is taken when the quad is made.
        /// </summary>
        public bool HasColor;
        public float Size;
        public FontFace Face;
        public int Glyph;
        public float Advance;
        /// <summary>
        /// Adjustment against the preceding character, added before this one and ignored when this
        /// one starts a line.
        /// </summary>
        public float Kern;
        public bool White;
    }

    /// <summary>
    /// Holds the state from before the tag. For 'c', Size is not a size but a flag: 1 when a colour
    /// was already set, 0 when not. For 'b' and 'i' only Kind matters.
    /// </summary>
    private readonly record struct StyleFrame(char Kind, uint Color, float Size);

    public IReadOnlyList<TextLine> Lines => _lines;

    public IReadOnlyList<TextChar> Characters => _chars;

    public int QuadCount => _quadCount;

    /// <summary>Four vertices per quad.</summary>
    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, _quadCount * 4);

    /// <summary>
    /// The index must be below QuadCount: the array is reused, so later slots can hold pages of an
    /// earlier layout.
    /// </summary>
    public Texture2D? PageOf(int quad) => _pages[quad];

    /// <summary>Widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of the shown lines.</summary>
    public float Height { get; private set; }

    /// <summary>The font size used (differs from the setting with best fit).</summary>
    public float FontSizeUsed { get; private set; }

    /// <summary>True when lines were dropped because they did not fit.</summary>
    public bool Truncated { get; private set; }

    /// <summary>Lays out <paramref name="text"/>.</summary>
    public void Generate(string? text, in TextSettings settings)
    {
        _lines.Clear();
        _chars.Clear();
        _quadCount = 0;
        Width = Height = 0;
        Truncated = false;
        var font = settings.Font;
        text ??= "";
        FontSizeUsed = settings.FontSize;
        // Without a font or a positive size the layout stays empty, with no lines at all. An empty
        // string with a font still gets one empty line.
        if (font == null || settings.FontSize <= 0) return;
        var size = settings.FontSize;
        // The search overwrites the code points, lines and Height with its probes, so the real
        // passes must come after it.
        if (settings.BestFit && settings.Extents.X > 0 && settings.Extents.Y > 0) size = FindBestSize(text, settings);
        // Set before Place, which falls back on it for the line height of an empty text.
        FontSizeUsed = size;
        Parse(text, settings, size);
        Measure(font, settings);
        BreakLines(settings);
        Place(font, settings, emit: true);
    }

    /// <summary>Width of the text without wrapping (its widest line).</summary>
    public float MeasureWidth(string? text, in TextSettings settings)
    {
        var s = settings;
        // With overflow only line feeds break lines, so the widest line is the unwrapped width.
        // The call replaces the lines and quads held here, which is why Label measures with a
        // second TextLayout.
        s.HorizontalOverflow = HorizontalOverflow.Overflow;
        s.VerticalOverflow = VerticalOverflow.Overflow;
        s.BestFit = false;
        MeasureOnly(text ?? "", s, s.FontSize);
        return Width;
    }

    /// <summary>Height of the text wrapped at the settings' width, with no lines dropped.</summary>
    public float MeasureHeight(string? text, in TextSettings settings)
    {
        var s = settings;
        // Truncation would drop lines and make Height too small.
        s.VerticalOverflow = VerticalOverflow.Overflow;
        var size = s.BestFit && s.Extents.X > 0 && s.Extents.Y > 0 ? FindBestSize(text ?? "", s) : s.FontSize;
        s.BestFit = false;
        MeasureOnly(text ?? "", s, size);
        return Height;
    }

    /// <summary>
    /// Same passes as Generate but with emit off: no glyph is rendered or packed into the atlas,
    /// and QuadCount stays 0.
    /// </summary>
    private void MeasureOnly(string text, in TextSettings s, float size)
    {
        _lines.Clear();
        _chars.Clear();
        _quadCount = 0;
        Width = Height = 0;
        Truncated = false;
        if (s.Font == null || size <= 0) return;
        Parse(text, s, size);
        Measure(s.Font, s);
        BreakLines(s);
        Place(s.Font, s, emit: false);
    }

    /// <summary>
    /// Binary search over whole sizes, with a full layout per probe. From 10 to 40 it tries 25; if
    /// that fits it tries 33, and if that does not, 29. It relies on a text that fits at one size
    /// also fitting at smaller ones. When nothing fits, the smallest size is returned.
    /// </summary>
    private float FindBestSize(string text, in TextSettings s)
    {
        var lo = Math.Max(1, s.MinSize);
        // A maximum below the minimum is raised to it, so at least one size is probed.
        var hi = Math.Max(lo, s.MaxSize);
        var probe = s;
        // Height must count every line; with truncation it would stay within the rectangle and
        // each size would seem to fit.
        probe.VerticalOverflow = VerticalOverflow.Overflow;
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            MeasureOnly(text, probe, mid);
            // Width is tested only without wrapping, since wrapping already holds lines to the
            // width. The small margin absorbs rounding.
            var fits = Height <= s.Extents.Y + 0.001f && (s.HorizontalOverflow == HorizontalOverflow.Wrap || Width <= s.Extents.X + 0.001f);
            if (fits)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return best;
    }

    // ---- parsing -------------------------------------------------------------------------------

    private void Parse(string text, in TextSettings s, float baseSize)
    {
        _cpCount = 0;
        _stack.Clear();
        // The marks are refreshed only for rich text, so the loop below must test RichText before
        // reading _paired.
        if (s.RichText) FindPairedTags(text);
        // Counters rather than flags: in <b><b>x</b>y</b> the y stays bold until the outer tag
        // closes.
        var bold = 0;
        var italic = 0;
        uint color = 0;
        var hasColor = false;
        var size = baseSize;
        var i = 0;
        while (i < text.Length)
        {
            // A '<' without a mark falls through and becomes an ordinary character, as does the
            // rest of its tag.
            if (s.RichText && text[i] == '<' && _paired[i] &&
                TryTag(text, i, out var consumed, ref bold, ref italic, ref color, ref hasColor, ref size, baseSize))
            {
                i += consumed;
                continue;
            }

            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                // A lone surrogate becomes U+FFFD and uses up one unit, so the loop moves on even
                // in malformed text.
                rune = Rune.ReplacementChar;
                used = 1;
            }

            var style = s.Style;
            if (bold > 0) style |= FontStyle.Bold;
            if (italic > 0) style |= FontStyle.Italic;
            Grow(ref _cps, _cpCount + 1);
            _cps[_cpCount++] = new Cp { Codepoint = rune.Value, Source = i, Style = style, Color = color, HasColor = hasColor, Size = size };
            i += used;
        }
    }

    /// <summary>
    /// Applies one tag to the running style and reports its length with both brackets: &lt;b&gt; at
    /// 5 ends at 7, so 3 characters are consumed. On false the caller ignores the length and keeps
    /// the '&lt;' as text. The tags and value limits accepted here must match those in ReadTag,
    /// which decides what gets marked.
    /// </summary>
    private bool TryTag(string text, int at, out int consumed, ref int bold, ref int italic, ref uint color, ref bool hasColor, ref float size,
        float baseSize)
    {
        consumed = 0;
        var end = TagEnd(text, at);
        if (end < 0) return false;
        var body = text.AsSpan(at + 1, end - at - 1);
        consumed = end - at + 1;
        switch (body)
        {
            case "b":
                bold++;
                _stack.Add(new StyleFrame('b', 0, 0));
                return true;
            case "i":
                italic++;
                _stack.Add(new StyleFrame('i', 0, 0));
                return true;
            case "/b":
                if (!Pop('b', out _)) return false;
                bold--;
                return true;
            case "/i":
                if (!Pop('i', out _)) return false;
                italic--;
                return true;
            case "/color":
                if (!Pop('c', out var cf)) return false;
                color = cf.Color;
                // Brings back "no colour set" after the outermost colour tag, so later text
                // follows the settings' colour again.
                hasColor = cf.Size > 0;
                return true;
            case "/size":
                if (!Pop('s', out var sf)) return false;
                size = sf.Size;
                return true;
        }

        if (body.StartsWith("color="))
        {
            var value = body[6..].Trim().Trim('"').Trim('\'');
            if (!Color.TryParseHtml(value.ToString(), out var c)) return false;
            // Saved before the change, so the closing tag returns to the enclosing colour.
            _stack.Add(new StyleFrame('c', color, hasColor ? 1 : 0));
            color = c.ToRgba32();
            hasColor = true;
            return true;
        }

        if (body.StartsWith("size="))
        {
            var value = body[5..].Trim().Trim('"');
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v <= 0 || v > 1000) return false;
            _stack.Add(new StyleFrame('s', 0, size));
            // An absolute size, independent of the base size: text inside <size=20> stays at 20 in
            // every best-fit probe.
            size = v;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Marks the tags that take effect: an opening tag and the closing tag that matches it, properly nested.
    /// A tag without its partner, one closed across another, or an unknown one stays text.
    /// </summary>
    private void FindPairedTags(string text)
    {
        if (_paired.Length < text.Length) _paired = new bool[Math.Max(text.Length, _paired.Length * 2)];
        // Clears just the part this text uses; marks from an earlier text would otherwise turn
        // plain '<' characters into tags.
        Array.Clear(_paired, 0, text.Length);
        _open.Clear();
        // Starting the search at i + 1 is valid even when '<' is the last character; it then finds
        // nothing.
        for (var i = text.IndexOf('<'); i >= 0 && i < text.Length; i = text.IndexOf('<', i + 1))
        {
            if (!ReadTag(text, i, out var kind, out var closing)) continue;
            if (!closing)
            {
                _open.Add((kind, i));
                continue;
            }

            // A closing tag pairs only with the innermost open one. In <b><i>x</b></i> the </b>
            // meets an open i and is skipped, then </i> matches, so x is italic and both b tags
            // show as text.
            if (_open.Count == 0 || _open[^1].Kind != kind) continue;
            _paired[_open[^1].At] = true;
            _paired[i] = true;
            _open.RemoveAt(_open.Count - 1);
        }
    }

    /// <summary>
    /// The '&gt;' that ends a tag opened at <paramref name="at"/>, looked for only as far as a tag may reach (64
    /// characters), so a text of '&lt;' without '&gt;' is not searched to its end once per '&lt;'; -1 when none.
    /// </summary>
    private static int TagEnd(string text, int at) => text.IndexOf('>', at + 1, Math.Min(MaxTagLength, text.Length - at - 1));

    /// <summary>
    /// Counted from after the '&lt;' and including the '&gt;', so the text between the brackets has
    /// at most 63 characters.
    /// </summary>
    private const int MaxTagLength = 64;

    /// <summary>Whether a known, well-formed tag starts at <paramref name="at"/>, and which.</summary>
    private static bool ReadTag(string text, int at, out char kind, out bool closing)
    {
        kind = '\0';
        closing = false;
        var end = TagEnd(text, at);
        if (end < 0) return false;
        var body = text.AsSpan(at + 1, end - at - 1);
        // Exact, case-sensitive matches: <B> or < b> is not a tag.
        switch (body)
        {
            case "b": kind = 'b'; return true;
            case "i": kind = 'i'; return true;
            case "/b": kind = 'b'; closing = true; return true;
            case "/i": kind = 'i'; closing = true; return true;
            case "/color": kind = 'c'; closing = true; return true;
            case "/size": kind = 's'; closing = true; return true;
        }

        if (body.StartsWith("color="))
        {
            kind = 'c';
            var value = body[6..].Trim().Trim('"').Trim('\'');
            // A value that does not parse makes the whole tag plain text; it never opens, so it
            // cannot claim a closing tag.
            return Color.TryParseHtml(value.ToString(), out _);
        }

        if (body.StartsWith("size="))
        {
            kind = 's';
            var value = body[5..].Trim().Trim('"');
            // The invariant culture makes 1.5 read the same under any system locale.
            return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && v <= 1000;
        }

        return false;
    }

    /// <summary>
    /// Takes the nearest frame of the kind, searching down from the top, and leaves the others in
    /// place.
    /// </summary>
    private bool Pop(char kind, out StyleFrame frame)
    {
        for (var i = _stack.Count - 1; i >= 0; i--)
        {
            if (_stack[i].Kind != kind) continue;
            frame = _stack[i];
            _stack.RemoveAt(i);
            return true;
        }

        frame = default;
        return false;
    }

    // ---- measuring -----------------------------------------------------------------------------

    private void Measure(Font font, in TextSettings s)
    {
        var ppu = s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 1f;
        FontFace? prevFace = null;
        var prevGlyph = 0;
        var prevSize = 0f;
        for (var i = 0; i < _cpCount; i++)
        {
            ref var c = ref _cps[i];
            var cp = c.Codepoint;
            // White characters get no quad, allow a line break after them and do not count at the
            // end of a line's width. The zero-width space is included, so it marks a place to
            // break without taking room.
            c.White = cp is ' ' or '\t' or '\n' or '\r' or 0x3000 || (cp < 0x10000 && char.IsWhiteSpace((char)cp)) || cp is 0x200B or 0xFEFF;
            if (cp is '\n' or '\r' or 0x200B or 0xFEFF)
            {
                c.Face = font.Face;
                c.Glyph = 0;
                c.Advance = 0;
                c.Kern = 0;
                // Forgetting the face stops kerning from reaching across a line feed or zero-width
                // character.
                prevFace = null;
                continue;
            }

            // A tab borrows the space glyph and takes four times its advance; there are no tab
            // stops.
            var lookup = cp == '\t' ? ' ' : cp;
            var (face, glyph) = font.Resolve(lookup, c.Style);
            c.Face = face;
            c.Glyph = glyph;
            var scale = face.ScaleFor(c.Size);
            var adv = face.Metrics(glyph).Advance * scale;
            if (cp == '\t') adv *= 4;
            // Thickening widens the bitmap by whole pixels, so the advance grows by the same
            // amount in layout units: size 32 at 2 pixels per unit is 64 pixels, thus 4 extra
            // pixels or 2 units.
            if (!c.White && font.SynthesisesBold(c.Style)) adv += BoldPixels(c.Size * ppu) / ppu;
            c.Advance = adv;
            // Glyph numbers mean something only within one face, so a change of face, as with a
            // fallback font, or of size gives no kerning.
            c.Kern = prevFace == face && prevSize == c.Size && glyph != 0 ? face.Kerning(prevGlyph, glyph) * scale : 0;
            prevFace = face;
            prevGlyph = glyph;
            prevSize = c.Size;
        }
    }

    /// <summary>
    /// One pixel per 16 pixels of size, at least one: 14 gives 1, 48 gives 3. Measure and EmitGlyph
    /// share it so that advance and bitmap agree.
    /// </summary>
    private static int BoldPixels(float pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize / 16f));

    // ---- line breaking -------------------------------------------------------------------------

    private void BreakLines(in TextSettings s)
    {
        _breaks.Clear();
        // A zero or negative width switches wrapping off instead of putting each character on its
        // own line.
        var wrap = s.HorizontalOverflow == HorizontalOverflow.Wrap && s.Extents.X > 0;
        var max = s.Extents.X + 0.001f;
        var start = 0;
        var x = 0f;
        var i = 0;
        while (i < _cpCount)
        {
            ref var c = ref _cps[i];
            if (c.Codepoint == '\n')
            {
                _breaks.Add((start, i));
                start = i + 1;
                x = 0;
                i++;
                continue;
            }

            var step = (i > start ? c.Kern : 0) + c.Advance;
            // White space never starts a wrap, so trailing spaces hang over the edge. The test i >
            // start keeps at least one character on a line, however narrow the rectangle, and so
            // guarantees progress.
            if (wrap && !c.White && i > start && x + step > max)
            {
                // Stays at i when no break is allowed, which splits a word longer than the line.
                var at = i;
                for (var j = i; j > start; j--)
                {
                    if (!CanBreakBefore(j)) continue;
                    at = j;
                    break;
                }

                _breaks.Add((start, at));
                start = at;
                x = 0;
                // Going back to the break adds up the moved characters again on the new line.
                i = at;
                continue;
            }

            x += step;
            i++;
        }

        // Added even when empty: "" gives one line, and "a\n" gives (0, 1) and (2, 2).
        _breaks.Add((start, _cpCount));
    }

    /// <summary>
    /// Needs j of at least 1. Breaks come after white space, not before it, or next to a CJK
    /// character, unless a closing mark would start the line or an opening one would end it.
    /// </summary>
    private bool CanBreakBefore(int j)
    {
        ref var prev = ref _cps[j - 1];
        ref var cur = ref _cps[j];
        if (cur.White) return false;
        if (prev.White) return true;
        if (!IsCjk(prev.Codepoint) && !IsCjk(cur.Codepoint)) return false;
        return !IsClosing(cur.Codepoint) && !IsOpening(prev.Codepoint);
    }

    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>
    /// ASCII marks are listed too, because they can follow a Chinese character, where a break would
    /// otherwise be allowed.
    /// </summary>
    private static bool IsClosing(int cp) => cp switch
    {
        ',' or '.' or ';' or ':' or '!' or '?' or ')' or ']' or '}' or '%' => true,
        '，' or '。' or '、' or '；' or '：' or '？' or '！' or '）' or '】' or '》' or '」' or '』' or '〉' or '”' or '’' or '…' or '～' => true,
        _ => false,
    };

    private static bool IsOpening(int cp) => cp switch
    {
        '(' or '[' or '{' or '（' or '【' or '《' or '「' or '『' or '〈' or '“' or '‘' => true,
        _ => false,
    };

    // ---- placing -------------------------------------------------------------------------------

    private void Place(Font font, in TextSettings s, bool emit)
    {
        var ext = s.Extents;
        // The pivot is the origin and y points up: a 200 by 100 rectangle with pivot (0.5, 0.5)
        // has left -100 and top 50.
        var left = -s.Pivot.X * ext.X;
        var top = (1 - s.Pivot.Y) * ext.Y;
        var spacing = s.LineSpacing;
        var truncate = s.VerticalOverflow == VerticalOverflow.Truncate && ext.Y > 0;
        var face = font.Face;
        // Line metrics from the main face at each line's largest size.
        var lineCount = 0;
        var total = 0f;
        // Short texts keep these on the stack; beyond 256 lines they go to the heap so the stack
        // cannot overflow.
        Span<float> heights = _breaks.Count <= 256 ? stackalloc float[_breaks.Count] : new float[_breaks.Count];
        Span<float> ascents = _breaks.Count <= 256 ? stackalloc float[_breaks.Count] : new float[_breaks.Count];
        for (var l = 0; l < _breaks.Count; l++)
        {
            var (a, b) = _breaks[l];
            var size = 0f;
            for (var k = a; k < b; k++) size = MathF.Max(size, _cps[k].Size);
            // An empty line has no characters to size it: it takes the size of the line feed that
            // ends it, else of the character before it, else FontSizeUsed.
            if (size <= 0) size = b < _cpCount ? _cps[b].Size : a > 0 ? _cps[a - 1].Size : FontSizeUsed;
            var scale = face.ScaleFor(size);
            var asc = face.Ascent * scale;
            // Descent is negative, so subtracting it adds to the height.
            var h = (face.Ascent - face.Descent + face.LineGap) * scale * spacing;
            if (truncate && total + h > ext.Y + 0.01f)
            {
                Truncated = true;
                // Stops at the first line that does not fit, so a smaller line further down is not
                // shown either.
                break;
            }

            heights[l] = h;
            ascents[l] = asc;
            total += h;
            lineCount++;
        }

        Height = total;
        // The spare height is shared out by the alignment factor: 0 keeps the block at the top,
        // 0.5 centres it, 1 puts it at the bottom.
        var yStart = top - (ext.Y - total) * s.Alignment.FromTop();
        var hAlign = s.Alignment.Horizontal();
        var ppu = s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 1f;
        var atlas = s.Atlas ?? GlyphAtlas.Shared;
        var y = yStart;
        var maxWidth = 0f;
        for (var l = 0; l < _breaks.Count; l++)
        {
            var (a, b) = _breaks[l];
            if (l >= lineCount)
            {
                // Truncated lines: characters without a line.
                for (var k = a; k < b; k++) _chars.Add(new TextChar(_cps[k].Source, new Vector2(left, y), _cps[k].Advance, -1, -1));
                if (b < _cpCount && _cps[b].Codepoint == '\n') _chars.Add(new TextChar(_cps[b].Source, new Vector2(left, y), 0, -1, -1));
                continue;
            }

            // Width without trailing white space.
            var w = 0f;
            var visibleEnd = 0f;
            for (var k = a; k < b; k++)
            {
                w += (k > a ? _cps[k].Kern : 0) + _cps[k].Advance;
                // Trailing white space is left out, so it does not shift centred or right-aligned
                // lines; leading white space counts.
                if (!_cps[k].White) visibleEnd = w;
            }

            maxWidth = MathF.Max(maxWidth, visibleEnd);
            var x0 = left + (ext.X - visibleEnd) * hAlign;
            var baseline = y - ascents[l];
            var firstChar = _chars.Count;
            var pen = x0;
            for (var k = a; k < b; k++)
            {
                ref var c = ref _cps[k];
                if (k > a) pen += c.Kern;
                var quad = -1;
                // Control characters get no quad even when they are not white space.
                if (emit && !c.White && c.Codepoint >= 0x20) quad = EmitGlyph(ref c, font, atlas, ppu, pen, baseline, s.Color);
                _chars.Add(new TextChar(c.Source, new Vector2(pen, baseline), c.Advance, l, quad));
                pen += c.Advance;
            }

            // The line feed that ended the line belongs to it.
            if (b < _cpCount && _cps[b].Codepoint == '\n') _chars.Add(new TextChar(_cps[b].Source, new Vector2(pen, baseline), 0, l, -1));
            // Top is y before it moves down, and Width excludes the trailing white space that
            // CharCount includes.
            _lines.Add(new TextLine(firstChar, _chars.Count - firstChar, y, heights[l], baseline, visibleEnd, x0));
            y -= heights[l];
        }

        Width = maxWidth;
    }

    /// <summary>
    /// Adds the quad for one glyph and returns its index, or -1 when there is nothing to draw. The
    /// atlas renders the bitmap on first use.
    /// </summary>
    private int EmitGlyph(ref Cp c, Font font, GlyphAtlas atlas, float ppu, float pen, float baseline, Color defaultColor)
    {
        var pixelSize = (int)MathF.Round(c.Size * ppu);
        var boldPx = font.SynthesisesBold(c.Style) ? BoldPixels(c.Size * ppu) : 0;
        var g = atlas.Get(c.Face, c.Glyph, pixelSize, boldPx);
        if (g.IsEmpty) return -1;
        // Bitmaps are made at whole pixel sizes; scale them back to the exact size asked for.
        var k = c.Size * ppu / pixelSize / ppu;
        // k converts bitmap pixels to layout units. Size 14 at 1.3 pixels per unit is 18.2 pixels,
        // made at 18, so k is about 0.778 and a bitmap 9 pixels wide covers 7 units.
        var x0 = pen + g.OffsetX * k;
        var x1 = x0 + g.Width * k;
        // OffsetY runs downwards from the baseline, so subtracting it flips the axis: -10 puts the
        // top edge 10 pixels above.
        var y1 = baseline - g.OffsetY * k;
        var y0 = y1 - g.Height * k;
        var slant = font.SynthesisesItalic(c.Style) ? ItalicSlant : 0f;
        // The bottom and top edges shift by their own distance from the baseline, which turns the
        // box into a slanted one.
        var s0 = (y0 - baseline) * slant;
        var s1 = (y1 - baseline) * slant;
        var color = c.HasColor ? c.Color : defaultColor.ToRgba32();
        var uv = g.Uv;
        Grow(ref _pages, _quadCount + 1);
        Grow(ref _vertices, (_quadCount + 1) * 4);
        var b = _quadCount * 4;
        // Bitmap rows run from top to bottom, so the lower corners take the larger v.
        _vertices[b] = new DrawVertex(new Vector2(x0 + s0, y0), new Vector2(uv.XMin, uv.YMax), color);
        _vertices[b + 1] = new DrawVertex(new Vector2(x0 + s1, y1), new Vector2(uv.XMin, uv.YMin), color);
        _vertices[b + 2] = new DrawVertex(new Vector2(x1 + s1, y1), new Vector2(uv.XMax, uv.YMin), color);
        _vertices[b + 3] = new DrawVertex(new Vector2(x1 + s0, y0), new Vector2(uv.XMax, uv.YMax), color);
        _pages[_quadCount] = g.Page;
        return _quadCount++;
    }

    /// <summary>
    /// At least doubles the array, so adding items one by one stays cheap. The array is replaced,
    /// so no ref into it may be held across the call; Place keeps one into _cps while EmitGlyph
    /// grows only the other arrays.
    /// </summary>
    private static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length >= n) return;
        Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }

    /// <summary>The text with rich-text tags removed (what the characters list indexes, in order).</summary>
    public static string StripTags(string text)
    {
        var layout = new TextLayout();
        var s = TextSettings.Default;
        s.RichText = true;
        // Parsing alone is enough and needs no font; the size given has no effect on the result.
        // Unpaired tags stay in the text, and lone surrogates come out as U+FFFD.
        layout.Parse(text, s, 14);
        var sb = new StringBuilder(layout._cpCount);
        for (var i = 0; i < layout._cpCount; i++) sb.Append(char.ConvertFromUtf32(layout._cps[i].Codepoint));
        return sb.ToString();
    }
}
