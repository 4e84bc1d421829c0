using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Makes its object a moving body of the physics world: gravity, collisions with other colliders, forces. The
/// colliders on its object and below it (up to another rigid body) are its shape. A kinematic body is moved only
/// by <see cref="MovePosition"/>, <see cref="MoveRotation"/> or its transform, and pushes dynamic bodies aside.
/// The object follows the body after each fixed step, interpolated between steps when <see cref="Interpolation"/> asks.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;

    [NotCopied] internal PhysicsBody? Body;

    /// <summary>Mass in kilograms; zero, negative or non-finite values are refused with a warning.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                Log.Warning($"Rigidbody on '{Name}': mass {value} must be above 0; it stays {_mass}");
                return;
            }

            _mass = value;
            if (Body != null) World?.ApplyMass(Body);
        }
    }

    /// <summary>A kinematic body does not fall or react to hits; switching it off lets it fall (with gravity on).</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body != null) World?.ApplyMotion(Body);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null)
            {
                Body.Body.AffectedByGravity = value;
                if (value && !_isKinematic) Body.Wake();
            }
        }
    }

    /// <summary>Slows the velocity by this much per second (0 none).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                Log.Warning($"Rigidbody on '{Name}': drag {value} must be 0 or more; it stays {_drag}");
                return;
            }

            _drag = value;
            if (Body != null) World?.ApplyDamping(Body);
        }
    }

    /// <summary>Slows the turning by this much per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                Log.Warning($"Rigidbody on '{Name}': angular drag {value} must be 0 or more; it stays {_angularDrag}");
                return;
            }

            _angularDrag = value;
            if (Body != null) World?.ApplyDamping(Body);
        }
    }

    public RigidbodyInterpolation Interpolation { get; set; } = RigidbodyInterpolation.Interpolate;

    /// <summary>
    /// Sweeps the body between steps so that it cannot pass through a thin shape when it moves fast (a chip
    /// falling onto a chip). Costs more per step; off by default.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body != null) Body.Body.EnableCcd = value;
        }
    }

    private bool _continuous;

    /// <summary>World velocity in units per second. Zero while the body sleeps or is not in a world.</summary>
    public Vector3 Velocity
    {
        get => Body == null || IsSleeping() ? Vector3.Zero : PhysicsBody.FromJ(Body.Body.Velocity);
        set
        {
            if (Body == null || !Check(value, "velocity")) return;
            Body.Body.Velocity = PhysicsBody.ToJ(value);
            if (value != Vector3.Zero) Body.Wake();
        }
    }

    /// <summary>World angular velocity in radians per second about its axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body == null || IsSleeping() ? Vector3.Zero : PhysicsBody.FromJ(Body.Body.AngularVelocity);
        set
        {
            if (Body == null || !Check(value, "angular velocity")) return;
            Body.Body.AngularVelocity = PhysicsBody.ToJ(value);
            if (value != Vector3.Zero) Body.Wake();
        }
    }

    /// <summary>The body's position after the last step (the transform may show an interpolated one).</summary>
    public Vector3 Position
    {
        get => Body?.CurrentPosition ?? Transform.Position;
        set
        {
            if (!Check(value, "position")) return;
            if (Body == null) Transform.Position = value;
            else World?.Place(Body, value, Body.CurrentRotation);
        }
    }

    public Quaternion Rotation
    {
        get => Body?.CurrentRotation ?? Transform.Rotation;
        set
        {
            if (!PhysicsBody.IsFinite(value))
            {
                Log.Warning($"Rigidbody on '{Name}': the rotation {value} is not a rotation and is ignored");
                return;
            }

            if (Body == null) Transform.Rotation = value;
            else World?.Place(Body, Body.CurrentPosition, value);
        }
    }

    /// <summary>True while the body rests and is left out of the steps until something wakes it.</summary>
    public bool IsSleeping() => Body != null && !Body.Body.IsActive && !Body.WakePending;

    /// <summary>Puts the body to sleep at once, with the bodies it touches; a hit or a push wakes it.</summary>
    public void Sleep()
    {
        if (Body == null) return;
        Body.WakePending = false;
        World?.ForceSleep(Body);
    }

    public void WakeUp() => Body?.Wake();

    /// <summary>Pushes the body at its centre. Forces act over the next step; impulses and velocity changes at once.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic || !Check(force, "force")) return;
        var b = Body.Body;
        switch (mode)
        {
            case ForceMode.Force:
                b.AddForce(PhysicsBody.ToJ(force), true);
                break;
            case ForceMode.Acceleration:
                b.AddForce(PhysicsBody.ToJ(force * _mass), true);
                break;
            case ForceMode.Impulse:
                b.Velocity += PhysicsBody.ToJ(force / _mass);
                Body.Wake();
                break;
            case ForceMode.VelocityChange:
                b.Velocity += PhysicsBody.ToJ(force);
                Body.Wake();
                break;
        }
    }

    /// <summary>Turns the body: a torque over the next step, or (impulse, velocity change) a change of its angular velocity.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic || !Check(torque, "torque")) return;
        var b = Body.Body;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            b.Torque += PhysicsBody.ToJ(torque);
            Body.Wake();
        }
        else
        {
            b.AngularVelocity += PhysicsBody.ToJ(torque);
            Body.Wake();
        }
    }

    /// <summary>
    /// Moves the body to a world position by the next step: a kinematic body travels there (pushing what is in
    /// the way), a dynamic one is put there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (Body == null)
        {
            Position = position;
            return;
        }

        if (!Check(position, "position")) return;
        if (_isKinematic) Body.MoveTarget = position;
        else World?.Place(Body, position, Body.CurrentRotation);
    }

    /// <summary>Turns the body to a world rotation by the next step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (Body == null)
        {
            Rotation = rotation;
            return;
        }

        if (!PhysicsBody.IsFinite(rotation))
        {
            Log.Warning($"Rigidbody on '{Name}': the rotation {rotation} is not a rotation and is ignored");
            return;
        }

        if (_isKinematic) Body.RotateTarget = Quaternion.Normalize(rotation);
        else World?.Place(Body, Body.CurrentPosition, rotation);
    }

    private PhysicsWorld? World => OwnerObject == null ? null : PhysicsWorld.For(OwnerObject.World);

    private bool Check(Vector3 v, string what)
    {
        if (PhysicsBody.IsFinite(v)) return true;
        Log.Warning($"Rigidbody on '{Name}': the {what} {v} is not a number and is ignored");
        return false;
    }

    internal MotionType Motion => _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    protected internal override void OnEnabled() => PhysicsWorld.For(SceneObject.World).AddRigidbody(this);

    protected internal override void OnDisabled() => PhysicsWorld.For(SceneObject.World).RemoveRigidbody(this);
}
