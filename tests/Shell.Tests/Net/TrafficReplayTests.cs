/*
 * Drives TrafficReplay with small handmade recordings and a clock the test moves, so no time is
 * really waited for. A test connects with a sink, reports what the client sends through the
 * returned connection, sets the clock and calls Pump, which delivers the server events that have
 * come due. The sink turns those events into strings, so order and content are checked in one
 * comparison. Counters, Differences and Summary show how far the run kept to the recording.
 */
namespace Shell.Tests.Net;

/// <summary>The replay's timing: each server event comes after the client event it followed, as long after as it was recorded.</summary>
public sealed class TrafficReplayTests
{
    private sealed class Sink : IReplaySink
    {
        public List<string> Told { get; } = [];

        public void Opened() => Told.Add("opened");

        /// <summary>
        /// The last byte is the one R lets a test choose, so it is enough to tell the frames apart.
        /// </summary>
        public void Binary(byte[] frame) => Told.Add("binary " + frame[^1]);

        public void Text(string text) => Told.Add("text " + text);

        public void Closed(int code, string reason) => Told.Add($"closed {code} {reason}");

        public void Failed(string error) => Told.Add("failed " + error);
    }

    /// <summary>
    /// Builds a record from milliseconds, stored as microseconds: 30 becomes 30000. Binary kinds
    /// get 13 bytes with 9s at positions 8 to 11. The clients below send 7s there and still match,
    /// so the replay must leave those four bytes out of its comparison.
    /// </summary>
    private static TrafficRecord R(TrafficKind kind, double ms, int code = -1, byte last = 0, int connection = 1) =>
        new(kind, TrafficTransport.WebSocket, connection, (long)(ms * 1000), 0, code, kind is TrafficKind.ClientBinary or TrafficKind.ServerBinary ? [0, 0, 0, 0, 0, 0, 0, 0, 9, 9, 9, 9, last] : []);

    // Connect at 0; opened after 30 ms; the client's login at 100 ms, answered 50 ms later; a push 1 s after that.
    private static readonly TrafficRecording Login = new(new Dictionary<string, string?>(),
    [
        R(TrafficKind.Connect, 0),
        R(TrafficKind.Opened, 30),
        R(TrafficKind.ClientBinary, 100, 10133, 1),
        R(TrafficKind.ServerBinary, 150, 10133, 2),
        R(TrafficKind.ServerBinary, 1150, 10200, 3),
    ]);

    [Fact]
    public void Server_events_wait_for_the_client_event_they_followed_then_keep_their_recorded_gaps()
    {
        // The clock counts seconds and starts at 10, which shows that recorded times are taken
        // relative to the connect: the opening, recorded at 30 ms, is due at 10.03.
        var now = 10.0;
        var replay = new TrafficReplay(Login, () => now);
        var sink = new Sink();
        var c = replay.Connect(TrafficTransport.WebSocket, "ws://here", sink);

        now = 10.029;
        replay.Pump();
        Assert.Empty(sink.Told);
        now = 10.031;
        replay.Pump();
        Assert.Equal(["opened"], sink.Told);

        // The answer waits for the login, however long the client takes.
        now = 15;
        replay.Pump();
        Assert.Equal(["opened"], sink.Told);
        Assert.Contains("waits for the client's 1st packet of code 10133", replay.Summary());
        c.ClientSent(TrafficKind.ClientBinary, 10133, [0, 0, 0, 0, 0, 0, 0, 0, 7, 7, 7, 7, 1]);
        // The login was sent at 15 and its answer was recorded 50 ms after it, so 15.049 is still
        // too early and 15.05 is due.
        now = 15.049;
        replay.Pump();
        Assert.Equal(["opened"], sink.Told);
        now = 15.05;
        replay.Pump();
        // The push was recorded 1050 ms after the login and is due at 16.05, so a pump at 16.0
        // must not bring it.
        now = 16.0;
        replay.Pump();
        Assert.Equal(["opened", "binary 2"], sink.Told);
        now = 16.05;
        replay.Pump();
        Assert.Equal(["opened", "binary 2", "binary 3"], sink.Told);
        Assert.True(replay.IsFinished);
        Assert.Equal((3, 1, 0), (replay.ServerEventsPlayed, replay.ClientFramesAsRecorded, replay.ClientFramesDiffering));
    }

    [Fact]
    public void Client_frames_the_recording_does_not_have_or_that_differ_are_counted_and_told()
    {
        var now = 0.0;
        var replay = new TrafficReplay(Login, () => now);
        var c = replay.Connect(TrafficTransport.WebSocket, "ws://here", new Sink());
        // Same code and length as the recorded login, but the last byte is 5 instead of 1, which
        // makes it a difference.
        c.ClientSent(TrafficKind.ClientBinary, 10133, [0, 0, 0, 0, 0, 0, 0, 0, 7, 7, 7, 7, 5]);
        c.ClientSent(TrafficKind.ClientBinary, 9000, [1]);
        // Nothing has been pumped yet: client frames are compared at the moment they are sent, not
        // when the clock moves.
        c.ClientSent(TrafficKind.ClientText, -1, "hi"u8.ToArray());
        Assert.Equal(3, replay.ClientFramesDiffering);
        Assert.Equal(
        [
            "WebSocket connection 1: the client's 1st packet of code 10133 differs from the recording (13 bytes, recorded 13)",
            "WebSocket connection 1: the client sends its 1st packet of code 9000, which the recording does not have",
            "WebSocket connection 1: the client sends its 1st text message, which the recording does not have",
        ], replay.Differences);
    }

    [Fact]
    public void A_run_that_ends_before_the_recording_says_what_it_never_reached()
    {
        var now = 0.0;
        TrafficRecording twoConnections = new(new Dictionary<string, string?>(),
        [
            R(TrafficKind.Connect, 0),
            R(TrafficKind.Opened, 30),
            R(TrafficKind.ClientBinary, 100, 10133, 1),
            R(TrafficKind.ServerBinary, 150, 10133, 2),
            R(TrafficKind.ClientBinary, 200, 9000, 4),
            R(TrafficKind.ServerBinary, 250, 9000, 5),
            R(TrafficKind.ClientBinary, 300, 9000, 6),
            R(TrafficKind.ServerBinary, 350, 9000, 7),
            R(TrafficKind.Connect, 400, connection: 2),
            R(TrafficKind.ClientText, 450, connection: 2),
        ]);
        var replay = new TrafficReplay(twoConnections, () => now);
        var c = replay.Connect(TrafficTransport.WebSocket, "ws://here", new Sink());
        // 40 ms after the connect the opening, recorded at 30 ms, is due and plays.
        now = 0.04;
        replay.Pump();
        c.ClientSent(TrafficKind.ClientBinary, 10133, [0, 0, 0, 0, 0, 0, 0, 0, 7, 7, 7, 7, 1]);
        // Both packets are sent at 0.04 and both answers were recorded 50 ms after their packet,
        // so the pump at 1 plays the two of them.
        c.ClientSent(TrafficKind.ClientBinary, 9000, [0, 0, 0, 0, 0, 0, 0, 0, 7, 7, 7, 7, 4]);
        now = 1;
        replay.Pump();
        c.ClientClosed();
        c.Stop(); // the client quits after two of its three packets

        // The opening and two answers make three events. Left over are the second packet of code
        // 9000 with its answer, and connection 2 with its text message, which counts as the second
        // frame not sent.
        Assert.Equal(
            "replay: 3 server events played, 2 client frames as recorded, 0 differing; the run stopped short of the recording: " +
            "1 server frame not played, 2 client frames not sent (the first: WebSocket connection 1's 2nd packet of code 9000), 1 connection not opened",
            replay.Summary());

        // A run that went all the way says nothing more.
        var full = new TrafficReplay(Login, () => now);
        var f = full.Connect(TrafficTransport.WebSocket, "ws://here", new Sink());
        // The login is sent before the opening has been played; the single pump at 5 still
        // delivers the opening, the answer and the push.
        f.ClientSent(TrafficKind.ClientBinary, 10133, [0, 0, 0, 0, 0, 0, 0, 0, 7, 7, 7, 7, 1]);
        now = 5;
        full.Pump();
        Assert.Equal("replay: 3 server events played, 1 client frames as recorded, 0 differing", full.Summary());
    }

    [Fact]
    public void A_connection_the_recording_lacks_fails_and_a_close_without_a_recorded_end_ends_after_the_close_time()
    {
        var now = 0.0;
        var replay = new TrafficReplay(Login, () => now);
        var first = new Sink();
        var c = replay.Connect(TrafficTransport.WebSocket, "ws://here", first);
        var second = new Sink();
        // The recording knows one WebSocket connection, so a second connect on that transport has
        // nothing to play and ends in Failed.
        replay.Connect(TrafficTransport.WebSocket, "ws://here", second);
        now = 0.04;
        replay.Pump();
        Assert.Equal(["failed the recording has no WebSocket connection 2"], second.Told);

        c.ClientClosed();
        // The timeout runs from the client's close at 0.04. Ten milliseconds before it ends
        // nothing may be told, and ten after it the closing is.
        now = 0.04 + WebSocketConnection.CloseTimeout.TotalSeconds - 0.01;
        replay.Pump();
        Assert.Equal(["opened"], first.Told);
        now += 0.02;
        replay.Pump();
        Assert.Equal(["opened", "closed 1000 closed without the server's answer"], first.Told);
        // On a connection that has ended a frame is ignored: this one differs from the recorded
        // login, yet the counter stays at 0.
        c.ClientSent(TrafficKind.ClientBinary, 10133, [1]);
        Assert.Equal(0, replay.ClientFramesDiffering);
    }
}
