/*
 * Runs the hand-rank and replay commands in process and checks their exit status and printed text.
 * Hand-rank reads hands from a reader, while replay reads a file of JSON lines, which the tests
 * make by letting bots play and then damage on purpose. In these cases status 0 means that all
 * went well, 1 that some line or hand was bad, and 2 that the replay command could not find what
 * it was asked for or read its argument.
 */
using DevServer;
using DevServer.Poker;

namespace Tools.Tests.Poker;

public sealed class CommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own
    /// directory, which Dispose deletes with its files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("replay-tests-").FullName;

    [Fact]
    public void Hand_rank_prints_each_hands_class_and_value_and_says_what_is_wrong_with_a_bad_line()
    {
        var output = new StringWriter();
        // Six lines go in and five come out, because the blank one is skipped. The four-card line
        // and the repeated As are reported in place without stopping the run, but they turn the
        // status into 1.
        var status = HandRankCommand.Run(new StringReader("As Kd Qh Jc Ts 2d 3c\nah kh qh jh th\n\n2c 2d\n7h 7d 7c 2s 2h 9c\nAs As Kd Qh Jc\n"), output);
        Assert.Equal(1, status);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The seven-card line must print the value of its best five cards, As Kd Qh Jc Ts, and the
        // lower-case line that of the same cards in capitals.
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
        // A second argument picks one hand by its number, not by its place in the file.
        Assert.Equal(0, ReplayCommand.Run([file, records[7].Hand.ToString()], output, TextWriter.Null));
        Assert.StartsWith($"hand {records[7].Hand} table 2: same;", output.ToString());

        records[12].Result[0].Stack -= 5;
        // The file now has 30 records, of which the one at index 12 is five chips short, and then
        // a line that is no JSON. That line is number 31, as lines are counted from one.
        File.WriteAllLines(file, records.Select(r => r.ToJsonLine()).Append("{not json"));
        output = new StringWriter();
        Assert.Equal(1, ReplayCommand.Run([file], output, TextWriter.Null));
        Assert.Contains($"hand {records[12].Hand} table 2: DIFFERS: outcome", output.ToString());
        Assert.Contains("line 31: not a hand record", output.ToString());

        // Three ways to get status 2: a file that does not exist, a hand number that does not
        // parse, and a number that no record in the file has.
        Assert.Equal(2, ReplayCommand.Run([Path.Combine(_dir, "none.jsonl")], TextWriter.Null, TextWriter.Null));
        Assert.Equal(2, ReplayCommand.Run([file, "x"], TextWriter.Null, TextWriter.Null));
        Assert.Equal(2, ReplayCommand.Run([file, "99999"], TextWriter.Null, TextWriter.Null));
    }

    [Theory]
    [InlineData("\"deck\":null", "the record's deck is missing")]
    [InlineData("\"players\":null", "the record's players are missing")]
    [InlineData("\"actions\":[null]", "the record's actions are missing")]
    [InlineData("\"button\":77", "the positions (button 77")]
    [InlineData("\"bigBlindSeat\":5", "do not fit the players")]
    [InlineData("\"players\":[{\"seat\":0,\"stack\":4000000000000000000}]", "player at seat 0 cannot be seated")]
    public void Replay_reports_a_hand_edited_record_it_cannot_play_and_goes_on_with_the_next(string edit, string expected)
    {
        // With three seats, numbered 0 to 2, the edits to button 77 and big blind seat 5 name
        // seats that the table lacks.
        var table = new Table(1, new TableConfig { Seats = 3 }, new SeededRandomSource(3), seed: 3);
        var runner = new TableRunner(table, TableTiming.Instant, new SeededRandomSource(4));
        runner.AddBots(3, 0);
        var records = new List<HandRecord>();
        for (long now = 0; records.Count < 2; now++)
        {
            runner.Step(now);
            records.AddRange(table.TakeEvents().OfType<HandEnded>().Select(e => e.Record));
        }

        var json = System.Text.Json.Nodes.JsonNode.Parse(records[0].ToJsonLine())!.AsObject();
        // Splitting into at most two parts cuts at the first colon only, so a value with colons of
        // its own, such as the players array, stays whole.
        var (name, value) = edit.Split(':', 2) is [var n, var v] ? (n.Trim('"'), v) : throw new ArgumentException(edit);
        json[name] = System.Text.Json.Nodes.JsonNode.Parse(value);
        var file = Path.Combine(_dir, "edited.jsonl");
        // The untouched second record shows that the command goes on after the bad one: it must be
        // the one counted as the same.
        File.WriteAllLines(file, [json.ToJsonString(), records[1].ToJsonLine()]);
        var output = new StringWriter();
        Assert.Equal(1, ReplayCommand.Run([file], output, TextWriter.Null));
        Assert.Contains($"hand {records[0].Hand} table 1: DIFFERS: ", output.ToString());
        Assert.Contains(expected, output.ToString());
        Assert.Contains("2 hands replayed: 1 the same, 1 different", output.ToString());
    }

    public void Dispose() => Directory.Delete(_dir, true);
}
