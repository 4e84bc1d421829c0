/*
 * Runs the line effects in the test world a fixed 0.02 s at a time and reads back the points,
 * spark copies and emitter radii they leave behind. The two helpers build the scene: one hangs a
 * spark under a lightning object, the other places a target for it to aim at. Each test then sets
 * fields on the components, advances the frames and compares exact positions, which works because
 * distances and speeds are chosen so that one frame or one point gap comes to a round number.
 * Frames must run between a change and its check, except where Apply, ForceRefresh, Dispose or the
 * Enabled switch act at once.
 */
using System.Numerics;
using Engine;
using Shell.Tests.App;

namespace Shell.Tests.Effects;

/// <summary>The chain lightning, the circle line and the target setter on the engine's line renderer.</summary>
public sealed class LineEffectTests : AppTestBase
{
    private const float Dt = 0.02f;

    /// <summary>
    /// The spark is a child of the lightning object because Copies looks for it among the children.
    /// At 10 units a second and 0.02 s a frame, a copy moves 0.2 units per frame, and the travel
    /// checks below rest on that figure.
    /// </summary>
    private (LineRChainLightning Lightning, SceneObject Spark) Lightning(Vector3 at, SceneObject? target, bool loop = true)
    {
        var o = new SceneObject("Lightning", Driver.World);
        o.Transform.Position = at;
        o.AddComponent<LineRenderer>();
        var spark = new SceneObject("Spark", Driver.World);
        spark.Transform.SetParent(o.Transform, false);
        var l = o.AddComponent<LineRChainLightning>();
        l.Target = target;
        l.m_ParticleEffect = spark;
        l.m_PESpeed = 10f;
        l.m_Loop = loop;
        return (l, spark);
    }

    private static SceneObject Target(Vector3 at, ShellHost host)
    {
        var t = new SceneObject("Target", host.World);
        t.Transform.Position = at;
        return t;
    }

    /// <summary>
    /// Counts by name, so the original spark is included: 1 means no copy is under way, 2 means one
    /// is. Destroyed children are skipped because they may still be listed.
    /// </summary>
    private int Copies(SceneObject lightning) => lightning.Transform.Children.Count(c => c.SceneObject.Name == "Spark" && !c.SceneObject.IsDestroyed);

    [Fact]
    public void Without_a_target_the_lightning_is_laid_out_once_and_sends_nothing()
    {
        var (l, spark) = Lightning(new Vector3(1, 2, 3), null);
        l.SuiJi = new Vector3(0.3f, 0.3f, 0.3f); // jitter would move every point on each layout
        Frame(Dt);
        var line = l.GetComponent<LineRenderer>()!;
        Assert.Equal(20, line.PositionCount);
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(0));
        var first = line.Positions;
        Frames(30, Dt);
        Assert.Equal(first, line.Positions);
        Assert.False(spark.ActiveSelf);
        Assert.Equal(1, Copies(l.SceneObject)); // only the hidden original
        Assert.Equal(0, l.SentCount);
    }

    [Fact]
    public void The_points_step_evenly_to_the_target_and_the_last_stays_on_it_whatever_the_swing()
    {
        // Twenty points leave 19 gaps, so a target 19 units away puts point j exactly at z = j.
        var target = Target(new Vector3(0, 0, 19), Host);
        var (l, _) = Lightning(Vector3.Zero, target);
        Frame(Dt);
        var line = l.GetComponent<LineRenderer>()!;
        for (var j = 0; j < 20; j++) Assert.Equal(new Vector3(0, 0, j), line.GetPosition(j));

        l.PingPong = new Vector3(0.5f, 0.5f, 0);
        l.SuiJi = new Vector3(0.1f, 0.1f, 0.1f);
        target.Transform.Position = new Vector3(5, 0, 19);
        Frame(Dt);
        Assert.Equal(new Vector3(5, 0, 19), line.GetPosition(19));
        // An even layout would put point 1 at x = 5 / 19, about 0.263, and z = 1. Being anywhere
        // else proves that swing and jitter were applied, while point 19 still matches the target
        // exactly.
        Assert.NotEqual(new Vector3(5f / 19, 0, 1), line.GetPosition(1));
    }

    [Fact]
    public void Without_looping_one_copy_travels_the_line_once_and_enabling_again_allows_one_more()
    {
        var target = Target(new Vector3(0, 0, 2), Host);
        var (l, spark) = Lightning(Vector3.Zero, target, loop: false);
        Frame(Dt); // starts (the original hides at the start point) and sends the first copy
        Assert.False(spark.ActiveSelf);
        Assert.Equal(2, Copies(l.SceneObject));
        var copy = l.m_PE!;
        Assert.True(copy.ActiveSelf);
        Assert.Equal(0.2f, copy.Transform.Position.Z, 4); // 10 units a second for one frame

        // The copy is already 0.2 along, and 12 frames add up to 2.4 units, so it passes the
        // 2-unit mark with a frame or two to spare.
        Frames(12, Dt); // 2 units at 10 a second: it arrives
        Assert.Equal(1, l.SentCount);
        // Another 30 frames would be worth 6 units of travel, enough for further trips if the
        // lightning still looped.
        Frames(30, Dt);
        Assert.Equal(1, l.SentCount);
        Assert.Null(l.m_PE);
        Assert.Equal(1, Copies(l.SceneObject));

        l.Enabled = false;
        l.Enabled = true;
        // The count is back at 0 before any frame has run, so the reset belongs to the switch
        // itself and not to the next update.
        Assert.Equal(0, l.SentCount);
        Frames(20, Dt);
        Assert.Equal(1, l.SentCount);
        Frames(20, Dt);
        Assert.Equal(1, l.SentCount);
    }

    [Fact]
    public void Looping_sends_copy_after_copy_from_the_target_back_with_fan_zhuan()
    {
        var target = Target(new Vector3(0, 0, 1), Host);
        var (l, _) = Lightning(Vector3.Zero, target);
        l.FanZhuan = true;
        Frames(2, Dt);
        // With FanZhuan the copy starts at the target, z = 1, and two frames of 0.2 bring it back
        // to 0.6.
        Assert.Equal(0.6f, l.m_PE!.Transform.Position.Z, 4);
        Frames(60, Dt);
        Assert.True(l.SentCount >= 5, $"{l.SentCount} sends");
    }

    [Fact]
    public void A_circle_of_twenty_points_starts_at_its_radius_ahead_and_closes_on_its_first_point()
    {
        var o = new SceneObject("Ring", Driver.World);
        o.Transform.Position = new Vector3(10, 1, 0);
        var line = o.AddComponent<LineRenderer>();
        var ring = o.AddComponent<LineRCircle>();
        Frame(Dt);
        Assert.Equal(20, line.PositionCount);
        var centre = new Vector3(10, 1, 0);
        Assert.Equal(new Vector3(0, 0, 5), line.GetPosition(0) - centre);
        for (var k = 0; k < 19; k++)
        {
            // The last of the 20 points repeats the first, so the circle is cut into 19 steps, not
            // 20. The angle is measured from the Z axis, hence sine for X and cosine for Z: k = 0
            // gives (0, 0, 5).
            var a = 2 * MathF.PI / 19 * k;
            var p = line.GetPosition(k) - centre;
            Assert.Equal(5 * MathF.Sin(a), p.X, 4);
            Assert.Equal(5 * MathF.Cos(a), p.Z, 4);
            Assert.Equal(0, p.Y, 4);
        }

        Assert.Equal(line.GetPosition(0), line.GetPosition(19));

        // Without following, a move leaves the line; with it, the line moves in the frame of the move.
        o.Transform.Position = new Vector3(0, 0, 0);
        Frame(Dt);
        // The object has moved to the origin, yet the first point is still the old centre (10, 1,
        // 0) plus 5 ahead.
        Assert.Equal(new Vector3(10, 1, 5), line.GetPosition(0));
        ring.m_Update = true;
        o.Transform.Position = new Vector3(-3, 0, 0);
        Frame(Dt);
        Assert.Equal(new Vector3(-3, 0, 5), line.GetPosition(0));
        ring.m_Radius = 2;
        Frame(Dt);
        Assert.Equal(new Vector3(-3, 0, 2), line.GetPosition(0));
    }

    [Fact]
    public void A_lightning_ring_sizes_its_circle_edge_emitters_to_the_radius()
    {
        var o = new SceneObject("Ring", Driver.World);
        o.AddComponent<LineRenderer>();
        var edge = new SceneObject("Edge", Driver.World);
        edge.Transform.SetParent(o.Transform, false);
        var edgePs = edge.AddComponent<ParticleSystem>();
        edgePs.Shape.ShapeType = ParticleShapeType.CircleEdge;
        var cone = new SceneObject("Cone", Driver.World);
        cone.Transform.SetParent(o.Transform, false);
        var conePs = cone.AddComponent<ParticleSystem>();
        var ring = o.AddComponent<LineRCircle>();
        ring.is_LightningRing = true;
        ring.m_Radius = 3;
        Frame(Dt);
        Assert.Equal(3, edgePs.Shape.Radius);
        // The cone's shape type was left alone, so its radius must stay 1 although it sits under
        // the same ring.
        Assert.Equal(1, conePs.Shape.Radius);
        ring.m_Radius = 4;
        // No frame runs before the check, so ForceRefresh has to push the new radius to the
        // emitters within the call.
        ring.ForceRefresh();
        Assert.Equal(4, edgePs.Shape.Radius);
    }

    [Fact]
    public void The_target_setter_hands_its_target_to_every_lightning_below_and_takes_it_back_on_dispose()
    {
        var target = Target(new Vector3(0, 0, 5), Host);
        var root = new SceneObject("Chain", Driver.World);
        var setter = root.AddComponent<LineTargetSet>();
        var lines = Enumerable.Range(0, 2).Select(i =>
        {
            var o = new SceneObject("L" + i, Driver.World);
            o.Transform.SetParent(root.Transform, false);
            o.AddComponent<LineRenderer>();
            return o.AddComponent<LineRChainLightning>();
        }).ToArray();
        setter.Target = target;
        setter.Apply();
        Assert.All(lines, l => Assert.Same(target, l.Target));

        setter.Dispose();
        Assert.All(lines, l => Assert.Null(l.Target));
        // Dispose also drops the setter's own target, which is why it is assigned again before the
        // switch below.
        Assert.Null(setter.Target);

        // Enabling again with a target hands it on again.
        setter.Target = target;
        setter.Enabled = false;
        // Apply is not called here: turning the component on has to hand the target down by
        // itself.
        setter.Enabled = true;
        Assert.All(lines, l => Assert.Same(target, l.Target));
    }
}
