/*
 * Checks how a CustomCoroutine wraps a routine: it runs on an engine routine, keeps an exception
 * in its own Error instead of letting the engine log it, and can wait for other wrappers, plain
 * routines and engine waits. The routines under test are started on one RoutineHost component, and
 * the tests then step frames and compare the logged steps with the expected ones. The first step
 * runs inside the start call, so step n of a simple routine comes in frame n - 1. The frame counts
 * below rest on that.
 */
using System.Collections;
using Engine;

namespace Shell.Tests.App;

public class CustomCoroutineTests : AppTestBase
{
    private readonly RoutineHost _host;

    public CustomCoroutineTests() => _host = new SceneObject("Host").AddComponent<RoutineHost>();

    /// <summary>
    /// Logs a step before it may throw, so the failing step still appears in the log. Steps count
    /// from 1, so the default throwAt of 0 never matches. After the last step one more move is
    /// needed to leave the loop: Steps(2) ends on its third move.
    /// </summary>
    private static IEnumerator Steps(int count, List<string>? log = null, string name = "r", int throwAt = 0)
    {
        for (var i = 1; i <= count; i++)
        {
            log?.Add($"{name}{i}");
            if (i == throwAt) throw new InvalidOperationException($"{name} failed at {i}");
            yield return null;
        }
    }

    [Fact]
    public void An_exception_in_the_third_step_is_kept_in_Error_and_the_engine_logs_nothing()
    {
        var log = new List<string>();
        var cc = GameTools.StartCustomCoroutine(_host, Steps(5, log, throwAt: 3));
        Assert.NotNull(cc.InternalCoroutine);
        Assert.Same(cc.InternalCoroutine, cc.Wait());
        Assert.Equal(["r1"], log); // the first step ran inside the call
        // Frames 1 and 2 run r2 and the failing r3; the other three show that nothing runs after
        // the failure.
        Frames(5);
        Assert.Equal(["r1", "r2", "r3"], log);
        Assert.True(cc.InternalCoroutine!.IsDone);
        Assert.Null(cc.InternalCoroutine.Error);
        Assert.IsType<InvalidOperationException>(cc.Error);
        Assert.Equal("r failed at 3", cc.Error!.Message);
        Assert.Empty(Logged);
    }

    [Fact]
    public void A_routine_that_ends_normally_leaves_Error_empty()
    {
        var cc = GameTools.StartCustomCoroutine(_host, Steps(2));
        // Step 1 runs in the start call, step 2 in frame 1 and the end in frame 2, so three frames
        // are enough.
        Frames(3);
        Assert.True(cc.InternalCoroutine!.IsDone);
        Assert.Null(cc.Error);
        Assert.Throws<ArgumentNullException>(() => GameTools.StartCustomCoroutine(null!, Steps(1)));
        Assert.Throws<ArgumentNullException>(() => new CustomCoroutine(null!));
    }

    [Fact]
    public void Yielding_a_wrapper_that_failed_in_its_first_step_ends_at_once_with_its_error()
    {
        var after = false;
        var outer = GameTools.StartCustomCoroutine(_host, Outer());
        // No frame has run yet: the outer body, the inner start and the inner failure all happen
        // inside the one start call. The inner error ends the outer routine too, so the line after
        // its yield is never reached.
        Assert.True(outer.InternalCoroutine!.IsDone);
        Assert.Equal("inner failed at 1", outer.Error?.Message);
        Assert.False(after);
        Assert.Empty(Logged);
        return;

        IEnumerator Outer()
        {
            yield return GameTools.StartCustomCoroutine(_host, Steps(3, name: "inner", throwAt: 1));
            after = true;
        }
    }

    [Fact]
    public void Yielding_a_running_wrapper_waits_until_it_has_ended()
    {
        var log = new List<string>();
        CustomCoroutine? inner = null;
        var outer = GameTools.StartCustomCoroutine(_host, Outer());
        Frames(3); // the inner routine's last step (its end) comes in frame 3
        Assert.Equal(["outer start", "inner1", "inner2", "inner3"], log);
        Assert.False(outer.InternalCoroutine!.IsDone);
        // The outer routine notices the inner end one frame later, in frame 4.
        Frame();
        Assert.Equal(["outer start", "inner1", "inner2", "inner3", "outer end"], log);
        Assert.True(inner!.InternalCoroutine!.IsDone);
        Assert.True(outer.InternalCoroutine!.IsDone);
        Assert.Null(outer.Error);
        return;

        IEnumerator Outer()
        {
            log.Add("outer start");
            inner = GameTools.StartCustomCoroutine(_host, Steps(3, log, "inner"));
            yield return inner;
            log.Add("outer end");
        }
    }

    [Fact]
    public void A_wrapper_that_nobody_started_runs_inside_the_one_that_yields_it()
    {
        var log = new List<string>();
        var outer = GameTools.StartCustomCoroutine(_host, Outer());
        Frames(3);
        Assert.Equal(["inner1", "inner2", "after"], log);
        Assert.Null(outer.Error);
        return;

        IEnumerator Outer()
        {
            // This wrapper has no engine routine of its own, so its steps are driven by the outer
            // one and inner1 is logged within the outer start call.
            yield return new CustomCoroutine(Steps(2, log, "inner"));
            log.Add("after");
        }
    }

    [Fact]
    public void An_exception_in_a_nested_plain_routine_is_kept_too()
    {
        var after = false;
        var cc = GameTools.StartCustomCoroutine(_host, Outer());
        // The first nested step runs in the start call and the second throws in frame 1. The outer
        // routine takes over the error and does not resume.
        Frames(4);
        Assert.True(cc.InternalCoroutine!.IsDone);
        Assert.Equal("nested failed at 2", cc.Error?.Message);
        Assert.False(after);
        Assert.Empty(Logged);
        return;

        IEnumerator Outer()
        {
            yield return Steps(3, name: "nested", throwAt: 2);
            after = true;
        }
    }

    [Fact]
    public void Waits_inside_the_wrapper_are_passed_to_the_engine()
    {
        var op = new X.AsyncOperation();
        var stage = 0;
        var cc = GameTools.StartCustomCoroutine(_host, Body());
        Frames(3, 0.25f);
        Assert.Equal(0, stage); // 0.75 s of the 1 s wait
        // The fourth frame brings the total to 4 × 0.25 = 1 s, which ends the wait. 0.25 has an
        // exact float value, so no rounding can shift this by a frame.
        Frame(0.25f);
        Assert.Equal(1, stage);
        // Time alone must not end the second wait; stage stays 1 until IsDone is set.
        Frames(3);
        Assert.Equal(1, stage);
        op.IsDone = true;
        Frame();
        Assert.Equal(2, stage);
        Assert.True(cc.InternalCoroutine!.IsDone);
        return;

        IEnumerator Body()
        {
            yield return new WaitSeconds(1f);
            stage = 1;
            yield return op;
            stage = 2;
        }
    }

    [Fact]
    public void Destroying_the_owner_stops_the_wrapper()
    {
        var log = new List<string>();
        var cc = GameTools.StartCustomCoroutine(_host, Steps(10, log));
        // Destroy takes effect only at the end of the frame, so r2 still runs in frame 1 and r3
        // does not. A stop is not a failure: Error stays null while WasStopped is true.
        SceneObject.Destroy(_host.SceneObject);
        Frames(3);
        Assert.Equal(["r1", "r2"], log);
        Assert.True(cc.InternalCoroutine!.IsDone);
        Assert.True(cc.InternalCoroutine.WasStopped);
        Assert.Null(cc.Error);
    }

    [Fact]
    public void A_wrapper_that_cannot_start_reports_an_error()
    {
        // An inactive object cannot run routines. The body is never entered, and the refusal shows
        // up as a finished routine with an error in the wrapper rather than as an exception from
        // the call.
        _host.SceneObject.SetActive(false);
        var log = new List<string>();
        var cc = GameTools.StartCustomCoroutine(_host, Steps(2, log));
        Assert.Empty(log);
        Assert.True(cc.InternalCoroutine!.IsDone);
        Assert.IsType<InvalidOperationException>(cc.Error);
    }

    [Fact]
    public void Stopping_the_wrapper_lets_its_nested_routines_clean_up()
    {
        var cleaned = new List<string>();
        var cc = GameTools.StartCustomCoroutine(_host, Outer());
        Frame();
        _host.StopAllRoutines();
        // Stopping disposes the iterators from the inside out, so the nested finally block runs
        // before the outer one.
        Assert.Equal(["nested", "outer"], cleaned);
        Assert.Null(cc.Error);
        return;

        IEnumerator Outer()
        {
            try
            {
                yield return Nested();
            }
            finally
            {
                cleaned.Add("outer");
            }
        }

        IEnumerator Nested()
        {
            try
            {
                while (true) yield return null;
            }
            finally
            {
                cleaned.Add("nested");
            }
        }
    }

    [Fact]
    public void An_async_operation_is_a_step_that_waits_until_done()
    {
        var op = new X.AsyncOperation();
        // The operation is itself an enumerator: MoveNext returns true for as long as it is not
        // done, and Current is null, so each move counts as a plain one-frame step.
        Assert.True(op.MoveNext());
        Assert.Null(op.Current);
        op.Update();
        op.IsDone = true;
        op.Asset = "result";
        Assert.False(op.MoveNext());
        // Reset clears IsDone but keeps Asset, so the same operation can be waited for again
        // below.
        op.Reset();
        Assert.False(op.IsDone);
        Assert.Equal("result", op.Asset);

        var done = false;
        _host.StartRoutine(Wait());
        Frames(2);
        Assert.False(done);
        op.IsDone = true;
        Frame();
        Assert.True(done);
        return;

        IEnumerator Wait()
        {
            yield return op;
            done = true;
        }
    }

    private sealed class Extra : Component;

    [Fact]
    public void AddMissingComponent_adds_only_when_missing()
    {
        var o = new SceneObject("O");
        var first = GameTools.AddMissingComponent<Extra>(o);
        // The second call finds the component added by the first and returns that one.
        Assert.Same(first, GameTools.AddMissingComponent<Extra>(o));
        Assert.Single(o.GetComponents<Extra>());
        Assert.Throws<ArgumentNullException>(() => GameTools.AddMissingComponent<Extra>(null!));
    }
}
