using System.Diagnostics;
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServer;
using Engine;
using Scripting;

namespace Benchmarks;

/// <summary>
/// 10,000 echo requests to the development game server on loopback: queued on the WebSocket session in one
/// frame (built from a format and data as the scripts' requests are), sent in that frame's send step, every
/// answer decoded into a script table and posted, frames back to back until the last one is in; against a
/// bare ClientWebSocket loop sending the same bytes to the same server and counting the answers. The paced
/// variants run the frames at 60 a second, as the window does: the same 10,000 at once (how many frames the
/// answers take, how many come in a frame), and a steady 100 requests a frame for a second (how many frames,
/// and milliseconds, a request waits for its answer to reach the scripts). The world runs on the real clock, so
/// the session's heartbeat and its limits see the time that really passed, however many frames run back to back.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 40)]
public class GameSessionBench
{
    public const int Requests = 10_000;

    private DevServerHost _server = null!;
    private HeadlessDriver _driver = null!;
    private ShellHost _host = null!;
    private WebSocketManager _session = null!;
    private ClientWebSocket _bare = null!;
    private byte[][] _bytes = null!;
    private int _answers;
    private long _seqSum;
    private long _frames;
    private long _runs;
    private readonly int[] _sentInFrame = new int[Requests];
    private readonly int[] _answeredInFrame = new int[Requests];
    private int _frame;
    private readonly List<string> _pacedLines = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _server = DevServerHost.Start(new DevServerOptions { Port = 0, Log = null });
        AppInfo.Configure(Path.Combine(Path.GetTempPath(), "pokershell-bench-session-" + Environment.ProcessId));
        _driver = new HeadlessDriver(new World(new SystemClock()));
        _host = new ShellHost(_driver.World, new ShellHostOptions
        {
            ScriptReader = path => path == "script/global" ? "function Global_GetTable() return {} end"u8.ToArray() : [],
        });
        _ = _host.Scripts;
        if (!_host.Decoder.ParseSprotoData("9000:echo[{seq=int,text=string.name=Echo}]")) throw new InvalidOperationException("schema");
        new SceneObject("GameApp").AddComponent<GameApp>();
        _driver.Step();
        _host.Facade.RegisterObserver("9000", new Observer(n =>
        {
            using var t = (LuaTable)n.Body!;
            var seq = (long)(double)t["seq"]!;
            _seqSum += seq;
            _answers++;
            if (seq is >= 0 and < Requests) _answeredInFrame[seq] = _frame;
        }, this));
        _session = _host.WebSocket;
        _session.Init(_server.GameUrl);
        var sw = Stopwatch.StartNew();
        while (!_session.IsConnected && sw.Elapsed < TimeSpan.FromSeconds(10)) _driver.Step();
        if (!_session.IsConnected) throw new InvalidOperationException("the session did not connect");

        // The bytes our session sends for the same requests, ids included, for the bare loop.
        _bytes = new byte[Requests][];
        for (var i = 0; i < Requests; i++)
        {
            var p = Request(i);
            p.SetPacketId(i);
            _bytes[i] = p.GetData();
        }

        _bare = new ClientWebSocket();
        _bare.ConnectAsync(new Uri(_server.GameUrl), CancellationToken.None).GetAwaiter().GetResult();
    }

    private static Packet Request(int seq) => RequestPacketBuilder.Build("9000", "ic", new ProtocolRequestData(seq, "bench request"), 0)!;

    [Benchmark(Baseline = true)]
    public async Task<int> BareClientWebSocket()
    {
        // Receiving starts before the first send, so answers are drained while requests still go
        // out and do not fill the socket buffers.
        var receiving = Task.Run(async () =>
        {
            var buffer = new byte[4096];
            var n = 0;
            while (n < Requests)
            {
                var r = await _bare.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                // A message may arrive in several pieces, so only the piece that ends one is
                // counted.
                if (r.EndOfMessage) n++;
            }

            return n;
        });
        foreach (var b in _bytes) await _bare.SendAsync(b, WebSocketMessageType.Binary, true, CancellationToken.None);
        return await receiving;
    }

    [Benchmark]
    public int Session()
    {
        World.Current = _driver.World;
        _answers = 0;
        _seqSum = 0;
        for (var i = 0; i < Requests; i++) _session.SendPacket(Request(i));
        _driver.Step();
        if (_session.SendQueue.Count != 0) throw new InvalidOperationException("not everything was sent in the frame's send step");
        long frames = 1;
        var sw = Stopwatch.StartNew();
        while (_answers < Requests)
        {
            _driver.Step();
            frames++;
            if (sw.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException($"{_answers} of {Requests} answers");
        }

        if (_answers != Requests || _seqSum != (long)Requests * (Requests - 1) / 2) throw new InvalidOperationException("answers lost or doubled");
        _frames += frames;
        _runs++;
        return _answers;
    }

    /// <summary>The 10,000 queued in one frame, the frames at 60 a second until the last answer is in.</summary>
    [Benchmark]
    public int SessionPaced()
    {
        World.Current = _driver.World;
        _answers = 0;
        _seqSum = 0;
        _frame = 0;
        var pacer = new FramePacer(60);
        for (var i = 0; i < Requests; i++) _session.SendPacket(Request(i));
        var most = 0;
        var sw = Stopwatch.StartNew();
        while (_answers < Requests)
        {
            var before = _answers;
            _frame++;
            _driver.Step();
            most = Math.Max(most, _answers - before);
            pacer.Wait();
            if (sw.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException($"{_answers} of {Requests} answers");
        }

        if (_seqSum != (long)Requests * (Requests - 1) / 2) throw new InvalidOperationException("answers lost or doubled");
        _pacedLines.Add($"10,000 at once: {_frame} frames ({sw.Elapsed.TotalMilliseconds:F0} ms), {Requests / (double)_frame:F0} answers a frame on average, {most} at most; {pacer.Late} frames ran over their slot");
        return _frame;
    }

    /// <summary>100 requests queued in each of 60 frames at 60 a second, then frames until every answer is in.</summary>
    [Benchmark]
    public int SessionPacedSteady()
    {
        const int perFrame = 100, sendFrames = 60, total = perFrame * sendFrames;
        World.Current = _driver.World;
        _answers = 0;
        _seqSum = 0;
        _frame = 0;
        var pacer = new FramePacer(60);
        var sw = Stopwatch.StartNew();
        var seq = 0;
        while (_answers < total)
        {
            _frame++;
            for (var i = 0; i < perFrame && seq < total && _frame <= sendFrames; i++, seq++)
            {
                _sentInFrame[seq] = _frame;
                _session.SendPacket(Request(seq));
            }

            _driver.Step();
            pacer.Wait();
            if (sw.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException($"{_answers} of {total} answers");
        }

        if (_seqSum != (long)total * (total - 1) / 2) throw new InvalidOperationException("answers lost or doubled");
        double sum = 0;
        var max = 0;
        for (var i = 0; i < total; i++)
        {
            var wait = _answeredInFrame[i] - _sentInFrame[i];
            sum += wait;
            max = Math.Max(max, wait);
        }

        _pacedLines.Add($"100 a frame for 60 frames: an answer reaches the scripts {sum / total:F2} frames ({sum / total * 1000 / 60:F1} ms) after its request was queued, {max} at most; {pacer.Late} frames ran over their slot");
        return _frame;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_runs > 0) Console.WriteLine($"GameSessionBench: the session ran {_frames / (double)_runs:F0} frames (back to back) per 10,000 requests");
        // The last run of each paced variant (the earlier ones are warm-ups and the same within a frame or two).
        foreach (var line in _pacedLines.TakeLast(1)) Console.WriteLine("GameSessionBench, paced at 60 frames a second, " + line);
        _bare.Dispose();
        _host.Dispose();
        _server.Dispose();
    }
}
