/*
 * Checks components that sit on effect templates: `EffectSetting`, which attaches, times and ends
 * a copy by itself, `EffectRenderModel`, which picks a quality variant, and the skill records with
 * their copy constructors. `Figure` builds an animated body and `Template` an inactive effect, and
 * `EffectSetting.Create` joins the two into a running copy. The animator needs a frame to enter a
 * state, so tests step with `Frame(Dt)` before they rely on one. Tests in which an effect runs to
 * its end initialise the host's cache first, because that is where it goes.
 */
using System.Numerics;
using Engine;
using Shell.Tests.App;

namespace Shell.Tests.Effects;

/// <summary>The components effect templates carry: self-managed attached effects, quality variants, the skill effect records.</summary>
public sealed class EffectTemplateComponentTests : AppTestBase
{
    /// <summary>
    /// Frame step in seconds: 20 frames make a second, and the 0.5 s attack clip lasts 10.
    /// </summary>
    private const float Dt = 0.05f;

    private SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name, Driver.World);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// The curve runs flat at 0, so it gives the clip its length without moving the figure.
    /// Position checks therefore do not depend on the animation.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop)
    {
        var c = new AnimationClip(name) { WrapMode = loop ? ClipWrap.Loop : ClipWrap.Once };
        c.SetCurve("", ClipProperty.PositionY, Curve.Points((0, 0), (length, 0)));
        return c;
    }

    /// <summary>A figure whose animator idles, attacks once (0.5 s) on a trigger and goes back, and can whirl (looping).</summary>
    private (SceneObject Figure, Animator Animator) Figure()
    {
        var figure = new SceneObject("Figure", Driver.World);
        // Body and figure stay at the origin, so the hand's local (0.5, 1, 0) is also its world
        // position, which a later test compares with.
        var hand = Child("Hand", Child("Body", figure));
        hand.Transform.LocalPosition = new Vector3(0.5f, 1, 0);
        Child("Sword", hand);
        var animator = figure.AddComponent<Animator>();
        // Attack goes back to Idle at exit time 1, the end of its clip. Whirl has no way out, so
        // it keeps looping. Transitions last 0 s, so no blend blurs which state is current.
        animator.Controller = new StateMachine("Figure", [new StateParameter("Attack", StateParameterType.Trigger), new StateParameter("Whirl", StateParameterType.Trigger)],
        [
            new StateMachineLayer
            {
                Name = "Base", DefaultState = "Idle",
                States =
                [
                    new MachineState { Name = "Idle", Clip = Clip("idle", 1f, true) },
                    new MachineState { Name = "Attack", Clip = Clip("attack", 0.5f, false) },
                    new MachineState { Name = "Whirl", Clip = Clip("whirl", 0.5f, true) },
                ],
                Transitions =
                [
                    new StateTransition { From = "Idle", To = "Attack", Conditions = [new TransitionCondition("Attack", ConditionMode.If)], Duration = 0 },
                    new StateTransition { From = "Idle", To = "Whirl", Conditions = [new TransitionCondition("Whirl", ConditionMode.If)], Duration = 0 },
                    new StateTransition { From = "Attack", To = "Idle", HasExitTime = true, ExitTime = 1f, Duration = 0 },
                ],
            },
        ]);
        return (figure, animator);
    }

    /// <summary>
    /// The callback fills in the fields while the template is being built, and the template is then
    /// switched off so that it does not act in the scene itself. The tests work on the copies that
    /// `Create` makes.
    /// </summary>
    private SceneObject Template(Action<EffectSetting> set)
    {
        var t = new SceneObject("SlashFx", Driver.World);
        Child("Sparks", t).AddComponent<ParticleSystem>();
        set(t.AddComponent<EffectSetting>());
        t.SetActive(false);
        return t;
    }

    [Fact]
    public void An_attached_effect_goes_under_its_node_hides_another_and_ends_after_its_time()
    {
        Host.Cache.Init(null);
        var (figure, _) = Figure();
        Frame(Dt);
        var template = Template(s => (s.Position, s.HidePostion, s.AliveTime, s.IsLoop) = ("Hand", "Sword", 1f, true));
        var setting = EffectSetting.Create(figure, template)!;
        Assert.Equal("SlashFx", setting.SceneObject.Name);
        Assert.Equal("Hand", setting.Transform.Parent!.SceneObject.Name);
        Assert.Equal(Vector3.Zero, setting.Transform.LocalPosition);
        Assert.Same(figure, setting.Owner);
        // The sword lies three levels down and must be fetched while hidden, so that its return
        // can be checked after the effect ends.
        var sword = figure.Transform.FindDeep("Sword")!.SceneObject;
        Assert.False(sword.ActiveSelf);
        var sparks = setting.SceneObject.GetComponentInChildren<ParticleSystem>()!;
        Assert.True(sparks.IsPlaying);
        Assert.True(sparks.Main.Loop);

        var frames = 0;
        // An `AliveTime` of 1 s at 0.05 s a frame is 20 frames, give or take one. The cap keeps an
        // effect that never ends from looping forever.
        while (setting.SceneObject.ActiveSelf && frames < 100)
        {
            Frame(Dt);
            frames++;
        }

        Assert.InRange(frames, 19, 21);
        Assert.True(setting.IsStop);
        Assert.True(sword.ActiveSelf);
        Assert.Single(Host.Cache.TransformPools![CacheType.CACHE_BATTLE_EFFECT]["SlashFx"]);

        // The next one comes from the cache (a copy of the pooled one, named like the template).
        var again = EffectSetting.Create(figure, template)!;
        Assert.Equal("SlashFx", again.SceneObject.Name);
        // The pooled copy had ended with `IsStop` true, so taking it out has to clear the flag.
        // Otherwise the new effect would count as finished from the start.
        Assert.False(again.IsStop);
    }

    [Fact]
    public void A_template_without_the_setting_is_refused_by_name()
    {
        var (figure, _) = Figure();
        var bare = new SceneObject("Bare", Driver.World);
        // Refusal is a null result plus a logged error that begins with the template's name, not
        // an exception.
        Assert.Null(EffectSetting.Create(figure, bare));
        Assert.Contains(Logged, e => e.Kind == LogKind.Error && e.Message == "Bare缺少EffectSetting组件");
    }

    [Fact]
    public void An_effect_of_an_animation_state_ends_when_the_animator_leaves_it()
    {
        Host.Cache.Init(null);
        var (figure, animator) = Figure();
        Frame(Dt);
        animator.SetTrigger("Attack");
        Frame(Dt);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Attack"));
        // Despite its name, `AnimatorLayer` holds the name of an animation state. The effect is
        // tied to that state, and the flag ends it once the animator has moved on.
        var template = Template(s => (s.AnimatorLayer, s.IsRemoveOnChangeLayer) = ("Attack", true));
        var setting = EffectSetting.Create(figure, template)!;
        Assert.Same(animator, setting.GoAnimator);
        Frame(Dt);
        Assert.False(setting.IsStop);
        // At most 20 frames, or 1 s, which is twice the length of the attack clip.
        for (var i = 0; i < 20 && !setting.IsStop; i++) Frame(Dt);
        Assert.True(setting.IsStop);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// A pass of Whirl takes 0.5 s, so 0.2 s lies inside the first pass and 0.8 s inside the
    /// second. In the Idle row the animator is not in the effect's state at all, and the flag does
    /// not hold the effect back.
    /// </summary>
    [Theory]
    // state the animator is in, seconds into it, not-again flag, may load
    [InlineData("Idle", 0.2f, true, true)]
    [InlineData("Whirl", 0.2f, true, true)] // first pass
    [InlineData("Whirl", 0.8f, true, false)] // looped past its first pass
    [InlineData("Whirl", 0.8f, false, true)]
    public void Can_load_lets_an_effect_of_a_state_start_only_in_its_first_pass(string state, float seconds, bool notAgain, bool expected)
    {
        var (figure, animator) = Figure();
        Frame(Dt);
        // Triggers carry the names of the states they lead to. Idle is the default state and needs
        // none.
        if (state != "Idle") animator.SetTrigger(state);
        Frame(Dt);
        // The small margin absorbs float error in the sum: 0.2 s must give 4 frames, and without
        // it a sum just under 0.2 would add a fifth.
        for (var t = 0f; t < seconds - 1e-4f; t += Dt) Frame(Dt);
        var setting = Template(s => (s.AnimatorLayer, s.NotLoadAgainOnAnimationLoop) = ("Whirl", notAgain)).GetComponent<EffectSetting>()!;
        Assert.Equal(expected, setting.CanLoad(animator));
        // `Create` has to agree with `CanLoad`: where loading is not allowed it returns null.
        Assert.Equal(expected, EffectSetting.Create(figure, setting.SceneObject) != null);
    }

    [Fact]
    public void An_effect_that_does_not_follow_stays_where_it_started_and_one_without_rotation_keeps_its_turn()
    {
        var (figure, _) = Figure();
        Frame(Dt);
        // With `IsFellowParent` false the node only supplies the starting point, and the copy has
        // no parent afterwards.
        var loose = EffectSetting.Create(figure, Template(s => (s.Position, s.IsFellowParent) = ("Hand", false)))!;
        Assert.Null(loose.Transform.Parent);
        Assert.Equal(new Vector3(0.5f, 1, 0), loose.Transform.Position);
        var steady = EffectSetting.Create(figure, Template(s => s.DisableRotation = true))!;
        Frame(Dt); // it starts (and sets itself up once more)
        // Read only after that frame, because the repeated setup could still change the rotation
        // that serves as the baseline.
        var start = steady.Transform.Rotation;
        figure.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Frame(Dt);
        Assert.Equal(start, steady.Transform.Rotation);
        // The figure's turn has swung the hand away from this point, so an effect still tied to it
        // would have moved.
        Assert.Equal(new Vector3(0.5f, 1, 0), loose.Transform.Position);
    }

    /// <summary>
    /// The rows show one rule: the variant of the wanted quality is used, or the next lower one
    /// there is. Higher variants are destroyed and lower ones stay but are hidden. With H and L at
    /// medium quality, H goes and L is shown.
    /// </summary>
    [Theory]
    // variants there (H, M, L), quality, shown (H, M, L), left (H, M)
    [InlineData("HML", RenderModel.HEIGHT, "H", "HM")]
    [InlineData("HML", RenderModel.MEDIUM, "M", "M")]
    [InlineData("HML", RenderModel.LOW, "L", "")]
    [InlineData("L", RenderModel.HEIGHT, "L", "")]
    [InlineData("L", RenderModel.MEDIUM, "L", "")]
    [InlineData("L", RenderModel.LOW, "L", "")]
    [InlineData("ML", RenderModel.HEIGHT, "M", "M")]
    [InlineData("HL", RenderModel.MEDIUM, "L", "")]
    public void The_render_model_keeps_the_variant_of_the_quality(string there, RenderModel quality, string shown, string left)
    {
        Host.Configuration.Global.GameRenderModel = quality;
        var fx = new SceneObject("Fx", Driver.World);
        var variants = new Dictionary<char, SceneObject>();
        foreach (var v in there) variants[v] = Child(v.ToString(), fx);
        var model = fx.AddComponent<EffectRenderModel>();
        // A variant that is not in the row is handed over as null, so `Apply` has to cope with
        // gaps.
        model.m_H = variants.GetValueOrDefault('H');
        model.m_M = variants.GetValueOrDefault('M');
        model.m_L = variants.GetValueOrDefault('L');
        model.Apply();
        Assert.Equal(shown, string.Concat(variants.Where(kv => kv.Value.IsAlive() && kv.Value.ActiveSelf).Select(kv => kv.Key)));
        Assert.Equal(left, string.Concat(variants.Where(kv => kv.Key != 'L' && kv.Value.IsAlive()).Select(kv => kv.Key)));
    }

    [Fact]
    public void Skill_effect_records_copy_deeply_and_the_data_table_is_empty()
    {
        var e = new EffectSettingData { Id = 3, Path = "effect/Slash", ReplaceId = [1, 2], HideObjects = ["Sword"], OriginLiveTime = 4, LiveTime = 2 };
        var copy = new EffectSettingData(e);
        // `OriginLiveTime` is the exception in the copy: it was 4 and comes out as 0, while
        // `LiveTime` keeps its 2.
        Assert.Equal((3, "effect/Slash", 2f, 0f), (copy.Id, copy.Path, copy.LiveTime, copy.OriginLiveTime));
        // Changing the copy's list and finding the source unchanged shows that the list itself was
        // copied, not just the reference to it.
        copy.ReplaceId.Add(9);
        Assert.Equal([1, 2], e.ReplaceId);
        var skill = new ActorSkillData(1, 77) { KeyFrame = [new SkillKeyFrame(0.5f, [3])], EffectSettings = [e] };
        var deep = new ActorSkillData(skill);
        deep.KeyFrame[0].EffectList.Add(4);
        Assert.Equal([3], skill.KeyFrame[0].EffectList);
        Assert.NotSame(skill.EffectSettings[0], deep.EffectSettings[0]);
        // Creating a record does not register it: id 3 was used above, and the table still has no
        // entry for it.
        Assert.Null(EffectDataMgr.GetSetting(3));
        var load = EffectDataMgr.Load();
        // `Load` is stepped by hand like a coroutine: it yields exactly once and is then finished.
        Assert.True(load.MoveNext());
        Assert.False(load.MoveNext());
    }
}
