using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevServer;

/// <summary>What the endpoint groups share: the options, the fault switches, the recorded requests and the answers that can change at run time.</summary>
public sealed class DevServerState(DevServerOptions options)
{
    private readonly object _gate = new();
    private string? _serverList = options.ServerList?.ToJsonString();
    private string _remoteConfig = options.RemoteConfig.ToJsonString();
    private string? _versionAnswer;

    public DevServerOptions Options { get; } = options;

    /// <summary>The delivery tree: the folder that holds "download".</summary>
    public string ContentRoot { get; } = options.ContentRoot;

    public FaultTable Faults { get; } = new();

    public RequestRecorder Requests { get; } = new();

    private GameServerState? _game;

    /// <summary>The game server's switches and connections.</summary>
    public GameServerState Game => LazyInitializer.EnsureInitialized(ref _game, () => new GameServerState(this));

    /// <summary>The server's own address ("http://127.0.0.1:PORT"), known once it listens.</summary>
    public string BaseUrl { get; internal set; } = "";

    /// <summary>Signalled when the server stops, so that answers held back give up.</summary>
    public CancellationToken Stopping { get; internal set; }

    /// <summary>The server list served as it is, or null to serve the content's list pointed at this server.</summary>
    public JsonArray? ServerList
    {
        get
        {
            lock (_gate) return _serverList == null ? null : (JsonArray)JsonNode.Parse(_serverList)!;
        }
        set
        {
            lock (_gate) _serverList = value?.ToJsonString();
        }
    }

    /// <summary>The JSON answered by /remote-config.</summary>
    public JsonNode RemoteConfig
    {
        get
        {
            lock (_gate) return JsonNode.Parse(_remoteConfig)!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_gate) _remoteConfig = value.ToJsonString();
        }
    }

    /// <summary>A version answer given as it is (any text, so that clients can be tried on bad ones), or null for the real one.</summary>
    public string? VersionAnswer
    {
        get
        {
            lock (_gate) return _versionAnswer;
        }
        set
        {
            lock (_gate) _versionAnswer = value;
        }
    }

    /// <summary>Writes one request log line (when the log is on).</summary>
    public void Log(string line)
    {
        var log = Options.Log;
        if (log == null) return;
        lock (_gate) log(line);
    }

    /// <summary>The folder of the announced channel and tree: download/CHANNEL/release (or debug).</summary>
    public string VersionsFolder => DeliveryTree.VersionsFolder(ContentRoot, Options.Channel, Options.DebugTree);

    /// <summary>
    /// The version announced: the one given, else the tree's announced version (its announce file, else the
    /// newest version folder); null when none is served. A broken announce file is an
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public string? AnnouncedVersion() => Options.Version ?? DeliveryTree.Announced(VersionsFolder);

    /// <summary>
    /// The server list to serve: the one set, else the content's ipConfig.json with every "ip" replaced by
    /// this server's address (one English entry when the content has no usable list).
    /// </summary>
    public string ServedServerList()
    {
        if (ServerList is { } set) return set.ToJsonString();
        var file = Path.Combine(ContentRoot, "download", "ipConfig", "ipConfig.json");
        JsonArray? list = null;
        if (File.Exists(file))
        {
            try
            {
                list = JsonNode.Parse(File.ReadAllText(file)) as JsonArray;
            }
            catch (JsonException e)
            {
                Log($"{file} is not JSON ({e.Message}); serving a list of this server only");
            }
        }

        if (list == null || !list.All(e => e is JsonObject))
            list = [new JsonObject { ["areaKey"] = "english", ["countryName"] = "", ["ip"] = "", ["setHost"] = false }];
        foreach (var entry in list) entry!["ip"] = BaseUrl;
        return list.ToJsonString();
    }
}
