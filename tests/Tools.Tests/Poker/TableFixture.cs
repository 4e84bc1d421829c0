/*
 * Sets up a table in a known state and drives a hand on it, failing the test at once when a step
 * is refused. A test calls NewTable, then With to seat players, Start to deal a stacked deck from
 * chosen positions, and Do for each action. Start gets its deck from DeckFor, which reads the
 * seats, so players must be seated first.
 */
using DevServer.Poker;

namespace Tools.Tests.Poker;

/// <summary>Tables with chosen players, positions and cards, for playing hands step by step.</summary>
public static class TableFixture
{
    public static Table NewTable(int seats = 6, long smallBlind = 50, long bigBlind = 100, long ante = 0) =>
        new(1, new TableConfig { Seats = seats, SmallBlind = smallBlind, BigBlind = bigBlind, Ante = ante, MinBuyIn = 100, MaxBuyIn = 100_000, ActionClockMs = 1000 },
            new SeededRandomSource(1));

    public static Table With(Table table, params (int Seat, long Stack)[] players)
    {
        // Ids start at 1000 to keep clear of the small ones that tests give to their own
        // newcomers.
        foreach (var (seat, stack) in players) table.Restore(seat, new Player(1000 + seat, "p" + seat, false), stack);
        return table;
    }

    /// <summary>
    /// A deck that deals <paramref name="holes"/> (seat → two cards) and the board: first cards one at a time
    /// clockwise from the button's left, then the second ones, then burn, flop, burn, turn, burn, river.
    /// </summary>
    public static byte[] DeckFor(Table table, int button, Dictionary<int, string> holes, string board)
    {
        var n = table.Seats.Count;
        // Runs from the seat after the button round to the button itself: button 4 of six seats
        // gives 5, 0, 1, 2, 3, 4, less the seats that are empty or have no chips.
        var order = Enumerable.Range(1, n).Select(k => (button + k) % n).Where(i => !table.Seats[i].IsEmpty && table.Seats[i].Stack > 0).ToList();
        var free = new List<byte>(Enumerable.Range(0, 52).Select(i => (byte)i));
        var hand = holes.ToDictionary(h => h.Key, h => Cards.ParseMany(h.Value));
        var boardCards = Cards.ParseMany(board);
        // Named cards leave the free list before any filler is taken, so no card can appear twice.
        foreach (var c in hand.Values.SelectMany(x => x).Concat(boardCards)) free.Remove(c);
        var deck = new List<byte>();
        byte Take() { var c = free[0]; free.RemoveAt(0); return c; }
        for (var round = 0; round < 2; round++)
            foreach (var i in order)
                deck.Add(hand.TryGetValue(i, out var h) ? h[round] : Take());
        for (var k = 0; k < 5; k++)
        {
            // Burns one card before the flop (k = 0), the turn (3) and the river (4).
            if (k is 0 or 3 or 4) deck.Add(Take());
            deck.Add(k < boardCards.Length ? boardCards[k] : Take());
        }

        deck.AddRange(free);
        return [.. deck];
    }

    public static void Start(Table table, int button, int smallBlind, int bigBlind, Dictionary<int, string>? holes = null, string board = "2c 3d 8h 9s Jd")
    {
        var deck = DeckFor(table, button, holes ?? [], board);
        Assert.True(table.StartHand(0, deck, new Table.Positions(button, smallBlind, bigBlind)));
    }

    public static void Do(Table table, int seat, ActionKind kind, long amount = 0)
    {
        // Act returns null when it accepts an action, otherwise the refusal, which goes into the
        // failure message.
        var refused = table.Act(seat, kind, amount, 10);
        Assert.True(refused == null, $"seat {seat} {kind} {amount}: {refused}");
    }

    public static long[] Stacks(Table table) => table.Seats.Select(s => s.Stack).ToArray();
}
