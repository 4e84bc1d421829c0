using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tweening;

namespace Benchmarks;

/// <summary>
/// 5,000 running tweens of local positions (out-quad, looping back and forth) stepped by the tween runner, beside
/// the same 5,000 moves written by hand: as 5,000 small tween objects (target, start, end, own time) walked in a
/// loop of eased lerps (the baseline), and as flat arrays of starts, ends and times (the tightest form). Each set
/// moves transforms of its own. One frame per operation.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    public const int Count = 5_000;
    private const float Dt = 1f / 60f;
    private const float Duration = 2f;

    private HeadlessDriver _driver = null!;
    private TweenRunner _runner = null!;
    private Transform[] _tweened = [];
    private Transform[] _looped = [];
    private Transform[] _flat = [];
    private HandTween[] _hand = [];
    private Vector3[] _from = [];
    private Vector3[] _to = [];
    private float[] _time = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _driver = new HeadlessDriver();
        _runner = TweenRunner.For(_driver.World);
        _tweened = new Transform[Count];
        _looped = new Transform[Count];
        _flat = new Transform[Count];
        _hand = new HandTween[Count];
        _from = new Vector3[Count];
        _to = new Vector3[Count];
        _time = new float[Count];
        for (var i = 0; i < Count; i++)
        {
            _tweened[i] = new SceneObject("t" + i, _driver.World).Transform;
            _looped[i] = new SceneObject("l" + i, _driver.World).Transform;
            _flat[i] = new SceneObject("f" + i, _driver.World).Transform;
            _from[i] = new Vector3(i % 100, i / 100, 0);
            _to[i] = _from[i] + new Vector3(50, 25, 0);
            _tweened[i].LocalPosition = _from[i];
            _looped[i].LocalPosition = _from[i];
            _flat[i].LocalPosition = _from[i];
            _hand[i] = new HandTween(_looped[i], _from[i], _to[i]);
            _runner.Move(_tweened[i], _to[i], Duration, local: true).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        }

        _runner.Advance(Dt, Dt);
        if (_runner.ActiveCount != Count) throw new InvalidOperationException($"{_runner.ActiveCount} tweens run");
    }

    /// <summary>One frame of the 5,000 tweens.</summary>
    [Benchmark]
    public int Runner()
    {
        _runner.Advance(Dt, Dt);
        return _runner.PooledCount;
    }

    /// <summary>One frame of the same moves by hand: each tween object's own time, yoyo rounds, the out-quad ease, a lerp, the write.</summary>
    [Benchmark(Baseline = true)]
    public float HandLoop()
    {
        var p = 0f;
        var hand = _hand;
        for (var i = 0; i < hand.Length; i++) p = hand[i].Step(Dt);
        return p;
    }

    /// <summary>The same by hand over flat arrays of starts, ends and times.</summary>
    [Benchmark]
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

    /// <summary>A move written by hand: its target, start, end and time.</summary>
    private sealed class HandTween(Transform target, Vector3 from, Vector3 to)
    {
        private float _time;

        public float Step(float dt)
        {
            var t = _time += dt;
            if (t >= 2 * Duration) _time = t -= 2 * Duration;
            var u = t / Duration;
            if (u > 1) u = 2 - u;
            var p = 1 - (1 - u) * (1 - u);
            target.LocalPosition = Vector3.Lerp(from, to, p);
            return p;
        }
    }
}
