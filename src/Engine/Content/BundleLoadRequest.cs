namespace Engine.Content;

/// <summary>
/// A bundle being read and opened on a worker. It is polled: <see cref="IsDone"/> turns true once the
/// work has ended, successfully or not; routines may yield it.
/// </summary>
public sealed class BundleLoadRequest : IAsyncWait
{
    private Task<ContentBundle>? _task;
    private bool _done;
    private ContentBundle? _bundle;
    private string? _error;

    internal BundleLoadRequest(string name, Task<ContentBundle> task)
    {
        Name = name;
        _task = task;
    }

    /// <summary>A request whose work is handed over with <see cref="Start"/> (the work may fill in <see cref="Path"/>).</summary>
    internal BundleLoadRequest(string name) => Name = name;

    internal void Start(Task<ContentBundle> task) => _task = task;

    private BundleLoadRequest(string name, string error)
    {
        Name = name;
        _error = error;
        _done = true;
    }

    /// <summary>A request that has already failed (for example a name that was refused).</summary>
    public static BundleLoadRequest Failed(string name, string error) => new(name, error);

    public string Name { get; }

    /// <summary>The file that was read, once known.</summary>
    public string? Path { get; internal set; }

    public bool IsDone
    {
        get
        {
            if (_done) return true;
            if (_task is not { IsCompleted: true } t) return false;
            if (t.IsCompletedSuccessfully) _bundle = t.Result;
            else _error = t.Exception?.GetBaseException().Message ?? "cancelled";
            _done = true;
            return true;
        }
    }

    /// <summary>The opened bundle; null while loading or when the read failed.</summary>
    public ContentBundle? Bundle => IsDone ? _bundle : null;

    /// <summary>Why the read failed, or null.</summary>
    public string? Error => IsDone ? _error : null;

    /// <summary>0 while reading, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;
}
