using System.Net.Sockets;

namespace DevServer;

/// <summary>A game-server client over TCP: packets one after the other, each framed by its own total length.</summary>
public sealed class GameTcpConnection : GameConnection
{
    /// <summary>The pause between the pieces of a cut push, so that each arrives as its own segment.</summary>
    public static readonly TimeSpan SegmentPause = TimeSpan.FromMilliseconds(30);

    private readonly Socket _socket;

    public GameTcpConnection(GameServerState game, Socket socket) : base(game, "TCP")
    {
        _socket = socket;
        _socket.NoDelay = true;
    }

    protected override async Task WriteFrameAsync(ReadOnlyMemory<byte> frame, CancellationToken cancel)
    {
        for (var sent = 0; sent < frame.Length;) sent += await _socket.SendAsync(frame[sent..], SocketFlags.None, cancel);
    }

    protected override Task<bool> WriteTextAsync(string text, CancellationToken cancel) => Task.FromResult(false);

    protected override async Task WriteSegmentsAsync(ReadOnlyMemory<byte> bytes, IReadOnlyList<int> cuts, CancellationToken cancel)
    {
        var from = 0;
        foreach (var cut in cuts.Where(c => c > 0 && c < bytes.Length).Order())
        {
            await WriteFrameAsync(bytes[from..cut], cancel);
            from = cut;
            await Task.Delay(SegmentPause, cancel);
        }

        await WriteFrameAsync(bytes[from..], cancel);
    }

    protected override Task EndAsync(string reason)
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }

        _socket.Close();
        return Task.CompletedTask;
    }

    /// <summary>Receives until the client closes, the stream breaks or a frame cannot be read.</summary>
    public async Task RunAsync()
    {
        Game.Add(this);
        var flood = FloodAsync();
        var framer = new PacketFramer();
        var how = "client closed";
        try
        {
            while (true)
            {
                var n = await _socket.ReceiveAsync(framer.FreeSpace, SocketFlags.None, Game.Stopping);
                if (n == 0) break;
                framer.Commit(n);
                while (TakeFrame(framer) is { } frame) await OnPacketAsync(frame, frame.Length + PacketFramer.PrefixSize);
                if (framer.Error is { } error)
                {
                    how = "bad frame: " + error;
                    break;
                }
            }
        }
        catch (OperationCanceledException)
        {
            how = "server stopping";
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            how = "broken: " + e.Message;
        }
        finally
        {
            MarkClosed(how);
            _socket.Dispose();
            await flood;
        }
    }

    // A copy of the next frame's bytes after the prefix (the answer may wait, so the framer's buffer cannot be lent).
    private static byte[]? TakeFrame(PacketFramer framer) => framer.TryTake(out var body) ? body.ToArray() : null;
}
