/*
 * Checks that `Mesh` keeps vertices, triangles, normals, bounds and version counters consistent
 * while they are rewritten. Most tests start from `Quad()` or a `MeshShapes` shape, change one
 * part and look at what follows by itself and what waits for a `Recalculate...` call. Setting
 * triangles refreshes the bounds, while setting vertices does not. Bad input is filtered or
 * reported as a warning and never thrown; tests that count warnings clear `Logged` first.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.Graphics;

/// <summary>Building and rewriting meshes: sub-meshes, normals, bounds, and what bad input does.</summary>
public sealed class MeshTests : CoreTestBase
{
    /// <summary>
    /// Vertices must be set before triangles, because indices are checked against the vertices
    /// present. The winding gives an upward normal: for 0, 1, 2 the cross product (0, 0, 10) x (10,
    /// 0, 10) is (0, 100, 0).
    /// </summary>
    private static Mesh Quad()
    {
        var m = new Mesh("quad");
        m.SetVertices([new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0)]);
        m.Triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void A_flat_quad_faces_up_and_its_bounds_follow_the_triangles()
    {
        var m = Quad();
        // The bounds are given as centre and size, and are already right without
        // `RecalculateBounds` because assigning the triangles worked them out. Normals are not
        // made along the way, hence the check before recalculating.
        Assert.Equal(new Bounds(new Vector3(5, 0, 5), new Vector3(10, 0, 10)), m.Bounds);
        Assert.False(m.HasNormals);
        m.RecalculateNormals();
        Assert.All(m.Normals, n => Near(Vector3.UnitY, n));
        Assert.Equal(2, m.TriangleCount);
    }

    [Fact]
    public void A_dent_tilts_the_normals_around_it_and_lowers_the_bounds_once_recalculated()
    {
        // 3 x 3 vertices on a 2 x 2 plane; the middle one pushed down by 1.
        var grid = MeshShapes.Plane(2, 2, 2, 2);
        var v = grid.Vertices;
        // With three vertices to a row, the middle is 1 * 3 + 1 = 4. Its neighbours are 3 and 5
        // along x, and 1 and 7 along z.
        Near(Vector3.Zero, v[4]);
        v[4].Y = -1;
        // The edited array has to be assigned back to reach the mesh.
        grid.Vertices = v;
        Assert.Equal(0f, grid.Bounds.Min.Y); // not followed until asked
        grid.RecalculateBounds();
        grid.RecalculateNormals();
        Assert.Equal(-1f, grid.Bounds.Min.Y, 5);
        var n = grid.Normals;
        Near(Vector3.UnitY, n[4]); // the bottom of a symmetric bowl
        // Left of the middle the surface slopes down towards +x: its normal leans to +x; right of it to -x.
        Assert.True(n[3].X > 0.3f && n[3].Y > 0, $"{n[3]}");
        Assert.True(n[5].X < -0.3f && n[5].Y > 0, $"{n[5]}");
        // The same lean along z: vertex 1 lies on the -z side and tilts to +z, vertex 7 the other
        // way round.
        Assert.True(n[1].Z > 0.3f && n[7].Z < -0.3f, $"{n[1]} {n[7]}");
    }

    [Fact]
    public void Split_vertices_keep_hard_edges_and_shared_ones_are_smoothed()
    {
        var hard = MeshShapes.Box(Vector3.One);
        hard.RecalculateNormals();
        // A unit normal whose largest component is 1 points along an axis. The box has four
        // vertices of its own per face, so no normal is averaged across an edge.
        Assert.All(hard.Normals, n => Assert.Equal(1f, MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z))), 4));

        // The same cube with its eight corners shared by all faces.
        var corners = new List<Vector3>();
        var tris = new List<int>();
        var b = hard.VertexData;
        // Welds the corners by exact position: each index is mapped to the first corner with an
        // equal position, so 24 vertices shrink to 8 while the triangles keep their order and
        // winding.
        foreach (var i in hard.GetIndices(0))
        {
            var at = corners.IndexOf(b[i]);
            if (at < 0)
            {
                at = corners.Count;
                corners.Add(b[i]);
            }

            tris.Add(at);
        }

        var smooth = new Mesh("smooth");
        smooth.SetVertices(corners.ToArray());
        smooth.Triangles = [.. tris];
        smooth.RecalculateNormals();
        Assert.Equal(8, smooth.VertexCount);
        // The expected normal points from the centre through the corner, which weighs its three
        // faces alike even though a face may bring one triangle or two to that corner, depending
        // on its diagonal.
        for (var i = 0; i < 8; i++) Near(Vector3.Normalize(corners[i]), smooth.Normals[i]);
    }

    [Fact]
    public void Sub_meshes_keep_their_triangles_apart_and_the_whole_list_joins_them()
    {
        var chip = MeshShapes.Cylinder(0.5f, 0.1f, 16);
        Assert.Equal(2, chip.SubMeshCount);
        // Both sub-meshes hold two triangles per segment, 32 each for 16 segments. They are kept
        // apart so that each can have its own material.
        Assert.Equal(16 * 2, chip.GetIndexCount(0) / 3);
        Assert.Equal(16 * 2, chip.GetIndexCount(1) / 3);
        Assert.Equal([.. chip.GetTriangles(0), .. chip.GetTriangles(1)], chip.Triangles);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(1, 0.1f, 1)).Size.Y, chip.Bounds.Size.Y, 5);

        // Setting the whole list makes one sub-mesh again; a sub-mesh past the last adds empty ones before it.
        chip.Triangles = [0, 1, 2];
        Assert.Equal(1, chip.SubMeshCount);
        chip.SetTriangles([2, 1, 0], 2);
        Assert.Equal(3, chip.SubMeshCount);
        Assert.Empty(chip.GetTriangles(1));
        Assert.Equal([0, 1, 2, 2, 1, 0], chip.Triangles);
        // Asking for a sub-mesh that does not exist gives an empty span and no exception.
        Assert.True(chip.GetIndices(7).IsEmpty);
    }

    [Fact]
    public void The_outward_faces_of_the_shapes_agree_with_their_normals()
    {
        foreach (var mesh in new[] { MeshShapes.Plane(3, 2, 3, 2), MeshShapes.Box(new Vector3(1, 2, 3)), MeshShapes.Cylinder(1, 0.2f, 12), MeshShapes.Sphere(0.5f, 16) })
        {
            // The shape's own normals must be read before they are recalculated, since the mesh
            // holds only one set.
            var given = mesh.Normals;
            mesh.RecalculateNormals();
            var made = mesh.Normals;
            // A vertex no triangle uses (the sphere's seam at a pole) gets the up axis; it is not drawn.
            var used = mesh.Triangles.ToHashSet();
            // A dot product above 0.9 allows about 26 degrees between the two, room for curved
            // surfaces approximated by flat triangles. A triangle wound the wrong way would give a
            // value near -1.
            for (var i = 0; i < given.Length; i++)
                if (used.Contains(i))
                    Assert.True(Vector3.Dot(given[i], made[i]) > 0.9f, $"{mesh.Name} vertex {i}: {given[i]} against {made[i]}");
        }
    }

    /// <summary>
    /// The quad has vertices 0 to 3, so both 4 and -1 are out of range, and the whole triangle
    /// goes, not just the index. Five indices make one triangle and leave two over, which are
    /// dropped and counted as indexes.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 0, 2, 4 }, new[] { 0, 1, 2 }, "1 triangle(s)")]
    [InlineData(new[] { 0, 1, 2, -1, 2, 3 }, new[] { 0, 1, 2 }, "1 triangle(s)")]
    [InlineData(new[] { 0, 1, 2, 0, 2 }, new[] { 0, 1, 2 }, "2 index(es)")]
    [InlineData(new[] { 0, 1, 2, 0, 2, 3 }, new[] { 0, 1, 2, 0, 2, 3 }, null)]
    public void Triangles_naming_missing_vertices_are_left_out_with_a_warning(int[] given, int[] kept, string? warning)
    {
        var m = Quad();
        Logged.Clear();
        m.SetTriangles(given, 0);
        Assert.Equal(kept, m.GetTriangles(0));
        var warnings = Logged.Where(e => e.Kind == LogKind.Warning).Select(e => e.Message).ToList();
        if (warning == null) Assert.Empty(warnings);
        else Assert.Contains(warning, Assert.Single(warnings));
    }

    [Fact]
    public void Vertices_cut_after_the_triangles_and_positions_that_are_not_numbers_are_reported_once_each()
    {
        var m = Quad();
        Assert.True(m.IndicesInRange);
        Assert.True(m.PositionsFinite);
        Logged.Clear();
        // Cutting to three vertices leaves the second triangle (0, 2, 3) naming a missing one, and
        // the NaN spoils vertex 2. Each property is read twice below, yet only two warnings may
        // appear: one per problem, not one per read.
        m.SetVertices([new(0, 0, 0), new(0, 0, 10), new(float.NaN, 0, 10)]);
        Assert.False(m.IndicesInRange);
        Assert.False(m.IndicesInRange);
        Assert.False(m.PositionsFinite);
        Assert.False(m.PositionsFinite);
        Assert.Equal(2, Logged.Count(e => e.Kind == LogKind.Warning));

        // Bounds and normals leave the bad vertex out instead of spreading it.
        m.RecalculateBounds();
        Assert.True(m.Bounds.IsFinite);
        // Only the two finite vertices count, so the maximum is that of (0, 0, 10).
        Assert.Equal(new Vector3(0, 0, 10), m.Bounds.Max);
        m.RecalculateNormals();
        Assert.All(m.Normals, n => Assert.True(float.IsFinite(n.Length())));

        m.Triangles = [0, 1, 2];
        Assert.True(m.IndicesInRange);
    }

    [Fact]
    public void Rewriting_keeps_the_versions_apart_and_a_copy_is_independent()
    {
        var m = Quad();
        var (vertex, index) = (m.VertexVersion, m.IndexVersion);
        // Vertices and indices have separate counters, so rewriting positions, even with the same
        // values, does not mark the indices as changed.
        m.SetVertices(m.Vertices);
        Assert.Equal((vertex + 1, index), (m.VertexVersion, m.IndexVersion));
        m.Triangles = [0, 2, 1];
        Assert.Equal(index + 1, m.IndexVersion);

        var copy = m.Copy();
        // Cutting the copy to one vertex must leave the source at four. The copy's bounds still
        // equal the source's, because setting vertices does not recalculate them.
        copy.SetVertices([Vector3.One]);
        Assert.Equal(4, m.VertexCount);
        Assert.Equal(m.Bounds, copy.Bounds);

        m.Clear();
        // A cleared mesh still has one sub-mesh, an empty one; the count does not fall to 0.
        Assert.Equal((0, 0, 1), (m.VertexCount, m.TriangleCount, m.SubMeshCount));
    }
}
