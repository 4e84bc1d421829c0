using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

/// <summary>
/// One WebSocket connection of the game-server session: opened once, received on one task, sent on another in
/// the order given, closed once. Reports through <see cref="IWebSocketEvents"/> from those tasks; after
/// <see cref="Stop"/> it reports nothing more.
/// </summary>
internal sealed class WebSocketConnection : IWebSocketLink
{
    /// <summary>How long the closing handshake may take before the connection is cut.</summary>
    public static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(2);

    // One handler for every connection: it connects to each address of the host in turn.
    private static readonly HttpMessageInvoker Invoker = new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = await HostAddresses.ConnectAnyAsync(context.DnsEndPoint.Host, context.DnsEndPoint.Port, cancel,
                static s => s.NoDelay = true).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        },
    });

    private readonly IWebSocketEvents _events;
    private readonly Channel<Outgoing> _outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _cut = new();
    private readonly ClientWebSocket _ws = new();
    private int _opened;
    private volatile bool _stopped;
    private volatile bool _closing;
    private volatile bool _connected;

    public WebSocketConnection(Uri url, string? hostHeader, TimeSpan keepAlive, TimeSpan connectTimeout, int maxMessageBytes, IWebSocketEvents events)
    {
        Url = url;
        _events = events;
        ConnectTimeout = connectTimeout;
        MaxMessageBytes = maxMessageBytes;
        _ws.Options.KeepAliveInterval = keepAlive;
        if (!string.IsNullOrEmpty(hostHeader)) _ws.Options.SetRequestHeader("Host", hostHeader);
    }

    public Uri Url { get; }

    public TimeSpan ConnectTimeout { get; }

    /// <summary>The largest message accepted; a larger one ends the connection with an error.</summary>
    public int MaxMessageBytes { get; }

    /// <summary>True between the opening handshake and the end of the connection.</summary>
    public bool IsOpen => _ws.State == WebSocketState.Open && !_stopped;

    /// <summary>Starts opening (once): the opened or error report follows.</summary>
    public void Open()
    {
        if (Interlocked.Exchange(ref _opened, 1) != 0) return;
        _ = Task.Run(RunAsync);
    }

    /// <summary>Queues one binary message (sent once open, in order).</summary>
    public void SendBinary(byte[] message) => _outgoing.Writer.TryWrite(new Outgoing(message, null));

    /// <summary>Queues one text message.</summary>
    public void SendText(string text) => _outgoing.Writer.TryWrite(new Outgoing(null, text));

    /// <summary>
    /// Asks for the closing handshake after what is queued; the closed report follows. A connection still
    /// being opened gives the opening up and reports a close.
    /// </summary>
    public void Close()
    {
        if (_outgoing.Writer.TryWrite(new Outgoing(null, null))) _outgoing.Writer.TryComplete();
        if (_connected) return;
        _closing = true;
        Cut();
    }

    /// <summary>Lets the connection go: it closes in the background and reports nothing more.</summary>
    public void Stop()
    {
        _stopped = true;
        Close();
        // A connection still being opened is cut at once; an open one gets its closing handshake first.
        if (!_connected) Cut();
        else _ = Task.Delay(CloseTimeout).ContinueWith(_ => Cut(), TaskScheduler.Default);
    }

    private void Cut()
    {
        try
        {
            _cut.Cancel();
            _ws.Abort();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RunAsync()
    {
        try
        {
            using (var limit = CancellationTokenSource.CreateLinkedTokenSource(_cut.Token))
            {
                limit.CancelAfter(ConnectTimeout);
                try
                {
                    await _ws.ConnectAsync(Url, Invoker, limit.Token).ConfigureAwait(false);
                    _connected = true;
                }
                catch (Exception e) when (!_cut.IsCancellationRequested)
                {
                    Report(e is OperationCanceledException || limit.IsCancellationRequested
                        ? $"connect to {Url} timed out after {ConnectTimeout.TotalSeconds:0.#} s"
                        : Describe(e));
                    return;
                }
                catch (Exception) when (_closing)
                {
                    if (!_stopped) _events.OnClosed(this, (int)WebSocketCloseStatus.Empty, "closed before the connection opened");
                    return;
                }
            }

            if (!_stopped) _events.OnOpened(this);
            var sending = SendLoopAsync();
            await ReceiveLoopAsync().ConfigureAwait(false);
            _outgoing.Writer.TryComplete();
            Cut();
            await sending.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Cut after Stop or Close: nothing to report.
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            _cut.Cancel();
            _ws.Dispose();
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[4096];
        var used = 0;
        try
        {
            while (true)
            {
                if (used == buffer.Length)
                {
                    if (buffer.Length >= MaxMessageBytes)
                    {
                        Report($"message larger than {MaxMessageBytes} bytes");
                        return;
                    }

                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxMessageBytes));
                }

                var r = await _ws.ReceiveAsync(buffer.AsMemory(used), _cut.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await AnswerCloseAsync().ConfigureAwait(false);
                    if (!_stopped) _events.OnClosed(this, (int)(_ws.CloseStatus ?? WebSocketCloseStatus.Empty), _ws.CloseStatusDescription ?? "");
                    return;
                }

                used += r.Count;
                if (!r.EndOfMessage) continue;
                if (!_stopped)
                {
                    if (r.MessageType == WebSocketMessageType.Binary) _events.OnBinary(this, buffer.AsSpan(0, used));
                    else _events.OnText(this, Encoding.UTF8.GetString(buffer, 0, used));
                }

                used = 0;
            }
        }
        catch (OperationCanceledException) when (_cut.IsCancellationRequested)
        {
            if (_closing && !_stopped) _events.OnClosed(this, (int)WebSocketCloseStatus.Empty, "closed without the server's answer");
        }
        catch (Exception e) when (e is WebSocketException or IOException or SocketException or InvalidOperationException)
        {
            if (_closing) { if (!_stopped) _events.OnClosed(this, (int)WebSocketCloseStatus.Empty, "closed without the server's answer"); }
            else Report(Describe(e));
        }
    }

    // The server began the closing handshake: answer it (once) so that the connection ends cleanly.
    private async Task AnswerCloseAsync()
    {
        if (_ws.State != WebSocketState.CloseReceived) return;
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(_cut.Token);
            limit.CancelAfter(CloseTimeout);
            _closing = true;
            await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or InvalidOperationException)
        {
        }
    }

    private async Task SendLoopAsync()
    {
        var reader = _outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_cut.Token).ConfigureAwait(false))
            {
                while (reader.TryRead(out var item))
                {
                    if (item.Binary != null)
                    {
                        await _ws.SendAsync(item.Binary, WebSocketMessageType.Binary, true, _cut.Token).ConfigureAwait(false);
                    }
                    else if (item.Text != null)
                    {
                        await _ws.SendAsync(Encoding.UTF8.GetBytes(item.Text), WebSocketMessageType.Text, true, _cut.Token).ConfigureAwait(false);
                    }
                    else
                    {
                        _closing = true;
                        if (_ws.State == WebSocketState.Open)
                            await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _cut.Token).ConfigureAwait(false);
                        // The server's answer ends the receive loop; without one the connection is cut.
                        _ = Task.Delay(CloseTimeout).ContinueWith(_ => Cut(), TaskScheduler.Default);
                        return;
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is WebSocketException or IOException or SocketException or InvalidOperationException or ObjectDisposedException)
        {
            if (!_closing) Report(Describe(e));
            Cut();
        }
    }

    private void Report(string error)
    {
        if (_stopped) return;
        _stopped = true;
        _events.OnError(this, error);
    }

    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!text.Contains(inner.Message, StringComparison.Ordinal)) text += ": " + inner.Message;
        return text;
    }

    private readonly record struct Outgoing(byte[]? Binary, string? Text);
}
