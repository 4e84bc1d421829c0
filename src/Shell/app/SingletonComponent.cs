using Engine;

/// <summary>
/// Base of the singleton components. The shell host of the component's world keeps the live one: a newer
/// instance replaces an older one (the older component is destroyed), <see cref="Instance"/> moves to the
/// newer, and <see cref="BehaviourInit"/> runs.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    /// <summary>The live instance of the current shell host, or null.</summary>
    public static T? Instance => ShellHost.Current?.Singleton<T>();

    /// <summary>The host of this component's world; null when the world has none.</summary>
    protected ShellHost? Host { get; private set; }

    protected override void OnCreated()
    {
        Host = ShellHost.Of(SceneObject.World);
        if (Host == null) Log.Error($"{typeof(T).Name} on '{Name}' has no shell host in its world; create the ShellHost first");
        Host?.Claim((T)this);
        BehaviourInit();
    }

    protected override void OnDestroyed()
    {
        UnInit();
        Host?.Release((T)this);
    }

    public virtual void BehaviourInit() { }

    public virtual void UnInit() { }

    public virtual void Dispose() { }
}
