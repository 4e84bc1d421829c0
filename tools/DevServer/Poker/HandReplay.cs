/*
 * Rebuilds a table from a hand record, drives it through the recorded decisions and reports the
 * first mismatch as text. Run works in stages, each resting on the one before: check the terms,
 * lists and deck, seat the players, start the hand on the recorded deck, feed in the decisions,
 * then compare. A stage that fails returns at once with the record it was given as Replayed; only
 * after the hand has ended is Replayed the table's own record.
 */
namespace DevServer.Poker;

/// <summary>
/// Plays a recorded hand again through the table: the same players and stacks, positions and deck, the recorded
/// decisions in order; then compares every action (blinds, antes and returns included) and the outcome.
/// </summary>
public static class HandReplay
{
    /// <summary>The hand as played again, and the first difference from the record (null when there is none).</summary>
    public sealed record Outcome(HandRecord Replayed, string? Difference);

    public static Outcome Run(HandRecord record)
    {
        var config = new TableConfig
        {
            Seats = record.Seats,
            SmallBlind = record.SmallBlind,
            BigBlind = record.BigBlind,
            Ante = record.Ante,
            MinBuyIn = record.BigBlind,
            MaxBuyIn = TableConfig.MaxChips,
        };
        if (config.Check() is { } problem) return new Outcome(record, "the table's terms: " + problem);
        // Must come before the deck and player checks below, which use these lists without null
        // tests.
        if (Missing(record) is { } missing) return new Outcome(record, missing);
        if (record.Deck.Count != Cards.DeckSize) return new Outcome(record, $"the deck has {record.Deck.Count} cards");
        byte[] deck;
        try
        {
            deck = record.Deck.Select(Cards.Parse).ToArray();
        }
        catch (FormatException e)
        {
            return new Outcome(record, "the deck: " + e.Message);
        }

        if (!Deck.IsComplete(deck)) return new Outcome(record, "the deck does not hold each card once");
        var table = new Table(record.Table, config, new SeededRandomSource(0), record.Seed);
        foreach (var p in record.Players)
        {
            // The range tests come before the index, and IsEmpty also turns away a second player
            // recorded at the same seat.
            if (p.Seat < 0 || p.Seat >= config.Seats || !table.Seats[p.Seat].IsEmpty || p.Stack <= 0 || p.Stack > TableConfig.MaxChips)
                return new Outcome(record, $"player at seat {p.Seat} cannot be seated");
            table.Restore(p.Seat, new Player(p.Uid, p.Name ?? "", p.Bot), p.Stack);
        }

        bool Seated(int seat) => seat >= 0 && seat < config.Seats && !table.Seats[seat].IsEmpty;
        // The button needs only a seat in range, which may be empty, while a blind needs a seated
        // player; -1 passes for the small blind alone.
        if (record.Button < 0 || record.Button >= config.Seats || !Seated(record.BigBlindSeat) || (record.SmallBlindSeat != -1 && !Seated(record.SmallBlindSeat)))
            return new Outcome(record, $"the positions (button {record.Button}, small blind {record.SmallBlindSeat}, big blind {record.BigBlindSeat}) do not fit the players");

        var start = record.Start.ToUnixTimeMilliseconds();
        if (!table.StartHand(start, deck, new Table.Positions(record.Button, record.SmallBlindSeat, record.BigBlindSeat), record.Hand))
            return new Outcome(record, "the hand does not start");
        foreach (var (a, i) in record.Actions.Select((a, i) => (a, i)))
        {
            var kind = TableNames.Action(a.Action);
            if (kind == null) return new Outcome(record, $"action {i + 1}: unknown action '{a.Action}'");
            // The table makes these moves itself, so they are only compared afterwards. Skipping
            // them before the HandRunning test lets a return stand after the last decision.
            if (kind is ActionKind.SmallBlind or ActionKind.BigBlind or ActionKind.Ante or ActionKind.Return) continue;
            var now = start + a.T;
            if (!table.HandRunning) return new Outcome(record, $"action {i + 1} ({a.Action} by seat {a.Seat}): the hand is already over");
            Refusal? refused;
            if (kind == ActionKind.Fold && a.Seat != table.ToAct) refused = table.Stand(a.Seat, now); // left the table mid-hand
            else refused = table.Act(a.Seat, kind.Value, kind is ActionKind.Bet or ActionKind.Raise ? a.To : 0, now, a.Timeout);
            if (refused != null) return new Outcome(record, $"action {i + 1} ({a.Action} by seat {a.Seat}) refused: {refused}");
        }

        var ended = table.TakeEvents().OfType<HandEnded>().FirstOrDefault();
        if (ended == null) return new Outcome(record, "the recorded actions do not finish the hand");
        var replayed = ended.Record;
        var want = record.Actions.Select(Key).ToList();
        var got = replayed.Actions.Select(Key).ToList();
        // Runs to the longer list's end, so an extra action on either side shows against
        // "nothing".
        for (var i = 0; i < Math.Max(want.Count, got.Count); i++)
        {
            var w = i < want.Count ? want[i] : "nothing";
            var g = i < got.Count ? got[i] : "nothing";
            if (w != g) return new Outcome(replayed, $"action {i + 1}: recorded {w}, replayed {g}");
        }

        // Compared as text, so list order counts, and returns are included with their times.
        var a1 = record.OutcomeJson();
        var a2 = replayed.OutcomeJson();
        return new Outcome(replayed, a1 == a2 ? null : $"outcome: recorded {a1}, replayed {a2}");
    }

    // A hand-edited line may leave out or null what a replay needs.
    private static string? Missing(HandRecord r)
    {
        // Contains finds null entries within a list. Board, Shown, Pots and Result are not
        // checked, as they are only serialized for the comparison.
        if (r.Players is null || r.Players.Contains(null!)) return "the record's players are missing";
        if (r.Deck is null || r.Deck.Contains(null!)) return "the record's deck is missing";
        if (r.Actions is null || r.Actions.Contains(null!)) return "the record's actions are missing";
        return null;
    }

    /// <summary>
    /// Time and Timeout are left out, so they make no difference between actions here.
    /// </summary>
    private static string Key(RecordedAction a) => $"{a.Stage} seat {a.Seat} {a.Action} {a.Amount} to {a.To}";
}
