using DevServer;
using Engine;
using Scripting;
using Shell.Tests.Content;

namespace Shell.Tests.Net;

/// <summary>
/// A host with the script state the decoder builds its tables in (a "Global_GetTable" and a "dump" of tables
/// as text), the sample content's message schema, an application object for the update list, and a
/// development server with its game part on both transports. Every notification of the sessions is recorded
/// with the world's real time it was sent at.
/// </summary>
public abstract class SessionTestBase : NetTestBase
{
    private const string Scripts = """
        function Global_GetTable() return {} end
        function dump(v)
          if type(v) ~= "table" then return tostring(v) end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          local out = {}
          for _, k in ipairs(keys) do out[#out + 1] = tostring(k) .. "=" .. dump(v[k]) end
          return "{" .. table.concat(out, ",") .. "}"
        end
        """;

    /// <summary>The notifications recorded.</summary>
    protected static readonly string[] Watched =
    [
        WebSocketManager.NetWaitNotification, WebSocketManager.NetNormalNotification, WebSocketManager.NetworkAbnormalityNotification,
        WebSocketManager.ConnectNotification, WebSocketManager.TextNotification, SocketManager.ConnectSuccessNotification,
        "0", "10", "9000", "10133",
    ];

    private readonly LuaFunction _dump;

    protected SessionTestBase()
    {
        RestartWith(new ShellHostOptions { ScriptReader = path => path == "script/global" ? Utf8(Scripts) : [] });
        Assert.True(Host.Decoder.ParseSprotoData(File.ReadAllText(Path.Combine(BuiltContent.SourceFolder, "setting", "sprotoS2C.txt"))));
        Lua = Host.Scripts.LuaState!;
        _dump = Lua.GetFunction("dump")!;
        App = new SceneObject("GameApp").AddComponent<GameApp>();
        Driver.Frame();
        foreach (var name in Watched)
            Host.Facade.RegisterObserver(name, new Observer(n => Seen.Add(new Note(n.Name, Text(n.Body), Driver.World.Time.RealTime)), this));
        Server = StartServer(o => o.TcpPort = 0);
    }

    /// <summary>A notification as it was seen: its name, its body as text (tables dumped), the world's real time.</summary>
    protected readonly record struct Note(string Name, string Body, double Time)
    {
        public override string ToString() => Name + ":" + Body;
    }

    protected LuaState Lua { get; }

    protected GameApp App { get; }

    protected DevServerHost Server { get; }

    protected WebSocketManager Session => Host.WebSocket;

    protected List<Note> Seen { get; } = [];

    protected IEnumerable<LogEntry> Warnings => Logged.Where(e => e.Kind == LogKind.Warning);

    /// <summary>The recorded notifications of one name, as "name:body".</summary>
    protected List<string> SeenOf(string name) => [.. Seen.Where(n => n.Name == name).Select(n => n.ToString())];

    protected int Count(string name) => Seen.Count(n => n.Name == name);

    private string Text(object? body) => body switch
    {
        null => "",
        LuaTable t => (string)_dump.Call(t)[0]!,
        bool b => b ? "true" : "false",
        _ => Convert.ToString(body, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>An echo request (message 9000: seq, text) as the scripts build it.</summary>
    protected static Packet Echo(int seq, string text) =>
        RequestPacketBuilder.Build("9000", "ic", new ProtocolRequestData(seq, text), 0)!;

    /// <summary>The server's log lines of its game connections that contain <paramref name="part"/>.</summary>
    protected List<string> ServerFrames(string part)
    {
        lock (ServerLog) return [.. ServerLog.Where(l => (l.StartsWith("WS#") || l.StartsWith("TCP#")) && l.Contains(part, StringComparison.Ordinal))];
    }

    /// <summary>Waits for the server-side work of a test step (the frames are driven by the test thread).</summary>
    protected static T Await<T>(Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>Waits for the server-side work of a test step.</summary>
    protected static void Await(Task task) => task.GetAwaiter().GetResult();

    /// <summary>Connects the WebSocket session to the server and runs frames until it is open.</summary>
    protected void Connect(string? url = null)
    {
        Session.Init(url ?? Server.GameUrl);
        Assert.True(Pump(() => Session.IsConnected), "not connected: " + string.Join("; ", Problems.Select(p => p.Message)));
        if (url == null) ServerHolds("WS");
    }

    /// <summary>
    /// Waits (in real time, no frames) until the server holds a connection of <paramref name="transport"/>: it takes
    /// one on a moment after the client sees it open, and what the server sends or closes before reaches nobody.
    /// </summary>
    protected void ServerHolds(string transport)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!Server.Game.Connections.Any(c => c.Transport == transport))
        {
            Assert.True(DateTime.UtcNow < end, $"the server holds no {transport} connection");
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits (in real time, no frames) until the session has received something.</summary>
    protected void WaitForReceived(int count = 1, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            lock (Session.SafeLock)
                if (Session.ReceiveQueue.Count >= count) return;
            Thread.Sleep(1);
        }

        Assert.Fail($"nothing received in {seconds} s");
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds for <paramref name="seconds"/> of the world's time, with a pause of real time between them.</summary>
    protected void Run(double seconds, float step = 0.1f)
    {
        for (var t = 0.0; t < seconds - 1e-6; t += step)
        {
            Driver.Frame(step);
            Thread.Sleep(1);
        }
    }

    public override void Dispose()
    {
        _dump.Dispose();
        base.Dispose();
    }
}
