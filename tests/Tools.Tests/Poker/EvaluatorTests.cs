/*
 * Checks HandEvaluator against known totals, against the slower NaiveEvaluator and against
 * hand-picked comparisons. A hand is a set of card bits joined with OR, or an array of card
 * numbers from 0 to 51, and its value is an int in which a better hand is larger and a tie is
 * equal. The two exhaustive tests build their hands from the shared Bits table, while the others
 * parse text or draw random cards.
 */
using DevServer.Poker;

namespace Tools.Tests.Poker;

public sealed class EvaluatorTests
{
    /// <summary>
    /// Worked out once, so the innermost loops only join ready bits.
    /// </summary>
    private static readonly ulong[] Bits = Enumerable.Range(0, 52).Select(i => Cards.Bit((byte)i)).ToArray();

    [Fact]
    public void Every_seven_card_hand_falls_into_the_known_class_counts()
    {
        // Index 9 counts the royal flushes (also counted as straight flushes).
        var total = new long[10];
        // The 1326 pairs of lowest cards are the units of parallel work. Pairs whose second card
        // is 47 or higher leave no room for five more cards, and their loops end at once.
        var pairs = (from a in Enumerable.Range(0, 52) from b in Enumerable.Range(a + 1, 51 - a) select (a, b)).ToArray();
        Parallel.ForEach(pairs, () => new long[10], (p, _, counts) =>
        {
            var mab = Bits[p.a] | Bits[p.b];
            // Cards are picked in rising order, and each limit leaves room for the cards still to
            // come, so each set of seven turns up exactly once.
            for (var c = p.b + 1; c < 48; c++)
            {
                var mc = mab | Bits[c];
                for (var d = c + 1; d < 49; d++)
                {
                    var md = mc | Bits[d];
                    for (var e = d + 1; e < 50; e++)
                    {
                        var me = md | Bits[e];
                        for (var f = e + 1; f < 51; f++)
                        {
                            var mf = me | Bits[f];
                            for (var g = f + 1; g < 52; g++)
                            {
                                var v = HandEvaluator.Evaluate(mf | Bits[g]);
                                counts[v >> HandValue.CategoryShift]++;
                                // The bits above the low 16 hold the class and, in four bits below
                                // it, the top rank. A straight flush with top rank 12 is the royal
                                // one.
                                if (v >> 16 == ((int)HandCategory.StraightFlush << 4 | 12)) counts[9]++;
                            }
                        }
                    }
                }
            }

            return counts;
        }, counts =>
        {
            // Each worker counts into its own array, so the lock is taken only when a worker is
            // done and adds its counts to the total.
            lock (total)
                for (var i = 0; i < total.Length; i++) total[i] += counts[i];
        });

        // 52 choose 7 is 133,784,560. Index 9 is left out of the sum because its 4,324 royal
        // flushes are already among the 41,584 straight flushes.
        Assert.Equal(133_784_560, total[..9].Sum());
        Assert.Equal(
            [23_294_460, 58_627_800, 31_433_400, 6_461_620, 6_180_020, 4_047_644, 3_473_184, 224_848, 41_584, 4_324],
            total);
    }

    [Fact]
    public void Five_card_hands_have_7462_distinct_ranks_spread_over_the_classes()
    {
        // The set keeps one entry per value, so suits that make no difference must give the same
        // number: 2,598,960 hands shrink to 7462 values.
        var seen = new HashSet<int>();
        for (var a = 0; a < 52; a++)
            for (var b = a + 1; b < 52; b++)
                for (var c = b + 1; c < 52; c++)
                    for (var d = c + 1; d < 52; d++)
                        for (var e = d + 1; e < 52; e++)
                            seen.Add(HandEvaluator.Evaluate(Bits[a] | Bits[b] | Bits[c] | Bits[d] | Bits[e]));

        Assert.Equal(7462, seen.Count);
        // Ordered from high card up to straight flush. The ten straights run from five high to ace
        // high, and so do the ten straight flushes.
        var perClass = seen.GroupBy(HandValue.Category).OrderBy(g => g.Key).Select(g => g.Count()).ToArray();
        Assert.Equal([1277, 2860, 858, 858, 10, 1277, 156, 156, 10], perClass);
    }

    [Fact]
    public void The_fast_evaluator_agrees_with_the_naive_one_on_random_hands_of_five_to_seven()
    {
        var random = new Random(7);
        for (var k = 0; k < 60_000; k++)
        {
            // Cycles through 5, 6 and 7 cards, 20,000 hands of each size. The fixed seed brings a
            // failing hand back on the next run.
            var n = 5 + k % 3;
            var cards = Enumerable.Range(0, 52).OrderBy(_ => random.Next()).Take(n).Select(i => (byte)i).ToArray();
            Assert.True(HandEvaluator.Evaluate(cards) == NaiveEvaluator.Evaluate(cards), Cards.Text(cards));
        }
    }

    [Theory]
    [InlineData("Ah 2d 3c 4s 5h", "2h 3d 4c 5s 6h", -1)] // the wheel is the lowest straight
    [InlineData("As 2s 3s 4s 5s", "Ks Qs Js 9s 8s", 1)] // a steel wheel beats a flush
    [InlineData("Ts Js Qs Ks As 2d 3c", "9s Ts Js Qs Ks 2d 3c", 1)]
    [InlineData("Ah Ad Kc Kd 7s", "Ah Ad Kc Kd 6s", 1)] // two pair, kicker
    [InlineData("Ah Ad Kc Kd 7s 7c 2h", "Ah Ad Kc Kd 7s 3c 2h", 0)] // the third pair only counts as a kicker
    [InlineData("7h 7d 7c 2s 2h 2d Ac", "7h 7d 7c 2s 2h 3d Ac", 0)] // two trips make the same full house as trips and a pair
    [InlineData("9c 9d 9h 9s Ac Kd 2h", "9c 9d 9h 9s Ad 3d 2h", 0)]
    [InlineData("Kc Kd 4h 4s 2c 2d 8h", "Kc Kd 4h 4s 8c 3d 2h", 0)]
    [InlineData("2c 3c 5c 7c 9c Ac Kd", "2c 3c 5c 7c 8c Ac Kd", 1)] // flushes compare all five cards
    [InlineData("Qh Qd 9c 8s 4h 3d 2c", "Qh Qd 9c 8s 5h 3d 2c", -1)] // pair, third kicker
    public void Hands_compare_as_players_expect(string first, string second, int expected)
    {
        var a = HandEvaluator.Evaluate(Cards.ParseMany(first));
        var b = HandEvaluator.Evaluate(Cards.ParseMany(second));
        // Only the sign matters, as the distance between two values carries no meaning here.
        Assert.Equal(expected, Math.Sign(a.CompareTo(b)));
        Assert.Equal(NaiveEvaluator.Evaluate(Cards.ParseMany(first)), a);
    }

    [Theory]
    [InlineData("As Kd Qh Jc Ts 2d 3c", "straight")]
    [InlineData("As Ks Qs Js Ts 2d 3c", "royal flush")]
    [InlineData("2c 2d 2h 2s 3c", "four of a kind")]
    [InlineData("Ac Kd 7h 5s 3c 2d", "high card")]
    public void Hands_are_named_by_their_class(string cards, string name) =>
        Assert.Equal(name, HandValue.Describe(HandEvaluator.Evaluate(Cards.ParseMany(cards))));

    /// <summary>
    /// Too few cards, a card given twice and a rank that does not exist. Either the parser or the
    /// evaluator may throw, and any exception type will do.
    /// </summary>
    [Theory]
    [InlineData("As Kd Qh Jc")]
    [InlineData("As As Qh Jc Ts")]
    [InlineData("As Kd Qh Jc 1s")]
    public void Wrong_hands_are_refused(string cards) =>
        Assert.ThrowsAny<Exception>(() => HandEvaluator.Evaluate(Cards.ParseMany(cards)));
}
