/*
 * Runs scene switches through the host's SceneManager and checks the preloaders' progress, the
 * completion callbacks and the state left behind. A test first writes the bundles it needs and
 * then calls Scenes(), which writes the main bundle with the index and starts the asset manager,
 * so a bundle put later would be missing from that index. The switches then advance frame by frame
 * under Pump until their callback runs. The mediator registered in the constructor records the
 * notifications sent meanwhile, and the tests tell the table preloader from the plain one by those
 * records.
 */
using Engine;
using Engine.Content;
using Engine.UI;
using X;

namespace Shell.Tests.Assets;

/// <summary>Scene switches with their preloaders, on real bundles and the host's notification bus.</summary>
public sealed class SceneManagerTests : AssetTestBase
{
    /// <summary>
    /// The lists grow over the whole test, so a test that looks at one switch clears them or skips
    /// the earlier entries first.
    /// </summary>
    private readonly LoadingModule _loading = new();

    public SceneManagerTests()
    {
        Host.Facade.RegisterMediator(_loading);
    }

    /// <summary>Stands in for the scripts' "GameLoading" module: records what it is told.</summary>
    private sealed class LoadingModule() : Mediator(ConstModName.GAME_LOADING_MOD)
    {
        public readonly List<string> Shows = [];
        public readonly List<float> Progress = [];

        public override void HandleNotification(INotification n)
        {
            // An array body is written with its first two elements, so {0, null} becomes "(0,
            // null)"; it needs at least two or the indexer throws. Any other body, null included,
            // becomes "none". A progress body must be a boxed float, since unboxing does not
            // convert a double or an int.
            if (n.Name == "SHOW_VIEW") Shows.Add(n.Body is object?[] a ? $"({a[0]}, {a[1] ?? "null"})" : "none");
            else if (n.Name == "Set_Progress") Progress.Add((float)n.Body!);
        }
    }

    private SceneManager Scenes()
    {
        // The asset manager has to be up before a switch, because the preloaders load through it.
        StartManager();
        Host.Cache.Init(null);
        var scenes = Host.Scenes;
        scenes.Init(Host.App?.Transform);
        // A fixed seed makes the random steps of the plain preloader repeat from run to run.
        scenes.Random = new Random(7);
        Driver.Frame();
        return scenes;
    }

    /// <summary>
    /// Gives false when the callback has not run within Pump's ten seconds. An ignored switch drops
    /// its callback, so the name must differ from the current scene unless IsForce is set.
    /// </summary>
    private bool Switch(SceneManager scenes, string name)
    {
        var done = false;
        scenes.GotoScene(name, () => done = true);
        return Pump(() => done);
    }

    /// <summary>
    /// The bundle name is the normalised path, while the asset inside keeps the path as given plus
    /// ".view". The root object is named ClipPlane whatever the path.
    /// </summary>
    private void PutModel(string path) =>
        PutBundle(AssetConfig.GetNormalizedName(path), new BundleWriter().Add(path + ".view", Utf8("{\"root\":{\"name\":\"ClipPlane\"}}")));

    [Fact]
    public void The_first_switch_to_the_table_runs_its_preloader_and_the_second_the_plain_one()
    {
        PutModel("model/clips/ClipPlane");
        var scenes = Scenes();

        Assert.True(Switch(scenes, "Battle"));
        Assert.Equal(["none", "none"], _loading.Shows); // the preloader's, then the entered scene's
        Assert.Equal(1f, _loading.Progress[^1]); // the share of arrived assets, every frame
        // No value between 0 and 1 appears, which tells this preloader from the plain one with its
        // steps of fiftieths.
        Assert.All(_loading.Progress, p => Assert.True(p is 0f or 1f));
        // The cache key is the asset path with '#' for '/' and no extension: model/clips/ClipPlane
        // becomes model#clips#ClipPlane.
        Assert.NotNull(Host.Cache.GetCacheResource(CacheType.CACHE_MODEL, "model#clips#ClipPlane"));
        Assert.Equal("Battle", scenes.CurScene);
        Assert.Equal("Battle", Driver.World.ActiveScene.Name);
        Assert.Equal(GameState.Battle, GameConfig.GameCurrentState);
        Assert.False(scenes.IsLoading);
        Assert.False(scenes.IsStartGotoBattleScene);

        _loading.Progress.Clear();
        _loading.Shows.Clear();
        Assert.True(Switch(scenes, "Client"));
        Assert.True(Switch(scenes, "Battle"));
        Assert.Equal(2, SceneManager.SceneCountRecord["Battle"]);
        // The plain preloader: 1 to 3 fiftieths a frame, so about 25 frames, each step reported.
        var battle = _loading.Progress.Skip(_loading.Progress.IndexOf(1f) + 1).ToList();
        // The list begins after the first 1, which ended the Client switch, so it holds the Battle
        // steps alone. Fifty fiftieths take at least 17 frames at 3 a frame and at most 50 at 1 a
        // frame.
        Assert.InRange(battle.Count, 17, 50);
        Assert.Equal(1f, battle[^1]);
        Assert.True(battle.Zip(battle.Skip(1)).All(p => p.Second > p.First));
        // The last entry comes from the entered scene, so the preloader's own is the one before
        // it.
        Assert.Equal("(0, null)", _loading.Shows[^2]);

        // After Clear the next switch to Battle is handled as a first one again, although Battle
        // was entered twice before.
        scenes.Clear();
        _loading.Progress.Clear();
        Assert.True(Switch(scenes, "Client"));
        Assert.True(Switch(scenes, "Battle"));
        Assert.All(_loading.Progress.SkipWhile(p => p < 1f).Skip(1), p => Assert.True(p is 0f or 1f)); // the table preloader again
        Assert.DoesNotContain(Problems, p => !p.Message.StartsWith("UIManager.CreateSceneUI", StringComparison.Ordinal)); // no UI roots in this test
    }

    /// <summary>
    /// "Somewhere" stands for any name without a game state of its own, which ends up as Battle.
    /// The "(0, null)" body marks the plain preloader, as the table one sends "none".
    /// </summary>
    [Theory]
    [InlineData("Login", GameState.Login)]
    [InlineData("Loading", GameState.Loading)]
    [InlineData("Somewhere", GameState.Battle)]
    public void A_scene_without_entry_uses_the_plain_preloader_and_sets_the_game_state(string scene, GameState state)
    {
        var scenes = Scenes();
        Assert.True(Switch(scenes, scene));
        Assert.Equal("(0, null)", _loading.Shows[0]);
        Assert.Equal(state, GameConfig.GameCurrentState);
        Assert.Equal(scene, scenes.CurScene);
        Assert.Equal("", scenes.TargetScene);
    }

    [Fact]
    public void A_switch_to_the_current_scene_or_during_a_switch_is_ignored_unless_forced()
    {
        var scenes = Scenes();
        Assert.True(Switch(scenes, "Login"));
        var calls = 0;
        // The scene is already current, so the callback is dropped and calls stays 0.
        scenes.GotoScene("Login", () => calls++);
        Assert.False(scenes.IsLoading);

        scenes.GotoScene("Lobby", () => calls++);
        // Adding 10 instead of 1 makes a wrongly run callback visible, since calls could then not
        // stop at 1 and later at 2.
        scenes.GotoScene("Other", () => calls += 10); // busy: ignored
        Assert.True(Pump(() => calls == 1));
        Assert.Equal("Lobby", scenes.CurScene);

        scenes.IsForce = true;
        scenes.GotoScene("Lobby", () => calls++);
        // GotoScene resets the flag itself, so one setting covers one call.
        Assert.False(scenes.IsForce);
        Assert.True(Pump(() => calls == 2));
        Assert.Equal(2, SceneManager.SceneCountRecord["Lobby"]);
    }

    [Fact]
    public void A_switch_asked_for_while_the_last_one_cleans_up_is_refused_with_a_line_and_the_first_completes_in_its_scene()
    {
        var scenes = Scenes();
        var done = new List<string>();
        // Each callback notes the scene active when it runs, so one list shows the order, the
        // number of calls and the scene together.
        scenes.GotoScene("Lobby", () => done.Add("Lobby in " + Driver.World.ActiveScene.Name));
        // The scene is loaded; its clean-up (0.3 s) runs before the completion.
        Assert.True(Pump(() => Driver.World.ActiveScene.Name == "Lobby"));
        Assert.Empty(done);
        Assert.True(scenes.IsLoading);

        scenes.GotoScene("Other", () => done.Add("Other in " + Driver.World.ActiveScene.Name));
        Assert.Contains(Logged, e => e.Message.Contains("the switch to 'Other' is refused") && e.Message.Contains("'Lobby'"));
        Assert.True(Pump(() => done.Count > 0));
        // Sixty more frames give a late completion of 'Other' time to show up before the list is
        // compared.
        Driver.Frames(60);
        Assert.Equal(["Lobby in Lobby"], done);
        Assert.Equal("Lobby", scenes.CurScene);
        Assert.False(scenes.IsLoading);
    }

    [Fact]
    public void A_forced_switch_during_a_switch_waits_for_it_and_each_completion_runs_once_in_its_own_scene()
    {
        var scenes = Scenes();
        var done = new List<string>();
        scenes.GotoScene("Lobby", () => done.Add("Lobby in " + Driver.World.ActiveScene.Name));
        Assert.True(Pump(() => Driver.World.ActiveScene.Name == "Lobby"));
        scenes.IsForce = true;
        scenes.GotoScene("Table", () => done.Add("Table in " + Driver.World.ActiveScene.Name));
        // The flag is used up by the call even though the switch itself has only been put off.
        Assert.False(scenes.IsForce);
        Assert.Contains(Logged, e => e.Message.Contains("the switch to 'Table' waits"));
        Assert.True(Pump(() => done.Count == 2));
        Assert.Equal(["Lobby in Lobby", "Table in Table"], done);
        // Lobby as the previous scene shows that the waiting switch began after the first had been
        // completed, not in place of it.
        Assert.Equal(("Table", "Lobby"), (scenes.CurScene, scenes.PreScene));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_preload_list_the_lobby_switch_goes_on_as_with_an_empty_one(bool withMainView)
    {
        if (withMainView) PutBundle("ui/mainview.ab", new BundleWriter().Add("ui/MainView.view", Utf8("{\"root\":{\"name\":\"MainView\"}}")));
        var scenes = Scenes(); // no setting/preload anywhere
        Assert.True(Switch(scenes, "MainScene"));
        Assert.Equal("MainScene", Driver.World.ActiveScene.Name);
        Assert.Equal(1f, _loading.Progress[^1]);
        Assert.Contains(Logged, e => e.Message.Contains("setting/preload") && e.Message.Contains("nothing is preloaded"));
        // The view is cached exactly when its bundle exists; without it the switch still has to
        // finish.
        Assert.Equal(withMainView, Host.Cache.GetCacheResource(CacheType.CAHCE_DONOT_DESTROY, "MainView") != null);
    }

    [Fact]
    public void The_main_view_preload_with_an_empty_list_waits_for_the_main_view_then_fills_the_bar()
    {
        PutBundle("setting.ab", new BundleWriter().Add("setting/preload.txt", Utf8("")));
        PutBundle("ui/mainview.ab", new BundleWriter().Add("ui/MainView.view", Utf8("{\"root\":{\"name\":\"MainView\"}}")));
        var scenes = Scenes();
        Assert.True(Switch(scenes, "MainScene"));
        Assert.Equal(GameState.Lobby, GameConfig.GameCurrentState);
        var view = Host.Cache.GetCacheResource(CacheType.CAHCE_DONOT_DESTROY, "MainView");
        Assert.NotNull(view);
        // The cache must hold a live object made from the view, not the template it is made from.
        Assert.False(Driver.World.Templates.IsTemplate(view!));
        // The bar starts near 1/20 once everything is there and ends at 1.
        Assert.InRange(_loading.Progress[0], 0.05f, 0.4f);
        Assert.Equal(1f, _loading.Progress[^1]);
    }

    [Fact]
    public void Preload_names_lose_their_carriage_returns_and_names_leaving_their_root_are_refused()
    {
        // The first name must lose its carriage return to match its bundle, and the second climbs
        // out of the root. "after/empty.ab" follows the blank line and has no bundle; it is not
        // expected in the wait list either.
        PutBundle("setting.ab", new BundleWriter().Add("setting/preload.txt", Utf8("notes/a.ab\r\n../../etc/passwd\r\n\r\nafter/empty.ab\n")));
        PutBundle("notes/a.ab", new BundleWriter().Add("notes/a.txt", Utf8("A")));
        PutBundle("ui/mainview.ab", new BundleWriter().Add("ui/MainView.view", Utf8("{\"root\":{\"name\":\"MainView\"}}")));
        var scenes = Scenes();
        var preload = new MainViewPreLoad(scenes);
        // The preloader is started by hand to keep a reference to its wait list, so the state a
        // switch would set is set here. IsLoading must be true first, because its turning false is
        // the end the test waits for.
        scenes.IsLoading = true;
        scenes.CurPreLoadManager = preload;
        preload.Start();
        Assert.True(Pump(() => preload.IsStart));
        Assert.Equal(["notes/a.ab"], preload.PreloadWaitDes);
        Assert.Contains(Problems, p => p.Message.Contains("refused bundle name '../../etc/passwd'"));
        Assert.True(Pump(() => !scenes.IsLoading));
        Assert.Empty(preload.PreloadWaitDes); // nothing kept after the switch
    }

    [Fact]
    public void A_preload_that_throws_ends_the_switch_and_the_next_one_runs()
    {
        var scenes = Scenes();
        scenes.Init(null);
        // The entry names a type, and the manager creates the preloader from it when the switch
        // starts.
        SceneManager.ScenePreloadDic["Broken"] = new PreLoadInfo(false, typeof(ThrowingPreLoad));
        scenes.GotoScene("Broken", () => throw new Exception("not called"));
        // No frame runs in between, so the exception must be caught and the loading flags reset
        // within GotoScene itself.
        Assert.False(scenes.IsLoading);
        Assert.False(GameConfig.IsLoading);
        Assert.Contains(Logged, e => e.Kind == LogKind.Exception && e.Message.Contains("'Broken' failed"));
        Assert.True(Switch(scenes, "Login"));
    }

    /// <summary>
    /// Keeps a constructor taking the manager, since it is created from its type with that
    /// argument.
    /// </summary>
    private sealed class ThrowingPreLoad(SceneManager manager) : PreLoadInterface
    {
        public void OnUpdate() { }

        public void Start() => throw new InvalidOperationException("broken preload of " + manager.TargetScene);

        public void SetProgress(float Progress) { }

        public void SetTips(string Val) { }

        public void OnLoadFinish() { }

        public void Destroy() { }
    }

    /// <summary>
    /// A failed load has to count as finished for the preloader; otherwise the switch would wait
    /// for ClipPlane until Pump gives up.
    /// </summary>
    [Fact]
    public void A_missing_preload_asset_does_not_stop_the_switch()
    {
        var scenes = Scenes(); // no model/clips/ClipPlane anywhere
        Assert.True(Switch(scenes, "Battle"));
        Assert.Equal("Battle", scenes.CurScene);
        Assert.Contains(Problems, p => p.Message.Contains("ClipPlane"));
    }
}
