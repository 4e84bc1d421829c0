using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// The effect playback manager with a warm object cache: playing 1,000 effects (each instance taken from the cache,
/// its particles and trail reset, under a holder of its own) and removing them all again; the manager's per-frame
/// tick of 1,000 live effects; and a whole headless frame with those 1,000 effects (their particles stepped, the
/// scene's draw list built for a camera that sees them). After the warm-up no effect instance is ever made: every
/// operation checks that each instance it got was one of the warm cache's, and throws otherwise.
/// </summary>
[MemoryDiagnoser]
public class EffectBench
{
    public const int Count = 1_000;
    private const string Path = "effect/Spark";
    private const float Dt = 1f / 60f;

    private HeadlessDriver _driver = null!;
    private ShellHost _host = null!;
    private EffectPlayMgr _play = null!;
    private EffectPlayMgr _live = null!;
    private HashSet<SceneObject> _warm = null!;
    private readonly EffectConfig _config = new() { EffectPath = Path, LastTime = -1 };
    private readonly long[] _ids = new long[Count];
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "effect-bench-" + Guid.NewGuid().ToString("N"));
        AppInfo.Configure(_root);
        _driver = new HeadlessDriver();
        _host = new ShellHost(_driver.World);
        _host.Cache.Init(null);
        var cam = new SceneObject("Main Camera", _driver.World) { Tag = Engine.UI.Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 20, -40);
        var camera = cam.AddComponent<Engine.UI.Camera>();
        camera.Orthographic = false;
        camera.FarClip = 200;

        // The effect: a looping particle system and a trail, under the cache name of its path.
        var template = new SceneObject("effect#Spark", _driver.World);
        var ps = template.AddComponent<ParticleSystem>();
        ps.Main.Loop = true;
        ps.Main.MaxParticles = 8;
        ps.Emission.RateOverTime = 4;
        template.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material(Shader.Find(ShaderTable.Additive), "spark");
        var trail = new SceneObject("Trail", _driver.World);
        trail.Transform.SetParent(template.Transform, false);
        trail.AddComponent<TrailRenderer>().SharedMaterial = new Material(Shader.Find(ShaderTable.Additive), "trail");

        // Warm the cache: one more instance than ever plays at once, since the cache keeps its last one as a template.
        _warm = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i <= Count; i++)
        {
            var copy = SceneObject.Instantiate(template);
            copy.Name = template.Name;
            _warm.Add(copy);
            _host.Cache.CacheResource(CacheType.CACHE_BATTLE_EFFECT, copy.Transform);
        }

        SceneObject.DestroyNow(template);
        _play = _host.Effects;
        PlayAndRemove(); // warm-up of the holders' and lists' first growth

        // A second manager holds 1,000 live effects for the tick benchmarks (its own cache instances).
        _live = new EffectPlayMgr(_host);
        _live.Init();
        for (var i = 0; i <= Count; i++)
        {
            var copy = SceneObject.Instantiate(_warm.First());
            copy.Name = "effect#Live";
            _warm.Add(copy);
            _host.Cache.CacheResource(CacheType.CACHE_BATTLE_EFFECT, copy.Transform);
        }

        for (var i = 0; i < Count; i++)
        {
            var item = _live.PlayEffect(null, new EffectConfig { EffectPath = "effect/Live", LastTime = 1e9f, Position = new Vector3(i % 40 - 20, 0, i / 40) });
            Check(item);
        }

        for (var i = 0; i < 30; i++) _driver.Frame(Dt);
    }

    private void Check(EffectItem item)
    {
        if (item.mModel is not { } m || !_warm.Contains(m)) throw new InvalidOperationException($"effect {item.EffectId} got a new instance after the warm-up");
    }

    [Benchmark(Description = "play and remove 1,000 effects (warm cache)")]
    public int PlayAndRemove()
    {
        for (var i = 0; i < Count; i++)
        {
            _config.Position = new Vector3(i % 40, 0, i / 40);
            var item = _play.PlayEffect(null, _config);
            Check(item);
            _ids[i] = item.EffectId;
        }

        for (var i = 0; i < Count; i++) _play.RemoveEffectById(_ids[i]);
        return _play.mEffects.Count;
    }

    [Benchmark(Description = "manager tick of 1,000 live effects")]
    public void Tick() => _live.OnUpdate(Dt);

    [Benchmark(Description = "headless frame with 1,000 live effects")]
    public void Frame() => _driver.Frame(Dt);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
