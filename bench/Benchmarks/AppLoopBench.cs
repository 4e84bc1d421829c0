using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>The application object's update passes and the timer pass at steady state.</summary>
[MemoryDiagnoser]
public class AppLoopBench
{
    private sealed class Ticker : IUpdate
    {
        public long Calls;
        public void OnUpdate(float DeltaTime) => Calls++;
        public void OnLateUpdate(float DeltaTime) => Calls++;
    }

    [Params(2_500, 5_000, 10_000)]
    public int Count;

    private HeadlessDriver _updateDriver = null!;
    private HeadlessDriver _timerDriver = null!;
    private X.Timer _timer = null!;
    private long _fired;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        AppInfo.Configure(Path.Combine(Path.GetTempPath(), "pokershell-bench"));

        _updateDriver = new HeadlessDriver();
        _ = new ShellHost(_updateDriver.World);
        var app = new SceneObject("GameApp").AddComponent<GameApp>();
        _updateDriver.Frame();
        for (var i = 0; i < Count; i++) app.AddUpdate(new Ticker());
        _updateDriver.Frames(3);

        _timerDriver = new HeadlessDriver();
        _timer = new ShellHost(_timerDriver.World).Timer;
        X.Timer.CallBack cb = (_, _) => _fired++;
        for (var i = 0; i < Count; i++) _timer.AddTask(i % 60 / 60f, 1, -1, cb, "bench" + (i % 10));
        _timerDriver.Frames(3);
    }

    /// <summary>One engine frame whose only work is the update and late passes over <see cref="Count"/> entries.</summary>
    [Benchmark]
    public void UpdatePasses()
    {
        World.Current = _updateDriver.World;
        _updateDriver.Frame();
    }

    /// <summary>One timer pass over <see cref="Count"/> endless tasks (about one in sixty fires each frame).</summary>
    [Benchmark]
    public void TimerPass()
    {
        World.Current = _timerDriver.World;
        _timer.Tick(1f / 60f);
    }
}
