using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The one thread that opens windows in this test process: the window system takes the thread of the first
/// window for its own, so every in-process window test runs its body here, in the test's own flow of execution
/// (its current world and application facts), not in that of the test that happened to start the thread.
/// </summary>
internal static class WindowThread
{
    private static readonly BlockingCollection<Action> Work = new();

    static WindowThread()
    {
        using (ExecutionContext.SuppressFlow())
        {
            var thread = new Thread(() =>
            {
                foreach (var work in Work.GetConsumingEnumerable()) work();
            }) { IsBackground = true, Name = "window tests" };
            thread.Start();
        }
    }

    /// <summary>Runs <paramref name="body"/> on the window thread and waits; its exception is rethrown here.</summary>
    public static void Run(Action body)
    {
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        var flow = ExecutionContext.Capture()!;
        Work.Add(() =>
        {
            try
            {
                ExecutionContext.Run(flow, _ => body(), null);
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }
}
