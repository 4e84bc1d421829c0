using System.Buffers.Binary;
using System.Threading.Channels;

namespace DevServer;

/// <summary>
/// One client of the game server, over either transport: answers its packets (<see cref="GameProtocol"/>)
/// under the fault switches in force, sends one frame at a time, and logs every frame in one line.
/// </summary>
public abstract class GameConnection
{
    /// <summary>Frames that may wait to be sent on one connection; a client that lets more pile up is closed.</summary>
    public const int OutboxLimit = 20_000;

    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly Channel<(byte[] Frame, string What)> _outbox =
        Channel.CreateBounded<(byte[], string)>(new BoundedChannelOptions(OutboxLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    private int _pumping;
    private readonly CancellationTokenSource _closed = new();
    private int _packets;
    private int _closing;

    protected GameConnection(GameServerState game, string transport)
    {
        Game = game;
        Id = game.NextConnectionId();
        Transport = transport;
    }

    public GameServerState Game { get; }

    public int Id { get; }

    /// <summary>"WS" or "TCP".</summary>
    public string Transport { get; }

    /// <summary>As it shows in the log: "WS#3".</summary>
    public string Name => Transport + "#" + Id;

    /// <summary>Packets received on this connection.</summary>
    public int PacketsReceived => Volatile.Read(ref _packets);

    /// <summary>Ends when the connection closes.</summary>
    public CancellationToken Closed => _closed.Token;

    public bool IsClosed => _closed.IsCancellationRequested;

    /// <summary>Writes one frame: a binary message, or the bytes on the stream.</summary>
    protected abstract Task WriteFrameAsync(ReadOnlyMemory<byte> frame, CancellationToken cancel);

    /// <summary>Writes one text message (TCP has none: false).</summary>
    protected abstract Task<bool> WriteTextAsync(string text, CancellationToken cancel);

    /// <summary>Writes the bytes in pieces cut at <paramref name="cuts"/>, a pause between them (TCP); one frame otherwise.</summary>
    protected virtual Task WriteSegmentsAsync(ReadOnlyMemory<byte> bytes, IReadOnlyList<int> cuts, CancellationToken cancel) =>
        WriteFrameAsync(bytes, cancel);

    /// <summary>Ends the connection from the server's side (a closing handshake on the WebSocket).</summary>
    protected abstract Task EndAsync(string reason);

    /// <summary>Sends one frame, logged as "NAME > what".</summary>
    public Task SendAsync(ReadOnlyMemory<byte> frame, string what) => Locked(cancel => WriteFrameAsync(frame, cancel), what, frame.Length);

    /// <summary>
    /// Queues a frame to go out after every frame queued before it, from any thread, without waiting (the tables
    /// use this, so a slow client never holds up a table).
    /// </summary>
    public void Post(byte[] frame, string what)
    {
        if (IsClosing) return;
        if (!_outbox.Writer.TryWrite((frame, what)) || _outbox.Reader.Count >= OutboxLimit)
        {
            _ = CloseAsync($"more than {OutboxLimit} frames waiting: the client does not read");
            return;
        }

        if (Interlocked.CompareExchange(ref _pumping, 1, 0) == 0) _ = Task.Run(PumpAsync);
    }

    private async Task PumpAsync()
    {
        try
        {
            while (true)
            {
                while (_outbox.Reader.TryRead(out var item)) await SendAsync(item.Frame, item.What).ConfigureAwait(false);
                Volatile.Write(ref _pumping, 0);
                if (_outbox.Reader.Count == 0 || Interlocked.CompareExchange(ref _pumping, 1, 0) != 0) return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException or
                                       System.Net.WebSockets.WebSocketException or System.Net.Sockets.SocketException)
        {
            Volatile.Write(ref _pumping, 0);
        }
    }

    /// <summary>Sends one text message (a WebSocket text frame; nothing on TCP).</summary>
    public Task SendTextAsync(string text) => Locked(async cancel =>
    {
        if (!await WriteTextAsync(text, cancel)) Game.Log($"{Name} text not sent: {Transport} has no text messages");
    }, "text", System.Text.Encoding.UTF8.GetByteCount(text));

    /// <summary>Sends raw bytes cut into pieces at <paramref name="cuts"/> (one log line).</summary>
    public Task SendSegmentsAsync(ReadOnlyMemory<byte> bytes, IReadOnlyList<int> cuts) =>
        Locked(cancel => WriteSegmentsAsync(bytes, cuts, cancel), $"raw in {cuts.Count + 1} pieces", bytes.Length);

    /// <summary>True once the server has begun to close the connection: nothing more is sent or answered.</summary>
    public bool IsClosing => Volatile.Read(ref _closing) != 0 || IsClosed;

    private async Task Locked(Func<CancellationToken, Task> write, string what, int length)
    {
        if (IsClosing) return;
        await _sending.WaitAsync(Closed).ConfigureAwait(false);
        try
        {
            await write(Closed).ConfigureAwait(false);
            if (Game.LogOn) Game.Log($"{Name} > {what} {length}B");
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>Closes the connection once, logging the reason.</summary>
    public async Task CloseAsync(string reason)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0) return;
        Game.Log($"{Name} closing ({reason})");
        try
        {
            // After the frame being sent, if any.
            await _sending.WaitAsync(Closed).ConfigureAwait(false);
            try
            {
                await EndAsync(reason).ConfigureAwait(false);
            }
            finally
            {
                _sending.Release();
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException or
                                       System.Net.WebSockets.WebSocketException or System.Net.Sockets.SocketException)
        {
        }
    }

    /// <summary>Marks the connection gone (the transport's loop ended).</summary>
    protected void MarkClosed(string how)
    {
        if (IsClosed) return;
        _closed.Cancel();
        Game.Remove(this);
        Game.Tables.Closed(this);
        Game.Log($"{Name} closed ({how})");
    }

    /// <summary>Handles one received packet: <paramref name="afterPrefix"/> is everything after its total and header lengths.</summary>
    protected async Task OnPacketAsync(ReadOnlyMemory<byte> afterPrefix, int totalLength)
    {
        var packets = Interlocked.Increment(ref _packets);
        Game.CountPacket();
        var faults = Game.Faults;
        if (IsClosing)
        {
            Game.Log($"{Name} < {totalLength}B after closing, not answered");
            return;
        }

        if (afterPrefix.Length < GameProtocol.HeaderSize)
        {
            Game.Log($"{Name} < {totalLength}B too short for a packet header");
        }
        else
        {
            var head = afterPrefix.Span;
            var version = BinaryPrimitives.ReadInt16BigEndian(head);
            var id = BinaryPrimitives.ReadInt32BigEndian(head[2..]);
            var code = BinaryPrimitives.ReadInt16BigEndian(head[6..]);
            var decode = head[8];
            if (Game.LogOn) Game.Log($"{Name} < id={id} code={code} v={version} decode={decode} {totalLength}B");
            if (!faults.Silent)
            {
                if (faults.DelayMs is > 0 and var delay) await Task.Delay(delay, Closed).ConfigureAwait(false);
                if (faults.Garbage is { } kind)
                {
                    await SendGarbageAsync(kind).ConfigureAwait(false);
                }
                else if (code == GameProtocol.Login)
                {
                    // The login names the account the tables know this connection by; its seats come back to it.
                    var account = GameProtocol.LoginAccount(decode, afterPrefix.Span[GameProtocol.HeaderSize..]);
                    var known = account.Length > 0 ? Game.Tables.Login(this, account) : null;
                    var answer = GameProtocol.LoginAnswer(id, account, known?.Chips ?? 0, known?.Uid);
                    await SendAsync(answer.Frame, $"id={id} code={answer.Code} decode={answer.Decode}").ConfigureAwait(false);
                    if (account.Length > 0) Game.Tables.AfterLogin(this);
                }
                else if (Game.Tables.Handle(this, code, id, decode, afterPrefix.Span[GameProtocol.HeaderSize..]))
                {
                }
                else if (GameProtocol.Answer(Transport, code, id, decode, afterPrefix.Span[GameProtocol.HeaderSize..]) is { } answer)
                {
                    await SendAsync(answer.Frame, $"id={id} code={answer.Code} decode={answer.Decode}").ConfigureAwait(false);
                }
            }
        }

        if (faults.CloseAfter is { } n && packets >= n) await CloseAsync($"close after {n} packets").ConfigureAwait(false);
    }

    /// <summary>Handles one received text message: answered with "echo:" and the text.</summary>
    protected async Task OnTextAsync(string text)
    {
        var faults = Game.Faults;
        if (Game.LogOn) Game.Log($"{Name} < text {System.Text.Encoding.UTF8.GetByteCount(text)}B");
        if (faults.Silent) return;
        if (faults.DelayMs is > 0 and var delay) await Task.Delay(delay, Closed).ConfigureAwait(false);
        await SendTextAsync(GameProtocol.TextEchoPrefix + text).ConfigureAwait(false);
    }

    private Task SendGarbageAsync(string kind)
    {
        var (frame, what) = GameProtocol.Garbage(kind, Random.Shared);
        return SendAsync(frame, "garbage " + what);
    }

    /// <summary>Sends garbage frames while a flood is switched on, until the connection closes.</summary>
    protected async Task FloodAsync()
    {
        try
        {
            while (!IsClosed)
            {
                var faults = Game.Faults;
                if (faults.FloodMs is { } every)
                {
                    await SendGarbageAsync(faults.Garbage ?? "mixed").ConfigureAwait(false);
                    await Task.Delay(every, Closed).ConfigureAwait(false);
                }
                else
                {
                    await Task.Delay(20, Closed).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or System.Net.WebSockets.WebSocketException or System.Net.Sockets.SocketException)
        {
        }
    }
}
