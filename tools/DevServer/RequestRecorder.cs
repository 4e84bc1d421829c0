namespace DevServer;

/// <summary>The latest requests for the server list, the backend and the script API (at most <see cref="Capacity"/>), oldest first.</summary>
public sealed class RequestRecorder
{
    public const int Capacity = 1000;

    private readonly object _gate = new();
    private readonly Queue<RequestRecord> _records = new();

    public void Add(RequestRecord record)
    {
        lock (_gate)
        {
            if (_records.Count == Capacity) _records.Dequeue();
            _records.Enqueue(record);
        }
    }

    public IReadOnlyList<RequestRecord> All
    {
        get
        {
            lock (_gate) return [.. _records];
        }
    }

    /// <summary>The requests to exactly <paramref name="path"/>, oldest first.</summary>
    public IReadOnlyList<RequestRecord> To(string path) => [.. All.Where(r => r.Path == path)];

    public void Clear()
    {
        lock (_gate) _records.Clear();
    }
}
