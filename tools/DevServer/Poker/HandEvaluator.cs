using System.Numerics;

namespace DevServer.Poker;

/// <summary>
/// Ranks 5, 6 or 7 cards (the best five of them) by bit masks and small tables computed once: for every set of
/// ranks, its highest straight, its highest rank and its five highest ranks, and for every set of five or more
/// ranks of one suit, its flush value. Cards are given as a mask (<see cref="Cards.Bit"/>): one 13-bit lane of
/// ranks per suit, 16 bits apart.
/// </summary>
public static class HandEvaluator
{
    private const int Ranks = 13;
    private const int Sets = 1 << Ranks;

    // For every set of ranks: the top rank of its highest straight plus one (0: none), its highest rank, and its
    // five highest ranks as nibbles (first in bits 16-19).
    private static readonly byte[] StraightTop = new byte[Sets];
    private static readonly byte[] HighRank = new byte[Sets];
    private static readonly int[] TopFive = new int[Sets];

    // For every set of five or more ranks: the value of a flush of those ranks (a straight flush when it can be).
    private static readonly int[] FlushValue = new int[Sets];

    static HandEvaluator()
    {
        for (var m = 1; m < Sets; m++)
        {
            HighRank[m] = (byte)(31 - BitOperations.LeadingZeroCount((uint)m));
            var top = 0;
            var n = 0;
            for (var r = Ranks - 1; r >= 0 && n < 5; r--)
            {
                if ((m & (1 << r)) == 0) continue;
                top |= r << (16 - 4 * n);
                n++;
            }

            TopFive[m] = top;
            for (var high = Ranks - 1; high >= 3; high--)
            {
                // The five ranks ending at high; the lowest straight uses the ace below the deuce.
                var need = high == 3 ? 0b1_0000_0000_1111 : 0b11111 << (high - 4);
                if ((m & need) != need) continue;
                StraightTop[m] = (byte)(high + 1);
                break;
            }

            if (BitOperations.PopCount((uint)m) >= 5)
                FlushValue[m] = StraightTop[m] != 0
                    ? (int)HandCategory.StraightFlush << HandValue.CategoryShift | (StraightTop[m] - 1) << 16
                    : (int)HandCategory.Flush << HandValue.CategoryShift | top;
        }
    }

    /// <summary>The value of the best five of the cards (5 to 7 of them) in <paramref name="mask"/>.</summary>
    public static int Evaluate(ulong mask)
    {
        var c = (uint)mask & 0x1FFF;
        var d = (uint)(mask >> 16) & 0x1FFF;
        var h = (uint)(mask >> 32) & 0x1FFF;
        var s = (uint)(mask >> 48) & 0x1FFF;

        // Seven cards hold at most one suit of five, and then no full house or four of a kind.
        if (BitOperations.PopCount(c) >= 5) return FlushValue[c];
        if (BitOperations.PopCount(d) >= 5) return FlushValue[d];
        if (BitOperations.PopCount(h) >= 5) return FlushValue[h];
        if (BitOperations.PopCount(s) >= 5) return FlushValue[s];

        var any = c | d | h | s;
        var two = (c & d) | (h & s) | ((c | d) & (h | s));
        var three = (c & d & (h | s)) | (h & s & (c | d));
        var four = c & d & h & s;

        if (four != 0)
        {
            int q = HighRank[four];
            return (int)HandCategory.FourOfAKind << 20 | q << 16 | HighRank[any & ~(1u << q)] << 12;
        }

        if (three != 0)
        {
            int t = HighRank[three];
            var rest = two & ~(1u << t);
            if (rest != 0) return (int)HandCategory.FullHouse << 20 | t << 16 | HighRank[rest] << 12;
        }

        if (StraightTop[any] is var st and not 0) return (int)HandCategory.Straight << 20 | (st - 1) << 16;

        if (three != 0)
        {
            int t = HighRank[three];
            return (int)HandCategory.ThreeOfAKind << 20 | t << 16 | (TopFive[any & ~(1u << t)] >> 12) << 8;
        }

        if (two != 0)
        {
            int p1 = HighRank[two];
            var others = two & ~(1u << p1);
            if (others != 0)
            {
                int p2 = HighRank[others];
                return (int)HandCategory.TwoPair << 20 | p1 << 16 | p2 << 12 | HighRank[any & ~(1u << p1) & ~(1u << p2)] << 8;
            }

            return (int)HandCategory.OnePair << 20 | p1 << 16 | (TopFive[any & ~(1u << p1)] >> 8) << 4;
        }

        return TopFive[any];
    }

    /// <summary>The value of the best five of <paramref name="cards"/> (5 to 7 distinct cards).</summary>
    public static int Evaluate(ReadOnlySpan<byte> cards)
    {
        if (cards.Length is < 5 or > 7) throw new ArgumentException($"a hand has 5 to 7 cards, not {cards.Length}", nameof(cards));
        var mask = Cards.Mask(cards);
        if (BitOperations.PopCount(mask) != cards.Length) throw new ArgumentException("a card appears twice", nameof(cards));
        return Evaluate(mask);
    }
}
