using System.Numerics;

namespace ModelMaker;

/// <summary>
/// Vertices and triangles of one glTF primitive, in glTF's space (right-handed, +y up, front faces wound
/// counter-clockwise). Triangles are given with the direction they face, and wound to match.
/// </summary>
public sealed class MeshParts
{
    public readonly List<Vector3> Positions = [];
    public readonly List<Vector3> Normals = [];
    public readonly List<Vector2> Uv = [];
    public readonly List<uint> Indices = [];

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(Vector3.Normalize(n));
        Uv.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle facing <paramref name="outward"/> (wound counter-clockwise seen from there).</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
        Indices.Add((uint)a);
        Indices.Add((uint)b);
        Indices.Add((uint)c);
    }

    /// <summary>A quad a-b-c-d (in order around its edge) facing <paramref name="outward"/>.</summary>
    public void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    /// <summary>A box centred on <paramref name="centre"/>, each face with its own vertices and a 0..1 picture.</summary>
    public MeshParts Box(Vector3 centre, Vector3 size)
    {
        var h = size / 2;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = centre + n * Vector3.Dot(h, Vector3.Abs(n));
            var hu = u * Vector3.Dot(h, Vector3.Abs(u));
            var hv = v * Vector3.Dot(h, Vector3.Abs(v));
            var a = Vertex(c - hu - hv, n, new Vector2(0, 1));
            var b = Vertex(c + hu - hv, n, new Vector2(1, 1));
            var d = Vertex(c + hu + hv, n, new Vector2(1, 0));
            var e = Vertex(c - hu + hv, n, new Vector2(0, 0));
            Quad(a, b, d, e, n);
        }

        return this;
    }

    /// <summary>A sphere made of <paramref name="rings"/> by <paramref name="segments"/> quads.</summary>
    public MeshParts Sphere(Vector3 centre, float radius, int rings = 8, int segments = 12)
    {
        var start = Positions.Count;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                Vertex(centre + n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }

        for (var r = 0; r < rings; r++)
        for (var s = 0; s < segments; s++)
        {
            var a = start + r * (segments + 1) + s;
            var b = a + 1;
            var c = a + segments + 2;
            var d = a + segments + 1;
            var mid = (Positions[a] + Positions[c]) / 2 - centre;
            if (r > 0) Triangle(a, b, c, mid);
            if (r < rings - 1) Triangle(a, c, d, mid);
        }

        return this;
    }
}
