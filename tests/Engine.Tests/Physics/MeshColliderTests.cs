/*
 * Exercises mesh colliders: resting on them, rewriting their vertices while bodies lie on them,
 * feeding them unusable geometry and putting one on a moving body. Ground and SetQuad supply a
 * two-triangle ground, GridVertices and GridTriangles a finer one that can be dented, and Ball
 * something to drop. The tests step the world with Frames and compare resting heights, ray hits
 * and triangle counts. Several of them keep one Mesh instance and change its contents, so the
 * collider has to notice the change by itself.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.Physics;

public sealed class MeshColliderTests : CoreTestBase
{
    private PhysicsWorld Physics => PhysicsWorld.For(World);

    /// <summary>A flat 10 x 10 ground of one quad in its object's x-z plane, with a holder and a collider sharing the mesh.</summary>
    private static (SceneObject Ground, Mesh Mesh, MeshCollider Collider) Ground()
    {
        var mesh = new Mesh("ground");
        SetQuad(mesh, 0f);
        var o = new SceneObject("Ground");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var collider = o.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        return (o, mesh, collider);
    }

    /// <summary>
    /// Rewrites the given mesh in place, so whoever shares it sees the new height. The corners run
    /// so that both triangles face up.
    /// </summary>
    private static void SetQuad(Mesh mesh, float y)
    {
        mesh.Clear();
        mesh.SetVertices([new(0, y, 0), new(0, y, 10), new(10, y, 10), new(10, y, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>
    /// The radius is 0.5, so a ball at rest has its centre 0.5 above the surface; the expected
    /// heights below follow from that.
    /// </summary>
    private static (SceneObject Ball, Rigidbody Body) Ball(Vector3 at)
    {
        var o = new SceneObject("Ball");
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        return (o, o.AddComponent<Rigidbody>());
    }

    [Fact]
    public void A_sphere_rests_on_a_mesh_and_follows_it_when_the_shared_mesh_is_rewritten()
    {
        var (_, mesh, collider) = Ground();
        var (ball, _) = Ball(new Vector3(5, 2, 5));
        Frames(300); // long enough to fall asleep
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.02f);
        Assert.Equal(2, collider.TriangleCount);

        // The holder's mesh is rewritten lower, as a dented ground rewrites its vertices: the ball drops onto it.
        SetQuad(mesh, -1f);
        // The collider is not assigned again, and the sleeping ball has to wake once its support
        // is gone.
        Frames(180);
        Assert.Equal(-0.5f, ball.Transform.Position.Y, 0.02f);

        Assert.True(Physics.Raycast(new Ray(new Vector3(2, 5, 3), -Vector3.UnitY), out var hit));
        Assert.Same(collider, hit.Collider);
        // From height 5 down to the surface at -1 makes 6.
        Assert.Equal(6f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
    }

    /// <summary>A 10 x 10 grid of 20 x 20 cells at y 0, its vertices within 2 of <paramref name="bowl"/> pushed down into a bowl 2 deep.</summary>
    private static Vector3[] GridVertices(Vector3? bowl)
    {
        // There are 21 vertices along each side, 441 in all, stored row by row along z with x
        // running fastest and 0.5 between neighbours.
        const int n = 20;
        var vertices = new List<Vector3>();
        for (var i = 0; i <= n; i++)
        for (var j = 0; j <= n; j++)
        {
            var v = new Vector3(j * 0.5f, 0, i * 0.5f);
            // Without a bowl the distance is infinite, so no vertex is lowered.
            var d2 = bowl is { } c ? Vector3.DistanceSquared(v, c) : float.PositiveInfinity;
            // The depth is 2 at the centre and fades to 0 at distance 2; at distance 1 it is 2 * 3
            // / 4 = 1.5.
            if (d2 <= 4) v.Y -= 2 * (4 - d2) / 4;
            vertices.Add(v);
        }

        return vertices.ToArray();
    }

    /// <summary>
    /// Splits each of the 400 cells into two upward-facing triangles, 800 in all, with indices that
    /// match the vertex order of GridVertices. The first cell gives 0, 21, 22 and 0, 22, 1.
    /// </summary>
    private static int[] GridTriangles()
    {
        const int n = 20;
        var triangles = new List<int>();
        for (var i = 0; i < n; i++)
        for (var j = 0; j < n; j++)
        {
            int e = i * (n + 1) + j, m = n + 1;
            triangles.AddRange([e, e + m, e + m + 1, e, e + m + 1, e + 1]);
        }

        return triangles.ToArray();
    }

    [Fact]
    public void A_ball_rolls_into_a_dent()
    {
        // A grid whose middle vertices are pushed down into a bowl, as a ground with a hole is.
        var mesh = new Mesh("dented");
        mesh.SetVertices(GridVertices(new Vector3(5, 0, 5)));
        mesh.SetTriangles(GridTriangles(), 0);
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshCollider>().SharedMesh = mesh;
        // The ball starts 1.2 from the centre, over the slope of the bowl, so it has to roll
        // inwards to pass.
        var (ball, _) = Ball(new Vector3(6.2f, 1, 5));
        Frames(300);

        var p = ball.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(5, 5)) < 0.4f, $"the ball lies in the bowl, at {p}");
        // On flat ground the centre would stay at 0.5; at the bottom of the bowl it comes to about
        // -1.5.
        Assert.True(p.Y < -1f);
    }

    [Fact]
    public void Vertices_moved_in_place_remake_only_their_triangles_and_what_rests_there_falls_in()
    {
        var mesh = new Mesh("ground");
        mesh.SetVertices(GridVertices(null));
        mesh.SetTriangles(GridTriangles(), 0);
        var ground = new SceneObject("Ground");
        var collider = ground.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        var (ball, _) = Ball(new Vector3(6.2f, 1, 5));
        // This ball lies well outside the bowl's radius of 2 and must not be disturbed by the
        // dent.
        var (far, _) = Ball(new Vector3(1, 1, 1));
        Frames(300); // both asleep on the flat grid
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.02f);
        Assert.Equal(800, collider.TriangleCount);
        // A snapshot of the shape objects, needed later to tell those that were kept from those
        // made anew.
        var before = collider.Shapes.ToList();

        // The ground is dented under the first ball: same triangles, moved vertices (given to the collider again, as a ground does).
        mesh.SetVertices(GridVertices(new Vector3(5, 0, 5)));
        collider.SharedMesh = mesh;
        // No frame runs between the rewrite and this ray, so the query itself must already see the
        // new vertices.
        Assert.True(Physics.Raycast(new Ray(new Vector3(5.1f, 5, 5.05f), -Vector3.UnitY), out var hit));
        // Slightly off the centre the ray meets a sloping triangle at about -1.96, hence a
        // distance near 6.96 instead of 7.
        Assert.InRange(hit.Distance, 6.8f, 7f); // the bottom of the bowl, 2 down
        Assert.True(Physics.Raycast(new Ray(new Vector3(1.2f, 5, 8.8f), -Vector3.UnitY), out hit));
        Assert.Equal(5f, hit.Distance, 3);

        // Only the triangles around the dent were made again; the rest are the same shapes.
        Assert.Equal(800, collider.TriangleCount);
        // Comparing by reference counts only shape objects that survived; equal but rebuilt ones
        // do not count.
        var kept = collider.Shapes.Intersect(before, ReferenceEqualityComparer.Instance).Count();
        // The bowl lowers 45 of the 441 vertices. The upper bound demands that some triangles were
        // replaced, the lower one that most were left alone.
        Assert.InRange(kept, 600, 790);
        Assert.Equal(800, collider.Shapes.Count);

        Frames(300);
        var p = ball.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(5, 5)) < 0.4f, $"the ball lies in the bowl, at {p}");
        Assert.True(p.Y < -1f);
        Assert.Equal(0.5f, far.Transform.Position.Y, 0.02f);
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_vertex_moved_to_a_place_that_is_not_a_number_leaves_its_triangles_out_and_moving_it_back_brings_them_back()
    {
        var mesh = new Mesh("ground");
        var vertices = GridVertices(null);
        mesh.SetVertices(vertices);
        mesh.SetTriangles(GridTriangles(), 0);
        var collider = new SceneObject("Ground").AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        Frames(1);
        Assert.Equal(800, collider.TriangleCount);

        // An inner vertex is used by six triangles.
        var at = 10 * 21 + 10;
        // Works on a copy, because the untouched array is needed to restore the mesh below.
        var broken = vertices.ToArray();
        broken[at] = new Vector3(float.NaN, 0, 5);
        mesh.SetVertices(broken);
        // The point (5.1, 5.3) lies in a triangle that uses the broken vertex, so the ray now goes
        // through a hole.
        Assert.False(Physics.Raycast(new Ray(new Vector3(5.1f, 5, 5.3f), -Vector3.UnitY), out _));
        // 800 less the six triangles around the vertex.
        Assert.Equal(794, collider.TriangleCount);
        Assert.Contains(Logged, e => e.Kind == LogKind.Warning && e.Message.Contains("not numbers"));

        mesh.SetVertices(vertices);
        Assert.True(Physics.Raycast(new Ray(new Vector3(5.1f, 5, 5.3f), -Vector3.UnitY), out var hit));
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal(800, collider.TriangleCount);
    }

    /// <summary>
    /// Three ways to end with no usable triangle: an empty index list, three points on one line,
    /// and a coordinate that is NaN.
    /// </summary>
    public static TheoryData<string, Vector3[], int[]> BadMeshes => new()
    {
        { "no triangles", [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], [] },
        { "every triangle flat", [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)], [0, 1, 2] },
        { "positions that are not numbers", [new(float.NaN, 0, 0), new(1, 0, 0), new(0, 0, 1)], [0, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void A_mesh_without_usable_triangles_warns_and_collides_with_nothing(string what, Vector3[] vertices, int[] triangles)
    {
        var mesh = new Mesh(what);
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles, 0);
        var o = new SceneObject("Ground");
        var collider = o.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        // The ball starts above the spot that the triangle of the NaN row would cover if its first
        // corner were at the origin.
        var (ball, _) = Ball(new Vector3(0.2f, 1, 0.2f));
        Frames(30);

        Assert.Equal(0, collider.TriangleCount);
        // On a surface at height 0 the ball would stop at 0.5, so anything under 0.4 means it went
        // through.
        Assert.True(ball.Transform.Position.Y < 0.4f, "the ball falls past it");
        // The ray may well hit the ball, so only hits on the mesh collider are ruled out.
        Assert.DoesNotContain(Physics.RaycastAll(new Ray(new Vector3(0.2f, 5, 0.2f), -Vector3.UnitY)), h => h.Collider == collider);
        // The flat triangle is expected to be reported like an empty list, as "no triangles".
        Assert.Contains(Logged, e => e.Kind == LogKind.Warning && e.Message.Contains(what == "positions that are not numbers" ? "not numbers" : "no triangles"));
        Assert.Empty(Problems);
    }

    [Fact]
    public void On_a_moving_body_a_mesh_collides_as_its_convex_hull()
    {
        var floor = new SceneObject("Floor");
        // The box is 1 high and centred at -0.5, which puts its top at height 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);

        var cube = MeshShapes.Box(Vector3.One);
        var o = new SceneObject("Rock");
        o.Transform.Position = new Vector3(0, 3, 0);
        o.AddComponent<MeshCollider>().SharedMesh = cube;
        // The mesh is already set when the body arrives, so the collider must still work as a
        // moving shape afterwards.
        o.AddComponent<Rigidbody>();
        Frames(240);

        // A unit cube lying on a face has its centre at 0.5; the 0.03 leaves room for slight
        // sinking.
        Assert.Equal(0.5f, o.Transform.Position.Y, 0.03f);
        Assert.Empty(Problems);
    }
}
