/*
 * Drives particle systems frame by frame and checks how many particles live, where they are and
 * which play state holds. Make builds a system with a fixed random seed and long-lived particles,
 * each test adjusts it through a callback, then Play and the base class's Frame or Frames advance
 * the world. Because nothing dies within a short run, ParticleCount usually equals the number
 * emitted, and expected counts follow from rate times seconds plus bursts. The particle arrays are
 * read only up to ParticleCount. Tests that need deaths, a short cycle or play on awake override
 * those defaults themselves.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.Effects;

/// <summary>Emission, looping, stepping against simulating, clearing a tree, shapes and the play states of particle systems.</summary>
public sealed class ParticleSystemTests : CoreTestBase
{
    /// <summary>
    /// The fixed seed makes random runs repeatable and gives two systems made here the same random
    /// sequence. A lifetime of 100 s keeps births from being hidden by deaths, and a 10 s cycle
    /// keeps short tests within one cycle. setUp runs last, so it can replace any of these values.
    /// </summary>
    private static ParticleSystem Make(string name = "fx", Transform? parent = null, Action<ParticleSystem>? setUp = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 7;
        ps.Main.PlayOnAwake = false;
        ps.Main.StartLifetime = 100f;
        ps.Main.Duration = 10f;
        setUp?.Invoke(ps);
        return ps;
    }

    /// <summary>
    /// The expected count is rate * frames / 60 plus the bursts fired by then. For example 12 per
    /// second over 60 frames gives 12, and the burst at 0.5 s adds 8, making 20. A rate of 5 over
    /// one frame reaches only 0.08 of a particle, so none is born yet.
    /// </summary>
    [Theory]
    // rate per second, bursts (time:count:cycles:interval), frames of 1/60 s, particles expected
    [InlineData(10f, "", 60, 10)]
    [InlineData(30f, "", 30, 15)]
    [InlineData(0f, "0:25:1:0", 1, 25)]
    [InlineData(0f, "0:5:3:0.2", 30, 15)] // three firings at 0, 0.2 and 0.4 s
    [InlineData(0f, "0:5:3:0.2", 20, 10)] // the third not yet
    [InlineData(12f, "0.5:8:1:0", 60, 20)]
    [InlineData(5f, "", 1, 0)]
    public void Emission_makes_the_particles_of_its_rate_and_bursts_over_fixed_steps(float rate, string bursts, int frames, int expected)
    {
        var ps = Make(setUp: p =>
        {
            p.Emission.RateOverTime = rate;
            // Bursts are separated by semicolons and their four parts by colons. The invariant
            // culture keeps "0.2" readable on machines whose decimal sign is a comma.
            p.Emission.Bursts = bursts.Length == 0
                ? []
                : [.. bursts.Split(';').Select(b => b.Split(':')).Select(f => new ParticleBurst
                {
                    Time = float.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture),
                    Count = float.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture),
                    Cycles = int.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture),
                    Interval = float.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture),
                })];
        });
        ps.Play();
        Frames(frames);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void A_looping_system_keeps_its_count_steady_once_the_first_particles_die()
    {
        // 20 births per second with a life of 1 s settle at 20 living particles. The cycle of 1.5
        // s differs from the lifetime, so a gap or a doubled birth where the cycle wraps would
        // show in the count.
        var ps = Make(setUp: p =>
        {
            p.Main.Duration = 1.5f;
            p.Main.StartLifetime = 1f;
            p.Emission.RateOverTime = 20f;
        });
        ps.Play();
        // Two seconds of warm-up take the system past its first deaths. The 300 frames after that
        // cover 5 s and so cross several cycle ends.
        Frames(120);
        var counts = new List<int>();
        for (var i = 0; i < 300; i++)
        {
            Frame();
            counts.Add(ps.ParticleCount);
        }

        // One particle either way is allowed, because a birth and a death due at nearly the same
        // moment may land in neighbouring frames.
        Assert.All(counts, c => Assert.InRange(c, 19, 21));
        Assert.True(ps.IsPlaying);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void A_burst_repeats_in_every_cycle_of_a_looping_system()
    {
        // The rate is 0, so the burst is the only source of particles. It is due at 0.25, 1.25 and
        // 2.25 s, which makes 3 * 4 = 12 by 3.17 s, and the long default lifetime keeps them all
        // countable.
        var ps = Make(setUp: p =>
        {
            p.Main.Duration = 1f;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts = [new ParticleBurst { Time = 0.25f, Count = 4f }];
        });
        ps.Play();
        Frames(10); // 0.17 s: not yet
        Assert.Equal(0, ps.ParticleCount);
        Frames(60); // 1.17 s: the first cycle's burst
        Assert.Equal(4, ps.ParticleCount);
        Frames(120); // 3.17 s: three cycles
        Assert.Equal(12, ps.ParticleCount);
    }

    /// <summary>
    /// Settings with random lifetime, speed, size and burst count, plus gravity and a cone. Two
    /// runs agree only if they draw their random numbers alike, so a difference in emission order
    /// becomes visible in the positions.
    /// </summary>
    private static Action<ParticleSystem> Busy(ParticleSpace space) => p =>
    {
        p.Main.Duration = 2f;
        p.Main.StartLifetime = new ValueRange(0.4f, 1.2f);
        p.Main.StartSpeed = new ValueRange(1f, 4f);
        p.Main.StartSize = new ValueRange(0.1f, 0.3f);
        p.Main.GravityModifier = 0.5f;
        p.Main.SimulationSpace = space;
        p.Emission.RateOverTime = 40f;
        // Burst times away from the rate's own birth times (k / 40 s), where the order of equal times is a matter of rounding.
        p.Emission.Bursts = [new ParticleBurst { Time = 0.31f, Count = 12f }, new ParticleBurst { Time = 1.13f, Count = new ValueRange(3f, 9f) }];
        p.Shape.ShapeType = ParticleShapeType.Cone;
        p.Shape.Angle = 30f;
        p.Shape.Radius = 0.5f;
    };

    /// <summary>
    /// Puts the living particles in an order that depends on position alone, so two systems can be
    /// compared even if their arrays are filled differently. Entries past ParticleCount are not
    /// live and are left out.
    /// </summary>
    private static List<Vector3> Sorted(ParticleSystem ps) =>
        [.. ps.Particles.Position.Take(ps.ParticleCount).OrderBy(p => p.X).ThenBy(p => p.Y).ThenBy(p => p.Z)];

    /// <summary>
    /// Each row ends at 2.5 s, past the 2 s cycle of Busy, so the wrap into the second cycle is
    /// covered with short, medium and long frames.
    /// </summary>
    [Theory]
    [InlineData(ParticleSpace.Local, 1f / 60f, 150)]
    [InlineData(ParticleSpace.World, 1f / 60f, 150)]
    [InlineData(ParticleSpace.World, 1f / 24f, 60)]
    [InlineData(ParticleSpace.Local, 0.1f, 25)] // across the end of a cycle
    public void Simulating_to_a_time_gives_what_stepping_frames_to_it_gives(ParticleSpace space, float frame, int frames)
    {
        var stepped = Make("stepped", setUp: Busy(space));
        var simulated = Make("simulated", setUp: Busy(space));
        // World space positions include the object's own place, so both objects must stand at the
        // same point before either emits.
        stepped.Transform.Position = simulated.Transform.Position = new Vector3(1, 2, 3);
        stepped.Play();
        // This advances the whole world, but the second system has not been played, so it is still
        // at its start when Simulate is called.
        Frames(frames, frame);

        simulated.Simulate(frames * frame);
        Assert.True(simulated.IsPaused);
        Assert.Equal(stepped.ParticleCount, simulated.ParticleCount);
        // Guards against an empty pass: two systems without particles would agree on everything.
        Assert.True(stepped.ParticleCount > 20);
        var a = Sorted(stepped);
        var b = Sorted(simulated);
        // The tolerance of 0.002 units leaves room for rounding between the two ways of reaching
        // the same time.
        for (var i = 0; i < a.Count; i++) Assert.True(Vector3.Distance(a[i], b[i]) < 2e-3f, $"particle {i}: {a[i]} against {b[i]}");
        Assert.Equal(stepped.Time, simulated.Time, 3);

        // Paused where it was simulated to: a frame changes nothing; playing goes on from there.
        Frame();
        Assert.Equal(b, Sorted(simulated));
        simulated.Play();
        Assert.False(simulated.IsPaused);
    }

    [Fact]
    public void Clear_with_children_empties_the_whole_tree_and_without_them_only_itself()
    {
        // 30 per second over 30 frames, which is 0.5 s, puts 15 particles in each system.
        void Fill(ParticleSystem p) => p.Emission.RateOverTime = 30f;
        var root = Make("root", setUp: Fill);
        var child = Make("child", root.Transform, Fill);
        var grandchild = Make("grandchild", child.Transform, Fill);
        var hidden = Make("hidden", root.Transform, Fill);
        // Only the root is played. The counts of 15 below show that Play reaches children and
        // grandchildren too.
        root.Play();
        Frames(30);
        // An inactive system keeps its particles (it does not step) and is cleared with the tree.
        hidden.SceneObject.SetActive(false);
        var all = new[] { root, child, grandchild, hidden };
        Assert.All(all, p => Assert.Equal(15, p.ParticleCount));

        child.Clear(withChildren: false);
        Assert.Equal(0, child.ParticleCount);
        Assert.Equal(15, grandchild.ParticleCount);

        root.Clear();
        Assert.All(all, p => Assert.Equal(0, p.ParticleCount));
        // Clearing removes particles but leaves the play state alone, even for the inactive
        // system.
        Assert.All(all, p => Assert.True(p.IsPlaying));
        // Two frames are 1/30 s, the time one birth takes at 30 per second.
        Frames(2);
        Assert.True(root.ParticleCount > 0);
    }

    [Theory]
    [InlineData(2.5f, 0f, 0f)]
    [InlineData(1f, 90f, 0f)] // the object turned: the circle turns with it
    [InlineData(0.4f, 0f, 45f)]
    public void Circle_edge_particles_start_on_the_circle(float radius, float turnX, float turnY)
    {
        // With speed 0 the particles stay where they were born, and in world space their positions
        // can be compared directly with the object's.
        var ps = Make(setUp: p =>
        {
            p.Main.StartSpeed = 0f;
            p.Main.SimulationSpace = ParticleSpace.World;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts = [new ParticleBurst { Count = 200f }];
            p.Shape.ShapeType = ParticleShapeType.CircleEdge;
            p.Shape.Radius = radius;
        });
        ps.Transform.Position = new Vector3(3, 1, -2);
        ps.Transform.LocalEulerAngles = new Vector3(turnX, turnY, 0);
        ps.Play();
        Frame();
        Assert.Equal(200, ps.ParticleCount);
        // The circle lies in the object's local XZ plane, so its local Y axis, turned into the
        // world, is the normal that each offset must be perpendicular to.
        var normal = ps.Transform.TransformDirection(Vector3.UnitY);
        var angles = new List<double>();
        foreach (var p in ps.Particles.Position.Take(ps.ParticleCount))
        {
            var d = p - ps.Transform.Position;
            Assert.Equal(radius, d.Length(), 4);
            Assert.Equal(0, Vector3.Dot(d, normal), 4);
            // Undoing the object's rotation brings the offset back into the local XZ plane, where
            // Atan2 gives the angle round the circle.
            var local = Vector3.Transform(d, Quaternion.Inverse(ps.Transform.Rotation));
            angles.Add(Math.Atan2(local.Z, local.X));
        }

        // Spread all round, not bunched.
        Assert.True(angles.Min() < -2.5 && angles.Max() > 2.5);

        // Changing the radius changes where the next ones start.
        ps.Shape.Radius = radius * 2;
        // The old particles must go first, or the first ten entries would still hold some at the
        // old radius. Emit then makes the new ones at once, with no frame needed.
        ps.Clear();
        ps.Emit(10);
        Assert.All(ps.Particles.Position.Take(10), p => Assert.Equal(radius * 2, Vector3.Distance(p, ps.Transform.Position), 4));
    }

    [Theory]
    // shape, then what every start point and direction must satisfy (radius 2, cone angle 30, box 1 x 2 x 3)
    [InlineData(ParticleShapeType.Sphere, "inside the radius; any direction, pointing out of the centre")]
    [InlineData(ParticleShapeType.Hemisphere, "inside the radius, upper half; directions up")]
    [InlineData(ParticleShapeType.Cone, "on the base disc; directions within the angle")]
    [InlineData(ParticleShapeType.Box, "inside the box; directions up")]
    [InlineData(ParticleShapeType.Circle, "on the disc; directions flat and outwards")]
    public void Each_shape_starts_its_particles_where_and_in_the_direction_it_says(ParticleShapeType shape, string rule)
    {
        var ps = Make(setUp: p =>
        {
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts = [new ParticleBurst { Count = 400f }];
            p.Shape.ShapeType = shape;
            p.Shape.Radius = 2f;
            p.Shape.Angle = 30f;
            p.Shape.BoxSize = new Vector3(1, 2, 3);
            // A speed above zero is needed, because the direction is read from the velocity and a
            // zero vector cannot be normalized.
            p.Main.StartSpeed = 1f;
        });
        ps.Play();
        // The frame is long enough to fire the burst but so short that a particle at speed 1
        // travels only about 0.00001 units. Positions can therefore be judged as start points.
        Frame(1e-5f);
        Assert.Equal(400, ps.ParticleCount);
        // A unit direction within 30 degrees of the Y axis has a Y part of at least cos 30, about
        // 0.866.
        var cos30 = MathF.Cos(MathF.PI / 6);
        for (var i = 0; i < ps.ParticleCount; i++)
        {
            var p = ps.Particles.Position[i];
            var d = Vector3.Normalize(ps.Particles.Velocity[i]);
            var flat = new Vector3(p.X, 0, p.Z);
            // Sizes are measured from the centre, so the box of 1 x 2 x 3 reaches 0.5, 1 and 1.5
            // along its axes. The last arm handles Circle, and a new row for another shape would
            // fall into it unless it gets an arm of its own.
            var ok = shape switch
            {
                ParticleShapeType.Sphere => p.Length() <= 2.001f && Vector3.Dot(d, Vector3.Normalize(p)) > 0.999f,
                ParticleShapeType.Hemisphere => p.Length() <= 2.001f && p.Y >= -1e-4f && d.Y >= 0,
                ParticleShapeType.Cone => MathF.Abs(p.Y) < 1e-3f && flat.Length() <= 2.001f && d.Y >= cos30 - 1e-3f,
                ParticleShapeType.Box => MathF.Abs(p.X) <= 0.501f && MathF.Abs(p.Y) <= 1.001f && MathF.Abs(p.Z) <= 1.501f && d.Y > 0.999f,
                _ => MathF.Abs(p.Y) < 1e-3f && flat.Length() <= 2.001f && MathF.Abs(d.Y) < 1e-3f && Vector3.Dot(d, Vector3.Normalize(flat)) > 0.999f,
            };
            Assert.True(ok, $"{rule}: particle {i} at {p} going {d}");
        }

        // Spread over the shape, not bunched at its centre.
        Assert.True(Enumerable.Range(0, 400).Max(i => ps.Particles.Position[i].Length()) > 1.5f);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)] // long frames: the particles are still spread along the way, not bunched where the frame ended
    public void Emission_over_distance_makes_its_rate_per_unit_moved_along_the_way(float frame)
    {
        // With the shape off and speed 0, a particle stays exactly where the object was at its
        // birth, so positions record the path. World space keeps them from moving along with the
        // object.
        var ps = Make(setUp: p =>
        {
            p.Emission.RateOverTime = 0f;
            p.Emission.RateOverDistance = 2f;
            p.Main.SimulationSpace = ParticleSpace.World;
            p.Main.StartSpeed = 0f;
            p.Shape.Enabled = false;
        });
        ps.Play();
        Frame(frame);
        Assert.Equal(0, ps.ParticleCount); // standing still makes none
        // One second of movement: 60 steps of 0.1 units, or 4 steps of 1.5 units. In the long case
        // a single frame must place 3 particles at different points.
        var steps = (int)MathF.Round(1f / frame);
        for (var i = 0; i < steps; i++)
        {
            ps.Transform.Position += new Vector3(6f / steps, 0, 0);
            Frame(frame);
        }

        Assert.Equal(12, ps.ParticleCount);
        var xs = ps.Particles.Position.Take(12).Select(p => p.X).Order().ToList();
        // Two per unit over 6 units makes 12, one at each half unit from 0.5 to 6.
        for (var k = 0; k < 12; k++) Assert.Equal(0.5f * (k + 1), xs[k], 2);
    }

    [Fact]
    public void Start_delay_prewarm_and_values_random_between_two_are_taken()
    {
        // Nothing in the delay, then the rate from where the delay ended.
        var delayed = Make(setUp: p =>
        {
            p.Emission.RateOverTime = 10f;
            p.Main.StartDelay = 0.5f;
        });
        delayed.Play();
        Frames(30);
        Assert.Equal(0, delayed.ParticleCount);
        Frames(60);
        Assert.Equal(10, delayed.ParticleCount);
        // Time counts from the end of the delay: 1.5 s have passed since Play, 0.5 of them
        // waiting.
        Assert.Equal(1f, delayed.Time, 3);

        // A prewarmed loop starts full, as if it had run a whole cycle.
        var warm = Make(setUp: p =>
        {
            p.Main.Duration = 1f;
            p.Main.StartLifetime = 1f;
            p.Main.Prewarm = true;
            p.Emission.RateOverTime = 20f;
        });
        warm.Play();
        // Counted straight after Play, before any frame, so the particles come from the prewarm
        // itself: 20 per second living 1 s, give or take one at the edges.
        Assert.InRange(warm.ParticleCount, 19, 21);

        // Start values drawn between their two ends, and both ends reached over many particles.
        var ranged = Make(setUp: p =>
        {
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts = [new ParticleBurst { Count = 500f }];
            p.Main.StartLifetime = new ValueRange(2f, 4f);
            p.Main.StartSize = new ValueRange(0.5f, 1f);
            p.Main.StartRotation = new ValueRange(10f, 20f);
            p.Main.StartColor = new ColorRange(Color.Red, Color.Blue);
        });
        ranged.Play();
        Frame(1e-5f);
        var b = ranged.Particles;
        var n = ranged.ParticleCount;
        // Requires the smallest value in the lowest twentieth of the range and the largest in the
        // highest. For lifetimes from 2 to 4 that means a minimum of at most 2.1 and a maximum of
        // at least 3.9, which 500 draws reach easily.
        void Spans(IEnumerable<float> values, float low, float high)
        {
            var v = values.Take(n).ToList();
            Assert.InRange(v.Min(), low, low + (high - low) * 0.05f);
            Assert.InRange(v.Max(), high - (high - low) * 0.05f, high);
        }

        Spans(b.Lifetime, 2f, 4f);
        Spans(b.Size, 0.5f, 1f);
        // The rotation is set in degrees but stored per particle in radians, so it is converted
        // back first.
        Spans(b.Rotation.Select(r => r * 180f / MathF.PI), 10f, 20f);
        Spans(b.Color.Select(c => c.R), 0f, 1f);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_playing_when_its_last_particle_dies()
    {
        // Emission ends at 0.5 s and the last particle dies by about 1 s. The three checks fall at
        // 0.33, 0.67 and 1.33 s: emitting, only living on, and stopped.
        var ps = Make(setUp: p =>
        {
            p.Main.Loop = false;
            p.Main.Duration = 0.5f;
            p.Main.StartLifetime = 0.5f;
            p.Emission.RateOverTime = 20f;
        });
        ps.Play();
        Frames(20);
        Assert.True(ps.IsEmitting);
        Frames(20); // 0.67 s: the cycle is over, particles remain
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Assert.True(ps.ParticleCount > 0);
        Frames(40);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Stop_pause_and_play_change_the_states_and_the_particles_as_asked()
    {
        var ps = Make(setUp: p =>
        {
            p.Main.StartLifetime = 1f;
            p.Emission.RateOverTime = 30f;
        });
        ps.Play();
        Frames(30);
        var count = ps.ParticleCount;
        var time = ps.Time;

        ps.Pause();
        Frames(30);
        Assert.True(ps.IsPaused);
        Assert.Equal(count, ps.ParticleCount);
        // Exact equality is intended, since a paused system must not advance its clock at all.
        Assert.Equal(time, ps.Time);

        ps.Play();
        Assert.False(ps.IsPaused);
        Frames(10);
        Assert.True(ps.Time > time);

        ps.Stop();
        // A stopped system is no longer playing but still counts as alive while particles remain,
        // and it keeps stepping them to their end.
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.ParticleCount > 0);
        Assert.True(ps.IsAlive());
        // 70 frames are 1.17 s, longer than the 1 s lifetime, so even the youngest particle is
        // gone.
        Frames(70); // the live particles finish their lives, none are made
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());

        ps.Play();
        Frames(10);
        ps.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        // Stopping with a clear also puts the clock back to 0.
        Assert.Equal(0, ps.Time);

        // A destroyed system is not alive either (and asking does not throw).
        ps.Play();
        Frames(10);
        SceneObject.DestroyNow(ps.SceneObject);
        Assert.False(ps.IsAlive());
        Assert.False(ps.IsAlive(withChildren: false));
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_becomes_active_and_the_maximum_caps_the_count()
    {
        // Built by hand because Make turns play on awake off. The object is made inactive before
        // the component is added, so playing can begin only when SetActive(true) is called.
        var o = new SceneObject("awake");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.MaxParticles = 7;
        ps.Emission.RateOverTime = 100f;
        Frames(10);
        Assert.False(ps.IsPlaying);
        o.SetActive(true);
        Assert.True(ps.IsPlaying);
        Frames(30);
        // 30 frames at 100 per second would make 50 particles, so the limit of 7 decides the
        // count.
        Assert.Equal(7, ps.ParticleCount);
    }

    [Fact]
    public void A_burst_or_emit_of_billions_makes_the_maximum_at_once()
    {
        // Beyond the maximum a count could only spin: two billion tries would hold the frame for minutes.
        var ps = Make(setUp: p =>
        {
            p.Main.MaxParticles = 500;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts = [new ParticleBurst { Time = 0, Count = 2e9f }];
        });
        ps.Play();
        Frame();
        Assert.Equal(500, ps.ParticleCount);
        // Emptied first, so that Emit has room under the maximum and has to fill it again by
        // itself.
        ps.Clear();
        ps.Emit(int.MaxValue);
        Assert.Equal(500, ps.ParticleCount);
    }

    [Fact]
    public void The_game_time_scale_slows_a_system_and_unscaled_time_ignores_it()
    {
        void Rate(ParticleSystem p) => p.Emission.RateOverTime = 60f;
        var scaled = Make("scaled", setUp: Rate);
        var unscaled = Make("unscaled", setUp: p =>
        {
            Rate(p);
            p.Main.UseUnscaledTime = true;
        });
        scaled.Play();
        unscaled.Play();
        Time.TimeScale = 0.5f;
        // 60 frames are 1 s of real time but 0.5 s of game time at half scale, which gives 30 and
        // 60 particles at the same rate.
        Frames(60);
        Assert.Equal(30, scaled.ParticleCount);
        Assert.Equal(60, unscaled.ParticleCount);
    }

    [Fact]
    public void A_copy_gets_its_own_settings_and_starts_empty()
    {
        var ps = Make(setUp: p => p.Emission.RateOverTime = 30f);
        ps.Play();
        Frames(10);
        var copy = SceneObject.Instantiate(ps.SceneObject).GetComponent<ParticleSystem>()!;
        copy.Main.StartSize = 3f;
        copy.Emission.Bursts = [new ParticleBurst()];
        // The original still has its start size of 1 and no bursts after the copy was changed,
        // while the copy took over the rate of 30. Living particles are not copied.
        Assert.Equal(1f, ps.Main.StartSize.Constant);
        Assert.Empty(ps.Emission.Bursts);
        Assert.Equal(0, copy.ParticleCount);
        Assert.Equal(30f, copy.Emission.RateOverTime.Constant);
    }

    [Fact]
    public void Setting_the_time_back_to_zero_rewinds_the_cycle_and_its_bursts()
    {
        var ps = Make(setUp: p =>
        {
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts = [new ParticleBurst { Time = 0f, Count = 5f }];
        });
        ps.Play();
        Frames(30);
        Assert.Equal(5, ps.ParticleCount);
        ps.Clear();
        // The burst at time 0 has already fired and would not be due again until the 10 s cycle
        // wraps. Setting the clock back makes it due in the next frame, and the Clear before it
        // ensures the 5 counted are new.
        ps.Time = 0;
        Frame();
        Assert.Equal(5, ps.ParticleCount);
        Assert.True(ps.Time < 0.1f);
    }
}
