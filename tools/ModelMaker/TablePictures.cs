using System.Numerics;

namespace ModelMaker;

/// <summary>
/// The sample game's table pictures: the 52 cards and their back, the players' avatars, and the pieces of the
/// table's UI (seat panel, clock ring, dealer button, buttons, slider), each drawn at the size it is
/// shown at on the 1334 x 750 reference screen.
/// </summary>
public static class TablePictures
{
    public const int CardWidth = 96;
    public const int CardHeight = 132;

    public static readonly string[] Ranks = ["2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A"];

    private static readonly Vector4 Red = Colour(0xd0202a);
    private static readonly Vector4 Black = Colour(0x1d1d24);
    private static readonly Vector4 White = Vector4.One;

    public static Vector4 Colour(int rgb, float alpha = 1f) => new((rgb >> 16 & 255) / 255f, (rgb >> 8 & 255) / 255f, (rgb & 255) / 255f, alpha);

    /// <summary>The card numbered <paramref name="card"/> (rank * 4 + suit): a large rank and suit at the top left, a large suit below.</summary>
    public static Picture Card(int card, Glyphs font)
    {
        int rank = card / 4, suit = card % 4;
        var ink = suit is 1 or 2 ? Red : Black;
        var c = new Canvas(CardWidth, CardHeight);
        c.Fill(Canvas.RoundedBox(0.5f, 0.5f, CardWidth - 0.5f, CardHeight - 0.5f, 9), Colour(0x9a9aa0));
        c.Fill(Canvas.RoundedBox(2, 2, CardWidth - 2, CardHeight - 2, 7.5f), (x, y) => Vector4.Lerp(White, Colour(0xeeeae0), y / CardHeight));
        var text = font.Draw(Ranks[rank], 38, 50);
        c.Text(text, 7, 5, ink);
        c.Fill(Canvas.Suit(suit, 7 + 17, 66, 28), ink);
        c.Fill(Canvas.Suit(suit, CardWidth - 32, CardHeight - 36, 50), ink);
        return c.ToPicture();
    }

    /// <summary>The back of a card: a dark red field with a lattice inside a light border.</summary>
    public static Picture CardBack()
    {
        var c = new Canvas(CardWidth, CardHeight);
        c.Fill(Canvas.RoundedBox(0.5f, 0.5f, CardWidth - 0.5f, CardHeight - 0.5f, 9), Colour(0xf2efe6));
        c.Fill(Canvas.RoundedBox(6, 6, CardWidth - 6, CardHeight - 6, 5), Colour(0x8e1b22));
        c.Fill(Canvas.And(Canvas.RoundedBox(10, 10, CardWidth - 10, CardHeight - 10, 3), (x, y) =>
        {
            var a = (x + y) % 14;
            var b = (x - y + 1400) % 14;
            return a < 1.6f || b < 1.6f;
        }), Colour(0xd9a84a, 0.8f));
        c.Fill(Canvas.Circle(CardWidth / 2f, CardHeight / 2f, 17), Colour(0x8e1b22));
        c.Fill(Canvas.Ring(CardWidth / 2f, CardHeight / 2f, 17, 14.5f), Colour(0xf2efe6));
        c.Fill(Canvas.Suit(3, CardWidth / 2f, CardHeight / 2f, 18), Colour(0xf2efe6));
        return c.ToPicture();
    }

    /// <summary>A round portrait: a coloured field, shoulders, a head and hair, in one of eight looks.</summary>
    public static Picture Avatar(int look, int size = 96)
    {
        var fields = new[] { 0x3b6ea8, 0x8a4fa0, 0x2f8f6b, 0xb5533c, 0x4a5a78, 0xa8863b, 0x6b3b3b, 0x2d7f9a };
        var shirts = new[] { 0xe8b93a, 0x2a2a35, 0xd9d3c7, 0x2e5fb8, 0xc0392b, 0x1f6b4a, 0x7d5fb5, 0xe07a3a };
        var skins = new[] { 0xf1c9a5, 0xd9a77e, 0x9c6b4a, 0xe8b98f, 0x7a4e33, 0xf5d6bd, 0xc08a62, 0xe2b08a };
        var hairs = new[] { 0x2b1d14, 0x6b4423, 0x101010, 0xc79a4a, 0x3a2a1a, 0x8c8c8c, 0x101010, 0x5a3214 };
        var s = size / 96f;
        float cx = size / 2f, cy = size / 2f;
        var disc = Canvas.Circle(cx, cy, size / 2f - 1);
        var c = new Canvas(size, size);
        c.Fill(disc, (x, y) => Vector4.Lerp(Colour(fields[look % 8]), Colour(fields[look % 8]) * 0.6f + new Vector4(0, 0, 0, 0.4f), y / size));
        c.Fill(Canvas.And(disc, Canvas.Ellipse(cx, cy + 44 * s, 34 * s, 24 * s)), Colour(shirts[look % 8]));
        c.Fill(Canvas.And(disc, Canvas.Ellipse(cx, cy + 21 * s, 7 * s, 8 * s)), Colour(skins[look % 8]));
        c.Fill(Canvas.Ellipse(cx, cy - 4 * s, 19 * s, 22 * s), Colour(skins[look % 8]));
        var hair = Colour(hairs[look % 8]);
        if (look % 3 == 2)
            c.Fill(Canvas.And(Canvas.Ellipse(cx, cy - 8 * s, 24 * s, 28 * s), (x, y) => y < cy - 12 * s || MathF.Abs(x - cx) > 15 * s), hair);
        else
            c.Fill(Canvas.And(Canvas.Ellipse(cx, cy - 12 * s, 21 * s, 18 * s), (x, y) => y < cy - 12 * s + (look % 2) * 4 * s), hair);
        c.Fill(Canvas.Circle(cx - 7 * s, cy - 4 * s, 2.2f * s), Colour(0x1d1d24));
        c.Fill(Canvas.Circle(cx + 7 * s, cy - 4 * s, 2.2f * s), Colour(0x1d1d24));
        c.Fill(Canvas.And(Canvas.Ring(cx, cy + 2 * s, 9 * s, 7.2f * s), (x, y) => y > cy + 6 * s), Colour(0x7a2e2e));
        return c.ToPicture();
    }

    /// <summary>A rounded box of the given size, white so that the UI can tint it, with a slightly darker rim.</summary>
    public static Picture Box(int width, int height, float radius, float rim = 2, int fill = 0xffffff, float alpha = 1f, int rimColour = 0xd8d8d8)
    {
        var c = new Canvas(width, height);
        c.Fill(Canvas.RoundedBox(0.5f, 0.5f, width - 0.5f, height - 0.5f, radius), Colour(rimColour, alpha));
        c.Fill(Canvas.RoundedBox(0.5f + rim, 0.5f + rim, width - 0.5f - rim, height - 0.5f - rim, Math.Max(1, radius - rim)), Colour(fill, alpha));
        return c.ToPicture();
    }

    /// <summary>The seat's panel under the avatar: dark and see-through with a gold rim.</summary>
    public static Picture SeatPanel() => Box(176, 62, 14, 2, 0x11161c, 0.86f, 0xc8a24a);

    /// <summary>The turn clock: a white ring (the UI fills it part way round and tints it).</summary>
    public static Picture ClockRing(int size = 104)
    {
        var c = new Canvas(size, size);
        c.Fill(Canvas.Ring(size / 2f, size / 2f, size / 2f - 0.5f, size / 2f - 7), White);
        return c.ToPicture();
    }

    /// <summary>The dealer button: a white disc with a "D".</summary>
    public static Picture DealerButton(Glyphs font, int size = 34)
    {
        var c = new Canvas(size, size);
        c.Fill(Canvas.Circle(size / 2f, size / 2f, size / 2f - 0.5f), Colour(0x9a9aa0));
        c.Fill(Canvas.Circle(size / 2f, size / 2f, size / 2f - 2), (x, y) => Vector4.Lerp(White, Colour(0xe4e0d4), y / size));
        var d = font.Draw("D", 16, 30);
        c.Text(d, (size - d.Width) / 2f + 0.5f, (size - d.Height) / 2f, Black);
        return c.ToPicture();
    }

    /// <summary>The outline of an empty place on the board.</summary>
    public static Picture CardSlot()
    {
        var c = new Canvas(CardWidth, CardHeight);
        c.Fill(Canvas.And(Canvas.RoundedBox(1, 1, CardWidth - 1, CardHeight - 1, 9),
            (x, y) => !Canvas.RoundedBox(3.5f, 3.5f, CardWidth - 3.5f, CardHeight - 3.5f, 7)(x, y)), Colour(0xffffff, 0.28f));
        c.Fill(Canvas.RoundedBox(3.5f, 3.5f, CardWidth - 3.5f, CardHeight - 3.5f, 7), Colour(0x000000, 0.12f));
        return c.ToPicture();
    }
}
