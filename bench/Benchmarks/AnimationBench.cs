using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;

namespace Benchmarks;

/// <summary>
/// 200 animated objects sampled per frame, one frame of their world per operation: 200 clip players each playing
/// a looping clip of seven curves (position, turn and scale), 200 state-machine players on a two-state machine
/// that blends back and forth, and 200 walking figures of the sample content (a skeleton of eleven joints on the
/// track player; the skinning is the drawing's, not counted here). Sampling allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class AnimationBench
{
    public const int Count = 200;
    private const float Dt = 1f / 60f;

    private HeadlessDriver _clips = null!;
    private HeadlessDriver _machines = null!;
    private HeadlessDriver _figures = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        var clip = new AnimationClip("bob") { WrapMode = ClipWrap.Loop };
        clip.SetCurve("", ClipProperty.PositionX, Curve.SmoothPoints((0, 0), (0.5f, 1), (1, 0)));
        clip.SetCurve("", ClipProperty.PositionY, Curve.SmoothPoints((0, 0), (0.25f, 0.5f), (0.75f, -0.5f), (1, 0)));
        clip.SetCurve("", ClipProperty.PositionZ, Curve.Points((0, 0), (1, 2)));
        clip.SetCurve("", ClipProperty.EulerY, Curve.Points((0, 0), (1, 360)));
        clip.SetCurve("", ClipProperty.ScaleX, Curve.SmoothPoints((0, 1), (0.5f, 1.5f), (1, 1)));
        clip.SetCurve("", ClipProperty.ScaleY, Curve.SmoothPoints((0, 1), (0.5f, 1.5f), (1, 1)));
        clip.SetCurve("", ClipProperty.ScaleZ, Curve.SmoothPoints((0, 1), (0.5f, 1.5f), (1, 1)));

        _clips = new HeadlessDriver();
        for (var i = 0; i < Count; i++)
        {
            var a = new SceneObject("clip" + i, _clips.World).AddComponent<Engine.Animation>();
            a.Clip = clip;
            a.Clips = [clip];
        }

        var other = new AnimationClip("sway") { WrapMode = ClipWrap.Loop };
        other.SetCurve("", ClipProperty.PositionX, Curve.Points((0, 0), (0.5f, -1), (1, 0)));
        other.SetCurve("", ClipProperty.EulerY, Curve.Points((0, 0), (1, -90)));
        var machine = new StateMachine("bench", [],
        [
            new StateMachineLayer
            {
                Name = "Base",
                States = [new MachineState { Name = "A", Clip = clip }, new MachineState { Name = "B", Clip = other }],
                Transitions =
                [
                    new StateTransition { From = "A", To = "B", HasExitTime = true, ExitTime = 0.8f, Duration = 0.2f },
                    new StateTransition { From = "B", To = "A", HasExitTime = true, ExitTime = 0.8f, Duration = 0.2f },
                ],
            },
        ]);
        _machines = new HeadlessDriver();
        for (var i = 0; i < Count; i++) new SceneObject("machine" + i, _machines.World).AddComponent<Animator>().Controller = machine;

        _figures = new HeadlessDriver();
        var bundle = ContentBundle.LoadFromFile(Path.Combine(AppContext.BaseDirectory, "packaged", "bundles", "model/figure/walker.ab"), "model/figure/walker.ab");
        var template = (SceneObject)bundle.LoadAsset("Walker")!;
        for (var i = 0; i < Count; i++)
        {
            var figure = SceneObject.Instantiate(template);
            figure.SetActive(true);
            figure.GetComponent<SkeletonPlayer>()!.Play(0, "Walk", loop: true);
        }

        // Bound and warmed up before timing.
        for (var f = 0; f < 120; f++)
        {
            _clips.Frame(Dt);
            _machines.Frame(Dt);
            _figures.Frame(Dt);
        }
    }

    [Benchmark]
    public void Clip_players() => _clips.Frame(Dt);

    [Benchmark]
    public void State_machines() => _machines.Frame(Dt);

    [Benchmark]
    public void Walking_figures() => _figures.Frame(Dt);
}
