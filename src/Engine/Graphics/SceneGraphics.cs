namespace Engine;

/// <summary>
/// The drawable scene of one world: its enabled renderers (and, with them, what the cameras draw of it). Made
/// on first use and kept with the world.
/// </summary>
public sealed class SceneGraphics
{
    private readonly List<Renderer> _renderers = [];

    private SceneGraphics(World world) => World = world;

    public World World { get; }

    /// <summary>The scene graphics of a world, made on first use.</summary>
    public static SceneGraphics For(World world)
    {
        var s = world.GetService<SceneGraphics>();
        if (s != null) return s;
        s = new SceneGraphics(world);
        world.SetService(s);
        return s;
    }

    /// <summary>Enabled renderers, in the order they were enabled (a removal moves the last one into its place).</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>The number of the last frame the cameras drew.</summary>
    public int DrawnFrame { get; internal set; } = -1;

    internal void Add(Renderer r)
    {
        if (r.SceneIndex >= 0) return;
        r.SceneIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        var i = r.SceneIndex;
        if (i < 0) return;
        var last = _renderers.Count - 1;
        if (i != last)
        {
            _renderers[i] = _renderers[last];
            _renderers[i].SceneIndex = i;
        }

        _renderers.RemoveAt(last);
        r.SceneIndex = -1;
    }
}
