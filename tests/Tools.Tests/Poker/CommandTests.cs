using DevServer;
using DevServer.Poker;

namespace Tools.Tests.Poker;

public sealed class CommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("replay-tests-").FullName;

    [Fact]
    public void Hand_rank_prints_each_hands_class_and_value_and_says_what_is_wrong_with_a_bad_line()
    {
        var output = new StringWriter();
        var status = HandRankCommand.Run(new StringReader("As Kd Qh Jc Ts 2d 3c\nah kh qh jh th\n\n2c 2d\n7h 7d 7c 2s 2h 9c\nAs As Kd Qh Jc\n"), output);
        Assert.Equal(1, status);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal([$"straight {HandEvaluator.Evaluate(Cards.ParseMany("As Kd Qh Jc Ts"))}", $"royal flush {HandEvaluator.Evaluate(Cards.ParseMany("Ah Kh Qh Jh Th"))}"], lines[..2]);
        Assert.StartsWith("invalid: a hand has 5 to 7 cards", lines[2]);
        Assert.StartsWith("full house ", lines[3]);
        Assert.Equal("invalid: As appears twice", lines[4]);
        Assert.Equal(0, HandRankCommand.Run(new StringReader("2c 3c 4c 5c 7d\n"), new StringWriter()));
    }

    [Fact]
    public void Replay_reruns_every_hand_or_one_and_fails_on_a_difference()
    {
        var table = new Table(2, new TableConfig(), new SeededRandomSource(3), seed: 3);
        var runner = new TableRunner(table, TableTiming.Instant, new SeededRandomSource(4));
        runner.AddBots(5, 0);
        var records = new List<HandRecord>();
        for (long now = 0; records.Count < 30; now++)
        {
            runner.Step(now);
            records.AddRange(table.TakeEvents().OfType<HandEnded>().Select(e => e.Record));
        }

        var file = Path.Combine(_dir, "hands.jsonl");
        File.WriteAllLines(file, records.Select(r => r.ToJsonLine()));
        var output = new StringWriter();
        Assert.Equal(0, ReplayCommand.Run([file], output, TextWriter.Null));
        Assert.Contains("30 hands replayed: 30 the same, 0 different", output.ToString());

        output = new StringWriter();
        Assert.Equal(0, ReplayCommand.Run([file, records[7].Hand.ToString()], output, TextWriter.Null));
        Assert.StartsWith($"hand {records[7].Hand} table 2: same;", output.ToString());

        records[12].Result[0].Stack -= 5;
        File.WriteAllLines(file, records.Select(r => r.ToJsonLine()).Append("{not json"));
        output = new StringWriter();
        Assert.Equal(1, ReplayCommand.Run([file], output, TextWriter.Null));
        Assert.Contains($"hand {records[12].Hand} table 2: DIFFERS: outcome", output.ToString());
        Assert.Contains("line 31: not a hand record", output.ToString());

        Assert.Equal(2, ReplayCommand.Run([Path.Combine(_dir, "none.jsonl")], TextWriter.Null, TextWriter.Null));
        Assert.Equal(2, ReplayCommand.Run([file, "x"], TextWriter.Null, TextWriter.Null));
        Assert.Equal(2, ReplayCommand.Run([file, "99999"], TextWriter.Null, TextWriter.Null));
    }

    public void Dispose() => Directory.Delete(_dir, true);
}
