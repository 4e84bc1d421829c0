/*
 * Builds particle, line and trail renderers in a headless world, asks each for the mesh it would
 * give a camera, and checks vertices, colours and texture coordinates against values worked out by
 * hand. OneParticle and MakeCamera set up the scene, and Clockwise checks the winding as that
 * camera sees it. Where a renderer's state depends on time or movement, the tests run frames
 * before they ask for the mesh. The particle tests read the mesh straight after Emit, so the
 * particle has not moved or aged by itself.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.Effects;

/// <summary>What particle, line and trail renderers hand the cameras: quads and strips facing the camera, their widths and colours.</summary>
public sealed class EffectGeometryTests : CoreTestBase
{
    private Camera MakeCamera(Vector3 at, Vector3 euler = default)
    {
        var o = new SceneObject("camera");
        o.Transform.Position = at;
        o.Transform.LocalEulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Emits a single particle at the given place; playing on awake and the emission rate are off,
    /// so Emit(1) is its only source. Its speed is the length of the velocity, but its direction
    /// comes from the shape: a box of no size, turned by -90 degrees about z when X is positive.
    /// Other directions are not turned to, so a test that needs one must extend this.
    /// </summary>
    private static (ParticleSystem System, ParticleSystemRenderer Renderer) OneParticle(Vector3 at, float size, Vector3 velocity = default)
    {
        var o = new SceneObject("fx");
        o.Transform.Position = at;
        var ps = o.AddComponent<ParticleSystem>();
        var r = o.AddComponent<ParticleSystemRenderer>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSize = size;
        ps.Main.StartLifetime = 10f;
        ps.Main.StartSpeed = velocity.Length();
        ps.Main.StartColor = new Color(1, 0.5f, 0.25f, 0.5f);
        ps.Emission.RateOverTime = 0f;
        ps.Shape.Enabled = velocity != default;
        ps.Shape.ShapeType = ParticleShapeType.Box;
        ps.Shape.BoxSize = Vector3.Zero;
        if (velocity != default) ps.Shape.Rotation = velocity.X > 0 ? new Vector3(0, 0, -90) : Vector3.Zero;
        ps.Emit(1);
        return (ps, r);
    }

    /// <summary>
    /// Takes the vertices as world positions, so it suits meshes whose matrix is the identity. A
    /// triangle without area gives 0 and does not count as clockwise.
    /// </summary>
    private static bool Clockwise(Camera cam, Mesh mesh, int a, int b, int c)
    {
        var p = mesh.VertexData;
        var sa = cam.WorldToScreenPoint(p[a]);
        var sb = cam.WorldToScreenPoint(p[b]);
        var sc = cam.WorldToScreenPoint(p[c]);
        // Screen y up: a clockwise turn has a negative cross product.
        return (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X) < 0;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)] // camera looking along +x
    [InlineData(30f, -40f, 0f)]
    public void A_billboard_particle_is_a_square_of_its_size_facing_the_camera(float pitch, float yaw, float roll)
    {
        var at = new Vector3(1, 2, 3);
        // The camera stands 10 units back along its own view direction, which keeps the particle
        // in the centre of the view. With a yaw of 90 degrees it stands at (-9, 2, 3) and looks
        // along +x.
        var cam = MakeCamera(at - Vector3.Transform(new Vector3(0, 0, 10), Transform.FromEuler(new Vector3(pitch, yaw, roll))), new Vector3(pitch, yaw, roll));
        var (_, r) = OneParticle(at, 2f);
        var mesh = r.GetMesh(cam, out var toWorld)!;
        Assert.Equal(Matrix4x4.Identity, toWorld);
        var forward = cam.Transform.TransformDirection(Vector3.UnitZ);
        var v = mesh.VertexData;
        for (var i = 0; i < 4; i++)
        {
            // All four corners lie in the plane through the particle that faces the camera, at
            // half the diagonal of a square of side 2, which is the root of 2.
            Assert.Equal(0, Vector3.Dot(v[i] - at, forward), 4);
            Assert.Equal(MathF.Sqrt(2), Vector3.Distance(v[i], at), 4);
        }

        Assert.Equal(2f, Vector3.Distance(v[0], v[1]), 4);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.5f), mesh.ColorData[2]);
        Assert.Equal(new Vector2(1, 1), mesh.UvData[2]);
        var tris = mesh.GetIndices(0);
        Assert.True(Clockwise(cam, mesh, tris[0], tris[1], tris[2]));
        Assert.True(Clockwise(cam, mesh, tris[3], tris[4], tris[5]));
        // The quads past the live ones (the rest of the block) collapse and draw nothing.
        Assert.Equal(QuadWriterBlock * 4, mesh.VertexCount);
        Assert.Equal(Vector3.Zero, v[4]);
    }

    /// <summary>
    /// Quads in one block of the particle mesh. It must equal the renderer's own block size: one
    /// live particle gives 64 * 4 = 256 vertices.
    /// </summary>
    private const int QuadWriterBlock = 64;

    [Fact]
    public void A_stretched_particle_runs_back_along_its_movement_by_its_speed()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10));
        var (ps, r) = OneParticle(Vector3.Zero, 0.5f, new Vector3(4, 0, 0));
        r.RenderMode = ParticleRenderMode.Stretch;
        r.LengthScale = 2f;
        r.VelocityScale = 0.25f;
        // The stretch depends on speed and direction, so the velocity made by the turned shape is
        // confirmed before the corners are measured.
        Assert.True(Vector3.Distance(new Vector3(4, 0, 0), ps.Particles.Velocity[0]) < 1e-4f);
        var v = r.GetMesh(cam, out _)!.VertexData;
        // Length 0.5 * 2 + 4 * 0.25 = 2, from x = -2 to the particle at 0; width 0.5.
        var xs = v[..4].ToArray().Select(p => p.X).ToArray();
        Assert.Equal(-2f, xs.Min(), 4);
        Assert.Equal(0f, xs.Max(), 4);
        Assert.Equal(0.5f, v[..4].ToArray().Max(p => p.Y) - v[..4].ToArray().Min(p => p.Y), 4);
    }

    [Fact]
    public void Colour_and_size_over_lifetime_and_a_texture_sheet_shape_each_particle_by_its_age()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10));
        var (ps, r) = OneParticle(Vector3.Zero, 1f);
        // The age is set directly and no frame runs, so the mesh itself must apply colour, size
        // and sheet cell for an age of 5 out of 10.
        ps.Particles.Age[0] = 5f; // half its life
        ps.ColorOverLifetime.Enabled = true;
        // Halfway, the gradient is a grey of 0.5 with alpha 0.5, and it multiplies the start
        // colour: blue becomes 0.25 * 0.5 = 0.125.
        ps.ColorOverLifetime.Color = new Gradient([(0f, Color.White), (1f, Color.Black)], [(0f, 1f), (1f, 0f)]);
        ps.SizeOverLifetime.Enabled = true;
        // The size factor runs from 1 to 3 over the lifetime, so at half of it a start size of 1
        // becomes 2.
        ps.SizeOverLifetime.Size = new ValueRange(Curve.Line(0, 1, 1, 3));
        ps.TextureSheet.Enabled = true;
        ps.TextureSheet.TilesX = 4;
        ps.TextureSheet.TilesY = 2;
        var mesh = r.GetMesh(cam, out _)!;
        var c = mesh.ColorData[0];
        Assert.Equal(0.5f, c.R, 4);
        Assert.Equal(0.25f * 0.5f, c.B, 4);
        Assert.Equal(0.25f, c.A, 4); // 0.5 start alpha times 0.5
        Assert.Equal(2f, Vector3.Distance(mesh.VertexData[0], mesh.VertexData[1]), 4);
        // Frame 4 of 8: the first cell of the second row (v counted up from the bottom).
        Assert.Equal(new Vector2(0, 0), mesh.UvData[0]);
        // A cell of the 4 by 2 sheet is 0.25 wide and 0.5 high, so this opposite corner ends the
        // cell that starts at (0, 0).
        Assert.Equal(new Vector2(0.25f, 0.5f), mesh.UvData[2]);
    }

    [Fact]
    public void A_line_is_a_strip_of_its_width_and_colours_and_a_loop_closes_it()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10));
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 2, 0)]);
        line.StartWidth = 0.2f;
        line.EndWidth = 0.6f;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;
        var mesh = line.GetMesh(cam, out _)!;
        // Each of the 3 points gives two vertices, and each of the 2 segments two triangles, which
        // makes 12 indices.
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(12, mesh.GetIndexCount(0));
        var v = mesh.VertexData;
        Assert.Equal(0.2f, Vector3.Distance(v[0], v[1]), 4);
        Assert.Equal(0.4f, Vector3.Distance(v[2], v[3]), 4); // halfway along: 0.2 + (0.6 - 0.2) / 2
        Assert.Equal(0.6f, Vector3.Distance(v[4], v[5]), 4);
        Assert.Equal(Color.Red, mesh.ColorData[0]);
        Assert.Equal(0.5f, mesh.ColorData[2].B, 4);
        var tris = mesh.GetIndices(0);
        for (var t = 0; t < tris.Length; t += 3) Assert.True(Clockwise(cam, mesh, tris[t], tris[t + 1], tris[t + 2]));

        line.Loop = true;
        // A frame passes between a change and the next mesh, so the test does not ask for the
        // change to show within the same frame.
        Frame();
        mesh = line.GetMesh(cam, out _)!;
        // Closing the loop adds the first point again at the end: 4 pairs make 8 vertices, and the
        // last pair is centred on the origin.
        Assert.Equal(8, mesh.VertexCount);
        Assert.True(((mesh.VertexData[6] + mesh.VertexData[7]) / 2).Length() < 1e-4f);

        // Points in the object's space follow it.
        line.Loop = false;
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(0, 5, 0);
        Frame();
        mesh = line.GetMesh(cam, out _)!;
        Assert.Equal(5f, (mesh.VertexData[0].Y + mesh.VertexData[1].Y) / 2, 4);
        // The last point (2, 2, 0) lies at (2, 7, 0) once the object has moved up by 5, and the
        // bounds must follow.
        Assert.True(line.Bounds.Contains(new Vector3(2, 7, 0)));
    }

    [Fact]
    public void A_trail_records_a_point_per_distance_lets_them_expire_and_starts_again_after_clear()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10));
        var o = new SceneObject("chip");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.5f;
        trail.StartWidth = 0.3f;
        trail.EndWidth = 0f;
        for (var i = 0; i < 30; i++)
        {
            o.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            Frame(0.01f);
        }

        // 2.9 units at one point per 0.5: 0, 0.5, ..., 2.5.
        Assert.Equal(6, trail.PositionCount);
        Assert.Equal(Vector3.Zero, trail.GetPosition(0));
        Assert.Equal(2.5f, trail.GetPosition(5).X, 4);
        var mesh = trail.GetMesh(cam, out _)!;
        Assert.Equal(7 * 2, mesh.VertexCount); // the object itself heads the trail
        // The mesh begins at the object with StartWidth, while GetPosition counts from the oldest
        // point.
        Assert.Equal(0.3f, Vector3.Distance(mesh.VertexData[0], mesh.VertexData[1]), 4);

        // The clock goes from 0.30 to 0.75 s. The last point is then 0.49 s old and just inside
        // the 0.5 s limit, while the one before, recorded at 0.21 s, has expired.
        Frames(45, 0.01f); // standing still: points age out (the last was recorded at 0.26 s)
        Assert.Equal(1, trail.PositionCount);
        Frames(60, 0.01f);
        // All the way gone but for the object's own place, which draws nothing.
        Assert.Equal(1, trail.PositionCount);
        // The count is 1 as before, but the point is another one: the recorded 2.5 has expired and
        // the object's place at 2.9 is left.
        Assert.Equal(2.9f, trail.GetPosition(0).X, 4);
        Assert.Equal(0, trail.GetMesh(cam, out _)!.VertexCount);

        o.Transform.Position = new Vector3(10, 0, 0);
        Frame(0.01f);
        // Clear empties the trail at once, and the next frame starts it again at the object's
        // place, with no strip back to where it was before.
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        Frame(0.01f);
        Assert.Equal(new Vector3(10, 0, 0), trail.GetPosition(0));

        // The object jumps 10 units, far beyond the minimum distance, yet no point is added. The
        // old one stays, since 0.03 s is well within its 0.5 s.
        trail.Emitting = false;
        o.Transform.Position = new Vector3(20, 0, 0);
        Frames(3, 0.01f);
        Assert.Equal(1, trail.PositionCount);
    }

    [Fact]
    public void Renderers_take_a_sorting_order_and_stay_visible_in_their_bounds()
    {
        var (ps, r) = OneParticle(new Vector3(3, 0, 0), 1f);
        r.SortingOrder = 98;
        Frame();
        Assert.Equal(98, r.SortingOrder);
        // A particle of size 1 reaches 0.5 to each side of (3, 0, 0), so this point near its
        // corner must be inside.
        Assert.True(r.Bounds.Contains(new Vector3(3.4f, 0.4f, 0)));
        ps.Clear();
        // Without live particles the renderer returns null, unlike the trail above, which returns
        // a mesh with no vertices; callers have to handle both.
        Assert.Null(r.GetMesh(MakeCamera(new Vector3(0, 0, -10)), out _));
    }
}
