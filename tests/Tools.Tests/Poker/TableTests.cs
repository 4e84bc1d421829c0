/*
 * Plays short scripted hands on a Table to pin down its rules for betting, pots, blinds, time
 * limits, seating and buy-ins. The tests seat players and act through TableFixture, then read the
 * table's properties and the events that TakeEvents hands over and removes. Unless a test says
 * otherwise the blinds are 50 and 100 without an ante, and raise amounts are the total bet on the
 * street, not the increase. Refusals come back as values with a code, and null means accepted.
 */
using DevServer.Poker;
using static Tools.Tests.Poker.TableFixture;

namespace Tools.Tests.Poker;

public sealed class TableTests
{
    [Fact]
    public void Three_all_ins_of_different_sizes_and_a_fold_make_a_main_pot_and_two_side_pots()
    {
        var t = With(NewTable(), (0, 1000), (1, 3000), (2, 5000), (3, 10_000), (4, 10_000));
        // The shorter the stack, the better the hand: aces for 1000, kings for 3000, queens for
        // one of the big stacks. So each pot gets a different winner.
        Start(t, 4, 0, 1, new() { [0] = "As Ah", [1] = "Ks Kh", [2] = "7c 2d", [3] = "Qs Qh", [4] = "9c 8c" }, "2c 5d 9h Jd 3s");
        Do(t, 2, ActionKind.AllIn);
        Do(t, 3, ActionKind.Call);
        Do(t, 4, ActionKind.Call);
        Do(t, 0, ActionKind.AllIn);
        Do(t, 1, ActionKind.AllIn);
        Assert.Equal(Stage.Flop, t.Stage);
        // Only seats 3 and 4 still have chips, so this bet has one possible caller. When seat 4
        // folds, nobody is left to act and the board runs out.
        Do(t, 3, ActionKind.Bet, 2000);
        Do(t, 4, ActionKind.Fold);

        var events = t.TakeEvents();
        var record = events.OfType<HandEnded>().Single().Record;
        // Nobody called the 2000, so it goes back to seat 3 and is part of no pot.
        Assert.Contains(record.Actions, a => a is { Action: "return", Seat: 3, Amount: 2000 });
        var pots = events.OfType<PotsAwarded>().Single().Pots;
        // Five players put in 1000 each for 5000, four of them another 2000 each for 8000, and
        // three a further 2000 each for 6000.
        Assert.Equal([5000L, 8000, 6000], pots.Select(p => p.Amount));
        // Seat 4 folded after paying 5000, so its chips are in all three pots but it can win none
        // of them.
        Assert.Equal([[0, 1, 2, 3], [1, 2, 3], [2, 3]], pots.Select(p => p.Eligible.ToArray()));
        Assert.Equal([[(0, 5000L)], [(1, 8000L)], [(3, 6000L)]], pots.Select(p => p.Winners.ToArray()));
        Assert.Equal([5000L, 8000, 0, 11_000, 5000, 0], Stacks(t));
        Assert.Equal(29_000, t.ChipsInPlay);
    }

    [Fact]
    public void A_tied_pot_is_split_and_the_odd_chip_goes_to_the_first_winner_left_of_the_button()
    {
        var t = With(NewTable(smallBlind: 25, bigBlind: 50), (0, 1000), (1, 1000), (2, 1000));
        // The board is a royal flush, so both players left in at the end hold the same hand,
        // whatever their own cards.
        Start(t, 0, 1, 2, new() { [0] = "2h 3h", [2] = "4d 5d" }, "As Ks Qs Js Ts");
        Do(t, 0, ActionKind.Call);
        Do(t, 1, ActionKind.Fold);
        Do(t, 2, ActionKind.Check);
        for (var street = 0; street < 3; street++)
        {
            Do(t, 2, ActionKind.Check);
            Do(t, 0, ActionKind.Check);
        }

        var pot = t.TakeEvents().OfType<PotsAwarded>().Single().Pots.Single();
        // Seats 0 and 2 paid 50 each and seat 1 folded its small blind of 25. Half of 125 is 62
        // with one chip over, and seat 2 comes before seat 0 when counting from button 0.
        Assert.Equal(125, pot.Amount);
        Assert.Equal([(2, 63L), (0, 62L)], pot.Winners);
        Assert.Equal([1012L, 975, 1013, 0, 0, 0], Stacks(t));
    }

    /// <summary>
    /// Values are given for seats 4, 5 and 0 in that order, and a higher one wins. In the third
    /// case 101 chips are split between two winners, 50 each, and seat 4 gets the odd chip as the
    /// first of them after button 0.
    /// </summary>
    [Theory]
    [InlineData(100, 3, "9 9 9", "4:34 5:33 0:33")] // three ways: seats 4, 5 and 0 follow button 3 in that order
    [InlineData(100, 5, "9 9 9", "0:34 4:33 5:33")]
    [InlineData(101, 0, "9 9 1", "4:51 5:50")]
    [InlineData(7, 4, "1 9 1", "5:7")]
    public void Pots_are_shared_among_the_best_hands_with_odd_chips_clockwise_from_the_button(long amount, int button, string values, string shares)
    {
        var v = values.Split(' ').Select(int.Parse).ToArray();
        var byseat = new Dictionary<int, int> { [4] = v[0], [5] = v[1], [0] = v[2] };
        var result = Pots.Award([new Pot(amount, [0, 4, 5])], byseat, button, 6).Single();
        Assert.Equal(shares, string.Join(' ', result.Winners.Select(w => $"{w.Seat}:{w.Amount}")));
    }

    [Fact]
    public void The_minimum_raise_is_the_last_full_raise_and_a_short_all_in_does_not_reopen_the_betting()
    {
        // Seat 1 has just enough to go over the opening raise to 300 but not enough for a full
        // raise on top of it, which would be to 500.
        var t = With(NewTable(seats: 3), (0, 10_000), (1, 450), (2, 10_000));
        Start(t, 0, 1, 2);
        Assert.Equal(TableError.BelowMinimum, t.Act(0, ActionKind.Raise, 199, 10)!.Code);
        Assert.Equal(200, t.Legal(0).MinTo);
        Do(t, 0, ActionKind.Raise, 300);                    // a raise of 200
        Assert.Equal(450, t.Legal(1).MinTo);                 // 500 would be the next full raise; the stack makes it 450
        Do(t, 1, ActionKind.AllIn);                          // to 450: short by 50
        var bigBlind = t.Legal(2);
        Assert.True(bigBlind.CanRaise);                      // had not acted yet
        Assert.Equal(650, bigBlind.MinTo);                   // 450 + the last full raise of 200
        Do(t, 2, ActionKind.Call);
        var opener = t.Legal(0);
        // Seat 0 has already acted and faces only 150 more, less than the full raise of 200, so it
        // may just call or fold. Going all in is barred too, since with its stack that would be a
        // raise.
        Assert.False(opener.CanRaise);
        Assert.False(opener.CanAllIn);
        Assert.Equal(150, opener.CallAmount);
        Assert.Equal(TableError.IllegalAction, t.Act(0, ActionKind.Raise, 2000, 10)!.Code);
        Assert.Equal(TableError.IllegalAction, t.Act(0, ActionKind.AllIn, 0, 10)!.Code);
        Do(t, 0, ActionKind.Call);

        Assert.Equal(Stage.Flop, t.Stage);
        // Seat 1 comes first after the button but is all in, so the action starts with seat 2.
        Assert.Equal(2, t.ToAct);
        Assert.Equal(TableError.BelowMinimum, t.Act(2, ActionKind.Bet, 99, 10)!.Code); // a bet is at least the big blind
        Do(t, 2, ActionKind.Bet, 100);
        Assert.Equal(TableError.BelowMinimum, t.Act(0, ActionKind.Raise, 199, 10)!.Code);
        // Seat 0 put 450 in before the flop and has 9550 left, so 9551 is one chip too many.
        Assert.Equal(TableError.AboveStack, t.Act(0, ActionKind.Raise, 9551, 10)!.Code);
        Do(t, 0, ActionKind.Raise, 9550);                    // all in by amount
        Assert.Equal(0, t.Seats[0].Stack);
    }

    [Fact]
    public void Heads_up_the_button_posts_the_small_blind_acts_first_before_the_flop_and_last_after_it()
    {
        var t = With(NewTable(), (1, 5000), (4, 5000));
        var lastButton = -1;
        for (var hand = 0; hand < 4; hand++)
        {
            // Without given positions the table places the button itself, which is what this test
            // is about.
            Assert.True(t.StartHand(hand * 100));
            var button = t.Button;
            // The two players sit at seats 1 and 4, with empty seats between them that the blinds
            // must skip.
            var other = button == 1 ? 4 : 1;
            Assert.Equal((button, other), (t.SmallBlindSeat, t.BigBlindSeat));
            Assert.Equal(50, t.Seats[button].StreetBet);
            Assert.Equal(button, t.ToAct);
            Do(t, button, ActionKind.Call);
            Do(t, other, ActionKind.Check);
            Assert.Equal(other, t.ToAct);
            Do(t, other, ActionKind.Bet, 100);
            // The fold ends the hand, so that the next StartHand can be accepted.
            Do(t, button, ActionKind.Fold);
            t.TakeEvents();
            // The button must change hands from one deal to the next; the first deal has none
            // before it to compare with.
            if (hand > 0) Assert.NotEqual(lastButton, button);
            lastButton = button;
        }
    }

    /// <summary>
    /// A leaving seat of -1 means that nobody leaves, and an expected small blind of -1 that nobody
    /// posts it. The hand before has button 0, small blind 1 and big blind 2, so the next big blind
    /// is due at seat 3.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, 2, 3)] // nobody leaves: everything moves one seat
    [InlineData(1, 1, 2, 3)] // the last small blind leaves: the button stays on the empty seat (dead button)
    [InlineData(2, 1, -1, 3)] // the last big blind leaves: no small blind this hand (dead small blind)
    [InlineData(3, 1, 2, 0)] // the next big blind leaves: the big blind goes on to the next player
    public void The_big_blind_moves_one_player_on_and_the_button_and_small_blind_follow_it_dead_when_needed(
        int leaves, int button, int smallBlind, int bigBlind)
    {
        var t = With(NewTable(seats: 4), (0, 5000), (1, 5000), (2, 5000), (3, 5000));
        Start(t, 0, 1, 2);
        Do(t, 3, ActionKind.Fold);
        Do(t, 0, ActionKind.Fold);
        Do(t, 1, ActionKind.Fold);
        // The player leaves between the hands, after the folds have ended the first one, so the
        // seat is empty when the next positions are worked out.
        if (leaves >= 0) Assert.Null(t.Stand(leaves, 20));
        Assert.True(t.StartHand(30));
        Assert.Equal((button, smallBlind, bigBlind), (t.Button, t.SmallBlindSeat, t.BigBlindSeat));
        // The button rests on an empty seat only when the last small blind has left, because the
        // button is due at that seat next.
        Assert.Equal(leaves == 1, t.Seats[t.Button].IsEmpty);
    }

    [Fact]
    public void A_newcomer_waits_for_the_big_blind_and_the_blinds_go_on_after_a_dead_button()
    {
        // Every second seat is taken, so that the newcomer at seat 3 sits between two players and
        // the big blind needs two more hands to reach it.
        var t = With(NewTable(seats: 6), (0, 5000), (2, 5000), (4, 5000));
        Start(t, 0, 2, 4);
        // Sits down while a hand is running and so is not part of it.
        Assert.Null(t.Sit(3, new Player(77, "new", false), 5000, 5));
        Do(t, 0, ActionKind.Fold);
        Do(t, 2, ActionKind.Fold);
        Assert.True(t.StartHand(20)); // big blind 0, small blind 4, button 2: seat 3 sits between the button and the small blind
        Assert.Equal((2, 4, 0), (t.Button, t.SmallBlindSeat, t.BigBlindSeat));
        Assert.False(t.Seats[3].InHand);
        Do(t, 2, ActionKind.Fold);
        Do(t, 4, ActionKind.Fold);
        Assert.True(t.StartHand(30));
        // The big blind went from seat 0 to seat 2 and has still not come to seat 3, so the
        // newcomer is passed over once more.
        Assert.Equal((4, 0, 2), (t.Button, t.SmallBlindSeat, t.BigBlindSeat));
        Assert.False(t.Seats[3].InHand);
        Do(t, 4, ActionKind.Fold);
        Do(t, 0, ActionKind.Fold);
        Assert.True(t.StartHand(40)); // the big blind reaches seat 3
        Assert.Equal((0, 2, 3), (t.Button, t.SmallBlindSeat, t.BigBlindSeat));
        Assert.True(t.Seats[3].InHand);
    }

    /// <summary>
    /// Seat 0 is first to act, faces 100 and has 5000, so the least raise is to 200 and the most to
    /// 5000. A check is illegal while there is a bet to call, and a bet is illegal because the
    /// blind already counts as one. SmallBlind is a kind of action that the table records but a
    /// player may not choose.
    /// </summary>
    [Theory]
    [InlineData(3, ActionKind.Call, 0, TableError.NotYourTurn)]
    [InlineData(0, ActionKind.Raise, 150, TableError.BelowMinimum)]
    [InlineData(0, ActionKind.Raise, 5001, TableError.AboveStack)]
    [InlineData(0, ActionKind.Raise, -200, TableError.BadAmount)]
    [InlineData(0, ActionKind.Raise, 1_000_000_000_000_000, TableError.BadAmount)]
    [InlineData(9, ActionKind.Fold, 0, TableError.UnknownSeat)]
    [InlineData(-1, ActionKind.Fold, 0, TableError.UnknownSeat)]
    [InlineData(0, ActionKind.Check, 0, TableError.IllegalAction)]
    [InlineData(0, ActionKind.Bet, 300, TableError.IllegalAction)]
    [InlineData(0, (ActionKind)42, 0, TableError.IllegalAction)]
    [InlineData(0, ActionKind.SmallBlind, 0, TableError.IllegalAction)]
    public void A_refused_action_gets_its_reason_and_changes_nothing(int seat, ActionKind kind, long amount, TableError expected)
    {
        var t = With(NewTable(seats: 4), (0, 5000), (1, 5000), (2, 5000), (3, 5000));
        Start(t, 1, 2, 3);
        // Drops the events of the deal, so that the check for no events further down sees only
        // what the refused action raised.
        t.TakeEvents();
        var before = State(t);
        var refused = t.Act(seat, kind, amount, 10);
        Assert.Equal(expected, refused?.Code);
        Assert.False(string.IsNullOrWhiteSpace(refused!.Text));
        Assert.Equal(before, State(t));
        Assert.Empty(t.TakeEvents());
        Do(t, 0, ActionKind.Call); // the hand goes on
    }

    /// <summary>
    /// Puts the chips, bets and folds of the seats and the state of the betting into one string, so
    /// that one comparison covers them all and a failure shows which part moved.
    /// </summary>
    private static string State(Table t) =>
        string.Join(";", t.Seats.Select(s => $"{s.Stack}/{s.StreetBet}/{s.Contributed}/{s.Folded}")) + $"|{t.ToAct}|{t.CurrentBet}|{t.LastRaise}|{t.Stage}";

    [Fact]
    public void A_player_who_runs_out_of_time_checks_if_free_else_folds_and_sits_out()
    {
        var t = With(NewTable(seats: 3), (0, 5000), (1, 5000), (2, 5000));
        Start(t, 0, 1, 2);
        // One millisecond early nothing happens; at the deadline itself the time is up. The
        // deadline belongs to the player to act, so it is read again for the next one.
        Assert.False(t.TimeOut(t.Deadline - 1));
        Assert.True(t.TimeOut(t.Deadline));
        // Seat 0 faces the big blind of 100 and cannot check, so it is folded. Seat 2 has that
        // blind in already and is checked instead.
        Assert.True(t.Seats[0].Folded);
        Assert.True(t.Seats[0].SittingOut);
        Do(t, 1, ActionKind.Call);
        Assert.True(t.TimeOut(t.Deadline));
        Assert.Equal(Stage.Flop, t.Stage); // the big blind checked
        Assert.False(t.Seats[2].Folded);
        Assert.Contains(t.TakeEvents().OfType<ActionTaken>(), a => a is { Seat: 2, Kind: ActionKind.Check, TimedOut: true });

        // Sitting out: not dealt in until back.
        Do(t, 1, ActionKind.Bet, 100);
        Do(t, 2, ActionKind.Fold);
        // Seat 0 is sitting out, so the next hand needs both seats 1 and 2. Seat 2 also ran out of
        // time and is therefore set back to playing first.
        Assert.Null(t.SetSittingOut(2, false, 50));
        Assert.True(t.StartHand(100));
        Assert.False(t.Seats[0].InHand);
    }

    /// <summary>
    /// The limit of five minutes runs from the later of the two events, sitting out or losing the
    /// connection. Seat 0 drops at minute 10 and goes at 15; seat 1 sits out at minute 20 and goes
    /// at 25. Reaching the limit exactly is enough.
    /// </summary>
    [Fact]
    public void A_player_is_stood_up_once_both_away_and_sitting_out_for_the_away_limit()
    {
        const long minute = 60_000;
        var t = With(NewTable(seats: 3), (0, 5000), (1, 5000));
        // Sits out at time 0 while still connected. Counting from here would wrongly stand the
        // player up at the first check.
        Assert.Null(t.SetSittingOut(0, true, 0));
        t.SetConnected(0, false, 10 * minute); // sat out long ago, the connection drops only now
        t.StandAway(10 * minute + 1000, 5 * minute);
        Assert.False(t.Seats[0].IsEmpty);
        t.StandAway(15 * minute, 5 * minute);
        Assert.True(t.Seats[0].IsEmpty);

        // Away first, sitting out later: the time counts from sitting out.
        t.SetConnected(1, false, 0);
        Assert.Null(t.SetSittingOut(1, true, 20 * minute));
        t.StandAway(24 * minute, 5 * minute);
        Assert.False(t.Seats[1].IsEmpty);
        t.StandAway(25 * minute, 5 * minute);
        Assert.True(t.Seats[1].IsEmpty);
    }

    [Fact]
    public void Standing_up_in_a_hand_folds_it_and_frees_the_seat_when_it_ends_with_the_chips_counted_out()
    {
        var t = With(NewTable(seats: 3), (0, 5000), (1, 5000), (2, 5000));
        Start(t, 0, 1, 2);
        // Standing up is accepted although seat 0 is to act, and it folds the hand at once.
        Assert.Null(t.Stand(2, 5)); // the big blind, out of turn
        Assert.True(t.Seats[2].Folded);
        // The seat stays taken until the hand is over, since its blind of 100 is still in the pot.
        Assert.False(t.Seats[2].IsEmpty);
        Do(t, 0, ActionKind.Fold);
        Assert.True(t.Seats[2].IsEmpty);
        var left = t.TakeEvents().OfType<PlayerLeft>().Single();
        // Leaves with 5000 less the big blind. Seat 1 wins the pot and has 5100, so 10,100 chips
        // stay in play.
        Assert.Equal((2, 4900L), (left.Seat, left.Chips));
        Assert.Equal(t.ChipsBroughtIn - t.ChipsTakenOut, t.ChipsInPlay);
    }

    [Fact]
    public void A_player_all_in_who_stands_up_keeps_the_hand_and_leaves_with_what_it_wins()
    {
        var t = With(NewTable(seats: 3), (0, 5000), (1, 5000), (2, 1000));
        // Seat 2 gets the aces and the board helps nobody, so it surely wins the hand that it
        // stands up from.
        Start(t, 0, 1, 2, new() { [0] = "7c 2d", [1] = "8s 3h", [2] = "As Ah" }, "Kd 9c 5h 4s Jd");
        Do(t, 0, ActionKind.Call);
        Do(t, 1, ActionKind.Call);
        Do(t, 2, ActionKind.AllIn);
        Do(t, 0, ActionKind.Call);
        Do(t, 1, ActionKind.Call);
        Assert.Null(t.Stand(2, 20));
        // All its chips are in and it has no decision left to make, so standing up must not cost
        // it the hand.
        Assert.False(t.Seats[2].Folded);
        for (var street = 0; street < 3; street++)
        {
            Do(t, 1, ActionKind.Check);
            Do(t, 0, ActionKind.Check);
        }

        var events = t.TakeEvents();
        // Three players put in 1000 each, so there is one pot of 3000. The leaver takes all of it
        // along, not the empty stack it had when it stood up.
        Assert.Equal([(3000L, 2)], events.OfType<PotsAwarded>().Single().Pots.Select(p => (p.Amount, p.Winners.Single().Seat)));
        Assert.Equal((2, 3000L), events.OfType<PlayerLeft>().Select(l => (l.Seat, l.Chips)).Single());
        Assert.True(t.Seats[2].IsEmpty);
        Assert.Equal(t.ChipsBroughtIn - t.ChipsTakenOut, t.ChipsInPlay);
    }

    [Fact]
    public void Short_all_ins_that_add_up_to_a_full_raise_reopen_the_betting_only_for_those_facing_a_full_raise()
    {
        // The stacks of 250 and 320 are chosen so that both all-ins fall short of a full raise of
        // 100, while together they add 120 to the bet of 200.
        var t = With(NewTable(seats: 5), (0, 10_000), (1, 320), (2, 10_000), (3, 10_000), (4, 250));
        Start(t, 0, 1, 2);
        Do(t, 3, ActionKind.Raise, 200);  // a full raise of 100
        Do(t, 4, ActionKind.AllIn);       // to 250: 50 more, short
        Do(t, 0, ActionKind.Call);        // calls 250
        Do(t, 1, ActionKind.AllIn);       // the small blind to 320: 70 more, short again
        // The last full raise was 100, and the short all-ins do not change that, so the next raise
        // is to at least 320 + 100.
        Assert.Equal(420, t.Legal(2).MinTo);
        Do(t, 2, ActionKind.Call);

        // Seat 3 bet 200 and now faces 120 more: at least a full raise, so it may raise again.
        var opener = t.Legal(3);
        Assert.True(opener.CanRaise);
        Assert.Equal((120L, 420L), (opener.CallAmount, opener.MinTo));
        Do(t, 3, ActionKind.Call);

        // Seat 0 called 250 and faces only 70 more: call or fold.
        var caller = t.Legal(0);
        Assert.False(caller.CanRaise || caller.CanAllIn);
        Assert.Equal(TableError.IllegalAction, t.Act(0, ActionKind.Raise, 1000, 10)!.Code);
        Do(t, 0, ActionKind.Call);
        Assert.Equal(Stage.Flop, t.Stage);
    }

    [Fact]
    public void A_big_blind_short_of_chips_still_sets_the_price_of_the_round_and_the_rest_makes_a_side_pot()
    {
        // Seat 2 can post only 60 of its big blind of 100 and is all in from the start.
        var t = With(NewTable(seats: 3), (0, 5000), (1, 5000), (2, 60));
        Start(t, 0, 1, 2, new() { [0] = "Kc Kd", [1] = "Qc Qd", [2] = "Ac Ad" }, "2h 7s 9d 3c 4h");
        Assert.Equal(0, t.Seats[2].Stack);
        var first = t.Legal(0);
        // The others still have to call 100, not 60, and the least raise goes to 200, as if the
        // blind had been paid in full.
        Assert.Equal((100L, 200L), (first.CallAmount, first.MinTo));
        Do(t, 0, ActionKind.Call);
        Do(t, 1, ActionKind.Call);
        for (var street = 0; street < 3; street++)
        {
            Do(t, 1, ActionKind.Check);
            Do(t, 0, ActionKind.Check);
        }

        var pots = t.TakeEvents().OfType<PotsAwarded>().Single().Pots;
        // The main pot is 60 from each of three players, 180, and goes to the aces. The other 40
        // from seats 0 and 1 make 80, which goes to the kings.
        Assert.Equal([(180L, 2), (80L, 0)], pots.Select(p => (p.Amount, p.Winners.Single().Seat)));
    }

    /// <summary>
    /// Seat 2 had the big blind in the hand before, so whichever player is left beside it has to
    /// post the next one. If seat 2 itself leaves, the big blind goes on to seat 0.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1)] // the button leaves: the last big blind takes the button and the small blind
    [InlineData(1, 2, 0)] // the small blind leaves
    [InlineData(2, 1, 0)] // the big blind leaves: it goes on to the next player, the other one has the button
    public void Going_heads_up_nobody_posts_the_big_blind_twice_in_a_row(int leaves, int button, int bigBlind)
    {
        var t = With(NewTable(seats: 3), (0, 5000), (1, 5000), (2, 5000));
        Start(t, 0, 1, 2);
        Do(t, 0, ActionKind.Fold);
        Do(t, 1, ActionKind.Fold);
        Assert.Null(t.Stand(leaves, 20));
        Assert.True(t.StartHand(30));
        // With two players the button posts the small blind, so both positions are the same seat,
        // and that seat also acts first.
        Assert.Equal((button, button, bigBlind), (t.Button, t.SmallBlindSeat, t.BigBlindSeat));
        Assert.Equal(button, t.ToAct);
    }

    /// <summary>
    /// Seats 1, 2 and 3 reach the showdown behind button 0. After a river bet by seat 3 the order
    /// starts there and wraps round to seats 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(false, "1 2 3")] // checked down: the first player left of the button shows first
    [InlineData(true, "3 1 2")]  // the river's bettor shows first, then clockwise
    public void At_the_showdown_the_last_bettor_shows_first_else_the_first_player_left_of_the_button(bool riverBet, string order)
    {
        var t = With(NewTable(seats: 4), (0, 5000), (1, 5000), (2, 5000), (3, 5000));
        Start(t, 0, 1, 2);
        Do(t, 3, ActionKind.Call);
        Do(t, 0, ActionKind.Fold);
        Do(t, 1, ActionKind.Call);
        Do(t, 2, ActionKind.Check);
        for (var street = 0; street < 3; street++)
        {
            if (street == 2 && riverBet)
            {
                Do(t, 1, ActionKind.Check);
                Do(t, 2, ActionKind.Check);
                Do(t, 3, ActionKind.Bet, 100);
                Do(t, 1, ActionKind.Call);
                Do(t, 2, ActionKind.Call);
                // The second call ends the river and with it the hand, so the checks below would
                // be refused.
                break;
            }

            Do(t, 1, ActionKind.Check);
            Do(t, 2, ActionKind.Check);
            Do(t, 3, ActionKind.Check);
        }

        var shown = t.TakeEvents().OfType<ShowdownShown>().Single();
        Assert.Equal(order, string.Join(' ', shown.Hands.Select(h => h.Seat)));
    }

    [Fact]
    public void A_person_at_a_table_full_of_bots_takes_a_bots_seat_between_hands_and_bots_come_back_to_empty_seats()
    {
        var t = NewTable(seats: 3);
        var runner = new TableRunner(t, TableTiming.Instant, new SeededRandomSource(2));
        runner.AddBots(3, 0);
        // Chips in play must equal the chips brought in less those taken out after each change of
        // seats, also while a claim is waiting and its buy-in has been paid but is not yet at a
        // seat.
        void Balanced() => Assert.Equal(t.ChipsBroughtIn - t.ChipsTakenOut, t.ChipsInPlay);
        int Bots() => t.Seats.Count(s => s.Player is { IsBot: true });
        // Drops the events of seating the bots, so that the next look finds only the bot that made
        // way.
        t.TakeEvents();

        // Between hands the bot stands up at once.
        var ann = new Player(1, "ann", false);
        // The table has no empty seat, so this is the seat of a bot that will give way.
        var seat = t.SeatForNewcomer();
        Assert.Null(t.Sit(seat, ann, 5000, 0));
        Assert.Equal(seat, t.SeatOf(1));
        Assert.True(t.TakeEvents().OfType<PlayerLeft>().Single().Player.IsBot);
        Balanced();

        // In a hand the bot plays it out and the newcomer sits down when it ends; a claimed seat is no one else's.
        Assert.True(t.StartHand(10));
        var bob = new Player(2, "bob", false);
        var botSeat = t.SeatForNewcomer();
        Assert.True(t.Seats[botSeat].Player!.IsBot);
        Assert.Null(t.Sit(botSeat, bob, 3000, 10));
        // A waiting newcomer has no seat yet, only a claim, which is looked up separately.
        Assert.Equal((-1, botSeat), (t.SeatOf(2), t.TakingOver(2)));
        Assert.True(t.Seats[botSeat].InHand);
        Assert.Equal(TableError.SeatTaken, t.Sit(botSeat, new Player(3, "carl", false), 3000, 10)?.Code);
        Assert.Equal(TableError.AlreadySeated, t.Sit(t.SeatForNewcomer(), bob, 3000, 10)?.Code);
        Assert.Equal(TableError.SeatTaken, t.Sit(seat, new Player(3, "carl", false), 3000, 10)?.Code); // a person's seat
        Balanced();
        while (t.HandRunning) Do(t, t.ToAct, ActionKind.Fold);
        Assert.Equal(botSeat, t.SeatOf(2));
        Assert.Equal(3000, t.Seats[botSeat].Stack);
        // Two of the three bots have now made way, one for ann and one for bob.
        Assert.Equal(1, Bots());
        Balanced();

        // A claim given up takes its buy-in back.
        Assert.True(t.StartHand(100));
        // The bot that bob replaced has left since the last look, so its event is cleared to leave
        // only the one raised by giving up the claim.
        t.TakeEvents();
        var last = t.SeatForNewcomer();
        Assert.Null(t.Sit(last, new Player(3, "carl", false), 2500, 100));
        Assert.Null(t.CancelTakeOver(3));
        Assert.Equal((3L, 2500L), t.TakeEvents().OfType<PlayerLeft>().Select(l => (l.Player.Uid, l.Chips)).Single());
        // Once the claim is gone, the same bot's seat is on offer again.
        Assert.Equal(last, t.SeatForNewcomer());
        Balanced();

        // A person who leaves makes room, and a bot takes it again between hands.
        Assert.Null(t.Stand(seat, 110));
        for (long now = 120; Bots() < 2; now++) runner.Step(now);
        Assert.True(t.Seats[seat].Player!.IsBot);
        Balanced();
    }

    [Fact]
    public void Bots_come_back_when_the_last_person_leaves_a_heads_up_table_of_bots()
    {
        var t = NewTable(seats: 2);
        var runner = new TableRunner(t, TableTiming.Instant, new SeededRandomSource(4));
        runner.AddBots(2, 0);
        var seat = t.SeatForNewcomer();
        // Apply runs the call on the table and passes its result on, so null means that the table
        // accepted the change.
        Assert.Null(runner.Apply(0, x => x.Sit(seat, new Player(1, "ann", false), 5000, 0)));
        Assert.Null(runner.Apply(1, x => x.Stand(seat, 1)));

        // One bot alone cannot play, but the table still has a bot to bring back: the runner is due.
        Assert.Equal(2, runner.NextDue(2));
        runner.Step(2);
        Assert.Equal(2, t.Seats.Count(s => s.Player is { IsBot: true }));
    }

    /// <summary>
    /// The range is 100 to 100,000 and applies to the stack after the rebuy. 5000 + 95,000 just
    /// fits, one chip more does not, and 50 + 10 is still below the minimum. Amounts of zero or
    /// less are refused as such, whatever the stack.
    /// </summary>
    [Theory]
    [InlineData(5000, 95_001, TableError.BuyInRange)]
    [InlineData(50, 10, TableError.BuyInRange)]
    [InlineData(5000, 0, TableError.BadAmount)]
    [InlineData(5000, -5, TableError.BadAmount)]
    [InlineData(5000, 95_000, null)]
    public void Rebuys_keep_the_stack_within_the_buy_in_range(long stack, long amount, TableError? expected)
    {
        var t = With(NewTable(seats: 3), (0, stack));
        Assert.Equal(expected, t.Rebuy(0, amount)?.Code);
        // A refused rebuy must leave the stack as it was.
        Assert.Equal(expected == null ? stack + amount : stack, t.Seats[0].Stack);
    }
}
