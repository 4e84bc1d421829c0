using DevServer;

namespace EndToEnd.Tests.Client;

/// <summary>
/// The built client records a guest login and lobby session against the development server, then plays it back
/// with no server: the same notifications reach the scripts in the same order, the same frames go both ways, and
/// two replays with a fixed frame length are the same frame for frame.
/// </summary>
public sealed class TrafficProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("client-traffic-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // What reaches the module Login (its status per notification, the login's answer) is printed as "trace:". The
    // run ends once the lobby shows and the server's list of tables has come: that answer is then in the recording and
    // in every replay.
    private const string GuestScript = """
        local setStatus, onAnswer, onTables, listed = Login.SetStatus, Login.OnAnswer, Lobby.OnTables, false
        function Lobby.OnTables(body) listed = true onTables(body) end
        function Login.SetStatus(key) print("trace: status " .. key) setStatus(key) end
        function Login.OnAnswer(body) print("trace: answer " .. tostring(type(body) == "table" and body.name)) onAnswer(body) end
        Login.OnGuest(Login)
        X.Timer.Instance:AddTask(0, 0.1, -1, function()
          if LobbyData.Shown > 0 and listed then print("trace: lobby " .. LobbyData.Name) GameTools.QuitGame() end
        end, "trace")
        """;

    private (int Exit, string Out, string Err) Run(string data, params string[] extra)
    {
        var script = Path.Combine(_dir, "guest.lua");
        File.WriteAllText(script, GuestScript);
        return ClientProcess.Run(["--headless", "--data-dir", data, "--run-script", script, .. extra]);
    }

    private static string[] Trace(string output) => [.. output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("trace: ", StringComparison.Ordinal))];

    // The opening and every frame. The connect and the close are left out: the replay connects wherever the
    // packaged server list says, and whether the server's answer to the close came before the client let go at quit
    // depends on the machine.
    private static IEnumerable<(TrafficKind, int, string)> Frames(TrafficRecording r, bool server) =>
        r.Records.Where(x => x.IsServerSide == server && x.Kind is TrafficKind.Opened or TrafficKind.ClientBinary or TrafficKind.ServerBinary or TrafficKind.ClientText or TrafficKind.ServerText)
            .Select(x => (x.Kind, x.Code, Convert.ToHexString(x.Payload)));

    private static IEnumerable<(TrafficKind, int, int)> Timeline(TrafficRecording r)
    {
        var connect = r.Records.First(x => x.Kind == TrafficKind.Connect).Frame;
        return r.Records.Where(x => x.Kind is not (TrafficKind.ClientClose or TrafficKind.Closed)).Select(x => (x.Kind, x.Frame - connect, x.Code));
    }

    [Fact]
    public void A_recorded_session_replays_without_a_server_with_the_same_notifications_and_frames()
    {
        var recorded = Path.Combine(_dir, "session.rec");
        var data = Path.Combine(_dir, "data");
        string[] live;
        using (var server = DevServerHost.Start(new DevServerOptions { Port = 0, Log = null }))
        {
            // Recorded as a player plays: paced frames in real time, until the lobby shows.
            var r = Run(data, "--server", server.BaseUrl, "--record", recorded);
            Assert.True(r.Exit == 0, r.Err);
            live = Trace(r.Out);
        }

        Assert.Equal(["trace: status LoginConnecting", "trace: status LoginConnected"], live[..2]);
        Assert.Matches("^trace: answer guest-[0-9a-f]{8}$", live[2]);
        Assert.Equal("trace: lobby " + live[2]["trace: answer ".Length..], live[3]);
        var original = TrafficFile.Read(recorded);
        Assert.Contains(original.Records, x => x.Kind == TrafficKind.ServerBinary && x.Code == 10133);

        // The server is gone: two replays with a fixed frame length, each recorded again.
        var served = Frames(original, server: true).Count();
        var sent = original.Records.Count(x => x.Kind is TrafficKind.ClientBinary or TrafficKind.ClientText);
        var replays = new List<TrafficRecording>();
        foreach (var name in (string[])["first.rec", "second.rec"])
        {
            var again = Path.Combine(_dir, name);
            var r = Run(data, "--frames", "3000", "--fixed-delta", "0.0166667", "--replay", recorded, "--record", again);
            Assert.True(r.Exit == 0, r.Err);
            Assert.Equal(live, Trace(r.Out));
            var summary = System.Text.RegularExpressions.Regex.Match(r.Out + r.Err, @"replay: (\d+) server events played, (\d+) client frames as recorded, (\d+) differing");
            Assert.True(summary.Success, r.Out + r.Err);
            Assert.InRange(int.Parse(summary.Groups[1].Value), served, served + 1);
            Assert.Equal((sent, 0), (int.Parse(summary.Groups[2].Value), int.Parse(summary.Groups[3].Value)));
            replays.Add(TrafficFile.Read(again));
        }

        foreach (var replay in replays)
        {
            Assert.Equal(Frames(original, server: false), Frames(replay, server: false));
            Assert.Equal(Frames(original, server: true), Frames(replay, server: true));
        }

        // With a fixed frame length the replay is the same frame for frame, counted from the client's connect (the
        // start-up before it may take a frame more or less; the close follows the quit).
        Assert.Equal(Timeline(replays[0]), Timeline(replays[1]));
        Assert.True(Timeline(replays[0]).Count() >= 4);
    }

    [Fact]
    public void A_damaged_recording_is_refused_with_where_it_is_damaged()
    {
        var file = Path.Combine(_dir, "cut.rec");
        using (var recorder = TrafficRecorder.Create(file, new Dictionary<string, string?>()))
            recorder.Connection(TrafficTransport.WebSocket).Connect("ws://127.0.0.1:1/connector/ws");
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..^5]);
        var r = ClientProcess.Run("--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "data"), "--replay", file);
        Assert.Equal(2, r.Exit);
        Assert.Contains($"Client: --replay: recording {file} is cut off in record 1 (byte ", r.Err);
    }
}
