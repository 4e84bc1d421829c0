using System.Numerics;

namespace Engine;

/// <summary>
/// Simple meshes built in code, with normals, texture coordinates and bounds: a plane, a box and a cylinder
/// (whose side and caps are two sub-meshes, so a chip's edge and faces take two materials). Triangles face
/// outwards; texture coordinates count v up from the bottom of the picture.
/// </summary>
public static class MeshShapes
{
    /// <summary>A plane in x and z around the origin, facing up, cut into a grid of cells.</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, string name = "Plane")
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        var n = cellsX + 1;
        var count = n * (cellsZ + 1);
        var pos = new Vector3[count];
        var uv = new Vector2[count];
        var normals = new Vector3[count];
        for (var i = 0; i <= cellsZ; i++)
        for (var j = 0; j <= cellsX; j++)
        {
            var u = (float)j / cellsX;
            var v = (float)i / cellsZ;
            var k = i * n + j;
            pos[k] = new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth);
            uv[k] = new Vector2(u, v);
            normals[k] = Vector3.UnitY;
        }

        var tris = new int[cellsX * cellsZ * 6];
        var t = 0;
        for (var i = 0; i < cellsZ; i++)
        for (var j = 0; j < cellsX; j++)
        {
            var e = i * n + j;
            tris[t++] = e;
            tris[t++] = e + n;
            tris[t++] = e + n + 1;
            tris[t++] = e;
            tris[t++] = e + n + 1;
            tris[t++] = e + 1;
        }

        return Build(name, pos, normals, uv, [tris]);
    }

    /// <summary>A box around the origin with hard edges (four vertices of its own per face).</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        // Each face: its normal and an axis along it; the other axis is their cross product.
        ReadOnlySpan<(Vector3 N, Vector3 U)> faces =
        [
            (Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitX, -Vector3.UnitZ), (Vector3.UnitY, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX), (Vector3.UnitZ, -Vector3.UnitX), (-Vector3.UnitZ, Vector3.UnitX),
        ];
        var pos = new Vector3[24];
        var normals = new Vector3[24];
        var uv = new Vector2[24];
        var tris = new int[36];
        for (var f = 0; f < 6; f++)
        {
            var (nrm, u) = faces[f];
            var v = Vector3.Cross(u, nrm);
            var c = nrm * h;
            var hu = u * h;
            var hv = v * h;
            var b = f * 4;
            pos[b] = c - hu - hv;
            pos[b + 1] = c - hu + hv;
            pos[b + 2] = c + hu + hv;
            pos[b + 3] = c + hu - hv;
            uv[b] = new Vector2(0, 0);
            uv[b + 1] = new Vector2(0, 1);
            uv[b + 2] = new Vector2(1, 1);
            uv[b + 3] = new Vector2(1, 0);
            for (var k = 0; k < 4; k++) normals[b + k] = nrm;
            var t = f * 6;
            tris[t] = b;
            tris[t + 1] = b + 1;
            tris[t + 2] = b + 2;
            tris[t + 3] = b;
            tris[t + 4] = b + 2;
            tris[t + 5] = b + 3;
        }

        return Build(name, pos, normals, uv, [tris]);
    }

    /// <summary>
    /// A sphere around the origin in rings of latitude from the bottom pole to the top; u goes once around, v from
    /// bottom to top. Its triangles face outward.
    /// </summary>
    public static Mesh Sphere(float radius, int segments = 24, string name = "Sphere")
    {
        segments = Math.Max(3, segments);
        var rings = Math.Max(2, segments / 2);
        var ring = segments + 1;
        var pos = new Vector3[ring * (rings + 1)];
        var normals = new Vector3[pos.Length];
        var uv = new Vector2[pos.Length];
        for (var i = 0; i <= rings; i++)
        {
            var lat = MathF.PI * i / rings - MathF.PI / 2;
            var (sl, cl) = MathF.SinCos(lat);
            for (var k = 0; k <= segments; k++)
            {
                var (s, c) = MathF.SinCos(MathF.Tau * k / segments);
                var dir = new Vector3(cl * c, sl, cl * s);
                pos[i * ring + k] = dir * radius;
                normals[i * ring + k] = dir;
                uv[i * ring + k] = new Vector2((float)k / segments, (float)i / rings);
            }
        }

        // Next to a pole one of each cell's two triangles would have no area; it is left out.
        var tris = new int[(rings - 1) * segments * 6];
        var t = 0;
        for (var i = 0; i < rings; i++)
        for (var k = 0; k < segments; k++)
        {
            int lo = i * ring + k, up = lo + ring;
            if (i > 0)
            {
                tris[t++] = lo;
                tris[t++] = up + 1;
                tris[t++] = lo + 1;
            }

            if (i < rings - 1)
            {
                tris[t++] = lo;
                tris[t++] = up;
                tris[t++] = up + 1;
            }
        }

        return Build(name, pos, normals, uv, [tris]);
    }

    /// <summary>
    /// An upright cylinder around the origin: sub-mesh 0 is the side (u goes once around, v from bottom to top),
    /// sub-mesh 1 the two caps (the picture laid over each cap, seen from outside).
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments = 32, string name = "Cylinder")
    {
        segments = Math.Max(3, segments);
        var ring = segments + 1;
        var sideCount = ring * 2;
        var capCount = (ring + 1) * 2;
        var pos = new Vector3[sideCount + capCount];
        var normals = new Vector3[pos.Length];
        var uv = new Vector2[pos.Length];
        var y0 = -height * 0.5f;
        var y1 = height * 0.5f;
        for (var k = 0; k <= segments; k++)
        {
            var a = MathF.Tau * k / segments;
            var (s, c) = MathF.SinCos(a);
            var dir = new Vector3(c, 0, s);
            var u = (float)k / segments;
            pos[k] = new Vector3(c * radius, y0, s * radius);
            pos[ring + k] = new Vector3(c * radius, y1, s * radius);
            normals[k] = normals[ring + k] = dir;
            uv[k] = new Vector2(u, 0);
            uv[ring + k] = new Vector2(u, 1);
        }

        var side = new int[segments * 6];
        for (var k = 0; k < segments; k++)
        {
            var t = k * 6;
            side[t] = k;
            side[t + 1] = ring + k;
            side[t + 2] = ring + k + 1;
            side[t + 3] = k;
            side[t + 4] = ring + k + 1;
            side[t + 5] = k + 1;
        }

        // Caps: a centre then a ring, top first. Seen from outside, the top's picture has u along x and v along
        // z; the bottom's is mirrored in z so it reads the right way round from below.
        var caps = new int[segments * 6];
        var ct = 0;
        for (var cap = 0; cap < 2; cap++)
        {
            var top = cap == 0;
            var y = top ? y1 : y0;
            var nrm = top ? Vector3.UnitY : -Vector3.UnitY;
            var centre = sideCount + cap * (ring + 1);
            pos[centre] = new Vector3(0, y, 0);
            normals[centre] = nrm;
            uv[centre] = new Vector2(0.5f, 0.5f);
            for (var k = 0; k <= segments; k++)
            {
                var (s, c) = MathF.SinCos(MathF.Tau * k / segments);
                var i = centre + 1 + k;
                pos[i] = new Vector3(c * radius, y, s * radius);
                normals[i] = nrm;
                uv[i] = new Vector2(c * 0.5f + 0.5f, (top ? s : -s) * 0.5f + 0.5f);
            }

            for (var k = 0; k < segments; k++)
            {
                caps[ct++] = centre;
                caps[ct++] = centre + 1 + (top ? k + 1 : k);
                caps[ct++] = centre + 1 + (top ? k : k + 1);
            }
        }

        return Build(name, pos, normals, uv, [side, caps]);
    }

    private static Mesh Build(string name, Vector3[] pos, Vector3[] normals, Vector2[] uv, int[][] subMeshes)
    {
        var m = new Mesh(name);
        m.SetVertices(pos);
        m.SetNormals(normals);
        m.SetUvs(uv);
        m.SubMeshCount = subMeshes.Length;
        for (var i = 0; i < subMeshes.Length; i++) m.SetTriangles(subMeshes[i], i);
        return m;
    }
}
