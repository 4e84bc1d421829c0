/*
 * Plays the session manager against a real server on the loopback interface while the test steps
 * the frames. Session calls queue work, the frames stepped by Driver, Run and Pump send and
 * receive it, and the outcome is read from the notifications in Seen, the log, the analytics
 * events and the server's own log. Setting Server.Game.Faults makes the server refuse, stall, stay
 * silent or flood. Many tests first wait for the first heartbeat's answer, notification 10, and
 * then clear Seen, so that later counts start from a quiet connection.
 */
using DevServer;
using Engine;
using X;

namespace Shell.Tests.Net;

/// <summary>The WebSocket session against the development game server on a free loopback port.</summary>
public sealed class WebSocketSessionTests : SessionTestBase
{
    private const string NetWait = WebSocketManager.NetWaitNotification;
    private const string NetNormal = WebSocketManager.NetNormalNotification;

    /// <summary>
    /// Cuts a server log line down to its id and code so the rest of the line does not matter; a
    /// line without them gives an empty string and fails the comparison.
    /// </summary>
    private static string IdAndCode(string line) => System.Text.RegularExpressions.Regex.Match(line, @"id=\d+ code=-?\d+").Value;

    [Fact]
    public void In_the_first_connected_step_the_heartbeat_goes_behind_the_waiting_requests_with_ids_from_0()
    {
        Session.Init(Server.GameUrl);
        // The connection is still opening, so both requests wait in the queue until the frame that
        // sees it open.
        Session.SendPacket(Echo(1, "a"));
        Session.SendPacket(Echo(2, "b"));
        Assert.Equal(2, Session.SendQueue.Count);
        Assert.True(Pump(() => Session.IsConnected));

        // The frame that saw the opening also sent everything.
        Assert.Empty(Session.SendQueue);
        // Two requests and the heartbeat took ids 0 to 2, so 3 is the next one to be given out.
        Assert.Equal(3, Session.PacketId);
        Assert.True(Pump(() => ServerFrames(" < id=").Count == 3));
        Assert.Equal(["id=0 code=9000", "id=1 code=9000", "id=2 code=0"], ServerFrames(" < id=").Select(IdAndCode));
        // The body of the connect notification tells a first connection, false, from a reconnect,
        // true.
        Assert.Equal([NetWait + ":", WebSocketManager.ConnectNotification + ":false", NetNormal + ":"], Seen.Select(n => n.ToString()));
        // The heartbeat goes out with code 0, but its answer comes back as notification 10.
        Assert.True(Pump(() => Count("9000") == 2 && Count("10") == 1));
        Assert.Equal(["9000:{seq=1,text=a}", "9000:{seq=2,text=b}"], SeenOf("9000"));
        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData(0.42f, 1f, "Ping_300")]
    [InlineData(0.25f, 1f, null)]
    [InlineData(1.2f, 1f, "Ping_1000")]
    [InlineData(0.42f, 4f, "Ping_300")] // a fast game: in game time this would be 1.68 s
    [InlineData(0.42f, 0f, "Ping_300")] // a paused game
    public void The_heartbeat_round_trip_is_measured_in_real_time(float seconds, float timeScale, string? expected)
    {
        Driver.World.Time.TimeScale = timeScale;
        Connect();
        // The answer has to be waiting before the long frame starts; then that one frame is the
        // whole round trip and its length is the expected ping.
        WaitForReceived();
        Driver.Frame(seconds);
        Assert.Equal(seconds * 1000, Session.pingTime, 0.05);
        Assert.Equal(expected == null ? [] : [expected], Events.Names.Where(n => n.StartsWith("Ping_", StringComparison.Ordinal)));
        Assert.Equal(1, Count("10"));
    }

    /// <summary>
    /// The limits themselves do not count: exactly 300 ms gives no event and exactly 500 ms still
    /// gives Ping_300.
    /// </summary>
    [Theory]
    [InlineData(250, null)]
    [InlineData(300, null)]
    [InlineData(300.01, "Ping_300")]
    [InlineData(420, "Ping_300")]
    [InlineData(500, "Ping_300")]
    [InlineData(500.01, "Ping_500")]
    [InlineData(1000, "Ping_500")]
    [InlineData(1000.01, "Ping_1000")]
    public void The_ping_events_start_above_300_500_and_1000_ms(double ms, string? expected) =>
        Assert.Equal(expected, WebSocketManager.PingEventName(ms));

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(0f)]
    public void A_request_without_a_reply_for_1_5_s_sends_one_NetWait_and_the_next_packet_NetNormal(float timeScale)
    {
        Connect();
        // With the heartbeat answered, the request below is the one thing the reply watch can be
        // waiting for.
        Assert.True(Pump(() => Count("10") == 1));
        Driver.World.Time.TimeScale = timeScale;
        Server.Game.Faults = new GameFaults { Silent = true };
        Seen.Clear();
        Session.SendPacket(Echo(1, "late"));
        Driver.Frame(0.1f);
        // Together with the frame before it this makes 1.4 s, just short of the limit; the next
        // 0.2 s cross it.
        Run(1.3);
        Assert.Empty(SeenOf(NetWait));
        Run(0.2);
        Assert.Equal([NetWait + ":"], SeenOf(NetWait));
        // Two more seconds without a reply must not repeat the notification.
        Run(2);
        Assert.Equal(1, Count(NetWait));
        Assert.Equal(WebSocketManager.NetState.Waiting, Session.CurNetState);

        Server.Game.Faults = GameFaults.None;
        // The reply to a different request is enough to end the waiting; the unanswered one does
        // not have to be answered first.
        Session.SendPacket(Echo(2, "now"));
        Assert.True(Pump(() => Count(NetNormal) == 1));
        Assert.Equal(WebSocketManager.NetState.Normal, Session.CurNetState);
        Assert.Equal(1, Count(NetWait));
    }

    [Fact]
    public void A_server_that_answers_no_heartbeat_for_three_intervals_is_let_go_through_the_reconnect_path()
    {
        Connect();
        Assert.True(Pump(() => Count("10") == 1));
        Server.Game.Faults = new GameFaults { Silent = true };
        Seen.Clear();
        // Heartbeats at 20, 40 and 60 s go unanswered; the one due at 80 s finds three missed.
        Run(78, step: 1f);
        // At 78 s three heartbeats have gone unanswered, but the check happens when the next one
        // is due, so the connection still stands.
        Assert.True(Session.IsConnected);
        Assert.DoesNotContain(Logged, e => e.Message.Contains("heartbeats"));
        Assert.All(Seen, n => Assert.Equal(NetWait, n.Name)); // the reply watch's, one per unanswered heartbeat
        Seen.Clear();
        // These four seconds pass the 80 s mark, where the missed heartbeats are counted and the
        // connection is dropped.
        Run(4, step: 1f);
        Assert.Contains(Logged, e => e.Message.Contains("answered none of the last 3 heartbeats"));
        Assert.Equal(NetWait, Seen[0].Name);
        // The action begins with 1 here, after one successful connection; it begins with 0 in the
        // test where none succeeded.
        Assert.Contains(Events.Events, e => e.Token == "WebSocketError" && e.Action.StartsWith("1:", StringComparison.Ordinal));
        // The one reconnect of the error path: the server still takes connections, so the session is back.
        Assert.True(Pump(() => Count(WebSocketManager.ConnectNotification) == 1));
        // The body is true because this opening came from the reconnect path.
        Assert.Equal([WebSocketManager.ConnectNotification + ":true"], SeenOf(WebSocketManager.ConnectNotification));
        Assert.True(Session.IsConnected);
    }

    [Theory]
    [InlineData(0, 1, 1)] // off: the first connection stays
    [InlineData(1, 8, 11)] // one missed answer: let go at every heartbeat after an unanswered one, and connected again
    public void The_limit_of_missed_heartbeats_is_a_setting_and_0_turns_the_check_off(int limit, int fewestOpenings, int mostOpenings)
    {
        AppInfo.Settings.SetInt(WebSocketManager.HeartbeatMissLimitSetting, limit);
        // A new manager takes the limit from the setting; the test's own Session already exists,
        // so it is given the same value directly below.
        Assert.Equal(limit, new WebSocketManager(Host).HeartbeatMissLimit);
        Session.HeartbeatMissLimit = limit;
        Connect();
        Assert.True(Pump(() => Count("10") == 1));
        Server.Game.Faults = new GameFaults { Silent = true };
        for (var t = 0; t < 200; t += 2)
        {
            Run(2, step: 2f);
            // The clock moves in big steps while sockets need real time, so each step waits for a
            // reconnect to finish. The result is not checked, as a step may end without a
            // connection.
            Pump(() => Session.IsConnected, 5);
        }

        // In 200 s about ten heartbeats fall due at one per 20 s. With a limit of 1 that allows
        // the first opening plus up to ten more; with 0 the first stays the only one.
        Assert.InRange(Count(WebSocketManager.ConnectNotification), fewestOpenings, mostOpenings);
    }

    [Theory]
    [InlineData(false, "WebSocketError")]
    [InlineData(true, "New_WebSocketError")]
    public void Two_errors_in_a_row_end_in_NetworkAbnormality_2_s_after_the_second(bool newPlayer, string eventName)
    {
        Config.isNewer = newPlayer;
        Server.Game.Faults = new GameFaults { Refuse = true };
        Session.Init(Server.GameUrl);
        // Starting to connect already sends a NetWait, before any answer from the server.
        Assert.Equal(1, Count(NetWait));
        // Then three more: the first error, the reconnect attempt, the second error.
        Assert.True(Pump(() => Count(NetWait) == 4), string.Join(", ", Seen));
        // The fourth NetWait belongs to the second error, and the two seconds are measured from
        // there.
        var secondError = Seen.Last(n => n.Name == NetWait).Time;
        Assert.True(Pump(() => Count(WebSocketManager.NetworkAbnormalityNotification) == 1, 5));
        Assert.Equal([NetWait, NetWait, NetWait, NetWait, NetNormal, WebSocketManager.NetworkAbnormalityNotification], Seen.Select(n => n.Name));
        // The notice can come no earlier than 2 s and at most one and a half frames of 1/60 s
        // later, because time is looked at once per frame.
        Assert.InRange(Seen[^1].Time - secondError, 2.0 - 1e-6, 2.0 + 1.5 / 60);
        // NetNormal is sent in the same frame, just before the abnormality notice, so the waiting
        // state is ended first.
        Assert.Equal(Seen[^2].Time, Seen[^1].Time);

        // Each error is an analytics event; before any success also a crash report with the address.
        Assert.Equal([eventName, eventName], Events.Events.Select(e => e.Token));
        Assert.All(Events.Events, e => Assert.Equal((eventName, ""), (e.Type, e.Uid)));
        Assert.All(Events.Events, e => Assert.StartsWith("0:", e.Action));
        // The server refuses with HTTP status 503, which has to show up in the event's text.
        Assert.Contains("503", Events.Events[0].Action);
        Assert.Equal(2, Events.Reports.Count);
        Assert.All(Events.Reports, r => Assert.EndsWith("_" + Server.GameUrl, r.Condition));
        Assert.Equal(("crash-device", Events.Reports[0].Condition), (Events.Reports[0].DeviceId, Events.Reports[0].Content));
        Assert.Equal(2, Logged.Count(e => e.Message.StartsWith("OnError: error occured: ", StringComparison.Ordinal)));
        Assert.False(Session.IsConnected);
        // After the second error the client is let go as well, which is what allows the Connect
        // below to start afresh.
        Assert.False(Session.HasClient);

        // A later Connect starts over.
        Server.Game.Faults = GameFaults.None;
        Session.Connect();
        Assert.True(Pump(() => Session.IsConnected));
    }

    [Fact]
    public void A_clean_close_from_the_server_is_no_error_and_no_reconnect()
    {
        Connect();
        Await(Server.Game.CloseAllAsync("test"));
        // A clean close from the server is not an error: no reconnect.
        Assert.True(Pump(() => !Session.IsConnected));
        Assert.Contains(Logged, e => e.Message.StartsWith("OnClosed: code=1000", StringComparison.Ordinal));
        Assert.Empty(Events.Events);
        // The client object is released along with the connection, not just marked as
        // disconnected.
        Assert.False(Session.HasClient);
    }

    [Fact]
    public void Connect_during_a_pending_reconnect_does_nothing()
    {
        Server.Game.Faults = new GameFaults { Refuse = true };
        Session.Init(Server.GameUrl);
        // The refused opening leads to a reconnect attempt; from here until it ends the manager
        // counts as busy.
        Assert.True(Pump(() => Session.IsReconnect));
        var waits = Count(NetWait);
        Session.Connect(false, "ws://127.0.0.1:1/elsewhere");
        // The other address is not even remembered, so the pending reconnect still goes to the
        // first server.
        Assert.Equal(Server.GameUrl, Session.linkUrl);
        Assert.True(Session.IsReconnect);
        Assert.Equal(waits, Count(NetWait));
    }

    [Fact]
    public void Letting_the_connection_go_while_a_reconnect_is_pending_does_not_block_later_connects()
    {
        Server.Game.Faults = new GameFaults { Stall = true };
        // A stalled server neither accepts nor refuses, so the short timeout is what produces the
        // error that starts the reconnect.
        Session.ConnectTimeout = 0.3f;
        Session.Init(Server.GameUrl);
        Assert.True(Pump(() => Session.IsReconnect));
        Session.Dispose();
        // Dispose has to clear this flag, since Connect does nothing while it is set, as the test
        // before this one shows.
        Assert.False(Session.IsReconnect);

        Server.Game.Faults = GameFaults.None;
        Session.Connect();
        Assert.True(Pump(() => Session.IsConnected), "a later Connect was ignored");
        // Confirms that the first opening failed by the timeout, so the reconnect path was really
        // entered.
        Assert.Contains(Events.Events, e => e.Action.Contains("timed out after 0.3 s"));
    }

    [Fact]
    public void Dispose_ends_the_connection_for_good_and_a_later_Connect_opens_a_new_one()
    {
        Connect();
        Assert.True(Pump(() => Count("10") == 1));
        Seen.Clear();
        Session.Dispose();
        Assert.False(Session.IsConnected);
        Assert.False(Session.HasClient);
        Assert.Equal(WebSocketManager.NetState.Break, Session.CurNetState);

        // The old connection's end is not reported, and nothing turns the flag back on.
        Assert.True(Pump(() => Server.Game.Connections.Count == 0), "the connection was not closed");
        // One more second of frames gives a late event of the old connection the chance to show
        // itself before the checks.
        Run(1);
        Assert.False(Session.IsConnected);
        Assert.Empty(Seen);
        Assert.DoesNotContain(Logged, e => e.Message.StartsWith("OnClosed", StringComparison.Ordinal) || e.Message.StartsWith("OnError", StringComparison.Ordinal));

        Session.Connect();
        // Connect only starts the opening; the flag turns true in a later frame.
        Assert.False(Session.IsConnected);
        Assert.True(Pump(() => Session.IsConnected));
        // The counter lives on through Dispose and covers both connections.
        Assert.Equal(2, Session.ConnectSuccessfulCount);
    }

    [Fact]
    public void Connect_to_another_address_while_connected_starts_over_with_empty_queues_and_ids_from_0()
    {
        var otherLog = new List<string>();
        var other = StartServer(o => o.Log = line =>
        {
            // Server log lines may arrive on other threads, so the list is locked here and where
            // it is read.
            lock (otherLog) otherLog.Add(line);
        });
        Connect();
        Assert.True(Pump(() => Count("10") == 1));
        Session.Disable();
        // Sending is disabled, and no frame runs between Enable and the Connect below, so this
        // request is still queued when the address changes.
        Session.SendPacket(Echo(1, "for the old server"));
        Session.Enable();
        Seen.Clear();

        Session.Connect(false, other.GameUrl);
        Assert.Equal(other.GameUrl, Session.linkUrl);
        Assert.False(Session.IsConnected);
        Assert.Equal(WebSocketManager.NetState.Break, Session.CurNetState);
        // The new connection numbers its packets from 0; an id or a queued request carried over
        // would reach the wrong server.
        Assert.Equal(0, Session.PacketId);
        Assert.Empty(Session.SendQueue);

        // A request made while the new connection opens waits for it and is the first packet it carries.
        Session.SendPacket(Echo(2, "for the new one"));
        Assert.True(Pump(() => Session.IsConnected));
        Assert.True(Pump(() => Count("9000") == 1));
        // Three extra frames would bring up a second answer if the old request had slipped
        // through.
        Driver.Frames(3);
        Assert.Equal(["9000:{seq=2,text=for the new one}"], SeenOf("9000"));
        List<string> received;
        lock (otherLog) received = [.. otherLog.Where(l => l.StartsWith("WS#", StringComparison.Ordinal) && l.Contains(" < id=", StringComparison.Ordinal)).Select(IdAndCode)];
        // One packet alone also shows that no heartbeat is sent on this opening: the rhythm of the
        // first connection goes on.
        Assert.Equal(["id=0 code=9000"], received);
        Assert.Equal([NetWait + ":", WebSocketManager.ConnectNotification + ":false", NetNormal + ":"],
            Seen.Where(n => n.Name != "9000" && n.Name != "10").Select(n => n.ToString()));
        Assert.True(Pump(() => Server.Game.Connections.Count == 0), "the old connection was not closed");
        // The request made for the old server is dropped, not delivered there late.
        Assert.DoesNotContain(ServerFrames(" < id="), l => l.Contains("code=9000", StringComparison.Ordinal));
    }

    [Fact]
    public void Close_while_the_connection_opens_gives_the_opening_up_with_a_plain_close()
    {
        Server.Game.Faults = new GameFaults { Stall = true };
        Session.ConnectTimeout = 0.5f;
        Session.Init(Server.GameUrl);
        // One frame lets the opening get under way, so Close meets a connection that is neither
        // open nor absent.
        Driver.Frame();
        Session.Close();
        Assert.True(Pump(() => !Session.HasClient, 5), "the opening went on");

        // Longer than the opening could have taken, a reconnect and the wait before the abnormality notice.
        var end = DateTime.UtcNow.AddSeconds(1.5);
        while (DateTime.UtcNow < end)
        {
            // Long frames push the world's clock ahead by far more than the two seconds before an
            // abnormality notice, while the real time outlasts the 0.5 s connect timeout.
            Driver.Frame(0.1f);
            Thread.Sleep(1);
        }

        // The close given up halfway is reported once, as an ordinary closing and not as an error.
        Assert.Single(Logged, e => e.Message.StartsWith("OnClosed: code=", StringComparison.Ordinal));
        Assert.DoesNotContain(Logged, e => e.Message.StartsWith("OnError", StringComparison.Ordinal));
        Assert.Empty(Events.Events);
        Assert.Empty(Events.Reports);
        // The single NetWait comes from Init; a reconnect attempt would have added another.
        Assert.Equal([NetWait], Seen.Select(n => n.Name));
        Assert.False(Session.IsConnected);
        Assert.False(Session.IsReconnect);
        Assert.False(Session.HasClient);

        Server.Game.Faults = GameFaults.None;
        Session.Connect();
        Assert.True(Pump(() => Session.IsConnected));
    }

    [Fact]
    public void After_a_disconnect_the_queues_are_empty_and_the_next_id_is_0()
    {
        Connect();
        Assert.True(Pump(() => Count("10") == 1));
        Session.Disable();
        // With sending disabled the packets stay queued even though a frame passes, so the
        // server's close meets a queue that is not empty.
        for (var i = 0; i < 3; i++) Session.SendPacket(Echo(i, "kept back"));
        Driver.Frame();
        Assert.Equal(3, Session.SendQueue.Count);
        Seen.Clear();

        Await(Server.Game.CloseAllAsync("test"));
        Assert.True(Pump(() => !Session.IsConnected));
        Assert.Empty(Session.SendQueue);
        Assert.Empty(Session.ReceiveQueue);
        Assert.Equal(0, Session.PacketId);
        // The three requests are thrown away without any notification, so callers are not told
        // that no answer will come.
        Assert.Empty(Seen);

        Session.Init(Server.GameUrl);
        Assert.True(Pump(() => Session.IsConnected));
        Session.SendPacket(Echo(9, "again"));
        Assert.True(Pump(() => Count("9000") == 1));
        Assert.Equal(["9000:{seq=9,text=again}"], SeenOf("9000"));
        // The log still holds lines of the first connection; the name of the one left open picks
        // out those of the second.
        var second = Server.Game.Connections.Single().Name;
        // A new connection keeps the heartbeat's rhythm: none is due yet.
        Assert.Equal(["id=0 code=9000"], ServerFrames(second + " < ").Select(IdAndCode));
    }

    [Fact]
    public void What_a_connection_let_go_still_receives_never_reaches_the_new_one()
    {
        // A delay of 300 ms keeps the answers on their way long enough for the connection to be
        // dropped before they arrive.
        var old = StartServer(o => o.GameFaults = new GameFaults { DelayMs = 300 });
        Connect(old.GameUrl);
        Session.SendPacket(Echo(1, "old"));
        Driver.Frame();
        // The two packets are the heartbeat and the request; the server has both, so two answers
        // are now outstanding.
        Assert.True(Pump(() => old.Game.PacketsReceived == 2));

        Session.Dispose();
        Session.Init(Server.GameUrl);
        Assert.True(Pump(() => Session.IsConnected));
        Session.SendPacket(Echo(2, "new"));
        // A second of frames, paced so that the world's clock does not race far ahead of the server's answers.
        var end = DateTime.UtcNow.AddSeconds(1);
        while (DateTime.UtcNow < end)
        {
            Driver.Frame();
            Thread.Sleep(1);
        }

        // An answer with seq=1 here would mean that data of the dropped connection had been taken
        // for the new one's.
        Assert.Equal(["9000:{seq=2,text=new}"], SeenOf("9000"));
        Assert.True(Session.IsConnected);
        Assert.DoesNotContain(Logged, e => e.Message.StartsWith("OnClosed", StringComparison.Ordinal) || e.Message.StartsWith("OnError", StringComparison.Ordinal));
        Assert.DoesNotContain(Events.Names, n => n.Contains("WebSocketError", StringComparison.Ordinal));
        Assert.True(Pump(() => old.Game.Connections.Count == 0), "the old connection was not closed");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(14)]
    public void A_binary_message_shorter_than_a_packet_header_is_dropped_with_an_error(int length)
    {
        // A header has 15 bytes, so 14 is the longest message that must be dropped; the test after
        // this one covers a message with a bare header.
        Connect();
        Assert.True(Pump(() => Count("10") == 1));
        Seen.Clear();
        var failed = Host.Decoder.FailedCount;
        Await(Server.Game.PushRawAsync(new byte[length], "WS"));
        var message = $"WebSocketManager: binary message of {length} bytes is shorter than a packet header; dropped";
        Assert.True(Pump(() => Problems.Any(p => p.Message == message)));
        Driver.Frames(2);
        Assert.Empty(Session.ReceiveQueue);
        Assert.Empty(Seen);
        // The decoder's failure count stays the same because a short message is sorted out before
        // it gets there.
        Assert.Equal(failed, Host.Decoder.FailedCount);
        Assert.True(Session.IsConnected);
    }

    [Fact]
    public void A_message_of_exactly_a_header_is_decoded()
    {
        Connect();
        // An empty body leaves nothing behind the header; it decodes to an empty table, shown as
        // {}.
        Await(Server.Game.PushAsync(9000, 0, ReadOnlyMemory<byte>.Empty, "WS"));
        Assert.True(Pump(() => Count("9000") == 1));
        Assert.Equal(["9000:{}"], SeenOf("9000"));
    }

    /// <summary>
    /// The port stays part of the result, and an address with nothing after the scheme gives an
    /// empty string instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:1088/connector/ws", "127.0.0.1:1088")]
    [InlineData("wss://game.example.com/connector/ws", "game.example.com")]
    [InlineData("ws://host", "host")]
    [InlineData("wss://", "")]
    public void GetIpHead_is_the_host_part(string url, string head) => Assert.Equal(head, WebSocketManager.GetIpHead(url));

    [Fact]
    public void Text_messages_go_both_ways()
    {
        Connect();
        Session.SendMsg("hello");
        // The second text takes the way through the UI object, which has to end in the same
        // session.
        Host.UI.WebSocketRequestByString("again");
        Assert.True(Pump(() => Count(WebSocketManager.TextNotification) == 2));
        Assert.Equal(["RECEIVE_SERVER_INFO:echo:hello", "RECEIVE_SERVER_INFO:echo:again"], SeenOf(WebSocketManager.TextNotification));
    }

    [Theory]
    [InlineData(true, null, null)]
    [InlineData(false, null, "game.example.com")]
    [InlineData(false, true, "game.example.com")]
    [InlineData(false, false, null)]
    public void A_release_build_names_the_release_host_unless_the_server_list_says_not_to(bool development, bool? setHost, string? expected)
    {
        AppInfo.IsDevelopmentBuild = development;
        var system = new SceneObject("SystemConfig").AddComponent<SystemConfig>();
        system.ReleaseServerHttpsPath = "https://game.example.com";
        var head = WebSocketManager.GetIpHead(Server.GameUrl);
        Config.mInstance = new Config();
        // A null case leaves the list without an entry for this address, and a release build then
        // behaves as if the entry were true.
        if (setHost is { } set) Config.mInstance.HostsIp[head] = set;
        try
        {
            Connect();
            // The server logs the host name the client sent when opening: the release host if one
            // is expected, otherwise the address actually dialled.
            Assert.Single(ServerFrames(" open from "), l => l.EndsWith("host=" + (expected ?? head), StringComparison.Ordinal));
        }
        finally
        {
            system.ReleaseServerHttpsPath = "";
        }
    }

    [Fact]
    public void Ten_thousand_requests_queued_in_one_frame_go_out_in_that_step_and_every_answer_is_posted_in_order()
    {
        const int n = 10_000;
        Connect();
        Assert.True(Pump(() => Count("10") == 1));
        var seqs = new List<int>(n);
        Host.Facade.RegisterObserver("9000", new Observer(note =>
        {
            // The handler disposes the Lua table itself, so ten thousand answers do not leave as
            // many Lua references behind.
            using var t = (Scripting.LuaTable)note.Body!;
            seqs.Add(Convert.ToInt32(t["seq"]));
        }, seqs));
        for (var i = 0; i < n; i++) Session.SendPacket(Echo(i, "x"));
        Driver.Frame();
        Assert.Empty(Session.SendQueue);
        // The first heartbeat took id 0, so n requests bring the next id to n + 1.
        Assert.Equal(n + 1, Session.PacketId);
        Assert.True(Pump(() => seqs.Count == n, 60), $"{seqs.Count} answers");
        // Comparing with the plain sequence 0 to n - 1 catches lost, doubled and reordered answers
        // at once.
        Assert.Equal(Enumerable.Range(0, n), seqs);
        Assert.Equal(0, Host.Decoder.FailedCount);
    }

    [Fact]
    public void A_minute_of_garbage_frames_leaves_the_session_connected_with_no_exception_and_no_growing_queues()
    {
        Connect();
        // Taken after connecting, so references made by the set-up do not count as growth.
        var baseline = Lua.LiveReferenceCount;
        Server.Game.Faults = new GameFaults { FloodMs = 2 };
        var echoes = 0;
        Host.Facade.RegisterObserver("9000", new Observer(note =>
        {
            if (note.Body is Scripting.LuaTable t && t["text"] is string s && s.StartsWith("minute-", StringComparison.Ordinal)) echoes++;
        }, this));
        var maxReceived = 0;
        // 3600 frames of 1/60 s make one minute on the world's clock.
        for (var frame = 0; frame < 3600; frame++)
        {
            // One echo a second, 60 in all, proves that real traffic still gets through between
            // the garbage frames.
            if (frame % 60 == 0) Session.SendPacket(Echo(frame / 60, "minute-" + frame / 60));
            // The queue is filled outside the frame, so it is read under the session's lock, and
            // before the frame empties it, when it is at its longest.
            lock (Session.SafeLock) maxReceived = Math.Max(maxReceived, Session.ReceiveQueue.Count);
            Driver.Frame(1f / 60);
            Assert.Empty(Session.SendQueue);
            // Without this pause the minute would pass almost at once in real time and hardly any
            // garbage would arrive.
            Thread.Sleep(1);
        }

        Server.Game.Faults = GameFaults.None;
        Assert.True(Pump(() => echoes == 60, 10), $"{echoes} of 60 echoes");
        Assert.True(Session.IsConnected);
        // A count of 1 shows that the session survived the flood on its first connection and did
        // not come back through a reconnect.
        Assert.Equal(1, Session.ConnectSuccessfulCount);
        Assert.DoesNotContain(Logged, e => e.Kind == LogKind.Exception);
        Assert.InRange(maxReceived, 0, 200);
        // Makes sure the flood really happened; without it the other checks would pass for no
        // reason.
        Assert.True(Logged.Count(e => e.Message.Contains("shorter than a packet header", StringComparison.Ordinal)) > 100);
        // With one heartbeat at the start and one per 20 s, a minute must bring at least three
        // answers.
        Assert.True(Count("10") >= 3, "the heartbeats stopped");
        // Nothing of the garbage is kept; the decoder keeps one function per message kind it has decoded.
        Driver.Frames(2);
        Assert.InRange(Lua.LiveReferenceCount - baseline, 0, Host.Decoder.SprotoDataLib.SprotoDatas.Count);
    }
}
