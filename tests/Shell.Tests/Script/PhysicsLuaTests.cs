/*
 * Checks that Lua can reach ray casts, rigid bodies and collider materials, and that its changes
 * land on the same C# objects. The test builds a ground box and a chip in C#, publishes the chip
 * as the global CHIP, alters it from a script and reads it back through the C# references. A final
 * run of frames lets the simulation act on what the script set.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Shell.Tests.Script;

/// <summary>Rigid bodies, colliders and ray casts as the scripts reach them.</summary>
public sealed class PhysicsLuaTests : ScriptUtilTestBase
{
    [Fact]
    public void Scripts_cast_rays_by_layer_mask_and_drive_rigid_bodies()
    {
        var ground = new SceneObject("Ground") { Layer = 9 };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var chip = new SceneObject("Chip");
        chip.Transform.Position = new Vector3(3, 2, 0);
        var cylinder = chip.AddComponent<CylinderCollider>();
        cylinder.Height = 0.1f;
        var body = chip.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        State["CHIP"] = chip;

        // The mask has one bit per layer: 1 << 9 = 512 selects the ground, while the mask 1 below
        // selects layer 0 and misses it.
        Assert.Equal(true, Eval("Physics.Raycast(GameTools.CreateVector3(0, 5, 0), GameTools.CreateVector3(0, -1, 0), 100, 512)"));
        Assert.Equal(false, Eval("Physics.Raycast(GameTools.CreateVector3(0, 5, 0), GameTools.CreateVector3(0, -1, 0), 100, 1)"));
        Assert.Equal(2L, Convert.ToInt64(Eval("Physics.RaycastAll(GameTools.CreateVector3(3, 5, 0), GameTools.CreateVector3(0, -1, 0), 100, -1).Length")));
        Assert.Equal("Chip", Eval("Physics.RaycastAll(GameTools.CreateVector3(3, 5, 0), GameTools.CreateVector3(0, -1, 0), 100, -1)[0].SceneObject.Name"));

        Run("""
            local rb = UITools.GetComponent(CHIP, "Rigidbody")
            rb.IsKinematic = false
            rb.Mass = 0.02
            rb:AddForce(GameTools.CreateVector3(0, 2, 0), ForceMode.VelocityChange)
            local c = UITools.GetComponent(CHIP, "CylinderCollider")
            c.Material = PhysicsMaterial("Felt", 0.8, 0)
            Physics.IgnoreLayerCollision(0, 9, false)
            """);
        Assert.False(body.IsKinematic);
        Assert.Equal(0.02f, body.Mass);
        Assert.Equal(2f, body.Velocity.Y, 3);
        Assert.Equal(0.8f, cylinder.Material!.Friction);
        Driver.Frames(120);
        // The ground's top face is at -0.5 + 1/2 = 0, so a cylinder 0.1 high rests with its centre
        // at 0.05.
        Assert.Equal(0.05f, chip.Transform.Position.Y, 0.02f);
    }
}
