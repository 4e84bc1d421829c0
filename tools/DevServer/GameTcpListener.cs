using System.Net;
using System.Net.Sockets;

namespace DevServer;

/// <summary>
/// The game server's TCP port on 127.0.0.1. While the fault switch "refuse" is on it does not listen, so that
/// connection attempts are refused; it listens again on the same port when the switch goes off.
/// </summary>
public sealed class GameTcpListener : IAsyncDisposable
{
    private readonly GameServerState _game;
    private readonly object _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _running = [];
    private TcpListener? _listener;

    private GameTcpListener(GameServerState game, int port)
    {
        _game = game;
        Port = port;
    }

    public int Port { get; private set; }

    /// <summary>Listens on <paramref name="port"/> (0 picks a free one).</summary>
    public static GameTcpListener Start(GameServerState game, int port)
    {
        var l = new GameTcpListener(game, port);
        l.Listen();
        if (game.Faults.Refuse) l.Refuse();
        game.FaultsChanged += l.OnFaultsChanged;
        return l;
    }

    private void OnFaultsChanged(GameFaults faults)
    {
        if (faults.Refuse) Refuse();
        else Listen();
    }

    private void Listen()
    {
        lock (_gate)
        {
            if (_listener != null || _stop.IsCancellationRequested) return;
            var listener = new TcpListener(IPAddress.Loopback, Port);
            listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            _listener = listener;
            _running.Add(AcceptAsync(listener));
        }
    }

    private void Refuse()
    {
        lock (_gate)
        {
            if (_listener == null) return;
            _listener.Stop();
            _listener = null;
            _game.Log($"TCP port {Port} refusing connections (fault switch)");
        }
    }

    private async Task AcceptAsync(TcpListener listener)
    {
        try
        {
            while (true)
            {
                var socket = await listener.AcceptSocketAsync(_stop.Token);
                var connection = new GameTcpConnection(_game, socket);
                _game.Log($"{connection.Name} open from {socket.RemoteEndPoint}");
                lock (_gate)
                {
                    _running.RemoveAll(t => t.IsCompleted);
                    _running.Add(connection.RunAsync());
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped, or refusing for now.
        }
    }

    public async ValueTask DisposeAsync()
    {
        _game.FaultsChanged -= OnFaultsChanged;
        Task[] running;
        lock (_gate)
        {
            _stop.Cancel();
            _listener?.Stop();
            _listener = null;
            running = [.. _running];
        }

        await _game.CloseAllAsync("server stopping");
        await Task.WhenAll(running).WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { }, TaskScheduler.Default);
    }
}
