using System.Collections.Concurrent;

namespace DevServer;

/// <summary>What the game server's transports share: its fault switches, the connections, and pushes to them.</summary>
public sealed class GameServerState(DevServerState server)
{
    private readonly object _gate = new();
    private readonly ConcurrentDictionary<int, GameConnection> _connections = new();
    private GameFaults _faults = server.Options.GameFaults;
    private int _nextId;
    private long _packets;

    /// <summary>The switches in force; setting them checks them.</summary>
    public GameFaults Faults
    {
        get
        {
            lock (_gate) return _faults;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Check() is { } problem) throw new ArgumentException(problem, nameof(value));
            lock (_gate) _faults = value;
            FaultsChanged?.Invoke(value);
        }
    }

    /// <summary>Raised after the switches change (the TCP port stops or starts listening on it).</summary>
    public event Action<GameFaults>? FaultsChanged;

    /// <summary>The connections open now.</summary>
    public IReadOnlyList<GameConnection> Connections => [.. _connections.Values.OrderBy(c => c.Id)];

    /// <summary>Packets received on every connection so far.</summary>
    public long PacketsReceived => Interlocked.Read(ref _packets);

    /// <summary>The TCP port, when the server listens on one.</summary>
    public int? TcpPort { get; internal set; }

    /// <summary>The largest WebSocket message taken from a client.</summary>
    public int MaxMessageBytes => (int)Math.Min(server.Options.MaxBodyBytes, int.MaxValue);

    public CancellationToken Stopping => server.Stopping;

    private Tables.TableService? _tables;

    /// <summary>The tables, their accounts and the requests to them.</summary>
    public Tables.TableService Tables => LazyInitializer.EnsureInitialized(ref _tables, () => new Tables.TableService(server.Options.Tables, Log));

    internal bool TablesOpened => _tables != null;

    /// <summary>True when log lines are written (so that they are made only then).</summary>
    public bool LogOn => server.Options.Log != null;

    public void Log(string line) => server.Log(line);

    internal int NextConnectionId() => Interlocked.Increment(ref _nextId);

    internal void Add(GameConnection connection) => _connections[connection.Id] = connection;

    internal void Remove(GameConnection connection) => _connections.TryRemove(connection.Id, out _);

    internal void CountPacket() => Interlocked.Increment(ref _packets);

    private IEnumerable<GameConnection> To(string? transport) =>
        Connections.Where(c => transport == null || string.Equals(c.Transport, transport, StringComparison.OrdinalIgnoreCase));

    /// <summary>Sends a packet (code, flag, body) to every connection, or those of one transport; the number reached.</summary>
    public async Task<int> PushAsync(short code, byte decode, ReadOnlyMemory<byte> body, string? transport = null)
    {
        var frame = GameProtocol.Build(code, 0, decode, p => p.writeUtf8(body.Span)).Frame;
        var n = 0;
        foreach (var c in To(transport))
        {
            await c.SendAsync(frame, $"push code={code} decode={decode}");
            n++;
        }

        return n;
    }

    /// <summary>Sends a text message to every WebSocket connection; the number reached.</summary>
    public async Task<int> PushTextAsync(string text)
    {
        var n = 0;
        foreach (var c in To("WS"))
        {
            await c.SendTextAsync(text);
            n++;
        }

        return n;
    }

    /// <summary>
    /// Sends raw bytes to every connection of a transport (or all): on TCP in pieces cut at <paramref name="cuts"/>,
    /// with a pause between them; on the WebSocket as one message. The number reached.
    /// </summary>
    public async Task<int> PushRawAsync(byte[] bytes, string? transport = null, params int[] cuts)
    {
        var n = 0;
        foreach (var c in To(transport))
        {
            await c.SendSegmentsAsync(bytes, cuts);
            n++;
        }

        return n;
    }

    /// <summary>Closes every connection from the server's side.</summary>
    public async Task CloseAllAsync(string reason)
    {
        foreach (var c in Connections) await c.CloseAsync(reason);
    }
}
