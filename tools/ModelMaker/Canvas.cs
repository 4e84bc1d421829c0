using System.Numerics;

namespace ModelMaker;

/// <summary>
/// A picture painted in layers: shapes (inside tests, smoothed by 4 x 4 samples a pixel) and text masks, each laid
/// over what is there. Coordinates are pixels from the top left.
/// </summary>
public sealed class Canvas(int width, int height)
{
    public readonly int Width = width;
    public readonly int Height = height;
    private readonly Vector4[] _pixels = new Vector4[width * height]; // premultiplied

    /// <summary>Lays <paramref name="colour"/> (rgb, alpha) over the pixels inside the shape.</summary>
    public Canvas Fill(Func<float, float, bool> inside, Vector4 colour)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var hits = 0;
            for (var sy = 0; sy < 4; sy++)
            for (var sx = 0; sx < 4; sx++)
                if (inside(x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4))
                    hits++;
            if (hits > 0) Over(x, y, colour, hits / 16f);
        }

        return this;
    }

    /// <summary>Lays a colour that changes over the picture (rgb, alpha by position) over the pixels inside the shape.</summary>
    public Canvas Fill(Func<float, float, bool> inside, Func<float, float, Vector4> colour)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var hits = 0;
            for (var sy = 0; sy < 4; sy++)
            for (var sx = 0; sx < 4; sx++)
                if (inside(x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4))
                    hits++;
            if (hits > 0) Over(x, y, colour(x + 0.5f, y + 0.5f), hits / 16f);
        }

        return this;
    }

    /// <summary>Lays a text mask in <paramref name="colour"/> with its top left at (<paramref name="left"/>, <paramref name="top"/>).</summary>
    public Canvas Text((float[] Mask, int Width, int Height) text, float left, float top, Vector4 colour)
    {
        var (mask, w, h) = text;
        int ox = (int)MathF.Round(left), oy = (int)MathF.Round(top);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            int px = ox + x, py = oy + y;
            if (px < 0 || py < 0 || px >= Width || py >= Height || mask[y * w + x] <= 0) continue;
            Over(px, py, colour, mask[y * w + x]);
        }

        return this;
    }

    private void Over(int x, int y, Vector4 colour, float coverage)
    {
        var a = colour.W * coverage;
        ref var p = ref _pixels[y * Width + x];
        p = new Vector4(colour.X * a, colour.Y * a, colour.Z * a, a) + p * (1 - a);
    }

    public Picture ToPicture()
    {
        var picture = new Picture(Width, Height);
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var p = _pixels[y * Width + x];
            picture.Set(x, y, p.W > 0 ? (p.X / p.W, p.Y / p.W, p.Z / p.W, p.W) : (0, 0, 0, 0));
        }

        return picture;
    }

    // ---- shapes ------------------------------------------------------------------------------------------

    public static Func<float, float, bool> RoundedBox(float left, float top, float right, float bottom, float radius) => (x, y) =>
    {
        radius = Math.Min(radius, Math.Min(right - left, bottom - top) / 2);
        var cx = Math.Clamp(x, left + radius, right - radius);
        var cy = Math.Clamp(y, top + radius, bottom - radius);
        return x >= left && x <= right && y >= top && y <= bottom && (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius;
    };

    public static Func<float, float, bool> Circle(float cx, float cy, float r) => (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    public static Func<float, float, bool> Ring(float cx, float cy, float outer, float inner) => (x, y) =>
    {
        var d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
        return d <= outer * outer && d >= inner * inner;
    };

    public static Func<float, float, bool> Ellipse(float cx, float cy, float rx, float ry) =>
        (x, y) => (x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry) <= 1;

    public static Func<float, float, bool> And(Func<float, float, bool> a, Func<float, float, bool> b) => (x, y) => a(x, y) && b(x, y);

    public static Func<float, float, bool> Or(params Func<float, float, bool>[] shapes) => (x, y) => shapes.Any(s => s(x, y));

    /// <summary>
    /// A card suit (0 clubs, 1 diamonds, 2 hearts, 3 spades) centred at (<paramref name="cx"/>, <paramref name="cy"/>),
    /// <paramref name="size"/> pixels tall; drawn in a unit square with y up.
    /// </summary>
    public static Func<float, float, bool> Suit(int suit, float cx, float cy, float size) => (px, py) =>
    {
        var x = (px - cx) / (size / 2);
        var y = -(py - cy) / (size / 2);
        return suit switch
        {
            0 => Club(x, y),
            1 => MathF.Abs(x) / 0.78f + MathF.Abs(y) <= 1,
            2 => Heart(x, y + 0.05f),
            _ => Spade(x, y),
        };
    };

    private static bool Heart(float x, float y)
    {
        const float r = 0.5f, top = 0.32f;
        if ((x + 0.48f) * (x + 0.48f) + (y - top) * (y - top) <= r * r) return true;
        if ((x - 0.48f) * (x - 0.48f) + (y - top) * (y - top) <= r * r) return true;
        // The point at the bottom: the tangents from the two circles meet at (0, -0.95).
        return y <= top && y >= -0.95f && MathF.Abs(x) <= 0.96f * (y + 0.95f) / (top + 0.95f);
    }

    private static bool Spade(float x, float y) =>
        Heart(x, -(y - 0.12f) * 1.05f) || (y <= -0.1f && y >= -1f && MathF.Abs(x) <= 0.08f + 0.3f * (-0.1f - y) / 0.9f);

    private static bool Club(float x, float y)
    {
        static bool C(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
        return C(x, y, 0, 0.48f, 0.36f) || C(x, y, -0.46f, -0.06f, 0.36f) || C(x, y, 0.46f, -0.06f, 0.36f) || C(x, y, 0, 0.1f, 0.22f) ||
               (y <= 0 && y >= -1f && MathF.Abs(x) <= 0.08f + 0.3f * -y);
    }
}
