using System.Buffers.Binary;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Tools.Tests.DevServer;

/// <summary>A bare client of the development game server over either transport, for looking at its frames.</summary>
public sealed class GameClient : IAsyncDisposable
{
    private readonly ClientWebSocket? _ws;
    private readonly Socket? _tcp;
    private readonly PacketFramer _framer = new();
    private readonly System.Threading.Channels.Channel<Received> _received = System.Threading.Channels.Channel.CreateUnbounded<Received>();
    private Task? _pump;

    private GameClient(ClientWebSocket? ws, Socket? tcp)
    {
        _ws = ws;
        _tcp = tcp;
    }

    public static async Task<GameClient> WebSocketAsync(string url)
    {
        var ws = new ClientWebSocket();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await ws.ConnectAsync(new Uri(url), limit.Token);
        return new GameClient(ws, null);
    }

    public static async Task<GameClient> TcpAsync(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await s.ConnectAsync(System.Net.IPAddress.Loopback, port);
        return new GameClient(null, s);
    }

    /// <summary>A complete request packet as the client sends it.</summary>
    public static byte[] Request(short code, int id, byte decode, byte[]? body = null)
    {
        var p = new Packet();
        p.BeginPacket(code);
        p.SetDecode(decode);
        if (body != null) p.writeUtf8(body);
        p.EndPacket();
        p.SetPacketId(id);
        return p.GetData();
    }

    public async Task SendAsync(byte[] frame)
    {
        if (_ws != null) await _ws.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
        else await _tcp!.SendAsync(frame, SocketFlags.None);
    }

    public Task SendTextAsync(string text) =>
        _ws!.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>What came: a frame (a whole binary message, or a TCP frame), a text message, the close, or nothing in time.</summary>
    public readonly record struct Received(byte[]? Frame, string? Text, bool Closed, bool TimedOut);

    /// <summary>The next frame (a TCP frame with its 6-byte prefix), text message or close, waiting at most <paramref name="ms"/>.</summary>
    public async Task<Received> ReceiveAsync(int ms = 5000)
    {
        _pump ??= Task.Run(PumpAsync);
        using var limit = new CancellationTokenSource(ms);
        try
        {
            return await _received.Reader.ReadAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            return new Received(null, null, false, true);
        }
        catch (System.Threading.Channels.ChannelClosedException)
        {
            return new Received(null, null, true, false);
        }
    }

    // Reads everything the server sends (a cancelled WebSocket receive would end the connection, so the waiting is done on the queue).
    private async Task PumpAsync()
    {
        var w = _received.Writer;
        try
        {
            if (_ws != null)
            {
                var buffer = new byte[1 << 20];
                var used = 0;
                while (true)
                {
                    var r = await _ws.ReceiveAsync(buffer.AsMemory(used), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    used += r.Count;
                    if (!r.EndOfMessage) continue;
                    w.TryWrite(r.MessageType == WebSocketMessageType.Text
                        ? new Received(null, Encoding.UTF8.GetString(buffer, 0, used), false, false)
                        : new Received(buffer[..used], null, false, false));
                    used = 0;
                }
            }
            else
            {
                while (true)
                {
                    while (_framer.TryTake(out var body))
                    {
                        var frame = new byte[body.Length + 6];
                        BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length);
                        BinaryPrimitives.WriteInt16BigEndian(frame.AsSpan(4), 15);
                        body.CopyTo(frame.AsSpan(6));
                        w.TryWrite(new Received(frame, null, false, false));
                    }

                    var n = await _tcp!.ReceiveAsync(_framer.FreeSpace, SocketFlags.None);
                    if (n == 0) break;
                    _framer.Commit(n);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }

        w.TryComplete();
    }

    /// <summary>The next binary frame, failing the test when something else comes.</summary>
    public async Task<byte[]> FrameAsync(int ms = 5000)
    {
        var r = await ReceiveAsync(ms);
        Assert.True(r.Frame != null, $"expected a frame, got {r}");
        return r.Frame!;
    }

    /// <summary>The header of a frame: version, packet id, protocol code, decode flag, and the body.</summary>
    public static (short Version, int Id, short Code, byte Decode, byte[] Body) Parse(byte[] frame)
    {
        var p = new Packet(frame.AsSpan(6));
        Assert.True(ServerProtocolParse.TryReadHeader(p));
        return (p.version, p.PacketId, p.policyId, p.decode, p.readUtf8().ToArray());
    }

    public async ValueTask DisposeAsync()
    {
        if (_ws != null)
        {
            try
            {
                using var limit = new CancellationTokenSource(1000);
                if (_ws.State == WebSocketState.Open) await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", limit.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }

            _ws.Dispose();
        }

        _tcp?.Dispose();
    }
}
