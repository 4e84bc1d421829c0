using System.Numerics;
using Engine.UI;

namespace Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/> (object space); its radius grows with the largest world scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public override bool Intersect(Ray ray, out float distance)
    {
        distance = 0;
        var c = Transform.TransformPoint(Center);
        var r = MathF.Abs(Radius) * MaxScale();
        var oc = ray.Origin - c;
        var b = Vector3.Dot(oc, ray.Direction);
        var q = Vector3.Dot(oc, oc) - r * r;
        if (q <= 0) return false; // starts inside
        var disc = b * b - q;
        if (disc < 0) return false;
        var t = -b - MathF.Sqrt(disc);
        if (t < 0) return false;
        distance = t;
        return true;
    }
}
