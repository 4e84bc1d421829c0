namespace Engine.Tests.Core;

/// <summary>A fresh headless world per test, with the log of the test's own flow captured.</summary>
public abstract class CoreTestBase : IDisposable
{
    private readonly Action<LogEntry> _sink;
    private readonly IDisposable _logScope;

    protected CoreTestBase()
    {
        _logScope = Log.BeginScope();
        DataRoot = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataRoot);
        AppInfo.Configure(DataRoot);
        Driver = new HeadlessDriver();
        Events = [];
        Probe.Sink = Events;
        _sink = e =>
        {
            lock (Logged) Logged.Add(e);
        };
        Log.Subscribe(_sink);
    }

    protected HeadlessDriver Driver { get; }

    /// <summary>A fresh folder that the application's data root points to during the test.</summary>
    protected string DataRoot { get; }

    protected World World => Driver.World;

    /// <summary>Calls recorded by every <see cref="Probe"/>, as "name.Call".</summary>
    protected List<string> Events { get; }

    protected List<LogEntry> Logged { get; } = [];

    protected IEnumerable<LogEntry> Problems => Logged.Where(e => e.Kind is LogKind.Error or LogKind.Exception);

    protected void Frame(float dt = 1f / 60f) => Driver.Frame(dt);

    protected void Frames(int n, float dt = 1f / 60f) => Driver.Frames(n, dt);

    /// <summary>Events recorded since the last call, and clears them.</summary>
    protected List<string> Take()
    {
        var copy = Events.ToList();
        Events.Clear();
        return copy;
    }

    public virtual void Dispose()
    {
        Log.Unsubscribe(_sink);
        _logScope.Dispose();
        Probe.Sink = null;
        AppInfo.Configure(DataRoot); // writes what is pending here
        try
        {
            Directory.Delete(DataRoot, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Records every life-cycle call it gets.</summary>
public class Probe : Component
{
    private static readonly AsyncLocal<List<string>?> TestSink = new();

    /// <summary>Where the probes of the running test (its flow) record.</summary>
    public static List<string>? Sink
    {
        get => TestSink.Value;
        set => TestSink.Value = value;
    }

    public string Label = "";
    public Action<Probe>? OnFrameAction;

    private void Rec(string what) => Sink?.Add($"{(Label.Length > 0 ? Label : Name)}.{what}");

    protected internal override void OnCreated() => Rec("OnCreated");
    protected internal override void OnEnabled() => Rec("OnEnabled");
    protected internal override void OnStarted() => Rec("OnStarted");

    protected internal override void OnFrame()
    {
        Rec("OnFrame");
        OnFrameAction?.Invoke(this);
    }

    protected internal override void OnAfterFrame() => Rec("OnAfterFrame");
    protected internal override void OnDisabled() => Rec("OnDisabled");
    protected internal override void OnDestroyed() => Rec("OnDestroyed");
}

/// <summary>A component with no overrides: it does nothing but own routines.</summary>
public sealed class Host : Component;
