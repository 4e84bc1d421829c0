using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// A shape of its object that bodies collide with and ray casts hit. Under a <see cref="Rigidbody"/> (on its own
/// object or an ancestor) it is part of that body; with none above it, it is static and follows its object when
/// the object is moved by hand. Enabled colliders also receive pointer presses through <see cref="IColliderPointerHandler"/>.
/// </summary>
public abstract class Collider : Component
{
    // The physics world's state of this collider: a copy of the object starts without it.
    [NotCopied] private bool _warned;
    [NotCopied] internal PhysicsBody? Body;
    [NotCopied] internal readonly List<RigidBodyShape> Shapes = [];

    /// <summary>For a collider on another object than its body's: its place in the body when the shapes were built.</summary>
    [NotCopied] internal Matrix4x4 BuiltToBody;

    [NotCopied] internal uint SeenVersion;

    /// <summary>The surface of this collider (friction, bounciness); null takes the world's default. Copies share it.</summary>
    public PhysicsMaterial? Material { get; set; }

    /// <summary>The rigid body this collider is part of, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>True when what the shape is made from changed behind the collider's back (a shared mesh rewritten).</summary>
    internal virtual bool NeedsRebuild => false;

    /// <summary>Adds the shapes of this collider, placed in its body's frame.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>Call when a field that shapes the collider changed: the shapes are made again before the next step or ray cast.</summary>
    protected void ShapeChanged()
    {
        if (Body == null) return;
        Body.ShapesDirty = true;
        Body.World.QueryDirty = true;
    }

    /// <summary>Logs a warning about this collider once, so a bad value does not flood the log every rebuild.</summary>
    protected void WarnOnce(string message)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning($"{GetType().Name} on '{Name}': {message}");
    }

    /// <summary>A length for a shape: non-finite becomes 1, zero or less than a hundredth of a millimetre becomes that, with a warning.</summary>
    protected float SafeExtent(float value, string what)
    {
        const float min = 1e-5f;
        if (!float.IsFinite(value))
        {
            WarnOnce($"{what} {value} is not a number; 1 is used");
            return 1f;
        }

        value = MathF.Abs(value);
        if (value >= min) return value;
        WarnOnce($"{what} {value} is too small for a shape; {min} is used");
        return min;
    }

    protected internal override void OnEnabled() => PhysicsWorld.For(SceneObject.World).AddCollider(this);

    protected internal override void OnDisabled() => PhysicsWorld.For(SceneObject.World).RemoveCollider(this);
}
