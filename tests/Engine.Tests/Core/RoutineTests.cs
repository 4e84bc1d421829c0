/*
 * Checks routines: enumerators that a component starts and that frames then advance step by step.
 * The constructor gives each test a _host on an active object; the tests start small iterators on
 * it, step frames by hand, and read IsDone, WasStopped and Error from the returned handle. The
 * first step runs inside StartRoutine, so step counts run one ahead of the frames. The tests cover
 * what a yielded value makes a routine wait for, what stops it, and what an exception does to it
 * and its neighbours.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class RoutineTests : CoreTestBase
{
    private readonly Host _host;

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own host with no routines on it
    /// yet.
    /// </summary>
    public RoutineTests() => _host = new SceneObject("Owner").AddComponent<Host>();

    /// <summary>
    /// A wait that the test ends by hand: a routine that yields it is held until IsDone is set.
    /// </summary>
    private sealed class Flag : IAsyncWait
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void First_step_runs_inside_StartRoutine_then_one_step_per_frame()
    {
        var steps = 0;
        var r = _host.StartRoutine(Body());
        Assert.Equal(1, steps);
        Assert.False(r.IsDone);
        Frame();
        Assert.Equal(2, steps);
        // This step runs to the end of the body, so the routine is done in the same frame as its
        // last step, not one later.
        Frame();
        Assert.Equal(3, steps);
        Assert.True(r.IsDone);
        Assert.False(r.WasStopped);
        Assert.Null(r.Error);
        return;

        IEnumerator Body()
        {
            steps++;
            yield return null;
            steps++;
            yield return null;
            steps++;
        }
    }

    /// <summary>
    /// The waits sit in functions so that each is created inside the routine, after the test has
    /// set the time scale. At half speed a 0.1 s frame adds 0.05 game seconds, so 0.5 takes 10
    /// frames; real seconds ignore the scale and take 5.
    /// </summary>
    public static TheoryData<string, Func<object?>, float, int> WaitCases => new()
    {
        // name, what is yielded, time scale, frame (of 0.1 s) in which the routine resumes (0: not within 30)
        { "one frame", () => null, 1f, 1 },
        { "game seconds", () => new WaitSeconds(0.5f), 1f, 5 },
        { "game seconds, half speed", () => new WaitSeconds(0.5f), 0.5f, 10 },
        { "game seconds, paused", () => new WaitSeconds(0.5f), 0f, 0 },
        { "zero seconds", () => new WaitSeconds(0f), 1f, 1 },
        { "real seconds, half speed", () => new WaitRealSeconds(0.5f), 0.5f, 5 },
        { "real seconds, paused", () => new WaitRealSeconds(0.5f), 0f, 5 },
        { "unknown value", () => 42, 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Each_wait_resumes_in_the_expected_frame(string name, Func<object?> wait, float timeScale, int expectedFrame)
    {
        // The name only labels the case in the test results; this assertion keeps the parameter in
        // use.
        Assert.NotNull(name);
        Time.TimeScale = timeScale;
        var resumedIn = 0;
        _host.StartRoutine(Body());
        for (var i = 1; i <= 30 && resumedIn == 0; i++)
        {
            Frame(0.1f);
            // The routine cannot know the frame number, so it leaves -1 as a signal and the loop
            // replaces it with the current frame, which also ends the loop.
            if (resumedIn == -1) resumedIn = i;
        }

        // A -1 still standing here means the routine resumed inside StartRoutine, before any
        // frame. It is read as 0, which fails the cases that expect frame 1.
        Assert.Equal(expectedFrame, resumedIn == -1 ? 0 : resumedIn);
        return;

        IEnumerator Body()
        {
            yield return wait();
            resumedIn = -1;
        }
    }

    [Fact]
    public void WaitEndOfFrame_resumes_after_the_after_frame_pass_of_the_same_frame()
    {
        _host.SceneObject.AddComponent<Probe>().Label = "P";
        _host.StartRoutine(Body());
        // Drops the events recorded during set-up, so that the next Take holds one frame only.
        Take();
        Frame();
        // Routines take their ordinary step between the OnFrame and OnAfterFrame passes, which is
        // why R.step stands between them and R.end after both.
        Assert.Equal(["P.OnStarted", "P.OnFrame", "R.step", "P.OnAfterFrame", "R.end"], Take());
        Frame();
        // The null yielded at the end of the frame waits for the ordinary step of the next one,
        // not for that frame's end.
        Assert.Equal(["P.OnFrame", "R.next", "P.OnAfterFrame"], Take());
        return;

        IEnumerator Body()
        {
            yield return null;
            Events.Add("R.step");
            yield return WaitEndOfFrame.Instance;
            Events.Add("R.end");
            yield return null;
            Events.Add("R.next");
        }
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_once_it_has_ended()
    {
        var log = new List<string>();
        var inner = _host.StartRoutine(Inner());
        var outer = _host.StartRoutine(Outer());
        Frames(2);
        // "inner 0" and "outer waits" come from the two StartRoutine calls, and each frame adds
        // one inner step. Inner has logged its last line but still has to leave its loop, so it
        // has not ended yet.
        Assert.Equal(["inner 0", "outer waits", "inner 1", "inner 2"], log);
        Frame();
        // In the third frame inner ends, and outer resumes in that same frame.
        Assert.Equal(["inner 0", "outer waits", "inner 1", "inner 2", "outer resumed"], log);
        Assert.True(inner.IsDone);
        Assert.True(outer.IsDone);

        // An ended routine does not hold up the one that yields it.
        var again = _host.StartRoutine(YieldDone());
        Assert.True(again.IsDone);
        return;

        IEnumerator Inner()
        {
            for (var i = 0; i < 3; i++)
            {
                log.Add($"inner {i}");
                yield return null;
            }
        }

        IEnumerator Outer()
        {
            log.Add("outer waits");
            yield return inner;
            log.Add("outer resumed");
        }

        IEnumerator YieldDone()
        {
            yield return inner;
        }
    }

    [Fact]
    public void Nested_enumerators_run_inside_the_routine_and_the_parent_goes_on_in_the_same_step()
    {
        var log = new List<string>();
        var r = _host.StartRoutine(Outer());
        Assert.Equal(["outer start", "child a"], log);
        Frame();
        // A nested enumerator takes its first step as soon as it is yielded, and its parent goes
        // on as soon as it ends. One frame therefore runs from "child b" through the grandchild to
        // "outer end".
        Assert.Equal(["outer start", "child a", "child b", "grandchild", "outer end"], log);
        Assert.True(r.IsDone);
        return;

        IEnumerator Outer()
        {
            log.Add("outer start");
            yield return Child();
            log.Add("outer end");
        }

        IEnumerator Child()
        {
            log.Add("child a");
            yield return null;
            log.Add("child b");
            yield return Grandchild();
        }

        IEnumerator Grandchild()
        {
            log.Add("grandchild");
            // Makes the method an iterator that yields nothing, so it is over in its first step.
            yield break;
        }
    }

    [Fact]
    public void Async_waits_and_conditions_hold_the_routine_until_they_are_met()
    {
        var flag = new Flag();
        var ready = false;
        var checks = 0;
        var stage = 0;
        _host.StartRoutine(Body());
        Assert.Equal(0, stage);
        Frames(3);
        Assert.Equal(0, stage);
        flag.IsDone = true;
        Frame();
        Assert.Equal(1, stage);
        // The condition was already checked once when it was yielded, in the frame that set stage
        // to 1, so the count starts from here and not from 0.
        var before = checks;
        Frames(3);
        Assert.Equal(1, stage);
        Assert.Equal(before + 3, checks); // checked once per frame
        ready = true;
        Frame();
        Assert.Equal(2, stage);

        // Already met: no wait at all.
        var r = _host.StartRoutine(Met());
        // Both waits are met when yielded, so the body runs to its end inside StartRoutine.
        Assert.True(r.IsDone);
        return;

        IEnumerator Body()
        {
            yield return flag;
            stage = 1;
            yield return new WaitUntil(() =>
            {
                checks++;
                return ready;
            });
            stage = 2;
        }

        IEnumerator Met()
        {
            yield return flag;
            yield return new WaitUntil(() => true);
        }
    }

    [Fact]
    public void Deactivating_the_object_or_a_parent_stops_its_routines_and_reactivation_does_not_resume()
    {
        var parent = new SceneObject("Parent");
        var child = SceneObject.Create<Transform>("Child", parent.Transform);
        var onChild = child.AddComponent<Host>();
        var onParent = parent.AddComponent<Host>();
        var childSteps = 0;
        var parentSteps = 0;
        var rc = onChild.StartRoutine(Count(() => childSteps++));
        var rp = onParent.StartRoutine(Count(() => parentSteps++));

        parent.SetActive(false);
        // No frame has run since SetActive, so the routines were stopped inside that call, the
        // child's through its parent.
        Assert.True(rc.IsDone && rc.WasStopped);
        Assert.True(rp.IsDone && rp.WasStopped);
        parent.SetActive(true);
        Frames(3);
        // The single step is the one taken inside StartRoutine; three frames after reactivation
        // add none.
        Assert.Equal(1, childSteps);
        Assert.Equal(1, parentSteps);
    }

    [Fact]
    public void Disabling_the_component_alone_does_not_stop_its_routine()
    {
        var steps = 0;
        var r = _host.StartRoutine(Count(() => steps++));
        _host.Enabled = false;
        Frames(3);
        // One step inside StartRoutine and one in each of three frames make 4.
        Assert.Equal(4, steps);
        Assert.False(r.IsDone);
    }

    [Fact]
    public void A_routine_may_deactivate_or_destroy_its_own_object_in_its_last_step()
    {
        var a = new SceneObject("A").AddComponent<Host>();
        var b = new SceneObject("B").AddComponent<Host>();
        var c = new SceneObject("C").AddComponent<Host>();
        // These routines lose their owner while their own step is still running. The first two
        // then simply end; the third goes on to yield another wait, which must not keep it alive.
        var ra = a.StartRoutine(Last(() => a.SceneObject.SetActive(false)));
        var rb = b.StartRoutine(Last(() => SceneObject.DestroyNow(b.SceneObject)));
        var rc = c.StartRoutine(Yielding(() => c.SceneObject.SetActive(false)));
        var after = 0;
        var rd = _host.StartRoutine(Count(() => after++));

        Frame();
        // The first frame runs the actions; this one would step anything wrongly left over.
        Frame();
        Assert.True(ra.IsDone);
        Assert.True(rb.IsDone);
        Assert.True(rc.IsDone);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.True(b.SceneObject.IsDestroyed);
        // One step at the start plus two frames make 3: owners vanishing in mid-pass must not cost
        // a routine started after them a step.
        Assert.Equal(3, after);
        Assert.False(rd.IsDone);
        Assert.Empty(Problems);
        return;

        static IEnumerator Last(Action act)
        {
            yield return null;
            act();
        }

        static IEnumerator Yielding(Action act)
        {
            yield return null;
            act();
            yield return new WaitSeconds(1);
            throw new InvalidOperationException("must not run");
        }
    }

    [Fact]
    public void Stop_runs_finally_blocks_and_StopAllRoutines_stops_only_the_component_s_own()
    {
        var other = _host.SceneObject.AddComponent<Probe>();
        var cleaned = new List<string>();
        var r1 = _host.StartRoutine(Guarded("r1"));
        var r2 = _host.StartRoutine(Guarded("r2"));
        var r3 = other.StartRoutine(Guarded("r3"));
        _host.StopRoutine(r1);
        // The finally block runs inside StopRoutine, without waiting for a frame.
        Assert.Equal(["r1"], cleaned);
        _host.StopAllRoutines();
        Assert.Equal(["r1", "r2"], cleaned);
        Assert.True(r2.IsDone && r2.WasStopped);
        Assert.False(r3.IsDone);
        // Stopping null must not throw.
        _host.StopRoutine(null);
        return;

        IEnumerator Guarded(string name)
        {
            try
            {
                while (true) yield return null;
            }
            finally
            {
                cleaned.Add(name);
            }
        }
    }

    [Fact]
    public void An_exception_ends_only_that_routine_and_is_logged()
    {
        var steps = 0;
        var bad = _host.StartRoutine(Throws());
        var badCondition = _host.StartRoutine(ThrowingCondition());
        var good = _host.StartRoutine(Count(() => steps++));
        Frames(3);
        Assert.True(bad.IsDone);
        Assert.IsType<InvalidOperationException>(bad.Error);
        Assert.True(badCondition.IsDone);
        Assert.IsType<FormatException>(badCondition.Error);
        // One step at the start and one in each of three frames: the two failures cost this
        // routine nothing.
        Assert.Equal(4, steps);
        Assert.Equal(2, Logged.Count(e => e.Kind == LogKind.Exception));
        return;

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("step two");
        }

        static IEnumerator ThrowingCondition()
        {
            var n = 0;
            // The first check, made when the wait is yielded, sees n as 1 and returns false; the
            // check in the next frame sees 2 and throws. The exception thus comes from the
            // condition, not from the routine's body, and must still end up in Error.
            yield return new WaitUntil(() => ++n > 1 ? throw new FormatException("cond") : false);
        }
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        _host.SceneObject.SetActive(false);
        var ran = false;
        // The caller gets a finished handle instead of null or an exception; the body is never
        // entered, and an error is logged.
        var r = _host.StartRoutine(Body());
        Assert.True(r.IsDone);
        Assert.False(ran);
        Assert.Contains(Logged, e => e.Kind == LogKind.Error);
        // A null body does throw. It is tried on a new, active object so that the inactive host
        // plays no part in the outcome.
        Assert.Throws<ArgumentNullException>(() => new SceneObject("X").AddComponent<Host>().StartRoutine(null!));
        return;

        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
    }

    /// <summary>
    /// Never ends by itself and calls step once per advance, so a counter raised in step equals the
    /// number of steps taken.
    /// </summary>
    private static IEnumerator Count(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }
}
