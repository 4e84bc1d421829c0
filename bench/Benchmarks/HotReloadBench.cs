using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Content;
using X;

namespace Benchmarks;

/// <summary>
/// The hot reload of one module on the sample content, headless: the module "Login" is on screen, its Lua file is
/// saved with a change, and the time runs until its new view is shown again. Through the file system's change
/// notice and the settle time (what a developer waits for), and without them (the rebuild of the script bundle, the
/// swap, the module's two files run again and its view made again). Frames run back to back with a 1 ms rest.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
[MinColumn, MedianColumn, MaxColumn]
public class HotReloadBench
{
    private HeadlessDriver _driver = null!;
    private ShellHost _host = null!;
    private HotReload _watch = null!;
    private string _root = "";
    private string _login = "";
    private string _original = "";
    private int _edit;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _root = Path.Combine(Path.GetTempPath(), "pokershell-bench-reload-" + Environment.ProcessId);
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
        var packaged = Path.Combine(AppContext.BaseDirectory, "packaged");
        if (!File.Exists(Path.Combine(packaged, "resources", "version.json")))
            throw new InvalidOperationException("the client's packaged content is not beside the benchmarks");
        var sources = Path.Combine(_root, "content");
        Copy(FindContent(), sources);
        _login = Path.Combine(sources, "script", "Login", "Login.lua");
        _original = File.ReadAllText(_login);

        AppInfo.Configure(Path.Combine(_root, "data"), packaged);
        PackagedResources.ResetRoot();
        _driver = new HeadlessDriver();
        _host = new ShellHost(_driver.World);
        AssetPathManager.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);
        Engine.UI.UiSystem.For(_driver.World).ScreenSize = new System.Numerics.Vector2(1334, 750);
        var go = new SceneObject("GameApp");
        var app = go.AddComponent<GameApp>();
        var manager = go.AddComponent<AssetManager>();
        var owner = go.AddComponent<RoutineOwner>();
        var init = owner.StartRoutine(manager.Init());
        Pump(() => init.IsDone);
        var atlases = owner.StartRoutine(go.AddComponent<AssetUpdater>().LoadGameConfigs());
        Pump(() => atlases.IsDone);
        var scripts = _host.Loader!.LoadBundleEnumerator("script.ab", null);
        Pump(() => scripts.IsDone);
        if (!_host.UI.CreateUIRoots()) throw new InvalidOperationException("no UI roots");
        _host.UI.Init(app.Transform);
        _host.Facade.SendNotification("Login", "SHOW_VIEW", null, null);
        Pump(LoginShown);
        _watch = new HotReload(_host, sources);
        _watch.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _watch.Dispose();
        _host.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>From the save to the new view on screen, through the file system's change notice.</summary>
    [Benchmark]
    public void SaveToScreen()
    {
        var before = _watch.Results.Count;
        Save();
        Pump(() => _watch.Results.Count > before && LoginShown());
        Check(before);
    }

    /// <summary>The reload itself, told of the change directly.</summary>
    [Benchmark(Baseline = true)]
    public void ReloadOnly()
    {
        var before = _watch.Results.Count;
        _watch.Changed("script/Login/Login.lua");
        Pump(() => _watch.Results.Count > before && LoginShown(), beforeFrame: _watch.Step);
        Check(before);
    }

    private void Save() => File.WriteAllText(_login, _original.Replace("LoginData.Shown = LoginData.Shown + 1", $"LoginData.Shown = LoginData.Shown + 1 LoginData.Edit = {++_edit}"));

    private void Check(int before)
    {
        if (_watch.Results[before] is { Ok: false } failed) throw new InvalidOperationException(failed.Error);
    }

    private bool LoginShown()
    {
        World.Current = _driver.World;
        return _host.Modules.MediatorOf("Login")?.ViewManager is { IsShow: true };
    }

    private void Pump(Func<bool> done, Action? beforeFrame = null)
    {
        World.Current = _driver.World;
        var end = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("the reload did not finish");
            beforeFrame?.Invoke();
            _driver.Frame();
            Thread.Sleep(1);
        }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to));
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PokerShell.slnx")))
                return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("the repository's content folder was not found");
    }

    private sealed class RoutineOwner : Component;
}
