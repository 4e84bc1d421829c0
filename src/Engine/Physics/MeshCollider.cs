using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The triangles of a <see cref="Mesh"/> as a collider. The mesh is shared, not copied: when its vertices or
/// triangles are rewritten, the collider takes the new shape before the next step or ray cast. Static (or
/// kinematic) mesh colliders collide triangle by triangle; on a moving body, or with <see cref="Convex"/>, the
/// collider is the convex hull of the mesh's vertices.
/// <para>
/// A static mesh whose vertices moved but whose triangles are the same (a ground dented in place) only remakes
/// the shapes of the triangles that touch a moved vertex; any other change makes the whole shape again.
/// </para>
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

    // For remaking only the triangles whose vertices moved: every in-range triangle of the mesh (three vertex
    // indices each), the shape made for it (null when it was left out), and which triangles use each vertex.
    [NotCopied] private bool _patchable;
    [NotCopied] private int _builtVertexCount;
    [NotCopied] private int[] _triangles = [];
    [NotCopied] private int _triangleCount;
    [NotCopied] private TriangleShape?[] _shapeOf = [];
    [NotCopied] private int[] _usersStart = [];
    [NotCopied] private int[] _users = [];
    [NotCopied] private JVector[] _moved = [];
    [NotCopied] private int[] _stamp = [];
    [NotCopied] private int _stampValue;
    [NotCopied] private readonly List<int> _touched = [];

    /// <summary>The mesh whose triangles this collider is; null collides with nothing.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            // The same mesh again: its own versions tell whether it changed.
            if (ReferenceEquals(_mesh, value)) return;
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
        _patchable = false;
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

        // Every in-range triangle, in sub-mesh order; those with a vertex that is not a number or without area are left out.
        _triangleCount = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.GetIndices(s);
            if (_triangles.Length < (_triangleCount * 3) + idx.Length) _triangles = GrowTo(_triangles, (_triangleCount * 3) + idx.Length);
            for (var i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                if ((uint)a >= (uint)source.Length || (uint)b >= (uint)source.Length || (uint)c >= (uint)source.Length) continue;
                var at = _triangleCount++ * 3;
                _triangles[at] = a;
                _triangles[at + 1] = b;
                _triangles[at + 2] = c;
            }
        }

        if (_indices.Length < _triangleCount * 3) _indices = new int[_triangleCount * 3];
        var kept = new List<int>(_triangleCount);
        var count = 0;
        for (var t = 0; t < _triangleCount; t++)
        {
            if (!Usable(_vertices, t)) continue;
            kept.Add(t);
            _indices[count++] = _triangles[t * 3];
            _indices[count++] = _triangles[t * 3 + 1];
            _indices[count++] = _triangles[t * 3 + 2];
        }

        if (count == 0)
        {
            WarnEmpty(mesh);
            return;
        }

        _warnedEmpty = false;
        var triangles = new TriangleMesh(_vertices.AsSpan(0, source.Length), _indices.AsSpan(0, count), true);
        var shapes = TriangleShape.CreateAllShapes(triangles).ToArray();
        into.AddRange(shapes);
        TriangleCount = triangles.Indices.Length;

        // Which shape is which triangle: only when the engine kept every triangle, in order.
        if (_shapeOf.Length < _triangleCount) _shapeOf = new TriangleShape?[_triangleCount];
        Array.Clear(_shapeOf, 0, _triangleCount);
        if (!SameTriangles(triangles, _vertices, kept)) return;
        for (var k = 0; k < kept.Count; k++) _shapeOf[kept[k]] = shapes[k];
        IndexUsers(source.Length);
        _builtVertexCount = source.Length;
        _patchable = true;
    }

    /// <summary>
    /// After a change of vertex positions alone (same triangles, same vertex count, a static body): remakes the
    /// shapes of the triangles that touch a moved vertex. The shapes to take out go to <paramref name="removed"/>,
    /// the new ones to <paramref name="added"/>. False when the whole shape must be made again instead (nothing
    /// is changed then).
    /// </summary>
    internal bool TryPatch(in ShapeFrame frame, List<RigidBodyShape> removed, List<RigidBodyShape> added)
    {
        var mesh = _mesh;
        if (!_patchable || mesh == null || _convex || frame.Moving || mesh.IndexVersion != _builtIndexVersion || mesh.VertexCount != _builtVertexCount)
            return false;

        var source = mesh.VertexData;
        if (_moved.Length < source.Length) _moved = new JVector[source.Length];
        if (++_stampValue == int.MaxValue)
        {
            Array.Clear(_stamp);
            _stampValue = 1;
        }

        _touched.Clear();
        var finite = 0;
        for (var i = 0; i < source.Length; i++)
        {
            var v = Vector3.Transform(source[i], frame.ToBody);
            if (PhysicsBody.IsFinite(v)) finite++;
            var j = PhysicsBody.ToJ(v);
            _moved[i] = j;
            if (j.X == _vertices[i].X && j.Y == _vertices[i].Y && j.Z == _vertices[i].Z) continue;
            for (var u = _usersStart[i]; u < _usersStart[i + 1]; u++)
            {
                var t = _users[u];
                if (_stamp[t] == _stampValue) continue;
                _stamp[t] = _stampValue;
                _touched.Add(t);
            }
        }

        if (_touched.Count == 0)
        {
            _builtVertexVersion = mesh.VertexVersion;
            return true;
        }

        // Most of the mesh moved: making it all again is as cheap.
        if (_touched.Count * 2 > _triangleCount) return false;

        var fresh = new List<int>(_touched.Count);
        foreach (var t in _touched)
            if (Usable(_moved, t))
                fresh.Add(t);
        TriangleShape[] shapes = [];
        if (fresh.Count > 0)
        {
            // The remade triangles as a mesh of their own, three vertices each.
            var vertices = new JVector[fresh.Count * 3];
            var indices = new int[fresh.Count * 3];
            for (var i = 0; i < indices.Length; i++)
            {
                vertices[i] = _moved[_triangles[fresh[i / 3] * 3 + i % 3]];
                indices[i] = i;
            }

            var patch = new TriangleMesh(vertices, indices, true);
            if (!SameTriangles(patch, _moved, fresh)) return false;
            shapes = TriangleShape.CreateAllShapes(patch).ToArray();
        }

        if (finite < source.Length) WarnOnce($"mesh '{mesh.Name}' has {source.Length - finite} position(s) that are not numbers; their triangles are left out");
        _moved.AsSpan(0, source.Length).CopyTo(_vertices);
        foreach (var t in _touched)
        {
            if (_shapeOf[t] is not { } old) continue;
            removed.Add(old);
            _shapeOf[t] = null;
            TriangleCount--;
        }

        for (var k = 0; k < fresh.Count; k++)
        {
            _shapeOf[fresh[k]] = shapes[k];
            added.Add(shapes[k]);
        }

        TriangleCount += shapes.Length;
        _builtVertexVersion = mesh.VertexVersion;
        return true;
    }

    private bool Usable(JVector[] vertices, int t)
    {
        int a = _triangles[t * 3], b = _triangles[t * 3 + 1], c = _triangles[t * 3 + 2];
        if (!IsFinite(vertices[a]) || !IsFinite(vertices[b]) || !IsFinite(vertices[c])) return false;
        var area = JVector.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]).LengthSquared();
        return area > 1e-18f;
    }

    /// <summary>True when the engine's mesh holds exactly the given triangles, in order, at the positions they were made from.</summary>
    private bool SameTriangles(TriangleMesh made, JVector[] positions, List<int> triangles)
    {
        var made3 = made.Indices;
        if (made3.Length != triangles.Count) return false;
        var v = made.Vertices;
        for (var k = 0; k < triangles.Count; k++)
        {
            var t = triangles[k] * 3;
            if (!Same(v[made3[k].IndexA], positions[_triangles[t]]) || !Same(v[made3[k].IndexB], positions[_triangles[t + 1]]) ||
                !Same(v[made3[k].IndexC], positions[_triangles[t + 2]]))
                return false;
        }

        return true;

        static bool Same(JVector a, JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    }

    /// <summary>For every vertex, the triangles that use it (each at most once per vertex).</summary>
    private void IndexUsers(int vertexCount)
    {
        if (_usersStart.Length < vertexCount + 1) _usersStart = new int[vertexCount + 1];
        Array.Clear(_usersStart, 0, vertexCount + 1);
        for (var i = 0; i < _triangleCount * 3; i++) _usersStart[_triangles[i] + 1]++;
        for (var i = 0; i < vertexCount; i++) _usersStart[i + 1] += _usersStart[i];
        if (_users.Length < _triangleCount * 3) _users = new int[_triangleCount * 3];
        var fill = new int[vertexCount];
        for (var t = 0; t < _triangleCount; t++)
        for (var k = 0; k < 3; k++)
        {
            var v = _triangles[t * 3 + k];
            _users[_usersStart[v] + fill[v]++] = t;
        }

        if (_stamp.Length < _triangleCount)
        {
            _stamp = new int[_triangleCount];
            _stampValue = 0;
        }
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
