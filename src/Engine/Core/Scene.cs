namespace Engine;

/// <summary>A named set of root objects. Loading another scene destroys this one's objects except survivors.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = [];

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>The holder of objects that survive scene changes.</summary>
    public bool IsPersistent { get; }

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    public override string ToString() => Name;
}
