namespace Engine;

/// <summary>Scene loading of the current world, by name.</summary>
public sealed class SceneDirector
{
    private readonly World _world;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private PendingLoad? _pending;

    internal SceneDirector(World world)
    {
        _world = world;
    }

    /// <summary>Supplies scenes not registered by name (scene assets from content, for one).</summary>
    public Func<string, Action<Scene>?>? Source { get; set; }

    public Scene Active => _world.ActiveScene;

    /// <summary>Raised after a scene was loaded and built.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>Registers the code that fills a scene of this name.</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool Exists(string name) => _builders.ContainsKey(name) || Source?.Invoke(name) != null;

    /// <summary>Loads a scene at the end of this frame; the returned operation completes then.</summary>
    public SceneLoad Load(string name)
    {
        var build = Resolve(name) ?? throw new ArgumentException($"unknown scene '{name}'", nameof(name));
        var op = new SceneLoad(name);
        _pending?.Op.Cancel();
        _pending = new PendingLoad(name, build, op);
        return op;
    }

    /// <summary>Loads a scene at once, destroying the current one's objects now.</summary>
    public void LoadNow(string name)
    {
        var build = Resolve(name) ?? throw new ArgumentException($"unknown scene '{name}'", nameof(name));
        Switch(name, build);
    }

    private Action<Scene>? Resolve(string name) => _builders.GetValueOrDefault(name) ?? Source?.Invoke(name);

    internal void RunPending()
    {
        if (_pending is not { } p) return;
        _pending = null;
        try
        {
            Switch(p.Name, p.Build);
        }
        finally
        {
            p.Op.Complete();
        }
    }

    private void Switch(string name, Action<Scene> build)
    {
        var old = _world.ActiveScene;
        foreach (var root in old.Roots.ToArray()) _world.DestroyObjectNow(root);
        var scene = new Scene(name);
        _world.ActiveScene = scene;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Log.Exception($"scene '{name}' failed to build", e);
        }

        try
        {
            Loaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            Log.Exception($"scene '{name}' loaded handler failed", e);
        }
    }

    private sealed record PendingLoad(string Name, Action<Scene> Build, SceneLoad Op);
}
