namespace Engine.UI;

/// <summary>
/// A font as texts use it: a main face, optional faces for bold and italic (otherwise those are
/// synthesised: bold by thickening, italic by slanting), and fallback fonts asked in order for
/// characters the main face lacks (a Latin font first, a Chinese font after it).
/// </summary>
public sealed class Font
{
    private static readonly object DefaultGate = new();
    private static Font? _default;
    private static string? _defaultError;
    private readonly Dictionary<int, (FontFace Face, int Glyph)> _resolved = [];
    private readonly object _gate = new();

    public Font(string name, FontFace face, params IEnumerable<Font> fallbacks)
    {
        Name = name;
        Face = face;
        Fallbacks = [.. fallbacks];
    }

    /// <summary>Places the default fonts are looked for: the Latin font, then the Chinese fallback.</summary>
    public static IReadOnlyList<string> DefaultLatinPaths { get; } =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    ];

    public static IReadOnlyList<string> DefaultChinesePaths { get; } =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
    ];

    public string Name { get; }

    public FontFace Face { get; }

    public FontFace? BoldFace { get; set; }

    public FontFace? ItalicFace { get; set; }

    public FontFace? BoldItalicFace { get; set; }

    /// <summary>Fonts asked, in order, for characters this font lacks.</summary>
    public List<Font> Fallbacks { get; }

    /// <summary>
    /// The system's default font: DejaVu Sans with Droid Sans Fallback behind it for Chinese. Throws
    /// with the places searched when the Latin font is missing.
    /// </summary>
    public static Font Default
    {
        get
        {
            lock (DefaultGate)
            {
                if (_default != null) return _default;
                if (_defaultError != null) throw new InvalidOperationException(_defaultError);
                var latin = DefaultLatinPaths.FirstOrDefault(File.Exists);
                if (latin == null)
                {
                    _defaultError = "no default font: none of " + string.Join(", ", DefaultLatinPaths) + " exists (scripts/setup.sh installs fonts-dejavu-core)";
                    throw new InvalidOperationException(_defaultError);
                }

                var fallbacks = new List<Font>();
                var chinese = DefaultChinesePaths.FirstOrDefault(File.Exists);
                if (chinese != null) fallbacks.Add(new Font("DroidSansFallback", FontFiles.Get(chinese, 0)));
                else Log.Warning("no Chinese fallback font found; Chinese text will not show (scripts/setup.sh installs fonts-droid-fallback)");
                _default = new Font("DejaVuSans", FontFiles.Get(latin, 0), fallbacks);
                return _default;
            }
        }
        set
        {
            lock (DefaultGate) _default = value;
        }
    }

    /// <summary>True when <see cref="Default"/> can be had.</summary>
    public static bool HasDefault
    {
        get
        {
            try
            {
                _ = Default;
                return true;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
    }

    /// <summary>A font from a file (a face of a collection by index), shared with other loads of the same face.</summary>
    public static Font Load(string path, int index = 0, string? name = null, params IEnumerable<Font> fallbacks)
    {
        var face = FontFiles.Get(path, index);
        return new Font(name ?? face.Name, face, fallbacks);
    }

    public static Font FromBytes(ReadOnlySpan<byte> data, string name, int index = 0, params IEnumerable<Font> fallbacks) =>
        new(name, FontFace.FromBytes(data, index, name), fallbacks);

    /// <summary>The face for a style: the real one when the font has it, else the main face.</summary>
    public FontFace FaceFor(FontStyle style) => style switch
    {
        FontStyle.BoldItalic => BoldItalicFace ?? BoldFace ?? ItalicFace ?? Face,
        FontStyle.Bold => BoldFace ?? Face,
        FontStyle.Italic => ItalicFace ?? Face,
        _ => Face,
    };

    /// <summary>True when the face for <paramref name="style"/> must be thickened to look bold.</summary>
    public bool SynthesisesBold(FontStyle style)
    {
        if ((style & FontStyle.Bold) == 0) return false;
        var f = FaceFor(style);
        return f != BoldFace && f != BoldItalicFace;
    }

    /// <summary>True when the face for <paramref name="style"/> must be slanted to look italic.</summary>
    public bool SynthesisesItalic(FontStyle style)
    {
        if ((style & FontStyle.Italic) == 0) return false;
        var f = FaceFor(style);
        return f != ItalicFace && f != BoldItalicFace;
    }

    /// <summary>The face and glyph that draw a code point: this font first, then the fallbacks in order; glyph 0 if none has it.</summary>
    public (FontFace Face, int Glyph) Resolve(int codepoint, FontStyle style = FontStyle.Normal)
    {
        var main = FaceFor(style);
        var g = main.GlyphIndex(codepoint);
        if (g != 0) return (main, g);
        lock (_gate)
        {
            if (_resolved.TryGetValue(codepoint, out var r)) return r;
        }

        var found = ResolveInFallbacks(codepoint, [this]) ?? (main, 0);
        lock (_gate) _resolved[codepoint] = found;
        return found;
    }

    private (FontFace, int)? ResolveInFallbacks(int codepoint, HashSet<Font> seen)
    {
        foreach (var f in Fallbacks)
        {
            if (!seen.Add(f)) continue;
            var g = f.Face.GlyphIndex(codepoint);
            if (g != 0) return (f.Face, g);
            var deeper = f.ResolveInFallbacks(codepoint, seen);
            if (deeper != null) return deeper;
        }

        return null;
    }

    public override string ToString() => Name;
}
