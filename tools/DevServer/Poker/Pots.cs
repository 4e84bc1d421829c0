namespace DevServer.Poker;

/// <summary>A pot: its chips and the seats that can win it.</summary>
public sealed record Pot(long Amount, IReadOnlyList<int> Eligible);

/// <summary>A pot as it was won: its chips, the seats that could win it, and each winner's share.</summary>
public sealed record PotResult(long Amount, IReadOnlyList<int> Eligible, IReadOnlyList<(int Seat, long Amount)> Winners);

/// <summary>Main and side pots from what each player put in, and their sharing out.</summary>
public static class Pots
{
    /// <summary>
    /// The pots, main pot first: one level per all-in amount of a player still in, each holding everyone's chips up
    /// to that level (folded players' chips count but they win nothing). Chips above the highest amount of a player
    /// still in join the last pot.
    /// </summary>
    public static List<Pot> Build(IReadOnlyList<long> contributed, IReadOnlyList<bool> live)
    {
        var levels = new SortedSet<long>();
        long top = 0;
        for (var i = 0; i < contributed.Count; i++)
        {
            if (!live[i] || contributed[i] <= 0) continue;
            levels.Add(contributed[i]);
            top = Math.Max(top, contributed[i]);
        }

        var pots = new List<Pot>();
        long previous = 0;
        foreach (var level in levels)
        {
            long amount = 0;
            var eligible = new List<int>();
            for (var i = 0; i < contributed.Count; i++)
            {
                var c = contributed[i];
                var upper = level == top ? c : Math.Min(c, level);
                amount += Math.Max(0, upper - previous);
                if (live[i] && c >= level) eligible.Add(i);
            }

            previous = level;
            if (amount == 0) continue;
            if (pots.Count > 0 && pots[^1].Eligible.SequenceEqual(eligible))
                pots[^1] = pots[^1] with { Amount = pots[^1].Amount + amount };
            else
                pots.Add(new Pot(amount, eligible));
        }

        return pots;
    }

    /// <summary>
    /// Shares each pot among its eligible seats with the best value (higher wins); chips that do not divide go one
    /// at a time to the winners nearest the button's left, clockwise.
    /// </summary>
    public static List<PotResult> Award(IReadOnlyList<Pot> pots, IReadOnlyDictionary<int, int> values, int button, int seats)
    {
        var results = new List<PotResult>();
        foreach (var pot in pots)
        {
            var best = pot.Eligible.Max(s => values.TryGetValue(s, out var v) ? v : -1);
            var winners = pot.Eligible.Where(s => (values.TryGetValue(s, out var v) ? v : -1) == best)
                .OrderBy(s => (s - button - 1 + 2 * seats) % seats)
                .ToList();
            var share = pot.Amount / winners.Count;
            var odd = pot.Amount % winners.Count;
            var shares = winners.Select((s, i) => (s, share + (i < odd ? 1 : 0))).ToList();
            results.Add(new PotResult(pot.Amount, pot.Eligible, shares));
        }

        return results;
    }
}
