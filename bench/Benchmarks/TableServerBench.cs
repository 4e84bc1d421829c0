using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServer;
using DevServer.Poker;
using DevServer.Tables;

namespace Benchmarks;

/// <summary>
/// 200 tables of six bots that act at once, on a development server in this process: the time for 1,000 hands
/// across them (hands per second), with the process's CPU time per hand printed at the end; and, under that load,
/// one action's round trip from a WebSocket client seated at table 1 (its request out, its action back), whose
/// median and 99th percentile are printed at the end.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class TableServerBench
{
    public const int Tables = 200;
    public const int Hands = 1000;

    private DevServerHost _server = null!;
    private string _data = null!;
    private ClientWebSocket? _ws;
    private readonly List<double> _trips = [];
    private int _seat = -1;
    private int _id;
    private long _hands;
    private TimeSpan _cpu;

    private DevServerHost StartServer(int bots)
    {
        Engine.Log.EchoToConsole = false;
        _data = Path.Combine(Path.GetTempPath(), "pokershell-bench-tables-" + Environment.ProcessId);
        return DevServerHost.Start(new DevServerOptions
        {
            Port = 0,
            Log = null,
            Tables = new TableOptions
            {
                Tables = Tables,
                BotsPerTable = bots,
                Seed = 1,
                History = true,
                StartingChips = 10_000_000,
                // The client at table 1 acts at every turn of a table of instant bots, far above a person's pace:
                // the flood guard would drop its actions and leave it waiting for its clock.
                FloodBurst = 1_000_000,
                FloodPerSecond = 1_000_000,
                DataFolder = _data,
                Timing = TableTiming.Instant,
                // Deep stacks: the client at table 1 folds and checks through hundreds of hands without going broke.
                Config = new TableConfig { Seats = 6, ActionClockMs = 600_000, MaxBuyIn = 1_000_000 },
            },
        });
    }

    private long HandsPlayed() => _server.Game.Tables.Tables.Sum(t => t.Summary.HandNo);

    [GlobalSetup(Target = nameof(Play1000Hands))]
    public void SetupHands() => _server = StartServer(6);

    [Benchmark]
    public long Play1000Hands()
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var start = HandsPlayed();
        long now;
        while ((now = HandsPlayed()) - start < Hands) Thread.Sleep(1);
        _cpu += Process.GetCurrentProcess().TotalProcessorTime - cpu;
        _hands += now - start;
        return now;
    }

    [GlobalSetup(Target = nameof(ActionRoundTrip))]
    public void SetupRoundTrip()
    {
        _server = StartServer(5);
        _ws = new ClientWebSocket();
        _ws.ConnectAsync(new Uri(_server.GameUrl), CancellationToken.None).GetAwaiter().GetResult();
        Send(10133, 1, Encoding.UTF8.GetBytes("""{"account":"bench","password":"x"}"""));
        var sit = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(sit, 1);
        sit[4] = 255;
        BinaryPrimitives.WriteInt64BigEndian(sit.AsSpan(5), 1_000_000);
        Send(10323, 0, sit);
        while (_seat < 0)
        {
            var (code, body) = Receive();
            if (code != TableMessages.State) continue;
            // The state ends with yourSeat, the own cards (a count, then 0 or 2 cards) and takingSeat.
            var seat = body[^3] == 0 && body[^2] == 0 ? body[^4] : body[^6];
            if (seat != 255) _seat = seat;
        }
    }

    public const int TripsPerInvoke = 10;

    /// <summary>Ten times: waits for our turn, then times a check or fold (so the chips last) until our action comes back.</summary>
    [Benchmark(OperationsPerInvoke = TripsPerInvoke)]
    public double ActionRoundTrip()
    {
        var last = 0.0;
        for (var i = 0; i < TripsPerInvoke; i++) last = OneTrip();
        return last;
    }

    private double OneTrip()
    {
        while (true)
        {
            var (code, body) = Receive();
            if (code != TableMessages.Turn || body[12] != _seat) continue;
            var mask = body[^5];
            var act = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(act, 1);
            act[4] = (mask & 2) != 0 ? (byte)2 : (byte)1;
            var sent = Stopwatch.GetTimestamp();
            Send(10325, 0, act);
            while (true)
            {
                (code, body) = Receive();
                if (code == TableMessages.Action && body[12] == _seat && body[13] is 1 or 2)
                {
                    var ms = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
                    _trips.Add(ms);
                    return ms;
                }
            }
        }
    }

    private void Send(short code, byte decode, byte[] body)
    {
        var p = new Packet();
        p.BeginPacket(code);
        p.SetDecode(decode);
        p.writeUtf8(body);
        p.EndPacket();
        p.SetPacketId(_id++);
        _ws!.SendAsync(p.GetData(), WebSocketMessageType.Binary, true, CancellationToken.None).GetAwaiter().GetResult();
    }

    private readonly byte[] _buffer = new byte[1 << 20];

    private (short Code, byte[] Body) Receive()
    {
        var used = 0;
        while (true)
        {
            var r = _ws!.ReceiveAsync(_buffer.AsMemory(used), CancellationToken.None).AsTask().GetAwaiter().GetResult();
            used += r.Count;
            if (r.EndOfMessage) break;
        }

        return (BinaryPrimitives.ReadInt16BigEndian(_buffer.AsSpan(12)), _buffer[15..used]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_hands > 0)
            Console.WriteLine($"// TableServerBench: {_hands} hands on {Tables} tables, CPU {_cpu.TotalMilliseconds / _hands * 1000:F1} us per hand");
        if (_trips.Count > 0)
        {
            var sorted = _trips.Order().ToArray();
            Console.WriteLine($"// TableServerBench: {sorted.Length} round trips, median {sorted[sorted.Length / 2]:F3} ms, p99 {sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)]:F3} ms");
        }

        _ws?.Dispose();
        _server.Dispose();
        try
        {
            Directory.Delete(_data, true);
        }
        catch (IOException)
        {
        }
    }
}
