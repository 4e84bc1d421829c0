using System.Collections;
using System.Text;
using Engine;
using Engine.Content;
using X;

namespace Shell.Tests.Assets;

/// <summary>
/// A fresh headless world and fresh data, cache and packaged folders per test; bundles are written
/// with the bundle writer into the packaged or the download-cache folder.
/// </summary>
public abstract class AssetTestBase : IDisposable
{
    private readonly Action<LogEntry> _sink;
    private readonly IDisposable _logScope;
    private readonly BundleIndex _index = new();

    protected AssetTestBase()
    {
        _logScope = Log.BeginScope();
        Root = Path.Combine(Path.GetTempPath(), "shell-asset-tests-" + Guid.NewGuid().ToString("N"));
        DataRoot = Path.Combine(Root, "data");
        Packaged = Path.Combine(Root, "packaged");
        Directory.CreateDirectory(DataRoot);
        Directory.CreateDirectory(Packaged);
        AppInfo.Configure(DataRoot, Packaged);
        PackagedResources.ResetRoot();
        Driver = new HeadlessDriver();
        Host = new ShellHost(Driver.World);
        AssetPathManager.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);
        _sink = e => Logged.Add(e);
        Log.Subscribe(_sink);
    }

    protected string Root { get; }

    protected string DataRoot { get; }

    protected string Packaged { get; }

    protected HeadlessDriver Driver { get; }

    protected ShellHost Host { get; private set; }

    /// <summary>Replaces the host with one made with <paramref name="options"/>, its content folders set as at the start.</summary>
    protected ShellHost RestartHost(ShellHostOptions options)
    {
        Host.Dispose();
        Host = new ShellHost(Driver.World, options);
        Host.Paths.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);
        return Host;
    }

    protected List<LogEntry> Logged { get; } = [];

    protected IEnumerable<LogEntry> Problems => Logged.Where(e => e.Kind is LogKind.Error or LogKind.Exception);

    protected AssetManager Manager { get; private set; } = null!;

    protected AssetLoader Loader => Host.Loader!;

    protected static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    protected static byte[] Png(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t.EncodePng();
    }

    /// <summary>Writes a bundle into the packaged folder (or the download cache) and lists it in the index.</summary>
    protected string PutBundle(string bundleName, BundleWriter writer, bool inCache = false, params string[] dependencies)
    {
        var folder = inCache ? AssetPathManager.CacheBundlePath : AssetPathManager.LocalBundlePath;
        var path = Path.Combine(folder, bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.WriteTo(path);
        _index.Set(bundleName, dependencies);
        return path;
    }

    /// <summary>Writes the main bundle with the index of every bundle put so far.</summary>
    protected void PutMainBundle()
    {
        Directory.CreateDirectory(AssetPathManager.LocalBundlePath);
        File.WriteAllBytes(Path.Combine(AssetPathManager.LocalBundlePath, "mainbundle.ab"), BundleWriter.MainBundle(_index));
    }

    protected void PutResource(string relative, byte[] data)
    {
        var p = Path.Combine(Packaged, "resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, data);
    }

    /// <summary>An application object with the asset manager, initialised (the main bundle must exist).</summary>
    protected AssetManager StartManager()
    {
        PutMainBundle();
        var go = new SceneObject("GameApp");
        Manager = go.AddComponent<AssetManager>();
        var host = go.AddComponent<Host>();
        var init = new CustomCoroutine(Manager.Init());
        init.Init(host.StartRoutine(init.GetEnumerator()));
        Assert.True(Pump(() => init.InternalCoroutine!.IsDone), "asset manager init did not finish");
        Assert.Null(init.Error);
        Assert.NotNull(Loader.Manifest);
        Driver.Frame(); // the loader has started and takes part in the frames
        return Manager;
    }

    /// <summary>Frames until the condition holds, with real time for the background reads.</summary>
    protected bool Pump(Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Driver.Frame();
            Thread.Sleep(1);
        }

        return condition();
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of game and real time.</summary>
    protected void Advance(float seconds, float step = 0.5f)
    {
        for (var t = 0f; t < seconds; t += step) Driver.Frame(step);
    }

    /// <summary>Loads an asset through the loader and waits for it.</summary>
    protected T? LoadThroughLoader<T>(string path) where T : class
    {
        T? got = null;
        var called = false;
        Loader.LoadAssetAsync<T>(path, a =>
        {
            got = a;
            called = true;
        });
        Assert.True(Pump(() => called), "no answer for " + path);
        return got;
    }

    public virtual void Dispose()
    {
        Log.Unsubscribe(_sink);
        Host.Dispose();
        foreach (var root in Driver.World.AllRoots().ToArray()) SceneObject.DestroyNow(root);
        _logScope.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A component that only owns routines.</summary>
public sealed class Host : Component;
