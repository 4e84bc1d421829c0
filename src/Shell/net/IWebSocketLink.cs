/// <summary>
/// One WebSocket connection of the game-server session as the session uses it: the real connection
/// (<see cref="WebSocketConnection"/>), one that also records its traffic, or one that plays a recording back.
/// It reports through <see cref="IWebSocketEvents"/>, naming itself; after <see cref="Stop"/> it reports nothing more.
/// </summary>
internal interface IWebSocketLink
{
    Uri Url { get; }

    /// <summary>True between the opening and the end of the connection.</summary>
    bool IsOpen { get; }

    /// <summary>Starts opening (once): the opened or error report follows.</summary>
    void Open();

    /// <summary>Queues one binary message (sent once open, in order).</summary>
    void SendBinary(byte[] message);

    /// <summary>Queues one text message.</summary>
    void SendText(string text);

    /// <summary>Asks for the closing handshake after what is queued; the closed report follows.</summary>
    void Close();

    /// <summary>Lets the connection go: it closes in the background and reports nothing more.</summary>
    void Stop();
}
