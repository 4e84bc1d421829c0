using StbTrueTypeSharp;

namespace ModelMaker;

/// <summary>Text drawn as a coverage mask from a TrueType font of the build machine (the rank letters on the cards).</summary>
public sealed unsafe class Glyphs
{
    private readonly byte[] _font;
    private readonly StbTrueType.stbtt_fontinfo _info = new();

    public Glyphs(string path)
    {
        _font = File.ReadAllBytes(path);
        fixed (byte* p = _font)
            if (StbTrueType.stbtt_InitFont(_info, p, StbTrueType.stbtt_GetFontOffsetForIndex(p, 0)) == 0)
                throw new InvalidDataException(path + " is not a TrueType font");
    }

    /// <summary>The first font of <paramref name="candidates"/> that exists on this machine.</summary>
    public static Glyphs Find(params string[] candidates)
    {
        foreach (var c in candidates)
            if (File.Exists(c))
                return new Glyphs(c);
        throw new FileNotFoundException("none of these fonts is installed (fonts-dejavu-core): " + string.Join(", ", candidates));
    }

    /// <summary>
    /// The coverage (0..1) of <paramref name="text"/> whose capital letters are <paramref name="capHeight"/> pixels
    /// tall, at most <paramref name="maxWidth"/> wide (narrowed to fit), with its width and height.
    /// </summary>
    public (float[] Mask, int Width, int Height) Draw(string text, float capHeight, float maxWidth)
    {
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetCodepointBox(_info, 'H', &x0, &y0, &x1, &y1);
        var scale = capHeight / (y1 - y0);
        var advance = 0f;
        foreach (var ch in text)
        {
            int adv, lsb;
            StbTrueType.stbtt_GetCodepointHMetrics(_info, ch, &adv, &lsb);
            advance += adv * scale;
        }

        var sx = advance > maxWidth ? scale * maxWidth / advance : scale;
        var width = (int)MathF.Ceiling(Math.Min(advance, maxWidth)) + 4;
        var height = (int)MathF.Ceiling(capHeight) + 4;
        var mask = new float[width * height];
        var pen = 2f;
        foreach (var ch in text)
        {
            int adv, lsb, bx0, by0, bx1, by1;
            StbTrueType.stbtt_GetCodepointHMetrics(_info, ch, &adv, &lsb);
            StbTrueType.stbtt_GetCodepointBitmapBox(_info, ch, sx, scale, &bx0, &by0, &bx1, &by1);
            int w = bx1 - bx0, h = by1 - by0;
            if (w > 0 && h > 0)
            {
                var bitmap = new byte[w * h];
                fixed (byte* b = bitmap) StbTrueType.stbtt_MakeCodepointBitmap(_info, b, w, h, w, sx, scale, ch);
                // The baseline sits at the bottom of the cap height.
                var left = (int)MathF.Round(pen) + bx0;
                var top = 2 + (int)MathF.Round(capHeight) + by0;
                for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    int px = left + x, py = top + y;
                    if (px < 0 || py < 0 || px >= width || py >= height) continue;
                    mask[py * width + px] = Math.Max(mask[py * width + px], bitmap[y * w + x] / 255f);
                }
            }

            pen += adv * sx;
        }

        return (mask, width, height);
    }
}
