using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>Which way a line's strip faces.</summary>
public enum LineAlignment
{
    /// <summary>Turned about the line towards the camera.</summary>
    View = 0,

    /// <summary>Facing along the object's forward (+z) axis, whatever the camera.</summary>
    TransformZ = 1,
}

/// <summary>How a texture is laid along a line.</summary>
public enum LineTextureMode
{
    /// <summary>Once along the whole line.</summary>
    Stretch = 0,

    /// <summary>Once per unit of length.</summary>
    Tile = 1,
}

/// <summary>
/// Builds a strip of quads through points, two vertices per point, with a width and colour per point, for a
/// line or trail mesh. The caller fills <see cref="Points"/>, <see cref="Widths"/> and <see cref="Colors"/>; the
/// arrays are reused, and the triangles are set again only when the number of points changes.
/// </summary>
internal sealed class StripWriter
{
    public Vector3[] Points = new Vector3[8];
    public float[] Widths = new float[8];
    public Color[] Colors = new Color[8];
    private Vector3[] _positions = [];
    private Vector2[] _uvs = [];
    private Color[] _colors = [];
    private int[] _indices = [];
    private readonly Dictionary<Mesh, int> _pointsSet = new(ReferenceEqualityComparer.Instance);

    public void Ensure(int points)
    {
        if (Points.Length >= points) return;
        var size = Math.Max(points, Points.Length * 2);
        Array.Resize(ref Points, size);
        Array.Resize(ref Widths, size);
        Array.Resize(ref Colors, size);
    }

    /// <summary>Writes the strip through the first <paramref name="n"/> points (world space) into the mesh as seen by <paramref name="camera"/>.</summary>
    public void Write(Mesh mesh, int n, Camera camera, LineAlignment alignment, Vector3 facing, LineTextureMode textureMode)
    {
        if (n < 2)
        {
            mesh.Clear();
            _pointsSet.Remove(mesh);
            return;
        }

        var vertices = n * 2;
        if (_positions.Length < vertices)
        {
            var size = Math.Max(vertices, _positions.Length * 2);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _uvs, size);
            Array.Resize(ref _colors, size);
        }

        var rotation = camera.Transform.Rotation;
        var camForward = Vector3.Transform(Vector3.UnitZ, rotation);
        var camRight = Vector3.Transform(Vector3.UnitX, rotation);
        var camPos = camera.Transform.Position;
        var ortho = camera.Orthographic;
        var total = 0f;
        for (var i = 1; i < n; i++) total += Vector3.Distance(Points[i - 1], Points[i]);
        var along = 0f;
        var lastTangent = camRight;
        for (var i = 0; i < n; i++)
        {
            var p = Points[i];
            if (i > 0) along += Vector3.Distance(Points[i - 1], p);
            var tangent = Points[Math.Min(i + 1, n - 1)] - Points[Math.Max(i - 1, 0)];
            var tl = tangent.Length();
            tangent = tl > 1e-7f ? tangent / tl : lastTangent;
            lastTangent = tangent;
            var toCamera = alignment == LineAlignment.TransformZ ? -facing : ortho ? -camForward : camPos - p;
            var side = Vector3.Cross(tangent, toCamera);
            var sl = side.Length();
            side = sl > 1e-7f ? side / sl : Vector3.Cross(tangent, -camForward);
            var half = Widths[i] * 0.5f;
            var u = textureMode == LineTextureMode.Tile ? along : total > 0 ? along / total : 0;
            var v = i * 2;
            _positions[v] = p + side * half;
            _positions[v + 1] = p - side * half;
            _uvs[v] = new Vector2(u, 1);
            _uvs[v + 1] = new Vector2(u, 0);
            _colors[v] = Colors[i];
            _colors[v + 1] = Colors[i];
        }

        mesh.SetVertices(_positions.AsSpan(0, vertices));
        mesh.SetUvs(_uvs.AsSpan(0, vertices));
        mesh.SetColors(_colors.AsSpan(0, vertices));
        if (_pointsSet.TryGetValue(mesh, out var set) && set == n) return;
        var indexCount = (n - 1) * 6;
        if (_indices.Length < indexCount) _indices = new int[Math.Max(indexCount, _indices.Length * 2)];
        for (var s = 0; s < n - 1; s++)
        {
            // top i = 2i, bottom i = 2i + 1; bottom, top, next top and bottom, next top, next bottom: clockwise as seen.
            var k = s * 6;
            var t = s * 2;
            _indices[k] = t + 1;
            _indices[k + 1] = t;
            _indices[k + 2] = t + 2;
            _indices[k + 3] = t + 1;
            _indices[k + 4] = t + 2;
            _indices[k + 5] = t + 3;
        }

        mesh.SetTriangles(_indices.AsSpan(0, indexCount), 0);
        _pointsSet[mesh] = n;
    }
}
