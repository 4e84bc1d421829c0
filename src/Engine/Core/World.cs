using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Everything that lives in one running engine: scenes and objects, the component lists, routines,
/// time, input and the frame systems. One world is current at a time (<see cref="Current"/>).
/// </summary>
public sealed class World
{
    // Per flow of execution (a thread and the work it starts), so worlds on different threads stay apart.
    private static readonly AsyncLocal<World?> CurrentWorld = new();
    private readonly PassList<Component> _frameList = new();
    private readonly PassList<Component> _afterFrameList = new();
    private readonly List<Component> _pendingStart = [];
    private readonly List<object> _destroyQueue = [];
    private readonly List<IFrameSystem> _systems = [];
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private static readonly ConcurrentDictionary<Type, (bool Frame, bool After)> Overrides = new();

    public World(IClock? clock = null)
    {
        Clock = clock ?? new SystemClock();
        ActiveScene = new Scene("Main");
        PersistentScene = new Scene("Persistent", persistent: true);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneDirector(this);
        MainThread = Environment.CurrentManagedThreadId;
        CurrentWorld.Value = this;
    }

    /// <summary>
    /// The world engine calls go to: the last world created (or stepped, or set) in this flow of execution, that is
    /// on this thread or in the work it started. Worlds made on other threads do not change it.
    /// </summary>
    public static World Current
    {
        get => CurrentWorld.Value ?? throw new InvalidOperationException("no engine world has been created");
        set => CurrentWorld.Value = value;
    }

    public static bool HasCurrent => CurrentWorld.Value != null;

    /// <summary>The count of this world's running background work (<see cref="BackgroundWork"/>).</summary>
    internal BackgroundWork.Counter Background { get; } = new();

    public IClock Clock { get; }

    public FrameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public RoutineScheduler Routines { get; }

    public SceneDirector Scenes { get; }

    public Scene ActiveScene { get; internal set; }

    /// <summary>Template objects made from content, kept out of the running scene.</summary>
    public Content.ContentTemplates Templates => _templates ??= new Content.ContentTemplates(this);

    private Content.ContentTemplates? _templates;
    /// <summary>
    /// Keyed by the type argument, not the runtime type: a service set as an interface is found
    /// only by asking for that same interface.
    /// </summary>
    private readonly Dictionary<Type, object> _services = [];

    /// <summary>The service of type <typeparamref name="T"/> that a layer above the engine keeps with this world, or null.</summary>
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Keeps <paramref name="service"/> with this world under its type (null removes it).</summary>
    public void SetService<T>(T? service) where T : class
    {
        if (service == null) _services.Remove(typeof(T));
        else _services[typeof(T)] = service;
    }

    /// <summary>Holder of the objects that survive scene changes.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Goes up whenever any transform of this world moves; lets queries skip looking for moved objects.</summary>
    internal uint TransformChanges;

    /// <summary>Managed id of the thread that runs frames.</summary>
    public int MainThread { get; internal set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThread;

    /// <summary>Components currently receiving per-frame calls.</summary>
    public int FrameListCount => _frameList.Count;

    public IReadOnlyList<IFrameSystem> Systems => _systems;

    public void AddSystem(IFrameSystem system)
    {
        // Adding a system twice has no effect. The order of adding is the order in which
        // ForEachSystem calls them.
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Queues work for the main thread; it runs at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    // ---- objects -------------------------------------------------------------------------------

    internal void AddRoot(SceneObject o)
    {
        o.Scene = ActiveScene;
        ActiveScene.Roots.Add(o);
    }

    internal List<SceneObject>? RootListOf(SceneObject o) => o.Scene?.Roots;

    /// <summary>
    /// Must run after the transform has its new parent, since that parent is read here; wasRoot
    /// carries the state before the move. A root that stays a root needs no change.
    /// </summary>
    internal void OnParentChanged(SceneObject o, bool wasRoot)
    {
        var nowRoot = o.Transform.Parent == null;
        if (wasRoot && !nowRoot)
        {
            // The old root list has to be left before SetSceneOfTree overwrites o.Scene, or the
            // removal would look in the new scene.
            o.Scene?.Roots.Remove(o);
            SetSceneOfTree(o, o.Transform.Parent!.SceneObject.Scene);
        }
        else if (!wasRoot && nowRoot)
        {
            // The object keeps the scene it had under its parent, so a child pulled out of a
            // persistent tree becomes a persistent root.
            var scene = o.Scene ?? ActiveScene;
            scene.Roots.Add(o);
            // A new root survives exactly when it stays in the persistent holder.
            o.SetSurvivalFlag(scene.IsPersistent);
        }
        else if (!nowRoot)
        {
            SetSceneOfTree(o, o.Transform.Parent!.SceneObject.Scene);
        }
    }

    private static void SetSceneOfTree(SceneObject o, Scene? scene)
    {
        o.Scene = scene;
        foreach (var c in o.Transform.Children)
            if (c.OwnerObject != null) SetSceneOfTree(c.OwnerObject, scene);
    }

    internal void OnSurviveChanged(SceneObject root)
    {
        // Survival is decided at the root; a child stays in the scene of its tree.
        if (root.Transform.Parent != null) return;
        root.Scene?.Roots.Remove(root);
        var target = root.SurvivesSceneChange ? PersistentScene : ActiveScene;
        target.Roots.Add(root);
        SetSceneOfTree(root, target);
    }

    /// <summary>
    /// Persistent roots come first, so they win in searches by name or tag. The root lists are read
    /// lazily, so they must not change during the enumeration.
    /// </summary>
    public IEnumerable<SceneObject> AllRoots() => PersistentScene.Roots.Concat(ActiveScene.Roots);

    /// <summary>The object of a name, or of a path from a root ("Root/Child"); inactive ones only when asked.</summary>
    public SceneObject? Find(string nameOrPath, bool includeInactive = false)
    {
        if (nameOrPath.Contains('/'))
        {
            // "/UI/Panel/Title" gives root name "UI" and rest "Panel/Title". When a root of that
            // name lacks the path, or the hit is inactive and not wanted, the search goes on to
            // the next root of the same name.
            var path = nameOrPath.TrimStart('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            var rest = slash < 0 ? "" : path[(slash + 1)..];
            foreach (var r in AllRoots())
            {
                if (r.IsDestroyed || r.Name != rootName) continue;
                var t = r.Transform.Find(rest);
                if (t != null && (includeInactive || t.SceneObject.ActiveInHierarchy)) return t.SceneObject;
            }

            return null;
        }

        foreach (var r in AllRoots())
        {
            // A root has no parent, so ActiveSelf alone tells whether it is active; an inactive
            // one is skipped with its whole tree.
            if (r.IsDestroyed || (!includeInactive && !r.ActiveSelf)) continue;
            if (r.Name == nameOrPath) return r;
            var t = r.Transform.FindDeep(nameOrPath, includeInactive);
            if (t != null) return t.SceneObject;
        }

        return null;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var r in AllRoots())
        {
            var hit = FindTag(r, tag);
            if (hit != null) return hit;
        }

        return null;

        static SceneObject? FindTag(SceneObject o, string tag)
        {
            // An inactive object ends the search of its branch, as nothing below it can be active.
            if (o.IsDestroyed || !o.ActiveInHierarchy) return null;
            if (o.Tag == tag) return o;
            foreach (var c in o.Transform.Children)
                if (c.OwnerObject != null && FindTag(c.OwnerObject, tag) is { } hit)
                    return hit;
            return null;
        }
    }

    // ---- life cycle ----------------------------------------------------------------------------

    /// <summary>While above zero, new components wait for <see cref="ResumeLifecycle"/> (used while copying trees).</summary>
    internal int LifecycleSuspended;

    internal void Attach(Component c)
    {
        // Nothing is remembered while suspended: the component goes live only through a later
        // refresh.
        if (LifecycleSuspended > 0) return;
        RefreshLive(c);
    }

    /// <summary>
    /// Takes the component out silently, without OnDisabled or OnDestroyed. A pending start left
    /// behind is skipped by RunStarts because IsLive is false.
    /// </summary>
    internal void Detach(Component c)
    {
        Unlist(c);
        c.IsLive = false;
    }

    internal void RefreshActiveTree(SceneObject o)
    {
        if (LifecycleSuspended > 0) return;
        var parent = o.Transform.Parent;
        var parentActive = parent == null || parent.SceneObject.ActiveInHierarchy;
        ApplyActive(o, parentActive);
    }

    private void ApplyActive(SceneObject o, bool parentActive)
    {
        if (o.IsDestroyed) return;
        var active = parentActive && o.ActiveSelf;
        var was = o.ActiveInHierarchy;
        // Set before the components are refreshed, because RefreshLive reads it. With an inactive
        // parent the result is false even when ActiveSelf is true.
        o.ActiveInHierarchy = active;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Routines stop when the object goes inactive; disabling just the component goes
            // through RefreshLive, which leaves them running.
            if (was && !active) Routines.StopAll(c);
            RefreshLive(c);
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].OwnerObject is { } child)
                ApplyActive(child, active);
    }

    internal void RefreshLive(Component c)
    {
        var o = c.OwnerObject;
        if (o == null || c.Destroyed || LifecycleSuspended > 0) return;
        // Creation needs an active object but not an enabled component. Created is set before the
        // call, so a refresh from inside OnCreated does not repeat it.
        if (o.ActiveInHierarchy && !c.Created)
        {
            c.Created = true;
            Guard(c, static x => x.OnCreated(), "OnCreated");
            // OnCreated may have destroyed or detached the component.
            if (c.Destroyed || c.OwnerObject == null) return;
        }

        var live = o.ActiveInHierarchy && c.Enabled && !c.DestroyQueued;
        if (live == c.IsLive) return;
        // Set before the callbacks, so a nested refresh compares with the new state. Example: a
        // disabled component on an active object gets OnCreated and stops at the check above;
        // enabling it later lists it, queues its start and calls OnEnabled.
        c.IsLive = live;
        if (live)
        {
            List(c);
            if (!c.Started && !c.PendingStart)
            {
                c.PendingStart = true;
                _pendingStart.Add(c);
            }

            Guard(c, static x => x.OnEnabled(), "OnEnabled");
        }
        else
        {
            Unlist(c);
            Guard(c, static x => x.OnDisabled(), "OnDisabled");
        }
    }

    private void List(Component c)
    {
        var (frame, after) = Overrides.GetOrAdd(c.GetType(), DetectOverrides);
        if (frame) _frameList.Add(c);
        if (after) _afterFrameList.Add(c);
    }

    private void Unlist(Component c)
    {
        _frameList.Remove(c);
        _afterFrameList.Remove(c);
    }

    private static (bool, bool) DetectOverrides(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        // Reflection finds the most derived parameterless method, so an override inherited from a
        // class between Component and the type counts too.
        var f = t.GetMethod(nameof(Component.OnFrame), flags, Type.EmptyTypes);
        var a = t.GetMethod(nameof(Component.OnAfterFrame), flags, Type.EmptyTypes);
        return (f != null && f.DeclaringType != typeof(Component), a != null && a.DeclaringType != typeof(Component));
    }

    private static void Guard(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Exception($"{c.GetType().Name}.{what} on '{c.Name}'", e);
        }
    }

    internal void QueueDestroy(object target)
    {
        switch (target)
        {
            case SceneObject o:
                if (o.IsDestroyed) return;
                break;
            case Component c:
                if (c.DestroyQueued || c.Destroyed) return;
                // Marks the component as queued once; until the queue runs it still gets frame
                // calls, unless a refresh sees the mark and disables it. Objects carry no such
                // mark, and a second entry ends at the IsDestroyed check.
                c.DestroyQueued = true;
                break;
        }

        _destroyQueue.Add(target);
    }

    internal void DestroyObjectNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Children first, last to first, so the parent still sees a consistent tree.
        var children = o.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (children[i].OwnerObject is { } child)
                DestroyObjectNow(child);
        var comps = o.ComponentList;
        for (var i = comps.Count - 1; i >= 0; i--) DestroyComponentCore(comps[i]);
        // Set after the component callbacks, which therefore still see the object as not
        // destroyed.
        o.IsDestroyed = true;
        o.ActiveInHierarchy = false;
        if (o.Transform.Parent is { } p) p.DetachChildForDestroy(o.Transform);
        else o.Scene?.Roots.Remove(o);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.Destroyed || c.OwnerObject == null) return;
        var owner = c.OwnerObject;
        DestroyComponentCore(c);
        // The entry is removed from the owner here, whereas DestroyObjectNow leaves its component
        // list as it is.
        owner.RemoveComponentEntry(c);
    }

    private void DestroyComponentCore(Component c)
    {
        if (c.Destroyed) return;
        Routines.StopAll(c);
        if (c.IsLive)
        {
            c.IsLive = false;
            Unlist(c);
            Guard(c, static x => x.OnDisabled(), "OnDisabled");
        }

        // A component whose object was never active has not had OnCreated, so it gets no
        // OnDestroyed either.
        if (c.Created) Guard(c, static x => x.OnDestroyed(), "OnDestroyed");
        c.Destroyed = true;
        // Destroyed is still false during the callbacks, so a refresh made there could have listed
        // the component again.
        Unlist(c);
    }

    // ---- frame phases --------------------------------------------------------------------------

    internal void RunMainThreadQueue()
    {
        // Only what was queued before this frame: work that posts itself again waits for the next one.
        for (var n = _mainThreadQueue.Count; n > 0 && _mainThreadQueue.TryDequeue(out var a); n--)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Exception("posted main-thread work failed", e);
            }
        }
    }

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts may enable more components: those start in the next frame.
        var n = _pendingStart.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _pendingStart[i];
            // Cleared before the checks: a component disabled before its start is dropped here and
            // can be queued again when it is next enabled.
            c.PendingStart = false;
            if (c.Started || !c.IsLive || c.Destroyed) continue;
            c.Started = true;
            Guard(c, static x => x.OnStarted(), "OnStarted");
        }

        // Removes just the entries handled. With three pending and a fourth added by one of their
        // starts, the fourth moves to the front for the next call.
        _pendingStart.RemoveRange(0, n);
    }

    internal void RunFramePass() => RunPass(_frameList, after: false);

    internal void RunAfterFramePass() => RunPass(_afterFrameList, after: true);

    /// <summary>Calls the components listed when the pass begins; those added meanwhile wait for the next frame.</summary>
    private static void RunPass(PassList<Component> list, bool after)
    {
        foreach (var c in list.Walk())
        {
            // Components are listed on enabling, before OnStarted, so unstarted ones are passed
            // over; IsLive catches those disabled by an earlier call in the same pass.
            if (!c.Started || !c.IsLive) continue;
            try
            {
                if (after) c.OnAfterFrame();
                else c.OnFrame();
            }
            catch (Exception e)
            {
                Log.Exception($"{c.GetType().Name}.{(after ? nameof(Component.OnAfterFrame) : nameof(Component.OnFrame))} on '{c.Name}'", e);
            }
        }
    }

    internal void RunDestroyQueue()
    {
        // Destruction may queue more destruction: go on until the queue is empty.
        while (_destroyQueue.Count > 0)
        {
            // Callbacks may queue more targets, so a copy is walked and the list cleared first. A
            // component already destroyed with its object is skipped by DestroyComponentNow.
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch)
            {
                if (t is SceneObject o) DestroyObjectNow(o);
                else if (t is Component c) DestroyComponentNow(c);
            }
        }
    }

    internal void ForEachSystem(Action<IFrameSystem> phase)
    {
        // Count is read on each turn, so a system added during the phase also gets that phase.
        for (var i = 0; i < _systems.Count; i++)
        {
            try
            {
                phase(_systems[i]);
            }
            catch (Exception e)
            {
                Log.Exception($"frame system {_systems[i].GetType().Name} failed", e);
            }
        }
    }
}
