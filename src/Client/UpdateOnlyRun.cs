using System.Collections;
using System.Diagnostics;
using Engine;
using X;

namespace Client;

/// <summary>
/// The --update-only development run: the start's content update and nothing else. The first scene gets the
/// application object, the UI roots and the loading view; then the local paths, the content updater, the asset
/// manager, server discovery and the update run as the start runs them, the updated content's bundles are
/// opened once, and the client quits: exit code 0 when the content is up to date, 1 when the update failed.
/// </summary>
public static class UpdateOnlyRun
{
    /// <summary>The line logged when the update is done and every bundle of the content opened.</summary>
    public const string ReadyLine = "update-only: content ready";

    public static void BuildScene(ShellHost host)
    {
        var app = new SceneObject("GameApp", host.World);
        var gameApp = app.AddComponent<GameApp>();
        host.Platform.Init(app);
        var loading = GameUpdaterLoading.Create(host);
        gameApp.StartRoutine(Run(host, app, loading));
    }

    private static IEnumerator Run(ShellHost host, SceneObject app, GameUpdaterLoading? loading)
    {
        loading?.ShowView(UpdateState.INIT_NET);
        host.Paths.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);
        var updater = app.AddComponent<AssetUpdater>();
        updater.Init();
        var assets = app.AddComponent<AssetManager>();
        var init = Wrap(assets, assets.Init());
        yield return init.Wait();
        if (init.Error != null)
        {
            yield return Fail("the asset manager did not start: " + init.Error.Message);
            yield break;
        }

        yield return Config.Load(host);
        host.Paths.InitVerPath(AssetPathManager.UsesDebugFolder(AppInfo.Settings));
        loading?.ShowView(UpdateState.CHECK_VERSION);
        var watch = Stopwatch.StartNew();
        var update = Wrap(updater, updater.UpdateVersion());
        yield return update.Wait();
        if (update.Error != null)
        {
            yield return Fail("the content update failed: " + update.Error.Message);
            yield break;
        }

        // Every bundle of the installed content opens.
        var loader = host.Loader!;
        var manifest = assets.LoadLocalJsonData<BundleManifest>(AssetConfig.ManifestFile);
        var broken = new List<string>();
        foreach (var name in manifest?.Bundles.Keys ?? Enumerable.Empty<string>())
        {
            if (name == AssetConfig.GetNormalizedName(AssetConfig.MainBunldeName)) continue;
            yield return loader.LoadBundleEnumerator(name, null);
            if (loader.GetBundleCache(name) is not { State: BundleState.Successed }) broken.Add(name);
            loader.UnloadBundle(name);
        }

        if (broken.Count > 0)
        {
            yield return Fail("bundles that do not open: " + string.Join(", ", broken));
            yield break;
        }

        Log.Info($"{ReadyLine}: version {updater.Version}, {manifest?.Bundles.Count ?? 0} bundles, {watch.ElapsedMilliseconds} ms");
        AppInfo.Quit(0);
    }

    private static CustomCoroutine Wrap(Component owner, IEnumerator routine)
    {
        var wrapper = new CustomCoroutine(routine);
        wrapper.Init(owner.StartRoutine(wrapper.GetEnumerator()));
        return wrapper;
    }

    private static IEnumerator Fail(string message)
    {
        Log.Error("update-only: " + message);
        AppInfo.Quit(1);
        yield break;
    }
}
