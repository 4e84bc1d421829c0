using Scripting;

/// <summary>The scripts' requests to the game server, sent through the host's WebSocket session.</summary>
public partial class UIManager
{
    /// <summary>
    /// Builds the packet of a request from a format string and a data array (see <see cref="RequestPacketBuilder"/>)
    /// and queues it on the WebSocket session. After a format/data count mismatch nothing is sent; a value that
    /// does not fit its letter fails the call before anything is queued.
    /// </summary>
    public void RequestFromServer(string ProtocolId, string? Format, LuaTable? Data, int decode = 1)
    {
        Packet? packet;
        using (var data = Data == null ? null : new LuaProtocolRequestData(Data))
            packet = RequestPacketBuilder.Build(ProtocolId, Format, data, decode);
        if (packet != null) Session.SendPacket(packet);
    }

    /// <summary>Appends one value to a packet by its format letter.</summary>
    public void FillPacket(Packet Data, string Type, object? Value) => RequestPacketBuilder.FillPacket(Data, Type, Value);

    /// <summary>Sends one text message on the WebSocket session.</summary>
    public void WebSocketRequestByString(string msg) => Session.SendMsg(msg);

    private WebSocketManager Session => (_host ?? ShellHost.Require()).WebSocket;
}
