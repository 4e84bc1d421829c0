using System.Collections;

namespace Engine;

/// <summary>
/// Base of everything attached to a scene object. Life cycle, in order: <see cref="OnCreated"/> (once, when
/// its object is first active), <see cref="OnEnabled"/>, <see cref="OnStarted"/> (before the first per-frame
/// call), <see cref="OnFrame"/> every frame, <see cref="OnAfterFrame"/> after the frame's update pass,
/// <see cref="OnDisabled"/>, <see cref="OnDestroyed"/>. Destruction is deferred to the end of the frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal SceneObject? OwnerObject;
    internal bool Created;
    internal bool Started;
    internal bool IsLive; // enabled and its object active in hierarchy: between OnEnabled and OnDisabled
    internal bool PendingStart;
    internal bool Destroyed;
    internal bool DestroyQueued;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => OwnerObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public Transform Transform => SceneObject.Transform;

    public string Name => OwnerObject?.Name ?? "";

    /// <summary>True once the component (or its object) has been destroyed; a destroyed component reads as absent.</summary>
    public bool IsDestroyed => Destroyed;

    /// <summary>Switches the per-frame calls of this component. A disabled component keeps its routines.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OwnerObject?.World.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsLive;

    protected internal virtual void OnCreated() { }

    protected internal virtual void OnEnabled() { }

    protected internal virtual void OnStarted() { }

    /// <summary>Per-frame call. Only components that override it are put in the frame list.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Call after every component's <see cref="OnFrame"/>. Only overriders are listed.</summary>
    protected internal virtual void OnAfterFrame() { }

    protected internal virtual void OnDisabled() { }

    protected internal virtual void OnDestroyed() { }

    /// <summary>Called on the new copy after <see cref="SceneObject.Instantiate"/> copied its fields.</summary>
    protected internal virtual void OnCopied(Component original) { }

    /// <summary>Starts a stepwise routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => SceneObject.World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => OwnerObject?.World.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => OwnerObject?.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
