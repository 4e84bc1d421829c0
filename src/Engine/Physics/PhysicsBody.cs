using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// One body of the physics engine and the scene side it stands for: a <see cref="Physics.Rigidbody"/> with the
/// colliders under it, or a single collider with no body above it (static). Its <see cref="JBody.Tag"/> points back here.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld world, JBody body, Transform transform, Rigidbody? rigidbody)
    {
        World = world;
        Body = body;
        Transform = transform;
        Rigidbody = rigidbody;
        body.Tag = this;
    }

    public PhysicsWorld World { get; }

    public JBody Body { get; }

    /// <summary>The object whose pose the body has: the rigid body's object, or the static collider's.</summary>
    public Transform Transform { get; }

    /// <summary>Null for the static body of a collider without a rigid body.</summary>
    public Rigidbody? Rigidbody { get; }

    public bool IsStatic => Rigidbody == null;

    public List<Collider> Colliders { get; } = [];

    /// <summary>Layer of the body's object when its shapes were made; the collision matrix reads it.</summary>
    public int Layer;

    /// <summary>Where the engine's body is in the body object's frame: the centre of mass of the shapes.</summary>
    public Vector3 CenterOfMass;

    /// <summary>Woken since the last step: the engine wakes bodies only when it steps.</summary>
    public bool WakePending;

    /// <summary>The transform's version after the physics world last read or wrote it; a different one means moved by hand.</summary>
    public uint SeenVersion;

    /// <summary>World scale the shapes were built for.</summary>
    public Vector3 BuiltScale;

    public bool ShapesDirty;

    /// <summary>Poses after the step before the last and after the last one, for interpolation.</summary>
    public Vector3 PreviousPosition, CurrentPosition;

    public Quaternion PreviousRotation = Quaternion.Identity, CurrentRotation = Quaternion.Identity;

    /// <summary>The pose last written into the transform.</summary>
    public Vector3 WrittenPosition;

    public Quaternion WrittenRotation = Quaternion.Identity;

    /// <summary>A kinematic move asked for the next step.</summary>
    public Vector3? MoveTarget;

    public Quaternion? RotateTarget;

    /// <summary>The material applied to the body, and its version then.</summary>
    public PhysicsMaterial? AppliedMaterial;

    public int AppliedMaterialVersion = -1;

    /// <summary>Index in the physics world's body list.</summary>
    public int Index = -1;

    public bool WarnedBadPose;

    /// <summary>The object's position the body stands for (the body sits at the centre of mass).</summary>
    public Vector3 BodyPosition
    {
        get
        {
            var p = Body.Position;
            var at = new Vector3(p.X, p.Y, p.Z);
            return CenterOfMass == Vector3.Zero ? at : at - Vector3.Transform(CenterOfMass, BodyRotation);
        }
    }

    public Quaternion BodyRotation
    {
        get
        {
            var q = Body.Orientation;
            return new Quaternion(q.X, q.Y, q.Z, q.W);
        }
    }

    /// <summary>Moves the body at once (no sweep) and forgets the interpolation so the object does not slide there.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        Body.Position = ToJ(CenterOfMass == Vector3.Zero ? position : position + Vector3.Transform(CenterOfMass, rotation));
        Body.Orientation = ToJ(rotation);
        PreviousPosition = CurrentPosition = position;
        PreviousRotation = CurrentRotation = rotation;
        WrittenPosition = position;
        WrittenRotation = rotation;
    }

    public void Wake()
    {
        if (IsStatic) return;
        Body.SetActivationState(true);
        WakePending = true;
    }

    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Vector3 FromJ(JVector v) => new(v.X, v.Y, v.Z);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;
}
