/*
 * Runs one TCP session twice and compares what the socket's owner gets to see. The live half
 * connects to a server, exchanges one heartbeat and lets a recorder write the traffic to a
 * temporary file, which is read after the recorder is disposed. The second half stops the server,
 * hands the parsed file to a replay and repeats the same calls, while the test sets the replay's
 * clock and pumps it by hand.
 */
using Shell.Tests.Update;

namespace Shell.Tests.Net;

/// <summary>The TCP socket's traffic recorded against the development game server, then played back with no server.</summary>
public sealed class TcpTrafficTests : NetTestBase
{
    private static byte[] Heartbeat()
    {
        var p = new Packet();
        p.BeginPacket(0);
        p.EndPacket();
        return p.GetData();
    }

    [Fact]
    public void A_tcp_session_recorded_against_the_server_plays_back_the_same_frames_without_it()
    {
        using var temp = new TempFolder();
        var file = temp.Combine("tcp.rec");
        var server = StartServer(o => o.TcpPort = 0);
        var live = new List<string>();
        var socket = new CNet.SocketManager(10);
        using (var recorder = TrafficRecorder.Create(file, new Dictionary<string, string?>()))
        {
            socket.Recorder = recorder;
            // The live socket may raise its events off the test's thread, so the list is locked
            // here and in the wait below; the replay raises them inside Pump.
            socket.OnSocketConnectSuccess += _ => { lock (live) live.Add("connected"); };
            socket.OnReceiveData += (_, frame) => { lock (live) live.Add("frame " + Convert.ToHexString(frame)); };
            Assert.True(socket.Connect("127.0.0.1", server.TcpPort!.Value));
            Assert.True(Pump(() => socket.IsConnect()));
            socket.Send(Heartbeat());
            Assert.True(Pump(() => { lock (live) return live.Count == 2; }));
            // Disconnecting while the recorder is still open puts the ClientClose record at the
            // end of the file.
            socket.DisConnect();
        }

        var recording = TrafficFile.Read(file);
        Assert.Equal([TrafficKind.Connect, TrafficKind.Opened, TrafficKind.ClientBinary, TrafficKind.ServerBinary, TrafficKind.ClientClose],
            recording.Records.Select(r => r.Kind));
        Assert.All(recording.Records, r => Assert.Equal(TrafficTransport.Tcp, r.Transport));
        Assert.Equal([0, 0], recording.Records.Where(r => r.Kind is TrafficKind.ClientBinary or TrafficKind.ServerBinary).Select(r => r.Code));

        // No server now: the replay raises the socket's events, on the frame loop, as the tasks did.
        server.Dispose();
        var now = 0.0;
        var replay = new TrafficReplay(recording, () => now);
        var played = new List<string>();
        var again = new CNet.SocketManager(10) { Replay = replay };
        again.OnSocketConnectSuccess += _ => played.Add("connected");
        again.OnReceiveData += (_, frame) => played.Add("frame " + Convert.ToHexString(frame));
        Assert.True(again.Connect("127.0.0.1", 1));
        Assert.True(again.IsConnecting);
        // The clock counts seconds; 5 lies well past the recorded delay of the opening, so one
        // Pump plays it.
        now = 5;
        replay.Pump();
        Assert.True(again.IsConnect());
        Assert.False(again.IsConnecting);
        again.Send(Heartbeat());
        now = 10;
        replay.Pump();
        Assert.Equal(live, played);
        // The two server events are the opening and the heartbeat's answer; the one client frame
        // matches its recorded counterpart.
        Assert.Equal((2, 1, 0), (replay.ServerEventsPlayed, replay.ClientFramesAsRecorded, replay.ClientFramesDiffering));
        again.DisConnect();
        Assert.False(again.IsConnect());
    }
}
