using Engine;

namespace Shell.Tests.App;

/// <summary>
/// A fresh headless world with its shell host per test, the application's data folder in a fresh temp
/// folder, and the log captured.
/// </summary>
public abstract class AppTestBase : IDisposable
{
    private readonly Action<LogEntry> _sink;
    private readonly IDisposable _logScope;

    protected AppTestBase()
    {
        _logScope = Log.BeginScope();
        DataRoot = Path.Combine(Path.GetTempPath(), "shell-app-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataRoot);
        AppInfo.Configure(DataRoot);
        Driver = new HeadlessDriver();
        Host = new ShellHost(Driver.World);
        _sink = e => Logged.Add(e);
        Log.Subscribe(_sink);
    }

    protected HeadlessDriver Driver { get; }

    protected ShellHost Host { get; private set; }

    /// <summary>Replaces the host with one made with <paramref name="options"/>.</summary>
    protected ShellHost RestartHost(ShellHostOptions options)
    {
        Host.Dispose();
        return Host = new ShellHost(Driver.World, options);
    }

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
        Host.Dispose();
        foreach (var root in Driver.World.AllRoots().ToArray()) SceneObject.DestroyNow(root);
        _logScope.Dispose();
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
