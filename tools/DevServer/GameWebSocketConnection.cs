/*
 * Serves one game client over a WebSocket, from registration with the server state to the final
 * abort. RunAsync gathers received fragments in one buffer until a message is complete, then
 * awaits the inherited text or packet handler before it receives again. The overrides send on the
 * same socket. The loop's exits leave their reason in a local that the finally block passes to
 * MarkClosed.
 */
using System.Net.WebSockets;
using System.Text;

namespace DevServer;

/// <summary>A game-server client over the WebSocket: one binary message per packet, text messages as well.</summary>
public sealed class GameWebSocketConnection : GameConnection
{
    private readonly WebSocket _ws;

    public GameWebSocketConnection(GameServerState game, WebSocket ws) : base(game, "WS") => _ws = ws;

    protected override Task WriteFrameAsync(ReadOnlyMemory<byte> frame, CancellationToken cancel) =>
        _ws.SendAsync(frame, WebSocketMessageType.Binary, true, cancel).AsTask();

    protected override async Task<bool> WriteTextAsync(string text, CancellationToken cancel)
    {
        await _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, cancel);
        return true;
    }

    protected override Task EndAsync(string reason)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        return _ws.State == WebSocketState.Open
            ? _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, reason, limit.Token)
            : Task.CompletedTask;
    }

    /// <summary>Receives until the client closes or the connection breaks.</summary>
    public async Task RunAsync()
    {
        Game.Add(this);
        var flood = FloodAsync();
        var buffer = new byte[4096];
        var used = 0;
        var how = "client closed";
        try
        {
            while (true)
            {
                // A full buffer here means an unfinished message, since used returns to 0 after a
                // complete one. The size doubles up to the limit: with a limit of 10000 it goes
                // 4096, 8192, 10000, and a message still unfinished then is refused.
                if (used == buffer.Length)
                {
                    if (buffer.Length >= Game.MaxMessageBytes)
                    {
                        how = $"message over {Game.MaxMessageBytes} bytes";
                        await _ws.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, how, CancellationToken.None);
                        break;
                    }

                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, Game.MaxMessageBytes));
                }

                var r = await _ws.ReceiveAsync(buffer.AsMemory(used), Game.Stopping);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    // CloseReceived means the client began the handshake and still waits for the
                    // answer. If this side had already sent its close frame the state would be
                    // Closed, and sending another would throw.
                    if (_ws.State == WebSocketState.CloseReceived)
                        await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    how = $"closing handshake, code {(int?)_ws.CloseStatus}";
                    break;
                }

                used += r.Count;
                if (!r.EndOfMessage) continue;
                // A packet handler gets a view without the prefix, plus the full message length. A
                // message shorter than the prefix gives an empty view, not a range error. The view
                // lies in the buffer that the next receive overwrites.
                if (r.MessageType == WebSocketMessageType.Text)
                    await OnTextAsync(Encoding.UTF8.GetString(buffer, 0, used));
                else
                    await OnPacketAsync(buffer.AsMemory(Math.Min(PacketFramer.PrefixSize, used), Math.Max(0, used - PacketFramer.PrefixSize)), used);
                used = 0;
            }
        }
        catch (OperationCanceledException)
        {
            how = "server stopping";
        }
        catch (Exception e) when (e is WebSocketException or IOException or InvalidOperationException)
        {
            how = "broken: " + e.Message;
        }
        finally
        {
            MarkClosed(how);
            _ws.Abort();
            await flood;
        }
    }
}
