/*
 * Checks how a driver frame treats work started with BackgroundWork.Run: it waits for the work
 * when SettleBackgroundWork is set and returns without waiting otherwise. A gate holds the work
 * back, so each test controls when it may finish.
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
        // Opens the gate about 50 ms later from another thread, because this thread is blocked
        // inside Frame until the work ends.
        ThreadPool.QueueUserWorkItem(_ =>
        {
            Thread.Sleep(50);
            gate.Set();
        });

        d.Frame();

        Assert.True(task.IsCompleted);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(0, BackgroundWork.Running);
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

        // Work that throws must leave the count as well, or this wait would run out and return
        // false.
        Assert.True(BackgroundWork.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.True(slow.IsFaulted);
    }
}
