/// <summary>A WebSocket connection that writes what it sends and what it is told to a recording, then passes it on.</summary>
internal sealed class RecordingWebSocketLink : IWebSocketLink, IWebSocketEvents
{
    // Both directions carry the whole packet on the wire: the protocol code sits at byte 12.
    private const int CodeOffset = 12;

    private readonly IWebSocketLink _inner;
    private readonly IWebSocketEvents _events;
    private readonly RecordedConnection _record;

    /// <summary>
    /// The inner link is built by the delegate with this object as its event receiver, so its
    /// reports pass through here before they reach the owner.
    /// </summary>
    public RecordingWebSocketLink(Func<IWebSocketEvents, IWebSocketLink> open, IWebSocketEvents events, RecordedConnection record)
    {
        _events = events;
        _record = record;
        // Runs last because the delegate gets a half-built object: a report raised inside it
        // already needs both other fields.
        _inner = open(this);
    }

    public Uri Url => _inner.Url;

    public bool IsOpen => _inner.IsOpen;

    public void Open()
    {
        // Replay connects with the same OriginalString form of the address, so keep the two alike.
        _record.Connect(Url.OriginalString);
        _inner.Open();
    }

    public void SendBinary(byte[] message)
    {
        // Recorded before sending, so a quick answer from the connection's tasks cannot land ahead
        // of its request.
        _record.Binary(false, message, CodeOffset);
        _inner.SendBinary(message);
    }

    public void SendText(string text)
    {
        _record.Text(false, text);
        _inner.SendText(text);
    }

    public void Close()
    {
        _record.ClientClose();
        _inner.Close();
    }

    public void Stop()
    {
        // Written as a client close, just as in Close; the inner link then reports nothing more,
        // so no closed record follows.
        _record.ClientClose();
        _inner.Stop();
    }

    void IWebSocketEvents.OnOpened(IWebSocketLink connection)
    {
        _record.Opened();
        // Passes this object, not the inner link, because the owner tells connections apart by the
        // one it holds.
        _events.OnOpened(this);
    }

    void IWebSocketEvents.OnBinary(IWebSocketLink connection, ReadOnlySpan<byte> message)
    {
        _record.Binary(true, message, CodeOffset);
        _events.OnBinary(this, message);
    }

    void IWebSocketEvents.OnText(IWebSocketLink connection, string text)
    {
        _record.Text(true, text);
        _events.OnText(this, text);
    }

    void IWebSocketEvents.OnClosed(IWebSocketLink connection, int code, string reason)
    {
        _record.Closed(code, reason);
        _events.OnClosed(this, code, reason);
    }

    void IWebSocketEvents.OnError(IWebSocketLink connection, string error)
    {
        _record.Failed(error);
        _events.OnError(this, error);
    }
}
