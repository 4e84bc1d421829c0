using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// A flat ground that can be dented. The mesh (shared with the object's mesh collider, so bodies fall into the
/// dents) covers x 0..<see cref="width"/> and z 0..<see cref="height"/> at local y 0: a few large quads, and a
/// fine grid over each area around the holes whose vertices are pushed down into bowls. A hole inside an
/// existing fine area only dents that area's grid; any other hole rebuilds the mesh from all holes.
/// </summary>
/// <remarks>
/// The mesh is built in normalised coordinates (x / width, z / height). Holes are banded along z (boxes that
/// overlap along z share a band) and, within a band, merged along x into areas; bands and areas never
/// overlap, so the quads and grids tile the ground exactly once.
/// <para>
/// An area narrower or shorter than one grid cell (including one cut down by the ground's edge) gets one cell
/// along that axis, stretched over the whole extent: it stays covered and no spacing divides by zero. A dent
/// smaller than a cell therefore does not show. An extent of (almost) nothing, such as an area lying outside
/// the ground, adds nothing: no empty quads, no degenerate triangles.
/// </para>
/// <para>
/// Each hole dents each vertex once, in the order the holes were made, so a rebuild gives the surface that
/// denting in place gave; a later hole is measured against the surface as earlier holes left it.
/// </para>
/// </remarks>
public sealed class GroundManager : Component
{
    /// <summary>Most cells along one axis of a fine grid; a smaller cell size gives larger cells, with one warning.</summary>
    public const int MaxCellsPerAxis = 512;

    /// <summary>Extents below this (in normalised coordinates) count as empty.</summary>
    private const float EmptyExtent = 1e-6f;

    public float gridCellSize = 0.2f;
    public float width = 10f;
    public float height = 10f;

    public MeshFilter? mFilter;
    public MeshCollider? mCollider;
    public Mesh? mMesh;

    /// <summary>Every hole made since the last clear (sorted by z at each rebuild).</summary>
    public List<Hole> mHoles = [];

    /// <summary>The fine areas of the current mesh, in local units.</summary>
    public List<AABB> mHoleGrids = [];

    private readonly List<Hole> _madeOrder = [];
    private readonly List<Grid> _grids = [];
    private readonly List<AABB> _boxes = [];
    private readonly List<ScanXYData> _bands = [];
    private Vector3[] _pos = new Vector3[64];
    private Vector2[] _uv = new Vector2[64];
    private Vector3[] _nrm = new Vector3[64];
    private int[] _tri = new int[96];
    private int _vertexCount;
    private int _indexCount;
    private bool _warnedCells;

    /// <summary>The ground made last in the current world, or null.</summary>
    public static GroundManager? Instance => World.HasCurrent ? World.Current.GetService<GroundManager>() : null;

    /// <summary>Full rebuilds so far (a hole inside a fine area dents in place and does not count).</summary>
    public int RebuildCount { get; private set; }

    /// <summary>One fine grid of the mesh: where its vertices start and how they are laid out.</summary>
    private readonly record struct Grid(AABB Area, int First, int Columns, int Rows, float X0, float Z0, float Dx, float Dz, int FirstIndex, int IndexCount);

    protected override void OnCreated()
    {
        SceneObject.World.SetService(this);
        mFilter = GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
        mCollider = GetComponent<MeshCollider>() ?? AddComponent<MeshCollider>();
    }

    protected override void OnStarted() => EnsureMesh();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(SceneObject.World.GetService<GroundManager>(), this)) SceneObject.World.SetService<GroundManager>(null);
    }

    /// <summary>Makes a hole at a world position with a radius in local units.</summary>
    public void CreateHole(Vector3 pos, float radius)
    {
        // A radius whose square is not a float would turn the dent into NaN.
        if (!IsFinite(pos) || !float.IsFinite(radius * radius) || radius <= 0)
        {
            Log.Warning($"ground '{Name}': a hole at {pos} with radius {radius} is not made (the position must be numbers, the radius above 0 and below 1e19)");
            return;
        }

        EnsureMesh();
        CreateHoleByScanXY(Transform.InverseTransformPoint(pos), radius);
    }

    /// <summary>Forgets every hole and area; the mesh is one flat quad again.</summary>
    public void ClearHoles()
    {
        mHoles.Clear();
        _madeOrder.Clear();
        mHoleGrids.Clear();
        _grids.Clear();
        EnsureMesh();
        BeginBuild();
        AddQuad(Vector2.Zero, Vector2.One);
        Commit();
    }

    private void EnsureMesh()
    {
        if (mMesh != null) return;
        mMesh = new Mesh("Ground");
        mMesh.MarkDynamic();
        if (mFilter.IsAlive()) mFilter!.SharedMesh = mMesh;
        BeginBuild();
        AddQuad(Vector2.Zero, Vector2.One);
        Commit();
    }

    private bool SizesUsable()
    {
        if (float.IsFinite(width) && width > 0 && float.IsFinite(height) && height > 0) return true;
        Log.Warning($"ground '{Name}': width {width} and height {height} must be above 0; the mesh is left as it is");
        return false;
    }

    private float CellSize()
    {
        if (float.IsFinite(gridCellSize) && gridCellSize > 0) return gridCellSize;
        if (!_warnedCells) Log.Warning($"ground '{Name}': grid cell size {gridCellSize} is not above 0; 0.2 is used");
        _warnedCells = true;
        return 0.2f;
    }

    // ---- making a hole ----------------------------------------------------------------------------

    private void CreateHoleByScanXY(Vector3 pos, float radius)
    {
        var hole = new Hole(pos, radius);
        mHoles.Add(hole);
        _madeOrder.Add(hole);
        var box = CalculateAABB(hole);
        foreach (var grid in _grids)
        {
            if (!grid.Area.IsContains(box)) continue;
            AddHole(grid, hole);
            return;
        }

        Rebuild();
    }

    /// <summary>The mesh from all holes: bands along z, areas along x within each band.</summary>
    internal void Rebuild()
    {
        if (!SizesUsable()) return;
        RebuildCount++;
        mHoleGrids.Clear();
        _grids.Clear();
        mHoles.Sort(HoleCompareY.Instance);

        // Bands: boxes taken by their bottom edge, each joining the band while it starts at or below the band's top.
        _boxes.Clear();
        foreach (var h in mHoles) _boxes.Add(CalculateAABB(h));
        _boxes.Sort(static (a, b) => a.bottom.CompareTo(b.bottom));
        _bands.Clear();
        ScanXYData? band = null;
        foreach (var box in _boxes)
        {
            if (band != null && band.totalAABB.top >= box.bottom)
            {
                band.totalAABB.UnionWith(box);
                band.childrenAABB.Add(box);
                continue;
            }

            band = new ScanXYData(new AABB(box));
            band.childrenAABB.Add(box);
            _bands.Add(band);
        }

        // Areas within a band: boxes by their left edge, each joining the area while it starts at or left of its right.
        foreach (var b in _bands)
        {
            var boxes = b.childrenAABB;
            boxes.Sort(static (x, y) => x.left.CompareTo(y.left));
            var areas = new List<AABB>();
            var area = new AABB(boxes[0]);
            for (var i = 1; i < boxes.Count; i++)
            {
                if (area.right >= boxes[i].left)
                {
                    area.UnionWith(boxes[i]);
                    continue;
                }

                areas.Add(area);
                area = new AABB(boxes[i]);
            }

            areas.Add(area);
            b.childrenAABB = areas;
            mHoleGrids.AddRange(areas);
        }

        BeginBuild();
        ScanXYCreateMesh(_bands);
        Commit();
    }

    private void ScanXYCreateMesh(List<ScanXYData> datas)
    {
        var prev = 0f;
        foreach (var data in datas)
        {
            var b = NormalizeAABB(data.totalAABB);
            AddQuad(new Vector2(0, prev), new Vector2(1, b.bottom));
            foreach (var local in data.childrenAABB)
            {
                var a = NormalizeAABB(local);
                AddGridWithHoles(local, a);
                AddQuad(new Vector2(a.left, b.bottom), new Vector2(a.right, a.bottom));
                AddQuad(new Vector2(a.left, a.top), new Vector2(a.right, b.top));
            }

            var x0 = 0f;
            foreach (var local in data.childrenAABB)
            {
                var a = NormalizeAABB(local);
                AddQuad(new Vector2(x0, b.bottom), new Vector2(a.left, b.top));
                x0 = a.right;
            }

            AddQuad(new Vector2(x0, b.bottom), new Vector2(1, b.top));
            prev = b.top;
        }

        AddQuad(new Vector2(0, prev), Vector2.One);
    }

    private static AABB CalculateAABB(Hole hole) => CalculateAABB(hole.position, hole.radius);

    private static AABB CalculateAABB(Vector3 pos, float radius) =>
        new(pos.Z - radius, pos.Z + radius, pos.X - radius, pos.X + radius);

    private AABB NormalizeAABB(AABB box) => new(box.bottom / height, box.top / height, box.left / width, box.right / width);

    private static Vector2 PositionFilter(Vector2 pos) => Vector2.Clamp(pos, Vector2.Zero, Vector2.One);

    // ---- geometry ---------------------------------------------------------------------------------

    private void BeginBuild()
    {
        _vertexCount = 0;
        _indexCount = 0;
    }

    /// <summary>Two triangles over a normalised rectangle; nothing for an empty or inverted one (also once clamped to the ground).</summary>
    private void AddQuad(Vector2 start, Vector2 end)
    {
        if (start.X >= end.X || start.Y >= end.Y) return;
        var s = PositionFilter(start);
        var e = PositionFilter(end);
        if (e.X - s.X <= EmptyExtent || e.Y - s.Y <= EmptyExtent) return;
        var first = _vertexCount;
        Reserve(4, 6);
        AddVertex(s.X, s.Y);
        AddVertex(s.X, e.Y);
        AddVertex(e.X, e.Y);
        AddVertex(e.X, s.Y);
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first, first + 2, first + 3);
    }

    /// <summary>A grid of cells about <see cref="gridCellSize"/> over the area (local units), dented by every hole that reaches it.</summary>
    private void AddGridWithHoles(AABB localArea, AABB normalised)
    {
        if (GenerateGrid(localArea, new Vector2(normalised.left, normalised.bottom), new Vector2(normalised.right, normalised.top)) is not { } grid)
            return;
        _grids.Add(grid);
        foreach (var hole in _madeOrder) Dent(grid, hole);
    }

    private Grid? GenerateGrid(AABB area, Vector2 start, Vector2 end)
    {
        if (start.X >= end.X || start.Y >= end.Y) return null;
        var s = PositionFilter(start);
        var e = PositionFilter(end);
        if (e.X - s.X <= EmptyExtent || e.Y - s.Y <= EmptyExtent) return null;
        var a = width * (e.X - s.X);
        var c = height * (e.Y - s.Y);
        var cell = CellSize();
        var b = Cells(a, cell);
        var d = Cells(c, cell);
        var x0 = s.X * width;
        var z0 = s.Y * height;
        float x1 = e.X * width, z1 = e.Y * height;
        float dx = a / b, dz = c / d;
        var first = _vertexCount;
        var firstIndex = _indexCount;
        var n = b + 1;
        Reserve(n * (d + 1), b * d * 6);
        for (var i = 0; i <= d; i++)
        {
            var z = i == d ? z1 : z0 + i * dz;
            for (var j = 0; j <= b; j++)
            {
                var x = j == b ? x1 : x0 + j * dx;
                _pos[_vertexCount] = new Vector3(x, 0, z);
                _uv[_vertexCount] = new Vector2(x / width, z / height);
                _vertexCount++;
            }
        }

        for (var i = 0; i < d; i++)
        for (var j = 0; j < b; j++)
        {
            var v = first + i * n + j;
            AddTriangle(v, v + n, v + n + 1);
            AddTriangle(v, v + n + 1, v + 1);
        }

        return new Grid(area, first, b, d, x0, z0, dx, dz, firstIndex, _indexCount - firstIndex);
    }

    /// <summary>Whole cells along an extent: at least one, at most <see cref="MaxCellsPerAxis"/>.</summary>
    private int Cells(float extent, float cell)
    {
        // A hair of tolerance so 2 / 0.2 counts as 10 cells whatever the rounding.
        var count = MathF.Floor(extent / cell + 1e-4f);
        if (count < 1) return 1;
        if (count <= MaxCellsPerAxis) return (int)count;
        if (!_warnedCells) Log.Warning($"ground '{Name}': more than {MaxCellsPerAxis} cells along one side of an area; its cells are made larger");
        _warnedCells = true;
        return MaxCellsPerAxis;
    }

    /// <summary>
    /// A hole inside an existing area: its grid is dented, and only that grid's normals are made again (its
    /// vertices belong to its triangles alone, so the rest of the mesh keeps its normals); vertices only go down,
    /// so the bounds grow by the grid's box.
    /// </summary>
    private void AddHole(Grid grid, Hole hole)
    {
        Dent(grid, hole);
        GridNormals(grid);
        var mesh = mMesh!;
        var count = (grid.Columns + 1) * (grid.Rows + 1);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var v in _pos.AsSpan(grid.First, count))
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        mesh.SetVertices(_pos.AsSpan(0, _vertexCount));
        mesh.SetNormals(_nrm.AsSpan(0, _vertexCount));
        var b = mesh.Bounds;
        mesh.Bounds = Engine.Bounds.FromMinMax(Vector3.Min(b.Min, min), Vector3.Max(b.Max, max));
        HandOn(mesh);
    }

    /// <summary>The grid's normals from its own triangles, each weighted by its angle at the vertex (as the mesh makes them).</summary>
    private void GridNormals(Grid grid)
    {
        var count = (grid.Columns + 1) * (grid.Rows + 1);
        _nrm.AsSpan(grid.First, count).Clear();
        var tri = _tri.AsSpan(grid.FirstIndex, grid.IndexCount);
        for (var i = 0; i + 2 < tri.Length; i += 3)
        {
            int a = tri[i], b = tri[i + 1], c = tri[i + 2];
            var ab = _pos[b] - _pos[a];
            var ac = _pos[c] - _pos[a];
            var bc = _pos[c] - _pos[b];
            var face = Vector3.Cross(ab, ac);
            var len = face.Length();
            if (!(len > 1e-20f)) continue;
            face /= len;
            _nrm[a] += face * Angle(ab, ac);
            _nrm[b] += face * Angle(-ab, bc);
            _nrm[c] += face * Angle(-ac, -bc);
        }

        foreach (ref var n in _nrm.AsSpan(grid.First, count))
        {
            var len = n.Length();
            n = len > 1e-20f ? n / len : Vector3.UnitY;
        }
    }

    private static float Angle(Vector3 u, Vector3 v)
    {
        var d = u.Length() * v.Length();
        return d > 0 ? MathF.Acos(Math.Clamp(Vector3.Dot(u, v) / d, -1f, 1f)) : 0f;
    }

    /// <summary>
    /// Lowers the grid's vertices within the hole's radius (measured in 3D from the hole's centre) by
    /// r × (r² − d²) / r²: r at the centre, nothing at the rim.
    /// </summary>
    private void Dent(Grid grid, Hole hole)
    {
        var p = hole.position;
        var r = hole.radius;
        var r2 = r * r;
        var j0 = Math.Max(0, (int)MathF.Floor((p.X - r - grid.X0) / grid.Dx));
        var j1 = Math.Min(grid.Columns, (int)MathF.Ceiling((p.X + r - grid.X0) / grid.Dx));
        var i0 = Math.Max(0, (int)MathF.Floor((p.Z - r - grid.Z0) / grid.Dz));
        var i1 = Math.Min(grid.Rows, (int)MathF.Ceiling((p.Z + r - grid.Z0) / grid.Dz));
        var n = grid.Columns + 1;
        for (var i = i0; i <= i1; i++)
        for (var j = j0; j <= j1; j++)
        {
            ref var v = ref _pos[grid.First + i * n + j];
            var d2 = Vector3.DistanceSquared(v, p);
            if (d2 > r2) continue;
            v.Y -= r * (r2 - d2) / r2;
        }
    }

    private void Reserve(int vertices, int indices)
    {
        if (_pos.Length < _vertexCount + vertices)
        {
            var size = Math.Max(_vertexCount + vertices, _pos.Length * 2);
            Array.Resize(ref _pos, size);
            Array.Resize(ref _uv, size);
            Array.Resize(ref _nrm, size);
        }

        if (_tri.Length < _indexCount + indices) Array.Resize(ref _tri, Math.Max(_indexCount + indices, _tri.Length * 2));
    }

    private void AddVertex(float u, float v)
    {
        _pos[_vertexCount] = new Vector3(u * width, 0, v * height);
        _uv[_vertexCount] = new Vector2(u, v);
        _vertexCount++;
    }

    private void AddTriangle(int a, int b, int c)
    {
        _tri[_indexCount++] = a;
        _tri[_indexCount++] = b;
        _tri[_indexCount++] = c;
    }

    /// <summary>Hands the built vertices (and triangles) to the mesh, recomputes normals and bounds, and gives the mesh to the collider.</summary>
    private void Commit()
    {
        var mesh = mMesh!;
        mesh.SetTriangles(ReadOnlySpan<int>.Empty, 0);
        mesh.SetVertices(_pos.AsSpan(0, _vertexCount));
        mesh.SetUvs(_uv.AsSpan(0, _vertexCount));
        mesh.SetTriangles(_tri.AsSpan(0, _indexCount), 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.NormalData.CopyTo(_nrm);
        HandOn(mesh);
    }

    /// <summary>Gives the mesh to the holder (once) and to the collider again.</summary>
    private void HandOn(Mesh mesh)
    {
        if (mFilter.IsAlive() && !ReferenceEquals(mFilter!.SharedMesh, mesh)) mFilter.SharedMesh = mesh;
        if (mCollider.IsAlive()) mCollider!.SharedMesh = mesh;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
