using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;

namespace Benchmarks;

/// <summary>
/// The dented ground (10 x 10, cells of 0.2) after 50 random holes: the rebuild the 50th hole makes (bands, areas,
/// quads and fine grids, the dents, normals and bounds; then with the collider taking the new triangles), a hole
/// inside an existing area (a dent in place; and the collider remaking the triangles a dent moved), against the naive bound of gridding the whole ground at cell size
/// and denting it with every hole.
/// </summary>
[MemoryDiagnoser]
public class GroundBench
{
    public const int Holes = 50;
    private const float Size = 10f, Cell = 0.2f;

    private GroundManager _ground = null!;
    private Vector3 _dentAt;
    private readonly List<Hole> _holes = [];
    private Mesh _naive = null!;
    private Vector3[] _undented = [];
    private Vector3[] _dented = [];
    private bool _flip;
    private Vector3[] _positions = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        var driver = new HeadlessDriver();
        var go = new SceneObject("Ground", driver.World);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        go.AddComponent<MeshCollider>();
        _ground = go.AddComponent<GroundManager>();
        _ground.gridCellSize = Cell;
        driver.Frame(1f / 60f);
        var random = new Random(27);
        for (var i = 0; i < Holes; i++)
        {
            var hole = new Hole(new Vector3((float)random.NextDouble() * Size, 0, (float)random.NextDouble() * Size), 0.2f + (float)random.NextDouble() * 0.4f);
            _holes.Add(hole);
            _ground.CreateHole(hole.position, hole.radius);
        }

        var area = _ground.mHoleGrids.OrderByDescending(a => a.Width * a.Height).First();
        var middle = new Vector3((area.left + area.right) / 2, 0, (area.bottom + area.top) / 2);
        _dentAt = Physics.Raycast(middle + Vector3.UnitY * 5, -Vector3.UnitY, out var hit, 20) ? hit.Point : middle;
        // One more dent, off the grid's vertices, with the vertices before and after it kept for DentCollider.
        var mesh = _ground.mMesh!;
        _undented = mesh.VertexData.ToArray();
        var site = _dentAt + new Vector3(0.037f, 5, 0.053f);
        _ground.CreateHole(Physics.Raycast(site, -Vector3.UnitY, out var surface, 20) ? surface.Point : _dentAt, 0.3f);
        _dented = mesh.VertexData.ToArray();
        var moved = Enumerable.Range(0, _dented.Length).Count(i => _dented[i] != _undented[i]);
        mesh.SetVertices(_undented);
        _naive = new Mesh("naive");
        _naive.MarkDynamic();
        Naive();
        Console.WriteLine($"// ground after {Holes} holes: {_ground.mMesh!.VertexCount} vertices, {_ground.mMesh.TriangleCount} triangles, " +
                          $"{_ground.mHoleGrids.Count} areas, {_ground.RebuildCount} rebuilds; a click's dent moves {moved} vertices; naive grid: {_naive.VertexCount} vertices, {_naive.TriangleCount} triangles");
    }

    /// <summary>What the 50th hole (one outside every area) costs: the mesh made again from all 50 holes.</summary>
    [Benchmark(Baseline = true)]
    public int Rebuild()
    {
        _ground.Rebuild();
        return _ground.mMesh!.VertexCount;
    }

    /// <summary>The same, and the mesh collider taking the new triangles (as at the next physics step).</summary>
    [Benchmark]
    public bool RebuildAndCollider()
    {
        _ground.Rebuild();
        return Physics.Raycast(new Vector3(5, 5, 5), -Vector3.UnitY, out _, 20);
    }

    /// <summary>A small hole inside the largest area: only that area's vertices are dented.</summary>
    [Benchmark]
    public int DentOnly()
    {
        _ground.CreateHole(_dentAt, 0.05f);
        return _ground.mMesh!.VertexCount;
    }

    /// <summary>
    /// What the mesh collider does after a dent in place: the ground's vertices switch between before and after
    /// one dent of radius 0.3 (as a click makes), and a ray cast makes the collider take them; only the triangles
    /// around the moved vertices are made again.
    /// </summary>
    [Benchmark]
    public bool DentCollider()
    {
        _flip = !_flip;
        _ground.mMesh!.SetVertices(_flip ? _dented : _undented);
        return Physics.Raycast(_dentAt + Vector3.UnitY * 5, -Vector3.UnitY, out _, 20);
    }

    /// <summary>The naive bound: the whole ground as one grid at cell size, dented by all 50 holes.</summary>
    [Benchmark]
    public int Naive()
    {
        const int n = (int)(Size / Cell);
        var count = (n + 1) * (n + 1);
        if (_positions.Length < count)
        {
            _positions = new Vector3[count];
            _uv = new Vector2[count];
            _triangles = new int[n * n * 6];
        }

        for (var i = 0; i <= n; i++)
        for (var j = 0; j <= n; j++)
        {
            _positions[i * (n + 1) + j] = new Vector3(j * Cell, 0, i * Cell);
            _uv[i * (n + 1) + j] = new Vector2(j * Cell / Size, i * Cell / Size);
        }

        // Each hole dents the vertices within its box, as the ground does.
        foreach (var h in _holes)
        {
            var r2 = h.radius * h.radius;
            int j0 = Math.Max(0, (int)((h.position.X - h.radius) / Cell)), j1 = Math.Min(n, (int)MathF.Ceiling((h.position.X + h.radius) / Cell));
            int i0 = Math.Max(0, (int)((h.position.Z - h.radius) / Cell)), i1 = Math.Min(n, (int)MathF.Ceiling((h.position.Z + h.radius) / Cell));
            for (var i = i0; i <= i1; i++)
            for (var j = j0; j <= j1; j++)
            {
                ref var p = ref _positions[i * (n + 1) + j];
                var d2 = Vector3.DistanceSquared(p, h.position);
                if (d2 <= r2) p.Y -= h.radius * (r2 - d2) / r2;
            }
        }

        var t = 0;
        for (var i = 0; i < n; i++)
        for (var j = 0; j < n; j++)
        {
            var e = i * (n + 1) + j;
            _triangles[t++] = e;
            _triangles[t++] = e + n + 1;
            _triangles[t++] = e + n + 2;
            _triangles[t++] = e;
            _triangles[t++] = e + n + 2;
            _triangles[t++] = e + 1;
        }

        _naive.SetTriangles(ReadOnlySpan<int>.Empty, 0);
        _naive.SetVertices(_positions.AsSpan(0, count));
        _naive.SetUvs(_uv.AsSpan(0, count));
        _naive.SetTriangles(_triangles.AsSpan(0, t), 0);
        _naive.RecalculateNormals();
        _naive.RecalculateBounds();
        return _naive.VertexCount;
    }
}
