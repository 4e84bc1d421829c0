/*
 * Checks ray casts against box and sphere colliders, the table of layer names, and pointer presses
 * that reach colliders through the main camera. Objects are placed in the world of a headless
 * driver and PhysicsWorld.For gives the queries for that world. Ray tests ask at once without
 * running a frame, while pointer tests push samples into the input and need a frame for them to be
 * handled.
 */
using System.Numerics;
using Engine.Physics;
using Engine.UI;

namespace Engine.Tests.Physics;

public sealed class PhysicsTests
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so worlds and their
    /// colliders are not shared between tests.
    /// </summary>
    private readonly HeadlessDriver _driver = new();

    private PhysicsWorld Physics => PhysicsWorld.For(_driver.World);

    private static SceneObject Box(string name, Vector3 position, Vector3 size, Vector3? euler = null, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        if (euler is { } e) o.Transform.EulerAngles = e;
        if (scale is { } s) o.Transform.LocalScale = s;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 4f)]        // plain box: its near face at z = 4
    [InlineData(0f, 0f, 45f, 1f, 4f)]       // turned about the ray: same face distance
    [InlineData(0f, 45f, 0f, 1f, 3.5858f)]  // turned about y: its edge comes first, 5 - √2
    [InlineData(0f, 0f, 0f, 3f, 2f)]        // scaled three times: its face at 5 - 3
    public void A_ray_meets_a_box_where_its_turned_and_scaled_shape_is(float ex, float ey, float ez, float scale, float expected)
    {
        // The box is 2 wide, so its half width is 1; a scale of 3 makes that 3, and the face moves
        // from 5 - 1 to 5 - 3.
        Box("B", new Vector3(0, 0, 5), Vector3.One * 2, new Vector3(ex, ey, ez), new Vector3(scale));
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal(expected, hit.Distance, 3);
        Assert.Equal(expected, hit.Point.Z, 3);
        Assert.Equal("B", hit.SceneObject.Name);
    }

    [Fact]
    public void The_nearest_collider_on_the_asked_layers_within_the_length_is_hit()
    {
        var far = Box("Far", new Vector3(0, 0, 30), Vector3.One);
        var near = Box("Near", new Vector3(0, 0, 10), Vector3.One);
        // Layer 8 lies outside the mask 1, which holds layer 0 alone, so the second cast passes
        // through this box to the ball.
        near.Layer = 8;
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 0, 20);
        ball.Transform.LocalScale = new Vector3(1, 4, 1);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var ray = new Ray(Vector3.Zero, new Vector3(0, 0, 2)); // any length of direction

        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal("Near", hit.SceneObject.Name);
        Assert.True(Physics.Raycast(ray, out hit, layerMask: 1));
        Assert.Equal("Ball", hit.SceneObject.Name);
        // The direction has length 2, yet the distance is in world units: 20 - 2 = 18, not 9.
        Assert.Equal(18f, hit.Distance, 3); // the sphere grows with the largest scale: radius 2
        // The near box begins at 10 - 0.5 = 9.5, just beyond the allowed length of 9.
        Assert.False(Physics.Raycast(ray, out _, 9f));
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, 10), Vector3.UnitZ), out hit, layerMask: 1 << 8)); // starts inside

        // Takes the three objects out of the cast in three ways: an inactive object, a disabled
        // collider and the layer that rays ignore.
        near.SetActive(false);
        far.GetComponent<BoxCollider>()!.Enabled = false;
        ball.Layer = RenderLayers.IgnoreRaycast;
        Assert.False(Physics.Raycast(ray, out _));
    }

    [Fact]
    public void Layer_names_map_to_numbers_and_masks()
    {
        Assert.Equal(5, RenderLayers.NameToLayer("UI"));
        Assert.Equal("Default", RenderLayers.LayerToName(0));
        Assert.Equal(-1, RenderLayers.NameToLayer("Nothing"));
        // An unknown name adds no bit, so the mask is 1 + 32 = 33 and nothing is thrown.
        Assert.Equal((1 << 0) | (1 << 5), RenderLayers.Mask("Default", "UI", "Nothing"));
        Assert.Throws<ArgumentException>(() => RenderLayers.Define(9, "UI"));
        // A mask is an int of 32 bits, so 31 is the highest layer number.
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderLayers.Define(32, "Far"));
    }

    /// <summary>
    /// Notes the calls in order with their x only, which is enough to tell the pushed samples
    /// apart.
    /// </summary>
    private sealed class Recorder : Component, IColliderPointerHandler
    {
        public List<string> Calls { get; } = [];

        public void OnColliderPointerDown(PointerSample p) => Calls.Add("down " + p.Position.X);

        public void OnColliderPointerDrag(PointerSample p) => Calls.Add("drag " + p.Position.X);

        public void OnColliderPointerUp(PointerSample p) => Calls.Add("up " + p.Position.X);
    }

    [Fact]
    public void A_press_on_a_collider_seen_by_the_main_camera_drags_it_until_released_anywhere()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = false;
        UiSystem.For(_driver.World).ScreenSize = new Vector2(1334, 750);
        var box = Box("B", Vector3.Zero, Vector3.One);
        var rec = box.AddComponent<Recorder>();
        var input = _driver.World.Input;

        input.PushPointer(new PointerSample(0, PointerPhase.Down, new Vector2(10, 10))); // misses
        input.PushPointer(new PointerSample(0, PointerPhase.Up, new Vector2(10, 10)));
        _driver.Frame();
        Assert.Empty(rec.Calls);

        // This is the middle of the 1334 by 750 screen, so the ray runs straight ahead from z =
        // -10 to the box at the origin.
        input.PushPointer(new PointerSample(0, PointerPhase.Down, new Vector2(667, 375)));
        _driver.Frame();
        _driver.Frame();
        input.PushPointer(new PointerSample(0, PointerPhase.Move, new Vector2(900, 375)));
        _driver.Frame();
        input.PushPointer(new PointerSample(0, PointerPhase.Up, new Vector2(1000, 375)));
        _driver.Frame();
        _driver.Frame();
        // The pointer was pushed to 667 once but drags there twice, so holding it still keeps
        // dragging. The release gives a last drag at its own place before the up, and the frame
        // after it adds nothing.
        Assert.Equal(["down 667", "drag 667", "drag 667", "drag 900", "drag 1000", "up 1000"], rec.Calls);
    }
}
