namespace DevServer.Poker;

/// <summary>The 52 cards in the order they are dealt.</summary>
public static class Deck
{
    /// <summary>A new deck shuffled uniformly (Fisher-Yates).</summary>
    public static byte[] Shuffled(IRandomSource random)
    {
        var cards = new byte[Cards.DeckSize];
        for (var i = 0; i < cards.Length; i++) cards[i] = (byte)i;
        for (var i = cards.Length - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (cards[i], cards[j]) = (cards[j], cards[i]);
        }

        return cards;
    }

    /// <summary>True when <paramref name="cards"/> holds each of the 52 cards once.</summary>
    public static bool IsComplete(IReadOnlyList<byte> cards)
    {
        if (cards.Count != Cards.DeckSize) return false;
        ulong seen = 0;
        foreach (var c in cards)
        {
            if (c >= Cards.DeckSize || (seen & Cards.Bit(c)) != 0) return false;
            seen |= Cards.Bit(c);
        }

        return true;
    }
}
