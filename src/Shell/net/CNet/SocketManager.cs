using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace CNet;

/// <summary>
/// The TCP socket of the game-server session: connects in the background (every address of the host in turn,
/// within <see cref="TimeOutTime"/>), receives on one task per connection and cuts the stream into packets by
/// their length prefix (<see cref="PacketFramer"/>), sends in order on another task. Its events come from
/// those tasks and name the connection (<see cref="LinkId"/>): a connection let go by <see cref="DisConnect"/>
/// or a new <see cref="Connect"/> raises nothing more, and its owner can tell a late event from a current one.
/// </summary>
public sealed class SocketManager
{
    public const int RECV_BUFLEN = PacketFramer.DefaultCapacity;

    /// <summary>Receive and send buffer sizes of the socket.</summary>
    public const int SocketBufferSize = 65532;

    private readonly object _gate = new();
    private Link? _link;
    private int _linkId;

    public SocketManager(int breakWaitTime)
    {
        BreakWaitTime = breakWaitTime;
    }

    /// <summary>Milliseconds a connection attempt may take, addresses and look-up included.</summary>
    public int TimeOutTime { get; set; } = 2000;

    /// <summary>Kept from the constructor; not used.</summary>
    public int BreakWaitTime { get; }

    /// <summary>Bytes dropped from the front of each frame.</summary>
    public int HeadSize => PacketFramer.PrefixSize;

    /// <summary>The host and port of the last connection attempt.</summary>
    public string Ip { get; private set; } = "";

    public int Port { get; private set; }

    /// <summary>Sends started on the current connection.</summary>
    public int PacketID { get; private set; }

    /// <summary>Sends are dropped while false.</summary>
    public bool IsCanSend { get; set; } = true;

    /// <summary>The id of the current connection (or of the last one let go); raised with every event.</summary>
    public int LinkId => Volatile.Read(ref _linkId);

    /// <summary>Bytes received on the current connection and not yet handed on.</summary>
    public int RecBuffLength => _link?.Framer.Buffered ?? 0;

    public event Action<int>? OnSocketConnectSuccess;
    public event Action<int, Exception>? OnSocketConnectFail;
    public event Action<int>? OnSocketBreak;
    public event Action<int>? OnSocketRequestTimeOut;
    public event Action<int, string>? OnSocketReceiveError;
    public event Action<int, Exception>? OnSocketSendError;
    public event Action<int>? OnSendSuccess;

    /// <summary>One frame without its 6-byte prefix; the bytes are valid only during the call.</summary>
    public event FrameHandler? OnReceiveData;

    /// <summary>Writes the traffic of the connections made from now on, when set.</summary>
    internal TrafficRecorder? Recorder { get; set; }

    /// <summary>Plays the connections made from now on from a recording instead of the network, when set.</summary>
    internal TrafficReplay? Replay { get; set; }

    // A sent packet carries its protocol code at byte 12; a received frame, without its 6-byte prefix, at byte 6.
    private const int SentCodeOffset = 12;
    private const int ReceivedCodeOffset = 6;

    public delegate void FrameHandler(int linkId, ReadOnlySpan<byte> frame);

    /// <summary>
    /// Lets the current connection go and starts connecting to <paramref name="host"/>: true when the attempt
    /// is under way (its outcome is raised as an event), false when the host cannot be used (the failure is
    /// raised at once). The frame loop is never held up.
    /// </summary>
    public bool Connect(string host, int port)
    {
        DisConnect();
        Ip = host ?? "";
        Port = port;
        Link link;
        lock (_gate)
        {
            link = new Link(Interlocked.Increment(ref _linkId));
            _link = link;
            PacketID = 0;
        }

        var address = $"{host}:{port}";
        if (Recorder is { } recorder)
        {
            link.Record = recorder.Connection(TrafficTransport.Tcp);
            link.Record.Connect(address);
        }

        if (HostAddresses.Literal(host) is { Length: 0 } || port is <= 0 or > 65535)
        {
            Fail(link, new ArgumentException($"no address for {host}:{port}"));
            return false;
        }

        if (Replay is { } replay)
        {
            link.Played = replay.Connect(TrafficTransport.Tcp, address, new ReplaySink(this, link));
            return true;
        }

        _ = Task.Run(() => RunAsync(link, host!, port));
        return true;
    }

    /// <summary>Every address of <paramref name="hostName"/>: a dotted IPv4 address as it is, none for a web address.</summary>
    public static IPAddress[] GetHostIp(string hostName)
    {
        var literal = HostAddresses.Literal(hostName);
        if (literal != null) return literal;
        try
        {
            return Dns.GetHostAddresses(hostName);
        }
        catch (SocketException)
        {
            return [];
        }
    }

    /// <summary>Closes the current connection (both directions) and forgets it; it raises nothing more.</summary>
    public void DisConnect()
    {
        Link? old;
        lock (_gate)
        {
            old = _link;
            _link = null;
            Interlocked.Increment(ref _linkId);
        }

        if (old == null) return;
        old.Record?.ClientClose();
        old.Played?.ClientClosed();
        old.Played?.Stop();
        old.Close();
    }

    public bool IsConnect() => _link is { IsClosed: false } l && (l.Socket?.Connected == true || l.ReplayOpen);

    /// <summary>True while a connection attempt is under way: started, neither connected nor given up yet.</summary>
    public bool IsConnecting => Volatile.Read(ref _link) is { Socket: null, IsClosed: false, ReplayOpen: false };

    /// <summary>Queues <paramref name="Buffs"/> for sending; dropped without a connected socket or while sends are off.</summary>
    public void Send(byte[] Buffs)
    {
        ArgumentNullException.ThrowIfNull(Buffs);
        var link = _link;
        if (link is { Played: { } played, ReplayOpen: true, IsClosed: false } && IsCanSend)
        {
            lock (_gate) PacketID++;
            link.Record?.Binary(false, Buffs, SentCodeOffset);
            played.ClientSent(TrafficKind.ClientBinary, RecordedConnection.CodeAt(Buffs, SentCodeOffset), Buffs);
            return;
        }

        if (link?.Socket is not { Connected: true } || !IsCanSend) return;
        lock (_gate) PacketID++;
        link.Record?.Binary(false, Buffs, SentCodeOffset);
        link.Outgoing.Writer.TryWrite(Buffs);
    }

    private bool IsCurrent(Link link) => ReferenceEquals(Volatile.Read(ref _link), link) && !link.IsClosed;

    private async Task RunAsync(Link link, string host, int port)
    {
        Socket socket;
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(link.Cut.Token);
            limit.CancelAfter(TimeOutTime);
            try
            {
                socket = await HostAddresses.ConnectAnyAsync(host, port, limit.Token, static s =>
                {
                    s.ReceiveBufferSize = SocketBufferSize;
                    s.SendBufferSize = SocketBufferSize;
                    s.NoDelay = true;
                }).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!link.Cut.IsCancellationRequested)
            {
                // The time-out is final: the attempt is over and nothing of it is kept.
                Fail(link, new TimeoutException($"connect to {host}:{port} timed out after {TimeOutTime} ms"));
                return;
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception e)
        {
            Fail(link, e);
            return;
        }

        // Written before the socket is handed out: a send made as soon as the link is connected comes after it.
        link.Record?.Opened();
        if (!link.Attach(socket) || !IsCurrent(link))
        {
            socket.Dispose();
            return;
        }

        OnSocketConnectSuccess?.Invoke(link.Id);
        var sending = SendLoopAsync(link);
        await ReceiveLoopAsync(link).ConfigureAwait(false);
        link.Close();
        await sending.ConfigureAwait(false);
    }

    private void Fail(Link link, Exception e)
    {
        link.Record?.Failed(e.Message);
        link.Close();
        if (ReferenceEquals(Volatile.Read(ref _link), link)) OnSocketConnectFail?.Invoke(link.Id, e);
    }

    private async Task ReceiveLoopAsync(Link link)
    {
        var framer = link.Framer;
        var socket = link.Socket!;
        try
        {
            while (true)
            {
                var room = framer.FreeSpace;
                if (room.Length == 0)
                {
                    RaiseReceiveError(link, "RecvBuffTemp overflow!!!");
                    return;
                }

                var n = await socket.ReceiveAsync(room, SocketFlags.None, link.Cut.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    if (IsCurrent(link))
                    {
                        link.Record?.Closed(0, "the server closed the connection");
                        OnSocketBreak?.Invoke(link.Id);
                    }

                    return;
                }

                framer.Commit(n);
                while (framer.TryTake(out var frame))
                {
                    if (!IsCurrent(link)) return;
                    link.Record?.Binary(true, frame, ReceivedCodeOffset);
                    OnReceiveData?.Invoke(link.Id, frame);
                }

                if (framer.Error is { } error)
                {
                    // The stream cannot be read past a bad length: the connection ends.
                    RaiseReceiveError(link, error);
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown)
        {
            if (IsCurrent(link))
            {
                link.Record?.Closed(0, e.Message);
                OnSocketBreak?.Invoke(link.Id);
            }
        }
        catch (SocketException e)
        {
            RaiseReceiveError(link, e.Message);
        }
    }

    private void RaiseReceiveError(Link link, string error)
    {
        if (!IsCurrent(link)) return;
        link.Record?.Failed(error);
        OnSocketReceiveError?.Invoke(link.Id, error);
    }

    private async Task SendLoopAsync(Link link)
    {
        var reader = link.Outgoing.Reader;
        var socket = link.Socket!;
        try
        {
            while (await reader.WaitToReadAsync(link.Cut.Token).ConfigureAwait(false))
            {
                while (reader.TryRead(out var bytes))
                {
                    for (var sent = 0; sent < bytes.Length;)
                        sent += await socket.SendAsync(bytes.AsMemory(sent), SocketFlags.None, link.Cut.Token).ConfigureAwait(false);
                    if (OnSendSuccess != null && IsCurrent(link)) OnSendSuccess(link.Id);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        catch (SocketException e)
        {
            if (IsCurrent(link)) OnSocketSendError?.Invoke(link.Id, e);
            link.Close();
        }
    }

    /// <summary>Raises the request time-out event for the current connection: for the scripts' own request watch (the shell never calls it).</summary>
    public void RaiseRequestTimeOut()
    {
        if (_link is { } link) OnSocketRequestTimeOut?.Invoke(link.Id);
    }

    /// <summary>A replayed connection's events, raised (on the main thread) as the socket's tasks would raise them.</summary>
    private sealed class ReplaySink(SocketManager owner, Link link) : IReplaySink
    {
        public void Opened()
        {
            if (!owner.IsCurrent(link)) return;
            link.ReplayOpen = true;
            link.Record?.Opened();
            owner.OnSocketConnectSuccess?.Invoke(link.Id);
        }

        public void Binary(byte[] frame)
        {
            if (!owner.IsCurrent(link)) return;
            link.Record?.Binary(true, frame, ReceivedCodeOffset);
            owner.OnReceiveData?.Invoke(link.Id, frame);
        }

        public void Text(string text)
        {
        }

        public void Closed(int code, string reason)
        {
            if (!owner.IsCurrent(link)) return;
            link.Record?.Closed(code, reason);
            link.ReplayOpen = false;
            owner.OnSocketBreak?.Invoke(link.Id);
        }

        public void Failed(string error)
        {
            if (!owner.IsCurrent(link)) return;
            if (link.ReplayOpen)
            {
                link.ReplayOpen = false;
                owner.RaiseReceiveError(link, error);
            }
            else
            {
                owner.Fail(link, new IOException(error));
            }
        }
    }

    /// <summary>One connection: its socket, receive buffer, send queue and the token that ends its tasks.</summary>
    private sealed class Link(int id)
    {
        private readonly object _gate = new();
        private int _closed;

        public int Id { get; } = id;

        private volatile Socket? _socket;

        public Socket? Socket => _socket;

        public PacketFramer Framer { get; } = new(RECV_BUFLEN);

        public Channel<byte[]> Outgoing { get; } = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });

        public CancellationTokenSource Cut { get; } = new();

        /// <summary>Where the link's traffic is written, when it is recorded.</summary>
        public RecordedConnection? Record { get; set; }

        /// <summary>The recorded connection played instead of a socket, when it is replayed.</summary>
        public ReplayConnection? Played { get; set; }

        /// <summary>The replayed connection is open.</summary>
        public bool ReplayOpen { get; set; }

        public bool IsClosed => Volatile.Read(ref _closed) != 0;

        /// <summary>Keeps the connected socket unless the link was closed meanwhile (then the caller disposes it).</summary>
        public bool Attach(Socket socket)
        {
            lock (_gate)
            {
                if (IsClosed) return false;
                _socket = socket;
                return true;
            }
        }

        public void Close()
        {
            lock (_gate)
            {
                if (Interlocked.Exchange(ref _closed, 1) != 0) return;
                Outgoing.Writer.TryComplete();
                Cut.Cancel();
                if (Socket is not { } s) return;
                try
                {
                    if (s.Connected) s.Shutdown(SocketShutdown.Both);
                }
                catch (SocketException)
                {
                }

                s.Dispose();
            }
        }
    }
}
