namespace Engine;

/// <summary>
/// Steps the particle systems and trails of one world once per frame, after the components' frame calls and
/// the after-frame pass, so they see where everything ended up. Made and added to the world's frame systems on
/// first use. Also hands out the seeds of particle systems that take a new one at every play.
/// </summary>
public sealed class EffectRunner : IFrameSystem
{
    private ParticleSystem[] _systems = new ParticleSystem[16];
    private int _systemCount;
    private TrailRenderer[] _trails = new TrailRenderer[8];
    private int _trailCount;
    private uint _seed = 0x5EED1234u;

    private EffectRunner(World world) => World = world;

    public World World { get; }

    /// <summary>The runner of a world, made on first use.</summary>
    public static EffectRunner For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var systems = world.Systems;
        for (var i = 0; i < systems.Count; i++)
            if (systems[i] is EffectRunner r)
                return r;
        var made = new EffectRunner(world);
        world.AddSystem(made);
        return made;
    }

    /// <summary>Particle systems on active objects.</summary>
    public int SystemCount => _systemCount;

    public int TrailCount => _trailCount;

    internal uint NextSeed()
    {
        _seed = _seed * 1664525u + 1013904223u;
        return _seed;
    }

    internal void Add(ParticleSystem ps) => Add(ref _systems, ref _systemCount, ps, ref ps.RunnerIndex);

    internal void Remove(ParticleSystem ps) => Remove(_systems, ref _systemCount, ref ps.RunnerIndex, static (s, i) => s.RunnerIndex = i);

    internal void Add(TrailRenderer t) => Add(ref _trails, ref _trailCount, t, ref t.RunnerIndex);

    internal void Remove(TrailRenderer t) => Remove(_trails, ref _trailCount, ref t.RunnerIndex, static (s, i) => s.RunnerIndex = i);

    private static void Add<T>(ref T[] list, ref int count, T item, ref int index)
    {
        if (index >= 0) return;
        if (count == list.Length) Array.Resize(ref list, count * 2);
        index = count;
        list[count++] = item;
    }

    private static void Remove<T>(T[] list, ref int count, ref int index, Action<T, int> moved) where T : class
    {
        var i = index;
        if (i < 0) return;
        var last = --count;
        if (i != last)
        {
            list[i] = list[last];
            moved(list[i], i);
        }

        list[last] = null!;
        index = -1;
    }

    public void AfterUpdate()
    {
        var time = World.Time;
        // A system disabled by another's step moves the last one into its place: walk from the end.
        for (var i = _systemCount - 1; i >= 0; i--)
        {
            if (i >= _systemCount) continue;
            var ps = _systems[i];
            try
            {
                ps.Advance(time);
            }
            catch (Exception e)
            {
                Log.Exception($"particle system on '{ps.Name}' failed to step", e);
            }
        }

        for (var i = _trailCount - 1; i >= 0; i--)
        {
            if (i >= _trailCount) continue;
            var t = _trails[i];
            try
            {
                t.Advance(time);
            }
            catch (Exception e)
            {
                Log.Exception($"trail on '{t.Name}' failed to step", e);
            }
        }
    }
}
