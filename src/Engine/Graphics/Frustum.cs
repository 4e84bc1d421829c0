using System.Numerics;

namespace Engine;

/// <summary>What a camera sees: six planes whose normals point inwards (left, right, bottom, top, near, far).</summary>
public readonly struct Frustum
{
    private readonly Plane _left, _right, _bottom, _top, _near, _far;

    private Frustum(Plane left, Plane right, Plane bottom, Plane top, Plane near, Plane far)
    {
        _left = left;
        _right = right;
        _bottom = bottom;
        _top = top;
        _near = near;
        _far = far;
    }

    /// <summary>The planes of a world-to-clip matrix (row vectors, depth 0..1).</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // Clip coordinates: -w <= x, y <= w and 0 <= z <= w.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(Make(c4 + c1), Make(c4 - c1), Make(c4 + c2), Make(c4 - c2), Make(c3), Make(c4 - c3));

        static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
    }

    /// <summary>False only when the box lies wholly outside one of the planes (boxes near a corner may pass).</summary>
    public bool Intersects(in Bounds b)
    {
        if (!b.IsFinite) return false;
        return Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);
    }

    public bool Contains(Vector3 point) =>
        Dist(_left, point) >= 0 && Dist(_right, point) >= 0 && Dist(_bottom, point) >= 0 &&
        Dist(_top, point) >= 0 && Dist(_near, point) >= 0 && Dist(_far, point) >= 0;

    private static float Dist(in Plane p, Vector3 v) => Vector3.Dot(p.Normal, v) + p.D;

    private static bool Inside(in Plane p, in Bounds b)
    {
        var r = Vector3.Dot(b.Extents, Vector3.Abs(p.Normal));
        return Dist(p, b.Center) >= -r;
    }
}
