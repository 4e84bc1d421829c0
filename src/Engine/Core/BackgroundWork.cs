using System.Diagnostics;

namespace Engine;

/// <summary>
/// Local work the engine hands to worker threads (file reads, decoding). It is counted for the world that is current
/// where it starts, so that a run with a fixed frame length can let each frame end only once its world's work is done
/// (<see cref="FrameDriver.SettleBackgroundWork"/>): the frame in which content arrives then does not depend on the
/// machine's speed, nor on what other worlds of the process are doing. Network waits are not counted.
/// </summary>
public static class BackgroundWork
{
    // Work started where no world is current.
    private static readonly Counter NoWorld = new();

    /// <summary>Work items of the current world (or of no world) started and not yet ended.</summary>
    public static int Running => Volatile.Read(ref CurrentCounter().Count);

    /// <summary>Work items of <paramref name="world"/> started and not yet ended.</summary>
    public static int RunningIn(World world) => Volatile.Read(ref world.Background.Count);

    /// <summary>Runs <paramref name="work"/> on the thread pool, counted for the current world while it runs.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        var counter = CurrentCounter();
        Interlocked.Increment(ref counter.Count);
        var task = Task.Run(work);
        // Counted down only once the task has completed, so "idle" means every result is there to see.
        task.ContinueWith(static (_, c) => Interlocked.Decrement(ref ((Counter)c!).Count), counter, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>Waits until no counted work of the current world (or of no world) runs, or the limit passes; true when idle.</summary>
    public static bool WaitIdle(TimeSpan limit) => WaitIdle(CurrentCounter(), limit);

    /// <summary>Waits until no counted work of <paramref name="world"/> runs, or the limit passes; true when idle.</summary>
    public static bool WaitIdle(World world, TimeSpan limit) => WaitIdle(world.Background, limit);

    private static Counter CurrentCounter() => World.HasCurrent ? World.Current.Background : NoWorld;

    private static bool WaitIdle(Counter counter, TimeSpan limit)
    {
        if (Volatile.Read(ref counter.Count) == 0) return true;
        var sw = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (Volatile.Read(ref counter.Count) > 0)
        {
            if (sw.Elapsed >= limit) return false;
            if (spin.NextSpinWillYield) Thread.Sleep(1);
            else spin.SpinOnce();
        }

        return true;
    }

    /// <summary>The count of one world's running work.</summary>
    internal sealed class Counter
    {
        public int Count;
    }
}
