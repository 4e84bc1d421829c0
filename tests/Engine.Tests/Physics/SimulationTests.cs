/*
 * Builds small scenes in a running world and checks where gravity, contacts, forces and layer
 * rules take the bodies in them. A test sets up objects with Ground and Crate, lets time pass
 * through Seconds, Frame or Frames, and then reads transforms, velocities and body counts. Frames
 * carry game time into fixed physics steps, while a few tests call Physics.Simulate themselves to
 * get an exact number of steps. The expected numbers rest on a default step of 0.02 s and on boxes
 * of size 1, whose centre lies at 0.5 when they rest on ground with its top at 0.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.Physics;

public sealed class SimulationTests : CoreTestBase
{
    /// <summary>
    /// Asks for the physics of the test's world at each use. Tests write settings such as Gravity
    /// through one call and read them through the next, so the same world must give the same
    /// PhysicsWorld.
    /// </summary>
    private PhysicsWorld Physics => PhysicsWorld.For(World);

    /// <summary>
    /// Makes a static floor: a collider without a Rigidbody. The centre goes half the height below
    /// top, so the default top of 0 and height of 1 put it at -0.5 and the upper face at exactly 0.
    /// </summary>
    private static SceneObject Ground(float top = 0f, Vector3? size = null, int layer = 0)
    {
        var s = size ?? new Vector3(20, 1, 20);
        var o = new SceneObject("Ground") { Layer = layer };
        o.Transform.Position = new Vector3(0, top - s.Y / 2, 0);
        o.AddComponent<BoxCollider>().Size = s;
        return o;
    }

    /// <summary>
    /// Makes a dynamic box. The position is its centre, so a crate of size 1 placed at Y 0.5
    /// already touches a ground whose top is 0.
    /// </summary>
    private static (SceneObject Object, Rigidbody Body) Crate(string name, Vector3 position, float size = 1f, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        return (o, o.AddComponent<Rigidbody>());
    }

    /// <summary>
    /// Turns seconds into whole frames, rounded up, so at least the asked time passes: 0.5 s gives
    /// 30 frames. This counts on Frames using a sixtieth of a second when no frame time is given.
    /// </summary>
    private void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f));

    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_ground_and_falls_asleep()
    {
        Ground();
        var (box, body) = Crate("Box", new Vector3(0, 3, 0));
        box.Transform.EulerAngles = new Vector3(0, 30, 0);

        // Free fall covers about 0.44 m in 0.3 s, so the bound of 0.3 m leaves room for the step
        // size and for placement between steps.
        Seconds(0.3f);
        Assert.True(box.Transform.Position.Y < 3f - 0.3f, "it falls under gravity");
        Seconds(4f);

        Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);
        Assert.Equal(0f, box.Transform.Position.X, 0.01f);
        Assert.True(body.Velocity.Length() < 0.05f);
        Assert.True(body.IsSleeping());
        // The box was dropped already turned, so this shows that landing flat does not spin it
        // away from its 30 degrees.
        Assert.Equal(30f, box.Transform.EulerAngles.Y, 1f);
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_kinematic_body_hangs_until_it_is_released_with_gravity_on()
    {
        Ground();
        var (box, body) = Crate("Box", new Vector3(0, 2, 0));
        body.IsKinematic = true; // gravity stays on: a kinematic body still does not fall
        Seconds(1f);
        // An integer as third argument compares to that many decimals, while a float allows that
        // much difference. The strict form fits here because a hanging body must not drift,
        // whereas a landed one may settle slightly into the ground.
        Assert.Equal(2f, box.Transform.Position.Y, 4);

        body.UseGravity = false;
        body.IsKinematic = false; // dynamic, but gravity off: it floats
        Seconds(0.5f);
        Assert.Equal(2f, box.Transform.Position.Y, 3);

        body.UseGravity = true;
        Seconds(3f);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void A_kinematic_body_moves_to_its_target_in_one_step_and_pushes_a_resting_box()
    {
        Ground();
        var (pusher, body) = Crate("Pusher", new Vector3(-3, 0.5f, 0));
        body.IsKinematic = true;
        var (box, _) = Crate("Box", new Vector3(0, 0.5f, 0));
        Seconds(0.5f);

        // Sixty moves of 0.05 take the pusher from -3 to 0. Its right face starts at -2.5 and
        // meets the box's left face at -0.5 after 40 of them, so the last 20 push.
        for (var i = 1; i <= 60; i++)
        {
            body.MovePosition(new Vector3(-3 + i * 0.05f, 0.5f, 0));
            // Stepping directly pairs each target with one step. Frames would run a varying number
            // of steps per target, and the position check after each move would not hold.
            Physics.Simulate(Physics.FixedTimeStep);
            Assert.Equal(-3 + i * 0.05f, body.Position.X, 3);
        }

        Assert.True(box.Transform.Position.X > 0.3f, $"the box was pushed along, at {box.Transform.Position.X}");
        // Two half widths make 1, so centres at least 0.95 apart allow a small overlap but not a
        // box that was driven through.
        Assert.True(box.Transform.Position.X >= pusher.Transform.Position.X + 0.95f, "and not passed through");
    }

    /// <summary>
    /// With steps of 0.02 s at speed 1, a frame of 0.03 s runs one step and leaves 0.01 s over.
    /// Interpolation then shows 0.01 / 0.02, or half, of the way from 0 to 0.02, which is 0.01.
    /// After 0.03 and 0.01 nothing is left over, so it shows the start of the second step, 0.02,
    /// while the body itself is at 0.04.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate, new[] { 0.03f }, 1, 0.01f)]       // half way from the first step's start to its end
    [InlineData(RigidbodyInterpolation.None, new[] { 0.03f }, 1, 0.02f)]              // the last step's pose
    [InlineData(RigidbodyInterpolation.Interpolate, new[] { 0.03f, 0.01f }, 2, 0.02f)] // exactly on a step: the one before
    [InlineData(RigidbodyInterpolation.None, new[] { 0.03f, 0.01f }, 2, 0.04f)]
    [InlineData(RigidbodyInterpolation.Interpolate, new[] { 0.005f }, 0, 0f)]         // no step yet
    public void Steps_are_fixed_and_the_object_is_placed_between_them(RigidbodyInterpolation mode, float[] frames, int steps, float x)
    {
        var (o, body) = Crate("Mover", Vector3.Zero);
        body.UseGravity = false;
        body.Interpolation = mode;
        body.Velocity = new Vector3(1, 0, 0);
        var before = Physics.StepCount;

        foreach (var dt in frames) Frame(dt);

        Assert.Equal(steps, Physics.StepCount - before);
        Assert.Equal(x, o.Transform.Position.X, 4);
    }

    /// <summary>
    /// The 10 s frame counts as a third of a second, and 0.333 / 0.02 gives 16 whole steps. Later
    /// 30 frames of 0.02 s at double time make 1.2 s, which is 60 steps.
    /// </summary>
    [Fact]
    public void Game_time_drives_the_steps_a_long_frame_is_cut_and_a_paused_game_does_not_step()
    {
        var (o, body) = Crate("Faller", new Vector3(0, 100, 0));
        var start = Physics.StepCount;
        Frame(10f);
        Assert.InRange(Physics.StepCount - start, 16, 17); // a third of a second at most

        World.Time.TimeScale = 0;
        var held = Physics.StepCount;
        var y = o.Transform.Position.Y;
        Frames(30);
        Assert.Equal(held, Physics.StepCount);
        // Compared without tolerance: with no game time passing, the placement between steps must
        // stay the same too.
        Assert.Equal(y, o.Transform.Position.Y);

        World.Time.TimeScale = 2;
        Frames(30, 0.02f);
        Assert.Equal(60, Physics.StepCount - held);
        Assert.True(body.Velocity.Y < -5f);
    }

    /// <summary>
    /// The ground is on layer 10 and only the ghost layer ignores it at first. The crates stand 3
    /// apart so that they do not touch each other and the ground alone decides who falls.
    /// </summary>
    [Fact]
    public void Layers_the_matrix_keeps_apart_pass_through_each_other_even_when_changed_while_touching()
    {
        const int ghost = 8, solid = 9;
        Ground(layer: 10);
        Physics.IgnoreLayerCollision(ghost, 10);
        var (g, _) = Crate("Ghost", new Vector3(-3, 2, 0), layer: ghost);
        var (s, _) = Crate("Solid", new Vector3(3, 2, 0), layer: solid);
        var (r, _) = Crate("Resting", new Vector3(0, 0.5f, 0), layer: solid);
        Seconds(1.5f);
        Assert.True(g.Transform.Position.Y < -2f, "the ghost fell through the ground");
        Assert.Equal(0.5f, s.Transform.Position.Y, 0.02f);
        Assert.Equal(0.5f, r.Transform.Position.Y, 0.02f);
        // Asked with the two layers in the opposite order from the call that set them, since a
        // pair has to count both ways.
        Assert.True(Physics.GetIgnoreLayerCollision(10, ghost));
        Assert.False(Physics.GetIgnoreLayerCollision(solid, 10));

        // The crate has rested for 1.5 s and may be asleep by now. The layer change must therefore
        // end the contact and also get the body moving, or it would hang where it lay.
        r.Layer = ghost; // while it rests on the ground
        Seconds(1f);
        Assert.True(r.Transform.Position.Y < -1f, "a body moved onto an ignored layer drops through");

        Physics.IgnoreLayerCollision(ghost, 10, false);
        var (back, _) = Crate("Back", new Vector3(-6, 2, 0), layer: ghost);
        Seconds(2f);
        Assert.Equal(0.5f, back.Transform.Position.Y, 0.02f);
        // Layer 32 is already out of range and must be reported by an exception, not by a warning
        // as bad numbers on a body are.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Objects_moved_by_hand_take_their_bodies_along()
    {
        var platform = Ground(top: 0f, size: new Vector3(2, 1, 2));
        var (box, body) = Crate("Box", new Vector3(0, 0.5f, 0));
        Seconds(2f);
        Assert.True(body.IsSleeping());

        // A static collider moved away: its ray answer moves at once, and the box on it falls.
        platform.Transform.Position = new Vector3(10, -0.5f, 0);
        // No frame runs between the move and the ray, so the query itself has to take in changed
        // transforms first. The platform's top is at 0 and the ray starts at 5, hence the distance
        // of 5.
        Assert.True(Physics.Raycast(new Ray(new Vector3(10, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Equal("Ground", hit.SceneObject.Name);
        Assert.Equal(5f, hit.Distance, 3);
        // The box was asleep on the platform. It falls only if taking its support away wakes it.
        Seconds(0.5f);
        Assert.True(box.Transform.Position.Y < -0.3f, "the box falls once the platform is gone");

        // A dynamic body put somewhere goes on from there, and a ray finds it there in the same frame.
        box.Transform.Position = new Vector3(10, 3, 0);
        // The box's centre is at 3 and its top at 3.5, so a ray from 10 travels 6.5. An answer
        // from the place it had fallen to would miss it altogether.
        Assert.True(Physics.Raycast(new Ray(new Vector3(10, 10, 0), -Vector3.UnitY), out hit));
        Assert.Equal("Box", hit.SceneObject.Name);
        Assert.Equal(6.5f, hit.Distance, 3);
        Seconds(3f);
        Assert.Equal(new Vector3(10, 0.5f, 0).Y, box.Transform.Position.Y, 0.02f);
        Assert.Equal(10f, box.Transform.Position.X, 0.05f);

        // Scaling by hand makes the shape again.
        box.Transform.LocalScale = new Vector3(2);
        // At double scale the half height is 1, so a box resting with its centre at 0.5 suddenly
        // reaches into the platform. The solver has to push it up until the centre is at 1.
        Seconds(2f);
        Assert.Equal(1f, box.Transform.Position.Y, 0.03f);
    }

    /// <summary>
    /// The parent has a Rigidbody but no shape, and the child has a shape but no Rigidbody.
    /// Together they make one body, so the count is two with the ground.
    /// </summary>
    [Fact]
    public void A_rigid_body_takes_the_colliders_below_it_and_leaves_them_static_when_it_goes()
    {
        Ground();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(0, 3, 0);
        var body = parent.AddComponent<Rigidbody>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        var box = child.AddComponent<BoxCollider>();
        Assert.Same(body, box.AttachedRigidbody);
        Assert.Equal(2, Physics.BodyCount);

        Seconds(3f);
        // The box sits 2 to the side of the parent. It lands level at the same X only if the body
        // balances around its shape; balanced around the parent it would tip over.
        Assert.Equal(0.5f, child.Transform.Position.Y, 0.03f);
        Assert.Equal(2f, child.Transform.Position.X, 0.05f);

        SceneObject.Destroy(body);
        Frame();
        Assert.Null(box.AttachedRigidbody);
        // The count does not drop when the Rigidbody goes, because the box gets a static body of
        // its own in place of the shared one.
        Assert.Equal(2, Physics.BodyCount);
        var y = child.Transform.Position.Y;
        Seconds(1f);
        // Exact, since a static body must not move at all, even though the parent hangs wherever
        // the landing left it.
        Assert.Equal(y, child.Transform.Position.Y);
        Assert.True(Physics.Raycast(new Ray(new Vector3(2, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void Disabled_and_destroyed_components_leave_the_physics_world_without_leaking_bodies()
    {
        Ground();
        var objects = new List<SceneObject>();
        for (var i = 0; i < 20; i++) objects.Add(Crate("C" + i, new Vector3(i * 2 - 20, 1 + i, 0)).Object);
        for (var i = 0; i < 5; i++)
        {
            var o = new SceneObject("S" + i);
            o.AddComponent<SphereCollider>();
            o.AddComponent<CapsuleCollider>();
            objects.Add(o);
        }

        Frames(10);
        // One ground, 20 crates with one body each, and 5 objects without a Rigidbody whose two
        // colliders each have a static body: 1 + 20 + 10 = 31.
        Assert.Equal(31, Physics.BodyCount);
        Assert.Equal(31, Physics.EngineBodyCount);

        objects[0].SetActive(false);
        objects[1].GetComponent<Rigidbody>()!.Enabled = false; // its collider becomes static
        objects[2].GetComponent<BoxCollider>()!.Enabled = false; // a body without a shape
        SceneObject.Destroy(objects[3]);
        SceneObject.Destroy(objects[20].GetComponent<SphereCollider>());
        Frames(2);
        // The inactive crate, the destroyed crate and the destroyed sphere each take one body
        // away: 31 - 3 = 28. The crate without its Rigidbody has a static body instead, and the
        // one without its collider keeps an empty body.
        Assert.Equal(28, Physics.BodyCount);
        // BodyCount and EngineBodyCount must agree after every kind of removal; a difference would
        // mean a body left behind on one side.
        Assert.Equal(Physics.BodyCount, Physics.EngineBodyCount);
        // There were 31 colliders as well, but here the disabled one counts as gone too: 31 - 4 =
        // 27.
        Assert.Equal(27, Physics.Colliders.Count);

        objects[0].SetActive(true);
        Frames(2);
        Assert.Equal(29, Physics.BodyCount);

        // Switching repeatedly without a frame in between must not pile up bodies. The list still
        // holds the destroyed objects[3], so SetActive and the later Destroy also have to take a
        // dead object quietly.
        for (var round = 0; round < 3; round++)
        {
            foreach (var o in objects) o.SetActive(false);
            foreach (var o in objects) o.SetActive(true);
        }

        foreach (var o in objects) SceneObject.Destroy(o);
        Frames(2);
        Assert.Equal(1, Physics.BodyCount);
        Assert.Equal(1, Physics.EngineBodyCount);
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_copy_of_a_template_gets_bodies_of_its_own()
    {
        Ground();
        var template = new SceneObject("Chip");
        template.Transform.Position = new Vector3(0, 0.5f, 0);
        var child = new SceneObject("Rim");
        child.Transform.SetParent(template.Transform, false);
        child.AddComponent<SphereCollider>().Radius = 0.3f;
        template.AddComponent<BoxCollider>();
        var body = template.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        Frames(2);
        var before = Physics.BodyCount;

        var copy = SceneObject.Instantiate(template);
        // Placed 3 to the side so that the copy falls clear of the kinematic template, which stays
        // at the start.
        copy.Transform.Position = new Vector3(3, 2, 0);
        copy.GetComponent<Rigidbody>()!.IsKinematic = false;
        // One more body, not two: the box and the child's sphere share the copy's Rigidbody.
        Assert.Equal(before + 1, Physics.BodyCount);
        Assert.NotSame(body, copy.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The child's collider must find the Rigidbody of its own copy. A reference carried over
        // from the template would tie it to the wrong body and leave it dangling once the template
        // is destroyed.
        Assert.Same(copy.GetComponent<Rigidbody>(), copy.Transform.GetChild(0).SceneObject.GetComponent<SphereCollider>()!.AttachedRigidbody);

        SceneObject.Destroy(template);
        Seconds(2f);
        Assert.Equal(0.5f, copy.Transform.Position.Y, 0.03f);
        Assert.Equal(before, Physics.BodyCount);
        Assert.Equal(Physics.BodyCount, Physics.EngineBodyCount);
    }

    [Theory]
    [InlineData(0f)]   // no bounce: it stays down
    [InlineData(0.9f)] // a bouncy ball comes back up high
    public void Bounciness_sends_a_ball_back_up(float bounciness)
    {
        Ground();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>().Material = new PhysicsMaterial("Ball", 0.5f, bounciness);
        ball.AddComponent<Rigidbody>();
        Seconds(0.8f); // it has landed by now (a fall of 2.5 m takes about 0.71 s)
        var top = 0f;
        // The highest point over 60 frames is kept, as a single reading could catch the ball
        // anywhere. It lands at about 7 m/s, and leaving at 0.9 of that it peaks some 0.64 s
        // later, inside the second watched.
        for (var i = 0; i < 60; i++)
        {
            Frame();
            top = MathF.Max(top, ball.Transform.Position.Y);
        }

        if (bounciness > 0) Assert.True(top > 1.4f, $"bounced to {top}");
        else Assert.True(top < 0.6f, $"bounced to {top}");
    }

    /// <summary>
    /// The second number has two uses: without friction the box must get further than it less 0.2,
    /// with friction it must stay short of it. At 3 m/s for 1 s a free box slides 3 m, while
    /// friction 1 stops it after about 9 / (2 * 9.81), or 0.46 m.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(1f, 0.9f)]
    public void Friction_stops_a_sliding_box(float friction, float minDistance)
    {
        var ground = Ground();
        ground.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial("Floor", friction);
        var (box, body) = Crate("Slider", new Vector3(0, 0.5f, 0));
        // Both surfaces get the same friction, so the result does not hang on how two different
        // values would be combined.
        box.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial("Crate", friction);
        Seconds(0.2f);
        body.Velocity = new Vector3(3, 0, 0);
        Seconds(1f);
        var x = box.Transform.Position.X;
        Assert.True(friction == 0 ? x > minDistance - 0.2f : x < minDistance, $"slid to {x}");
    }

    /// <summary>
    /// The push is 1 along X. An impulse is divided by the mass (1 / 2), a force is also multiplied
    /// by the step (1 * 0.02 / 2), an acceleration only by the step, and a velocity change by
    /// neither.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.VelocityChange, 1f, 1f)]
    [InlineData(ForceMode.Impulse, 2f, 0.5f)]
    [InlineData(ForceMode.Force, 2f, 0.01f)]        // 1 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 2f, 0.02f)]
    public void Forces_change_the_velocity_by_their_mode(ForceMode mode, float mass, float expected)
    {
        var (_, body) = Crate("Pushed", Vector3.Zero);
        body.UseGravity = false;
        body.Mass = mass;
        // Drag would eat into the velocity over the three steps and spoil the comparison to three
        // decimals.
        body.Drag = 0;
        body.AddForce(Vector3.UnitX, mode);
        // The engine adds a step's forces into the velocity it reports after the following step.
        Physics.Simulate(Physics.FixedTimeStep);
        Physics.Simulate(Physics.FixedTimeStep);
        Assert.Equal(expected, body.Velocity.X, 3);
        Physics.Simulate(Physics.FixedTimeStep);
        Assert.Equal(expected, body.Velocity.X, 3); // a force lasts one step
    }

    [Fact]
    public void Gravity_and_the_fixed_step_are_settings_of_the_world()
    {
        var (_, body) = Crate("Floating", Vector3.Zero);
        Physics.Gravity = new Vector3(0, 0, 0);
        Physics.FixedTimeStep = 0.01f;
        Frames(6, 0.05f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // Six frames of 0.05 s are 0.3 s, or 30 steps of 0.01 s.
        Assert.Equal(30, Physics.StepCount);

        Physics.Gravity = new Vector3(2, 0, 0);
        // The frame of 0.5 s is cut to a third, giving 33 steps. Each adds 2 * 0.01 = 0.02, so 32
        // or 33 steps that show make 0.64 or 0.66.
        Frame(0.5f);
        Assert.InRange(body.Velocity.X, 0.62f, 0.67f); // a third of a second at most, the first step's pull shows a step later

        Physics.FixedTimeStep = 0; // refused
        Physics.Gravity = new Vector3(float.NaN, 0, 0);
        Assert.Equal(0.01f, Physics.FixedTimeStep);
        Assert.Equal(new Vector3(2, 0, 0), Physics.Gravity);
        // One warning for each refused setting; the values before them stay in force.
        Assert.Equal(2, Logged.Count(e => e.Kind == LogKind.Warning));
    }

    [Fact]
    public void Bad_numbers_are_refused_with_a_warning_and_the_body_stays_usable()
    {
        Ground();
        var o = new SceneObject("Bad");
        o.Transform.Position = new Vector3(float.NaN, 1, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(1, 0, 1); // flat: kept as a very thin box
        var body = o.AddComponent<Rigidbody>();
        // One bad component discards the whole vector: Y was a valid 1, yet the object starts at 0
        // in Y too.
        Assert.Equal(Vector3.Zero, o.Transform.Position);

        body.Mass = 0;
        body.Mass = float.NaN;
        body.Velocity = new Vector3(float.NaN, 0, 0);
        body.AddForce(new Vector3(0, float.PositiveInfinity, 0));
        body.Drag = -1;
        Assert.Equal(1f, body.Mass);
        Assert.Equal(0f, body.Drag);

        o.Transform.Position = new Vector3(0, 2, 0);
        Seconds(0.2f);
        o.Transform.Position = new Vector3(float.NaN, float.NaN, 0);
        // The bad position is found only when physics runs, so a frame has to pass before it can
        // be put back.
        Frame();
        Assert.True(PhysicsBodyIsFinite(o.Transform.Position), $"put back, at {o.Transform.Position}");

        Seconds(3f);
        Assert.InRange(o.Transform.Position.Y, -0.05f, 0.1f); // lies on the ground
        // Refused values are logged as warnings, and Problems stays empty although Logged holds
        // them.
        Assert.Empty(Problems);
        var warnings = Logged.Where(e => e.Kind == LogKind.Warning).Select(e => e.Message).ToList();
        Assert.Contains(warnings, m => m.Contains("starts at the origin"));
        Assert.Contains(warnings, m => m.Contains("mass 0"));
        Assert.Contains(warnings, m => m.Contains("too small"));
        Assert.Contains(warnings, m => m.Contains("put back"));
        Assert.Equal(1, warnings.Count(m => m.Contains("too small"))); // once, not at every rebuild
    }

    /// <summary>
    /// IsFinite rejects NaN as well as both infinities.
    /// </summary>
    private static bool PhysicsBodyIsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void A_resting_body_sleeps_and_wakes()
    {
        Ground();
        var (_, body) = Crate("Box", new Vector3(0, 0.5f, 0));
        Seconds(2f);
        Assert.True(body.IsSleeping());
        body.WakeUp();
        Assert.False(body.IsSleeping());
        body.Sleep();
        Assert.True(body.IsSleeping());
        // Adding force wakes the body at the call itself, before any step has run. After five
        // frames gravity has taken less than 1 m/s from the 5 given, so it still rises.
        body.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        Assert.False(body.IsSleeping());
        Frames(5);
        Assert.True(body.Velocity.Y > 0);
    }
}
