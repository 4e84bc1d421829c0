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

/// <summary>
/// An asset being decoded on a worker. Polled on the main thread: when the decode has ended, the first
/// look at <see cref="IsDone"/> runs the kind's main-thread step and makes <see cref="Asset"/> available.
/// </summary>
public sealed class AssetLoadRequest : IAsyncWait
{
    private readonly Task<object?>? _task;
    private readonly Func<Task<object?>, object?>? _complete;
    private bool _done;
    private object? _asset;

    internal AssetLoadRequest(string name, Task<object?> task, Func<Task<object?>, object?> complete)
    {
        Name = name;
        _task = task;
        _complete = complete;
    }

    private AssetLoadRequest(string name, object? asset, string? error)
    {
        Name = name;
        _asset = asset;
        Error = error;
        _done = true;
    }

    internal static AssetLoadRequest Completed(string name, object? asset) => new(name, asset, null);

    public static AssetLoadRequest Failed(string name, string error) => new(name, null, error);

    public string Name { get; }

    public string? Error { get; private set; }

    public bool IsDone
    {
        get
        {
            if (_done) return true;
            if (_task is not { IsCompleted: true } t) return false;
            // The finishing step may build scene objects: only on the main thread.
            if (World.HasCurrent && !World.Current.IsMainThread) return false;
            _asset = _complete!(t);
            if (t.IsFaulted) Error = t.Exception?.GetBaseException().Message;
            else if (_asset == null) Error ??= "asset could not be decoded";
            _done = true;
            return true;
        }
    }

    /// <summary>The decoded asset once done; null before or when it could not be decoded.</summary>
    public object? Asset => IsDone ? _asset : null;

    public float Progress => IsDone ? 1f : 0f;
}
