using System.Net;
using System.Net.Sockets;

namespace DevServer;

/// <summary>
/// The game server's TCP port on 127.0.0.1. While the fault switch "refuse" is on it does not listen, so that
/// connection attempts are refused; while "stall" is on its port is held by a listener whose short accept queue
/// is kept full, so that attempts hang. It listens normally on the same port again when the switches go off.
/// The port stays the server's throughout: a socket bound without listening holds it while nothing listens and
/// while one listener gives way to the next (the sockets share the port), so no other program can take it.
/// </summary>
public sealed class GameTcpListener : IAsyncDisposable
{
    private readonly GameServerState _game;
    private readonly object _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _running = [];
    private TcpListener? _listener;
    private Socket? _held;
    private Socket? _stalled;
    private Socket[] _fillers = [];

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
        l.Apply(GameFaults.None);
        l.Apply(game.Faults);
        game.FaultsChanged += l.Apply;
        return l;
    }

    private void Apply(GameFaults faults)
    {
        lock (_gate)
        {
            if (_stop.IsCancellationRequested) return;
            var mode = faults.Refuse ? "refuse" : faults.Stall ? "stall" : "listen";
            if (Port != 0) Hold();
            if (mode != "listen" && _listener != null)
            {
                _listener.Stop();
                _listener = null;
            }

            if (mode != "stall") Unstall();
            if (mode == "listen" && _listener == null) Listen();
            else if (mode == "stall" && _stalled == null) Stall();
            if (mode != "refuse") LetGo();
            if (mode != "listen") _game.Log($"TCP port {Port} {(mode == "refuse" ? "refusing" : "stalling")} connections (fault switch)");
        }
    }

    private void Listen()
    {
        var listener = new TcpListener(IPAddress.Loopback, Port);
        SharePort(listener.Server);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _listener = listener;
        _running.Add(AcceptAsync(listener));
    }

    // A listener that never accepts, its queue of one filled by two connections of its own: the next attempt hangs.
    private void Stall()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        SharePort(s);
        s.Bind(new IPEndPoint(IPAddress.Loopback, Port));
        s.Listen(1);
        _stalled = s;
        var fillers = new List<Socket>();
        for (var i = 0; i < 2; i++)
        {
            var f = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            if (ConnectNow(f, new IPEndPoint(IPAddress.Loopback, Port)))
            {
                fillers.Add(f);
                continue;
            }

            f.Dispose();
            break;
        }

        _fillers = [.. fillers];
    }

    // A connection the system makes by itself while the queue has room; it waits on the socket, not on the thread
    // pool, so a busy machine does not make it give up (an attempt on a full queue stays pending for seconds).
    private static bool ConnectNow(Socket socket, EndPoint to)
    {
        socket.Blocking = false;
        try
        {
            socket.Connect(to);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
        {
            if (!socket.Poll(TimeSpan.FromSeconds(2), SelectMode.SelectWrite)) return false;
        }
        catch (SocketException)
        {
            return false;
        }

        return socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error) is 0;
    }

    // Binds the port without listening (connection attempts are refused, as on a port nobody holds).
    private void Hold()
    {
        if (_held != null) return;
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        SharePort(s);
        s.Bind(new IPEndPoint(IPAddress.Loopback, Port));
        _held = s;
    }

    private void LetGo()
    {
        _held?.Dispose();
        _held = null;
    }

    // Every socket of the port may be bound to it beside the others (SO_REUSEPORT where the system has it; only
    // sockets of the same user that ask for it share a port).
    private static void SharePort(Socket s)
    {
        s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        if (OperatingSystem.IsLinux()) s.SetRawSocketOption(1, 15, BitConverter.GetBytes(1));
        else if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) s.SetRawSocketOption(0xffff, 0x200, BitConverter.GetBytes(1));
    }

    private void Unstall()
    {
        foreach (var f in _fillers) f.Dispose();
        _fillers = [];
        _stalled?.Dispose();
        _stalled = null;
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
        _game.FaultsChanged -= Apply;
        Task[] running;
        lock (_gate)
        {
            _stop.Cancel();
            _listener?.Stop();
            _listener = null;
            Unstall();
            LetGo();
            running = [.. _running];
        }

        await _game.CloseAllAsync("server stopping");
        await Task.WhenAll(running).WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { }, TaskScheduler.Default);
    }
}
