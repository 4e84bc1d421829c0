/*
 * Checks what GameApp reports on pause and quit. Events stands in for the platform's event sink
 * and Listener for the scripts, and each keeps what it receives for comparison. The flag isInit
 * separates the two phases: until it is set, the scripts hear nothing and the start-up checks are
 * reported as events. The Config values are static, so they are reset both before and after each
 * test.
 */
using X;

namespace Shell.Tests.App;

/// <summary>What the application object reports when it is paused or quits, before and after the start has finished.</summary>
public sealed class StartUpReportTests : AppTestBase
{
    private readonly Events _events = new();
    private readonly Listener _listener = new();

    public StartUpReportTests()
    {
        Host.PlatformEvents = _events;
        Host.Facade.RegisterMediator(_listener);
        Config.isNewer = false;
        Config.isGetIp = false;
        Config.ConnectedCount = 0;
    }

    public override void Dispose()
    {
        Config.isNewer = false;
        Config.isGetIp = false;
        Config.ConnectedCount = 0;
        base.Dispose();
    }

    /// <summary>Frames with real time between them until the condition holds.</summary>
    private bool WaitFor(Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Frame();
            Thread.Sleep(5);
        }

        return true;
    }

    /// <summary>
    /// Joins token, type and action into one line and leaves out the uid, so the expected texts
    /// below have three parts.
    /// </summary>
    private sealed class Events : IPlatformEvents
    {
        public readonly List<string> Seen = [];

        public string CrashDeviceId => "dev-1";

        public void LogEvent(string eventToken, string eventType, string action, string uid) => Seen.Add($"{eventToken}|{eventType}|{action}");

        public void RecordException(string deviceId, string condition, string content) { }
    }

    /// <summary>Listens for the application's notifications to the scripts.</summary>
    private sealed class Listener() : Mediator("Listener")
    {
        public readonly List<string> Heard = [];

        public override IEnumerable<string> ListNotificationInterests() => ["OnApplicationFocus", "OnApplicationQuit"];

        /// <summary>
        /// Appends a boolean body to the name, as in "OnApplicationFocus:False"; other bodies are
        /// left out.
        /// </summary>
        public override void HandleNotification(INotification n) => Heard.Add(n.Name + (n.Body is bool b ? ":" + b : ""));
    }

    [Fact]
    public void Leaving_before_the_server_list_arrived_reports_where_the_player_was_stuck()
    {
        var app = StartApp();
        // With isNewer set the event names get the prefix New_. As isGetIp is still false the IP
        // check is reported, and the count of 2 shows up in the version event as "2:dev-1".
        Config.isNewer = true;
        Config.ConnectedCount = 2;
        app.OnApplicationPause(true);
        Assert.Equal(["New_CheckIpQuit|New_CheckIpQuit|dev-1", "New_CheckVersionQuit|New_CheckVersionQuit|2:dev-1", "New_WebSocketErrorQuit|New_WebSocketErrorQuit|dev-1"],
            _events.Seen);
        Assert.Empty(_listener.Heard); // the scripts are not told before the start has finished
        Assert.Contains(Logged, e => e.Message == " OnApplicationPause:True");
    }

    [Fact]
    public void After_the_start_only_the_pause_notification_and_the_connection_checks_apply()
    {
        var app = StartApp();
        app.isInit = true;
        Config.isGetIp = true;
        // Focus is the opposite of pause, so pausing sends False and resuming True. The socket is
        // not connected, which gives one event for the pause and none for the resume.
        app.OnApplicationPause(true);
        app.OnApplicationPause(false);
        Assert.Equal(["OnApplicationFocus:False", "OnApplicationFocus:True"], _listener.Heard);
        Assert.Equal(["WebSocketErrorQuit|WebSocketErrorQuit|dev-1"], _events.Seen);
    }

    [Fact]
    public void Quitting_before_the_start_has_finished_tells_the_scripts_nothing_but_still_closes_the_session()
    {
        // Port 0 lets the system pick a free port; server.Url then gives the real address, whose
        // scheme is changed for the web socket.
        using var server = DevServer.DevServerHost.Start(new DevServer.DevServerOptions { Port = 0, Log = null });
        var app = StartApp();
        Host.WebSocket.Init(server.Url("/connector/ws").Replace("http://", "ws://"));
        // Both ends must see the connection before the quit, or its closing could not be observed
        // on the server.
        Assert.True(WaitFor(() => Host.WebSocket.IsConnected && server.Game.Connections.Count == 1), "no connection");

        app.OnApplicationQuit();
        Assert.Empty(_listener.Heard);
        Assert.Contains(Logged, e => e.Message == "应用关闭");
        // The session closes, and the server sees it go.
        Assert.True(WaitFor(() => !Host.WebSocket.IsConnected && server.Game.Connections.All(c => c.IsClosed)), "the session is still open");

        // The same call now does reach the scripts, because the start counts as finished.
        app.isInit = true;
        app.OnApplicationQuit();
        Assert.Equal(["OnApplicationQuit"], _listener.Heard);
    }
}
