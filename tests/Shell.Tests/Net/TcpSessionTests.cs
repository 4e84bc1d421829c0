/*
 * Drives the shell's TCP session against a development server on a loopback port and checks it
 * from both ends. A test calls Init, then Connet, and then runs frames, because the session's
 * progress and its notifications show up as the test thread pumps them. Server behaviour is
 * steered through Server.Game: raw bytes are pushed to the client, faults are switched on and off,
 * connections are closed. Results are read from the session's State, the recorded notifications,
 * the client log and the server's frame log. A check wrapped in Pump may need several frames,
 * while a bare assertion right after a call requires the effect at once.
 */
using System.Buffers.Binary;
using System.Net;
using DevServer;

namespace Shell.Tests.Net;

/// <summary>The TCP session against the development game server's TCP port.</summary>
public sealed class TcpSessionTests : SessionTestBase
{
    private SocketManager Tcp => Host.Socket;

    /// <summary>
    /// The base class starts the server with a TcpPort option, so the value is present here.
    /// </summary>
    private int Port => Server.TcpPort!.Value;

    /// <summary>
    /// Builds the bytes of an echo message for pushing to the client. The body is the int, then the
    /// string, the order in which the client decodes them into seq and text.
    /// </summary>
    private static byte[] EchoFrame(int seq, string text) =>
        GameProtocol.Build(9000, seq, 0, p =>
        {
            p.writeInt(seq);
            p.writeString(text);
        }).Frame;

    /// <summary>
    /// Brings the session to the announced state and then waits for the server to hold the
    /// connection. Tests that push bytes or close connections right afterwards depend on that last
    /// wait.
    /// </summary>
    private void Open()
    {
        Tcp.Init();
        Tcp.Connet("127.0.0.1", Port);
        Assert.True(Pump(() => Tcp.State == SocketManager.StateAnnounced), $"state {Tcp.State}: " + string.Join("; ", Logged.Select(e => e.Message)));
        ServerHolds("TCP");
    }

    [Fact]
    public void A_connection_is_announced_in_the_next_frame_and_the_heartbeat_answer_sets_the_server_clock()
    {
        Tcp.Init();
        Tcp.Connet("127.0.0.1", Port, 3);
        Assert.Equal(3, Tcp.ServerType);
        // Either state is accepted because a frame may already have moved the session from
        // connected to announced before the condition is looked at.
        Assert.True(Pump(() => Tcp.State == SocketManager.StateConnected || Tcp.State == SocketManager.StateAnnounced));
        Assert.True(Pump(() => Tcp.State == SocketManager.StateAnnounced));
        Assert.Equal(["Connect_Success:1"], SeenOf(SocketManager.ConnectSuccessNotification));
        Assert.Contains(Logged, e => e.Message == "连接成功");
        Assert.True(Tcp.IsConnected());

        // Taken before the heartbeat answer arrives, so it gives the lower bound for the server
        // clock. GetCurrentServerTime is in seconds and the Unix times are in milliseconds, hence
        // the factor 1000.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.True(Pump(() => Count("0") == 1));
        Assert.Contains(ServerFrames("TCP#"), l => l.Contains("< id=0 code=0 v=1", StringComparison.Ordinal));
        var serverTime = Tcp.GetCurrentServerTime();
        Assert.InRange(serverTime * 1000, before - 5000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 5);
        Assert.Equal(serverTime * 1000, Tcp.GameTimestamp, 1e-6);
        Assert.Contains(Warnings, w => w.Message.StartsWith("执行》》》》》》》》收到协议：0序号：0:", StringComparison.Ordinal) && w.Message.EndsWith("协议版本:1", StringComparison.Ordinal));

        // The clock then runs with the frames' real time, whatever the game's time scale.
        Driver.World.Time.TimeScale = 0.5f;
        // One frame of 0.5 s at time scale 0.5 moves scaled time by only 0.25 s; the clock must
        // still gain the full 0.5 s.
        Driver.Frame(0.5f);
        Assert.Equal(serverTime + 0.5, Tcp.GetCurrentServerTime(), 1e-3);
    }

    [Fact]
    public void Two_packets_in_one_segment_and_one_over_three_segments_arrive_once_each_in_order()
    {
        Open();
        Await(Server.Game.PushRawAsync([.. EchoFrame(1, "one"), .. EchoFrame(2, "two")], "TCP"));
        var three = EchoFrame(3, "three");
        // The cuts at 5 and 12 make three pieces, the first ending inside the 6-byte prefix, so
        // the receiver has to keep a partial prefix until more bytes come.
        Await(Server.Game.PushRawAsync(three, "TCP", 5, 12));
        Assert.True(Pump(() => Count("9000") == 3));
        // Count has already reached 3; the extra frames give a wrongly repeated delivery the
        // chance to show up in the exact comparison below.
        Driver.Frames(3);
        Assert.Equal(["9000:{seq=1,text=one}", "9000:{seq=2,text=two}", "9000:{seq=3,text=three}"], SeenOf("9000"));
        Assert.Contains(ServerFrames("TCP#"), l => l.Contains("> raw in 3 pieces ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases lie outside the accepted range on both sides: zero, 3 (below the 6-byte prefix), a
    /// negative number, and 131073, one byte more than the receive buffer holds.
    /// </summary>
    [Theory]
    [InlineData(0, "not found buffer body!!!")]
    [InlineData(3, "frame length 3 is shorter than its 6-byte prefix")]
    [InlineData(-20, "not found buffer body!!! (length -20)")]
    [InlineData(131073, "frame length 131073 is larger than the receive buffer (131072 bytes)")]
    public void A_length_that_cannot_be_a_frame_is_an_error_and_ends_the_connection(int length, string error)
    {
        Open();
        var bytes = EchoFrame(1, "after");
        // Overwrites only the four length bytes of a valid frame. The intact frame sent behind it
        // must not be delivered either, since a wrong length leaves no known start for the next
        // frame.
        BinaryPrimitives.WriteInt32BigEndian(bytes, length);
        Await(Server.Game.PushRawAsync([.. bytes, .. EchoFrame(2, "never")], "TCP"));
        Assert.True(Pump(() => Tcp.State == SocketManager.StateReceiveError));
        Assert.True(Pump(() => Problems.Any(p => p.Message == error)), string.Join("; ", Problems.Select(p => p.Message)));
        Assert.True(Pump(() => Server.Game.Connections.Count == 0), "the connection stayed open");
        Driver.Frames(3);
        Assert.Equal(0, Count("9000"));
        Assert.False(Tcp.IsConnected());
    }

    [Fact]
    public void A_frame_of_fewer_bytes_than_a_header_is_dropped_with_an_error_and_the_stream_goes_on()
    {
        Open();
        // The length field says 10, and 10 less the 6-byte prefix leaves a 4-byte packet, too
        // short for a header. The length itself is consistent, so the receiver knows where the
        // next frame starts and can carry on.
        Await(Server.Game.PushRawAsync([0, 0, 0, 10, 0, 15, 0, 1, 0, 0, .. EchoFrame(2, "next")], "TCP"));
        Assert.True(Pump(() => Count("9000") == 1));
        Assert.Contains(Problems, p => p.Message == "received packet of 4 bytes is too short for its header");
        Assert.Equal(SocketManager.StateAnnounced, Tcp.State);
    }

    [Fact]
    public void A_flood_of_bad_frames_is_logged_a_few_times_then_counted_once_a_second()
    {
        Open();
        const int frames = 300_000;
        // Each bad frame is 10 bytes, so the flood takes 3,000,000 bytes; the 60 spare bytes are
        // room for the valid frame at the end.
        var flood = new byte[frames * 10 + 60];
        for (var i = 0; i < frames; i++) new byte[] { 0, 0, 0, 10, 0, 15, 0, 1, 0, 0 }.CopyTo(flood, i * 10);
        var after = EchoFrame(2, "after");
        after.CopyTo(flood, frames * 10);
        // Cut to the bytes in use: leftover zeros would be read as a frame of length 0, which ends
        // the connection.
        Await(Server.Game.PushRawAsync(flood.AsSpan(0, frames * 10 + after.Length).ToArray(), "TCP"));
        Assert.True(Pump(() => Count("9000") == 1, 60), "the frame after the flood did not arrive");
        Driver.Frames(70); // the last count line

        const string text = "received packet of 4 bytes is too short for its header";
        var lines = Problems.Where(p => p.Message.StartsWith(text, StringComparison.Ordinal)).ToList();
        Assert.InRange(lines.Count, 6, 60);
        var counted = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l.Message, @"\(repeated (\d+) more times")).Where(m => m.Success).Sum(m => int.Parse(m.Groups[1].Value));
        // No bad frame may go missing from the log: full lines plus the repeat counts must give
        // 300,000. With five full lines, for instance, the counts would have to add up to 299,995.
        Assert.Equal(frames, lines.Count(l => l.Message == text) + counted);
        Assert.Equal(SocketManager.StateAnnounced, Tcp.State);
    }

    [Fact]
    public void The_peer_closing_moves_State_to_3_and_logs_it()
    {
        Open();
        Await(Server.Game.CloseAllAsync("test"));
        Assert.True(Pump(() => Tcp.State == SocketManager.StateBroken));
        Assert.True(Pump(() => Logged.Any(e => e.Message == "断开连接")));
        Assert.False(Tcp.IsConnected());
    }

    [Fact]
    public void A_refused_connection_is_State_2_and_the_next_success_replaces_it()
    {
        Server.Game.Faults = new GameFaults { Refuse = true };
        Tcp.Init();
        Tcp.Connet("127.0.0.1", Port);
        Assert.True(Pump(() => Tcp.State == SocketManager.StateConnectFailed));
        Assert.True(Pump(() => Logged.Any(e => e.Message.Contains("refused", StringComparison.OrdinalIgnoreCase))));
        Server.Game.Faults = GameFaults.None;
        // Connects again without another Init, so the same session has to recover from its failed
        // state.
        Tcp.Connet("127.0.0.1", Port);
        Assert.True(Pump(() => Tcp.State == SocketManager.StateAnnounced));
    }

    [Fact]
    public void The_scripts_request_time_out_is_State_5_until_the_next_success()
    {
        Open();
        // The state changes inside this call, with no frame in between. The connection made by
        // Open has not been closed when Connet is called again below.
        Tcp.Socket!.RaiseRequestTimeOut();
        Assert.Equal(SocketManager.StateTimedOut, Tcp.State);
        Tcp.Connet("127.0.0.1", Port);
        Assert.True(Pump(() => Tcp.State == SocketManager.StateAnnounced));
    }

    /// <summary>
    /// No frame runs between Connet and the assertion, so these hosts have to be rejected within
    /// the call itself.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1")]
    [InlineData("")]
    public void A_web_address_or_no_host_fails_at_once(string host)
    {
        Tcp.Init();
        Tcp.Connet(host, Port);
        Assert.Equal(SocketManager.StateConnectFailed, Tcp.State);
    }

    [Fact]
    public void A_connect_that_times_out_stays_failed_when_the_server_would_answer_later()
    {
        Server.Game.Faults = new GameFaults { Stall = true };
        Tcp.Init();
        // The limit is in milliseconds. It is set after Init, which has to have provided Socket,
        // and before Connet, which starts the attempt.
        Tcp.Socket!.TimeOutTime = 300;
        Tcp.Connet("127.0.0.1", Port);
        Assert.True(Pump(() => Tcp.State == SocketManager.StateConnectFailed, 5));
        Assert.True(Pump(() => Logged.Any(e => e.Message.Contains("timed out after 300 ms", StringComparison.Ordinal))));

        // The port answers again; a connect still pending would now go through (the handshake is retried after a second).
        Server.Game.Faults = GameFaults.None;
        // 2.5 s of real time leaves room for the one-second handshake retry, so a connect that was
        // not really abandoned would be caught here.
        var end = DateTime.UtcNow.AddSeconds(2.5);
        while (DateTime.UtcNow < end) Driver.Frame();
        Assert.Equal(SocketManager.StateConnectFailed, Tcp.State);
        Assert.Empty(Server.Game.Connections);
        Assert.DoesNotContain(Logged, e => e.Message == "连接成功");
        Assert.Equal(0, Count(SocketManager.ConnectSuccessNotification));
    }

    [Fact]
    public void A_connect_waits_through_a_stall_shorter_than_its_time_limit()
    {
        Server.Game.Faults = new GameFaults { Stall = true };
        Tcp.Init();
        Tcp.Socket!.TimeOutTime = 5000;
        Tcp.Connet("127.0.0.1", Port);
        var end = DateTime.UtcNow.AddSeconds(0.3);
        while (DateTime.UtcNow < end) Driver.Frame();
        // State 0 during the stall means the attempt is still pending, neither connected nor
        // failed.
        Assert.Equal(0, Tcp.State);
        Server.Game.Faults = GameFaults.None;
        Assert.True(Pump(() => Tcp.State == SocketManager.StateAnnounced, 4));
    }

    [Fact]
    public async Task Every_address_of_a_host_is_tried_in_turn()
    {
        // The server listens on IPv4 only: the IPv6 address is refused and the next one is taken.
        using var socket = await HostAddresses.ConnectAnyAsync([IPAddress.IPv6Loopback, IPAddress.Loopback], Port, CancellationToken.None);
        Assert.True(socket.Connected);
        Assert.Equal(IPAddress.Loopback, ((IPEndPoint)socket.RemoteEndPoint!).Address);
        // With no further address to fall back on, the socket error reaches the caller.
        await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(() => HostAddresses.ConnectAnyAsync([IPAddress.IPv6Loopback], Port, CancellationToken.None));
    }

    /// <summary>
    /// Literal has three outcomes: a list with the parsed address, brackets removed for IPv6; an
    /// empty list for a web address, whatever the case of its scheme; and null for a host name,
    /// which is no literal.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::1", "::1")]
    [InlineData("[::1]", "::1")]
    [InlineData("HTTP://x", null)]
    public void Literal_addresses_are_used_as_they_are(string host, string? address)
    {
        var found = HostAddresses.Literal(host);
        Assert.NotNull(found);
        Assert.Equal(address == null ? [] : [IPAddress.Parse(address)], found);
        Assert.Null(HostAddresses.Literal("game.example.com"));
    }

    [Fact]
    public void Connecting_again_and_again_ends_announced_and_no_old_connection_breaks_the_new_one()
    {
        Open();
        // A single frame between calls means a new connect can start while the previous one is
        // still opening or has only just opened.
        for (var i = 0; i < 10; i++)
        {
            Tcp.Connet("127.0.0.1", Port);
            Driver.Frame();
        }

        Assert.True(Pump(() => Tcp.State == SocketManager.StateAnnounced));
        // Half a second of real time lets late events of the replaced connections arrive; none of
        // them may change the state or log a disconnect.
        var end = DateTime.UtcNow.AddSeconds(0.5);
        while (DateTime.UtcNow < end) Driver.Frame();
        Assert.Equal(SocketManager.StateAnnounced, Tcp.State);
        Assert.DoesNotContain(Logged, e => e.Message == "断开连接");
        Assert.True(Pump(() => Server.Game.Connections.Count == 1));

        Tcp.Break();
        Assert.Equal(SocketManager.StateNone, Tcp.State);
        Assert.False(Tcp.IsConnected());
        // Break resets the client at once, but the server notices the close later, so its side is
        // pumped.
        Assert.True(Pump(() => Server.Game.Connections.Count == 0));
    }

    [Fact]
    public void The_shell_builds_requests_from_pairs_of_value_and_type()
    {
        Open();
        // The pair with the unknown type is left out of the body: the echo comes back with seq 7
        // and text "hi", without the 5.
        Tcp.ShellSendMessageToServer("9000", [[7, "int"], [5, "unknown"], ["hi", "string"]]);
        // A null string value yields no answer, so the count stays at 1 through the extra frames
        // below.
        Tcp.ShellSendMessageToServer("9000", [[8, "int"], [null, "string"]]);
        Assert.True(Pump(() => Count("9000") == 1));
        Driver.Frames(5);
        Assert.Equal(["9000:{seq=7,text=hi}"], SeenOf("9000"));
        Assert.Contains(Logged, e => e.Message == "发送消息9000");
    }

    /// <summary>
    /// The code is read back as a signed 16-bit number: 40000 - 65536 = -25536, 65536 + 9000 keeps
    /// only 9000, and -1 stays -1.
    /// </summary>
    [Theory]
    [InlineData(40000, "-25536")]
    [InlineData(65536 + 9000, "9000")]
    [InlineData(-1, "-1")]
    public void A_protocol_id_outside_sixteen_bits_is_sent_as_its_low_sixteen_bits(int pid, string code)
    {
        Open();
        Tcp.SendMessageToServer(pid, null);
        Tcp.ShellSendMessageToServer(pid.ToString(System.Globalization.CultureInfo.InvariantCulture), null);
        // Two lines are expected, one from the integer call and one from the string call. The
        // space after the code keeps a longer number with the same beginning from matching.
        Assert.True(Pump(() => ServerFrames($" < id=").Count(l => l.Contains($" code={code} ", StringComparison.Ordinal)) == 2),
            string.Join("\n", ServerFrames(" < id=")));
    }

    [Theory]
    [InlineData("opening")]
    [InlineData("stalled")]
    [InlineData("again while connected")]
    public void Requests_queued_while_the_connection_opens_go_out_once_it_is_open_in_order_from_id_0(string when)
    {
        if (when == "again while connected")
        {
            Open();
            // Waits for the first heartbeat's answer, so that heartbeat belongs to the old
            // connection and is not expected on the new one.
            Assert.True(Pump(() => Count("0") == 1));
        }
        else
        {
            Tcp.Init();
        }

        if (when == "stalled") Server.Game.Faults = new GameFaults { Stall = true };
        Tcp.Socket!.TimeOutTime = 5000;
        Tcp.Connet("127.0.0.1", Port);
        // Both requests are made before any frame has run since Connet, so they have to wait in
        // the send queue.
        Tcp.ShellSendMessageToServer("9000", [[1, "int"], ["a", "string"]]);
        Tcp.ShellSendMessageToServer("9000", [[2, "int"], ["b", "string"]]);
        if (when == "stalled")
        {
            var end = DateTime.UtcNow.AddSeconds(0.3);
            while (DateTime.UtcNow < end) Driver.Frame();
            Assert.Equal(2, Tcp.SendQueue.Count);
            Server.Game.Faults = GameFaults.None;
        }

        Assert.True(Pump(() => Count("9000") == 2), $"state {Tcp.State}, {Count("9000")} answers");
        Assert.Equal(["9000:{seq=1,text=a}", "9000:{seq=2,text=b}"], SeenOf("9000"));
        // The replaced connection may linger on the server for a moment, and Single below throws
        // while two are listed.
        Assert.True(Pump(() => Server.Game.Connections.Count == 1));
        // Filtering by the connection's name leaves out log lines of the earlier connection, whose
        // ids also began at 0.
        var connection = Server.Game.Connections.Single().Name;
        // The first heartbeat of the session goes behind them; a new connection keeps the heartbeat's rhythm.
        string[] expected = when == "again while connected" ? ["id=0 code=9000", "id=1 code=9000"] : ["id=0 code=9000", "id=1 code=9000", "id=2 code=0"];
        Assert.True(Pump(() => ServerFrames(connection + " < id=").Count == expected.Length));
        Driver.Frames(3);
        Assert.Equal(expected, ServerFrames(connection + " < id=").Select(l => System.Text.RegularExpressions.Regex.Match(l, @"id=\d+ code=-?\d+").Value));
    }

    /// <summary>
    /// The code is parsed to an integer key, the first handler stays registered, and text that is
    /// no number throws. Init alone is enough; no connection is opened.
    /// </summary>
    [Fact]
    public void A_second_handler_for_a_code_is_refused_with_a_warning()
    {
        Tcp.Init();
        var first = new object();
        Tcp.RegisterRecvHandle("10200", first);
        Tcp.RegisterRecvHandle("10200", new object());
        Assert.Same(first, Tcp.m_ProtocolHandlers[10200]);
        Assert.Contains(Warnings, w => w.Message == "该协议已经监听：10200");
        Assert.Throws<FormatException>(() => Tcp.RegisterRecvHandle("x", first));
    }
}
