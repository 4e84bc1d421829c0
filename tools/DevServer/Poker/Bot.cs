namespace DevServer.Poker;

/// <summary>
/// A bot's decision: it knows its own cards and what every player sees. It estimates its chance to win at
/// showdown against the players still in by dealing out the unknown cards a few hundred times, compares it with
/// the price of calling (pot odds), and bets for value, calls, checks, folds or now and then bluffs; later
/// positions play a little looser.
/// </summary>
public static class Bot
{
    public const int Samples = 150;

    public static (ActionKind Kind, long Amount) Decide(Table table, int seat, IRandomSource random)
    {
        var legal = table.Legal(seat);
        if (legal.Seat < 0) return (ActionKind.Fold, 0);
        var me = table.Seats[seat];
        var opponents = table.Seats.Count(s => s.InHand && !s.Folded && s.Index != seat);
        var equity = Equity(me.Hole, table.Board, Math.Clamp(opponents, 1, 4), random);

        // Against n players an even share is 1/(n+1): strength above 1 is better than average.
        var strength = equity * (opponents + 1);
        var pot = table.PotTotal;
        var toCall = legal.CallAmount;
        var odds = toCall == 0 ? 0 : (double)toCall / (pot + toCall);
        var late = Lateness(table, seat);
        var roll = random.NextDouble();

        if (legal.CanBet || legal.CanRaise)
        {
            var value = strength > 1.7 - 0.2 * late || (equity > 0.8 && strength > 1.2);
            var bluff = toCall == 0 && roll < 0.04 + 0.08 * late;
            if (value || bluff)
            {
                var size = (long)(pot * (0.5 + 0.4 * random.NextDouble()));
                var to = table.CurrentBet + Math.Max(size, legal.MinTo - table.CurrentBet);
                if (to >= legal.MaxTo * 0.85) return (ActionKind.AllIn, 0);
                return (legal.CanBet ? ActionKind.Bet : ActionKind.Raise, Math.Clamp(to, legal.MinTo, legal.MaxTo));
            }
        }

        if (legal.CanCheck) return (ActionKind.Check, 0);
        if (legal.CanCall && equity >= odds + 0.04 - 0.03 * late) return (ActionKind.Call, 0);
        // A small price is paid with a fair hand.
        if (legal.CanCall && toCall <= table.Config.BigBlind && strength > 0.9 - 0.2 * late) return (ActionKind.Call, 0);
        if (legal.CanCall && toCall >= me.Stack && equity >= odds) return (ActionKind.Call, 0);
        return (ActionKind.Fold, 0);
    }

    /// <summary>0 for the first to act after the button, 1 for the button: how many still act after this seat, turned around.</summary>
    private static double Lateness(Table table, int seat)
    {
        var n = table.Seats.Count;
        var live = table.Seats.Where(s => s.InHand && !s.Folded).Select(s => s.Index).ToList();
        if (live.Count <= 1 || table.Button < 0) return 0.5;
        var order = live.OrderBy(i => (i - table.Button - 1 + 2 * n) % n).ToList();
        return (double)order.IndexOf(seat) / (order.Count - 1);
    }

    /// <summary>The share of the pot won on average against <paramref name="opponents"/> random hands.</summary>
    public static double Equity(IReadOnlyList<byte> hole, IReadOnlyList<byte> board, int opponents, IRandomSource random)
    {
        Span<byte> rest = stackalloc byte[Cards.DeckSize];
        ulong known = 0;
        foreach (var c in hole) known |= Cards.Bit(c);
        foreach (var c in board) known |= Cards.Bit(c);
        var n = 0;
        for (byte c = 0; c < Cards.DeckSize; c++)
            if ((known & Cards.Bit(c)) == 0) rest[n++] = c;

        var boardMask = 0UL;
        foreach (var c in board) boardMask |= Cards.Bit(c);
        var mine = Cards.Bit(hole[0]) | Cards.Bit(hole[1]);
        var missing = 5 - board.Count;
        var need = missing + 2 * opponents;
        double won = 0;
        for (var k = 0; k < Samples; k++)
        {
            // A partial shuffle: the first cards of the rest are the ones dealt.
            for (var i = 0; i < need; i++)
            {
                var j = i + random.Next(n - i);
                (rest[i], rest[j]) = (rest[j], rest[i]);
            }

            var full = boardMask;
            for (var i = 0; i < missing; i++) full |= Cards.Bit(rest[i]);
            var my = HandEvaluator.Evaluate(full | mine);
            var ties = 1;
            var lost = false;
            for (var o = 0; o < opponents && !lost; o++)
            {
                var theirs = HandEvaluator.Evaluate(full | Cards.Bit(rest[missing + 2 * o]) | Cards.Bit(rest[missing + 2 * o + 1]));
                if (theirs > my) lost = true;
                else if (theirs == my) ties++;
            }

            if (!lost) won += 1.0 / ties;
        }

        return won / Samples;
    }
}
