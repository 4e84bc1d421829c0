namespace Engine;

/// <summary>
/// Steps the clip players of one world once per frame, after input and before the components' frame calls, so
/// scripts and components see (and may override) this frame's pose. Made and added to the world's frame
/// systems on first use.
/// </summary>
public sealed class AnimationRunner : IFrameSystem
{
    private ClipPlayer[] _players = new ClipPlayer[16];
    private int _count;

    private AnimationRunner(World world) => World = world;

    public World World { get; }

    public static AnimationRunner For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var systems = world.Systems;
        for (var i = 0; i < systems.Count; i++)
            if (systems[i] is AnimationRunner r)
                return r;
        var made = new AnimationRunner(world);
        world.AddSystem(made);
        return made;
    }

    /// <summary>Players on active objects.</summary>
    public int Count => _count;

    internal void Add(ClipPlayer p)
    {
        if (p.RunnerIndex >= 0) return;
        if (_count == _players.Length) Array.Resize(ref _players, _count * 2);
        p.RunnerIndex = _count;
        _players[_count++] = p;
    }

    internal void Remove(ClipPlayer p)
    {
        var i = p.RunnerIndex;
        if (i < 0) return;
        var last = --_count;
        if (i != last)
        {
            _players[i] = _players[last];
            _players[i].RunnerIndex = i;
        }

        _players[last] = null!;
        p.RunnerIndex = -1;
    }

    public void BeforeUpdate()
    {
        var time = World.Time;
        for (var i = _count - 1; i >= 0; i--)
        {
            if (i >= _count) continue;
            var p = _players[i];
            try
            {
                p.Step(time);
            }
            catch (Exception e)
            {
                Log.Exception($"{p.GetType().Name} on '{p.Name}' failed to step", e);
            }
        }
    }
}
