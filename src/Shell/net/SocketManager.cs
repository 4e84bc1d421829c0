using System.Globalization;
using Engine;
using Scripting;

/// <summary>
/// The scripts' TCP session with the game server, the second transport for the same packets: queues, a
/// heartbeat every 60 seconds, a server clock set by the heartbeat's answer and advanced by the frames, and
/// the request builders. <see cref="State"/> is shared with the socket's tasks as one atomic word that also
/// holds the connection it belongs to, so a late event of an old connection cannot change it. Decoding and
/// notifications happen in the frame's step. A host service (<see cref="ShellHost.Socket"/>); the scripts open it.
/// </summary>
public sealed class SocketManager : IUpdate
{
    /// <summary>Seconds between heartbeats.</summary>
    public const float RequestGap = 60f;

    public const string ConnectSuccessNotification = "Connect_Success";

    public const int StateNone = 0;
    public const int StateConnected = 1;
    public const int StateConnectFailed = 2;
    public const int StateBroken = 3;
    public const int StateReceiveError = 4;
    public const int StateTimedOut = 5;
    public const int StateAnnounced = 6;

    private static readonly short HeartCode = short.Parse(ProtocolID.Protocol_Heart, CultureInfo.InvariantCulture);

    private readonly ShellHost _host;
    private readonly Dictionary<short, object> _handlers = [];
    private long _state;

    // Errors caused by what the server sends: a flood of bad frames is written a few times, then counted.
    private readonly LogLimiter _receiveLog;

    internal SocketManager(ShellHost host)
    {
        _host = host;
        _receiveLog = new LogLimiter(() => host.World.Time.RealTime);
    }

    /// <summary>The session of the current shell host.</summary>
    public static SocketManager Instance => ShellHost.Require().Socket;

    /// <summary>
    /// 0 at first; 1 connected, not yet announced; 2 connect failed; 3 connection broken; 4 receive error;
    /// 5 request timed out; 6 connected and announced.
    /// </summary>
    public int State => (int)Volatile.Read(ref _state);

    /// <summary>The socket, made by <see cref="Init"/>.</summary>
    public CNet.SocketManager? Socket { get; private set; }

    /// <summary>Guards both queues.</summary>
    public object SafeLock { get; } = new();

    public Queue<Packet> SendQueue { get; } = new();

    public Queue<Packet> ReceiveQueue { get; } = new();

    /// <summary>The handlers the scripts registered by protocol code (kept for them; the session does not call them).</summary>
    public IReadOnlyDictionary<short, object> m_ProtocolHandlers => _handlers;

    /// <summary>The id the next sent packet gets.</summary>
    public int PacketId { get; private set; }

    /// <summary>Real seconds of the world when the last heartbeat was queued; 0 before the first.</summary>
    public double PreRequestHeartTime { get; private set; }

    /// <summary>The server clock in milliseconds.</summary>
    public double GameTimestamp { get; set; }

    /// <summary>The kind of server last connected to, as the scripts said.</summary>
    public int ServerType { get; set; }

    public bool IsInitialised => Socket != null;

    /// <summary>Makes the socket and joins the update list.</summary>
    public void Init()
    {
        if (Socket == null)
        {
            var socket = new CNet.SocketManager(10);
            socket.OnReceiveData += OnReceiveData;
            socket.OnSocketBreak += id => OnEvent(id, StateBroken, () => Log.Info("断开连接"));
            socket.OnSocketConnectFail += (id, e) => OnEvent(id, StateConnectFailed, () => Log.Info(e.Message));
            socket.OnSocketConnectSuccess += id => OnEvent(id, StateConnected, () => Log.Info("连接成功"));
            socket.OnSocketReceiveError += (id, text) => OnEvent(id, StateReceiveError, () => _receiveLog.Error(text));
            socket.OnSocketRequestTimeOut += id => OnEvent(id, StateTimedOut, null);
            _host.Traffic.Attach(socket);
            Socket = socket;
        }

        if (_host.App is { } app) app.AddUpdate(this);
        else Log.Warning("SocketManager.Init: no application object, so the session is not in the update list");
    }

    /// <summary>Empties the queues and connects to <paramref name="IP"/>:<paramref name="Port"/>; the outcome shows in <see cref="State"/>.</summary>
    public void Connet(string IP, int Port, int Type = 1)
    {
        var socket = Require();
        ServerType = Type;
        ClearBuffer();
        socket.Connect(IP, Port);
        Follow(socket.LinkId, keep: true);
    }

    /// <summary>Empties the queues and closes the connection; <see cref="State"/> goes back to 0.</summary>
    public void Break()
    {
        var socket = Require();
        ClearBuffer();
        socket.DisConnect();
        Follow(socket.LinkId, keep: false);
    }

    /// <summary>True while connected (announced or about to be).</summary>
    public bool IsConnected() => (State is StateConnected or StateAnnounced) && Socket?.IsConnect() == true;

    /// <summary>Queues a complete packet for the next step.</summary>
    public void Send(Packet Data)
    {
        ArgumentNullException.ThrowIfNull(Data);
        Log.Info("发送消息" + Data.policyId.ToString(CultureInfo.InvariantCulture));
        lock (SafeLock) SendQueue.Enqueue(Data);
    }

    /// <summary>Keeps a handler for a protocol code; a second one for the same code is refused with a warning.</summary>
    public void RegisterRecvHandle(string protocolCode, object handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!short.TryParse(protocolCode, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
            throw new FormatException("protocol code " + protocolCode + " is not a 16-bit number");
        if (!_handlers.TryAdd(code, handler))
        {
            Log.Warning("该协议已经监听：" + protocolCode);
            (handler as IDisposable)?.Dispose();
        }
    }

    /// <summary>The server clock in seconds.</summary>
    public double GetCurrentServerTime() => GameTimestamp / 1000.0;

    /// <summary>Empties both queues; the next packet id is 0.</summary>
    public void ClearBuffer()
    {
        lock (SafeLock)
        {
            SendQueue.Clear();
            ReceiveQueue.Clear();
            PacketId = 0;
        }
    }

    private CNet.SocketManager Require() =>
        Socket ?? throw new InvalidOperationException("SocketManager.Init has not run");

    // ---- the socket's events, from its tasks ----------------------------------------------------------

    private void OnReceiveData(int linkId, ReadOnlySpan<byte> frame)
    {
        var packet = new Packet(frame);
        lock (SafeLock)
        {
            if (linkId != Socket?.LinkId) return;
            ReceiveQueue.Enqueue(packet);
        }
    }

    private void OnEvent(int linkId, int state, Action? log)
    {
        if (!SetState(linkId, state)) return;
        if (log != null) _host.World.Post(log);
    }

    // The state word: the connection id in the high half, the state in the low half. Ids only grow.
    private static long Word(int linkId, int state) => ((long)linkId << 32) | (uint)state;

    private bool SetState(int linkId, int state)
    {
        while (true)
        {
            var old = Volatile.Read(ref _state);
            if (linkId < (int)(old >> 32)) return false;
            if (Interlocked.CompareExchange(ref _state, Word(linkId, state), old) == old) return true;
        }
    }

    // Moves the state word on to the connection <paramref name="linkId"/>, keeping the state or clearing it.
    private void Follow(int linkId, bool keep)
    {
        while (true)
        {
            var old = Volatile.Read(ref _state);
            if (linkId < (int)(old >> 32)) return;
            if (linkId == (int)(old >> 32) && keep) return;
            if (Interlocked.CompareExchange(ref _state, Word(linkId, keep ? (int)old : StateNone), old) == old) return;
        }
    }

    // ---- the frame's step ---------------------------------------------------------------------------

    public void OnUpdate(float deltaTime)
    {
        var socket = Socket;
        if (socket == null) return;
        var linkId = (int)(Volatile.Read(ref _state) >> 32);
        if (State == StateConnected && SetStateIf(linkId, StateConnected, StateAnnounced))
            _host.Facade.SendNotification(null, ConnectSuccessNotification, 1, null);

        var now = _host.World.Time.RealTime;
        if (State == StateAnnounced && (PreRequestHeartTime == 0 || now - PreRequestHeartTime >= RequestGap))
        {
            var heart = new Packet();
            heart.BeginPacket(HeartCode);
            heart.EndPacket();
            lock (SafeLock) SendQueue.Enqueue(heart);
            PreRequestHeartTime = now;
        }

        GameTimestamp += _host.World.Time.UnscaledDeltaTime * 1000.0;

        // While the connection opens, the requests wait for it (the socket would drop them).
        lock (SafeLock)
        {
            while (!socket.IsConnecting && SendQueue.TryDequeue(out var packet))
            {
                packet.SetPacketId(PacketId);
                PacketId++;
                socket.Send(packet.GetData());
            }
        }

        lock (SafeLock)
        {
            while (ReceiveQueue.TryDequeue(out var packet)) Receive(packet);
        }

        _receiveLog.Flush();
    }

    private bool SetStateIf(int linkId, int from, int to) =>
        Interlocked.CompareExchange(ref _state, Word(linkId, to), Word(linkId, from)) == Word(linkId, from);

    private void Receive(Packet packet)
    {
        try
        {
            if (!ServerProtocolParse.TryReadHeader(packet, _receiveLog)) return;
            var code = packet.policyId;
            Log.Warning("执行》》》》》》》》收到协议：" + code.ToString(CultureInfo.InvariantCulture) + "序号：" +
                        packet.PacketId.ToString(CultureInfo.InvariantCulture) + ":" + packet.Size.ToString(CultureInfo.InvariantCulture) +
                        "协议版本:" + packet.version.ToString(CultureInfo.InvariantCulture));
            var result = _host.Decoder.ParsePacket(packet);
            using var table = result as LuaTable;
            if (code != HeartCode) return;
            if (table != null && ServerTime(table["time"]) is { } ms) GameTimestamp = ms;
            else Log.Error("SocketManager: the heartbeat answer has no time; the server clock is unchanged");
        }
        catch (Exception e)
        {
            _receiveLog.Exception("SocketManager: message " + packet.policyId.ToString(CultureInfo.InvariantCulture) + " failed", e);
        }
    }

    private static double? ServerTime(object? value) => value switch
    {
        double d => d,
        long l => l,
        int i => i,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        _ => null,
    };

    public void OnLateUpdate(float deltaTime)
    {
    }

    // ---- request builders -------------------------------------------------------------------------

    /// <summary>
    /// Queues a request for <paramref name="PID"/> from a Lua array of pairs {value, type name}: "string",
    /// "byte", "short", "int", "long", "float" (other names write nothing). A nil value sends nothing.
    /// </summary>
    public void SendMessageToServer(int PID, LuaTable? Data)
    {
        var packet = new Packet();
        packet.BeginPacket(unchecked((short)PID)); // the low 16 bits: codes above 32767 go out as the server reads them
        if (Data != null)
        {
            var n = Data.Length;
            for (var i = 1; i <= n; i++)
            {
                using var pair = Data[i] as LuaTable;
                var value = pair?[1];
                if (value == null) return;
                var type = pair![2] as string;
                (value as IDisposable)?.Dispose();
                Write(packet, type, TextOf(value));
            }
        }

        packet.EndPacket();
        Send(packet);
    }

    /// <summary>As <see cref="SendMessageToServer"/> for the shell: the code as decimal text, pairs as two-element arrays.</summary>
    public void ShellSendMessageToServer(string PID, IReadOnlyList<object?[]>? Data)
    {
        var packet = new Packet();
        packet.BeginPacket(unchecked((short)int.Parse(PID, NumberStyles.Integer, CultureInfo.InvariantCulture)));
        if (Data != null)
        {
            foreach (var pair in Data)
            {
                if (pair is not { Length: >= 1 } || pair[0] == null) return;
                Write(packet, pair.Length > 1 ? pair[1] as string : null, TextOf(pair[0]!));
            }
        }

        packet.EndPacket();
        Send(packet);
    }

    private static string TextOf(object value) => value switch
    {
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static void Write(Packet packet, string? type, string text)
    {
        const NumberStyles whole = NumberStyles.Integer;
        var c = CultureInfo.InvariantCulture;
        switch (type)
        {
            case "string":
                packet.writeString(text);
                break;
            case "byte":
                packet.writeByte(byte.Parse(text, whole, c));
                break;
            case "short":
                packet.writeShort(short.Parse(text, whole, c));
                break;
            case "int":
                packet.writeInt(int.Parse(text, whole, c));
                break;
            case "long":
                packet.writeLong(long.Parse(text, whole, c));
                break;
            case "float":
                packet.writeFloat(float.Parse(text, NumberStyles.Float, c));
                break;
        }
    }

    /// <summary>Closes the connection when the host closes.</summary>
    internal void Shutdown()
    {
        Socket?.DisConnect();
        ClearBuffer();
        foreach (var h in _handlers.Values) (h as IDisposable)?.Dispose();
        _handlers.Clear();
    }
}
