/*
 * Keeps the list of colliders that Collider's enable and disable hooks maintain, finds the nearest
 * one a ray meets, and turns pointer samples into calls on handlers. BeforeUpdate drives the
 * pointer part: a press casts a ray from the main camera and remembers the collider it hit, and
 * later drags and the release go to that collider wherever the pointer has moved. One press is
 * held at a time.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Physics;

/// <summary>
/// The colliders of one world: plain ray casts against boxes and spheres, and the pointer's presses on
/// colliders as seen through the main camera (<see cref="IColliderPointerHandler"/>). Made on first use.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    private readonly List<Collider> _colliders = [];
    private readonly List<IColliderPointerHandler> _handlers = [];
    /// <summary>
    /// The pressed collider and its pointer id are set and cleared together; null goes with -1.
    /// </summary>
    private Collider? _pressed;
    private int _pressedPointer = -1;
    /// <summary>
    /// Latest sample of the held pointer, used for drags in frames without movement and for the
    /// release when another press cuts in.
    /// </summary>
    private PointerSample _last;

    private PhysicsWorld(World world) => World = world;

    public World World { get; }

    /// <summary>Enabled colliders.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>
    /// Searches the world's systems and registers a new instance if none is found, so later calls
    /// for that world find the same one.
    /// </summary>
    public static PhysicsWorld For(World world)
    {
        var systems = world.Systems;
        for (var i = 0; i < systems.Count; i++)
            if (systems[i] is PhysicsWorld p)
                return p;
        var created = new PhysicsWorld(world);
        world.AddSystem(created);
        return created;
    }

    internal void Add(Collider c)
    {
        // Remove takes out a single entry, so a collider must not be listed twice.
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Remove(Collider c) => _colliders.Remove(c);

    /// <summary>
    /// The nearest collider on the layers of <paramref name="layerMask"/> that the ray meets within
    /// <paramref name="maxDistance"/>. The direction need not be of unit length.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~(1 << RenderLayers.IgnoreRaycast))
    {
        hit = default;
        if (ray.Direction.LengthSquared() < 1e-12f) return false;
        // Intersect expects a unit direction, which also makes its distances world units:
        // direction (0, 0, 5) with maxDistance 10 reaches 10 units, not 50.
        var unit = new Ray(ray.Origin, Vector3.Normalize(ray.Direction));
        var best = float.PositiveInfinity;
        Collider? found = null;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsActiveAndEnabled || (layerMask & (1 << (c.SceneObject.Layer & 31))) == 0) continue;
            // On equal distances the collider added earlier wins. A box the ray starts inside
            // reports a miss and hides nothing behind it.
            if (!c.Intersect(unit, out var d) || d > maxDistance || d >= best) continue;
            best = d;
            found = c;
        }

        if (found == null) return false;
        hit = new RaycastHit(found, unit.GetPoint(best), best);
        return true;
    }

    /// <summary>The first live camera of this world tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in UiSystem.For(World).Cameras)
                if (c.IsActiveAndEnabled && c.SceneObject.Tag == "MainCamera")
                    return c;
            return null;
        }
    }

    // ---- pointer presses on colliders ----------------------------------------------------------

    public void BeforeUpdate()
    {
        var pointers = World.Input.Pointers;
        // Limits drags to one per frame: an Up sends its own drag first, so handlers see the final
        // position before the release, and the drag at the end is then skipped.
        var handledDrag = false;
        for (var i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (p.PointerId > 1) continue; // the mouse and the first touch
            switch (p.Phase)
            {
                case PointerPhase.Down:
                    // A new press ends the held one first, so its handlers get their up call
                    // before any new down call.
                    if (_pressed != null) Release(_last);
                    Press(p);
                    break;
                case PointerPhase.Move:
                    // Moves are only remembered, so several in one frame become a single drag with
                    // the newest sample.
                    if (p.PointerId == _pressedPointer) _last = p;
                    break;
                case PointerPhase.Up:
                    if (p.PointerId == _pressedPointer)
                    {
                        if (!handledDrag) Drag(p);
                        handledDrag = true;
                        Release(p);
                    }

                    break;
            }
        }

        if (_pressed != null && !handledDrag) Drag(_last);
    }

    private void Press(PointerSample p)
    {
        if (_colliders.Count == 0 || MainCamera is not { } cam) return;
        // Colliders beyond the camera's far plane distance cannot be pressed.
        if (!Raycast(cam.ScreenPointToRay(p.Position), out var hit, cam.FarClip)) return;
        _pressed = hit.Collider;
        _pressedPointer = p.PointerId;
        _last = p;
        Call(_pressed, p, static (h, s) => h.OnColliderPointerDown(s));
    }

    private void Drag(PointerSample p)
    {
        if (_pressed == null) return;
        // A collider that went inactive ends the press here, and later samples of that pointer no
        // longer match it.
        if (!_pressed.IsActiveAndEnabled)
        {
            _pressed = null;
            _pressedPointer = -1;
            return;
        }

        Call(_pressed, p, static (h, s) => h.OnColliderPointerDrag(s));
    }

    private void Release(PointerSample p)
    {
        var c = _pressed;
        // The press is forgotten even when the collider was destroyed and no handler can be told.
        _pressed = null;
        _pressedPointer = -1;
        if (c is { IsDestroyed: false }) Call(c, p, static (h, s) => h.OnColliderPointerUp(s));
    }

    private void Call(Collider c, PointerSample p, Action<IColliderPointerHandler, PointerSample> call)
    {
        _handlers.Clear();
        c.SceneObject.GetComponents(_handlers);
        for (var i = 0; i < _handlers.Count; i++)
        {
            // Checked just before each call, so a handler disabled by an earlier one is skipped.
            if (_handlers[i] is Component { IsActiveAndEnabled: false }) continue;
            try
            {
                call(_handlers[i], p);
            }
            catch (Exception e)
            {
                // An exception is logged per handler, so the remaining handlers still get the
                // call.
                Log.Exception($"{_handlers[i].GetType().Name} on '{c.Name}' failed to handle a pointer on its collider", e);
            }
        }

        // The list is reused between calls; emptying it keeps it from holding on to components.
        _handlers.Clear();
    }
}
