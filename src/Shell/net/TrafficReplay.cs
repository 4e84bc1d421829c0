using System.Buffers.Binary;
using System.Globalization;
using Engine;

/// <summary>
/// Plays the server's side of a recording back into the client, with no server: each connection the client opens
/// takes the next recorded connection of its transport, and each recorded server event (the opening, a frame, the
/// end) comes at the same time after the client event it followed in the recording (the connect, or the n-th frame
/// of that protocol code the client sent), never before the server event recorded before it. Times are the
/// world's real time, so a run with a fixed frame length replays the same way every time. The client's own frames
/// are compared with the recording's, and the differences are logged.
/// </summary>
public sealed class TrafficReplay : IFrameSystem
{
    private readonly Func<double> _now;
    private readonly int[] _opened = new int[3];
    private readonly List<ReplayConnection> _live = [];
    private readonly List<string> _differences = [];

    public TrafficReplay(TrafficRecording recording, Func<double> now)
    {
        Recording = recording ?? throw new ArgumentNullException(nameof(recording));
        _now = now ?? throw new ArgumentNullException(nameof(now));
    }

    public TrafficRecording Recording { get; }

    /// <summary>Server events handed to the client so far.</summary>
    public int ServerEventsPlayed { get; internal set; }

    /// <summary>Client frames that were as recorded (packet ids aside).</summary>
    public int ClientFramesAsRecorded { get; internal set; }

    /// <summary>Client frames that differ from the recording, or that the recording does not have.</summary>
    public int ClientFramesDiffering { get; internal set; }

    /// <summary>The first differences, as logged.</summary>
    public IReadOnlyList<string> Differences => _differences;

    /// <summary>True once every recorded server event of every connection opened has been played.</summary>
    public bool IsFinished => _live.Count > 0 && _live.All(c => c.IsFinished) && Enumerable.Range(1, 2).All(t => _opened[t] >= Recording.ConnectionCount((TrafficTransport)t));

    internal double Now => _now();

    /// <summary>The next recorded connection of the transport for a connection the client opens.</summary>
    internal ReplayConnection Connect(TrafficTransport transport, string address, IReplaySink sink)
    {
        var number = ++_opened[(int)transport];
        var records = Recording.Of(transport, number).ToList();
        var connection = new ReplayConnection(this, transport, number, records, sink, Now);
        if (records.Count == 0)
        {
            Log.Warning($"replay: the client opens {Name(transport, number)} ({address}); the recording has no such connection");
            connection.FailAtOnce($"the recording has no {Name(transport, number)}");
        }
        else if (records[0].Kind == TrafficKind.Connect && records[0].Text != address)
        {
            Log.Info($"replay: {Name(transport, number)} was recorded to {records[0].Text}; the client asks for {address}");
        }

        _live.Add(connection);
        return connection;
    }

    void IFrameSystem.BeforeUpdate() => Pump();

    /// <summary>Hands the client every server event that is due (the frame loop does this at the start of each frame).</summary>
    public void Pump()
    {
        if (_live.Count == 0) return;
        var now = Now;
        foreach (var c in _live.ToArray()) c.Pump(now);
    }

    /// <summary>One line on how the replay went, with what of the recording the run never reached.</summary>
    public string Summary()
    {
        var text = string.Format(CultureInfo.InvariantCulture, "replay: {0} server events played, {1} client frames as recorded, {2} differing{3}",
            ServerEventsPlayed, ClientFramesAsRecorded, ClientFramesDiffering,
            _live.Where(c => !c.IsFinished).Select(c => c.Waiting).FirstOrDefault(w => w != null) is { } waiting ? "; " + waiting : "");
        var serverLeft = _live.Sum(c => c.ServerFramesLeft);
        var clientLeft = _live.Sum(c => c.ClientFramesNotSent(out _));
        var first = _live.Select(c => c.ClientFramesNotSent(out var f) > 0 ? f : null).FirstOrDefault(f => f != null);
        var unopened = 0;
        foreach (var transport in (TrafficTransport[])[TrafficTransport.WebSocket, TrafficTransport.Tcp])
        {
            for (var n = _opened[(int)transport] + 1; n <= Recording.ConnectionCount(transport); n++)
            {
                unopened++;
                var records = Recording.Of(transport, n).ToList();
                serverLeft += records.Count(r => r.Kind is TrafficKind.ServerBinary or TrafficKind.ServerText);
                var missed = records.Count(r => r.Kind is TrafficKind.ClientBinary or TrafficKind.ClientText);
                clientLeft += missed;
                if (missed > 0) first ??= Name(transport, n) + " (never opened)";
            }
        }

        if (serverLeft + clientLeft + unopened == 0) return text;
        var parts = new List<string>();
        if (serverLeft > 0) parts.Add(Count(serverLeft, "server frame") + " not played");
        if (clientLeft > 0) parts.Add(Count(clientLeft, "client frame") + " not sent" + (first != null ? " (the first: " + first + ")" : ""));
        if (unopened > 0) parts.Add(Count(unopened, "connection") + " not opened");
        return text + "; the run stopped short of the recording: " + string.Join(", ", parts);
    }

    private static string Count(int n, string what) => n.ToString(CultureInfo.InvariantCulture) + " " + what + (n == 1 ? "" : "s");

    internal void Differ(string text)
    {
        ClientFramesDiffering++;
        if (_differences.Count >= 20) return;
        _differences.Add(text);
        Log.Warning("replay: " + text);
    }

    internal static string Name(TrafficTransport transport, int number) => (transport == TrafficTransport.WebSocket ? "WebSocket" : "TCP") + " connection " + number;
}

/// <summary>What a replayed connection tells the transport that uses it (on the main thread).</summary>
internal interface IReplaySink
{
    void Opened();

    void Binary(byte[] frame);

    void Text(string text);

    void Closed(int code, string reason);

    void Failed(string error);
}

/// <summary>One recorded connection being played back.</summary>
internal sealed class ReplayConnection
{
    private readonly TrafficReplay _replay;
    private readonly List<TrafficRecord> _records;
    private readonly IReplaySink _sink;
    private readonly List<(int Index, Key Anchor, double Delay)> _server = [];
    private readonly Dictionary<Key, TrafficRecord> _client = [];
    private readonly List<Key> _clientFrames = [];
    private readonly Dictionary<Key, double> _happened = [];
    private readonly Dictionary<(TrafficKind, int), int> _sent = [];
    private int _next;
    private double _lastDue = double.NegativeInfinity;
    private bool _stopped;
    private string? _failNow;
    private double? _closeAt;

    private readonly record struct Key(TrafficKind Kind, int Code, int Ordinal);

    public ReplayConnection(TrafficReplay replay, TrafficTransport transport, int number, List<TrafficRecord> records, IReplaySink sink, double now)
    {
        _replay = replay;
        Transport = transport;
        Number = number;
        _records = records;
        _sink = sink;
        var counts = new Dictionary<(TrafficKind, int), int>();
        var last = new Key(TrafficKind.Connect, -1, 1);
        var lastTime = records.Count > 0 ? records[0].Time : 0;
        for (var i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (r.IsServerSide)
            {
                _server.Add((i, last, (r.Time - lastTime) / 1_000_000.0));
                continue;
            }

            var n = counts[(r.Kind, r.Code)] = counts.GetValueOrDefault((r.Kind, r.Code)) + 1;
            last = new Key(r.Kind, r.Code, n);
            lastTime = r.Time;
            _client[last] = r;
            if (r.Kind is TrafficKind.ClientBinary or TrafficKind.ClientText) _clientFrames.Add(last);
        }

        _happened[new Key(TrafficKind.Connect, -1, 1)] = now;
    }

    public TrafficTransport Transport { get; }

    public int Number { get; }

    public bool IsOpen { get; private set; }

    public bool IsFinished => _stopped || _next >= _server.Count;

    /// <summary>Recorded server frames (binary or text) not handed to the client.</summary>
    public int ServerFramesLeft => _server.Skip(_next).Count(s => _records[s.Index].Kind is TrafficKind.ServerBinary or TrafficKind.ServerText);

    /// <summary>Recorded client frames the client has not sent, and the first of them.</summary>
    public int ClientFramesNotSent(out string? first)
    {
        first = null;
        var count = 0;
        foreach (var key in _clientFrames)
        {
            if (_happened.ContainsKey(key)) continue;
            if (count++ == 0) first = $"{TrafficReplay.Name(Transport, Number)}'s {Describe(key)}";
        }

        return count;
    }

    /// <summary>What the next server event waits for, when it waits for the client.</summary>
    public string? Waiting
    {
        get
        {
            if (IsFinished) return null;
            var (_, anchor, _) = _server[_next];
            return _happened.ContainsKey(anchor) ? null : $"{TrafficReplay.Name(Transport, Number)} waits for the client's {Describe(anchor)}";
        }
    }

    public void FailAtOnce(string error) => _failNow = error;

    /// <summary>The client sent a frame (or text): it may release recorded server events; it is compared with the recording.</summary>
    public void ClientSent(TrafficKind kind, int code, byte[] payload)
    {
        if (_stopped) return;
        var n = _sent[(kind, code)] = _sent.GetValueOrDefault((kind, code)) + 1;
        var key = new Key(kind, code, n);
        _happened.TryAdd(key, _replay.Now);
        if (!_client.TryGetValue(key, out var recorded))
        {
            _replay.Differ($"{TrafficReplay.Name(Transport, Number)}: the client sends its {Describe(key)}, which the recording does not have");
            return;
        }

        if (SameFrame(recorded.Payload, payload, kind == TrafficKind.ClientBinary)) _replay.ClientFramesAsRecorded++;
        else _replay.Differ($"{TrafficReplay.Name(Transport, Number)}: the client's {Describe(key)} differs from the recording ({payload.Length} bytes, recorded {recorded.Payload.Length})");
    }

    /// <summary>
    /// The client closes: the recorded end follows. Without one the connection ends as it does when a server does
    /// not answer the close, after <see cref="WebSocketConnection.CloseTimeout"/>.
    /// </summary>
    public void ClientClosed()
    {
        if (_stopped) return;
        var key = new Key(TrafficKind.ClientClose, -1, 1);
        _happened.TryAdd(key, _replay.Now);
        if (!_server.Skip(_next).Any(s => _records[s.Index].Kind is TrafficKind.Closed or TrafficKind.Failed))
            _closeAt = _replay.Now + WebSocketConnection.CloseTimeout.TotalSeconds;
    }

    /// <summary>The client let the connection go: nothing more is reported.</summary>
    public void Stop()
    {
        _stopped = true;
        IsOpen = false;
    }

    public void Pump(double now)
    {
        if (_stopped) return;
        if (_failNow is { } error)
        {
            _stopped = true;
            _sink.Failed(error);
            return;
        }

        while (!_stopped && _next < _server.Count)
        {
            var (index, anchor, delay) = _server[_next];
            if (!_happened.TryGetValue(anchor, out var at)) break;
            var due = Math.Max(at + delay, _lastDue);
            if (now < due) break;
            _lastDue = due;
            _next++;
            Deliver(_records[index]);
        }

        if (_closeAt is { } closeAt && now >= closeAt && !_stopped)
        {
            _closeAt = null;
            _stopped = true;
            IsOpen = false;
            _sink.Closed(1000, "closed without the server's answer");
        }
    }

    private void Deliver(TrafficRecord r)
    {
        _replay.ServerEventsPlayed++;
        switch (r.Kind)
        {
            case TrafficKind.Opened:
                IsOpen = true;
                _sink.Opened();
                break;
            case TrafficKind.ServerBinary:
                _sink.Binary(r.Payload);
                break;
            case TrafficKind.ServerText:
                _sink.Text(r.Text);
                break;
            case TrafficKind.Closed:
                IsOpen = false;
                _stopped = true;
                var code = r.Payload.Length >= 2 ? BinaryPrimitives.ReadUInt16LittleEndian(r.Payload) : 1000;
                _sink.Closed(code, r.Payload.Length > 2 ? System.Text.Encoding.UTF8.GetString(r.Payload, 2, r.Payload.Length - 2) : "");
                break;
            case TrafficKind.Failed:
                IsOpen = false;
                _stopped = true;
                _sink.Failed(r.Text);
                break;
        }
    }

    // Packets are compared without their packet id (bytes 8 to 11), which only numbers them.
    private static bool SameFrame(byte[] recorded, byte[] sent, bool packet)
    {
        if (recorded.Length != sent.Length) return false;
        if (!packet || sent.Length < 12) return recorded.AsSpan().SequenceEqual(sent);
        return recorded.AsSpan(0, 8).SequenceEqual(sent.AsSpan(0, 8)) && recorded.AsSpan(12).SequenceEqual(sent.AsSpan(12));
    }

    private static string Describe(Key k) => k.Kind switch
    {
        TrafficKind.ClientBinary => $"{Ordinal(k.Ordinal)} packet of code {k.Code}",
        TrafficKind.ClientText => $"{Ordinal(k.Ordinal)} text message",
        TrafficKind.ClientClose => "close",
        TrafficKind.Connect => "connect",
        _ => k.Kind.ToString(),
    };

    private static string Ordinal(int n) => n.ToString(CultureInfo.InvariantCulture) + (n % 100 is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });
}
