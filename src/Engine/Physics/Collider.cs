using System.Numerics;
using Engine.UI;

namespace Engine.Physics;

/// <summary>
/// A shape that ray casts can hit, in its object's space. Enabled colliders of a world take part in
/// <see cref="PhysicsWorld.Raycast"/> and receive pointer presses through <see cref="IColliderPointerHandler"/>.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Distance along <paramref name="ray"/> (a unit direction, world space) to the first point of the shape; false on a miss or when the ray starts inside.</summary>
    public abstract bool Intersect(Ray ray, out float distance);

    protected internal override void OnEnabled() => PhysicsWorld.For(SceneObject.World).Add(this);

    protected internal override void OnDisabled() => PhysicsWorld.For(SceneObject.World).Remove(this);

    /// <summary>The largest of the absolute world scales (how far a sphere grows).</summary>
    protected float MaxScale()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }
}
