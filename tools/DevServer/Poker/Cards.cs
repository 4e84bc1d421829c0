namespace DevServer.Poker;

/// <summary>
/// Cards as small numbers: rank * 4 + suit, ranks 0 (deuce) to 12 (ace), suits 0 to 3 (clubs, diamonds,
/// hearts, spades); "2c" is 0 and "As" is 51. Their text is the rank letter and the suit letter.
/// </summary>
public static class Cards
{
    public const int DeckSize = 52;

    public const string RankLetters = "23456789TJQKA";

    public const string SuitLetters = "cdhs";

    public static int Rank(byte card) => card >> 2;

    public static int Suit(byte card) => card & 3;

    public static byte Make(int rank, int suit) => (byte)(rank * 4 + suit);

    /// <summary>The card's bit in a hand mask: one 16-bit lane per suit, one bit per rank.</summary>
    public static ulong Bit(byte card) => 1UL << (Suit(card) * 16 + Rank(card));

    public static ulong Mask(ReadOnlySpan<byte> cards)
    {
        ulong m = 0;
        foreach (var c in cards) m |= Bit(c);
        return m;
    }

    public static string Text(byte card) =>
        card < DeckSize ? string.Concat(RankLetters[Rank(card)], SuitLetters[Suit(card)]) : "??";

    public static string Text(IEnumerable<byte> cards) => string.Join(' ', cards.Select(Text));

    /// <summary>Reads "As", "td", "10h" (either case); false for anything else.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out byte card)
    {
        card = 0;
        if (text.Length == 3 && text[0] == '1' && text[1] == '0') text = string.Concat("T", text[2..].ToString());
        if (text.Length != 2) return false;
        var r = RankLetters.IndexOf(char.ToUpperInvariant(text[0]));
        var s = SuitLetters.IndexOf(char.ToLowerInvariant(text[1]));
        if (r < 0 || s < 0) return false;
        card = Make(r, s);
        return true;
    }

    public static byte Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"'{text}' is not a card (rank 2-9, T, J, Q, K or A, then c, d, h or s)");

    /// <summary>Cards separated by spaces or commas; a repeated card or a word that is not a card fails.</summary>
    public static byte[] ParseMany(string text)
    {
        var words = text.Split([' ', ',', '\t'], StringSplitOptions.RemoveEmptyEntries);
        var cards = new byte[words.Length];
        ulong seen = 0;
        for (var i = 0; i < words.Length; i++)
        {
            cards[i] = Parse(words[i]);
            if ((seen & Bit(cards[i])) != 0) throw new FormatException($"{words[i]} appears twice");
            seen |= Bit(cards[i]);
        }

        return cards;
    }
}
