using System.Text.Json;
using System.Text.RegularExpressions;
using DevServer;
using DevServer.Poker;
using DevServer.Tables;

namespace EndToEnd.Tests.Client;

/// <summary>
/// The built client, headless, plays at a bot table of the development server, driven by the policy script: a guest
/// login, a table joined from the lobby, then three whole hands with the player dealt in (checking and calling, a
/// raise, a fold). After every hand the client's view of the stacks and pots equals the server's hand history.
/// </summary>
public sealed partial class TablePlayProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("client-table-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    internal static string PolicyFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, "scripts", "table-policy.lua");
            if (File.Exists(f) && File.Exists(Path.Combine(dir.FullName, "PokerShell.slnx"))) return f;
        }

        throw new FileNotFoundException("scripts/table-policy.lua was not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"^TABLE hand (\d+) dealt (true|false) stacks ([0-9:,]*) pots ([0-9,]*)$")]
    private static partial Regex HandLine();

    [GeneratedRegex(@"^\[error\] .*(WebSocket|socket|connection|heartbeat)", RegexOptions.IgnoreCase)]
    private static partial Regex DropError();

    private sealed record ClientHand(long Hand, bool Dealt, Dictionary<int, long> Stacks, long[] Pots);

    private static List<ClientHand> ClientHands(string output) =>
    [
        .. output.Split('\n').Select(l => HandLine().Match(l.Trim())).Where(m => m.Success).Select(m => new ClientHand(
            long.Parse(m.Groups[1].Value),
            m.Groups[2].Value == "true",
            m.Groups[3].Value.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split(':'))
                .ToDictionary(p => int.Parse(p[0]), p => long.Parse(p[1])),
            [.. m.Groups[4].Value.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(long.Parse)])),
    ];

    private DevServerHost BotTable(string data, int actionClockMs = 20_000) => DevServerHost.Start(new DevServerOptions
    {
        Port = 0,
        Log = null,
        Tables = new TableOptions
        {
            Tables = 1,
            BotsPerTable = 3,
            Seed = 7,
            History = true,
            DataFolder = data,
            Config = new TableConfig { ActionClockMs = actionClockMs },
            Timing = new TableTiming { BotThinkMinMs = 20, BotThinkMaxMs = 80, HandPauseMs = 300 },
        },
    });

    private static Dictionary<long, JsonElement> History(string data)
    {
        var file = Assert.Single(Directory.GetFiles(Path.Combine(data, "hands"), "table-1.jsonl", SearchOption.AllDirectories));
        return File.ReadAllLines(file).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .ToDictionary(r => r.GetProperty("hand").GetInt64());
    }

    /// <summary>Every hand the client saw to its end has the stacks and pots of the server's record of it.</summary>
    private static void SameAsHistory(IEnumerable<ClientHand> seen, Dictionary<long, JsonElement> records)
    {
        foreach (var hand in seen)
        {
            Assert.True(records.TryGetValue(hand.Hand, out var record), $"hand {hand.Hand} is not in the history");
            foreach (var r in record.GetProperty("result").EnumerateArray())
            {
                var seat = r.GetProperty("seat").GetInt32();
                Assert.True(hand.Stacks.TryGetValue(seat, out var stack), $"hand {hand.Hand}: the client does not show seat {seat}");
                Assert.Equal(r.GetProperty("stack").GetInt64(), stack);
            }

            var pots = record.GetProperty("pots").EnumerateArray().Select(p => p.GetProperty("amount").GetInt64()).ToArray();
            Assert.Equal(pots, hand.Pots);
        }
    }

    [Fact]
    public async Task A_dropped_connection_and_a_refused_move_leave_the_table_playing_on()
    {
        var data = Path.Combine(_dir, "server");
        using var server = BotTable(data);
        var script = Path.Combine(_dir, "play.lua");
        File.WriteAllText(script, "TablePolicy = { Hands = 3, Think = 0.3, Refuse = true }\n" + File.ReadAllText(PolicyFile()));
        using var client = RunningClient.Start(["--headless", "--server", server.BaseUrl, "--data-dir", Path.Combine(_dir, "client"), "--run-script", script]);

        // Once the refused raise is answered, in the middle of a hand the player is dealt into, every connection of the
        // server drops.
        Assert.True(client.WaitForLine("Table refused", TimeSpan.FromMinutes(3)), client.Output);
        await server.Game.CloseAllAsync("the test drops the connection").WaitAsync(TimeSpan.FromSeconds(30));
        var finished = client.WaitForExit(TimeSpan.FromMinutes(5));
        Assert.True(finished, "the client did not finish its hands:\n" + client.Output);
        var output = client.Output;
        Assert.True(client.ExitCode == 0, output);
        Assert.DoesNotContain("[exception]", output);
        Assert.DoesNotContain("Lua error", output);
        // The dropped link may be reported by the network layer; any other error is a fault.
        Assert.DoesNotContain(output.Split('\n').Select(l => l.Trim()), l => l.StartsWith("[error]", StringComparison.Ordinal) && !DropError().IsMatch(l));

        // The refused raise: the server's reason, and the turn went on with a real move.
        Assert.Matches(@"Table refused 10325 code 7: .+", output);
        var refusedAt = output.IndexOf("Table refused 10325", StringComparison.Ordinal);
        Assert.Matches(@"Table act hand \d+ action [1-6]", output[refusedAt..]);

        // The banner, the login again, the table drawn from the server's state, and the hands played on.
        var lost = output.IndexOf("Table: connection lost, reconnecting", StringComparison.Ordinal);
        Assert.True(lost >= 0, output);
        var restored = output.IndexOf("Table restored hand", lost, StringComparison.Ordinal);
        Assert.True(restored > lost, output);
        Assert.Contains("POLICY played 3 hands", output[restored..]);
        SameAsHistory(ClientHands(output[restored..]), History(data));
    }

    [Fact]
    public void A_player_whose_clock_runs_out_sits_out_and_is_dealt_in_again_after_I_m_back()
    {
        var data = Path.Combine(_dir, "server");
        // A clock shorter than the player's thinking: every turn of the player runs out.
        using var server = BotTable(data, actionClockMs: 800);
        var script = Path.Combine(_dir, "play.lua");
        File.WriteAllText(script, "TablePolicy = { Hands = 2, Think = 5 }\n" + File.ReadAllText(PolicyFile()));
        using var client = RunningClient.Start(["--headless", "--server", server.BaseUrl, "--data-dir", Path.Combine(_dir, "client"), "--run-script", script]);
        Assert.True(client.WaitForExit(TimeSpan.FromMinutes(5)), "the client did not finish two hands:\n" + client.Output);
        var output = client.Output;
        Assert.True(client.ExitCode == 0, output);
        Assert.DoesNotContain("Lua error", output);
        Assert.DoesNotContain("[exception]", output);

        // Sat out by the clock in the first dealt hand, back with "I'm back", dealt in again later.
        var dealt = ClientHands(output).Where(h => h.Dealt).ToList();
        Assert.Equal(2, dealt.Count);
        var back = Regex.Match(output, @"Table sit back hand (\d+)");
        Assert.True(back.Success, output);
        Assert.Contains("POLICY back from sitting out", output);
        Assert.InRange(long.Parse(back.Groups[1].Value), dealt[0].Hand, dealt[1].Hand - 1);

        // The server's history: the clock acted for the player in the first dealt hand, and the second was dealt to them.
        var records = History(data);
        SameAsHistory(ClientHands(output), records);
        var first = records[dealt[0].Hand];
        var seat = first.GetProperty("players").EnumerateArray().Single(p => !p.GetProperty("bot").GetBoolean()).GetProperty("seat").GetInt32();
        Assert.Contains(first.GetProperty("actions").EnumerateArray(),
            a => a.GetProperty("seat").GetInt32() == seat && a.TryGetProperty("timeout", out var t) && t.GetBoolean());
        Assert.Contains(records[dealt[1].Hand].GetProperty("players").EnumerateArray(), p => !p.GetProperty("bot").GetBoolean());
    }

    [Fact]
    public void Three_hands_played_by_the_rules_leave_the_client_s_stacks_and_pots_equal_to_the_server_s_history()
    {
        var data = Path.Combine(_dir, "server");
        using var server = BotTable(data);
        var script = Path.Combine(_dir, "play.lua");
        File.WriteAllText(script, "TablePolicy = { Plan = { \"call\", \"raise\", \"fold\" }, Hands = 3, Think = 0.3 }\n" + File.ReadAllText(PolicyFile()));

        using var client = RunningClient.Start(["--headless", "--server", server.BaseUrl, "--data-dir", Path.Combine(_dir, "client"), "--run-script", script]);
        Assert.True(client.WaitForExit(TimeSpan.FromMinutes(5)), "the client did not finish three hands:\n" + client.Output);
        var output = client.Output;
        Assert.True(client.ExitCode == 0, output);
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("[exception]", output);
        Assert.DoesNotContain("Table refused", output);
        Assert.Contains("POLICY played 3 hands", output);

        // The three moves of the plan were made, one per dealt hand.
        var dealt = ClientHands(output).Where(h => h.Dealt).ToList();
        Assert.Equal(3, dealt.Count);
        Assert.Matches($@"POLICY hand {dealt[0].Hand} (check|call \d+)", output);
        Assert.Matches($@"POLICY hand {dealt[1].Hand} raise to \d+", output);
        Assert.Matches($@"POLICY hand {dealt[2].Hand} fold", output);

        // Every hand the client saw to its end, compared with the server's record of it.
        var records = History(data);
        var seen = ClientHands(output);
        Assert.True(seen.Count >= 3);
        SameAsHistory(seen, records);

        // The player took part as the history has it: in the three dealt hands, with the moves the plan made.
        long Uid(JsonElement record) => record.GetProperty("players").EnumerateArray().Single(p => !p.GetProperty("bot").GetBoolean()).GetProperty("uid").GetInt64();
        int SeatOf(JsonElement record) => record.GetProperty("players").EnumerateArray().Single(p => !p.GetProperty("bot").GetBoolean()).GetProperty("seat").GetInt32();
        string[] Moves(JsonElement record) =>
        [
            .. record.GetProperty("actions").EnumerateArray().Where(a => a.GetProperty("seat").GetInt32() == SeatOf(record))
                .Select(a => a.GetProperty("action").GetString()!),
        ];
        Assert.All(dealt, h => Assert.NotEqual(0, Uid(records[h.Hand])));
        var first = Moves(records[dealt[0].Hand]);
        Assert.True(first.Any(m => m is "check" or "call") || output.Contains($"POLICY hand {dealt[0].Hand} fold to"), string.Join(",", first));
        Assert.DoesNotContain(first, m => m is "raise" or "bet");
        Assert.Contains(Moves(records[dealt[1].Hand]), m => m is "raise" or "bet" or "allin");
        Assert.Contains("fold", Moves(records[dealt[2].Hand]));
    }
}
