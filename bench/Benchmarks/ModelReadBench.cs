/*
 * Encodes one grid mesh twice, as ModelWriter's bytes and as JSON of flat float arrays, then times
 * decoding each form and building scene objects from the model. Setup fills the fields that the
 * benchmarks afterwards only read. ReadStored and ReadJson both end in the vertex count, 71 × 71 =
 * 5,041, while MakeTemplateTree skips decoding and works from the model kept in memory.
 */
using System.Numerics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;

namespace Benchmarks;

/// <summary>
/// Reading a stored model of 10,000 triangles (a 71 × 71 vertex grid with normals, texture coordinates and
/// two sub-meshes) from its bytes, against reading the same arrays from JSON, and making its template tree.
/// </summary>
[MemoryDiagnoser]
public class ModelReadBench
{
    private byte[] _stored = [];
    private byte[] _json = [];
    private ModelData _model = null!;
    private HeadlessDriver _driver = null!;

    /// <summary>
    /// Vectors are flattened to plain floats because System.Text.Json by default skips public
    /// fields such as Vector3's X, Y and Z. Positions therefore holds 15,123 floats, which ReadJson
    /// divides by 3 to get 5,041 vertices.
    /// </summary>
    public sealed record JsonMesh(float[] Positions, float[] Normals, float[] Uv, int[] Indices);

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        const int side = 71;
        var mesh = new ModelMesh
        {
            Name = "Grid",
            Positions = new Vector3[side * side],
            Normals = new Vector3[side * side],
            Uv = new Vector2[side * side],
        };
        for (var z = 0; z < side; z++)
        for (var x = 0; x < side; x++)
        {
            var i = z * side + x;
            mesh.Positions[i] = new Vector3(x, MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f), z);
            mesh.Normals[i] = Vector3.UnitY;
            mesh.Uv[i] = new Vector2(x / (side - 1f), z / (side - 1f));
        }

        var indices = new List<int>();
        for (var z = 0; z < side - 1; z++)
        for (var x = 0; x < side - 1; x++)
        {
            var a = z * side + x;
            // Two triangles per cell, sharing the edge from a + 1 to a + side: cell 0 gives (0,
            // 71, 1) and (1, 71, 72).
            indices.AddRange([a, a + side, a + 1, a + 1, a + side, a + side + 1]);
        }

        mesh.Indices = [.. indices];
        // Dividing and multiplying by 3 keeps the split on a triangle boundary: 29,400 indices
        // give 14,700, or 4,900 triangles in each half.
        var half = mesh.Indices.Length / 2 / 3 * 3;
        mesh.SubMeshes.Add(new ModelSubMesh(0, half, 0));
        mesh.SubMeshes.Add(new ModelSubMesh(half, mesh.Indices.Length - half, 0));
        mesh.RecalculateBounds();
        _model = new ModelData { Name = "model/bench/Grid" };
        _model.Materials.Add(new ModelMaterial { Name = "Ground", Shader = ModelShaders.Lit });
        _model.Meshes.Add(mesh);
        _model.Nodes.Add(new ModelNode { Name = "Grid", Mesh = 0 });
        _stored = ModelWriter.Write(_model);
        _json = JsonSerializer.SerializeToUtf8Bytes(new JsonMesh(
            [.. mesh.Positions.SelectMany(p => new[] { p.X, p.Y, p.Z })],
            [.. mesh.Normals.SelectMany(p => new[] { p.X, p.Y, p.Z })],
            [.. mesh.Uv.SelectMany(p => new[] { p.X, p.Y })],
            mesh.Indices));
        _driver = new HeadlessDriver();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var root in _driver.World.AllRoots().ToArray()) SceneObject.DestroyNow(root);
    }

    [Benchmark(Baseline = true)]
    public int ReadStored() => ModelReader.Read(_stored, "grid").Meshes[0].VertexCount;

    [Benchmark]
    public int ReadJson() => JsonSerializer.Deserialize<JsonMesh>(_json)!.Positions.Length / 3;

    [Benchmark]
    public int MakeTemplateTree()
    {
        var root = ModelTemplates.Instantiate(_model, _driver.World, null);
        // Destroying the tree inside the operation keeps the world from growing between calls, so
        // its cost is part of the timing.
        SceneObject.DestroyNow(root);
        return 1;
    }
}
