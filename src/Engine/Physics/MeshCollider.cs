using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The triangles of a <see cref="Mesh"/> as a collider. The mesh is shared, not copied: when its vertices or
/// triangles are rewritten, the collider takes the new shape before the next step or ray cast. Static (or
/// kinematic) mesh colliders collide triangle by triangle; on a moving body, or with <see cref="Convex"/>, the
/// collider is the convex hull of the mesh's vertices.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex;
    [NotCopied] private int _builtVertexVersion = -1;
    [NotCopied] private int _builtIndexVersion = -1;
    [NotCopied] private bool _warnedEmpty;
    [NotCopied] private JVector[] _vertices = [];
    [NotCopied] private int[] _indices = [];

    /// <summary>The mesh whose triangles this collider is; null collides with nothing.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _warnedEmpty = false;
            ShapeChanged();
        }
    }

    /// <summary>Collide as the convex hull of the vertices (always so on a moving body).</summary>
    public bool Convex
    {
        get => _convex;
        set
        {
            _convex = value;
            ShapeChanged();
        }
    }

    /// <summary>Triangles in the shape last made (0 for a convex hull).</summary>
    [field: NotCopied]
    public int TriangleCount { get; private set; }

    internal override bool NeedsRebuild => _mesh != null && (_mesh.VertexVersion != _builtVertexVersion || _mesh.IndexVersion != _builtIndexVersion);

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        TriangleCount = 0;
        var mesh = _mesh;
        _builtVertexVersion = mesh?.VertexVersion ?? -1;
        _builtIndexVersion = mesh?.IndexVersion ?? -1;
        if (mesh == null) return;

        var source = mesh.VertexData;
        if (_vertices.Length < source.Length) _vertices = new JVector[Math.Max(source.Length, _vertices.Length * 2)];
        var finite = 0;
        for (var i = 0; i < source.Length; i++)
        {
            var v = Vector3.Transform(source[i], frame.ToBody);
            _vertices[i] = PhysicsBody.ToJ(v);
            if (PhysicsBody.IsFinite(v)) finite++;
        }

        if (finite < source.Length) WarnOnce($"mesh '{mesh.Name}' has {source.Length - finite} position(s) that are not numbers; their triangles are left out");

        if (_convex || frame.Moving)
        {
            BuildHull(mesh, source.Length, into);
            return;
        }

        var count = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.GetIndices(s);
            if (_indices.Length < count + idx.Length) _indices = GrowTo(_indices, count + idx.Length);
            for (var i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                if ((uint)a >= (uint)source.Length || (uint)b >= (uint)source.Length || (uint)c >= (uint)source.Length) continue;
                if (!IsFinite(_vertices[a]) || !IsFinite(_vertices[b]) || !IsFinite(_vertices[c])) continue;
                var area = JVector.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]).LengthSquared();
                if (!(area > 1e-18f)) continue;
                _indices[count++] = a;
                _indices[count++] = b;
                _indices[count++] = c;
            }
        }

        if (count == 0)
        {
            WarnEmpty(mesh);
            return;
        }

        _warnedEmpty = false;
        var triangles = new TriangleMesh(_vertices.AsSpan(0, source.Length), _indices.AsSpan(0, count), true);
        foreach (var t in TriangleShape.CreateAllShapes(triangles)) into.Add(t);
        TriangleCount = triangles.Indices.Length;
    }

    private void BuildHull(Mesh mesh, int vertexCount, List<RigidBodyShape> into)
    {
        var points = new List<JVector>(vertexCount);
        for (var i = 0; i < vertexCount; i++)
            if (IsFinite(_vertices[i]))
                points.Add(_vertices[i]);
        if (points.Count < 4 || HullIsFlat(points))
        {
            WarnOnce($"mesh '{mesh.Name}' has no volume to make a convex shape of; the collider has none");
            return;
        }

        into.Add(new PointCloudShape(points));
    }

    private static bool HullIsFlat(List<JVector> points)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = JVector.Min(min, p);
            max = JVector.Max(max, p);
        }

        var size = max - min;
        return size.X < 1e-5f || size.Y < 1e-5f || size.Z < 1e-5f;
    }

    private void WarnEmpty(Mesh mesh)
    {
        if (_warnedEmpty) return;
        _warnedEmpty = true;
        Log.Warning($"MeshCollider on '{Name}': mesh '{mesh.Name}' has no triangles to collide with");
    }

    private static bool IsFinite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static int[] GrowTo(int[] a, int n)
    {
        var b = new int[Math.Max(n, a.Length * 2)];
        a.CopyTo(b, 0);
        return b;
    }
}
