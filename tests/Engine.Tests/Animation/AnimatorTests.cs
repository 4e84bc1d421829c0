/*
 * Steps a small animated figure frame by frame and checks which state it is in, how far along, and
 * at what height it stands. Clip gives a state one fixed height, so the object's local Y tells
 * which states are being played and in what mix. Machine wires four such states together, and Make
 * puts a new copy on an object for a test, which then sets parameters, runs frames at 60 to the
 * second and reads the state info. The last two tests build their own machines, for two layers and
 * for faults.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Animation;

/// <summary>The state-machine player: triggers, exit times, conditions, blends between states, layers and the state info scripts read.</summary>
public sealed class AnimatorTests : CoreTestBase
{
    /// <summary>
    /// Both curve points hold the same value, so the height is constant through the clip: 0 for
    /// Idle, 1 for Walk, 5 for Jump, -2 for Fall.
    /// </summary>
    private static AnimationClip Clip(string name, float length, float value, bool loop)
    {
        var c = new AnimationClip(name) { WrapMode = loop ? ClipWrap.Loop : ClipWrap.Once };
        c.SetCurve("", ClipProperty.PositionY, Curve.Points((0, value), (length, value)));
        return c;
    }

    /// <summary>
    /// The transition into Fall has no From and so can start in any state; none leads out of Fall.
    /// Jump can also leave by its exit time, while Idle and Walk leave on parameters.
    /// </summary>
    private static StateMachine Machine() => new("Figure",
        [
            new StateParameter("Jump", StateParameterType.Trigger),
            new StateParameter("Speed", StateParameterType.Float),
            new StateParameter("Hurt", StateParameterType.Bool),
        ],
        [
            new StateMachineLayer
            {
                Name = "Base",
                DefaultState = "Idle",
                States =
                [
                    new MachineState { Name = "Idle", Clip = Clip("idle", 1f, 0f, loop: true) },
                    new MachineState { Name = "Walk", Clip = Clip("walk", 1f, 1f, loop: true), Tag = "moving" },
                    new MachineState { Name = "Jump", Clip = Clip("jump", 0.5f, 5f, loop: false) },
                    new MachineState { Name = "Fall", Clip = Clip("fall", 1f, -2f, loop: false) },
                ],
                Transitions =
                [
                    new StateTransition { To = "Fall", Conditions = [new TransitionCondition("Hurt", ConditionMode.If)], Duration = 0 },
                    new StateTransition { From = "Idle", To = "Jump", Conditions = [new TransitionCondition("Jump", ConditionMode.If)], Duration = 0.1f },
                    new StateTransition { From = "Jump", To = "Idle", HasExitTime = true, ExitTime = 1f, Duration = 0f },
                    new StateTransition { From = "Idle", To = "Walk", Conditions = [new TransitionCondition("Speed", ConditionMode.Greater, 0.5f)], Duration = 0.2f },
                    new StateTransition { From = "Walk", To = "Idle", Conditions = [new TransitionCondition("Speed", ConditionMode.Less, 0.5f)], Duration = 0f },
                ],
            },
        ]);

    private Animator Make()
    {
        var o = new SceneObject("figure");
        var a = o.AddComponent<Animator>();
        a.Controller = Machine();
        // A fault in the shared machine shows up here, not as an odd pose later in a test.
        Assert.Empty(a.Controller.Problems());
        return a;
    }

    [Fact]
    public void A_trigger_starts_a_blend_into_its_state_and_the_exit_time_brings_it_back()
    {
        var a = Make();
        Frame();
        var current = a.GetCurrentStateInfo(0);
        Assert.True(current.IsName("Idle"));
        Assert.True(current.IsName("Base.Idle"));
        Assert.False(current.IsName("Jump"));
        // Outside a blend there is no next state, and the info returned says so through IsValid.
        Assert.False(a.GetNextStateInfo(0).IsValid);

        a.SetTrigger("Jump");
        Frame();
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.True(a.GetNextStateInfo(0).IsName("Jump"));
        Assert.False(a.GetBool("Jump")); // the trigger was used up
        Frames(6); // the 0.1 s blend is over
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Jump"));
        Assert.Equal(5f, a.Transform.LocalPosition.Y, 3);
        var n = a.GetCurrentStateInfo(0).NormalizedTime;
        // Jump's clock runs from the start of the blend: 6 or 7 frames are about 0.1 to 0.12 s,
        // which is 0.2 to 0.23 of its half second.
        Assert.InRange(n, 0.15f, 0.3f);

        RunUntil(() => a.GetCurrentStateInfo(0).IsName("Idle"), 60);
        Assert.InRange(World.Time.FrameCount, 30, 34); // half a second of jump, counted from the start of the blend into it
        Assert.Equal(0f, a.Transform.LocalPosition.Y, 3);
    }

    private void RunUntil(Func<bool> condition, int frames) => Assert.True(Driver.RunUntil(condition, frames));

    [Fact]
    public void Halfway_through_a_blend_the_pose_is_halfway_between_the_states()
    {
        var a = Make();
        Frame();
        a.SetFloat("Speed", 1f);
        Frame(); // the 0.2 s blend into Walk starts
        Frames(6); // 0.1 s in
        Assert.True(a.GetNextStateInfo(0).IsName("Walk"));
        Assert.True(a.GetNextStateInfo(0).IsTag("moving"));
        // Half of the 0.2 s has passed, so the weights are even: 0.5 x 0 + 0.5 x 1 = 0.5.
        Assert.Equal(0.5f, a.Transform.LocalPosition.Y, 2);
        Frames(12);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Walk"));
        a.SetFloat("Speed", 0.2f);
        // This transition has a duration of 0, so one frame is enough to be wholly in Idle.
        Frame();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_looping_state_counts_its_passes_in_the_normalised_time_and_a_transition_from_any_state_wins()
    {
        var a = Make();
        Frames(90); // 1.5 passes of the one-second idle
        Assert.Equal(1.5f, a.GetCurrentStateInfo(0).NormalizedTime, 1);
        Assert.True(a.GetCurrentStateInfo(0).Loop);
        a.SetBool("Hurt", true);
        Frame();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Fall"));
        Assert.Equal(-2f, a.Transform.LocalPosition.Y, 3);
        // A transition from any state does not fire into the state it is in.
        Frames(3);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Fall"));
        // Hurt is still true here; entering Fall anew in each frame would keep setting its time
        // back to the start.
        Assert.True(a.GetCurrentStateInfo(0).NormalizedTime > 0);
    }

    [Fact]
    public void Play_speed_and_the_enabled_switch_control_it_from_outside()
    {
        var a = Make();
        // Keeps the figure in Walk: at a Speed of 0 the transition back to Idle would fire.
        a.SetFloat("Speed", 1f);
        a.Play("Walk");
        Frames(30);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Walk"));
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 1);
        a.Speed = 2f;
        // 15 frames are 0.25 s, doubled by the speed to 0.5, on top of the 0.5 from before.
        Frames(15);
        Assert.Equal(1f, a.GetCurrentStateInfo(0).NormalizedTime, 1);
        a.Enabled = false;
        Frames(30);
        // Had it run on, 30 frames at double speed would have added another full pass.
        Assert.Equal(1f, a.GetCurrentStateInfo(0).NormalizedTime, 1);
        a.Enabled = true;
        a.Play("Jump", 0, 0.5f);
        // Read with no frame in between, so Play must take effect at once, starting at the given
        // normalised time.
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        a.SetFloat("NoSuch", 1f);
        Assert.Contains(Logged, e => e.Kind == LogKind.Warning && e.Message.Contains("no parameter 'NoSuch'"));
    }

    [Fact]
    public void A_second_layer_lies_over_the_first_by_its_weight()
    {
        var wave = new AnimationClip("wave") { WrapMode = ClipWrap.Loop };
        wave.SetCurve("", ClipProperty.PositionY, Curve.Constant(10f));
        var machine = new StateMachine("Layers", [], [
            Machine().Layers[0],
            new StateMachineLayer { Name = "Arms", Weight = 0.25f, States = [new MachineState { Name = "Wave", Clip = wave }] },
        ]);
        var o = new SceneObject("figure");
        var a = o.AddComponent<Animator>();
        a.Controller = machine;
        Frame();
        Assert.Equal(2.5f, o.Transform.LocalPosition.Y, 3); // idle 0, wave 10 at a quarter
        Assert.Equal(2, a.LayerCount);
        Assert.Equal("Arms", a.GetLayerName(1));
        Assert.True(a.GetCurrentStateInfo(1).IsName("Arms.Wave"));
        a.SetLayerWeight(1, 1f);
        Frame();
        Assert.Equal(10f, o.Transform.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData("no layers")]
    [InlineData("unknown target")]
    [InlineData("unknown parameter")]
    [InlineData("wrong test")]
    [InlineData("never fires")]
    public void A_broken_state_machine_says_what_is_wrong(string fault)
    {
        var idle = new MachineState { Name = "Idle" };
        // Copied by the cases that need a layer, with only its transitions changed, so that the
        // fault lies there.
        var layer = new StateMachineLayer { Name = "Base", States = [idle] };
        // The unknown target is given an exit time so that the missing state is what is wrong with
        // it. The last case has neither a condition nor an exit time, and the machine is expected
        // to report that it would fire at once.
        StateMachine m = fault switch
        {
            "no layers" => new StateMachine("m", [], []),
            "unknown target" => new StateMachine("m", [], [layer with { Transitions = [new StateTransition { From = "Idle", To = "Run", HasExitTime = true }] }]),
            "unknown parameter" => new StateMachine("m", [], [layer with { Transitions = [new StateTransition { To = "Idle", Conditions = [new TransitionCondition("Go", ConditionMode.If)] }] }]),
            "wrong test" => new StateMachine("m", [new StateParameter("Go", StateParameterType.Trigger)],
                [layer with { Transitions = [new StateTransition { To = "Idle", Conditions = [new TransitionCondition("Go", ConditionMode.Greater, 1)] }] }]),
            _ => new StateMachine("m", [], [layer with { Transitions = [new StateTransition { From = "Idle", To = "Idle" }] }]),
        };
        var problems = m.Problems();
        var expected = fault switch
        {
            "no layers" => "at least one layer",
            "unknown target" => "'Run' is not a state",
            "unknown parameter" => "no parameter 'Go'",
            "wrong test" => "cannot be tested with Greater",
            _ => "would fire at once",
        };
        // Other problems may be reported beside the expected one; the test looks for a fragment of
        // the message.
        Assert.Contains(problems, p => p.Contains(expected));
    }
}
