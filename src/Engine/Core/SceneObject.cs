namespace Engine;

/// <summary>
/// A named object in the scene hierarchy. It always has a <see cref="Transform"/> and any number of
/// other components. Destroying it is deferred to the end of the frame and takes its children along.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _survivesSceneChange;

    /// <summary>Creates an active object at the root of the active scene of the current world.</summary>
    public SceneObject(string name = "SceneObject") : this(name, World.Current, null) { }

    /// <summary>Creates an active object at the root of the active scene of <paramref name="world"/>.</summary>
    public SceneObject(string name, World world) : this(name, world ?? throw new ArgumentNullException(nameof(world)), null) { }

    /// <summary>Creates an object whose transform is of type <typeparamref name="TTransform"/> (a layout rectangle, for one).</summary>
    public static SceneObject Create<TTransform>(string name, Transform? parent = null) where TTransform : Transform, new()
    {
        var o = new SceneObject(name, World.Current, new TTransform());
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    internal SceneObject(string name, World world, Transform? transform)
    {
        Name = name;
        World = world;
        Transform = transform ?? new Transform();
        Transform.OwnerObject = this;
        _components.Add(Transform);
        world.AddRoot(this);
        world.Attach(Transform);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Render layer (0..31), used by cameras' culling masks.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; private set; }

    public World World { get; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>The scene this object belongs to (the persistent holder for objects that survive changes).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; internal set; } = true;

    /// <summary>An object marked so is kept, with its whole tree, when another scene is loaded.</summary>
    public bool SurvivesSceneChange
    {
        get => Transform.Root.SceneObject._survivesSceneChange;
        set
        {
            var root = Transform.Root.SceneObject;
            if (root._survivesSceneChange == value) return;
            root._survivesSceneChange = value;
            World.OnSurviveChanged(root);
        }
    }

    internal void SetSurvivalFlag(bool survives) => _survivesSceneChange = survives;

    /// <summary>True when the object was marked static (no longer moved by scene content). Recorded only.</summary>
    public bool IsStatic { get; set; }

    internal List<SceneObject>? RootList => Transform.Parent == null ? World.RootListOf(this) : null;

    internal IReadOnlyList<Component> ComponentList => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        World.RefreshActiveTree(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        ThrowIfDestroyed();
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
            return (T)(Component)ReplaceTransform(new T() as Transform ?? throw new InvalidOperationException());
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component of a runtime type (it needs a public parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        ThrowIfDestroyed();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        if (c is Transform t) return ReplaceTransform(t);
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.OwnerObject = this;
        _components.Add(c);
        World.Attach(c);
    }

    private Transform ReplaceTransform(Transform t)
    {
        if (Transform.GetType() == t.GetType()) return Transform;
        var old = Transform;
        t.OwnerObject = this;
        t.AdoptChildrenOf(old);
        _components[0] = t;
        Transform = t;
        old.OwnerObject = null;
        old.Destroyed = true;
        World.Detach(old);
        World.Attach(t);
        return t;
    }

    /// <summary>The first component of type T (or implementing T), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) into.Add(t);
    }

    /// <summary>First T on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var o = child.OwnerObject;
            if (o == null || o.IsDestroyed) continue;
            var found = o.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds every T on this object and below it to <paramref name="into"/>, which is not cleared.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class => CollectInChildren(into, includeInactive);

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.Children)
            if (child.OwnerObject is { IsDestroyed: false } o) o.CollectInChildren(into, includeInactive);
    }

    /// <summary>First T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }

        return null;
    }

    /// <summary>Removes a component at the end of the frame. The transform cannot be removed.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.Destroyed || component.OwnerObject == null) return;
        if (component is Transform) throw new InvalidOperationException("a transform cannot be removed; destroy its object");
        component.OwnerObject.World.QueueDestroy(component);
    }

    /// <summary>Destroys the object with its children and components at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.World.QueueDestroy(obj);
    }

    /// <summary>Removes a component at once instead of at the end of the frame. The transform cannot be removed.</summary>
    public static void DestroyNow(Component? component)
    {
        if (component == null || component.Destroyed || component.OwnerObject == null) return;
        if (component is Transform) throw new InvalidOperationException("a transform cannot be removed; destroy its object");
        component.OwnerObject.World.DestroyComponentNow(component);
    }

    /// <summary>Destroys at once instead of at the end of the frame.</summary>
    public static void DestroyNow(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.World.DestroyObjectNow(obj);
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    /// <summary>A deep copy of <paramref name="original"/> and its subtree, placed under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool keepWorld = false) =>
        ObjectCopier.Copy(original, parent, keepWorld);

    /// <summary>Finds an active object by name in the world; a path with '/' is followed from a root.</summary>
    public static SceneObject? Find(string nameOrPath, bool includeInactive = false) =>
        World.Current.Find(nameOrPath, includeInactive);

    public static SceneObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"scene object '{Name}' was destroyed");
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
