using System.Diagnostics;

namespace Engine;

/// <summary>
/// Local work the engine hands to worker threads (file reads, decoding). It is counted, so that a run with a
/// fixed frame length can let each frame end only once that work is done (<see cref="FrameDriver.SettleBackgroundWork"/>):
/// the frame in which content arrives then does not depend on the machine's speed. Network waits are not counted.
/// </summary>
public static class BackgroundWork
{
    private static int _running;

    /// <summary>Work items started and not yet ended.</summary>
    public static int Running => Volatile.Read(ref _running);

    /// <summary>Runs <paramref name="work"/> on the thread pool, counted while it runs.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        Interlocked.Increment(ref _running);
        var task = Task.Run(work);
        // Counted down only once the task has completed, so "idle" means every result is there to see.
        task.ContinueWith(static _ => Interlocked.Decrement(ref _running), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>Waits until no counted work runs, or the limit passes; true when idle.</summary>
    public static bool WaitIdle(TimeSpan limit)
    {
        if (Running == 0) return true;
        var sw = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (Running > 0)
        {
            if (sw.Elapsed >= limit) return false;
            if (spin.NextSpinWillYield) Thread.Sleep(1);
            else spin.SpinOnce();
        }

        return true;
    }
}
