using Engine;

/// <summary>
/// Base of the singleton components. A newer instance replaces an older one: the older component is
/// destroyed, <see cref="Instance"/> moves to the newer, and <see cref="BehaviourInit"/> runs.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    public static T? Instance;

    protected override void OnCreated()
    {
        var earlier = Instance;
        if (earlier != null && !ReferenceEquals(earlier, this) && !earlier.IsDestroyed) SceneObject.Destroy(earlier);
        Instance = (T)this;
        BehaviourInit();
    }

    protected override void OnDestroyed()
    {
        UnInit();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public virtual void BehaviourInit() { }

    public virtual void UnInit() { }

    public virtual void Dispose() { }
}
