/*
 * Checks the timing, easing, loops, callbacks and lifetime of tweens against values worked out by
 * hand. A test makes objects with Obj, starts tweens on the world's Runner, moves time on with
 * Frame or Frames, and reads the targets and the returned handles; a few call Runner.Advance
 * directly to choose their own step. Tweens are stepped in the order they were made, and those
 * started during a step first move in the next one. Several tests depend on that order, so
 * rearranging their set-up lines changes the result. Many run with local and world moves alike,
 * because the runner steps the two in different ways and both must agree.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

/// <summary>The tween runner driven by the frame driver with fixed frame times (quarters of a second, so values are exact).</summary>
public sealed class TweenTests : CoreTestBase
{
    /// <summary>
    /// A quarter has an exact binary form, so four frames add up to exactly 1 and a tween of one
    /// second ends in the fourth frame, not the fifth.
    /// </summary>
    private const float Q = 0.25f;

    /// <summary>
    /// Reaches the runner through the world at each use; the active and pooled counts that tests
    /// compare build up in that one runner.
    /// </summary>
    private TweenRunner Runner => TweenRunner.For(World);

    /// <summary>
    /// Sets the local position. The object has no parent yet, so this is its world position as well
    /// until a test gives it one.
    /// </summary>
    private static Transform Obj(string name = "Obj", Vector3? at = null)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at ?? Vector3.Zero;
        return o.Transform;
    }

    /// <summary>
    /// Compares by distance, with the tolerance itself still allowed. A NaN in either vector makes
    /// the comparison false, so it fails the test and does not slip through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_move_is_linear_in_frame_time_and_lands_exactly_on_its_end_in_the_frame_it_completes(bool local)
    {
        var t = Obj(at: new Vector3(0, 0, 0));
        var completed = 0;
        var tween = Runner.Move(t, new Vector3(100, -40, 8), 1f, local).OnComplete(() => completed++);
        Frame(Q);
        Near(new Vector3(25, -10, 2), t.Position);
        Frames(2, Q);
        Near(new Vector3(75, -30, 6), t.Position);
        Assert.True(tween.IsActive);
        Frame(Q);
        // Exact, unlike the checks on the way: the last step has to set the end value itself, not
        // a result of interpolation that is merely close to it.
        Assert.Equal(new Vector3(100, -40, 8), t.Position);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        // Further frames show that completion is reported once and that the ended tween leaves the
        // active count.
        Frames(3, Q);
        Assert.Equal(1, completed);
        Assert.Equal(0, Runner.ActiveCount);
    }

    /// <summary>
    /// At half time InQuad gives 0.5 * 0.5 = 0.25 and OutQuad the mirror of it, 1 - 0.25 = 0.75;
    /// the cubic pair gives 0.125 and 0.875. Unset behaves like Linear, and Zero is at the end
    /// value from the start.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.Unset, 0.5f)]
    [InlineData(Ease.Zero, 1f)]
    public void Eases_shape_the_value_at_half_time(Ease ease, float expected)
    {
        var t = Obj();
        Runner.Move(t, new Vector3(100, 0, 0), 1f).SetEase(ease);
        Frames(2, Q);
        Assert.Equal(expected * 100, t.Position.X, 3);
    }

    [Fact]
    public void Every_ease_starts_at_0_ends_at_1_and_back_and_elastic_curves_overshoot()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // Zero is the one ease that does not begin at 0, because it holds 1 throughout.
            Assert.Equal(ease == Ease.Zero ? 1f : 0f, Easing.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
            // Walks the inside of each curve, where powers, roots or divisions could give NaN or
            // infinity even though both ends are right.
            for (var t = 0.05f; t < 1f; t += 0.05f) Assert.True(float.IsFinite(Easing.Evaluate(ease, t)), $"{ease} at {t}");
        }

        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1);
        Assert.Equal(1f, Easing.Evaluate(Ease.OutBounce, 1f), 5);
    }

    /// <summary>
    /// The delay uses up the first two frames, so the second leaves the object at -10, where it was
    /// put meanwhile. The third is half way from -10 to 10, which is 0; a start taken when the
    /// tween was made would give 5.
    /// </summary>
    [Fact]
    public void The_start_value_is_taken_when_the_delay_has_passed()
    {
        var t = Obj();
        Runner.Move(t, new Vector3(10, 0, 0), 0.5f).SetDelay(0.5f);
        Frame(Q);
        t.Position = new Vector3(-10, 0, 0); // moved by someone else during the delay
        Frame(Q);
        Assert.Equal(-10, t.Position.X, 4);
        Frame(Q);
        Assert.Equal(0, t.Position.X, 4);
        Frame(Q);
        Assert.Equal(10, t.Position.X, 4);
    }

    /// <summary>
    /// The frame of 0.25 s outlasts the delay by 0.125 s, and that rest is played at once: 0.125 of
    /// 100 is 12.5. Without it the tween would lag by up to a frame after each delay.
    /// </summary>
    [Fact]
    public void A_delay_that_ends_inside_a_frame_plays_the_rest_of_that_frame()
    {
        var t = Obj();
        Runner.Move(t, new Vector3(100, 0, 0), 1f).SetDelay(0.125f);
        Frame(Q);
        Assert.Equal(12.5f, t.Position.X, 3);
    }

    /// <summary>
    /// With a duration of 0 the object goes straight to its end in the frame that uses up the
    /// delay, the second of 0.25 s, and stays untouched before.
    /// </summary>
    [Fact]
    public void A_tween_of_no_length_completes_in_its_first_step_after_its_delay()
    {
        var t = Obj();
        var done = 0;
        Runner.Move(t, new Vector3(5, 5, 0), 0).SetDelay(0.5f).OnComplete(() => done++);
        Frame(Q);
        Assert.Equal(Vector3.Zero, t.Position);
        Frame(Q);
        Assert.Equal(new Vector3(5, 5, 0), t.Position);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// A round lasts 0.5 s. At 0.75 s the restarted move is at 5 again, the yoyo is at 5 on its way
    /// back, and the incremental one is at 10 + 5 = 15 because each round builds on the last.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Loops_restart_yoyo_and_increment_and_count_their_rounds(bool local)
    {
        var restart = Obj("r");
        var yoyo = Obj("y");
        var inc = Obj("i");
        var done = new List<string>();
        Runner.Move(restart, new Vector3(10, 0, 0), 0.5f, local).SetLoops(2).OnComplete(() => done.Add("r"));
        Runner.Move(yoyo, new Vector3(10, 0, 0), 0.5f, local).SetLoops(2, LoopType.Yoyo).OnComplete(() => done.Add("y"));
        Runner.Move(inc, new Vector3(10, 0, 0), 0.5f, local).SetLoops(3, LoopType.Incremental).OnComplete(() => done.Add("i"));
        Frames(3, Q); // 0.75 s: second round half way
        Assert.Equal(5, restart.Position.X, 4);
        Assert.Equal(5, yoyo.Position.X, 4);
        Assert.Equal(15, inc.Position.X, 4);
        Frame(Q);
        // A finished restart loop stays at its end, while two yoyo rounds finish back at the
        // start. Completion comes once, after the last round, so the three-round move is not in
        // the list yet.
        Assert.Equal(10, restart.Position.X, 4);
        Assert.Equal(0, yoyo.Position.X, 4);
        Assert.Equal(["r", "y"], done);
        Frames(2, Q);
        Assert.Equal(30, inc.Position.X, 4);
        Assert.Equal(["r", "y", "i"], done);
    }

    /// <summary>
    /// A loop count of -1 means no end. 41 frames are 10.25 s, which makes 20 whole rounds of 0.5 s
    /// and half of the next, hence 5.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_endless_loop_never_completes(bool local)
    {
        var t = Obj();
        var done = 0;
        var tween = Runner.Move(t, new Vector3(10, 0, 0), 0.5f, local).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done++);
        Frames(41, Q);
        Assert.True(tween.IsActive);
        Assert.Equal(0, done);
        Assert.Equal(20, tween.CompletedLoops);
        Assert.Equal(5, t.Position.X, 4);
    }

    /// <summary>
    /// The move and the scale both target a, so killing by target ends two tweens. Its kill
    /// callback runs but neither completion does. Killing the shared id with complete set puts b
    /// and c at their ends and runs their completions in the order they were made.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_by_target_or_id_stops_without_completing_and_a_kill_with_completion_jumps_to_the_end(bool local)
    {
        var a = Obj("a");
        var b = Obj("b");
        var c = Obj("c");
        var calls = new List<string>();
        Runner.Move(a, new Vector3(10, 0, 0), 1, local).OnComplete(() => calls.Add("a done")).OnKill(() => calls.Add("a end"));
        Runner.Scale(a, new Vector3(2, 2, 2), 1).OnComplete(() => calls.Add("a scaled"));
        Runner.Move(b, new Vector3(10, 0, 0), 1, local).SetId("chips").OnComplete(() => calls.Add("b done"));
        Runner.Move(c, new Vector3(10, 0, 0), 1, local).SetId("chips").OnComplete(() => calls.Add("c done"));
        Frame(Q);
        Assert.Equal(2, Runner.KillTarget(a));
        Assert.Equal(["a end"], calls);
        Assert.Equal(2, Runner.KillId("chips", complete: true));
        Assert.Equal(["a end", "b done", "c done"], calls);
        Assert.Equal(10, b.Position.X, 4);
        Frames(8, Q);
        // Eight more frames would have finished the move, so 2.5 shows that it stopped where the
        // kill found it.
        Assert.Equal(2.5f, a.Position.X, 4);
        Assert.Equal(0, Runner.ActiveCount);
    }

    /// <summary>
    /// Covers a transform and a component as targets. Destroying either one's object ends its tween
    /// through the kill callback, without completion and without a logged error.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tween_whose_target_is_destroyed_ends_without_completing_and_without_errors(bool local)
    {
        var t = Obj();
        var image = new SceneObject("Img").AddComponent<Image>();
        var calls = new List<string>();
        Runner.Move(t, new Vector3(10, 0, 0), 1, local).OnComplete(() => calls.Add("moved")).OnKill(() => calls.Add("move ended"));
        Runner.Fade(image, 0, 1).OnComplete(() => calls.Add("faded"));
        Frame(Q);
        SceneObject.Destroy(t.SceneObject);
        SceneObject.Destroy(image.SceneObject);
        Frames(10, Q);
        Assert.Equal(["move ended"], calls);
        Assert.Empty(Problems);
        Assert.Equal(0, Runner.ActiveCount);
        // Starting on a destroyed object is refused at once, whereas a target lost during play
        // just ends the tween.
        Assert.Throws<ArgumentException>(() => Runner.Move(t, Vector3.One, 1));
    }

    /// <summary>
    /// The state of an ended tween goes to a pool and is handed to the next one made, which the
    /// pooled count falling by one shows. The old handle must then recognise that the state is no
    /// longer its own.
    /// </summary>
    [Fact]
    public void Handles_of_ended_tweens_stay_ended_when_their_state_is_reused()
    {
        var a = Obj("a");
        var b = Obj("b");
        var first = Runner.Move(a, new Vector3(1, 0, 0), Q);
        Frame(Q);
        Assert.False(first.IsActive);
        var pooled = Runner.PooledCount;
        Assert.True(pooled >= 1);
        var second = Runner.Move(b, new Vector3(10, 0, 0), 1);
        Assert.Equal(pooled - 1, Runner.PooledCount);
        first.Kill();
        // If these calls reached the reused state, the second tween would wait 5 s and loop
        // without end, and would not be at 10 after its one second.
        first.SetDelay(5).SetLoops(-1);
        Assert.True(second.IsActive);
        Frames(4, Q);
        Assert.Equal(10, b.Position.X, 4);
        Assert.False(second.IsActive);
    }

    /// <summary>
    /// With the time scale at 0 only the unscaled move advances, by 0.5 s. At scale 2 a frame of
    /// 0.25 s counts as 0.5 s for the scaled move, giving 5, and as 0.25 s for the other, giving
    /// 7.5.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unscaled_tweens_run_on_real_time_while_the_time_scale_stops_the_others(bool local)
    {
        var scaled = Obj("s");
        var real = Obj("u");
        Runner.Move(scaled, new Vector3(10, 0, 0), 1, local);
        Runner.Move(real, new Vector3(10, 0, 0), 1, local).SetUnscaled();
        World.Time.TimeScale = 0;
        Frames(2, Q);
        Assert.Equal(0, scaled.Position.X, 4);
        Assert.Equal(5, real.Position.X, 4);
        World.Time.TimeScale = 2;
        Frame(Q);
        Assert.Equal(5, scaled.Position.X, 4);
        Assert.Equal(7.5f, real.Position.X, 4);
    }

    /// <summary>
    /// Time spent paused is not made up: after one more frame the object is at 5, not at its end.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pausing_a_target_holds_its_tweens_until_it_plays_again(bool local)
    {
        var t = Obj();
        Runner.Move(t, new Vector3(10, 0, 0), 1, local);
        Frame(Q);
        Assert.Equal(1, Runner.PauseTarget(t));
        Frames(4, Q);
        Assert.Equal(2.5f, t.Position.X, 4);
        Runner.PlayTarget(t);
        Frame(Q);
        Assert.Equal(5, t.Position.X, 4);
    }

    [Fact]
    public void Local_and_world_moves_and_rotations_take_the_short_way_and_scale_colour_size_and_values_follow()
    {
        var parent = Obj("Parent", new Vector3(100, 0, 0));
        var child = Obj("Child");
        child.SetParent(parent, false);
        Runner.Move(child, new Vector3(10, 0, 0), 1, local: true);
        // Set before Rotate is called, since the turn has to begin from here. The short way from
        // 350 to 10 is 20 degrees forward, so half of it is at 0.
        child.LocalEulerAngles = new Vector3(0, 0, 350);
        Runner.Rotate(child, new Vector3(0, 0, 10), 1, local: true);
        Runner.Scale(parent, new Vector3(3, 3, 1), 1);
        var canvas = SceneObject.Create<LayoutRect>("Canvas");
        canvas.AddComponent<Canvas>();
        var img = SceneObject.Create<LayoutRect>("Img", canvas.Transform).AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 1);
        Runner.Fade(img, 0, 1);
        var rect = (LayoutRect)img.Transform;
        rect.SizeDelta = new Vector2(100, 50);
        Runner.Size(rect, new Vector2(200, 150), 1);
        var value = 0f;
        // A plain value belongs to no object, so the target is null and the result reaches the
        // caller through the setter.
        Runner.Float(null, 3, 7, 1, v => value = v);
        Frames(2, Q);
        Assert.Equal(5, child.LocalPosition.X, 4);
        Assert.Equal(0, child.LocalEulerAngles.Z, 2); // 350 → 10 through 0, not back through 180
        Assert.Equal(2, parent.LocalScale.X, 4);
        Assert.Equal(0.5f, img.Color.A, 4);
        Assert.Equal(new Vector2(150, 100), rect.SizeDelta);
        Assert.Equal(5, value, 4);
        Frames(2, Q);
        Assert.Equal(10, child.LocalEulerAngles.Z, 2);
        // The child's local 10 is stretched by the parent's scale of 3 and added to the parent's
        // 100.
        Near(new Vector3(100 + 30, 0, 0), child.Position);
    }

    /// <summary>
    /// Twenty frames of a twentieth make up the whole second. The first 19 are checked against the
    /// strength on each axis, with 0.01 for rounding, and the last has to be back at the start.
    /// </summary>
    [Fact]
    public void A_shake_stays_within_its_strength_and_ends_where_it_started()
    {
        var t = Obj(at: new Vector3(50, 50, 0));
        Runner.Shake(t, 1, new Vector3(20, 20, 0), vibrato: 10);
        var moved = false;
        for (var i = 0; i < 19; i++)
        {
            Frame(1f / 20);
            var d = t.LocalPosition - new Vector3(50, 50, 0);
            Assert.True(MathF.Abs(d.X) <= 20.01f && MathF.Abs(d.Y) <= 20.01f, $"offset {d}");
            // Collects whether the object ever moved by more than 1, as a shake that did nothing
            // would pass the limits above.
            moved |= d.Length() > 1;
        }

        Assert.True(moved);
        Frame(1f / 20);
        Near(new Vector3(50, 50, 0), t.LocalPosition);
    }

    /// <summary>
    /// The scale starts at 1 and the punch adds up to 0.5 to it, so above 1.2 a quarter of the way
    /// in means that it swings in the punch's direction. It adds to the scale and must leave
    /// exactly one behind.
    /// </summary>
    [Fact]
    public void A_punch_swings_towards_the_punch_and_settles_back()
    {
        var t = Obj();
        Runner.PunchScale(t, new Vector3(0.5f, 0.5f, 0), 1, vibrato: 2);
        Frame(Q);
        Assert.True(t.LocalScale.X > 1.2f, t.LocalScale.ToString());
        Frames(3, Q);
        Near(Vector3.One, t.LocalScale);
    }

    /// <summary>
    /// The object's own position is the start of the path, ahead of the points given. Three
    /// quarters of the linear path is 30 along, exactly its corner.
    /// </summary>
    [Fact]
    public void A_linear_path_goes_through_its_points_at_a_steady_speed_and_a_curve_ends_on_the_last()
    {
        var t = Obj();
        // 0 → (30, 0) → (30, 10): 40 long, so a quarter of the time is 10 along.
        Runner.Path(t, [new Vector3(30, 0, 0), new Vector3(30, 10, 0)], 1);
        Frame(Q);
        Near(new Vector3(10, 0, 0), t.Position);
        Frames(2, Q);
        Near(new Vector3(30, 0, 0), t.Position);
        Frame(Q);
        Near(new Vector3(30, 10, 0), t.Position);

        var c = Obj("curve");
        // In Y the curve goes 0, 10, 0, 10. The 40 samples must come within 0.1 of both levels,
        // which a curve that cuts its corners would not do.
        Runner.Path(c, [new Vector3(10, 10, 0), new Vector3(20, 0, 0), new Vector3(30, 10, 0)], 1, PathType.CatmullRom);
        var ys = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            Frame(1f / 40);
            ys.Add(c.Position.Y);
        }

        Near(new Vector3(30, 10, 0), c.Position);
        Assert.True(ys.Max() >= 9.9f && ys.Min() <= 0.1f, "the curve passes its points");
    }

    /// <summary>
    /// The move and the fade share 0 to 0.5 s, the gap runs to 0.75, the callback falls there, and
    /// the second move ends the round at 1.25. Two rounds are 2.5 s, the ten frames played before
    /// the end is checked.
    /// </summary>
    [Fact]
    public void A_sequence_plays_its_parts_in_place_order_with_callbacks_and_starts_again_when_it_loops()
    {
        var t = Obj();
        var img = new SceneObject("Img").AddComponent<Image>();
        var calls = new List<string>();
        var s = Runner.Sequence()
            .Append(Runner.Move(t, new Vector3(10, 0, 0), 0.5f).OnComplete(() => calls.Add("first")))
            .Join(Runner.Fade(img, 0, 0.5f))
            .AppendInterval(0.25f)
            .AppendCallback(() => calls.Add("gap"))
            .Append(Runner.Move(t, new Vector3(10, 20, 0), 0.5f));
        s.Tween.SetLoops(2).OnComplete(() => calls.Add("all"));
        // The tweens placed in the sequence are stepped by it and no longer count as active
        // themselves.
        Assert.Equal(1, Runner.ActiveCount);
        Frame(Q);
        Near(new Vector3(5, 0, 0), t.Position);
        Assert.Equal(0.5f, img.Color.A, 4);
        Frames(2, Q); // 0.75: the gap
        Near(new Vector3(10, 0, 0), t.Position);
        Assert.Equal(["first", "gap"], calls);
        Frame(Q);
        Near(new Vector3(10, 10, 0), t.Position);
        Frame(Q); // 1.25: round one ends and round two begins where round one began
        Near(Vector3.Zero, t.Position);
        Frame(Q);
        Near(new Vector3(5, 0, 0), t.Position);
        // A new round has to set back the joined parts too: the image had faded out completely in
        // round one and is half faded again here.
        Assert.Equal(0.5f, img.Color.A, 4);
        Frames(4, Q);
        Near(new Vector3(10, 20, 0), t.Position);
        // Callbacks of the parts run again in each round, while the completion on the sequence's
        // own tween runs once after the last.
        Assert.Equal(["first", "gap", "first", "gap", "all"], calls);
        Assert.False(s.IsActive);
        Frame(Q);
        Assert.Equal(0, Runner.ActiveCount);
    }

    /// <summary>
    /// A tween belongs to one sequence at most, and a sequence may not hold itself, which would
    /// step without end. Killing the sequence ends the tweens in it.
    /// </summary>
    [Fact]
    public void A_tween_in_a_sequence_cannot_run_alone_or_be_placed_twice()
    {
        var t = Obj();
        var move = Runner.Move(t, new Vector3(10, 0, 0), 1);
        var s = Runner.Sequence().Append(move);
        Assert.True(move.IsInSequence);
        Assert.Throws<ArgumentException>(() => Runner.Sequence().Append(move));
        Assert.Throws<ArgumentException>(() => s.Append(s));
        s.Tween.Kill();
        Assert.False(move.IsActive);
    }

    /// <summary>
    /// The tween on b was made first, so it takes its step to 2.5 before a completes and kills it.
    /// The move started by the callback waits for the next frame: a is still at 10 after this one
    /// and at 20 after that.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Callbacks_may_start_and_kill_tweens_during_the_step(bool local)
    {
        var a = Obj("a");
        var b = Obj("b");
        var other = Runner.Move(b, new Vector3(10, 0, 0), 1, local);
        Tween next = default;
        Runner.Move(a, new Vector3(10, 0, 0), Q, local).OnComplete(() =>
        {
            other.Kill();
            next = Runner.Move(a, new Vector3(20, 0, 0), Q, local);
        });
        Frame(Q);
        Assert.Equal(10, a.Position.X, 4);
        Assert.False(other.IsActive);
        Assert.True(next.IsActive);
        Frame(Q);
        Assert.Equal(20, a.Position.X, 4);
        Assert.Equal(2.5f, b.Position.X, 4);
    }

    /// <summary>
    /// The callback throws, yet its own tween still reaches the end and the tween after it goes on.
    /// The failure is only seen in the log.
    /// </summary>
    [Fact]
    public void A_failing_callback_is_logged_and_the_other_tweens_go_on()
    {
        var a = Obj("a");
        var b = Obj("b");
        Runner.Move(a, new Vector3(10, 0, 0), Q).OnUpdate(_ => throw new InvalidOperationException("broken"));
        Runner.Move(b, new Vector3(10, 0, 0), 0.5f);
        Frames(2, Q);
        Assert.Equal(10, a.Position.X, 4);
        Assert.Equal(10, b.Position.X, 4);
        Assert.Contains(Problems, p => p.Message.Contains("tween update"));
    }

    [Fact]
    public void Local_moves_and_scales_follow_every_ease_through_yoyo_rounds_like_world_moves()
    {
        // Running local moves and scales take the runner's short way; world moves under a root take the general
        // one. Both must give the same values, round after round.
        var eases = Enum.GetValues<Ease>();
        var pairs = new List<(Transform Local, Transform World, Transform Scaled, Ease Ease)>();
        foreach (var ease in eases)
        {
            // Scales start at one: so do the moves, to give the same values.
            var local = Obj("l" + ease, Vector3.One);
            var world = Obj("w" + ease, Vector3.One);
            var scaled = Obj("s" + ease);
            Runner.Move(local, new Vector3(11, -8, 5), 0.6f, local: true).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
            Runner.Move(world, new Vector3(11, -8, 5), 0.6f).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
            Runner.Scale(scaled, new Vector3(11, -8, 5), 0.6f).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
            pairs.Add((local, world, scaled, ease));
        }

        // Twelve steps of 0.07 s reach 0.84 s, past the turn at 0.6. The step does not divide the
        // round evenly, so the turn falls inside the ninth step and the leftover time has to be
        // carried the same way by both.
        for (var frame = 0; frame < 12; frame++)
        {
            Runner.Advance(0.07f, 0.07f);
            foreach (var (local, world, scaled, ease) in pairs)
            {
                // Compared with == and no tolerance, so both ways must do the same arithmetic, not
                // just come close.
                Assert.True(world.LocalPosition == local.LocalPosition, $"{ease} frame {frame}: {local.LocalPosition} against {world.LocalPosition}");
                Assert.True(world.LocalPosition == scaled.LocalScale, $"{ease} frame {frame}: scale {scaled.LocalScale} against {world.LocalPosition}");
            }
        }
    }

    /// <summary>
    /// A new ease applies to the whole elapsed time, not to the rest of the way: at 0.75 s InQuad
    /// gives 0.75 * 0.75 = 0.5625, so 56.25. Pausing keeps both that value and the elapsed time.
    /// </summary>
    [Fact]
    public void Changes_through_the_handle_of_a_running_local_move_take_effect_at_once()
    {
        var t = Obj();
        var updates = 0;
        var tween = Runner.Move(t, new Vector3(100, 0, 0), 1f, local: true);
        Frame(Q);
        Frame(Q);
        Assert.Equal(0.5f, tween.Elapsed, 4);
        tween.SetEase(Ease.InQuad);
        Frame(Q);
        Assert.Equal(56.25f, t.LocalPosition.X, 3);
        tween.Pause();
        Frames(3, Q);
        Assert.Equal(56.25f, t.LocalPosition.X, 3);
        Assert.Equal(0.75f, tween.Elapsed, 4);
        tween.Play();
        // Adding a round at 0.75 s turns the frame at 1 s from the end into the turning point.
        // Only steps from here on are counted in updates.
        tween.SetLoops(2, LoopType.Yoyo).OnUpdate(_ => updates++);
        Frame(Q);
        Assert.Equal(100, t.LocalPosition.X, 3);
        Assert.Equal(1, updates);
        Frame(Q);
        Assert.Equal(1, tween.CompletedLoops);
        Assert.Equal(56.25f, t.LocalPosition.X, 3); // on the way back
        Assert.Equal(2, updates);
        // Completing goes to where the last round would end. For two yoyo rounds that is the
        // start, 0, not the target of 100.
        tween.Complete();
        Assert.Equal(0, t.LocalPosition.X, 3);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Local_moves_keep_their_time_when_the_list_grows_during_a_step_and_when_ended_ones_are_taken_out()
    {
        var spawned = new List<Transform>();
        // Completes in the second step and makes more tweens than the list holds, so it grows under the walk,
        // before the running moves placed after it in the list are stepped.
        Runner.Move(Obj("trigger"), new Vector3(1, 0, 0), 2 * Q, local: true).OnComplete(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                var s = Obj("s" + i);
                spawned.Add(s);
                Runner.Move(s, new Vector3(10, 0, 0), 1f, local: true);
            }
        });
        // ToArray makes the objects once. A lazy query would run again at each use and compare
        // fresh objects that no tween has moved; on the next line it also makes the tweens start
        // before the first frame.
        var movers = Enumerable.Range(0, 40).Select(i => Obj("m" + i)).ToArray();
        var tweens = movers.Select(m => Runner.Move(m, new Vector3(100, 0, 0), 2f, local: true)).ToArray();
        Frames(2, Q);
        Assert.All(movers, m => Assert.Equal(25, m.LocalPosition.X, 3));
        Frame(Q);
        Assert.All(movers, m => Assert.Equal(37.5f, m.LocalPosition.X, 3));
        // Started during the second frame, these have had one step of 0.25 s by the third: a
        // quarter of 10.
        Assert.All(spawned, s => Assert.Equal(2.5f, s.LocalPosition.X, 3));
        // Ending every other one takes them out of the list; the rest move up and go on from their own time.
        for (var i = 0; i < movers.Length; i += 2) tweens[i].Kill();
        Frame(Q);
        for (var i = 1; i < movers.Length; i += 2) Assert.Equal(50, movers[i].LocalPosition.X, 3);
        for (var i = 0; i < movers.Length; i += 2) Assert.Equal(37.5f, movers[i].LocalPosition.X, 3);
        // After four frames the survivors must show 1 s. A time mixed up with a neighbour's when
        // the list closed its gaps would show up here.
        Assert.All(tweens.Where((_, i) => i % 2 == 1), tw => Assert.Equal(1f, tw.Elapsed, 4));
        Frames(3, Q);
        // Five frames after they were made, the spawned moves have outlived their one second and
        // stand at their end.
        Assert.All(spawned, s => Assert.Equal(10f, s.LocalPosition.X, 3));
        for (var i = 1; i < movers.Length; i += 2) Assert.Equal(87.5f, movers[i].LocalPosition.X, 3);
    }

    /// <summary>
    /// The rows mix local and world moves in both orders. Stepping one kind as a group before the
    /// other would let the earlier tween win in one of the mixed rows.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Of_two_tweens_on_one_position_the_later_made_wins(bool firstLocal, bool secondLocal)
    {
        var t = Obj();
        Runner.Move(t, new Vector3(100, 0, 0), 1f, firstLocal);
        Runner.Move(t, new Vector3(0, 100, 0), 1f, secondLocal);
        Frames(2, Q);
        // The second took its start from where the first had put the object: (25, 0, 0), half way back by now.
        Near(new Vector3(12.5f, 50, 0), t.LocalPosition);
    }

    [Fact]
    public void World_moves_under_a_moved_scaled_and_turned_parent_follow_their_ease_in_world_space_through_yoyo_rounds()
    {
        var parent = Obj("parent", new Vector3(3, -2, 1));
        parent.LocalScale = new Vector3(2, 0.5f, 1);
        parent.LocalEulerAngles = new Vector3(0, 0, 30);
        var eases = new[] { Ease.Linear, Ease.OutQuad, Ease.InOutSine, Ease.OutBack };
        var movers = eases.Select(e =>
        {
            var t = Obj("m" + e);
            t.SetParent(parent, false);
            // Set after parenting, since SetParent with false keeps the local values and the
            // parent's turn and scale would carry the object elsewhere.
            t.Position = new Vector3(1, 1, 0);
            Runner.Move(t, new Vector3(9, -3, 2), 0.6f).SetEase(e).SetLoops(-1, LoopType.Yoyo);
            return t;
        }).ToArray();

        var time = 0f;
        for (var frame = 0; frame < 12; frame++)
        {
            Runner.Advance(0.07f, 0.07f);
            time += 0.07f;
            // Works out the expected progress on its own. At 0.63 s the division gives round 1 and
            // 0.05 of it, and because odd rounds run backwards the ease is asked at 0.95.
            var round = (int)(time / 0.6f);
            var u = time / 0.6f - round;
            if (round % 2 == 1) u = 1 - u;
            // Vector3.Lerp does not clamp, so where OutBack goes above 1 the expected point lies
            // beyond the end, as the tween's must. The wider tolerance covers the rounding of
            // going through the parent's turn and scale.
            for (var i = 0; i < eases.Length; i++)
                Near(Vector3.Lerp(new Vector3(1, 1, 0), new Vector3(9, -3, 2), Easing.Evaluate(eases[i], u)), movers[i].Position, 1e-3f);
        }
    }

    [Fact]
    public void Update_callbacks_of_running_moves_come_every_step_and_may_end_tweens_start_others_or_fail()
    {
        var steps = new List<float>();
        var spawned = new List<Transform>();
        // Declared ahead because b's callback captures it, but assigned after b is started. That
        // places it behind b in the stepping order, so it is ended before its third step.
        Tween victim = default;
        var callbacks = 0;
        var a = Obj("a");
        var b = Obj("b");
        var c = Obj("c");
        var d = Obj("d");
        Runner.Move(a, new Vector3(100, 0, 0), 2f, local: true).OnUpdate(dt => steps.Add(dt));
        // In its third step it ends the next one and makes more tweens than the list holds.
        Runner.Move(b, new Vector3(100, 0, 0), 2f).OnUpdate(_ =>
        {
            // Counts the steps and acts in the third one alone, so the tweens are spawned once
            // although the callback goes on being called.
            if (++callbacks != 3) return;
            victim.Kill();
            for (var i = 0; i < 200; i++)
            {
                var s = Obj("s" + i);
                spawned.Add(s);
                Runner.Move(s, new Vector3(10, 0, 0), 1f);
            }
        });
        victim = Runner.Move(c, new Vector3(100, 0, 0), 2f, local: true);
        // A callback that fails is logged and its tween goes on.
        Runner.Move(d, new Vector3(100, 0, 0), 2f).OnUpdate(_ => throw new InvalidOperationException("broken"));
        Frames(4, Q);

        // The callback receives the time of each step, one entry per frame.
        Assert.Equal([Q, Q, Q, Q], steps);
        Assert.Equal(50, a.LocalPosition.X, 3);
        Assert.Equal(50, b.Position.X, 3);
        Assert.Equal(25, c.LocalPosition.X, 3); // ended in the third frame by b's callback, before its own step
        Assert.False(victim.IsActive);
        Assert.Equal(50, d.Position.X, 3);
        Assert.All(spawned, s => Assert.Equal(2.5f, s.Position.X, 3));
        // The broken callback is called again in each of the four frames and logged each time; a
        // failure does not detach it.
        Assert.Equal(4, Problems.Count(p => p.Message.Contains("tween update")));
    }

    /// <summary>
    /// The long durations keep those tweens running throughout, while the scales of 0.05 s turn
    /// round about 20 times in the measured second, so changing rounds is covered as well.
    /// </summary>
    [Fact]
    public void Stepping_running_tweens_allocates_nothing()
    {
        var targets = Enumerable.Range(0, 200).Select(i => Obj("o" + i)).ToArray();
        var img = new SceneObject("Img").AddComponent<Image>();
        foreach (var t in targets)
        {
            Runner.Move(t, new Vector3(100, 0, 0), 1000).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
            Runner.Path(t, [Vector3.One, new Vector3(5, 5, 5), new Vector3(9, 0, 0)], 1000, PathType.CatmullRom, local: true);
            Runner.Scale(t, Vector3.One * 2, 0.05f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }

        Runner.Fade(img, 0, 1000);
        Runner.Shake(targets[0], 1000, Vector3.One);
        Runner.Sequence().Append(Runner.Scale(targets[1], Vector3.One * 2, 500)).Append(Runner.Rotate(targets[2], new Vector3(0, 0, 90), 500));
        // These first steps let the tweens take their start values and one-time set-up happen
        // before the count begins.
        for (var i = 0; i < 10; i++) Runner.Advance(0.01f, 0.01f);
        // Counts the bytes of this thread alone, so tests running on other threads do not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Runner.Advance(0.01f, 0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
