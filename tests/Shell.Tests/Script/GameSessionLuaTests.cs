/*
 * Plays whole client-server exchanges, with Lua scripts on one side and a development server
 * started in the same test on the other. The constructor starts the server, writes a Lobby module
 * that listens for the connect, login and echo notifications, starts the UI and hands the server's
 * addresses to Lua. A test then connects and sends from Lua, and pumps frames until the module's
 * listener has filled ROLE or ECHOES. The globals therefore carry the result from the listener to
 * the asserts.
 */
using DevServer;
using Engine;
using Scripting;
using Shell.Tests.Content;
using Shell.Tests.Ui;

namespace Shell.Tests.Script;

/// <summary>
/// Scripts drive the game-server sessions against a development server: a module logs in over the WebSocket
/// and gets the decoded answer through its notification; requests over TCP from pairs (runs on both Lua runtimes).
/// </summary>
public sealed class GameSessionLuaTests : UiTestBase
{
    private readonly DevServerHost _server;
    /// <summary>
    /// The server's log callback fills this list while the test reads it, so both sides take the
    /// lock on the list itself.
    /// </summary>
    private readonly List<string> _serverLog = [];

    public GameSessionLuaTests()
    {
        // Port 0 asks the system for a free port, so runs do not collide; the ports really used
        // are read from the server at the end of the constructor.
        _server = DevServerHost.Start(new DevServerOptions
        {
            Port = 0,
            TcpPort = 0,
            Log = line =>
            {
                lock (_serverLog) _serverLog.Add(line);
            },
        });
        WriteScript("script/global", """
            cjson = require "cjson"
            function Global_GetTable() return {} end
            """);
        // The connect notification sends the login, so a test has only to open the WebSocket to
        // get a ROLE. For "9000" a decoded body is a table and is stored as "seq:text", while a
        // body left as text is stored as it came.
        WriteModule("Lobby", viewFunctions: false, extra: """
            function Lobby_RegisterAllNotification(mediator, flag)
              mediator:PushListenerType("WEB_SOCKET_CONNECT", true)
              mediator:PushListenerType(ProtocolID.Protocol_Login, true)
              mediator:PushListenerType("9000", true)
            end
            function Lobby_OnReceiveInfo(name, body)
              if name == "WEB_SOCKET_CONNECT" then
                RECONNECT = body
                UIManager.Instance:RequestFromServer(ProtocolID.Protocol_Login, "c", { cjson.encode({ account = "ann", password = "pw" }) }, 1)
              elseif name == ProtocolID.Protocol_Login then
                ROLE = { result = body.result, uid = body.uid, level = body.level, chips = body.chips, name = body.name,
                         items = #body.items, first = body.items[1].id .. "x" .. body.items[1].num }
              elseif name == "9000" then
                ECHOES = ECHOES or {}
                ECHOES[#ECHOES + 1] = type(body) == "table" and (body.seq .. ":" .. tostring(body.text)) or body
              end
            end
            """);
        PutView("LobbyView", ViewJson("LobbyView"));
        // The module, its view and the registration script have to be written before StartUI,
        // which brings up the UI that uses them.
        WriteRegisterAll(("Lobby", "LobbyView"));
        StartUI();
        // The schema for server messages is loaded before a connection is made, so the login
        // answer can be decoded into fields.
        Assert.True(Host.Decoder.ParseSprotoData(File.ReadAllText(Path.Combine(BuiltContent.SourceFolder, "setting", "sprotoS2C.txt"))));
        new SceneObject("GameApp").AddComponent<GameApp>();
        Driver.Frame();
        Lua["URL"] = _server.GameUrl;
        // Numbers in Lua are doubles here, hence the cast from the integer port.
        Lua["TCP_PORT"] = (double)_server.TcpPort!.Value;
    }

    [Fact]
    public void A_module_logs_in_through_RequestFromServer_and_gets_the_decoded_role_record()
    {
        Lua.DoString("WebSocketManager.GetInstance():Init(URL)");
        Assert.True(Pump(() => Lua["ROLE"] != null), "no answer: " + string.Join("; ", Problems.Select(p => p.Message)));
        using var role = (LuaTable)Lua["ROLE"]!;
        // Numbers arrive as doubles. "1x5" is the first item's id 1 and num 5, joined by the
        // listener.
        Assert.Equal((0.0, (double)GameProtocol.Uid("ann"), 1.0, 100_000.0, "ann", 2.0, "1x5"),
            ((double)role["result"]!, (double)role["uid"]!, (double)role["level"]!, (double)role["chips"]!, (string)role["name"]!, (double)role["items"]!, (string)role["first"]!));
        // The connect notification carries false for this first connection, so a script can tell
        // it from a reconnect.
        Assert.False((bool)Lua["RECONNECT"]!);
        Lua.DoString("local s = WebSocketManager.GetInstance() CONNECTED, PING = s.IsConnected, s.pingTime");
        Assert.True((bool)Lua["CONNECTED"]!);
        Assert.IsType<double>(Lua["PING"]);
        // The 1 given as the last argument of the login request appears as decode=1 in what the
        // server logged.
        lock (_serverLog) Assert.Contains(_serverLog, l => l.Contains("code=10133 v=1 decode=1", StringComparison.Ordinal));
        Assert.Empty(Problems);
    }

    [Fact]
    public void Requests_check_their_format_before_anything_is_queued()
    {
        Lua.DoString("WebSocketManager.GetInstance():Init(URL)");
        Assert.True(Pump(() => Host.WebSocket.IsConnected));
        // Five calls meet three outcomes. "ii" with one value is a count mismatch, which is logged
        // and does not stop the script. "ic" with "seven" in the integer place raises an error
        // that pcall catches. The good requests go out, with or without the last argument.
        Lua.DoString("""
            local ui = UIManager.Instance
            ui:RequestFromServer("9000", "ii", { 7 }, 0)
            OK, ERR = pcall(function() ui:RequestFromServer("9000", "ic", { "seven", "x" }, 0) end)
            ui:RequestFromServer("9000", "c", { '{"t":1}' })
            ui:RequestFromServer("9000", "ic", { 8, "eight" }, 0)
            """);
        // The same message put together by hand. The fields go in between BeginPacket and
        // EndPacket, in the order the receiver reads them, and the packet is sent after it is
        // closed.
        Lua.DoString("""
            local p = Packet()
            p:BeginPacket(9000)
            p:SetDecode(0)
            UIManager.Instance:FillPacket(p, "i", 9)
            UIManager.Instance:FillPacket(p, "c", "by hand")
            p:EndPacket()
            WebSocketManager.GetInstance():SendPacket(p)
            STATE_NAME = tostring(WebSocketManager.GetInstance().CurNetState == WebSocketManager.NetState.Normal)
            """);
        Assert.Equal("true", Lua["STATE_NAME"]);
        Assert.Contains(Problems, p => p.Message == "协议ID: 9000 传入的格式数量与数据字段数量不一致");
        Assert.False((bool)Lua["OK"]!);
        Assert.Contains("UIManager.RequestFromServer", (string)Lua["ERR"]!);
        Assert.True(Pump(() => Lua.GetTable("ECHOES")?.Length == 3));
        using var echoes = Lua.GetTable("ECHOES")!;
        // Three echoes in the order of sending show that neither refused request left anything in
        // the queue. The first is plain text because its body did not arrive as a table.
        Assert.Equal(["""{"t":1}""", "8:eight", "9:by hand"], echoes.ToList<string>());
    }

    [Fact]
    public void Scripts_send_over_TCP_from_pairs_of_value_and_type()
    {
        Lua.DoString("""
            local tcp = SocketManager.Instance
            tcp:Init()
            tcp:Connet("127.0.0.1", TCP_PORT)
            """);
        // Connecting takes several frames, so the test waits for the announced state before it
        // sends.
        Assert.True(Pump(() => Host.Socket.State == SocketManager.StateAnnounced));
        // The float 1.237 comes back as 123: it travels as hundredths and the rest is cut off, not
        // rounded. The message with a nil value brings no echo. In the third message the pair of
        // unknown type is left out and its neighbours still arrive, giving "6:last".
        Lua.DoString("""
            local tcp = SocketManager.Instance
            tcp:SendMessageToServer(9000, { { 1.237, "float" }, { "fixed point", "string" } })
            tcp:SendMessageToServer(9000, { { 5, "int" }, { nil, "string" } })
            tcp:SendMessageToServer(9000, { { 6, "int" }, { 1, "nothing" }, { "last", "string" } })
            STATE, CONNECTED = tcp.State, tcp:IsConnected()
            """);
        Assert.Equal((6.0, true), ((double)Lua["STATE"]!, (bool)Lua["CONNECTED"]!));
        Assert.True(Pump(() => Lua.GetTable("ECHOES")?.Length == 2));
        // Two echoes have arrived; the further frames would let a late echo of the nil message
        // show itself.
        Driver.Frames(5);
        using var echoes = Lua.GetTable("ECHOES")!;
        Assert.Equal(["123:fixed point", "6:last"], echoes.ToList<string>());
    }

    public override void Dispose()
    {
        // The client side is torn down first, while the server it is connected to still runs.
        base.Dispose();
        _server.Dispose();
    }
}
