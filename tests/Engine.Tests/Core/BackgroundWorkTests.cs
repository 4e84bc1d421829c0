/*
 * Checks when a HeadlessDriver's Frame waits for jobs started through BackgroundWork.Run. A job
 * counts for the world that is current when it starts, so the order in which drivers and worlds
 * are made decides which frame has to wait for it. The tests hold their jobs on a gate, and the
 * state of the task right after Frame shows whether the frame waited.
 */
using Engine;

namespace Engine.Tests.Core;

public class BackgroundWorkTests
{
    [Fact]
    public void A_settling_driver_ends_the_frame_only_after_counted_work()
    {
        var d = new HeadlessDriver { SettleBackgroundWork = true };
        using var gate = new ManualResetEventSlim();
        var task = BackgroundWork.Run(() =>
        {
            gate.Wait(TimeSpan.FromSeconds(5));
            return 42;
        });
        // Frame blocks this thread, so the gate has to be opened from another one, about 50 ms
        // later.
        ThreadPool.QueueUserWorkItem(_ =>
        {
            Thread.Sleep(50);
            gate.Set();
        });

        d.Frame();

        Assert.True(task.IsCompleted);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(0, BackgroundWork.RunningIn(d.World));
    }

    [Fact]
    public void A_settling_driver_does_not_wait_for_the_work_of_another_world()
    {
        var settling = new HeadlessDriver { SettleBackgroundWork = true, SettleLimit = TimeSpan.FromSeconds(30) };
        // Made after the driver, this world is the current one when Run is called, so the job
        // counts here and not for the settling world.
        var other = new World(new ManualClock());
        using var gate = new ManualResetEventSlim();
        var task = BackgroundWork.Run(() => gate.Wait(TimeSpan.FromSeconds(30)));
        try
        {
            Assert.Equal((1, 0), (BackgroundWork.RunningIn(other), BackgroundWork.RunningIn(settling.World)));

            var watch = System.Diagnostics.Stopwatch.StartNew();
            settling.Frame();

            // 20 seconds lies below both the 30 second settle limit and the job's own 30 second
            // wait, so a frame that waited for the job would go past it.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the frame waited for the other world's work");
            Assert.False(task.IsCompleted);
        }
        finally
        {
            gate.Set();
        }

        // WaitIdle takes no world, so the one that owns the job is made current first.
        World.Current = other;
        Assert.True(BackgroundWork.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.Equal(0, BackgroundWork.RunningIn(other));
    }

    [Fact]
    public void Without_settling_frames_do_not_wait_and_failed_work_is_no_longer_counted()
    {
        var d = new HeadlessDriver();
        using var gate = new ManualResetEventSlim();
        var slow = BackgroundWork.Run<int>(() =>
        {
            gate.Wait(TimeSpan.FromSeconds(5));
            throw new InvalidOperationException("bad file");
        });

        d.Frame();
        Assert.False(slow.IsCompleted);
        gate.Set();

        // The job ends by throwing, and the count must still drop or this wait would time out and
        // give false.
        Assert.True(BackgroundWork.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.True(slow.IsFaulted);
    }
}
