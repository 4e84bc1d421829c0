using System.Collections.Concurrent;

namespace DevServer.Tables;

/// <summary>
/// The threads the table actors run on, apart from the thread pool, so that hundreds of busy tables never keep
/// the network (connections' reads and writes, which use the pool) waiting. Work is taken in arrival order.
/// </summary>
public sealed class TableScheduler : TaskScheduler, IDisposable
{
    private readonly BlockingCollection<Task> _queue = new();
    private readonly Thread[] _threads;

    [ThreadStatic]
    private static TableScheduler? _current;

    public TableScheduler(int threads)
    {
        _threads = new Thread[Math.Max(1, threads)];
        for (var i = 0; i < _threads.Length; i++)
        {
            // Below the network's threads: a busy room of tables yields the processor to a player's request.
            _threads[i] = new Thread(Run) { IsBackground = true, Name = "table " + i, Priority = ThreadPriority.BelowNormal };
            _threads[i].Start();
        }
    }

    public override int MaximumConcurrencyLevel => _threads.Length;

    private void Run()
    {
        _current = this;
        foreach (var task in _queue.GetConsumingEnumerable()) TryExecuteTask(task);
    }

    protected override void QueueTask(Task task)
    {
        try
        {
            _queue.Add(task);
        }
        catch (InvalidOperationException)
        {
            // Stopped: whatever is still queued runs on the pool.
            ThreadPool.UnsafeQueueUserWorkItem(_ => TryExecuteTask(task), null);
        }
    }

    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) =>
        _current == this && TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => _queue.ToArray();

    public void Dispose() => _queue.CompleteAdding();
}
