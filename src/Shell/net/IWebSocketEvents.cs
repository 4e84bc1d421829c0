/// <summary>
/// What a <see cref="IWebSocketLink"/> reports, from its own tasks (not the main thread). Each call names
/// the connection, so that the owner can ignore a connection it has let go.
/// </summary>
internal interface IWebSocketEvents
{
    void OnOpened(IWebSocketLink connection);

    /// <summary>One whole binary message; the bytes are valid only during the call.</summary>
    void OnBinary(IWebSocketLink connection, ReadOnlySpan<byte> message);

    void OnText(IWebSocketLink connection, string text);

    void OnClosed(IWebSocketLink connection, int code, string reason);

    void OnError(IWebSocketLink connection, string error);
}
