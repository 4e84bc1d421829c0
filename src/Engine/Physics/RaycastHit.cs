using System.Numerics;

namespace Engine.Physics;

/// <summary>Where a ray met a collider, how far along the ray, and the surface's outward direction there.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance, Vector3 Normal)
{
    public Transform Transform => Collider.Transform;

    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The rigid body the hit collider is part of, or null for a static one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
