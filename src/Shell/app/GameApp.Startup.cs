using System.Collections;
using System.Diagnostics;
using Engine;
using Engine.Content;
using X;

/// <summary>
/// The start-up, from the first frame to the module "Login", and what the application reports when it is
/// paused or quits. The start routine runs five stages, each waiting for the service it starts; then the
/// game configuration, the script bundle, the language, the script host and <see cref="InitComponents"/>.
/// A failure of the chain ends the start with its message on the loading view; the client stays up.
/// </summary>
public partial class GameApp
{
    public const string BaseDataKey = "BaseData";
    public const string GameConfigAsset = "setting/gameconfig";

    /// <summary>Longest wait of the first stage for the crash-reporting device id (seconds of real time).</summary>
    public const float CrashIdWaitSeconds = 5f;

    /// <summary>The wrapper of the service the start routine waits for.</summary>
    public CustomCoroutine? CurWaitCoroutine;

    /// <summary>Times the version update.</summary>
    public Stopwatch? UpdateWatch;

    /// <summary>The failure that ended the start, or null.</summary>
    public Exception? StartError { get; private set; }

    /// <summary>Why the data folder cannot be written, when the start found it so; null when it can.</summary>
    public string? DataFolderProblem { get; private set; }

    /// <summary>The language table's key of the message box that tells of a data folder that cannot be written ({0}: the folder).</summary>
    public const string DataFolderProblemKey = "DataFolderNotWritable";

    /// <summary>Raised once <see cref="InitComponents"/> has opened the first module.</summary>
    public event Action? StartCompleted;

    private IAppWindow? _window;

    private ShellHost Shell => Host ?? throw new InvalidOperationException("the application object has no shell host");

    private void BeginStartUp()
    {
        AppInfo.Quitting += OnApplicationQuit;
        _window = SceneObject.World.GetService<IAppWindow>();
        if (_window != null) _window.FocusChanged += OnWindowFocus;
        StartRoutine(RunStart());
    }

    /// <summary>Runs the start routine; its failure is logged and shown on the loading view.</summary>
    private IEnumerator RunStart()
    {
        var start = new CustomCoroutine(StartSequence());
        start.Init(StartRoutine(start.GetEnumerator()));
        yield return start.Wait();
        if (start.Error != null) FailStart(start.Error);
    }

    /// <summary>Said after the failure when the next start goes back to the content that last started.</summary>
    public const string RollbackHint = " The content that last started comes back at the next start.";

    /// <summary>
    /// Ends the start with <paramref name="e"/> on screen: on the loading view, made again when the update had
    /// closed it already, else in the message box. Content on trial that fails is rolled back at the next start.
    /// </summary>
    private void FailStart(Exception e)
    {
        StartError ??= e;
        Log.Exception("the start stopped", e);
        var host = Shell;
        var text = e.Message + (host.Updater?.KnownGood.StartFailed(e.Message) == true ? RollbackHint : "");
        if (host.Loading is { } loading && loading.MainView.IsAlive())
        {
            loading.ShowFailure(text);
            return;
        }

        if (GameUpdaterLoading.Create(host) is { } again)
        {
            again.SetVersion(KnownGoodContent.CurrentVersion(host.Paths) ?? "");
            again.ShowFailure(text, shownAgain: true);
            return;
        }

        host.Notice.ShowMessageBox("The game could not start: " + text, [new MsgBoxParam("Quit", () => AppInfo.Quit(1))]);
    }

    /// <summary>Seconds the start waits for the view of "Login" before it leaves the content on trial.</summary>
    public const float FirstScreenWait = 30f;

    /// <summary>Once the view of "Login" is on screen, the content that got there is the known good one.</summary>
    private IEnumerator MarkGoodWhenShown()
    {
        var host = Shell;
        var until = SceneObject.World.Time.RealTime + FirstScreenWait;
        while (host.Modules.MediatorOf("Login") is { } login && login.ViewManager is not { IsShow: true })
        {
            if (SceneObject.World.Time.RealTime >= until)
            {
                Log.Warning($"the view of Login did not show within {FirstScreenWait} s; the content is not taken as known good");
                yield break;
            }

            yield return null;
        }

        if (StartError == null) host.Updater?.KnownGood.MarkGood();
    }

    /// <summary>Runs <paramref name="routine"/> in a <see cref="CustomCoroutine"/> kept in <see cref="CurWaitCoroutine"/>.</summary>
    private CustomCoroutine Wrap(IEnumerator routine)
    {
        var wrapper = new CustomCoroutine(routine);
        CurWaitCoroutine = wrapper;
        wrapper.Init(StartRoutine(wrapper.GetEnumerator()));
        return wrapper;
    }

    private IEnumerator StartSequence()
    {
        var host = Shell;

        // Stage 0: the platform services, the device settings, the crash-reporting device id (bounded wait).
        host.Platform.Init(SceneObject);
        ApplyDeviceSettings();
        var crash = Wrap(host.Platform.WaitForCrashDeviceId(CrashIdWaitSeconds));
        yield return crash.Wait();

        // Stage 1: audio, new-player detection, the loading view, paths, updater and asset manager.
        host.AudioPlay.Init();
        if (!AppInfo.IsDevelopmentBuild) Log.EnableAll();
        var baseData = host.Data.GetData(BaseDataKey);
        Log.Info("BaseData " + baseData);
        host.Configuration.Discovery.isNewer = baseData.Length == 0;
        if (host.Configuration.Discovery.isNewer)
            host.PlatformEvents.LogEvent("New_Player", EventTokens.Of("New_Player") ?? "New_Player", host.PlatformEvents.CrashDeviceId, "");
        var loading = host.Loading ?? GameUpdaterLoading.Create(host);
        loading?.ShowView(UpdateState.INIT_NET);
        // A read-only or full data folder: the start goes on (on what it can read), and the player is told where.
        DataFolderProblem = DataFolderCheck.Problem(AppInfo.DataRoot);
        if (DataFolderProblem != null)
        {
            if (loading != null) loading.ShowStorageProblem(AppInfo.DataRoot, DataFolderProblem);
            else Log.Error($"the data folder cannot be written: {AppInfo.DataRoot} ({DataFolderProblem})");
        }

        host.Paths.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);
        Milestone("CheckAssetPathManager");
        var updater = GetComponent<AssetUpdater>() ?? AddComponent<AssetUpdater>();
        if (!updater.Init()) throw new Exception("failed to init updater");
        Milestone("CheckAssetUpdater");
        Log.Info("AssetUpdater检测完成。。。");
        var assets = GetComponent<AssetManager>() ?? AddComponent<AssetManager>();
        var assetInit = Wrap(assets.Init());
        yield return assetInit.Wait();

        // Stage 2: server discovery (offline: the packaged server list, no server asked).
        Log.Info("assetManager初始化完成。。。");
        if (assetInit.Error != null) throw assetInit.Error;
        Milestone("CheckAssetManager");
        yield return StartRoutine(Config.Load(host));

        // Stage 3: version check and content update (offline: the packaged content as it is).
        host.Paths.InitVerPath(AssetPathManager.UsesDebugFolder(AppInfo.Settings));
        loading?.ShowView(UpdateState.CHECK_VERSION);
        UpdateWatch = Stopwatch.StartNew();
        var update = Wrap(host.Options.Offline ? updater.LoadGameConfigs() : updater.UpdateVersion());
        yield return update.Wait();

        // Stage 4: the game configuration text.
        if (update.Error != null) throw update.Error;
        UpdateWatch.Stop();
        Milestone("UpdateVersionSuccess");
        Log.Info("UpdateVersion 获取服务器列表完成。。。" + UpdateWatch.ElapsedMilliseconds);
        var config = assets.LoadAssetAsync<TextAsset>(GameConfigAsset, null);
        yield return config;
        // A missing configuration would leave the start waiting for ever: it ends the start instead.
        if (config.Asset is not TextAsset text) throw new Exception("unknown asset: " + GameConfigAsset);
        OnGameConfig(text);
    }

    /// <summary>The game configuration text arrived: it is kept for the scripts, and the script bundle loads.</summary>
    private void OnGameConfig(TextAsset text)
    {
        var watch = Stopwatch.StartNew();
        Milestone("LoadGameConfigSuccessful");
        Shell.GameData.SetLuaExcel(text);
        Milestone("SetLuaExcelSuccessful");
        watch.Stop();
        Log.Info("解析时间：" + watch.ElapsedMilliseconds);
        var loader = Shell.Loader ?? throw new InvalidOperationException("the bundle loader is not running");
        loader.LoadBundleEnumerator(AssetConfig.GetNormalizedName("script"), ScriptLoadComplete);
    }

    /// <summary>The script bundle is loaded: the language is set from the system's, then the scripts start.</summary>
    public void ScriptLoadComplete(string Bundle)
    {
        Milestone("ScriptLoadComplete");
        Shell.Localization.SetLanguage(AppInfo.SystemLanguage, OnLanguageSet);
    }

    private void OnLanguageSet()
    {
        try
        {
            var scripts = Shell.Scripts;
            if (scripts.LuaState == null) throw new InvalidOperationException("the script host is closed");
            Shell.GameData.ParseLuaExcelData();
            InitComponents();
        }
        catch (Exception e)
        {
            FailStart(e);
        }
    }

    /// <summary>The object cache, the UI manager and the scene manager under the application object; then "Login" opens.</summary>
    public void InitComponents()
    {
        var host = Shell;
        Milestone("InitComponents");
        ResetUpdateList();
        host.Cache.Init(Transform);
        host.UI.CreateUIRoots();
        host.UI.Init(Transform);
        host.Scenes.Init(Transform);
        AddUpdate(host.Effects);
        // The message schema, so that the server's answers decode into the scripts' tables.
        StartRoutine(host.Decoder.Load());
        host.Facade.SendNotification("Login", "SHOW_VIEW", null);
        host.Loading?.CloseView();
        StartRoutine(MarkGoodWhenShown());
        // The loading view's line is gone now: the message box keeps telling of a data folder that cannot be written.
        if (DataFolderProblem != null)
        {
            var text = host.Localization.GetValue(DataFolderProblemKey);
            text = text.Length > 0 ? text.Replace("{0}", AppInfo.DataRoot) : GameUpdaterLoading.StorageProblemText(AppInfo.DataRoot);
            var confirm = host.Localization.GetValue("Confirm");
            host.Notice.ShowMessageBox(text, [new MsgBoxParam(confirm.Length > 0 ? confirm : "Confirm", null)]);
        }

        isInit = true;
        try
        {
            StartCompleted?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception("start completion handler", e);
        }
    }

    /// <summary>A milestone of the start: "New_" and its own token for a new player, the plain name twice otherwise.</summary>
    private void Milestone(string eventName) => LogPrefixed(eventName, "");

    private void LogPrefixed(string eventName, string action)
    {
        var (name, type) = EventTokens.Milestone(eventName, Shell.Configuration.Discovery.isNewer);
        Shell.PlatformEvents.LogEvent(name, type, action, "");
    }

    // ---- pause, focus and quit ----------------------------------------------------------------------

    /// <summary>The window lost or got the focus: on the desktop that is the application going to the background and back.</summary>
    private void OnWindowFocus(bool focused)
    {
        OnApplicationFocus(focused);
        OnApplicationPause(!focused);
    }

    /// <summary>Does nothing: the pause covers it.</summary>
    public void OnApplicationFocus(bool focus) { }

    /// <summary>Tells the scripts, and on the way out reports where a leaving player was stuck.</summary>
    public void OnApplicationPause(bool pause)
    {
        var host = Shell;
        if (isInit) host.Facade.SendNotification(null, "OnApplicationFocus", !pause);
        if (pause)
        {
            var device = host.PlatformEvents.CrashDeviceId;
            var discovery = host.Configuration.Discovery;
            if (!discovery.isGetIp) LogPause("CheckIpQuit", device);
            if (discovery.ConnectedCount > 0) LogPause("CheckVersionQuit", discovery.ConnectedCount + ":" + device);
            if (!host.WebSocket.IsConnected) LogPause("WebSocketErrorQuit", device);
            var waiting = host.Http.GetRemainWaitRequestCount();
            if (waiting > 0) LogPause("HttpRequestNoComplete", waiting + ":" + device);
        }

        Log.Info(" OnApplicationPause:" + (pause ? "True" : "False"));
    }

    private void LogPause(string eventName, string action)
    {
        var name = Shell.Configuration.Discovery.isNewer ? "New_" + eventName : eventName;
        Shell.PlatformEvents.LogEvent(name, name, action, "");
    }

    /// <summary>Tells the scripts (once the start has finished), closes the script host and the game-server session.</summary>
    public void OnApplicationQuit()
    {
        var host = Host;
        if (host == null) return;
        try
        {
            if (isInit) host.Facade.SendNotification(null, "OnApplicationQuit", null);
        }
        finally
        {
            try
            {
                if (host.HasScripts) host.Scripts.Destroy();
            }
            finally
            {
                host.WebSocket.Close();
                Log.Warning("应用关闭");
            }
        }
    }

    public override void UnInit()
    {
        AppInfo.Quitting -= OnApplicationQuit;
        if (_window != null) _window.FocusChanged -= OnWindowFocus;
        _window = null;
    }
}
