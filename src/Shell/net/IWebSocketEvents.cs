/// <summary>
/// What a <see cref="WebSocketConnection"/> reports, from its own tasks (not the main thread). Each call names
/// the connection, so that the owner can ignore a connection it has let go.
/// </summary>
internal interface IWebSocketEvents
{
    void OnOpened(WebSocketConnection connection);

    /// <summary>One whole binary message; the bytes are valid only during the call.</summary>
    void OnBinary(WebSocketConnection connection, ReadOnlySpan<byte> message);

    void OnText(WebSocketConnection connection, string text);

    void OnClosed(WebSocketConnection connection, int code, string reason);

    void OnError(WebSocketConnection connection, string error);
}
