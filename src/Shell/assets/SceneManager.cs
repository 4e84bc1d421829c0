using System.Collections;
using Engine;

/// <summary>
/// Switches engine scenes in two phases: a preloader chosen for the target scene fills the caches while the
/// script module "GameLoading" shows a bar; then the scene loads, memory is cleaned, the scene's UI layer is
/// made and the caller's completion runs. Lives on "SceneManagerExt", which survives scene loads.
/// A switch lasts until its completion has run (clean-up included): another one asked for meanwhile is
/// refused with a log line, or, when forced (<see cref="IsForce"/>), waits and starts once it is over, so every
/// accepted switch completes once, in its own scene.
/// </summary>
public sealed class SceneManager : Component
{
    public const string BATTLE_SCENCE = "BattleScene";
    public const string NothingScene = "Nothing";

    public string CurScene = "Client";
    public string PreScene = "";
    public string TargetScene = "";
    public SceneLoad? AsyncLoader;
    public float CurProgress;
    public string MainSceneName = "Client";
    public string LoginSceneName = "Client";
    public Action? LoadComplete;
    public PreLoadInterface? CurPreLoadManager;
    public bool IsLoading;
    public bool IsForce;
    public bool IsStartGotoBattleScene;

    private readonly Dictionary<string, int> _sceneCounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PreLoadInfo> _preloaders = new(StringComparer.Ordinal);
    private readonly List<(X.AsyncOperation Request, Action Then)> _waits = [];
    private readonly Queue<(string Scene, Action? Complete)> _forced = new();
    private ShellHost? _host;

    /// <summary>The scene manager of the current shell host, made on first use.</summary>
    public static SceneManager Instance => ShellHost.Require().Scenes;

    /// <summary>How many switches to each scene have started.</summary>
    public static Dictionary<string, int> SceneCountRecord => Instance._sceneCounts;

    /// <summary>The preloader of each scene name (built by <see cref="Init"/>).</summary>
    public static Dictionary<string, PreLoadInfo> ScenePreloadDic => Instance._preloaders;

    /// <summary>The source of the preloaders' random steps (seeded in tests).</summary>
    public Random Random { get; set; } = new();

    internal X.AssetManager? Assets => _host?.Assets;

    internal X.AssetLoader? Loader => _host?.Loader;

    internal CacheManager? Cache => _host?.Cache;

    protected override void OnCreated() => _host = ShellHost.Of(SceneObject.World);

    /// <summary>The game's run values (<c>GameConfig</c>) of this manager's host.</summary>
    private ConfigState.GameValues Game => (_host ?? ShellHost.Require()).Configuration.Game;

    protected override void OnStarted() => CurScene = SceneObject.World.ActiveScene.Name;

    /// <summary>Puts the manager under <paramref name="Root"/> and builds the preloader table.</summary>
    public void Init(Transform? Root)
    {
        if (Root != null) Transform.SetParent(Root, false);
        _preloaders.Clear();
        _preloaders["Battle"] = new PreLoadInfo(true, typeof(BattlePreLoad));
        _preloaders["MainScene"] = new PreLoadInfo(false, typeof(MainViewPreLoad));
        _preloaders["Client"] = new PreLoadInfo(false, typeof(NothingPreLoad));
        _preloaders[NothingScene] = new PreLoadInfo(false, typeof(NothingPreLoad));
    }

    /// <summary>
    /// Starts a switch to <paramref name="_name"/>. While a switch runs, another is refused with a log line, or,
    /// with <see cref="IsForce"/>, starts once the running one has completed; one to the current scene is ignored
    /// unless forced.
    /// </summary>
    public void GotoScene(string _name, Action? _LoadComplete)
    {
        if (IsLoading)
        {
            var running = TargetScene.Length > 0 ? TargetScene : CurScene;
            if (IsForce)
            {
                IsForce = false;
                _forced.Enqueue((_name, _LoadComplete));
                Log.Info($"scene switch: the switch to '{running}' runs; the switch to '{_name}' waits for it");
            }
            else
            {
                Log.Info($"scene switch: the switch to '{running}' runs; the switch to '{_name}' is refused");
            }

            return;
        }

        if (CurScene == _name && !IsForce) return;
        Log.Info("跳转场景：" + _name);
        LoadComplete = _LoadComplete;
        IsLoading = true;
        IsForce = false;
        PreScene = CurScene;
        CurScene = _name;
        TargetScene = _name;
        _sceneCounts[_name] = _sceneCounts.GetValueOrDefault(_name) + 1;

        var info = _preloaders.TryGetValue(_name, out var entry) && !(entry.IsLoadOnce && _sceneCounts[_name] > 1)
            ? entry
            : _preloaders.GetValueOrDefault(NothingScene, new PreLoadInfo(false, typeof(NothingPreLoad)));
        Game.IsLoading = true;
        Guarded("start", () =>
        {
            CurPreLoadManager = (PreLoadInterface)Activator.CreateInstance(info.PreLoadManager, this)!;
            CurPreLoadManager.Start();
        });
    }

    /// <summary>The switch for the scripts: <paramref name="_LoadComplete"/> is called without arguments at the end.</summary>
    public void GotoSceneFromLua(string _name, object? _LoadComplete)
    {
        var done = _LoadComplete == null ? null : _host?.Callbacks.OneShot(_LoadComplete);
        GotoScene(_name, done == null ? null : () => done.Invoke(null));
    }

    /// <summary>Called by the preloader when it is done: the scene itself loads.</summary>
    public void PreLoadComplete()
    {
        CurScene = TargetScene;
        Game.IsLoading = false;
        StartRoutine(LoadScene(TargetScene));
        CurPreLoadManager?.Destroy();
        CurPreLoadManager = null;
        TargetScene = "";
    }

    /// <summary>The new scene has its UI layer; the loading module is told, and the table flag cleared.</summary>
    public void GoIntoSceneSuccess()
    {
        _host?.UI.CreateSceneUILayer(CurScene, true);
        Notify(ConstModName.GAME_LOADING_MOD, "SHOW_VIEW", null);
        IsStartGotoBattleScene = false;
    }

    public void Clear() => _sceneCounts.Clear();

    internal void Notify(string module, string name, object? body) => _host?.Facade.SendNotification(module, name, body);

    /// <summary>Runs <paramref name="then"/> in the first frame <paramref name="request"/> is done (at once without one).</summary>
    internal void WhenDone(X.AsyncOperation? request, Action then)
    {
        if (request == null || request.IsDone) then();
        else _waits.Add((request, then));
    }

    protected override void OnFrame()
    {
        for (var i = 0; i < _waits.Count; i++)
        {
            if (!_waits[i].Request.IsDone) continue;
            var then = _waits[i].Then;
            _waits.RemoveAt(i--);
            then();
        }

        if (CurPreLoadManager is { } preload) Guarded("step", preload.OnUpdate);
        if (AsyncLoader is { IsDone: true })
        {
            // The switch lasts through the clean-up, until its completion has run.
            AsyncLoader = null;
            StartRoutine(CleanUp());
        }
    }

    private IEnumerator LoadScene(string SceneName)
    {
        var game = Game;
        game.GamePreState = game.GameCurrentState;
        game.GameCurrentState = SceneName switch
        {
            "Loading" => GameState.Loading,
            "Login" => GameState.Login,
            "MainScene" => GameState.Lobby,
            _ => GameState.Battle,
        };
        if (game.GameCurrentState == GameState.Battle) IsStartGotoBattleScene = true;
        var scenes = SceneObject.World.Scenes;
        if (!scenes.Exists(SceneName))
        {
            // Scenes the content does not build are empty: the UI layer and the modules fill them.
            Log.Info($"scene '{SceneName}' has no builder; it starts empty");
            scenes.Register(SceneName, static _ => { });
        }

        AsyncLoader = scenes.Load(SceneName);
        yield return AsyncLoader;
    }

    private IEnumerator CleanUp()
    {
        Assets?.UnloadUnusedAssets();
        yield return null;
        GC.Collect();
        yield return new WaitSeconds(0.3f);
        GoIntoSceneSuccess();
        // The routines of this switch end here; what the completion starts is the next switch's.
        StopAllRoutines();
        var complete = LoadComplete;
        LoadComplete = null;
        IsLoading = false;
        try
        {
            complete?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception("scene switch completion", e);
        }

        StartForced();
    }

    /// <summary>Starts the forced switch that waited for the one just over, if any (and none was started meanwhile).</summary>
    private void StartForced()
    {
        if (IsLoading || !_forced.TryDequeue(out var next)) return;
        IsForce = true;
        GotoScene(next.Scene, next.Complete);
    }

    /// <summary>A preloader that throws ends the switch: logged, and the manager can switch again.</summary>
    private void Guarded(string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Exception($"scene preload {what} for '{TargetScene}' failed; the switch is abandoned", e);
            CurPreLoadManager = null;
            IsLoading = false;
            Game.IsLoading = false;
            CurScene = PreScene;
            TargetScene = "";
            LoadComplete = null;
            StartForced();
        }
    }
}
