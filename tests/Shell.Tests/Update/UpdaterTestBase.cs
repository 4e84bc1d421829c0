using System.Collections;
using System.Text.Json;
using DevServer;
using Engine;
using Engine.Content;
using Shell.Tests.Net;
using X;

namespace Shell.Tests.Update;

/// <summary>
/// A headless host with the application object of the start (asset manager, content updater), the UI roots
/// with the loading view and the message box, packaged content in a folder of the test's choosing, and a
/// development server for the delivery tree.
/// </summary>
public abstract class UpdaterTestBase : NetTestBase
{
    public const string Channel = "android";

    protected SceneObject App { get; private set; } = null!;

    protected IEnumerable<LogEntry> Warnings => Logged.Where(e => e.Kind == LogKind.Warning);

    protected void Frame(float dt = 1f / 60f) => Driver.Frame(dt);

    protected void Frames(int n, float dt = 1f / 60f) => Driver.Frames(n, dt);

    protected AssetUpdater Updater { get; private set; } = null!;

    protected GameUpdaterLoading? Loading => Host.Loading;

    protected NoticeView Notice => Host.Notice;

    /// <summary>The message box's text while it is shown, else null.</summary>
    protected string? MessageShown => Notice.MainView is { ActiveSelf: true } ? Notice.Desc?.Text : null;

    protected string CacheFile(string name) => Path.Combine(AssetPathManager.CachePath, name);

    protected string CachedBundle(string name) => Path.Combine(AssetPathManager.CacheBundlePath, name);

    protected UpdaterTestBase()
    {
        Engine.UI.UiSystem.For(Driver.World).ScreenSize = new System.Numerics.Vector2(1334, 750);
        Driver.ScreenWidth = 1334;
        Driver.ScreenHeight = 750;
    }

    /// <summary>The packaged view templates of the sample content (UI roots, message box, loading view) into <paramref name="packaged"/>.</summary>
    protected static void PutUiTemplates(string packaged)
    {
        var source = Path.Combine(Content.BuiltContent.SourceFolder, "resources", "local", "UI");
        var target = Path.Combine(packaged, "resources", "local", "UI");
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source, "*.view")) File.Copy(file, Path.Combine(target, Path.GetFileName(file)), true);
    }

    /// <summary>A new start: every object of the world goes, a new host is made, the paths are set again.</summary>
    protected void Restart()
    {
        foreach (var root in Driver.World.AllRoots().ToArray()) SceneObject.DestroyNow(root);
        RestartWith(Host.Options);
        AssetPathManager.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);
    }

    /// <summary>Uses <paramref name="packaged"/> as the application's packaged content.</summary>
    protected void UsePackaged(string packaged, string? dataRoot = null)
    {
        AppInfo.Configure(dataRoot ?? DataRoot, packaged);
        PackagedResources.ResetRoot();
        AssetPathManager.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);
    }

    /// <summary>
    /// The application object as the start makes it: the UI roots and the loading view, the content updater
    /// (initialised) and the asset manager (initialised on the packaged or cached content).
    /// </summary>
    protected AssetUpdater StartUpdater(Action<AssetUpdater>? configure = null)
    {
        Assert.True(Host.UI.CreateUIRoots());
        Assert.NotNull(GameUpdaterLoading.Create(Host));
        Loading!.ShowView(UpdateState.INIT_NET);
        App = new SceneObject("GameApp");
        App.AddComponent<GameApp>();
        Updater = App.AddComponent<AssetUpdater>();
        Updater.RetryWaitTime = 0.1f;
        configure?.Invoke(Updater);
        Assert.True(Updater.Init());
        var assets = App.AddComponent<AssetManager>();
        var init = Run(assets, assets.Init());
        Assert.True(Pump(() => init.InternalCoroutine!.IsDone), "the asset manager did not start");
        Assert.Null(init.Error);
        return Updater;
    }

    /// <summary>The server's answer to discovery, as the version check leaves it: <paramref name="version"/> at <paramref name="server"/>.</summary>
    protected static void Announce(DevServerHost server, string version)
    {
        Config.mInstance = new Config { ResourceVersion = version, CDNURL = server.BaseUrl + "/download/", SettingURL = server.BaseUrl + "/download/" };
        ChannelManager.CurChannelName = Channel;
        AssetPathManager.InitVerPath(debugFolder: false);
    }

    /// <summary>Runs the whole update to its end; its error, or null.</summary>
    protected Exception? RunUpdate(double seconds = 60)
    {
        var update = Run(Updater, Updater.UpdateVersion());
        Assert.True(Pump(() => update.InternalCoroutine!.IsDone, seconds), "the update did not end");
        return update.Error;
    }

    protected static CustomCoroutine Run(Component owner, IEnumerator routine)
    {
        var wrapper = new CustomCoroutine(routine);
        wrapper.Init(owner.StartRoutine(wrapper.GetEnumerator()));
        return wrapper;
    }

    /// <summary>The names of the bundles the server sent (status 200 or 206) under <paramref name="versionFolder"/>, in order.</summary>
    protected List<string> Fetched(string version, bool includeFailed = false)
    {
        var prefix = $"GET /download/{Channel}/release/{version}/";
        lock (ServerLog)
            return [.. ServerLog.Where(l => l.StartsWith(prefix, StringComparison.Ordinal))
                .Select(l => l[prefix.Length..].Split(' '))
                .Where(p => p[0].EndsWith(".ab", StringComparison.Ordinal) && (includeFailed || p[1] is "200" or "206"))
                .Select(p => p[0])];
    }

    protected static BundleManifest ReadManifest(string path) => JsonFile.Read<BundleManifest>(path)!;

    /// <summary>Every bundle of <paramref name="manifest"/>, as the loader would read it (cache first), has the manifest's hash.</summary>
    protected static void AssertContentIs(BundleManifest manifest)
    {
        foreach (var (name, bundle) in manifest.Bundles)
        {
            var cached = Path.Combine(AssetPathManager.CacheBundlePath, name);
            var file = File.Exists(cached) ? cached : Path.Combine(AssetPathManager.LocalBundlePath, name);
            Assert.True(File.Exists(file), name + " is missing");
            Assert.Equal(bundle.Hash, BundleManifest.HashFile(file));
        }
    }

    /// <summary>The files of the bundle cache (relative, sorted), partial files included.</summary>
    protected static List<string> CacheBundleFiles() =>
        [.. Directory.EnumerateFiles(AssetPathManager.CacheBundlePath, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(AssetPathManager.CacheBundlePath, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];

    /// <summary>Writes a delivery version folder: the bundles, their manifest and the version file; returns the manifest.</summary>
    protected static BundleManifest WriteVersion(string cdnRoot, string version, IEnumerable<(string Name, byte[] Data)> bundles, string? manifestVersion = null)
    {
        var folder = VersionFolder(cdnRoot, version);
        Directory.CreateDirectory(folder);
        var manifest = new BundleManifest(manifestVersion ?? version);
        foreach (var (name, data) in bundles)
        {
            var file = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
            manifest.SetBundle(name, BundleManifest.HashBytes(data), (ulong)data.Length);
        }

        File.WriteAllText(Path.Combine(folder, AssetConfig.ManifestFile), JsonFile.ToText(manifest));
        File.WriteAllText(Path.Combine(folder, AssetConfig.VersionFile), JsonFile.ToText(new AssetVersion(version)));
        return manifest;
    }

    protected static string VersionFolder(string cdnRoot, string version) => Path.Combine(cdnRoot, "download", Channel, "release", version);

    protected static byte[] Noise(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    protected static string ToJson(object o) => JsonSerializer.Serialize(o, o.GetType(), JsonFile.Options);
}
