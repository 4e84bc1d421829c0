using System.Collections;
using System.Globalization;
using Engine;

/// <summary>
/// The client's connection to the game server: packets travel as binary WebSocket messages, plus plain text
/// messages. Queues what the scripts send and what arrives, numbers the outgoing packets from 0 per connection,
/// sends a heartbeat every 20 seconds and measures its round trip, watches for late replies, lets go of a server
/// that answered none of the last <see cref="HeartbeatMissLimit"/> heartbeats, reconnects once after an error
/// (or such a silence), and tells the scripts about the connection through notifications. Received packets are
/// decoded and posted in the frame's step, on the main thread; the connection's own tasks only queue packets
/// and hand everything else to the frame loop. Times are the world's real (unscaled) seconds, so a paused or
/// slowed game does not look like a dead connection. A host service (<see cref="ShellHost.WebSocket"/>).
/// </summary>
public sealed class WebSocketManager : IUpdate, IWebSocketEvents
{
    public enum NetState
    {
        Waiting = 0,
        Normal = 1,
        Break = 2,
    }

    /// <summary>Seconds between heartbeats.</summary>
    public const float RequestGap = 20f;

    /// <summary>Kept for the scripts; not read.</summary>
    public const float PingRequestGap = 4f;

    /// <summary>Bytes dropped from the front of each received binary message (total length, header length).</summary>
    public const int HeadSize = 6;

    /// <summary>The setting that names the game server's host for the default address.</summary>
    public const string GameServerHostSetting = "GameServerHost";

    /// <summary>The setting with the heartbeats that may go unanswered before the server counts as gone (0: never).</summary>
    public const string HeartbeatMissLimitSetting = "HeartbeatMissLimit";

    public const int DefaultHeartbeatMissLimit = 3;

    public const string NetWaitNotification = "WebSocket_NetWait";
    public const string NetNormalNotification = "WebSocket_NetNormal";
    public const string NetworkAbnormalityNotification = "WebSocket_NetworkAbnormality";
    public const string ConnectNotification = "WEB_SOCKET_CONNECT";
    public const string TextNotification = "RECEIVE_SERVER_INFO";

    private static readonly short HeartAnswerCode = short.Parse(ProtocolID.Protocol_Heart_Resp, CultureInfo.InvariantCulture);
    private static readonly short HeartCode = short.Parse(ProtocolID.Protocol_Heart, CultureInfo.InvariantCulture);

    private readonly ShellHost _host;
    private bool _enabled;
    private bool _isConnected;
    private IWebSocketLink? _webSocket;
    private ServiceRoutines? _routines;
    private int _unansweredHeartbeats;

    // Errors caused by what the server sends: a flood of bad messages is written a few times, then counted.
    private readonly LogLimiter _receiveLog;

    internal WebSocketManager(ShellHost host)
    {
        _host = host;
        _receiveLog = new LogLimiter(() => host.World.Time.RealTime);
        var gameHost = AppInfo.Settings.GetString(GameServerHostSetting, new Uri(ShellHostOptions.DefaultServerUrl).Authority);
        linkUrl = "ws://" + gameHost + "/connector/ws";
        var limit = AppInfo.Settings.GetInt(HeartbeatMissLimitSetting, DefaultHeartbeatMissLimit);
        if (limit < 0)
        {
            Log.Warning($"setting {HeartbeatMissLimitSetting} is {limit}; {DefaultHeartbeatMissLimit} is used");
            limit = DefaultHeartbeatMissLimit;
        }

        HeartbeatMissLimit = limit;
    }

    /// <summary>
    /// Heartbeats that may go unanswered: when the next one is due and this many have had no answer, the server
    /// counts as gone and the session fails as on a connection error (its reconnect and notifications). 0 never.
    /// </summary>
    public int HeartbeatMissLimit { get; set; }

    /// <summary>The session of the current shell host.</summary>
    public static WebSocketManager GetInstance() => ShellHost.Require().WebSocket;

    /// <summary>The session of the current shell host.</summary>
    public static WebSocketManager Instance => GetInstance();

    /// <summary>Guards both queues. Re-entrant: a script handler run from the receive step may send.</summary>
    public object SafeLock { get; } = new();

    public Queue<Packet> SendQueue { get; private set; } = new();

    public Queue<Packet> ReceiveQueue { get; private set; } = new();

    /// <summary>The id the next sent packet gets.</summary>
    public int PacketId { get; private set; }

    /// <summary>The server address.</summary>
    public string linkUrl { get; set; }

    /// <summary>Real seconds of the world when the last heartbeat was queued; 0 before the first.</summary>
    public double PreRequestHeartTime { get; private set; }

    /// <summary>Kept for the scripts; not read.</summary>
    public double PrePingTime { get; set; }

    /// <summary>True from the opening of the connection until it closes or fails: the one question "is the game server there".</summary>
    public bool IsConnected => _isConnected;

    /// <summary>True while the per-frame send, receive and heartbeat work runs.</summary>
    public bool IsEnabled => _enabled;

    /// <summary>True while a connection exists (opening, open or closing).</summary>
    public bool HasClient => _webSocket != null;

    public bool hasSendedPacket { get; private set; }

    public bool hasReceivePacket { get; private set; }

    /// <summary>When the last packet went out; 0 after a reply; −1 while connecting.</summary>
    public double SendPacketTime { get; private set; }

    /// <summary>Seconds a reply may take before the "waiting" state.</summary>
    public float NetWaitingTime { get; set; } = 1.5f;

    /// <summary>Automatic reconnects allowed after errors.</summary>
    public int ReconnectCount { get; set; } = 1;

    public int HadReconnectCount { get; private set; }

    public NetState CurNetState { get; private set; } = NetState.Break;

    /// <summary>The pending or current opening is a reconnect.</summary>
    public bool IsReconnect { get; private set; }

    /// <summary>The last heartbeat round trip, in milliseconds.</summary>
    public float pingTime { get; set; }

    /// <summary>Successful openings since start.</summary>
    public int ConnectSuccessfulCount { get; private set; }

    /// <summary>Seconds an opening may take before it counts as an error.</summary>
    public float ConnectTimeout { get; set; } = 10f;

    /// <summary>Seconds between the client's keep-alive pings.</summary>
    public float KeepAliveInterval { get; set; } = 15f;

    /// <summary>The largest message accepted from the server.</summary>
    public int MaxMessageBytes { get; set; } = 1024 * 1024;

    private double Now => _host.World.Time.RealTime;

    // ---- the scripts' operations -------------------------------------------------------------------

    /// <summary>New, empty queues; connects to <paramref name="url"/>; joins the update list; enabled.</summary>
    public void Init(string url)
    {
        lock (SafeLock)
        {
            SendQueue = new Queue<Packet>();
            ReceiveQueue = new Queue<Packet>();
        }

        linkUrl = url;
        Connect(false, "");
        if (_host.App is { } app) app.AddUpdate(this);
        else Log.Warning("WebSocketManager.Init: no application object, so the session is not in the update list");
        _enabled = true;
    }

    /// <summary>
    /// The host part of a URL: the first 5 characters dropped for "ws://", else the first 6 ("wss://"), then
    /// the text before the first '/'.
    /// </summary>
    public static string GetIpHead(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var skip = url.Contains("ws://", StringComparison.Ordinal) ? 5 : 6;
        if (url.Length <= skip) return "";
        var rest = url[skip..];
        var slash = rest.IndexOf('/');
        return slash < 0 ? rest : rest[..slash];
    }

    /// <summary>
    /// Opens the connection, unless a reconnect is pending. With a live connection to the same address
    /// nothing changes; one to another address is let go first, with its queues and packet ids.
    /// </summary>
    public void Connect(bool isReconnect = false, string url = "")
    {
        if (IsReconnect) return;
        if (!string.IsNullOrEmpty(url)) linkUrl = url;
        if (_webSocket is { } live)
        {
            if (live.Url.OriginalString == linkUrl) return;
            Dispose();
        }

        if (!Uri.TryCreate(linkUrl, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
        {
            Log.Error("WebSocketManager: not a WebSocket address: " + linkUrl);
            return;
        }

        IsReconnect = isReconnect;
        var hostHeader = HostHeader();
        var connection = _host.Traffic.WebSocket(uri, this, events => new WebSocketConnection(uri, hostHeader,
            TimeSpan.FromSeconds(KeepAliveInterval), TimeSpan.FromSeconds(ConnectTimeout), MaxMessageBytes, events));
        lock (SafeLock) _webSocket = connection;
        CurNetState = NetState.Break;
        SendPacketTime = -1;
        hasSendedPacket = true;
        hasReceivePacket = false;
        connection.Open();
        Notify(NetWaitNotification, "");
    }

    // A release build names the release host in the opening request, unless the server list says not to for this host.
    private string? HostHeader()
    {
        if (AppInfo.IsDevelopmentBuild) return null;
        var head = GetIpHead(linkUrl);
        if (_host.Configuration.Config?.HostsIp is { } hosts && hosts.TryGetValue(head, out var set) && !set) return null;
        var release = _host.Configuration.System?.ReleaseServerHttpsPath;
        if (string.IsNullOrWhiteSpace(release)) return null;
        return Uri.TryCreate(release, UriKind.Absolute, out var u) && u.Host.Length > 0 ? u.Authority : release.Trim();
    }

    /// <summary>Queues a complete packet (id and version are stamped when it is sent); dropped without a connection.</summary>
    public void SendPacket(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        lock (SafeLock)
        {
            if (_webSocket == null) return;
            SendQueue.Enqueue(packet);
        }
    }

    /// <summary>Sends one text message at once (not queued).</summary>
    public void SendMsg(string msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        _webSocket?.SendText(msg);
    }

    /// <summary>Asks the connection to close; the closed report follows.</summary>
    public void Close() => _webSocket?.Close();

    public void Enable() => _enabled = true;

    public void Disable() => _enabled = false;

    /// <summary>
    /// Drops every queued packet, restarts the ids at 0 and lets the connection go: the session is not
    /// connected from here on (the connection reports nothing more). A reconnect that was pending is over
    /// with it: it would otherwise keep every later <see cref="Connect"/> from doing anything.
    /// </summary>
    public void Dispose()
    {
        hasSendedPacket = false;
        hasReceivePacket = false;
        ClearBuffer();
        Forget();
        _isConnected = false;
        CurNetState = NetState.Break;
        IsReconnect = false;
    }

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

    private void Forget()
    {
        IWebSocketLink? old;
        lock (SafeLock)
        {
            old = _webSocket;
            _webSocket = null;
        }

        old?.Stop();
    }

    // ---- the connection's reports (IWebSocketEvents), from its tasks -------------------------------

    void IWebSocketEvents.OnOpened(IWebSocketLink connection) => OnMain(connection, OnOpened);

    void IWebSocketEvents.OnBinary(IWebSocketLink connection, ReadOnlySpan<byte> message)
    {
        if (message.Length < HeadSize + ServerProtocolParse.HeaderSize)
        {
            var n = message.Length;
            OnMain(connection, () => _receiveLog.Error($"WebSocketManager: binary message of {n} bytes is shorter than a packet header; dropped"));
            return;
        }

        var packet = new Packet(message[HeadSize..]);
        lock (SafeLock)
        {
            if (!ReferenceEquals(connection, _webSocket)) return;
            ReceiveQueue.Enqueue(packet);
        }
    }

    void IWebSocketEvents.OnText(IWebSocketLink connection, string text) => OnMain(connection, () => Notify(TextNotification, text));

    void IWebSocketEvents.OnClosed(IWebSocketLink connection, int code, string reason) => OnMain(connection, () => OnClosed(code, reason));

    void IWebSocketEvents.OnError(IWebSocketLink connection, string error) => OnMain(connection, () => OnError(error));

    // Runs the report on the main thread at the next frame, if the connection is still the session's own.
    private void OnMain(IWebSocketLink connection, Action report) => _host.World.Post(() =>
    {
        if (ReferenceEquals(connection, _webSocket) && !_host.IsDisposed) report();
    });

    private void OnOpened()
    {
        SendPacketTime = 0;
        _isConnected = true;
        hasSendedPacket = false;
        hasReceivePacket = true;
        ConnectSuccessfulCount++;
        HadReconnectCount = 0;
        _unansweredHeartbeats = 0;
        CurNetState = NetState.Normal;
        Notify(ConnectNotification, IsReconnect);
        Notify(NetNormalNotification, "");
        IsReconnect = false;
    }

    private void OnClosed(int code, string reason)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnClosed: code={0}, msg={1}", code, reason));
        Dispose();
        _isConnected = false;
        // A reconnect that was pending is over: without this every later Connect would be ignored.
        IsReconnect = false;
    }

    private void OnError(string error)
    {
        var name = _host.Configuration.Discovery.isNewer ? "New_WebSocketError" : "WebSocketError";
        var events = _host.PlatformEvents;
        events.LogEvent(name, name, ConnectSuccessfulCount.ToString(CultureInfo.InvariantCulture) + ":" + error, "");
        if (ConnectSuccessfulCount <= 0)
            events.RecordException(events.CrashDeviceId, error + "_" + linkUrl, error + "_" + linkUrl);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnError: error occured: {0}\n", error));
        Dispose();
        _isConnected = false;
        IsReconnect = false;
        CurNetState = NetState.Break;
        Notify(NetWaitNotification, "");
        if (HadReconnectCount < ReconnectCount)
        {
            Connect(true, "");
            HadReconnectCount++;
        }
        else
        {
            Routines.StartRoutine(NetWait());
        }
    }

    private IEnumerator NetWait()
    {
        yield return new WaitRealSeconds(2f);
        if (_isConnected || _host.IsDisposed) yield break;
        Notify(NetNormalNotification, "");
        Notify(NetworkAbnormalityNotification, "");
    }

    // The application object runs the wait when there is one; else the session's own object.
    private Component Routines =>
        _host.App is { IsDestroyed: false } app ? app
        : _routines is { IsDestroyed: false } r ? r
        : _routines = _host.ServiceComponent<ServiceRoutines>(nameof(WebSocketManager));

    private void Notify(string name, object? body) => _host.Facade.SendNotification(null, name, body, null);

    // ---- the frame's step --------------------------------------------------------------------------

    /// <summary>Reply watch; then, while connected and enabled: heartbeat, send, receive.</summary>
    public void OnUpdate(float dt)
    {
        _receiveLog.Flush();
        CheckNetState();
        if (_webSocket == null || !_enabled || !_isConnected) return;
        if (!UpdateHeart()) return;
        SendAll();
        ReceiveAll();
    }

    public void OnLateUpdate(float dt)
    {
    }

    private void CheckNetState()
    {
        if (_webSocket == null) return;
        switch (CurNetState)
        {
            case NetState.Waiting:
                if (!hasReceivePacket) return;
                Notify(NetNormalNotification, "");
                hasSendedPacket = false;
                CurNetState = NetState.Normal;
                SendPacketTime = 0;
                break;
            case NetState.Normal:
                if (hasSendedPacket && !hasReceivePacket && SendPacketTime > 0 && Now - SendPacketTime >= NetWaitingTime)
                {
                    Notify(NetWaitNotification, "");
                    CurNetState = NetState.Waiting;
                }

                break;
        }
    }

    /// <summary>Sends the heartbeat when it is due; false when the server has let too many go unanswered and the session failed.</summary>
    private bool UpdateHeart()
    {
        var now = Now;
        if (PreRequestHeartTime != 0 && now - PreRequestHeartTime < RequestGap) return true;
        if (HeartbeatMissLimit > 0 && _unansweredHeartbeats >= HeartbeatMissLimit)
        {
            var missed = _unansweredHeartbeats;
            Log.Warning($"WebSocketManager: the game server answered none of the last {missed} heartbeats; the connection is let go");
            OnError($"no answer to {missed} heartbeats");
            return false;
        }

        _unansweredHeartbeats++;
        var heart = new Packet();
        heart.BeginPacket(HeartCode);
        heart.EndPacket();
        SendPacket(heart);
        PreRequestHeartTime = now;
        return true;
    }

    private void SendAll()
    {
        lock (SafeLock)
        {
            var connection = _webSocket;
            if (connection == null) return;
            var queue = SendQueue;
            if (queue.Count == 0) return;
            var now = Now;
            while (queue.TryDequeue(out var packet))
            {
                packet.SetPacketId(PacketId);
                PacketId++;
                connection.SendBinary(packet.GetData());
            }

            SendPacketTime = now;
            hasSendedPacket = true;
            hasReceivePacket = false;
        }
    }

    private void ReceiveAll()
    {
        lock (SafeLock)
        {
            while (_webSocket != null && ReceiveQueue.TryDequeue(out var packet))
            {
                try
                {
                    if (!ServerProtocolParse.TryReadHeader(packet, _receiveLog)) continue;
                    if (packet.policyId == HeartAnswerCode)
                    {
                        _unansweredHeartbeats = 0;
                        pingTime = (float)((Now - PreRequestHeartTime) * 1000.0);
                        ReportPing(pingTime);
                    }

                    (_host.Decoder.ParsePacket(packet) as IDisposable)?.Dispose();
                }
                catch (Exception e)
                {
                    // One bad message (or a failing handler) costs that message only.
                    _receiveLog.Exception("WebSocketManager: message " + packet.policyId + " failed", e);
                }
                finally
                {
                    hasSendedPacket = false;
                    hasReceivePacket = true;
                    SendPacketTime = 0;
                }
            }
        }
    }

    private void ReportPing(float ms)
    {
        if (PingEventName(ms) is { } name) _host.PlatformEvents.LogEvent(name, name, "", "");
    }

    /// <summary>The analytics event of a heartbeat round trip: over 300 ms "Ping_300", over 500 "Ping_500", over 1000 "Ping_1000".</summary>
    public static string? PingEventName(double ms) => ms switch
    {
        > 1000 => "Ping_1000",
        > 500 => "Ping_500",
        > 300 => "Ping_300",
        _ => null,
    };

    /// <summary>Lets the connection go when the host closes.</summary>
    internal void Shutdown()
    {
        _enabled = false;
        Dispose();
        _isConnected = false;
    }
}
