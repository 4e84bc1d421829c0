namespace Engine;

/// <summary>A scene load in progress; routines can wait on it.</summary>
public sealed class SceneLoad : IAsyncWait
{
    internal SceneLoad(string name) => Name = name;

    public string Name { get; }

    public bool IsDone { get; private set; }

    public bool Cancelled { get; private set; }

    public float Progress => IsDone ? 1f : 0.9f;

    internal void Complete() => IsDone = true;

    internal void Cancel()
    {
        Cancelled = true;
        IsDone = true;
    }
}
