using DevServer;
using Engine;
using Engine.Content;
using Shell.Tests.Assets;
using X;

namespace Shell.Tests.Net;

/// <summary>
/// A headless world and host (see <see cref="AssetTestBase"/>) with recording platform services, the
/// notifications of the HTTP service and discovery recorded,
/// and development servers on free loopback ports, stopped at the end of the test.
/// </summary>
public abstract class NetTestBase : AssetTestBase
{
    private readonly List<DevServerHost> _servers = [];

    protected NetTestBase()
    {
        AppInfo.SystemLanguage = "English";
        Attach();
    }

    protected RecordingPlatformEvents Events { get; private set; } = new();

    protected TestPlatformConfig Platform { get; } = new();

    /// <summary>"All_HttpRequset_Finish" and "ChangeBestIp" as "name:body", in the order sent.</summary>
    protected List<string> Notes { get; } = [];

    /// <summary>The request log lines of every server started.</summary>
    protected List<string> ServerLog { get; } = [];

    protected HttpManager Http => Host.Http;

    /// <summary>A new host (for a script folder, say) with the same recording services.</summary>
    protected ShellHost RestartWith(ShellHostOptions options)
    {
        RestartHost(options);
        Attach();
        return Host;
    }

    private void Attach()
    {
        Events = new RecordingPlatformEvents();
        Host.PlatformEvents = Events;
        Host.PlatformConfig = Platform;
        // Pump runs frames of 1/60 s as fast as it can, so the world's clock runs ahead of the real servers: the
        // request limits are measured in real time, as in the client (a test of the limits steps the world's clock).
        Host.Http.LimitClock = new SystemClock();
        foreach (var name in new[] { HttpManager.AllFinishedNotification, Config.ChangeBestIpNotification })
            Host.Facade.RegisterObserver(name, new Observer(n => Notes.Add(n.Name + ":" + n.Body), this));
    }

    /// <summary>A development server on a free port; without a folder it serves the sample content's delivery tree.</summary>
    protected DevServerHost StartServer(Action<DevServerOptions>? configure = null, string? content = null)
    {
        var options = new DevServerOptions
        {
            ContentFolder = content,
            Port = 0,
            Log = line =>
            {
                lock (ServerLog) ServerLog.Add(line);
            },
        };
        configure?.Invoke(options);
        var server = DevServerHost.Start(options);
        _servers.Add(server);
        return server;
    }

    /// <summary>The log lines of the server that start with "METHOD path".</summary>
    protected int Served(string method, string path)
    {
        lock (ServerLog) return ServerLog.Count(l => l.StartsWith($"{method} {path} ", StringComparison.Ordinal));
    }

    /// <summary>An address where nothing listens.</summary>
    protected static string ClosedAddress()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    /// <summary>A packaged server list, read as "ip/ipConfig".</summary>
    protected void PutPackagedServerList(string json) => PutResource("ip/ipConfig.json", Utf8(json));

    /// <summary>Runs a routine until it ends (frames with real time for the network between them).</summary>
    protected Routine RunToEnd(System.Collections.IEnumerator routine, double seconds = 30)
    {
        var r = Http.Routines.StartRoutine(routine);
        Assert.True(Pump(() => r.IsDone, seconds), "the routine did not end");
        Assert.Null(r.Error);
        return r;
    }

    public override void Dispose()
    {
        foreach (var s in _servers) s.Dispose();
        base.Dispose();
    }
}
