/*
 * Checks X.Timer, which runs callbacks after a delay and then at an interval, either a set number
 * of times or without end. Tasks are added with AddTask, advanced once per frame or by a direct
 * Tick, and found again by id in mTasks or by tag in tagDic. A callback gets the delta of the pass
 * and the number of runs left after this one, or -1 for an endless task. Each test has its own
 * world and so its own timer, which is why ids start at 1 in each of them.
 */
using Engine;
using X;
using Timer = X.Timer;

namespace Shell.Tests.App;

public class TimerTests : AppTestBase
{
    private const float Fps60 = 1f / 60f;
    private readonly List<(double At, float Dt, int Count)> _calls = [];

    /// <summary>
    /// Looks the timer up on each use, so it is made on first access and follows the current world.
    /// </summary>
    private Timer T => Timer.Instance;

    /// <summary>
    /// A callback that notes the game time and both arguments of each run in _calls.
    /// </summary>
    private Timer.CallBack Record => (dt, count) => _calls.Add((Engine.Time.GameTime, dt, count));

    [Fact]
    public void A_task_runs_after_its_delay_then_every_interval_until_its_count_is_used()
    {
        var id = T.AddTask(0.5f, 1, 3, Record, "x");
        Assert.Equal(1, id);
        Assert.Equal([id], T.tagDic["x"]);
        // 200 frames are about 3.33 s, enough for the runs near 0.5, 1.5 and 2.5 s.
        Frames(200, Fps60);

        Assert.Equal([2, 1, 0], _calls.Select(c => c.Count));
        // Tasks are checked once per frame, so a run may come up to one frame late. The extra 1e-4
        // allows for float rounding.
        Assert.InRange(_calls[0].At, 0.5 - 1e-4, 0.5 + Fps60 + 1e-4);
        // The lateness of the previous run is carried over, so the distance between two runs can
        // be a frame shorter or longer than the interval.
        Assert.InRange(_calls[1].At - _calls[0].At, 1 - Fps60 - 1e-4, 1 + Fps60 + 1e-4);
        Assert.InRange(_calls[2].At - _calls[1].At, 1 - Fps60 - 1e-4, 1 + Fps60 + 1e-4);
        Assert.All(_calls, c => Assert.Equal(Fps60, c.Dt)); // the frame's delta, not the interval
        Assert.False(T.mTasks.ContainsKey(id));
        Assert.Empty(T.tagDic["x"]); // the tag's list stays, emptied
    }

    [Fact]
    public void A_pass_hands_its_callbacks_the_delta_it_was_given()
    {
        Frame();
        T.AddTask(0.25f, 1, 2, Record);
        // 0.5 s is past the delay of 0.25 s, and the next pass of 1 s covers a whole interval, so
        // each pass runs the task once.
        T.Tick(0.5f);
        T.Tick(1f);
        Assert.Equal([0.5f, 1f], _calls.Select(c => c.Dt));
    }

    [Fact]
    public void A_delay_of_zero_runs_in_the_first_pass()
    {
        T.AddTask(0f, 1, 1, Record);
        // AddTask never calls the callback itself, even with no delay.
        Assert.Empty(_calls);
        Frame();
        Assert.Equal([0], _calls.Select(c => c.Count));
        Assert.Empty(T.mTasks);
    }

    [Fact]
    public void A_long_frame_runs_a_task_once_and_the_leftover_brings_the_next_run_sooner()
    {
        var id = T.AddTask(0f, 1, -1, Record);
        // The first run is due at once and leaves 0.1 s on the task's clock.
        Frame(0.1f);
        Assert.Single(_calls);
        Frame(3.5f);
        Assert.Equal(2, _calls.Count);
        Assert.Equal(2.6f, T.mTasks[id].PassedTime, 3); // 0.1 + 3.5 - 1: no catch-up
        // 2.6 + 0.1 - 1 leaves 1.7. The next frame runs again and leaves 0.8, and the one after
        // reaches only 0.9, so it does not run.
        Frame(0.1f);
        Assert.Equal(3, _calls.Count); // 1.7 left over: due at once
        Frame(0.1f);
        Assert.Equal(4, _calls.Count);
        Frame(0.1f);
        Assert.Equal(4, _calls.Count);
    }

    [Fact]
    public void An_endless_task_gets_minus_one_every_time_and_only_a_delete_ends_it()
    {
        var id = T.AddTask(0f, 1, -1, Record, "loop");
        // The first run leaves its frame's 0.5 s on the clock, so frame 2 already completes an
        // interval of 1 s; from then on it takes two frames.
        Frames(10, 0.5f); // runs in frames 1, 2, 4, 6, 8, 10
        Assert.Equal(6, _calls.Count);
        Assert.All(_calls, c => Assert.Equal(-1, c.Count));
        Assert.True(T.mTasks.ContainsKey(id));
        T.DeleteTask(id);
        Frames(10, 0.5f);
        Assert.Equal(6, _calls.Count);
        Assert.Empty(T.tagDic["loop"]);
    }

    [Fact]
    public void A_callback_may_delete_its_own_task()
    {
        var runs = 0;
        var id = 0;
        // The lambda reads id when it runs, not when it is made. That works because the callback
        // cannot run before AddTask has returned and id is set. The cast is needed because a
        // callback of another delegate type is refused.
        id = T.AddTask(0f, 1, -1, (Timer.CallBack)((_, _) =>
        {
            runs++;
            T.DeleteTask(id);
        }));
        var limited = 0;
        var id2 = 0;
        // A limited task takes the other way out: it has runs left when it deletes itself, and the
        // timer has to cope with its being gone after the callback.
        id2 = T.AddTask(0f, 1, 3, (Timer.CallBack)((_, _) =>
        {
            limited++;
            T.DeleteTask(id2);
        }));
        Frames(5, 1f);
        Assert.Equal(1, runs);
        Assert.Equal(1, limited);
        Assert.Empty(T.mTasks);
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_task_deleted_by_an_earlier_callback_of_the_same_pass_does_not_run()
    {
        var later = 0;
        // Tasks run in the order they were added, so this one removes the other before its turn in
        // the same pass.
        T.AddTask(0f, 1, 1, (Timer.CallBack)((_, _) => T.DeleteTaskByTag("victims")));
        T.AddTask(0f, 1, 1, (Timer.CallBack)((_, _) => later++), "victims");
        Frames(3);
        Assert.Equal(0, later);
        Assert.Empty(T.mTasks);
    }

    [Fact]
    public void Tasks_added_by_a_callback_wait_for_the_next_pass()
    {
        var frames = new List<int>();
        // The outer task runs in frame 1 and adds the inner one, which has no delay but still runs
        // only in frame 2.
        T.AddTask(0f, 1, 1, (Timer.CallBack)((_, _) => T.AddTask(0f, 1, 1, (Timer.CallBack)((_, _) => frames.Add(Engine.Time.FrameCount)))));
        Frame();
        Assert.Empty(frames);
        Frame();
        Assert.Equal([2], frames);
    }

    [Fact]
    public void DeleteTaskByTag_removes_the_tag_and_its_tasks_and_QuickPlayTask_of_it_does_nothing()
    {
        T.AddTask(1f, 1, 3, Record, "g");
        T.AddTask(2f, 1, -1, Record, "g");
        var other = T.AddTask(0f, 1, 1, Record, "h");
        T.DeleteTaskByTag("g");
        // Here the tag itself goes, unlike with DeleteTask, which leaves an empty list behind.
        Assert.False(T.tagDic.ContainsKey("g"));
        Assert.Equal([other], T.mTasks.Keys);
        // Null and unknown tags are ignored by both methods, without an exception.
        T.QuickPlayTask("g");
        T.QuickPlayTask(null!);
        T.QuickPlayTask("unknown");
        T.DeleteTaskByTag("unknown");
        T.DeleteTaskByTag(null!);
        Assert.Empty(_calls);
        // The frames cover about 3.3 s, longer than the delays of 1 and 2 s, so the deleted tasks
        // would have shown up in _calls.
        Frames(200);
        Assert.Equal([0], _calls.Select(c => c.Count));
    }

    [Fact]
    public void QuickPlayTask_runs_each_task_of_the_tag_now_and_leaves_their_schedules_alone()
    {
        var order = new List<string>();
        var a = T.AddTask(5f, 1, 3, (Timer.CallBack)((_, c) => order.Add($"a{c}")), "q");
        var b = T.AddTask(5f, 1, 1, (Timer.CallBack)((_, c) => order.Add($"b{c}")), "q");
        var c = T.AddTask(5f, 1, -1, (Timer.CallBack)((_, n) => order.Add($"c{n}")), "q");
        // The tasks are 3 s into their delay of 5 s when they are played early.
        Frames(3, 1f);
        var before = T.mTasks[a].PassedTime;

        T.QuickPlayTask("q");
        // An early run uses up one of the counted runs: a goes from 3 to 2, and b from 1 to 0,
        // which removes it. The endless c stays at -1.
        Assert.Equal(["a2", "b0", "c-1"], order);
        Assert.False(T.mTasks.ContainsKey(b));
        // The task still counts as not yet run on schedule, so the rest of its delay applies.
        Assert.True(T.mTasks[a].IsFirstCall);
        Assert.Equal(before, T.mTasks[a].PassedTime);
        Assert.Equal([a, c], T.tagDic["q"]);

        order.Clear();
        Frames(2, 1f); // the delay of 5 s ends
        Assert.Equal(["a1", "c-1"], order);
        Frames(1, 1f);
        // At 6 s, one interval after the delay, a has its last run and is removed, while c goes
        // on.
        Assert.Equal(["a1", "c-1", "a0", "c-1"], order);
        Assert.False(T.mTasks.ContainsKey(a));
        Assert.True(T.mTasks.ContainsKey(c));
    }

    [Fact]
    public void Deleting_a_negative_id_warns_and_an_unknown_id_is_ignored()
    {
        T.AddTask(0f, 1, -1, Record);
        T.DeleteTask(-1);
        Assert.Equal(["要删除的Timer id不合法"], Warnings.Select(w => w.Message));
        T.DeleteTask(999);
        // Zero is not a negative id, so it is treated as unknown and gives no warning, though ids
        // start at 1.
        T.DeleteTask(0);
        Assert.Single(Warnings);
        Assert.Single(T.mTasks);
    }

    /// <summary>
    /// Such a count is replaced by a single run, so the callback gets 0 runs left and the task is
    /// removed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    [InlineData(int.MinValue)]
    public void A_count_of_zero_or_below_minus_one_warns_and_runs_once(int count)
    {
        var id = T.AddTask(0f, 1, count, Record);
        Assert.Single(Warnings);
        Frames(5, 1f);
        Assert.Equal([0], _calls.Select(c => c.Count));
        Assert.False(T.mTasks.ContainsKey(id));
    }

    [Fact]
    public void A_callback_must_be_a_timer_callback_or_a_script_function()
    {
        Assert.Throws<ArgumentNullException>(() => T.AddTask(0f, 1, 1, null!));
        Assert.Throws<ArgumentException>(() => T.AddTask(0f, 1, 1, "not a function"));
        // The parameters match those of CallBack, but a different delegate type is not accepted.
        Assert.Throws<ArgumentException>(() => T.AddTask(0f, 1, 1, (Action<float, int>)((_, _) => { })));
        Assert.Empty(T.mTasks);
        Assert.Equal(0, T.AUTO_ID); // a refused task takes no id

        using var lua = new Scripting.LuaState();
        lua.DoString("CALLS = {} function RECORD(dt, n) CALLS[#CALLS + 1] = n end");
        // Two handles to the same Lua function, one for each task. The timer disposes a handle
        // when its task is finished, so a shared one would be gone before the longer task's second
        // run.
        var once = lua.GetFunction("RECORD")!;
        var twice = lua.GetFunction("RECORD")!;
        T.AddTask(0f, 1, 1, once);
        T.AddTask(0f, 1, 2, twice);
        Assert.Throws<ArgumentException>(() => T.AddTask(0f, 1, 1, new object()));
        Frames(3, 1f);
        // Frame 1 runs both tasks and records 0 and 1; frame 2 runs the second one again and
        // records 0.
        Assert.Equal("0,1,0", lua.DoString("return table.concat(CALLS, ',')")[0]);
        // A single-run task lets go of its function after the run; a longer one only when it is used up.
        Assert.True(once.IsDisposed);
        Assert.True(twice.IsDisposed);
    }

    [Fact]
    public void Ids_count_up_from_one_and_are_never_reused()
    {
        var ids = Enumerable.Range(0, 3).Select(_ => T.AddTask(0f, 1, 1, Record)).ToList();
        Assert.Equal([1, 2, 3], ids);
        // All three tasks finish in this frame, yet their ids are not given out again. AUTO_ID
        // holds the last id used.
        Frame();
        Assert.Equal(4, T.AddTask(0f, 1, 1, Record));
        Assert.Equal(4, T.AUTO_ID);
    }

    [Fact]
    public void An_exception_in_a_callback_ends_the_pass_and_the_rest_run_next_frame()
    {
        var frames = new List<int>();
        // The exception is logged by the engine and cuts the pass short, so the task behind it
        // keeps its run for the next frame.
        var bad = T.AddTask(0f, 1, 1, (Timer.CallBack)((_, _) => throw new InvalidOperationException("timer boom")));
        T.AddTask(0f, 1, 1, (Timer.CallBack)((_, _) => frames.Add(Engine.Time.FrameCount)));
        Frame();
        Assert.Empty(frames);
        Assert.Contains(Logged, e => e.Kind == LogKind.Exception && e.Message.Contains("timer boom"));
        Frame();
        Assert.Equal([2], frames);
        Assert.False(T.mTasks.ContainsKey(bad)); // its last run was counted: it is gone
        Assert.Empty(T.mTasks);
    }

    /// <summary>
    /// Only -1 stands for endless; 0 and anything below -1 do not count as runnable.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(0, false)]
    [InlineData(-2, false)]
    public void IsExcutable_holds_for_positive_counts_and_minus_one(int count, bool expected) =>
        Assert.Equal(expected, Timer.IsExcutable(count));

    [Fact]
    public void The_instance_lives_on_its_own_surviving_object_and_is_made_again_when_destroyed()
    {
        var t = Timer.Instance;
        Assert.Same(t, Timer.Instance);
        Assert.Equal("Timer", t.SceneObject.Name);
        Assert.True(t.SceneObject.SurvivesSceneChange);
        Assert.Same(t.SceneObject, SceneObject.Find("Timer"));

        Driver.World.Scenes.Register("Next", _ => { });
        // LoadNow changes the scene without waiting for a frame, and the timer has to be the same
        // one afterwards.
        Driver.World.Scenes.LoadNow("Next");
        Assert.Same(t, Timer.Instance);

        // This destroys the component only. Its object lives on, and Instance puts a new timer on
        // it.
        SceneObject.Destroy(t);
        Frame();
        var again = Timer.Instance;
        Assert.NotSame(t, again);
        Assert.Same(t.SceneObject, again.SceneObject); // the "Timer" object is found and reused
    }

    [Fact]
    public void A_new_world_gets_its_own_timer()
    {
        var first = Timer.Instance;
        var id = first.AddTask(0f, 1, 1, Record);
        Assert.Equal(1, id);
        // The new driver's world becomes the current one, and Timer.Instance is looked up there.
        var second = new HeadlessDriver();
        using var secondHost = new ShellHost(second.World);
        try
        {
            var t2 = Timer.Instance;
            Assert.NotSame(first, t2);
            Assert.Same(second.World, t2.SceneObject.World);
            t2.AddTask(0f, 1, 1, Record);
            second.Frame();
            // Both timers hold a due task, but only the second world has run a frame, so there is
            // one call.
            Assert.Single(_calls);
        }
        finally
        {
            // The base class cleans up only the first driver's world, so the second is emptied
            // here. The first is then made current again for the rest of the teardown.
            foreach (var root in second.World.AllRoots().ToArray()) SceneObject.DestroyNow(root);
            World.Current = Driver.World;
        }
    }
}
