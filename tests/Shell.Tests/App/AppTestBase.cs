using Engine;

namespace Shell.Tests.App;

[CollectionDefinition("App", DisableParallelization = true)]
public sealed class AppCollection;

/// <summary>
/// A fresh headless world per test, the application's data folder in a fresh temp folder, the log
/// captured, and the shell's singletons cleared before and after.
/// </summary>
[Collection("App")]
public abstract class AppTestBase : IDisposable
{
    private readonly Action<LogEntry> _sink;
    private readonly Func<object, bool, X.Timer.CallBack?>? _scriptWrapper = X.Timer.ScriptCallbackWrapper;

    protected AppTestBase()
    {
        DataRoot = Path.Combine(Path.GetTempPath(), "shell-app-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataRoot);
        AppInfo.Configure(DataRoot);
        GameApp.Instance = null;
        Driver = new HeadlessDriver();
        _sink = e => Logged.Add(e);
        Log.Subscribe(_sink);
    }

    protected HeadlessDriver Driver { get; }

    protected string DataRoot { get; }

    protected List<LogEntry> Logged { get; } = [];

    protected IEnumerable<LogEntry> Problems => Logged.Where(e => e.Kind is LogKind.Error or LogKind.Exception);

    protected IEnumerable<LogEntry> Warnings => Logged.Where(e => e.Kind == LogKind.Warning);

    protected void Frame(float dt = 1f / 60f) => Driver.Frame(dt);

    protected void Frames(int n, float dt = 1f / 60f) => Driver.Frames(n, dt);

    /// <summary>An application object that has run its first frame (the device settings are applied).</summary>
    protected GameApp StartApp()
    {
        var app = new SceneObject("GameApp").AddComponent<GameApp>();
        Frame();
        return app;
    }

    public virtual void Dispose()
    {
        Log.Unsubscribe(_sink);
        X.Timer.ScriptCallbackWrapper = _scriptWrapper;
        foreach (var root in Driver.World.AllRoots().ToArray()) SceneObject.DestroyNow(root);
        GameApp.Instance = null;
        GameConfig.runPlatform = "";
        Time.TimeScale = 1f;
        AppInfo.Configure(DataRoot);
        try
        {
            Directory.Delete(DataRoot, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A component that only owns routines.</summary>
public sealed class RoutineHost : Component;
