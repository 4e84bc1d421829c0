/*
 * Exercises the game part of the development server as a network client sees it, over the
 * WebSocket and over TCP. A typical test starts a server with StartGame, connects a GameClient,
 * sends packets built by GameClient.Request and checks the frames, the close or the silence that
 * follows, often along with the server's log lines. Faults come from the start options, from
 * server.Game.Faults or from the control endpoints, and changing them affects a running server.
 * Many tests run once per transport, named WS or TCP, which is also how that connection's log
 * lines begin.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using DevServer;

namespace Tools.Tests.DevServer;

/// <summary>The development server's game part over the WebSocket and TCP, seen by bare clients.</summary>
public sealed class GameServerTests : DevServerTestBase
{
    /// <summary>
    /// Port 0 lets the system pick a free TCP port, which server.TcpPort then reports, so tests do
    /// not collide. With null the options keep their own game faults.
    /// </summary>
    private DevServerHost StartGame(GameFaults? faults = null) => Start(o =>
    {
        o.TcpPort = 0;
        if (faults != null) o.GameFaults = faults;
    });

    private static Task<GameClient> Connect(DevServerHost server, string transport) =>
        transport == "WS" ? GameClient.WebSocketAsync(server.GameUrl) : GameClient.TcpAsync(server.TcpPort!.Value);

    /// <summary>
    /// Copies the matches under the lock, because the server's log callback can add to LogLines
    /// from other threads and a List must not change while it is enumerated.
    /// </summary>
    private string[] Lines(string prefix)
    {
        lock (LogLines) return [.. LogLines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal))];
    }

    /// <summary>
    /// The second column is the protocol code expected in the heartbeat answer, which differs by
    /// transport: 10 on the WebSocket, 0 on TCP.
    /// </summary>
    [Theory]
    [InlineData("WS", 10)]
    [InlineData("TCP", 0)]
    public async Task The_heartbeat_login_and_echo_are_answered_with_the_request_id(string transport, short heartAnswer)
    {
        var server = StartGame();
        await using var client = await Connect(server, transport);

        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await client.SendAsync(GameClient.Request(0, 7, 0));
        var heart = GameClient.Parse(await client.FrameAsync());
        Assert.Equal(((short)1, 7, heartAnswer, (byte)0), (heart.Version, heart.Id, heart.Code, heart.Decode));
        // The heartbeat body is the server's time in Unix milliseconds, big-endian, and has to
        // fall between the moments before sending and after receiving, with 5 ms to spare on
        // either side.
        var time = BinaryPrimitives.ReadInt64BigEndian(heart.Body);
        Assert.InRange(time, before - 5, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 5);

        await client.SendAsync(GameClient.Request(10133, 8, 1, Encoding.UTF8.GetBytes("""{"account":"ann","password":"pw"}""")));
        var login = GameClient.Parse(await client.FrameAsync());
        Assert.Equal((8, (short)10133, (byte)0), (login.Id, login.Code, login.Decode));
        // The reads must keep the order of the fields, since each one moves on through the body;
        // tuple elements are evaluated from left to right, so the grouped reads keep that order
        // too.
        var role = new Packet(login.Body);
        Assert.Equal(0, role.readByte());
        Assert.Equal(GameProtocol.Uid("ann"), role.readLong());
        Assert.Equal((1, 100_000L, 2), (role.readShort(), role.readLong(), role.readShort()));
        Assert.Equal((1, 5, 2, 1), (role.readInt(), role.readShort(), role.readInt(), role.readShort()));
        Assert.Equal("ann", role.readString());

        byte[] body = [0, 0, 0, 42, (byte)'h', (byte)'i'];
        await client.SendAsync(GameClient.Request(9000, 9, 0, body));
        var echo = GameClient.Parse(await client.FrameAsync());
        Assert.Equal((9, (short)9000, (byte)0), (echo.Id, echo.Code, echo.Decode));
        Assert.Equal(body, echo.Body);

        // Code 4242 has no answer. The request still counts as a frame received, which is why four
        // go in and three come out below.
        await client.SendAsync(GameClient.Request(4242, 10, 0));
        Assert.True((await client.ReceiveAsync(300)).TimedOut, "a code without an answer was answered");

        // One log line per frame: four in, three out.
        var name = transport + "#";
        Assert.Equal(4, Lines(name).Count(l => l.Contains(" < id=", StringComparison.Ordinal)));
        Assert.Equal(3, Lines(name).Count(l => l.Contains(" > id=", StringComparison.Ordinal)));
        // The 48 bytes are the 15 before the body (6 of prefix, 2 version, 4 id, 2 code, 1 decode
        // flag) plus 33 of JSON.
        Assert.Contains(Lines(name), l => l.EndsWith("< id=8 code=10133 v=1 decode=1 48B", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_login_without_an_account_gets_result_1()
    {
        var server = StartGame();
        await using var client = await Connect(server, "WS");
        // A body that cannot be read as JSON still gets an ordinary answer, with result 1 and uid
        // 0 in place of the 0 and real uid of a good login.
        await client.SendAsync(GameClient.Request(10133, 0, 1, "not json"u8.ToArray()));
        var role = new Packet(GameClient.Parse(await client.FrameAsync()).Body);
        Assert.Equal((1, 0L), (role.readByte(), role.readLong()));
    }

    [Fact]
    public async Task Text_messages_are_answered_on_the_WebSocket()
    {
        var server = StartGame();
        await using var client = await Connect(server, "WS");
        await client.SendTextAsync("hello 你好");
        Assert.Equal("echo:hello 你好", (await client.ReceiveAsync()).Text);
    }

    [Theory]
    [InlineData("WS")]
    [InlineData("TCP")]
    public async Task Delay_and_silence_hold_back_the_answers(string transport)
    {
        var server = StartGame(new GameFaults { DelayMs = 300 });
        await using var client = await Connect(server, transport);
        var sw = Stopwatch.StartNew();
        await client.SendAsync(GameClient.Request(0, 0, 0));
        await client.FrameAsync();
        Assert.True(sw.ElapsedMilliseconds >= 280, $"answered after {sw.ElapsedMilliseconds} ms");

        server.Game.Faults = new GameFaults { Silent = true };
        await client.SendAsync(GameClient.Request(0, 1, 0));
        Assert.True((await client.ReceiveAsync(400)).TimedOut);
        // Silence drops only the answer: the request is still read and logged.
        Assert.Contains(Lines(transport + "#"), l => l.Contains("< id=1 code=0", StringComparison.Ordinal));

        server.Game.Faults = GameFaults.None;
        await client.SendAsync(GameClient.Request(0, 2, 0));
        // Getting id 2 first proves that the answer to request 1 was dropped and not kept back, or
        // id 1 would come out here.
        Assert.Equal(2, GameClient.Parse(await client.FrameAsync()).Id);
    }

    [Theory]
    [InlineData("WS")]
    [InlineData("TCP")]
    public async Task Close_after_N_answers_N_packets_then_closes(string transport)
    {
        var server = StartGame(new GameFaults { CloseAfter = 2 });
        await using var client = await Connect(server, transport);
        await client.SendAsync(GameClient.Request(0, 0, 0));
        await client.SendAsync(GameClient.Request(0, 1, 0));
        await client.SendAsync(GameClient.Request(0, 2, 0));
        Assert.Equal(0, GameClient.Parse(await client.FrameAsync()).Id);
        Assert.Equal(1, GameClient.Parse(await client.FrameAsync()).Id);
        // Closed is distinct from TimedOut: a connection that merely went quiet after two answers
        // would fail here.
        Assert.True((await client.ReceiveAsync()).Closed);
        Assert.Contains(Lines(transport + "#"), l => l.EndsWith("closing (close after 2 packets)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("length")]
    [InlineData("random")]
    public async Task Garbage_answers_are_frames_outside_the_protocol(string kind)
    {
        var server = StartGame(new GameFaults { Garbage = kind });
        await using var client = await Connect(server, "WS");
        // Twenty rounds give a kind that varies its frames from one answer to the next many
        // chances to break its bound.
        for (var i = 0; i < 20; i++)
        {
            await client.SendAsync(GameClient.Request(0, i, 0));
            var frame = await client.FrameAsync();
            switch (kind)
            {
                // The smallest complete packet is 15 bytes, a header with an empty body, so
                // anything shorter cannot be parsed.
                case "short":
                    Assert.True(frame.Length < 15, $"{frame.Length} bytes");
                    break;
                // A valid frame starts with its own total length, so here the first four bytes
                // must disagree with the size received.
                case "length":
                    Assert.NotEqual(frame.Length, BinaryPrimitives.ReadInt32BigEndian(frame));
                    break;
                default:
                    Assert.InRange(frame.Length, 0, 64);
                    break;
            }
        }

        Assert.Equal(20, Lines("WS#").Count(l => l.Contains("> garbage " + kind, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_flood_sends_garbage_without_being_asked()
    {
        var server = StartGame(new GameFaults { FloodMs = 5 });
        await using var client = await Connect(server, "WS");
        var frames = 0;
        // The client never sends. A wait that ends without a frame is not counted, and the last
        // one can run about 100 ms past the limit. Five frames are a low bar for a 5 ms flood, so
        // a slow machine still passes.
        for (var sw = Stopwatch.StartNew(); sw.ElapsedMilliseconds < 300;)
            if ((await client.ReceiveAsync(100)).Frame != null) frames++;
        Assert.True(frames >= 5, $"{frames} garbage frames in 300 ms");
    }

    [Fact]
    public async Task Refuse_turns_both_transports_away_until_it_is_switched_off()
    {
        var server = StartGame(new GameFaults { Refuse = true });
        var ws = await Assert.ThrowsAsync<WebSocketException>(() => GameClient.WebSocketAsync(server.GameUrl));
        // The WebSocket is turned away in its HTTP handshake with 503, while TCP has no such reply
        // and must fail as a refused connection.
        Assert.Contains("503", ws.Message);
        var tcp = await Assert.ThrowsAsync<SocketException>(() => GameClient.TcpAsync(server.TcpPort!.Value));
        Assert.Equal(SocketError.ConnectionRefused, tcp.SocketErrorCode);

        server.Game.Faults = GameFaults.None;
        await using var a = await Connect(server, "WS");
        await using var b = await Connect(server, "TCP");
        await b.SendAsync(GameClient.Request(0, 0, 0));
        Assert.Equal(0, GameClient.Parse(await b.FrameAsync()).Code);
    }

    [Theory]
    [InlineData("refuse")]
    [InlineData("stall")]
    public async Task The_TCP_port_stays_the_servers_through_refuse_and_stall(string fault)
    {
        var server = StartGame();
        var port = server.TcpPort!.Value;
        // The port is probed with the fault on and again after it is switched off, because closing
        // and reopening the listener on either change could leave the port open to another
        // program.
        foreach (var faults in new[] { fault == "refuse" ? new GameFaults { Refuse = true } : new GameFaults { Stall = true }, GameFaults.None })
        {
            server.Game.Faults = faults;
            // Nothing else on the machine gets the port meanwhile: the system hands out, for a client of another
            // program say, only ports that a socket without reuse options could bind.
            Assert.False(PlainSocketBinds(port), $"port {port} was free for others with the switch {faults}");
        }

        await using var client = await Connect(server, "TCP");
        await client.SendAsync(GameClient.Request(0, 4, 0));
        Assert.Equal(4, GameClient.Parse(await client.FrameAsync()).Id);
    }

    [Fact]
    public async Task Stall_leaves_connection_attempts_hanging_until_it_is_switched_off()
    {
        var server = StartGame(new GameFaults { Stall = true });
        var port = server.TcpPort!.Value;
        // Only cancellation counts: a refused connection would throw a SocketException instead and
        // fail the test.
        using (var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        using (var limit = new CancellationTokenSource(500))
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => s.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), limit.Token).AsTask());
        using (var ws = new ClientWebSocket())
        using (var limit = new CancellationTokenSource(500))
            await Assert.ThrowsAnyAsync<Exception>(() => ws.ConnectAsync(new Uri(server.GameUrl), limit.Token));

        server.Game.Faults = GameFaults.None;
        await using var client = await Connect(server, "TCP");
        await client.SendAsync(GameClient.Request(0, 3, 0));
        Assert.Equal(3, GameClient.Parse(await client.FrameAsync()).Id);
    }

    [Fact]
    public async Task The_TCP_side_reads_frames_across_segments_and_closes_on_a_bad_length()
    {
        var server = StartGame();
        await using var client = await Connect(server, "TCP");
        // Two packets in one write, then one packet in three writes.
        await client.SendAsync([.. GameClient.Request(0, 1, 0), .. GameClient.Request(0, 2, 0)]);
        // The packet is 18 bytes, sent as 4, 6 and 8: the first cut falls inside the 6-byte prefix
        // and the second inside the header. The pauses, with NoDelay on the client's socket, keep
        // the pieces from travelling as one segment.
        var three = GameClient.Request(9000, 3, 1, "abc"u8.ToArray());
        await client.SendAsync(three[..4]);
        await Task.Delay(30);
        await client.SendAsync(three[4..10]);
        await Task.Delay(30);
        await client.SendAsync(three[10..]);
        var ids = new List<int>();
        for (var i = 0; i < 3; i++) ids.Add(GameClient.Parse(await client.FrameAsync()).Id);
        Assert.Equal([1, 2, 3], ids);

        // A stated length of 0 is less than the 6 bytes of the prefix itself, so no frame boundary
        // can follow from it and the server closes the connection.
        await client.SendAsync([0, 0, 0, 0, 0, 15]);
        Assert.True((await client.ReceiveAsync()).Closed);
        Assert.Contains(Lines("TCP#"), l => l.Contains("closed (bad frame: not found buffer body!!!)", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_control_endpoints_switch_faults_list_connections_and_push()
    {
        var server = StartGame();
        await using var client = await Connect(server, "WS");

        var set = await Http.PostAsync(server.Url("/control/game/faults"), new StringContent("""{"delayMs":50,"closeAfter":3}"""));
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        Assert.Equal(new GameFaults { DelayMs = 50, CloseAfter = 3 }, server.Game.Faults);
        // The text is compared whole, so the order of the properties counts, and the unset garbage
        // and flood switches are left out instead of written as null.
        Assert.Equal("""{"delayMs":50,"silent":false,"closeAfter":3,"refuse":false,"stall":false}""", await Http.GetStringAsync(server.Url("/control/game/faults")));
        var bad = await Http.PostAsync(server.Url("/control/game/faults"), new StringContent("""{"garbage":"bits"}"""));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        await Http.DeleteAsync(server.Url("/control/game/faults"));
        Assert.True(server.Game.Faults.IsNone);

        var connections = JsonNode.Parse(await Http.GetStringAsync(server.Url("/control/game/connections")))!;
        Assert.Equal(server.TcpPort, (int)connections["tcpPort"]!);
        Assert.Equal("WS", (string)connections["connections"]![0]!["transport"]!);

        // The body is given in hex: 0000002A becomes the bytes 0, 0, 0, 42. The reached value
        // counts the connections the push went to, here the one client.
        var push = await Http.PostAsync(server.Url("/control/game/push"), new StringContent("""{"code":10200,"body":"0000002A"}"""));
        Assert.Equal(1, (int)JsonNode.Parse(await push.Content.ReadAsStringAsync())!["reached"]!);
        var pushed = GameClient.Parse(await client.FrameAsync());
        Assert.Equal(10200, pushed.Code);
        Assert.Equal([0, 0, 0, 42], pushed.Body);
        await Http.PostAsync(server.Url("/control/game/push"), new StringContent("""{"text":"maintenance"}"""));
        Assert.Equal("maintenance", (await client.ReceiveAsync()).Text);
        Assert.Equal(HttpStatusCode.BadRequest, (await Http.PostAsync(server.Url("/control/game/push"), new StringContent("{}"))).StatusCode);
    }

    [Fact]
    public void The_command_line_takes_the_TCP_port_and_the_game_faults()
    {
        var o = DevServerOptions.Parse(["--content", Content, "--tcp-port", "0", "--game-fault", "delay:420,silent,close-after:3,garbage:length,flood:9,refuse,stall"], out var error);
        Assert.Null(error);
        Assert.Equal(0, o!.TcpPort);
        Assert.Equal(new GameFaults { DelayMs = 420, Silent = true, CloseAfter = 3, Garbage = "length", FloodMs = 9, Refuse = true, Stall = true }, o.GameFaults);
        Assert.Null(DevServerOptions.Parse(["--content", Content, "--game-fault", "garbage:bits"], out error));
        Assert.Contains("garbage must be one of", error);
        Assert.Null(DevServerOptions.Parse(["--content", Content, "--game-fault", "close-after:0"], out error));
        Assert.Null(DevServerOptions.Parse(["--content", Content, "--tcp-port", "70000"], out error));
    }
    // A socket as the system's own port allocation sees one: no reuse options (the runtime's sockets always ask for one).
    private static bool PlainSocketBinds(int port)
    {
        var fd = NativeSocket.socket(2, 1, 0);
        Assert.True(fd >= 0);
        try
        {
            // A sockaddr_in as Linux lays it out: 2 bytes of family, 2 of port, 4 of address and 8
            // of zero padding. The port goes high byte first, so 1088 (0x0440) is written as 4 and
            // 64.
            var address = new byte[16];
            address[0] = 2; // AF_INET, in the machine's byte order (little-endian here)
            address[2] = (byte)(port >> 8);
            address[3] = (byte)port;
            (address[4], address[5], address[6], address[7]) = (127, 0, 0, 1);
            return NativeSocket.bind(fd, address, address.Length) == 0;
        }
        finally
        {
            // Closing in the finally block matters: a probe that did bind would otherwise hold the
            // port itself and spoil the steps after it.
            NativeSocket.close(fd);
        }
    }

    private static class NativeSocket
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int socket(int domain, int type, int protocol);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int bind(int fd, byte[] address, int length);

        [System.Runtime.InteropServices.DllImport("libc")]
        public static extern int close(int fd);
    }
}
