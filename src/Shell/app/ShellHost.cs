using Engine;
using Engine.Content;

/// <summary>
/// The composition root of the shell: one per world, kept with the world. It owns the world's shell
/// services and hands each the collaborators it needs when it is made. The scripts' <c>Instance</c>
/// accessors are read-only views of the current world's host; nothing else reaches a service through a static.
/// </summary>
public sealed class ShellHost : IDisposable
{
    private readonly Dictionary<Type, Component> _singletons = [];
    private LuaScriptManager? _scripts;
    private X.Timer? _timer;
    private CacheManager? _cache;
    private SceneManager? _scenes;
    private SDKManager? _platform;
    private AdManager? _ads;
    private LocalizationManager? _localization;
    private AudioPlayManager? _audioPlay;
    private UIManager? _ui;
    private NoticeView? _notice;
    private HttpManager? _http;
    private WebSocketManager? _webSocket;
    private SocketManager? _socket;
    private IPlatformConfig? _platformConfig;
    private DeviceServices? _device;
    private TweenerMaps? _tweens;
    private TweenerManager? _tweenerManager;
    private UIEffectManager? _uiEffects;
    private IWebPageLoader? _webPages;
    private EffectPlayMgr? _effects;
    private GameTraffic? _traffic;

    public ShellHost(World world, ShellHostOptions? options = null)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        Options = options ?? new ShellHostOptions();
        if (world.GetService<ShellHost>() != null) throw new InvalidOperationException("this world already has a shell host");
        Configuration = new ConfigState();
        Paths = new StoragePaths(Configuration);
        Facade = new Facade();
        Callbacks = new ScriptCallbacks();
        Data = new DataManager();
        GameData = new GameData(this);
        Decoder = new ServerProtocolParse(LoadSchemaText, (name, body) => Facade.SendNotification(null, name, body, null))
        {
            MaxElementsPerMessage = DecoderCap(Options.DecoderMaxElements),
        };
        World.Templates.Assets = new X.AssetTemplateAssets(this);
        ShellKinds.RegisterAll();
        Modules = new ModuleRegistry(this);
        World.SetService(this);
    }

    /// <summary>The setting that caps the array elements of one server message.</summary>
    public const string DecoderCapSetting = "DecoderMaxElementsPerMessage";

    /// <summary>The cap of the options, else of the settings, else the decoder's default; a bad value falls back with a warning.</summary>
    private static int DecoderCap(int? chosen)
    {
        var cap = chosen ?? AppInfo.Settings.GetInt(DecoderCapSetting, ServerProtocolParse.DefaultMaxElementsPerMessage);
        if (cap >= 0) return cap;
        Log.Warning($"{DecoderCapSetting} is {cap}; the default {ServerProtocolParse.DefaultMaxElementsPerMessage} is used");
        return ServerProtocolParse.DefaultMaxElementsPerMessage;
    }

    /// <summary>The host of the current world, or null when it has none.</summary>
    public static ShellHost? Current => World.HasCurrent ? World.Current.GetService<ShellHost>() : null;

    /// <summary>The host of the current world; a clear error when there is none.</summary>
    public static ShellHost Require() =>
        Current ?? throw new InvalidOperationException("no shell host for the current world: the client's boot (or a test) creates one");

    /// <summary>The host of <paramref name="world"/>, or null.</summary>
    public static ShellHost? Of(World? world) => world?.GetService<ShellHost>();

    public World World { get; }

    public ShellHostOptions Options { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>The setting that turns the development aids on when the command line does not say.</summary>
    public const string DevelopmentSetting = "Development";

    /// <summary>The development aids are on: the options say so, else the setting "Development".</summary>
    public bool IsDevelopment => _development ??= Options.Development ?? IsTrue(AppInfo.Settings.GetString(DevelopmentSetting, ""));

    private bool? _development;

    private static bool IsTrue(string text) => text.Trim() is var t && (t.Equals("true", StringComparison.OrdinalIgnoreCase) || t == "1");
    /// <summary>The discovery and configuration state (the scripts' <c>X.Config</c>, <c>GameConfig</c>, <c>VersionConfig</c>, …).</summary>
    public ConfigState Configuration { get; }

    /// <summary>The content folders on the device and on the delivery server (the scripts' <c>AssetPathManager</c>).</summary>
    public StoragePaths Paths { get; }

    /// <summary>The forbidden patterns of player text (the scripts' <c>TextFilter</c>).</summary>
    public TextFilterLists TextFilter { get; } = new();

    /// <summary>The shop records by type (the scripts' <c>XShopConfig.ShopDic</c>); made on first use.</summary>
    public Dictionary<int, XShopConfig>? ShopGroups { get; set; }

    /// <summary>Clickable elements of this world → the scroll view that encloses them (<c>UIEventListener</c>).</summary>
    internal Dictionary<Engine.SceneObject, Engine.UI.ScrollView> ScrollViews { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Turns script functions handed to the shell into delegates.</summary>
    public ScriptCallbacks Callbacks { get; }

    /// <summary>The notification bus to the script modules.</summary>
    public IFacade Facade { get; }

    public DataManager Data { get; }

    public GameData GameData { get; }

    /// <summary>Decodes server messages into script tables and posts them on <see cref="Facade"/>.</summary>
    public ServerProtocolParse Decoder { get; }

    /// <summary>The UI modules: each module's view template and mediator.</summary>
    public ModuleRegistry Modules { get; }

    /// <summary>The effect playback manager (<c>EffectPlayMgr.Instance</c>), which the start puts in the update list; made on first use.</summary>
    public EffectPlayMgr Effects
    {
        get
        {
            if (_effects != null) return _effects;
            _effects = new EffectPlayMgr(this);
            _effects.Init();
            return _effects;
        }
    }

    /// <summary>Analytics events and non-fatal reports; logged until the platform services attach theirs.</summary>
    public IPlatformEvents PlatformEvents { get; set; } = LoggedPlatformEvents.Instance;

    /// <summary>The device identifiers and the remote configuration for server discovery: the platform services unless set (null goes back to them).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public IPlatformConfig PlatformConfig
    {
        get => _platformConfig ?? Platform;
        set => _platformConfig = value;
    }

    // ---- singleton components ----------------------------------------------------------------------

    public GameApp? App => Singleton<GameApp>();

    public X.AssetManager? Assets => Singleton<X.AssetManager>();

    public X.AssetLoader? Loader => Singleton<X.AssetLoader>();

    /// <summary>The content updater, once it is on the application object.</summary>
    public X.AssetUpdater? Updater => Singleton<X.AssetUpdater>();

    /// <summary>The default of <see cref="FloatTolerance"/>.</summary>
    public const float DefaultFloatTolerance = 1e-6f;

    /// <summary>The tolerance of the scripts' float comparison (<c>Util.Epsilon</c>, which they may change).</summary>
    public float FloatTolerance { get; set; } = DefaultFloatTolerance;

    /// <summary>Log each request value as it is written, and whole HTTP bodies (<c>RequestPacketBuilder.LogValues</c>); off: they carry passwords and tokens.</summary>
    public bool LogRequestValues { get; set; }

    /// <summary>The scripts' log switch (<c>Debuger.EnableLog</c>): off, their Debuger lines are not written.</summary>
    public bool ScriptLogEnabled { get; set; } = true;

    /// <summary>The development aids on screen (the hot reload's errors, the overlay, the console), once made.</summary>
    public DevTools? DevTools => Singleton<DevTools>();

    /// <summary>The watch of the content sources (the client's --watch), when there is one; stopped with the host.</summary>
    public HotReload? HotReload { get; set; }

    /// <summary>The loading view of the start, while it exists (<see cref="X.GameUpdaterLoading.Create"/> makes it).</summary>
    public X.GameUpdaterLoading? Loading => Singleton<X.GameUpdaterLoading>();

    /// <summary>The live singleton component of type <typeparamref name="T"/>, or null.</summary>
    public T? Singleton<T>() where T : Component =>
        _singletons.TryGetValue(typeof(T), out var c) && !c.IsDestroyed ? (T)c : null;

    /// <summary>Makes <paramref name="component"/> the singleton of its type; an earlier one is destroyed.</summary>
    internal void Claim<T>(T component) where T : Component
    {
        if (_singletons.TryGetValue(typeof(T), out var earlier) && !ReferenceEquals(earlier, component) && !earlier.IsDestroyed)
            SceneObject.Destroy(earlier);
        _singletons[typeof(T)] = component;
    }

    internal void Release<T>(T component) where T : Component
    {
        if (_singletons.TryGetValue(typeof(T), out var c) && ReferenceEquals(c, component)) _singletons.Remove(typeof(T));
    }

    // ---- services made on first use ----------------------------------------------------------------

    /// <summary>The timer, on its own object "Timer" that survives scene changes; made on first use.</summary>
    public X.Timer Timer
    {
        get
        {
            if (_timer is { IsDestroyed: false } t) return t;
            return _timer = ServiceComponent<X.Timer>("Timer");
        }
    }

    /// <summary>The object cache, on its own object "CacheManager" that survives scene changes; made on first use.</summary>
    public CacheManager Cache
    {
        get
        {
            if (_cache is { IsDestroyed: false } c) return c;
            return _cache = ServiceComponent<CacheManager>("CacheManager");
        }
    }

    /// <summary>The UI manager, on its own object "UIManager" that survives scene changes; made on first use.</summary>
    public UIManager UI
    {
        get
        {
            if (_ui is { IsDestroyed: false } u) return u;
            return _ui = ServiceComponent<UIManager>("UIManager");
        }
    }

    /// <summary>The shell's own message box; made on first use.</summary>
    public NoticeView Notice => _notice ??= new NoticeView(this);

    /// <summary>The tips list made last in this world, or null.</summary>
    public TipsListManager? Tips { get; internal set; }

    /// <summary>The scene switch, on its own object "SceneManagerExt" that survives scene loads; made on first use.</summary>
    public SceneManager Scenes
    {
        get
        {
            if (_scenes is { IsDestroyed: false } s) return s;
            return _scenes = ServiceComponent<SceneManager>("SceneManagerExt");
        }
    }

    /// <summary>The HTTP service; made on first use.</summary>
    public HttpManager Http => _http ??= new HttpManager(this);

    /// <summary>The game-server session over WebSocket (<c>WebSocketManager.GetInstance()</c>); made on first use, closed with the host.</summary>
    public WebSocketManager WebSocket => _webSocket ??= new WebSocketManager(this);

    /// <summary>The record and replay of the game-server traffic (the options' recorder and recording); made on first use.</summary>
    public GameTraffic Traffic => _traffic ??= new GameTraffic(this, Options.RecordTraffic, Options.ReplayTraffic);

    /// <summary>The game-server session over TCP (<c>SocketManager.Instance</c>); made on first use, closed with the host.</summary>
    public SocketManager Socket => _socket ??= new SocketManager(this);

    /// <summary>The component T on the object of that name (made when missing), which survives scene changes.</summary>
    internal T ServiceComponent<T>(string objectName) where T : Component, new()
    {
        var go = World.Find(objectName, includeInactive: true) ?? new SceneObject(objectName, World);
        go.SurvivesSceneChange = true;
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>
    /// The platform services (the facade over the native plug-in, on the desktop its stand-in); made on first use,
    /// when they also become <see cref="PlatformEvents"/>.
    /// </summary>
    public SDKManager Platform
    {
        get
        {
            if (_platform != null) return _platform;
            var plugin = Options.NativePlugin ?? new DesktopPlugin(Options.UrlOpener ?? new SystemBrowser(), Options.Offline ? null : Options.ServerUrl);
            _platform = new SDKManager(this, plugin);
            PlatformEvents = _platform;
            return _platform;
        }
    }

    /// <summary>The advertisement facade; made on first use.</summary>
    public AdManager Ads => _ads ??= new AdManager();

    /// <summary>The language, the language table and the fonts by language; made on first use.</summary>
    public LocalizationManager Localization => _localization ??= new LocalizationManager(this);

    /// <summary>The stored audio categories; made on first use (its Init reads the settings).</summary>
    public AudioPlayManager AudioPlay => _audioPlay ??= new AudioPlayManager();

    /// <summary>Screenshots, screen size, photo pick and vibration for the script utilities; made on first use.</summary>
    public DeviceServices Device => _device ??= new DeviceServices(this);
    /// <summary>The running tween of each object per kind of animation (the scripts' tween helpers); made on first use.</summary>
    public TweenerMaps Tweens => _tweens ??= new TweenerMaps();

    /// <summary>Loads the web view panel's pages (the host's option, else the base library's HTTP client); made on first use.</summary>
    public IWebPageLoader WebPageLoader => _webPages ??= Options.WebPageLoader ?? new HttpWebPageLoader();

    /// <summary>The Bézier flights of UI effects by tag.</summary>
    public Dictionary<string, List<BezierAnimation>> BezierPools { get; } = new(StringComparer.Ordinal);

    /// <summary>Effects with the UI and the table's chip stacks (<c>UIEffectManager.Instance</c>); made on first use.</summary>
    public UIEffectManager UIEffects => _uiEffects ??= new UIEffectManager(this);

    /// <summary>Turns the scripts' animation tables into tweens; made on first use.</summary>
    public TweenerManager TweenerManager => _tweenerManager ??= new TweenerManager();

    /// <summary>True once <see cref="Scripts"/> has made the script host.</summary>
    public bool HasScripts => _scripts != null;

    /// <summary>The script host; the first access creates the Lua state and runs the start-up scripts.</summary>
    public LuaScriptManager Scripts
    {
        get
        {
            if (_scripts != null) return _scripts;
            _scripts = new LuaScriptManager(this);
            _scripts.Init();
            return _scripts;
        }
    }

    /// <summary>Reads the script at an asset path: the host's script folder when one is set, else the asset manager.</summary>
    internal byte[]? ReadScript(string assetPath)
    {
        if (Options.ScriptReader is { } read) return read(assetPath);
        return Assets?.LoadAsset<TextAsset>(assetPath)?.Bytes;
    }

    private ISchemaTextLoad? LoadSchemaText(string path) =>
        Assets is { } manager ? new AssetTextLoad(manager.LoadAssetAsync<TextAsset>(path, null)) : null;

    private sealed class AssetTextLoad(X.AsyncOperation request) : ISchemaTextLoad
    {
        public bool IsDone => request.IsDone;

        public string? Text => (request.Asset as TextAsset)?.Text;
    }

    /// <summary>
    /// Closes the script host ("OnApplicationQuit" first) and lets go of the world. The scene objects stay
    /// with their world.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        try
        {
            _scripts?.Destroy();
        }
        finally
        {
            foreach (var request in Configuration.Discovery.waitingReqList) request.Dispose();
            Configuration.Discovery.waitingReqList.Clear();
            HotReload?.Dispose();
            _webSocket?.Shutdown();
            _socket?.Shutdown();
            (_traffic ?? (Options.RecordTraffic != null ? Traffic : null))?.Dispose();
            _platform?.Dispose();
            _device?.Dispose();
            if (_webPages is IDisposable pages && !ReferenceEquals(_webPages, Options.WebPageLoader)) pages.Dispose();
            IsDisposed = true;
            if (World.Templates.Assets is X.AssetTemplateAssets { Host: var h } && ReferenceEquals(h, this)) World.Templates.Assets = null;
            if (ReferenceEquals(World.GetService<ShellHost>(), this)) World.SetService<ShellHost>(null);
        }
    }
}

/// <summary>Choices made when the host is created.</summary>
public sealed record ShellHostOptions
{
    /// <summary>Reads scripts by asset path instead of the asset manager (tests and tools read a source folder).</summary>
    public Func<string, byte[]?>? ScriptReader { get; init; }

    /// <summary>The most array elements one server message may hold; null takes the setting "DecoderMaxElementsPerMessage".</summary>
    public int? DecoderMaxElements { get; init; }

    /// <summary>The development server's address on this machine (see <see cref="DeliveryTree.DefaultServerUrl"/>).</summary>
    public const string DefaultServerUrl = DeliveryTree.DefaultServerUrl;

    /// <summary>The backend and content-delivery address that server discovery starts from; null for <see cref="DefaultServerUrl"/>.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>Run on the packaged content without any server: no discovery, no content update.</summary>
    public bool Offline { get; init; }

    /// <summary>The application object runs the whole start-up when it starts (the client); off, it only applies the device settings.</summary>
    public bool StartSequence { get; init; }

    /// <summary>Opens web addresses for the platform services; null for the system browser.</summary>
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>The native side of the platform services; null for the desktop's own stand-in.</summary>
    public INativePlugin? NativePlugin { get; init; }

    /// <summary>Loads the web view panel's pages; null for the base library's HTTP client.</summary>
    public IWebPageLoader? WebPageLoader { get; init; }

    /// <summary>
    /// The development aids (script warnings for unknown members, the overlay and the console); null takes the
    /// setting "Development" (off unless it is true).
    /// </summary>
    public bool? Development { get; init; }

    /// <summary>Writes the game-server traffic to this recording; the host finishes it when it is disposed.</summary>
    public TrafficRecorder? RecordTraffic { get; init; }

    /// <summary>Plays the game server's side of this recording instead of connecting to any server.</summary>
    public TrafficRecording? ReplayTraffic { get; init; }
}
