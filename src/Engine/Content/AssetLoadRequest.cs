namespace Engine.Content;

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
