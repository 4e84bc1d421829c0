using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles for drawing: vertex positions with optional normals, texture coordinates and colours (each either
/// absent or one per vertex), and one or more sub-meshes of triangle indices, each drawn with its own material.
/// Everything can be rewritten at run time; the span setters copy into buffers the mesh keeps, so a mesh
/// rewritten every frame allocates nothing once its buffers have grown. <see cref="Bounds"/> follows the
/// triangles when they are set and otherwise only on <see cref="RecalculateBounds"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int _vertexCount;
    private int _normalCount;
    private int _uvCount;
    private int _colorCount;
    private readonly List<SubMeshIndices> _subMeshes = [new()];
    private Bounds _bounds;
    private int _checkedIndexVersion = -1;
    private int _checkedVertexCount = -1;
    private bool _indicesInRange = true;
    private int _checkedFiniteVersion = -1;
    private bool _positionsFinite = true;

    private sealed class SubMeshIndices
    {
        public int[] Indices = [];
        public int Count;
    }

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }

    public int VertexCount => _vertexCount;

    /// <summary>Bumped on every change of vertices, triangles or bounds.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Bumped when a vertex attribute changes.</summary>
    public int VertexVersion { get; private set; } = 1;

    /// <summary>Bumped when triangles or sub-meshes change.</summary>
    public int IndexVersion { get; private set; } = 1;

    /// <summary>A hint that the mesh is rewritten often, so the GPU copy should be one made for frequent updates.</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Slot for the uploaded GPU buffers; owned by the desktop layer.</summary>
    public object? GpuHandle { get; set; }

    // ---- vertex attributes ---------------------------------------------------------------------

    public ReadOnlySpan<Vector3> VertexData => _positions.AsSpan(0, _vertexCount);

    /// <summary>The normals as set (one per vertex when <see cref="HasNormals"/>).</summary>
    public ReadOnlySpan<Vector3> NormalData => _normals.AsSpan(0, _normalCount);

    public ReadOnlySpan<Vector2> UvData => _uv.AsSpan(0, _uvCount);

    public ReadOnlySpan<Color> ColorData => _colors.AsSpan(0, _colorCount);

    public bool HasNormals => _vertexCount > 0 && _normalCount == _vertexCount;

    public bool HasUv => _vertexCount > 0 && _uvCount == _vertexCount;

    public bool HasColors => _vertexCount > 0 && _colorCount == _vertexCount;

    /// <summary>A copy of the positions; setting copies them in (the other attributes keep their values).</summary>
    public Vector3[] Vertices
    {
        get => VertexData.ToArray();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => NormalData.ToArray();
        set => SetNormals(value);
    }

    public Vector2[] Uv
    {
        get => UvData.ToArray();
        set => SetUvs(value);
    }

    public Color[] Colors
    {
        get => ColorData.ToArray();
        set => SetColors(value);
    }

    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        Store(ref _positions, positions);
        _vertexCount = positions.Length;
        VertexChanged();
    }

    /// <summary>Sets the normals; a count other than the vertex count leaves the mesh without usable normals.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        Store(ref _normals, normals);
        _normalCount = normals.Length;
        VertexChanged();
    }

    public void SetUvs(ReadOnlySpan<Vector2> uv)
    {
        Store(ref _uv, uv);
        _uvCount = uv.Length;
        VertexChanged();
    }

    public void SetColors(ReadOnlySpan<Color> colors)
    {
        Store(ref _colors, colors);
        _colorCount = colors.Length;
        VertexChanged();
    }

    private static void Store<T>(ref T[] buffer, ReadOnlySpan<T> values)
    {
        if (buffer.Length < values.Length) buffer = new T[Math.Max(values.Length, buffer.Length * 2)];
        values.CopyTo(buffer);
    }

    private void VertexChanged()
    {
        VertexVersion++;
        Version++;
    }

    // ---- triangles -----------------------------------------------------------------------------

    /// <summary>Number of sub-meshes (at least 1). Lowering it drops the last ones; raising it adds empty ones.</summary>
    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            var n = Math.Max(1, value);
            if (n == _subMeshes.Count) return;
            while (_subMeshes.Count > n) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < n) _subMeshes.Add(new SubMeshIndices());
            IndexChanged();
        }
    }

    /// <summary>All triangles of every sub-mesh, one after the other; setting makes one sub-mesh of them.</summary>
    public int[] Triangles
    {
        get
        {
            var all = new int[TotalIndexCount];
            var at = 0;
            foreach (var s in _subMeshes)
            {
                s.Indices.AsSpan(0, s.Count).CopyTo(all.AsSpan(at));
                at += s.Count;
            }

            return all;
        }
        set
        {
            if (_subMeshes.Count > 1) SubMeshCount = 1;
            SetTriangles(value ?? [], 0);
        }
    }

    public int TotalIndexCount
    {
        get
        {
            var n = 0;
            foreach (var s in _subMeshes) n += s.Count;
            return n;
        }
    }

    public int TriangleCount => TotalIndexCount / 3;

    /// <summary>
    /// Sets the triangles of one sub-mesh (three vertex indices each) and recomputes the bounds. Triangles that
    /// name a vertex the mesh does not have, and a count that is not a multiple of three, are dropped with a
    /// warning; the rest are kept.
    /// </summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh)
    {
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh), "sub-mesh numbers start at 0");
        if (subMesh >= _subMeshes.Count) SubMeshCount = subMesh + 1;
        var s = _subMeshes[subMesh];
        if (s.Indices.Length < triangles.Length) s.Indices = new int[Math.Max(triangles.Length, s.Indices.Length * 2)];
        var whole = triangles.Length - triangles.Length % 3;
        var kept = 0;
        var dropped = 0;
        for (var i = 0; i < whole; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)_vertexCount || (uint)b >= (uint)_vertexCount || (uint)c >= (uint)_vertexCount)
            {
                dropped++;
                continue;
            }

            s.Indices[kept++] = a;
            s.Indices[kept++] = b;
            s.Indices[kept++] = c;
        }

        s.Count = kept;
        if (dropped > 0 || whole != triangles.Length)
            Log.Warning($"mesh '{Name}': {dropped} triangle(s) of sub-mesh {subMesh} name vertices outside 0..{_vertexCount - 1}" +
                        (whole != triangles.Length ? $", and {triangles.Length - whole} index(es) do not make a whole triangle" : "") +
                        "; they were left out");
        IndexChanged();
        RecalculateBounds();
    }

    public void SetTriangles(int[] triangles, int subMesh) => SetTriangles(triangles.AsSpan(), subMesh);

    /// <summary>A copy of one sub-mesh's triangles.</summary>
    public int[] GetTriangles(int subMesh) => GetIndices(subMesh).ToArray();

    /// <summary>One sub-mesh's triangle indices; empty for a sub-mesh the mesh does not have.</summary>
    public ReadOnlySpan<int> GetIndices(int subMesh) =>
        (uint)subMesh < (uint)_subMeshes.Count ? _subMeshes[subMesh].Indices.AsSpan(0, _subMeshes[subMesh].Count) : ReadOnlySpan<int>.Empty;

    public int GetIndexCount(int subMesh) => (uint)subMesh < (uint)_subMeshes.Count ? _subMeshes[subMesh].Count : 0;

    private void IndexChanged()
    {
        IndexVersion++;
        Version++;
    }

    /// <summary>Removes every vertex and triangle; one empty sub-mesh remains.</summary>
    public void Clear()
    {
        _vertexCount = _normalCount = _uvCount = _colorCount = 0;
        while (_subMeshes.Count > 1) _subMeshes.RemoveAt(_subMeshes.Count - 1);
        _subMeshes[0].Count = 0;
        _bounds = default;
        VertexChanged();
        IndexChanged();
    }

    // ---- bounds and normals --------------------------------------------------------------------

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set
        {
            _bounds = value;
            Version++;
        }
    }

    /// <summary>Sets <see cref="Bounds"/> to the box around the vertices; vertices that are not finite numbers are left out.</summary>
    public void RecalculateBounds()
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var any = false;
        var p = VertexData;
        for (var i = 0; i < p.Length; i++)
        {
            var v = p[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) continue;
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
            any = true;
        }

        Bounds = any ? Bounds.FromMinMax(min, max) : default;
    }

    /// <summary>
    /// Sets one normal per vertex from the triangles that use it, each weighted by its angle at the vertex (so how
    /// a face is cut into triangles does not matter). A vertex no triangle uses (or only degenerate ones) gets the
    /// up axis. Vertices at one place but with different indices stay apart, so hard edges made by split vertices
    /// stay hard.
    /// </summary>
    public void RecalculateNormals()
    {
        var n = _vertexCount;
        if (_normals.Length < n) _normals = new Vector3[Math.Max(n, _normals.Length * 2)];
        var normals = _normals.AsSpan(0, n);
        normals.Clear();
        var p = VertexData;
        foreach (var s in _subMeshes)
        {
            var idx = s.Indices.AsSpan(0, s.Count);
            for (var i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                var ab = p[b] - p[a];
                var ac = p[c] - p[a];
                var bc = p[c] - p[b];
                // Clockwise seen from the front (left-handed space, +y up, +z forward).
                var face = Vector3.Cross(ab, ac);
                var len = face.Length();
                if (!(len > 1e-20f) || !float.IsFinite(len)) continue;
                face /= len;
                normals[a] += face * Angle(ab, ac);
                normals[b] += face * Angle(-ab, bc);
                normals[c] += face * Angle(-ac, -bc);
            }
        }

        for (var i = 0; i < n; i++)
        {
            var len = normals[i].Length();
            normals[i] = len > 1e-20f ? normals[i] / len : Vector3.UnitY;
        }

        _normalCount = n;
        VertexChanged();
    }

    private static float Angle(Vector3 u, Vector3 v)
    {
        var d = u.Length() * v.Length();
        return d > 0 ? MathF.Acos(Math.Clamp(Vector3.Dot(u, v) / d, -1f, 1f)) : 0f;
    }

    // ---- checks for drawing --------------------------------------------------------------------

    /// <summary>
    /// False when a triangle names a vertex the mesh no longer has (the vertices were cut after the triangles
    /// were set). Checked once per change; the first failure of each change is logged.
    /// </summary>
    public bool IndicesInRange
    {
        get
        {
            if (_checkedIndexVersion == IndexVersion && _checkedVertexCount == _vertexCount) return _indicesInRange;
            _checkedIndexVersion = IndexVersion;
            _checkedVertexCount = _vertexCount;
            _indicesInRange = true;
            foreach (var s in _subMeshes)
            {
                var idx = s.Indices.AsSpan(0, s.Count);
                for (var i = 0; i < idx.Length; i++)
                {
                    if ((uint)idx[i] < (uint)_vertexCount) continue;
                    _indicesInRange = false;
                    break;
                }
            }

            if (!_indicesInRange)
                Log.Warning($"mesh '{Name}' has triangles naming vertices past its {_vertexCount}; it is not drawn until they are set again");
            return _indicesInRange;
        }
    }

    /// <summary>
    /// False when a position is not a finite number. Checked once per change of the vertices; the first failure
    /// of each change is logged. Drawing puts such vertices at the mesh's origin.
    /// </summary>
    public bool PositionsFinite
    {
        get
        {
            if (_checkedFiniteVersion == VertexVersion) return _positionsFinite;
            _checkedFiniteVersion = VertexVersion;
            _positionsFinite = true;
            var p = VertexData;
            for (var i = 0; i < p.Length; i++)
            {
                var v = p[i];
                if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) continue;
                _positionsFinite = false;
                break;
            }

            if (!_positionsFinite) Log.Warning($"mesh '{Name}' has positions that are not numbers; they are drawn at the mesh's origin");
            return _positionsFinite;
        }
    }

    /// <summary>A new mesh with this one's name, vertices, triangles and bounds.</summary>
    public Mesh Copy()
    {
        var m = new Mesh(Name);
        m.SetVertices(VertexData);
        m.SetNormals(NormalData);
        m.SetUvs(UvData);
        m.SetColors(ColorData);
        m.SubMeshCount = SubMeshCount;
        for (var i = 0; i < _subMeshes.Count; i++)
        {
            var s = _subMeshes[i];
            var d = m._subMeshes[i];
            d.Indices = s.Indices.AsSpan(0, s.Count).ToArray();
            d.Count = s.Count;
        }

        m._bounds = _bounds;
        m.IsDynamic = IsDynamic;
        return m;
    }

    public override string ToString() => $"mesh {Name} ({_vertexCount} vertices, {TriangleCount} triangles)";
}
