/// <summary>The transports of the game-server sessions a recording holds.</summary>
public enum TrafficTransport : byte
{
    WebSocket = 1,
    Tcp = 2,
}

/// <summary>What one record of a traffic recording is. The client's side and the server's side alternate in time.</summary>
public enum TrafficKind : byte
{
    /// <summary>Client: the session starts to connect; the payload is the address (UTF-8).</summary>
    Connect = 1,

    /// <summary>Server: the connection is open.</summary>
    Opened = 2,

    /// <summary>Client: a binary frame sent.</summary>
    ClientBinary = 3,

    /// <summary>Server: a binary frame received.</summary>
    ServerBinary = 4,

    /// <summary>Client: a text message sent (UTF-8).</summary>
    ClientText = 5,

    /// <summary>Server: a text message received (UTF-8).</summary>
    ServerText = 6,

    /// <summary>Client: the session closes the connection.</summary>
    ClientClose = 7,

    /// <summary>Server: the connection ended; the payload is the close code (2 bytes, little-endian) and the reason (UTF-8).</summary>
    Closed = 8,

    /// <summary>Server: the connection failed (connect failure, broken stream); the payload is the error (UTF-8).</summary>
    Failed = 9,
}

/// <summary>
/// One event of a game-server session: when (microseconds since the recording began, and the client's frame then),
/// on which transport and connection (numbered from 1 per transport in the order the client opened them), what, the
/// packet's protocol code (−1 when the payload is no packet) and the bytes.
/// </summary>
public readonly record struct TrafficRecord(TrafficKind Kind, TrafficTransport Transport, int Connection, long Time, int Frame, int Code, byte[] Payload)
{
    /// <summary>True for what the server side does (the replay plays these), false for the client's own.</summary>
    public bool IsServerSide => Kind is TrafficKind.Opened or TrafficKind.ServerBinary or TrafficKind.ServerText or TrafficKind.Closed or TrafficKind.Failed;

    public string Text => System.Text.Encoding.UTF8.GetString(Payload);

    public override string ToString() =>
        $"{(Transport == TrafficTransport.WebSocket ? "ws" : "tcp")}#{Connection} {Time / 1000.0:0.0} ms frame {Frame} {Kind}{(Code >= 0 ? " code=" + Code : "")} {Payload.Length}B";
}
