using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Tweening;

namespace Benchmarks;

/// <summary>
/// 5,000 running tweens (out-quad, looping back and forth) stepped by the tween runner, beside the same 5,000 moves
/// written by hand as 5,000 small tween objects (target, start, end, own time) walked in a loop of eased lerps (each
/// group's baseline), in three kinds: local positions (and, tightest, flat arrays of starts, ends and times), world
/// positions of objects under moved and scaled parents (what the scripts move by default), and local positions
/// with an update callback after each step. Each set moves transforms of its own. One frame per operation.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TweenBench
{
    public const int Count = 5_000;
    private const float Dt = 1f / 60f;
    private const float Duration = 2f;

    private HeadlessDriver _driver = null!;
    private TweenRunner _local = null!;
    private TweenRunner _world = null!;
    private TweenRunner _update = null!;
    private HandTween[] _hand = [];
    private HandTween[] _handWorld = [];
    private HandTween[] _handUpdate = [];
    private Transform[] _flat = [];
    private Vector3[] _from = [];
    private Vector3[] _to = [];
    private float[] _time = [];
    private float _updated;
    private Action<float> _onUpdate = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _onUpdate = dt => _updated += dt;
        // One runner per kind (a world of its own each), so a step of one kind steps only its own tweens.
        _driver = new HeadlessDriver();
        _local = TweenRunner.For(_driver.World);
        _world = TweenRunner.For(new HeadlessDriver().World);
        _update = TweenRunner.For(new HeadlessDriver().World);
        _hand = new HandTween[Count];
        _handWorld = new HandTween[Count];
        _handUpdate = new HandTween[Count];
        _flat = new Transform[Count];
        _from = new Vector3[Count];
        _to = new Vector3[Count];
        _time = new float[Count];
        var parents = new Transform[50];
        for (var p = 0; p < parents.Length; p++)
        {
            parents[p] = new SceneObject("parent" + p, _driver.World).Transform;
            parents[p].Position = new Vector3(p * 3, -p, 1);
            parents[p].LocalScale = new Vector3(0.5f + p % 3, 1, 1);
        }

        Transform Make(string name, int i, bool underParent)
        {
            var t = new SceneObject(name + i, _driver.World).Transform;
            if (underParent) t.SetParent(parents[i % parents.Length], false);
            if (underParent) t.Position = _from[i];
            else t.LocalPosition = _from[i];
            return t;
        }

        for (var i = 0; i < Count; i++)
        {
            _from[i] = new Vector3(i % 100, i / 100, 0);
            _to[i] = _from[i] + new Vector3(50, 25, 0);
            _flat[i] = Make("f", i, false);
            _hand[i] = new HandTween(Make("l", i, false), _from[i], _to[i], world: false, null);
            _handWorld[i] = new HandTween(Make("hw", i, true), _from[i], _to[i], world: true, null);
            _handUpdate[i] = new HandTween(Make("hu", i, false), _from[i], _to[i], world: false, _onUpdate);
            _local.Move(Make("t", i, false), _to[i], Duration, local: true).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
            _world.Move(Make("w", i, true), _to[i], Duration).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
            _update.Move(Make("u", i, false), _to[i], Duration, local: true).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo).OnUpdate(_onUpdate);
        }

        foreach (var r in (TweenRunner[])[_local, _world, _update])
        {
            r.Advance(Dt, Dt);
            if (r.ActiveCount != Count) throw new InvalidOperationException($"{r.ActiveCount} tweens run");
        }
    }

    // ---- local positions ---------------------------------------------------------------------------

    /// <summary>One frame of the 5,000 tweens of local positions.</summary>
    [Benchmark, BenchmarkCategory("Local")]
    public int Runner()
    {
        _local.Advance(Dt, Dt);
        return _local.PooledCount;
    }

    /// <summary>One frame of the same moves by hand: each tween object's own time, yoyo rounds, the out-quad ease, a lerp, the write.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Local")]
    public float HandLoop() => Walk(_hand);

    /// <summary>The same by hand over flat arrays of starts, ends and times.</summary>
    [Benchmark, BenchmarkCategory("Local")]
    public float HandArrays()
    {
        var p = 0f;
        for (var i = 0; i < Count; i++)
        {
            var t = _time[i] += Dt;
            if (t >= 2 * Duration) _time[i] = t -= 2 * Duration;
            var u = t / Duration;
            if (u > 1) u = 2 - u;
            p = 1 - (1 - u) * (1 - u);
            _flat[i].LocalPosition = Vector3.Lerp(_from[i], _to[i], p);
        }

        return p;
    }

    // ---- world positions ---------------------------------------------------------------------------

    /// <summary>One frame of 5,000 tweens of world positions, each object under one of 50 moved and scaled parents.</summary>
    [Benchmark, BenchmarkCategory("World")]
    public int RunnerWorld()
    {
        _world.Advance(Dt, Dt);
        return _world.PooledCount;
    }

    /// <summary>The same world moves by hand.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("World")]
    public float HandLoopWorld() => Walk(_handWorld);

    // ---- with an update callback -------------------------------------------------------------------

    /// <summary>One frame of 5,000 tweens of local positions, each calling an update callback after its step.</summary>
    [Benchmark, BenchmarkCategory("Update")]
    public int RunnerWithUpdate()
    {
        _update.Advance(Dt, Dt);
        return _update.PooledCount;
    }

    /// <summary>The same by hand, calling the callback after each write.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Update")]
    public float HandLoopWithUpdate() => Walk(_handUpdate);

    private static float Walk(HandTween[] hand)
    {
        var p = 0f;
        for (var i = 0; i < hand.Length; i++) p = hand[i].Step(Dt);
        return p;
    }

    /// <summary>A move written by hand: its target, start, end, time, and whether it writes the world position or calls back.</summary>
    private sealed class HandTween(Transform target, Vector3 from, Vector3 to, bool world, Action<float>? onUpdate)
    {
        private float _time;

        public float Step(float dt)
        {
            var t = _time += dt;
            if (t >= 2 * Duration) _time = t -= 2 * Duration;
            var u = t / Duration;
            if (u > 1) u = 2 - u;
            var p = 1 - (1 - u) * (1 - u);
            var v = Vector3.Lerp(from, to, p);
            if (world) target.Position = v;
            else target.LocalPosition = v;
            onUpdate?.Invoke(dt);
            return p;
        }
    }
}
