using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Client;
using Engine;

namespace Benchmarks;

/// <summary>
/// A frame of the sample game's table, headless, with the client put together as its boot does (offline, the
/// packaged content, the real scripts): nine seats, each with a bet of twenty chips that drop and settle by physics,
/// and the win effect playing on one seat; then the same table once the chips rest. Besides the mean that
/// BenchmarkDotNet reports per frame, the median and 99th percentile of the single frames are printed at the end.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 12)]
public class TableFrameBench
{
    public const int SettleFrames = 120;
    public const int Seats = 9;

    private HeadlessDriver _driver = null!;
    private ShellHost _host = null!;
    private string _root = "";
    private readonly List<double> _frameMs = [];

    private void Compose()
    {
        Log.EchoToConsole = false;
        _root = Path.Combine(Path.GetTempPath(), "pokershell-bench-table-" + Environment.ProcessId);
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
        var options = ClientOptions.Parse(["--offline", "--headless", "--data-dir", _root], out var error) ?? throw new InvalidOperationException(error);
        AppInfo.ResetForNewRun();
        AppInfo.Configure(options.DataDir!);
        _driver = new HeadlessDriver();
        _host = Boot.Compose(_driver, options);
        Pump(() => _host.Modules.MediatorOf("Login")?.ViewManager is { IsShow: true });
        // Offline the login would try the packaged game server again every few seconds; a table in play has its link up.
        Lua("GameLink.Url = nil GameLink.StopWait()");

        // A table of nine bots in a hand, watched; its scene and seats laid out.
        Lua("""
            Table.Open({ tableId = 1, seats = 9, smallBlind = 50, bigBlind = 100, ante = 0 })
            UIManager.Instance:SendNotification("Login", "CLOSE_VIEW", nil, 0)
            UIManager.Instance:SendNotification("Table", "SHOW_VIEW", nil, 0)
            """);
        Pump(() => Lua("return TableData.Layout ~= nil and TableData.Visible") is true);
        Lua("""
            local seats = {}
            for pos = 0, 8 do
                seats[#seats + 1] = { pos = pos, uid = -(pos + 1), chips = 10000, folded = false, bet = 0, state = 1, bot = true, connected = true, cards = 2 }
            end
            Table.OnState({ tableId = 1, stage = 1, pot = 0, board = {}, seats = seats, seatCount = 9, handNo = 1, button = 0,
                smallBlindSeat = 1, bigBlindSeat = 2, smallBlind = 50, bigBlind = 100, ante = 0, minBuyIn = 2000, maxBuyIn = 10000,
                pots = {}, turn = 255, callAmount = 0, minRaiseTo = 0, maxRaiseTo = 0, actions = 0, clockMs = 0, clockTotalMs = 20000,
                yourSeat = 255, hole = {} })
            function BenchBets()
                for pos = 0, 8 do
                    TableData.Seats[pos].bet = 9999
                    TableScene.Bet(pos, 9999)
                end
                TableView.Win(4, 22382)
            end
            """);
        // The chip model and pictures arrive once; from then on a bet is built at once from the pool.
        Lua("BenchBets()");
        Pump(() => Lua("return Table.CountBets()") is 9.0);
        Frames(300);
    }

    private object? Lua(string chunk) => _host.Scripts.LuaState!.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _driver.Frame(1f / 60f);
    }

    private void Pump(Func<bool> done)
    {
        var end = DateTime.UtcNow.AddSeconds(120);
        while (!done())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("the table did not come up");
            _driver.Frame(1f / 60f);
            Thread.Sleep(1);
        }
    }

    [GlobalSetup]
    public void Setup() => Compose();

    /// <summary>The nine stacks built again and the win effect started: the frames that follow see the chips drop and settle.</summary>
    [IterationSetup(Target = nameof(Settling))]
    public void Bet()
    {
        World.Current = _driver.World;
        Lua("BenchBets()");
    }

    /// <summary>One frame (per operation) of the two seconds in which 180 chips fall, pile up and come to rest, with the win effect playing.</summary>
    [Benchmark(OperationsPerInvoke = SettleFrames)]
    public void Settling()
    {
        for (var i = 0; i < SettleFrames; i++) Timed();
    }

    /// <summary>One frame of the table once every chip rests.</summary>
    [Benchmark]
    public void AtRest() => Timed();

    private void Timed()
    {
        var t = Stopwatch.GetTimestamp();
        _driver.Frame(1f / 60f);
        _frameMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frameMs.Count > 0)
        {
            var sorted = _frameMs.Order().ToArray();
            double At(double p) => sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * p) - 1, 0, sorted.Length - 1)];
            Console.WriteLine($"// TableFrameBench: {sorted.Length} frames: median {At(0.5):F3} ms, p99 {At(0.99):F3} ms, max {sorted[^1]:F3} ms");
        }

        _host.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
