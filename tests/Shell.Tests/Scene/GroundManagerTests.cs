/*
 * Checks the ground mesh that GroundManager builds and dents, mostly by reading its vertices,
 * indices, holes and areas straight after CreateHole. Tests take a 10 by 10 ground from
 * MakeGround, make holes, then compare exact numbers or call AssertSound, which tests what must
 * hold whatever the holes were. RebuildCount tells two paths apart: a hole inside an existing area
 * lowers vertices in place, while one elsewhere makes the mesh again from the list of holes. The
 * last test goes through physics instead and lets balls settle on the collider.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Shell.Tests.App;

namespace Shell.Tests.Scene;

public sealed class GroundManagerTests : AppTestBase
{
    /// <summary>
    /// Position and cell size are set before the frame at the end runs, so the first frame already
    /// sees them.
    /// </summary>
    private GroundManager MakeGround(Vector3? at = null, float cell = 0.2f)
    {
        var go = new SceneObject("Ground");
        if (at is { } p) go.Transform.Position = p;
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        go.AddComponent<MeshCollider>();
        var ground = go.AddComponent<GroundManager>();
        ground.gridCellSize = cell;
        Frame();
        return ground;
    }

    /// <summary>
    /// Looked up again at each call, so a test sees the current mesh whether a hole changed it or
    /// replaced it. To compare before and after, copy the arrays first.
    /// </summary>
    private static Mesh MeshOf(GroundManager g) => g.mMesh!;

    /// <summary>Triangles as vertex triples.</summary>
    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(Mesh mesh)
    {
        // The copies are taken when enumeration starts, not at the call. The loop needs an index
        // count divisible by three, which AssertSound checks before it comes here.
        var v = mesh.VertexData.ToArray();
        var t = mesh.GetIndices(0).ToArray();
        for (var i = 0; i < t.Length; i += 3) yield return (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
    }

    /// <summary>
    /// What must hold after any holes: every index names a vertex, no triangle is degenerate, every vertex is a
    /// number on the ground and not above it, and the triangles projected on the ground cover it exactly once.
    /// </summary>
    private static void AssertSound(GroundManager g)
    {
        var mesh = MeshOf(g);
        var indices = mesh.GetIndices(0);
        Assert.Equal(0, indices.Length % 3);
        foreach (var i in indices) Assert.InRange(i, 0, mesh.VertexCount - 1);
        foreach (var v in mesh.VertexData)
        {
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"vertex {v}");
            // No tolerance here: an area cut by an edge has to end on the edge itself, not a
            // rounding step beyond it.
            Assert.InRange(v.X, 0, g.width);
            Assert.InRange(v.Z, 0, g.height);
            Assert.True(v.Y <= 0, $"vertex {v} above the ground");
        }

        // A vertex without a triangle adds no area, so the sums below would not notice it.
        var used = new bool[mesh.VertexCount];
        foreach (var i in indices) used[i] = true;
        Assert.All(used, u => Assert.True(u, "a vertex no triangle uses"));

        double projected = 0;
        foreach (var (a, b, c) in Triangles(mesh))
        {
            // Measured in space, so a triangle on a steep dent wall is judged by its real size and
            // not by its smaller projection.
            var area3d = Vector3.Cross(b - a, c - a).Length() / 2;
            Assert.True(area3d > 1e-7f, $"degenerate triangle {a} {b} {c}");
            // Signed area on the ground plane: every triangle faces up, so none is counted negatively.
            var flat = ((double)(b.Z - a.Z) * (c.X - a.X) - (double)(b.X - a.X) * (c.Z - a.Z)) / 2;
            // The value is half the Y part of the cross product of b - a and c - a. For the first
            // triangle of a fresh ground it is (10 * 10 - 0 * 10) / 2 = 50; the opposite winding
            // would give -50.
            Assert.True(flat > 0, $"triangle {a} {b} {c} does not face up");
            projected += flat;
        }

        // With no negative terms, an overlap raises the sum and a gap lowers it. A 10 by 10 ground
        // must give 100, with 0.1 allowed for rounding.
        Assert.Equal(g.width * g.height, projected, 0.001 * g.width * g.height);
    }

    [Fact]
    public void A_fresh_ground_is_one_quad_shared_by_the_holder_and_the_collider()
    {
        var g = MakeGround();
        var mesh = MeshOf(g);
        Assert.Equal([new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0)], mesh.VertexData.ToArray());
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.GetIndices(0).ToArray());
        Assert.Equal([new(0, 0), new(0, 1), new(1, 1), new(1, 0)], mesh.UvData.ToArray());
        Assert.Same(mesh, g.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(mesh, g.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.Same(g, GroundManager.Instance);
        Assert.All(mesh.NormalData.ToArray(), n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void One_hole_makes_one_area_of_ten_by_ten_cells_with_strips_around_it()
    {
        var g = MakeGround();
        g.CreateHole(new Vector3(5, 0, 5), 1);
        var area = Assert.Single(g.mHoleGrids);
        // The area is the square around the hole, 5 - 1 to 5 + 1 on both axes. A cell of 0.2 makes
        // 10 cells a side, hence 11 * 11 = 121 vertices and 10 * 10 * 2 = 200 triangles.
        Assert.Equal((4f, 6f, 4f, 6f), (area.bottom, area.top, area.left, area.right));

        // 121 grid vertices, and four strips of four: below the band, left and right of the area, above the band.
        var mesh = MeshOf(g);
        // The strips do not share the grid's vertices: each brings four of its own and two
        // triangles.
        Assert.Equal(121 + 16, mesh.VertexCount);
        Assert.Equal(200 + 8, mesh.TriangleCount);
        var inArea = mesh.VertexData.ToArray().Where(v => v.X is >= 4 and <= 6 && v.Z is >= 4 and <= 6).ToList();
        Assert.Equal(121 + 4, inArea.Count); // the strips' corners touch the area's corners
        AssertSound(g);
    }

    /// <summary>
    /// With radius 1 the drop is 1 - d * d, where d runs from the hole's centre to the flat vertex.
    /// A step of 0.4 gives 1 - 0.16 = 0.84; with the centre also 0.3 up, d * d is 0.16 + 0.09 =
    /// 0.25. At (5.6, 5.8) d is 1, so nothing sinks.
    /// </summary>
    [Theory]
    [InlineData(5.0f, 5.0f, 0f, 1.0f)] // the centre: r
    [InlineData(5.4f, 5.0f, 0f, 0.84f)]
    [InlineData(5.0f, 5.6f, 0f, 0.64f)]
    [InlineData(5.6f, 5.8f, 0f, 0f)] // outside the rim
    [InlineData(5.4f, 5.0f, 0.3f, 0.75f)] // hole centre 0.3 up: 3D distance 0.5
    public void The_dent_is_a_paraboloid_measured_in_3d(float x, float z, float holeY, float lowered)
    {
        var g = MakeGround();
        g.CreateHole(new Vector3(5, holeY, 5), 1);
        var v = MeshOf(g).VertexData.ToArray().Single(p => MathF.Abs(p.X - x) < 1e-4f && MathF.Abs(p.Z - z) < 1e-4f);
        Assert.Equal(-lowered, v.Y, 1e-4f);
    }

    [Fact]
    public void A_hole_inside_an_area_only_dents_that_area()
    {
        var g = MakeGround();
        g.CreateHole(new Vector3(5, 0, 5), 1);
        var before = MeshOf(g).VertexData.ToArray();
        var triangles = MeshOf(g).GetIndices(0).ToArray();

        // Made where a ray would meet the dented surface.
        var surface = before.Single(p => MathF.Abs(p.X - 5.2f) < 1e-4f && MathF.Abs(p.Z - 5.2f) < 1e-4f).Y;
        g.CreateHole(new Vector3(5.2f, surface, 5.2f), 0.5f);

        // The second square, 4.7 to 5.7, lies within 4 to 6, so only the first hole caused a
        // rebuild.
        Assert.Equal(1, g.RebuildCount);
        Assert.Single(g.mHoleGrids);
        Assert.Equal(2, g.mHoles.Count);
        var after = MeshOf(g).VertexData.ToArray();
        Assert.Equal(triangles, MeshOf(g).GetIndices(0).ToArray());
        Assert.Equal(before.Length, after.Length);
        var lowered = Enumerable.Range(0, before.Length).Where(i => after[i].Y < before[i].Y - 1e-6f).ToList();
        Assert.NotEmpty(lowered);
        Assert.All(lowered, i => Assert.True(Vector2.Distance(new(after[i].X, after[i].Z), new(5.2f, 5.2f)) <= 0.5f + 1e-4f));
        // The vertex at the hole's centre sinks by the full radius: -0.92 - 0.5 = -1.42.
        Assert.Equal(-(surface - 0.5f), -after.Single(p => MathF.Abs(p.X - 5.2f) < 1e-4f && MathF.Abs(p.Z - 5.2f) < 1e-4f).Y, 1e-4f);

        // The normals and bounds made for the dented area alone are those of the whole mesh made again.
        var mesh = MeshOf(g);
        var kept = mesh.NormalData.ToArray();
        var keptBounds = mesh.Bounds;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var made = mesh.NormalData.ToArray();
        Assert.All(Enumerable.Range(0, kept.Length), i => Assert.True(Vector3.Distance(kept[i], made[i]) < 1e-5f, $"normal {i}: {kept[i]} against {made[i]}"));
        Assert.Equal(mesh.Bounds.Min.Y, keptBounds.Min.Y, 1e-5f);
    }

    [Fact]
    public void Two_far_apart_holes_at_one_z_make_one_band_with_two_areas_and_a_gap_between()
    {
        var g = MakeGround();
        g.CreateHole(new Vector3(2, 0, 5), 1);
        g.CreateHole(new Vector3(8, 0, 5), 1);
        Assert.Equal([(1f, 3f), (7f, 9f)], g.mHoleGrids.Select(a => (a.left, a.right)));
        var quads = Triangles(MeshOf(g)).ToList();
        // The gap is one flat quad from the first area's right edge to the second's left edge,
        // over the band's full Z range.
        Assert.Contains(quads, t => t.A == new Vector3(3, 0, 4) && t.B == new Vector3(3, 0, 6) && t.C == new Vector3(7, 0, 6));
        AssertSound(g);
    }

    [Fact]
    public void A_rebuild_gives_the_surface_that_denting_in_place_gave()
    {
        // Holes near one another first dent in place, then a far hole rebuilds everything from the list.
        var g = MakeGround();
        g.CreateHole(new Vector3(5, 0, 5), 1);
        var centre = MeshOf(g).VertexData.ToArray().Single(p => p.X == 5 && p.Z == 5).Y;
        g.CreateHole(new Vector3(5, centre, 5), 0.6f);
        var deep = MeshOf(g).VertexData.ToArray().Single(p => p.X == 5 && p.Z == 5).Y;
        Assert.Equal(-1.6f, deep, 1e-4f);

        // This hole's square, 0.5 to 1.5, meets no area, which forces the rebuild. The holes must
        // be replayed in order: the second sits at -1, farther than its radius of 0.6 from a flat
        // vertex, so applied first it would not lower the centre.
        g.CreateHole(new Vector3(1, 0, 1), 0.5f);
        Assert.Equal(2, g.RebuildCount);
        var rebuilt = MeshOf(g).VertexData.ToArray().Where(p => MathF.Abs(p.X - 5) < 1e-4f && MathF.Abs(p.Z - 5) < 1e-4f).Select(p => p.Y);
        Assert.All(rebuilt, y => Assert.Equal(deep, y, 1e-4f));
    }

    [Fact]
    public void After_ClearHoles_a_hole_where_an_area_was_rebuilds_the_mesh()
    {
        var g = MakeGround();
        g.CreateHole(new Vector3(5, 0, 5), 1);
        g.ClearHoles();
        Assert.Empty(g.mHoles);
        Assert.Empty(g.mHoleGrids);
        Assert.Equal(4, MeshOf(g).VertexCount);
        Assert.All(MeshOf(g).VertexData.ToArray(), v => Assert.Equal(0, v.Y));

        // This square, 4.6 to 5.8, would fit the old area. Had that area outlived ClearHoles, the
        // hole would dent in place and the count would stay at 1.
        g.CreateHole(new Vector3(5.2f, 0, 5.2f), 0.6f);
        Assert.Equal(2, g.RebuildCount);
        Assert.Single(g.mHoleGrids);
        Assert.Equal(-0.6f, MeshOf(g).VertexData.ToArray().Min(v => v.Y), 1e-4f);
        AssertSound(g);
    }

    [Fact]
    public void A_hole_is_made_at_the_local_position_of_a_world_point()
    {
        // The world point (0, 1, 0) less this position is (5, 0, 5) on the ground, so the area
        // starts at 4.
        var g = MakeGround(new Vector3(-5, 1, -5));
        g.CreateHole(new Vector3(0, 1, 0), 1);
        var area = Assert.Single(g.mHoleGrids);
        Assert.Equal((4f, 4f), (area.left, area.bottom));
        Assert.Equal(-1f, MeshOf(g).Bounds.Min.Y, 1e-4f);
    }

    /// <summary>
    /// The hole just outside an edge ends about 1e-7 short of X = 0. In the band row the third hole
    /// spans Z 1 to 7, over bands at 1.9 to 2.1 and 2.9 to 3.1. The touching squares meet at X = 3
    /// and at Z = 6.
    /// </summary>
    public static TheoryData<string, Vector3[], float[]> Awkward => new()
    {
        // An area narrower than a cell gets one stretched cell.
        { "smaller than a cell", [new(5, 0, 5)], [0.05f] },
        // Cut by the ground's edges and corners.
        { "at the edge", [new(0, 0, 5)], [1f] },
        { "at a corner", [new(10, 0, 10)], [0.15f] },
        { "all of the ground", [new(5, 0, 5)], [30f] },
        { "outside the ground", [new(20, 0, 20)], [1f] },
        { "just outside an edge", [new(-1.0000001f, 0, 5)], [1f] },
        // A big later hole reaching below a band made earlier: the bands merge instead of overlapping.
        { "a band reaching back", [new(5, 0, 2), new(2, 0, 3), new(8, 0, 4)], [0.1f, 0.1f, 3f] },
        // Boxes that touch exactly.
        { "touching areas", [new(2, 0, 5), new(4, 0, 5), new(3, 0, 7)], [1f, 1f, 1f] },
    };

    [Theory]
    [MemberData(nameof(Awkward))]
    public void Awkward_holes_leave_a_sound_mesh(string what, Vector3[] at, float[] radius)
    {
        var g = MakeGround();
        for (var i = 0; i < at.Length; i++) g.CreateHole(at[i], radius[i]);
        // A hole that misses the ground is still kept in the list.
        Assert.True(g.mHoles.Count == at.Length, what);
        AssertSound(g);
        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(5f, 0f)]
    [InlineData(5f, -1f)]
    [InlineData(5f, float.PositiveInfinity)]
    [InlineData(5f, 1e20f)] // its square is not a float
    public void A_hole_that_is_not_a_number_or_has_no_size_is_refused_with_a_warning(float x, float r)
    {
        var g = MakeGround();
        g.CreateHole(new Vector3(x, 0, 5), r);
        Assert.Empty(g.mHoles);
        // Four vertices are the plain quad: a refused hole leaves the mesh as it was.
        Assert.Equal(4, MeshOf(g).VertexCount);
        Assert.Contains(Warnings, w => w.Message.Contains("is not made"));
    }

    [Fact]
    public void A_cell_size_that_is_not_above_zero_falls_back_with_one_warning()
    {
        var g = MakeGround(cell: 0);
        g.CreateHole(new Vector3(5, 0, 5), 1);
        g.CreateHole(new Vector3(1, 0, 1), 0.5f);
        // A count of 121 means the fallback cell is 0.2; the 4 taken off are strip corners
        // touching the area.
        Assert.Equal(121, MeshOf(g).VertexData.ToArray().Count(v => v.X is >= 4 and <= 6 && v.Z is >= 4 and <= 6) - 4);
        Assert.Single(Warnings, w => w.Message.Contains("cell size"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void After_random_holes_every_triangle_is_sound_and_the_mesh_covers_the_ground(int seed)
    {
        var random = new Random(seed);
        var g = MakeGround();
        var rebuilds = 0;
        for (var i = 0; i < 40; i++)
        {
            // Mostly small holes, some large, some over the edges; some made on the surface inside an earlier dent.
            var x = (float)(random.NextDouble() * 11 - 0.5);
            var z = (float)(random.NextDouble() * 11 - 0.5);
            // One in six gets a radius from 0.5 to 3.5, the others from 0.03 to 0.73.
            var r = random.Next(6) == 0 ? (float)(random.NextDouble() * 3 + 0.5) : (float)(random.NextDouble() * 0.7 + 0.03);
            var y = 0f;
            if (random.Next(3) == 0 && g.mHoles.Count > 0)
            {
                var h = g.mHoles[random.Next(g.mHoles.Count)];
                (x, z, r) = (h.position.X + 0.1f, h.position.Z - 0.1f, h.radius * 0.4f);
                // The ground stands at the origin, so the world height of the hit is also the
                // local one. A ray that misses gives 0.
                y = Physics.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var hit, 100) ? hit.Point.Y : 0;
            }

            g.CreateHole(new Vector3(x, y, z), r);
            // Checked after each hole, so a failure points at the hole that broke the mesh.
            AssertSound(g);
            rebuilds = g.RebuildCount;
        }

        Assert.InRange(rebuilds, 1, 40);
    }

    [Fact]
    public void A_ball_dropped_over_a_hole_comes_to_rest_lower_than_one_on_flat_ground()
    {
        var g = MakeGround();
        g.CreateHole(new Vector3(3, 0, 5), 1);

        Rigidbody Ball(float x, float z)
        {
            var ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(x, 1, z);
            ball.AddComponent<SphereCollider>().Radius = 0.2f;
            return ball.AddComponent<Rigidbody>();
        }

        var inHole = Ball(3.3f, 5.1f); // off the centre: it rolls in
        var onFlat = Ball(7, 5);
        // Six seconds in all, time for the fall from height 1 and for the rolling to die down.
        Frames(300, 1f / 50f);

        var holeY = inHole.Transform.Position.Y;
        var flatY = onFlat.Transform.Position.Y;
        // A resting ball's centre is its radius above the surface: 0.2 on flat ground, about -1 +
        // 0.2 = -0.8 at the bottom of the hole. The margin of 0.5 below asks for half of that
        // difference.
        Assert.Equal(0.2f, flatY, 0.02f);
        Assert.True(holeY < flatY - 0.5f, $"in the hole {holeY}, on flat ground {flatY}");
        Assert.True(Vector2.Distance(new(inHole.Transform.Position.X, inHole.Transform.Position.Z), new(3, 5)) < 0.5f,
            $"the ball rests at {inHole.Transform.Position}");
    }
}
