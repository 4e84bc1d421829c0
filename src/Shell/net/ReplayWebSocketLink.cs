/// <summary>A WebSocket connection played from a recording: nothing goes on the network.</summary>
internal sealed class ReplayWebSocketLink(Uri url, IWebSocketEvents events, TrafficReplay replay) : IWebSocketLink, IReplaySink
{
    private const int CodeOffset = 12;

    private ReplayConnection? _connection;
    private bool _stopped;

    public Uri Url { get; } = url;

    public bool IsOpen => _connection is { IsOpen: true } && !_stopped;

    public void Open() => _connection ??= replay.Connect(TrafficTransport.WebSocket, Url.OriginalString, this);

    public void SendBinary(byte[] message) => _connection?.ClientSent(TrafficKind.ClientBinary, RecordedConnection.CodeAt(message, CodeOffset), message);

    public void SendText(string text) => _connection?.ClientSent(TrafficKind.ClientText, -1, System.Text.Encoding.UTF8.GetBytes(text));

    public void Close() => _connection?.ClientClosed();

    public void Stop()
    {
        _stopped = true;
        _connection?.Stop();
    }

    // The session takes these as it takes a real connection's reports (which come from its tasks).
    void IReplaySink.Opened() => events.OnOpened(this);

    void IReplaySink.Binary(byte[] frame) => events.OnBinary(this, frame);

    void IReplaySink.Text(string text) => events.OnText(this, text);

    void IReplaySink.Closed(int code, string reason) => events.OnClosed(this, code, reason);

    void IReplaySink.Failed(string error) => events.OnError(this, error);
}
