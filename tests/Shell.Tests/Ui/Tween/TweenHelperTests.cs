/*
 * Starts tweens, mostly from Lua tables, and checks the transform, the image's alpha and the
 * callback log they leave behind. xUnit builds a new instance for each test, so the constructor
 * makes a fresh chip, exposes it to scripts as GO and resets the Lua list CALLS. A typical test
 * starts tweens with Run, advances time with Driver.Frame or Driver.Frames and then compares
 * values. Callbacks made by rec append to CALLS, which Calls() reads back, so a missing entry is
 * the proof that a completion did not run.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Scripting;

namespace Shell.Tests.Ui.Tween;

/// <summary>The scripts' animation tables through the real Lua state, with frames of a quarter second so values are exact.</summary>
public sealed class TweenHelperTests : UiTestBase
{
    /// <summary>
    /// A quarter is exact in binary floating point, so frames add up to durations such as 0.5 or 1
    /// without rounding: four frames are exactly one second.
    /// </summary>
    private const float Q = 0.25f;
    private readonly SceneObject _go;
    private readonly Image _image;

    public TweenHelperTests()
    {
        var canvas = SceneObject.Create<LayoutRect>("Canvas");
        canvas.AddComponent<Canvas>();
        _go = SceneObject.Create<LayoutRect>("Chip", canvas.Transform);
        _image = _go.AddComponent<Image>();
        Lua.SetGlobal("GO", _go);
        // rec keeps its label in a closure and logs label and object name, as in "first:Chip". It
        // takes the step dt but leaves it out, so the log does not depend on the frame length.
        Lua.DoString("CALLS = {} function rec(what) return function(go, dt) CALLS[#CALLS + 1] = what .. ':' .. go.Name end end");
    }

    private TweenRunner Runner => TweenRunner.For(Driver.World);

    private void Run(string lua) => Lua.DoString(lua);

    /// <summary>
    /// The second table also passes y and time as strings, which must be read as numbers. Two
    /// frames make its 0.5 s and land it on (-40, 20); the next four bring the clock to 1.5 s, past
    /// the 1 s of the first tween, so a survivor would have shown itself in the log.
    /// </summary>
    [Fact]
    public void A_second_position_tween_replaces_the_first_whose_completion_never_runs()
    {
        Run("""
            local m = TweenerManager.GetInstance()
            m:AddTweener(GO, { position = { x = 100, time = 1, islocal = true, OnComplete = rec("first") } })
            m:AddTweener(GO, { position = { x = -40, y = "20", time = "0.5", islocal = true, OnComplete = rec("second") } })
            """);
        Driver.Frames(2, Q);
        Assert.Equal(new Vector3(-40, 20, 0), _go.Transform.LocalPosition);
        Driver.Frames(4, Q);
        Assert.Equal(["second:Chip"], Calls());
        Assert.Equal(0, Runner.ActiveCount);
    }

    /// <summary>
    /// One frame is a quarter of both tweens: x goes from 0 to 25 and alpha from 1 to 0.75. After
    /// the kill, six more frames run well past the one-second end, so unchanged values and an empty
    /// log show that both stopped where they were, without jumping to their targets.
    /// </summary>
    [Fact]
    public void KillTween_stops_the_move_and_the_fade_without_their_completions()
    {
        Run("""
            TweenerManager.GetInstance():AddTweener(GO, {
              position = { x = 100, time = 1, islocal = true, OnComplete = rec("moved") },
              alpha = { alpha = 0, time = 1, OnComplete = rec("faded") },
            })
            """);
        Driver.Frame(Q);
        Run("TweenHelper.KillTween(GO)");
        Driver.Frames(6, Q);
        Assert.Equal(25, _go.Transform.LocalPosition.X, 3);
        Assert.Equal(0.75f, _image.Color.A, 3);
        Assert.Empty(Calls());
        Assert.Equal(0, Runner.ActiveCount);
    }

    /// <summary>
    /// The key is spelled "duaration" in these tables, and pathType is given once as a number and
    /// once as a string. After one second x is 0, so nothing of the first path is left, and y is
    /// 80, the last point of the second. The scale started last ends after 0.5 s and must not
    /// displace the path, since it is another kind.
    /// </summary>
    [Fact]
    public void A_second_path_replaces_the_first_and_a_scale_after_a_path_leaves_it_running()
    {
        Run("""
            local m = TweenerManager.GetInstance()
            m:AddTweener(GO, { path = { duaration = 1, pathType = 0, paths = { { 10, 0, 0 } }, OnComplete = rec("path1") } })
            m:AddTweener(GO, { path = { duaration = 1, pathType = "1", paths = { { 0, 40, 0 }, { 0, 80, 0 } }, OnComplete = rec("path2") } })
            m:AddTweener(GO, { scale = { scaleX = 2, scaleY = 2, scaleZ = 1, time = 0.5 } })
            """);
        Driver.Frames(4, Q);
        Assert.Equal(new Vector3(2, 2, 1), _go.Transform.LocalScale);
        Assert.Equal(0, _go.Transform.Position.X, 3);
        Assert.Equal(80, _go.Transform.Position.Y, 3);
        Assert.Equal(["path2:Chip"], Calls());
    }

    [Fact]
    public void A_local_rotation_turns_only_the_object_itself()
    {
        var holder = new SceneObject("Holder").Transform;
        // The parent's 30 degrees separate local from world rotation: the local angle must end at
        // 90, which makes 30 + 90 = 120 in the world. A tween that took 90 as a world angle would
        // leave 60 locally.
        holder.LocalEulerAngles = new Vector3(0, 0, 30);
        _go.Transform.SetParent(holder, false);
        Run("TweenerManager.GetInstance():AddTweener(GO, { rotation = { rotationZ = 90, time = 1, islocal = true, Method = 'InOutSine' } })");
        Driver.Frames(4, Q);
        Assert.Equal(90, _go.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(120, _go.Transform.EulerAngles.Z, 2);
    }

    /// <summary>
    /// The value may be a boolean, a number or a string. A non-negative number picks the loop type,
    /// while -1 and 'false' give a tween that runs once; plain true means Yoyo.
    /// </summary>
    [Theory]
    [InlineData("'True'", LoopType.Yoyo, true)]
    [InlineData("true", LoopType.Yoyo, true)]
    [InlineData("2", LoopType.Incremental, true)]
    [InlineData("0", LoopType.Restart, true)]
    [InlineData("-1", LoopType.Restart, false)]
    [InlineData("'false'", LoopType.Restart, false)]
    public void IsLoop_chooses_an_endless_loop_type_or_none(string isLoop, LoopType type, bool loops)
    {
        Run($"TweenerManager.GetInstance():AddTweener(GO, {{ position = {{ x = 10, time = 0.5, islocal = true, isLoop = {isLoop} }} }})");
        Driver.Frames(6, Q); // three rounds
        // GetValueOrDefault keeps the lookup from throwing if a finished tween no longer has an
        // entry; the default value must then read as not active.
        var tween = Host.Tweens.MoveToTweenerDic.GetValueOrDefault(_go);
        Assert.Equal(loops, tween.IsActive);
        if (!loops)
        {
            Assert.Equal(10, _go.Transform.LocalPosition.X, 3);
            return;
        }

        Driver.Frame(Q); // half way through round four
        // After three rounds of 0 to 10, Yoyo is on its way back from 10 and passes 5, Incremental
        // has gathered 3 × 10 and adds 5, and Restart is half way up again at 5.
        var expected = type switch { LoopType.Yoyo => 5f, LoopType.Incremental => 35f, _ => 5f };
        Assert.Equal(expected, _go.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// The table has a kind the tween manager does not handle. It must be skipped silently: no
    /// tween, no script problem and no warning.
    /// </summary>
    [Fact]
    public void An_unknown_kind_starts_nothing_and_says_nothing()
    {
        Run("TweenerManager.GetInstance():AddTweener(GO, { color = { r = 1, time = 1 } })");
        Driver.Frames(3, Q);
        Assert.Equal(0, Runner.ActiveCount);
        Assert.Empty(Problems);
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// The start position is applied inside the AddTweener call, before any frame. The 0.5 s delay
    /// then holds it for the first frame; the second frame uses up the delay, and with no time
    /// given the object jumps to (7, 8) and completes in that same frame.
    /// </summary>
    [Fact]
    public void A_position_tween_without_time_lands_at_once_after_its_delay_and_initX_places_it_first()
    {
        Run("TweenerManager.GetInstance():AddTweener(GO, { position = { x = 7, y = 8, initX = 1, initY = 2, delay = 0.5, islocal = true, OnComplete = rec('done') } })");
        Assert.Equal(new Vector3(1, 2, 0), _go.Transform.LocalPosition);
        Driver.Frame(Q);
        Assert.Equal(new Vector3(1, 2, 0), _go.Transform.LocalPosition);
        Driver.Frame(Q);
        Assert.Equal(new Vector3(7, 8, 0), _go.Transform.LocalPosition);
        Assert.Equal(["done:Chip"], Calls());
    }

    [Fact]
    public void Updates_get_the_object_and_the_step_and_shakes_come_back_to_rest()
    {
        Run("""
            STEPS = {}
            TweenerManager.GetInstance():AddTweener(GO, { shake = { duaration = 0.5, strength = 10, vibrato = 20,
              OnUpdate = function(go, dt) STEPS[#STEPS + 1] = go.Name .. ':' .. dt end } })
            """);
        var start = _go.Transform.LocalPosition;
        Driver.Frames(3, Q);
        using var steps = Lua.GetTable("STEPS")!;
        // A duration of 0.5 s is two steps of 0.25, so the third frame must add no update. That
        // frame also leaves the object within a thousandth of where it started.
        Assert.Equal(["Chip:0.25", "Chip:0.25"], steps.ToList<string>());
        Assert.True(Vector3.Distance(start, _go.Transform.LocalPosition) < 1e-3f);
    }

    /// <summary>
    /// Each of the three failing calls must throw with a message that names the faulty key or
    /// value. No frame runs until they are over, so the single frame at the end takes the position
    /// tween to 10 × 0.25 = 2.5, and a count of 1 shows that the failed tables left no tween
    /// behind.
    /// </summary>
    [Fact]
    public void A_bad_value_is_a_script_error_and_the_kinds_started_before_it_keep_running()
    {
        var e = Assert.Throws<LuaScriptException>(() => Run("""
            local m = TweenerManager.GetInstance()
            m:AddTweener(GO, { position = { x = 10, time = 1, islocal = true } })
            m:AddTweener(GO, { scale = { scaleX = 2, time = 1, Method = 'Wobbly' } })
            """));
        Assert.Contains("unknown ease: 'Wobbly'", e.Message);
        var bad = Assert.Throws<LuaScriptException>(() => Run("TweenerManager.GetInstance():AddTweener(GO, { alpha = { alpha = 'half' } })"));
        Assert.Contains("\"alpha\" is not a number", bad.Message);
        var missing = Assert.Throws<LuaScriptException>(() => Run("TweenerManager.GetInstance():AddTweener(GO, { shake = { duaration = 1, strength = 2 } })"));
        Assert.Contains("needs \"vibrato\"", missing.Message);
        Driver.Frame(Q);
        Assert.Equal(2.5f, _go.Transform.LocalPosition.X, 3);
        Assert.Equal(1, Runner.ActiveCount);
    }

    /// <summary>
    /// Hash turns alternating keys and values into a table that MoveTo accepts directly. With three
    /// arguments "time" has no value, so the call returns nil and logs an error instead of
    /// throwing; the script therefore goes on to the move.
    /// </summary>
    [Fact]
    public void Hash_pairs_keys_with_values_and_refuses_an_odd_count()
    {
        Run("""
            H = TweenerManager.GetInstance():Hash("x", 5, "time", "0.5", "islocal", true)
            ODD = TweenerManager.GetInstance():Hash("x", 5, "time")
            TweenHelper.MoveTo(GO, H, nil, nil)
            """);
        Assert.Null(Lua["ODD"]);
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message == "Tween Error: Hash requires an even number of arguments!");
        Driver.Frames(2, Q);
        Assert.Equal(5, _go.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// The first frame takes x to 2.5 and alpha to 0.75. The pause then holds x, while the second
    /// frame still takes alpha to 0.5.
    /// </summary>
    [Fact]
    public void PauseTween_holds_the_transform_tweens_but_not_the_fade()
    {
        Run("""
            TweenerManager.GetInstance():AddTweener(GO, { position = { x = 10, time = 1, islocal = true }, alpha = { alpha = 0, time = 1 } })
            """);
        Driver.Frame(Q);
        Run("TweenHelper.PauseTween(GO)");
        Driver.Frame(Q);
        Assert.Equal(2.5f, _go.Transform.LocalPosition.X, 3);
        Assert.Equal(0.5f, _image.Color.A, 3);
    }

    /// <summary>
    /// Six frames carry the clock past the one-second end of the tween. Its target is gone by then,
    /// so it must end without a completion, without a script problem and without keeping the
    /// destroyed object as a key in the dictionary.
    /// </summary>
    [Fact]
    public void A_tween_of_a_destroyed_object_ends_and_leaves_no_entry_behind()
    {
        Run("TweenerManager.GetInstance():AddTweener(GO, { position = { x = 10, time = 1, OnComplete = rec('never') } })");
        Driver.Frame(Q);
        SceneObject.Destroy(_go);
        Driver.Frames(6, Q);
        Assert.Empty(Calls());
        Assert.Empty(Problems);
        Assert.Empty(Host.Tweens.MoveToTweenerDic);
    }

    /// <summary>
    /// The component is driven by hand here, without a tween. UpdateCallBack passes object and step
    /// on, CallBack runs the completion and logs a warning with the instance id, and after the next
    /// frame the component is no longer on the object.
    /// </summary>
    [Fact]
    public void The_callback_component_runs_its_completion_once_and_goes()
    {
        var cb = _go.AddComponent<TweenerCallBack>();
        var got = new List<string>();
        cb.Excute = go => got.Add(go.Name);
        cb.UpdateExcute = (go, dt) => got.Add($"{go.Name}:{dt}");
        cb.UpdateCallBack(_go, 0.5f);
        cb.CallBack(_go);
        Driver.Frame();
        Assert.Equal(["Chip:0.5", "Chip"], got);
        Assert.Contains(Warnings, w => w.Message == "CallBack " + cb.InstanceId);
        Assert.Null(_go.GetComponent<TweenerCallBack>());
    }

    /// <summary>
    /// The second object tells the two calls apart. GO stops after one frame at 2.5 and 0.75, while
    /// OTHER goes on through three frames to 7.5.
    /// </summary>
    [Fact]
    public void The_script_utilities_stop_one_objects_tweens_or_all_of_them()
    {
        var other = new SceneObject("Other");
        other.Transform.SetParent(_go.Transform.Parent, false);
        Lua.SetGlobal("OTHER", other);
        Run("""
            TweenerManager.GetInstance():AddTweener(GO, { position = { x = 10, time = 1, islocal = true, OnComplete = rec('never') }, alpha = { alpha = 0, time = 1 } })
            TweenerManager.GetInstance():AddTweener(OTHER, { position = { x = 10, time = 1, islocal = true } })
            """);
        Driver.Frame(Q);
        Run("GameTools.KillTween(GO)");
        Driver.Frames(2, Q);
        Assert.Equal(2.5f, _go.Transform.LocalPosition.X, 3);
        Assert.Equal(0.75f, _image.Color.A, 3);
        Assert.Equal(7.5f, other.Transform.LocalPosition.X, 3);
        Run("GameTools.KillAllTween()");
        // The count is read before another frame runs, so KillAllTween must take effect at once.
        Assert.Equal(0, Runner.ActiveCount);
        Driver.Frames(8, Q);
        Assert.Equal(0.0, Lua.DoString("return #CALLS")[0]); // killed tweens do not complete
    }
}
