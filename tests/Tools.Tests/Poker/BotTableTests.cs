/*
 * Plays bots against each other on a simulated clock and checks that chips are conserved and that
 * finished hands can be replayed. Each test steps a TableRunner, drains the table's events and
 * keeps the records from HandEnded. The records then go through JSON into HandReplay.Run, whose
 * Difference is null when the replay matches. Table and bots draw from separately seeded random
 * sources, so a run can be repeated exactly.
 */
using DevServer.Poker;

namespace Tools.Tests.Poker;

public sealed class BotTableTests
{
    [Fact]
    public void A_table_of_bots_plays_10000_hands_with_every_chip_accounted_for_and_every_hand_replays_the_same()
    {
        var config = new TableConfig { Seats = 6, SmallBlind = 50, BigBlind = 100, Ante = 10, MinBuyIn = 1000, MaxBuyIn = 4000 };
        var table = new Table(3, config, new SeededRandomSource(11), seed: 11);
        var runner = new TableRunner(table, TableTiming.Instant, new SeededRandomSource(12));
        runner.AddBots(6, 0);
        var lines = new List<string>();
        int showdowns = 0, sidePots = 0, splits = 0, allIns = 0;
        long now = 1_700_000_000_000;
        while (lines.Count < 10_000)
        {
            runner.Step(now);
            now += 7;
            foreach (var e in table.TakeEvents())
            {
                // Other events are skipped, since only a finished hand carries a record to check.
                if (e is not HandEnded { Record: var r }) continue;
                Assert.Equal(table.ChipsBroughtIn - table.ChipsTakenOut, table.ChipsInPlay);
                Assert.Equal(r.Players.Sum(p => p.Stack), r.Result.Sum(p => p.Stack));
                // What the winners receive must add up to the pot exactly, so an odd chip lost or
                // invented in a split fails here.
                Assert.Equal(r.Pots.Sum(p => p.Amount), r.Pots.Sum(p => p.Winners.Sum(w => w.Amount)));
                Assert.True(r.Seeded);
                showdowns += r.Shown.Count > 0 ? 1 : 0;
                sidePots += r.Pots.Count > 1 ? 1 : 0;
                splits += r.Pots.Any(p => p.Winners.Count > 1) ? 1 : 0;
                allIns += r.Actions.Any(a => a.Action == "allin") ? 1 : 0;
                lines.Add(r.ToJsonLine());
            }
        }

        // The bots play a real game: showdowns, all-ins, side pots and split pots all happen.
        Assert.InRange(showdowns, 1000, 9000);
        Assert.True(allIns > 100 && sidePots > 20 && splits > 20, $"all-ins {allIns}, side pots {sidePots}, splits {splits}");

        // Replaying from the parsed text rather than from the live record also tests that the JSON
        // keeps what a replay needs. Three differences are enough for a readable failure.
        var differences = lines.Select(l => HandReplay.Run(HandRecord.FromJson(l)).Difference).Where(d => d != null).Take(3).ToList();
        Assert.Empty(differences);
    }

    [Fact]
    public void The_same_seed_deals_the_same_hands_and_another_seed_others()
    {
        // Plays until at least 50 hands have ended and returns one string per hand, its deck and
        // its outcome, so that equal lists mean equal cards and equal play.
        static List<string> Play(int seed)
        {
            var table = new Table(1, new TableConfig(), new SeededRandomSource(seed), seed);
            var runner = new TableRunner(table, TableTiming.Instant, new SeededRandomSource(seed + 1));
            runner.AddBots(6, 0);
            var decks = new List<string>();
            for (long now = 0; decks.Count < 50; now++)
            {
                runner.Step(now);
                decks.AddRange(table.TakeEvents().OfType<HandEnded>().Select(e => string.Join(' ', e.Record.Deck) + "|" + e.Record.OutcomeJson()));
            }

            return decks;
        }

        Assert.Equal(Play(9), Play(9));
        Assert.NotEqual(Play(9)[0], Play(10)[0]);
    }

    [Fact]
    public void A_replay_finds_a_changed_record()
    {
        var table = new Table(1, new TableConfig(), new SeededRandomSource(5), seed: 5);
        var runner = new TableRunner(table, TableTiming.Instant, new SeededRandomSource(6));
        runner.AddBots(4, 0);
        HandRecord? record = null;
        // Goes on until a hand reaches a showdown; the ?? keeps the previous record when a step
        // ends no hand.
        for (long now = 0; record == null || record.Shown.Count == 0; now++)
        {
            runner.Step(now);
            record = table.TakeEvents().OfType<HandEnded>().Select(e => e.Record).LastOrDefault() ?? record;
        }

        Assert.Null(HandReplay.Run(HandRecord.FromJson(record.ToJsonLine())).Difference);
        var wrongStack = HandRecord.FromJson(record.ToJsonLine());
        // One chip too many in a single final stack must be enough to be noticed.
        wrongStack.Result[0].Stack += 1;
        Assert.NotNull(HandReplay.Run(wrongStack).Difference);
        var wrongAction = HandRecord.FromJson(record.ToJsonLine());
        wrongAction.Actions.Last(a => a.Action is "call" or "check" or "bet" or "raise").Action = "fold";
        Assert.NotNull(HandReplay.Run(wrongAction).Difference);
    }
}
