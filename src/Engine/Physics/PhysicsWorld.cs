using System.Numerics;
using Engine.UI;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// The physics of one world: rigid bodies and colliders in a physics engine, stepped at a fixed rate from the
/// world's frame time with the objects placed between steps; ray casts by layer mask; the layer collision matrix;
/// and the pointer's presses on colliders as seen through the main camera (<see cref="IColliderPointerHandler"/>).
/// Made on first use; the engine's own world is made with the first body or collider.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << RenderLayers.IgnoreRaycast);

    // A ray that starts inside a shape meets it at once; such hits do not count.
    private const float InsideDistance = 1e-6f;

    private JWorld? _jitter;
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly Dictionary<RigidBodyShape, Collider> _owners = new(ReferenceEqualityComparer.Instance);
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<RigidBodyShape> _shapeBuffer = [];
    private readonly List<Collider> _gather = [];
    private readonly uint[] _collides = new uint[32];
    private float _accumulator;
    private float _fixedTimeStep = 0.02f;
    private float _maximumDeltaTime = 1f / 3f;
    private Vector3 _gravity = new(0, -9.81f, 0);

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

    private PhysicsWorld(World world)
    {
        World = world;
        Array.Fill(_collides, uint.MaxValue);
    }

    public World World { get; }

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

    // ---- settings ------------------------------------------------------------------------------

    /// <summary>Seconds of game time one physics step covers (default 1/50 s); 0.001..1.</summary>
    public float FixedTimeStep
    {
        get => _fixedTimeStep;
        set
        {
            if (!float.IsFinite(value) || value < 0.001f || value > 1f)
            {
                Log.Warning($"physics: a fixed time step of {value} s is outside 0.001..1; it stays {_fixedTimeStep}");
                return;
            }

            _fixedTimeStep = value;
            foreach (var b in _bodies) ApplyDamping(b);
        }
    }

    /// <summary>Most game time one frame simulates, so a long frame costs a bounded number of steps (default 1/3 s).</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                Log.Warning($"physics: a maximum frame time of {value} s is not above 0; it stays {_maximumDeltaTime}");
                return;
            }

            _maximumDeltaTime = value;
        }
    }

    /// <summary>Acceleration of every body with gravity on (default 9.81 down).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!PhysicsBody.IsFinite(value))
            {
                Log.Warning($"physics: gravity {value} is not a number; it stays {_gravity}");
                return;
            }

            _gravity = value;
            if (_jitter == null) return;
            _jitter.Gravity = PhysicsBody.ToJ(value);
            WakeAll();
        }
    }

    /// <summary>Solver passes per step (default 6) and relaxation passes (default 4); more makes stacks stiffer at a cost.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _solverIterations;
        set
        {
            if (value.Solver < 1 || value.Relaxation < 0)
            {
                Log.Warning($"physics: solver iterations {value} need at least one solver pass; they stay {_solverIterations}");
                return;
            }

            _solverIterations = value;
            if (_jitter != null) _jitter.SolverIterations = value;
        }
    }

    /// <summary>Parts each step is solved in (default 2, so stacks of thin chips come to rest and sleep); more is steadier and costs more.</summary>
    public int SubstepCount
    {
        get => _substeps;
        set
        {
            if (value < 1)
            {
                Log.Warning($"physics: a substep count of {value} is below 1; it stays {_substeps}");
                return;
            }

            _substeps = value;
            if (_jitter != null) _jitter.SubstepCount = value;
        }
    }

    private (int, int) _solverIterations = (6, 4);
    private int _substeps = 2;

    /// <summary>The material of colliders that have none.</summary>
    public PhysicsMaterial DefaultMaterial { get; } = new("Default");

    /// <summary>Whether bodies at rest fall asleep (default true); off keeps every body in every step.</summary>
    public bool AllowSleeping
    {
        get => _allowSleeping;
        set
        {
            _allowSleeping = value;
            if (_jitter != null) _jitter.AllowDeactivation = value;
        }
    }

    private bool _allowSleeping = true;

    /// <summary>When false the frame does not step the physics; <see cref="Simulate"/> does it by hand.</summary>
    public bool AutoSimulate { get; set; } = true;

    /// <summary>Fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Where the objects stand between the last step (0) and the next (1).</summary>
    public float InterpolationFactor => Math.Clamp(_accumulator / _fixedTimeStep, 0f, 1f);

    /// <summary>Enabled colliders.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Bodies in the physics engine: one per rigid body and one per collider without one.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Bodies the physics engine holds, its own fixed body aside (equals <see cref="BodyCount"/> unless something leaked).</summary>
    internal int EngineBodyCount => _jitter == null ? 0 : _jitter.RigidBodies.Count - 1;

    /// <summary>
    /// Tells whether bodies on layers <paramref name="a"/> and <paramref name="b"/> collide (they all do at first).
    /// Ray casts do not look at this; they take a layer mask.
    /// </summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) throw new ArgumentOutOfRangeException(a is < 0 or > 31 ? nameof(a) : nameof(b), "layers are 0..31");
        if (ignore)
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
        else
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }

        // The filter sees pairs only when they begin: make every shape again so that all pairs are seen anew.
        foreach (var body in _bodies) body.ShapesDirty = true;
        WakeAll();
    }

    public bool GetIgnoreLayerCollision(int a, int b) => a is >= 0 and <= 31 && b is >= 0 and <= 31 && !LayersCollide(a, b);

    /// <summary>The layers that layer <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetCollisionMask(int layer) => layer is >= 0 and <= 31 ? (int)_collides[layer] : 0;

    internal bool LayersCollide(int a, int b) => (_collides[a & 31] & (1u << (b & 31))) != 0;

    private JWorld Jitter => _jitter ??= CreateJitter();

    private JWorld CreateJitter()
    {
        var w = new JWorld
        {
            Gravity = PhysicsBody.ToJ(_gravity),
            BroadPhaseFilter = new LayerFilter(this),
            SolverIterations = _solverIterations,
            SubstepCount = _substeps,
            AllowDeactivation = _allowSleeping,
        };
        return w;
    }

    /// <summary>Lets only pairs of shapes through whose bodies' layers collide. The engine asks when a pair begins to overlap.</summary>
    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape { RigidBody.Tag: PhysicsBody a } || proxyB is not RigidBodyShape { RigidBody.Tag: PhysicsBody b } ||
            world.LayersCollide(a.Layer, b.Layer);
    }

    // ---- frames and steps ------------------------------------------------------------------------

    public void BeforeUpdate()
    {
        if (AutoSimulate) Simulate(World.Time.DeltaTime);
        HandlePointers();
    }

    /// <summary>
    /// Advances the physics by <paramref name="deltaTime"/> seconds of game time: takes in what was moved by hand,
    /// runs as many fixed steps as the time covers (the rest waits for the next call) and places the objects.
    /// </summary>
    public void Simulate(float deltaTime)
    {
        if (_bodies.Count == 0) return;
        if (!float.IsFinite(deltaTime) || deltaTime < 0) deltaTime = 0;
        Sync();
        _accumulator = MathF.Min(_accumulator + MathF.Min(deltaTime, _maximumDeltaTime), _maximumDeltaTime + _fixedTimeStep);
        var jitter = Jitter;
        while (_accumulator >= _fixedTimeStep)
        {
            BeforeStep();
            jitter.Step(_fixedTimeStep, false);
            AfterStep();
            _accumulator -= _fixedTimeStep;
            StepCount++;
        }

        PlaceObjects(InterpolationFactor);
    }

    /// <summary>Set when a collider's shape changed, so the next ray cast brings the bodies in line first.</summary>
    internal bool QueryDirty;

    private uint _syncedTransformChanges;
    private readonly List<MeshCollider> _meshColliders = [];

    /// <summary>Brings the bodies in line before a ray cast, when anything may have moved or changed since the last time.</summary>
    private void SyncForQuery()
    {
        var stale = QueryDirty || World.TransformChanges != _syncedTransformChanges;
        for (var i = 0; i < _meshColliders.Count && !stale; i++) stale = _meshColliders[i].NeedsRebuild;
        if (stale) Sync();
    }

    /// <summary>Brings the engine's bodies in line with the scene: objects moved by hand, shapes changed, materials.</summary>
    private void Sync()
    {
        QueryDirty = false;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var t = b.Transform;
            if (t.WorldVersion != b.SeenVersion) TakeMovedByHand(b, t);
            var meshMoved = false;
            for (var c = 0; c < b.Colliders.Count; c++)
            {
                var col = b.Colliders[c];
                if (col.NeedsRebuild)
                {
                    // A static mesh may only have moved vertices: first try remaking just their triangles.
                    if (b.IsStatic && col is MeshCollider) meshMoved = true;
                    else b.ShapesDirty = true;
                }

                if (col.Transform == t || col.Transform.WorldVersion == col.SeenVersion) continue;
                col.SeenVersion = col.Transform.WorldVersion;
                if (!NearlyEqual(ToBodyMatrix(col.Transform, b), col.BuiltToBody)) b.ShapesDirty = true;
            }

            if ((t.OwnerObject?.Layer ?? 0) != b.Layer) b.ShapesDirty = true; // new pairs, seen by the layer filter
            if (meshMoved && !b.ShapesDirty) PatchMeshes(b);
            if (b.ShapesDirty) Rebuild(b);
            ApplyMaterial(b);
        }

        _syncedTransformChanges = World.TransformChanges;
    }

    private void TakeMovedByHand(PhysicsBody b, Transform t)
    {
        b.SeenVersion = t.WorldVersion;
        var pos = t.Position;
        var rot = t.Rotation;
        if (!PhysicsBody.IsFinite(pos) || !PhysicsBody.IsFinite(rot))
        {
            if (!b.WarnedBadPose)
            {
                b.WarnedBadPose = true;
                Log.Warning($"physics: '{t.Name}' was given the position {pos} and rotation {rot}; it is put back where its body is");
            }

            t.SetWorldPose(b.WrittenPosition, b.WrittenRotation);
            b.SeenVersion = t.WorldVersion;
            return;
        }

        if (t.LossyScale != b.BuiltScale) b.ShapesDirty = true;
        if (pos == b.WrittenPosition && rot == b.WrittenRotation) return;
        JBoundingBox before = default;
        var had = b.IsStatic && Bounds(b, out before);
        b.Teleport(pos, rot);
        if (!b.IsStatic) b.Wake();
        else if (had) WakeAround(before);
    }

    private void BeforeStep()
    {
        var dt = _fixedTimeStep;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.MoveTarget is { } target)
            {
                b.Body.Velocity = PhysicsBody.ToJ((target - b.CurrentPosition) / dt);
                b.Wake();
            }

            if (b.RotateTarget is { } turn)
            {
                var delta = Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Inverse(b.CurrentRotation), turn));
                if (delta.W < 0) delta = Quaternion.Negate(delta);
                var angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                var axis = new Vector3(delta.X, delta.Y, delta.Z);
                var len = axis.Length();
                b.Body.AngularVelocity = len < 1e-6f ? JVector.Zero : PhysicsBody.ToJ(axis / len * (angle / dt));
                b.Wake();
            }
        }
    }

    private void AfterStep()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.IsStatic) continue;
            b.PreviousPosition = b.CurrentPosition;
            b.PreviousRotation = b.CurrentRotation;
            b.CurrentPosition = b.BodyPosition;
            b.CurrentRotation = b.BodyRotation;
            b.WakePending = false;
            if (b.MoveTarget != null)
            {
                b.MoveTarget = null;
                b.Body.Velocity = JVector.Zero;
            }

            if (b.RotateTarget != null)
            {
                b.RotateTarget = null;
                b.Body.AngularVelocity = JVector.Zero;
            }
        }
    }

    private void PlaceObjects(float alpha)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.IsStatic) continue;
            Vector3 p;
            Quaternion r;
            if (b.Rigidbody!.Interpolation == RigidbodyInterpolation.Interpolate && (b.PreviousPosition != b.CurrentPosition || b.PreviousRotation != b.CurrentRotation))
            {
                p = Vector3.Lerp(b.PreviousPosition, b.CurrentPosition, alpha);
                r = Quaternion.Slerp(b.PreviousRotation, b.CurrentRotation, alpha);
            }
            else
            {
                p = b.CurrentPosition;
                r = b.CurrentRotation;
            }

            if (p == b.WrittenPosition && r == b.WrittenRotation) continue;
            if (!PhysicsBody.IsFinite(p) || !PhysicsBody.IsFinite(r))
            {
                if (!b.WarnedBadPose)
                {
                    b.WarnedBadPose = true;
                    Log.Warning($"physics: the body of '{b.Transform.Name}' left the numbers; it is put back where it last was");
                }

                b.Teleport(b.WrittenPosition, b.WrittenRotation);
                b.Body.Velocity = JVector.Zero;
                b.Body.AngularVelocity = JVector.Zero;
                continue;
            }

            b.WrittenPosition = p;
            b.WrittenRotation = r;
            b.Transform.SetWorldPose(p, r);
            b.SeenVersion = b.Transform.WorldVersion;
        }
    }

    /// <summary>Puts a body at a pose at once, its object too.</summary>
    internal void Place(PhysicsBody b, Vector3 position, Quaternion rotation)
    {
        b.Teleport(position, rotation);
        b.Transform.SetWorldPose(position, rotation);
        b.SeenVersion = b.Transform.WorldVersion;
        if (!b.IsStatic) b.Wake();
    }

    /// <summary>The box around the body's shapes in the world, false when it has none.</summary>
    private static bool Bounds(PhysicsBody b, out JBoundingBox box)
    {
        box = default;
        var shapes = b.Body.Shapes;
        if (shapes.Count == 0) return false;
        box = shapes[0].WorldBoundingBox;
        for (var i = 1; i < shapes.Count; i++) box = JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox);
        return true;
    }

    /// <summary>Wakes the moving bodies whose shapes reach into <paramref name="box"/> (grown a little, so resting ones count).</summary>
    private void WakeAround(JBoundingBox box)
    {
        if (_jitter == null) return;
        var margin = new JVector(0.05f);
        box = new JBoundingBox(box.Min - margin, box.Max + margin);
        _candidates.Clear();
        _jitter.DynamicTree.Query(_candidates, box);
        foreach (var p in _candidates)
            if (p is RigidBodyShape { RigidBody.Tag: PhysicsBody { IsStatic: false } other })
                other.Wake();
        _candidates.Clear();
    }

    internal void ForceSleep(PhysicsBody b)
    {
        if (b.IsStatic || _jitter == null) return;
        _jitter.ForceSleepIsland(b.Body.Island);
    }

    private void WakeAll()
    {
        foreach (var b in _bodies) b.Wake();
    }

    // ---- bodies and colliders ----------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
        if (c is MeshCollider m && !_meshColliders.Contains(m)) _meshColliders.Add(m);
        if (c.Body != null) return;
        Attach(c, OwningRigidbody(c)?.Body ?? CreateBody(c.Transform, null));
    }

    internal void RemoveCollider(Collider c)
    {
        _colliders.Remove(c);
        if (c is MeshCollider m) _meshColliders.Remove(m);
        if (c.Body is not { } b) return;
        Detach(c);
        if (b.IsStatic) DestroyBody(b);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Body != null) return;
        var b = CreateBody(rb.Transform, rb);
        rb.Body = b;
        _gather.Clear();
        rb.SceneObject.GetComponentsInChildren(_gather);
        foreach (var c in _gather)
        {
            if (!c.IsActiveAndEnabled || OwningRigidbody(c) != rb) continue;
            if (c.Body is { } old)
            {
                Detach(c);
                if (old.IsStatic) DestroyBody(old);
            }

            c.Body = b;
            b.Colliders.Add(c);
        }

        _gather.Clear();
        Rebuild(b);
        ApplyMaterial(b);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.Body is not { } b) return;
        rb.Body = null;
        _gather.Clear();
        _gather.AddRange(b.Colliders);
        DestroyBody(b);
        // Colliders that stay behind fall to a rigid body above or become static.
        foreach (var c in _gather)
        {
            if (!c.IsActiveAndEnabled || c.IsDestroyed || c.OwnerObject is not { ActiveInHierarchy: true, IsDestroyed: false }) continue;
            Attach(c, OwningRigidbody(c)?.Body ?? CreateBody(c.Transform, null));
        }

        _gather.Clear();
    }

    /// <summary>The nearest enabled rigid body in the world on the collider's object or above it.</summary>
    private static Rigidbody? OwningRigidbody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.OwnerObject?.GetComponent<Rigidbody>() is { IsActiveAndEnabled: true, Body: not null } rb)
                return rb;
        return null;
    }

    private PhysicsBody CreateBody(Transform t, Rigidbody? rb)
    {
        var jb = Jitter.CreateRigidBody();
        var b = new PhysicsBody(this, jb, t, rb);
        var pos = t.Position;
        var rot = t.Rotation;
        if (!PhysicsBody.IsFinite(pos) || !PhysicsBody.IsFinite(rot))
        {
            Log.Warning($"physics: '{t.Name}' has the position {pos} and rotation {rot}; its body starts at the origin");
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
            t.SetWorldPose(pos, rot);
        }

        if (rb == null)
        {
            jb.MotionType = MotionType.Static;
        }
        else
        {
            jb.MotionType = rb.Motion;
            jb.AffectedByGravity = rb.UseGravity;
            jb.EnableCcd = rb.ContinuousCollision;
            ApplyDamping(b);
        }

        b.Teleport(pos, rot);
        b.SeenVersion = t.WorldVersion;
        b.BuiltScale = t.LossyScale;
        b.Index = _bodies.Count;
        _bodies.Add(b);
        return b;
    }

    private void DestroyBody(PhysicsBody b)
    {
        foreach (var c in b.Colliders)
        {
            foreach (var s in c.Shapes) _owners.Remove(s);
            c.Shapes.Clear();
            c.Body = null;
        }

        b.Colliders.Clear();
        _jitter?.Remove(b.Body);
        var last = _bodies[^1];
        _bodies[b.Index] = last;
        last.Index = b.Index;
        _bodies.RemoveAt(_bodies.Count - 1);
        b.Index = -1;
        if (_bodies.Count == 0) _accumulator = 0;
    }

    /// <summary>Makes the collider part of the body; a moving body makes all its shapes again (its centre of mass moves).</summary>
    private void Attach(Collider c, PhysicsBody b)
    {
        c.Body = b;
        b.Colliders.Add(c);
        if (b.IsStatic)
        {
            b.Layer = b.Transform.OwnerObject?.Layer ?? 0;
            BuildShapes(c, b);
            AddShapes(c, b);
        }
        else
        {
            Rebuild(b);
        }
    }

    private void Detach(Collider c)
    {
        if (c.Body is not { } b) return;
        RemoveShapes(c, b);
        b.Colliders.Remove(c);
        c.Body = null;
        if (!b.IsStatic) Rebuild(b);
    }

    /// <summary>Makes the collider's shapes in its body's frame, not yet in the body.</summary>
    private void BuildShapes(Collider c, PhysicsBody b)
    {
        var toBody = ToBodyMatrix(c.Transform, b);
        c.Shapes.Clear();
        try
        {
            c.BuildShapes(new ShapeFrame(toBody, b.Rigidbody is { IsKinematic: false }), c.Shapes);
        }
        catch (Exception e)
        {
            Log.Exception($"{c.GetType().Name} on '{c.Name}' could not make its shape; it has none", e);
            c.Shapes.Clear();
        }

        c.BuiltToBody = toBody;
        c.SeenVersion = c.Transform.WorldVersion;
    }

    private void AddShapes(Collider c, PhysicsBody b)
    {
        foreach (var s in c.Shapes)
        {
            b.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
            _owners[s] = c;
        }
    }

    private void RemoveShapes(Collider c, PhysicsBody b)
    {
        foreach (var s in c.Shapes)
        {
            if (s.RigidBody == b.Body) b.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            _owners.Remove(s);
        }

        c.Shapes.Clear();
    }

    private readonly List<RigidBodyShape> _removedShapes = [];
    private readonly List<RigidBodyShape> _addedShapes = [];

    /// <summary>
    /// Remakes only the triangles of a static body's mesh colliders whose vertices moved, and wakes what rests
    /// on them; when a collider cannot do that, the body is marked for a full rebuild instead.
    /// </summary>
    private void PatchMeshes(PhysicsBody b)
    {
        foreach (var c in b.Colliders)
        {
            if (c is not MeshCollider m || !m.NeedsRebuild) continue;
            _removedShapes.Clear();
            _addedShapes.Clear();
            bool patched;
            try
            {
                patched = m.TryPatch(new ShapeFrame(m.BuiltToBody, false), _removedShapes, _addedShapes);
            }
            catch (Exception e)
            {
                Log.Exception($"MeshCollider on '{m.Name}' could not remake its moved triangles; it is made again whole", e);
                patched = false;
            }

            if (!patched)
            {
                b.ShapesDirty = true;
                return;
            }

            if (_removedShapes.Count == 0 && _addedShapes.Count == 0) continue;
            var changed = false;
            JBoundingBox box = default;
            var gone = new HashSet<RigidBodyShape>(_removedShapes, ReferenceEqualityComparer.Instance);
            m.Shapes.RemoveAll(gone.Contains);
            foreach (var s in _removedShapes)
            {
                Grow(s);
                _owners.Remove(s);
            }

            _removedShapes.RemoveAll(s => s.RigidBody != b.Body);
            if (_removedShapes.Count > 0) b.Body.RemoveShapes(_removedShapes, MassInertiaUpdateMode.Preserve);
            if (_addedShapes.Count > 0) b.Body.AddShapes(_addedShapes, MassInertiaUpdateMode.Preserve);
            foreach (var s in _addedShapes)
            {
                m.Shapes.Add(s);
                _owners[s] = m;
                Grow(s);
            }

            if (changed) WakeAround(box);

            void Grow(RigidBodyShape s)
            {
                box = changed ? JBoundingBox.CreateMerged(box, s.WorldBoundingBox) : s.WorldBoundingBox;
                changed = true;
            }
        }

        _removedShapes.Clear();
        _addedShapes.Clear();
    }

    /// <summary>
    /// Makes every shape of the body again, for its object's current scale and layer. A moving body is put at the
    /// centre of mass of its shapes, so that it turns about it; its object stays where it is.
    /// </summary>
    private void Rebuild(PhysicsBody b)
    {
        JBoundingBox before = default;
        var had = b.IsStatic && Bounds(b, out before);
        b.ShapesDirty = false;
        b.BuiltScale = b.Transform.LossyScale;
        b.Layer = b.Transform.OwnerObject?.Layer ?? 0;
        foreach (var c in b.Colliders) RemoveShapes(c, b);
        foreach (var c in b.Colliders) BuildShapes(c, b);
        var com = b.IsStatic ? Vector3.Zero : CenterOfMass(b);
        if (com != Vector3.Zero)
        {
            var shift = PhysicsBody.ToJ(-com);
            foreach (var c in b.Colliders)
                for (var i = 0; i < c.Shapes.Count; i++)
                    c.Shapes[i] = c.Shapes[i] is TransformedShape t ? Shifted(t, shift) : new TransformedShape(c.Shapes[i], shift);
        }

        b.CenterOfMass = com;
        foreach (var c in b.Colliders) AddShapes(c, b);
        if (b.IsStatic)
        {
            // Bodies resting on a static shape that changed must notice (a ground dented under them).
            if (had) WakeAround(before);
            if (Bounds(b, out var after)) WakeAround(after);
            return;
        }

        b.Body.Position = PhysicsBody.ToJ(b.CurrentPosition + Vector3.Transform(com, b.CurrentRotation));
        ApplyMass(b);
        b.Wake();

        static TransformedShape Shifted(TransformedShape t, JVector shift)
        {
            t.Translation += shift;
            return t;
        }
    }

    /// <summary>The mass-weighted centre of the body's shapes in its frame; shapes that have no volume count for nothing.</summary>
    private static Vector3 CenterOfMass(PhysicsBody b)
    {
        var sum = Vector3.Zero;
        var total = 0f;
        foreach (var c in b.Colliders)
        {
            foreach (var s in c.Shapes)
            {
                if (s is TriangleShape) continue;
                try
                {
                    s.CalculateMassInertia(out _, out var com, out var mass);
                    if (!float.IsFinite(mass) || mass <= 0) continue;
                    sum += PhysicsBody.FromJ(com) * mass;
                    total += mass;
                }
                catch (Exception)
                {
                    // a shape without mass properties does not move the centre
                }
            }
        }

        if (total <= 0) return Vector3.Zero;
        var center = sum / total;
        return center.LengthSquared() < 1e-12f || !PhysicsBody.IsFinite(center) ? Vector3.Zero : center;
    }

    /// <summary>From the collider object's space to the body's frame (its object's position and rotation, not its scale).</summary>
    private static Matrix4x4 ToBodyMatrix(Transform collider, PhysicsBody b)
    {
        if (collider == b.Transform) return Matrix4x4.CreateScale(collider.LossyScale);
        var body = b.Transform;
        return Matrix4x4.Invert(body.LocalToWorld, out var inv)
            ? collider.LocalToWorld * inv * Matrix4x4.CreateScale(body.LossyScale)
            : Matrix4x4.CreateScale(collider.LossyScale);
    }

    private static bool NearlyEqual(Matrix4x4 a, Matrix4x4 b)
    {
        const float eps = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M13 - b.M13) < eps &&
               MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M23 - b.M23) < eps &&
               MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps && MathF.Abs(a.M33 - b.M33) < eps &&
               MathF.Abs(a.M41 - b.M41) < eps && MathF.Abs(a.M42 - b.M42) < eps && MathF.Abs(a.M43 - b.M43) < eps;
    }

    internal void ApplyMass(PhysicsBody b)
    {
        if (b.Rigidbody is not { } rb || b.Body.MotionType != MotionType.Dynamic) return;
        try
        {
            if (b.Body.Shapes.Count == 0) b.Body.SetMassInertia(JSymmetricMatrix.Identity, rb.Mass, false);
            else b.Body.SetMassInertia(rb.Mass);
        }
        catch (Exception e)
        {
            Log.Warning($"Rigidbody on '{rb.Name}': its shape gives no usable inertia ({e.Message}); it turns like a unit ball");
            b.Body.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rb.Mass * 0.4f), rb.Mass, false);
        }
    }

    internal void ApplyMotion(PhysicsBody b)
    {
        if (b.Rigidbody is not { } rb) return;
        b.Body.MotionType = rb.Motion;
        foreach (var c in b.Colliders)
            if (c is MeshCollider)
                b.ShapesDirty = true; // a mesh collider is a hull only while the body moves on its own
        b.MoveTarget = null;
        b.RotateTarget = null;
        if (rb.IsKinematic)
        {
            b.Body.Velocity = JVector.Zero;
            b.Body.AngularVelocity = JVector.Zero;
        }
        else
        {
            ApplyMass(b);
        }

        b.Body.AffectedByGravity = rb.UseGravity;
        b.Wake();
    }

    internal void ApplyDamping(PhysicsBody b)
    {
        if (b.Rigidbody is not { } rb) return;
        var dt = _fixedTimeStep;
        var linear = rb.Drag * dt / (1f + rb.Drag * dt);
        var angular = rb.AngularDrag * dt / (1f + rb.AngularDrag * dt);
        b.Body.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
    }

    private void ApplyMaterial(PhysicsBody b)
    {
        PhysicsMaterial? m = null;
        for (var i = 0; i < b.Colliders.Count && m == null; i++) m = b.Colliders[i].Material;
        m ??= DefaultMaterial;
        if (m == b.AppliedMaterial && m.Version == b.AppliedMaterialVersion) return;
        b.AppliedMaterial = m;
        b.AppliedMaterialVersion = m.Version;
        b.Body.Friction = m.Friction;
        b.Body.Restitution = m.Bounciness;
    }

    // ---- ray casts -------------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider on the layers of <paramref name="layerMask"/> that the ray meets within
    /// <paramref name="maxDistance"/>. The direction need not be of unit length; a collider the ray starts in is not hit.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!Prepare(ray, out var origin, out var dir)) return false;
        var best = float.PositiveInfinity;
        Collider? found = null;
        var normal = JVector.Zero;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (!Meet(_candidates[i], origin, dir, layerMask, maxDistance, out var c, out var n, out var d) || d >= best) continue;
            best = d;
            found = c;
            normal = n;
        }

        _candidates.Clear();
        if (found == null) return false;
        hit = new RaycastHit(found, ray.Origin + PhysicsBody.FromJ(dir) * best, best, PhysicsBody.FromJ(normal));
        return true;
    }

    /// <summary>Every collider the ray meets (see <see cref="Raycast"/>), nearest first, each once.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        RaycastAll(ray, list, maxDistance, layerMask);
        return [.. list];
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider the ray meets, nearest first; the count.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        results.Clear();
        if (!Prepare(ray, out var origin, out var dir)) return 0;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (!Meet(_candidates[i], origin, dir, layerMask, maxDistance, out var c, out var n, out var d)) continue;
            var hit = new RaycastHit(c, ray.Origin + PhysicsBody.FromJ(dir) * d, d, PhysicsBody.FromJ(n));
            var known = -1;
            for (var k = 0; k < results.Count && known < 0; k++)
                if (results[k].Collider == c)
                    known = k;
            if (known < 0) results.Add(hit);
            else if (d < results[known].Distance) results[known] = hit;
        }

        _candidates.Clear();
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    private bool Prepare(Ray ray, out JVector origin, out JVector dir)
    {
        origin = default;
        dir = default;
        _candidates.Clear();
        if (_bodies.Count == 0 || !PhysicsBody.IsFinite(ray.Origin) || !PhysicsBody.IsFinite(ray.Direction) || ray.Direction.LengthSquared() < 1e-12f)
            return false;
        SyncForQuery();
        origin = PhysicsBody.ToJ(ray.Origin);
        dir = PhysicsBody.ToJ(Vector3.Normalize(ray.Direction));
        Jitter.DynamicTree.Query(_candidates, origin, dir);
        return true;
    }

    private bool Meet(IDynamicTreeProxy proxy, JVector origin, JVector dir, int layerMask, float maxDistance, out Collider collider, out JVector normal, out float distance)
    {
        collider = null!;
        normal = default;
        distance = 0;
        if (proxy is not RigidBodyShape shape || !_owners.TryGetValue(shape, out var c)) return false;
        if (!c.IsActiveAndEnabled || (layerMask & (1 << (c.SceneObject.Layer & 31))) == 0) return false;
        if (!shape.RayCast(origin, dir, out normal, out distance)) return false;
        if (distance <= InsideDistance || distance > maxDistance) return false;
        collider = c;
        return true;
    }

    /// <summary>The first live camera of this world tagged "MainCamera", or null.</summary>
    public Camera? MainCamera => Camera.MainOf(World);

    // ---- pointer presses on colliders ----------------------------------------------------------

    private void HandlePointers()
    {
        var pointers = World.Input.Pointers;
        var handledDrag = false;
        for (var i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (p.PointerId > 1) continue; // the mouse and the first touch
            switch (p.Phase)
            {
                case PointerPhase.Down:
                    if (_pressed != null) Release(_last);
                    Press(p);
                    break;
                case PointerPhase.Move:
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
