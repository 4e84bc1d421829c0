/*
 * Simulates ten thin cylinders dropping onto a box and checks that they end as one upright,
 * resting stack. The chips first hang as kinematic bodies without gravity, are then switched to
 * dynamic one by one from the bottom, and finally get time to settle. Positions are read in the
 * plane's local space, whose height 0 is the top face of the box.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Core;

namespace Engine.Tests.Physics;

/// <summary>Chips hung in a column above a small plane and let go one after another, as a bet's stack is built.</summary>
public sealed class ChipStackTests : CoreTestBase
{
    /// <summary>
    /// The gap between centres exceeds the thickness by 0.01, so hanging chips do not touch.
    /// </summary>
    private const float Gap = 0.05f, Thickness = 0.04f, Radius = 0.2f;

    [Fact]
    public void Ten_chips_released_one_after_another_settle_as_one_stack()
    {
        var stackLayer = 12;
        var plane = new SceneObject("ClipPlane") { Layer = stackLayer };
        plane.Transform.Position = new Vector3(1, 0, 2);
        var planeBox = plane.AddComponent<BoxCollider>();
        planeBox.Size = new Vector3(2, 0.2f, 2);
        planeBox.Center = new Vector3(0, -0.1f, 0); // top face at the plane's height

        // The fixed seed gives the same offsets and turns for a given runtime, so a failure can be
        // repeated.
        var random = new Random(7);
        var chips = new List<(SceneObject Chip, Rigidbody Body)>();
        for (var i = 0; i < 10; i++)
        {
            var chip = new SceneObject("Chip" + i);
            chip.Transform.SetParent(plane.Transform, false);
            // The bottom chip is centred; the others are shifted by less than 0.02 on each axis,
            // at most about 0.028 in all.
            var offset = i == 0 ? Vector2.Zero : new Vector2(random.NextSingle() * 0.02f, random.NextSingle() * 0.02f);
            chip.Transform.LocalPosition = new Vector3(offset.X, 0.3f + i * Gap, offset.Y);
            chip.Transform.LocalEulerAngles = new Vector3(0, i == 0 ? 0 : random.NextSingle() * 180f, 0);
            var c = chip.AddComponent<CylinderCollider>();
            c.Radius = Radius;
            c.Height = Thickness;
            chip.Layer = stackLayer;
            var body = chip.AddComponent<Rigidbody>();
            body.Mass = 0.01f;
            body.IsKinematic = true;
            body.UseGravity = false;
            body.ContinuousCollision = true;
            chips.Add((chip, body));
        }

        Frames(30);
        Assert.All(chips, c => Assert.Equal(0.3f + chips.IndexOf(c) * Gap, c.Chip.Transform.LocalPosition.Y, 4)); // they hang

        // One every 0.028 s, from the bottom up.
        var released = 0;
        var time = 0f;
        while (released < chips.Count)
        {
            // A frame lasts about 0.0167 s, so some frames release nothing: chip 0 goes at time 0,
            // chip 1 at 0.033 and chip 2 at 0.067.
            while (released < chips.Count && released * 0.028f <= time)
            {
                chips[released].Body.UseGravity = true;
                chips[released].Body.IsKinematic = false;
                released++;
            }

            Frame();
            time += 1f / 60f;
        }

        Frames(480);

        // In the order they were hung, each on the one below (the engine lets touching shapes sink in by a few millimetres).
        var heights = chips.Select(c => c.Chip.Transform.LocalPosition.Y).ToList();
        // The centre of the lowest chip belongs at half its thickness, 0.02, and may lie between
        // 0.01 and 0.022.
        Assert.InRange(heights[0], Thickness / 2 - 0.01f, Thickness / 2 + 0.002f);
        // Neighbouring centres must be 0.028 to 0.042 apart; a chip that slipped off or changed
        // places breaks this.
        for (var i = 1; i < heights.Count; i++) Assert.InRange(heights[i] - heights[i - 1], Thickness - 0.012f, Thickness + 0.002f);
        foreach (var (chip, body) in chips)
        {
            var p = chip.Transform.LocalPosition;
            Assert.True(new Vector2(p.X, p.Z).Length() < 0.05f, $"{chip.Name} stays on the stack, at {p}");
            // An upward component above 0.99 allows a tilt of about 8 degrees.
            Assert.True(Vector3.Transform(Vector3.UnitY, chip.Transform.Rotation).Y > 0.99f, $"{chip.Name} lies flat");
            Assert.True(body.Velocity.Length() < 0.05f, $"{chip.Name} is at rest, moving at {body.Velocity}");
        }

        Assert.Same(plane.Transform, chips[0].Chip.Transform.Parent);
        Assert.Empty(Problems);
    }
}
