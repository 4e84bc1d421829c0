/*
 * Scores a hand by brute force: Evaluate passes each choice of five cards to Five, which
 * classifies it, and Make packs the class and its deciding ranks into one int, so that plain
 * integer comparison finds the best.
 */
namespace DevServer.Poker;

/// <summary>
/// The plain way to rank a hand, kept as the yardstick of <see cref="HandEvaluator"/>: every five of the cards,
/// sorted by rank and checked for each class in turn; the best wins. Same values as the fast evaluator.
/// </summary>
public static class NaiveEvaluator
{
    /// <summary>
    /// Seven cards give 21 choices; with fewer than five the innermost body never runs and the
    /// result is -1.
    /// </summary>
    public static int Evaluate(ReadOnlySpan<byte> cards)
    {
        Span<byte> five = stackalloc byte[5];
        var best = -1;
        var n = cards.Length;
        for (var a = 0; a < n; a++)
            for (var b = a + 1; b < n; b++)
                for (var c = b + 1; c < n; c++)
                    for (var d = c + 1; d < n; d++)
                        for (var e = d + 1; e < n; e++)
                        {
                            five[0] = cards[a];
                            five[1] = cards[b];
                            five[2] = cards[c];
                            five[3] = cards[d];
                            five[4] = cards[e];
                            best = Math.Max(best, Five(five));
                        }

        return best;
    }

    private static int Five(Span<byte> hand)
    {
        Span<int> r = stackalloc int[5];
        for (var i = 0; i < 5; i++) r[i] = Cards.Rank(hand[i]);
        // Descending order lets the straight test compare neighbours and puts a flush's highest
        // card first.
        r.Sort();
        r.Reverse();
        var flush = true;
        for (var i = 1; i < 5; i++) flush &= Cards.Suit(hand[i]) == Cards.Suit(hand[0]);
        // Stays -1 without a straight. The ace-low one, sorted as 12, 3, 2, 1, 0, gets top 3 and
        // so loses to 4, 3, 2, 1, 0 with top 4.
        var straightTop = -1;
        if (r[0] == r[1] + 1 && r[1] == r[2] + 1 && r[2] == r[3] + 1 && r[3] == r[4] + 1) straightTop = r[0];
        else if (r[0] == 12 && r[1] == 3 && r[2] == 2 && r[3] == 1 && r[4] == 0) straightTop = 3;
        if (straightTop >= 0) return Make(flush ? HandCategory.StraightFlush : HandCategory.Straight, straightTop);
        if (flush) return Make(HandCategory.Flush, r[0], r[1], r[2], r[3], r[4]);

        // Ranks grouped: larger groups first, then higher ranks.
        Span<int> count = stackalloc int[13];
        foreach (var x in r) count[x]++;
        var groups = new List<(int Size, int Rank)>();
        for (var x = 12; x >= 0; x--)
            if (count[x] > 0) groups.Add((count[x], x));
        // Ranks 11, 11, 4, 4, 4 become 4, then 11: the triple decides before the pair.
        groups.Sort((p, q) => p.Size != q.Size ? q.Size.CompareTo(p.Size) : q.Rank.CompareTo(p.Rank));
        var ranks = groups.Select(g => g.Rank).ToArray();
        // The largest size alone is ambiguous: a 2 among three groups is two pair, among four one
        // pair.
        return (groups[0].Size, groups.Count) switch
        {
            (4, _) => Make(HandCategory.FourOfAKind, ranks),
            (3, 2) => Make(HandCategory.FullHouse, ranks),
            (3, _) => Make(HandCategory.ThreeOfAKind, ranks),
            (2, 3) => Make(HandCategory.TwoPair, ranks),
            (2, _) => Make(HandCategory.OnePair, ranks),
            _ => Make(HandCategory.HighCard, ranks),
        };
    }

    private static int Make(HandCategory category, params int[] ranks)
    {
        var v = (int)category << HandValue.CategoryShift;
        // Four bits per rank, the first in bits 16-19, so earlier ranks outweigh later ones: 4, 11
        // gives 4 << 16 | 11 << 12.
        for (var i = 0; i < ranks.Length; i++) v |= ranks[i] << (16 - 4 * i);
        return v;
    }
}
