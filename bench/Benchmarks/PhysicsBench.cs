using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Benchmarks;

/// <summary>
/// 1,000 chips (flat cylinders, 10 x 10 columns of 10) dropped onto a table and left to settle, with sleeping off
/// so that every step solves the resting stacks. One fixed step per operation: our physics world (the step, the
/// layer filter, taking in hand moves and placing the 1,000 chip objects under the table) against the same
/// physics engine world driven bare (the same shapes, masses, friction, damping and settings).
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    public const int Columns = 100, PerColumn = 10;
    private const float Step = 0.02f, Radius = 0.2f, Thickness = 0.04f, Mass = 0.01f;

    private PhysicsWorld _ours = null!;
    private JWorld _bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        var driver = new HeadlessDriver();
        _ours = PhysicsWorld.For(driver.World);
        _ours.AutoSimulate = false;
        _ours.AllowSleeping = false;
        var table = new SceneObject("Table", driver.World);
        table.Transform.Position = new Vector3(0, -0.5f, 0);
        table.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);

        _bare = new JWorld { SubstepCount = _ours.SubstepCount, SolverIterations = _ours.SolverIterations, AllowDeactivation = false };
        var ground = _bare.CreateRigidBody();
        ground.AddShape(new BoxShape(40, 1, 40), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        ground.Position = new JVector(0, -0.5f, 0);
        ground.Friction = 0.6f;

        for (var c = 0; c < Columns; c++)
        for (var i = 0; i < PerColumn; i++)
        {
            var at = new Vector3(c % 10 * 0.6f - 3, 0.3f + i * 0.05f, c / 10 * 0.6f - 3);
            var chip = new SceneObject("Chip", driver.World);
            chip.Transform.SetParent(table.Transform, false);
            chip.Transform.Position = at;
            var rb = chip.AddComponent<Rigidbody>();
            rb.Mass = Mass;
            rb.ContinuousCollision = true;
            var cyl = chip.AddComponent<CylinderCollider>();
            cyl.Radius = Radius;
            cyl.Height = Thickness;

            var b = _bare.CreateRigidBody();
            b.AddShape(new CylinderShape(Thickness, Radius), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(Mass);
            b.Position = new JVector(at.X, at.Y, at.Z);
            b.EnableCcd = true;
            b.Friction = 0.6f;
            var angular = 0.05f * Step / (1 + 0.05f * Step);
            b.Damping = (0f, angular);
        }

        for (var i = 0; i < 200; i++)
        {
            _ours.Simulate(Step);
            _bare.Step(Step, false);
        }
    }

    [Benchmark(Baseline = true, Description = "bare engine world, one step")]
    public void Bare() => _bare.Step(Step, false);

    [Benchmark(Description = "our physics world, one step and 1,000 objects placed")]
    public void Ours() => _ours.Simulate(Step);
}
