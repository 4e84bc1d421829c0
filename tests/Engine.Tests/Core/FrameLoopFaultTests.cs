/*
 * Checks that a fault or endless repetition in one part of a frame does not stop the rest. Each
 * test plants a failing wait or handler, or work that posts itself again, runs frames, and looks
 * at what still happened or what was logged.
 */
using System.Collections;

namespace Engine.Tests.Core;

/// <summary>A fault in one piece of a frame stays in that piece: the frame and the frames after it go on.</summary>
public class FrameLoopFaultTests : CoreTestBase
{
    private sealed class BrokenWait : IAsyncWait
    {
        /// <summary>
        /// Switchable, so that a test can let the routine start normally and break the wait
        /// afterwards.
        /// </summary>
        public bool Throws = true;
        public bool IsDone => Throws ? throw new InvalidOperationException("broken wait") : false;
    }

    [Fact]
    public void A_wait_whose_IsDone_throws_ends_its_routine_and_the_frame_goes_on()
    {
        var host = new SceneObject("Owner").AddComponent<Host>();
        var probe = new SceneObject("P").AddComponent<Probe>();
        var wait = new BrokenWait { Throws = false };
        var r = host.StartRoutine(Body());
        // The body has already run to its yield inside StartRoutine, so the exception arises when
        // a frame polls the wait.
        wait.Throws = true;
        Frame();
        Frame();
        Assert.True(r.IsDone);
        Assert.IsType<InvalidOperationException>(r.Error);
        // The after-update pass of both frames still ran.
        Assert.Equal(2, Events.Count(e => e == "P.OnAfterFrame"));
        Assert.NotNull(probe);
        return;

        IEnumerator Body()
        {
            yield return wait;
        }
    }

    [Fact]
    public async Task Work_that_posts_itself_again_runs_once_per_frame()
    {
        var runs = 0;
        void Again()
        {
            runs++;
            // Work posted while posted work runs must wait for the next frame; a loop that ran
            // until the queue was empty would never end.
            World.Post(Again);
        }

        World.Post(Again);
        var frame = Task.Run(() => Frame());
        // If the frame hangs, the five-second delay wins the race and the assertion fails instead
        // of blocking the test run.
        Assert.Same(frame, await Task.WhenAny(frame, Task.Delay(TimeSpan.FromSeconds(5))));
        Assert.Equal(1, runs);
        Frame();
        Assert.Equal(2, runs);
    }

    [Fact]
    public void A_failing_scene_loaded_handler_does_not_leave_the_load_unfinished()
    {
        World.Scenes.Register("Next", _ => new SceneObject("InNext"));
        World.Scenes.Loaded += _ => throw new InvalidOperationException("handler");
        var load = World.Scenes.Load("Next");
        Frame();
        Assert.True(load.IsDone);
        Assert.Equal("Next", World.Scenes.Active.Name);
        Assert.Contains(Logged, e => e.Kind == LogKind.Exception && e.Message.Contains("handler"));
    }

    [Fact]
    public void A_failing_draw_list_handler_is_logged_not_thrown()
    {
        Driver.Drawn += _ => throw new InvalidOperationException("drawn");
        Frame();
        Assert.Contains(Logged, e => e.Kind == LogKind.Exception && e.Message.Contains("drawn"));
    }
}
