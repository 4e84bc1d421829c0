/*
 * Checks how the UI manager turns the current touch into points and scene hits, and how it
 * converts between the screen, the UI camera and the main camera. The constructor starts the UI
 * and then adds a tilted perspective camera tagged MainCamera. The tests move the pointer with
 * TouchAt and compare the manager's answers with the cameras' own conversions. The expected
 * numbers rest on the base class's 1334 by 750 screen, whose centre is (667, 375).
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.UI;

namespace Shell.Tests.Ui;

/// <summary>Touch, screen, UI-camera and main-camera positions, and rays from the touch into the scene.</summary>
public sealed class UIManagerPositionTests : UiTestBase
{
    private readonly Camera _main;

    public UIManagerPositionTests()
    {
        // With no arguments this writes an empty UIModule_RegisterAll, so Init registers no
        // module.
        WriteRegisterAll();
        StartUI();
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = new Vector3(0, 10, -10);
        o.Transform.EulerAngles = new Vector3(45, 0, 0);
        _main = o.AddComponent<Camera>();
        _main.Orthographic = false;
        _main.Depth = -1;
        Driver.Frame();
    }

    /// <summary>
    /// Pushing the move only queues it; the frame that follows handles it, so the UI manager reads
    /// the new position afterwards.
    /// </summary>
    private void TouchAt(Vector2 screen)
    {
        Driver.World.Input.PushMouseMove(screen);
        Driver.Frame();
    }

    /// <summary>
    /// Puts a 2-unit cube on the ray through the screen's centre. Half its depth is 1, so for
    /// distance 25 the centre goes to 26. The camera's rotation turns the near face square to the
    /// ray, which keeps the hit at exactly that distance.
    /// </summary>
    private SceneObject Target(string name, float distance, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var ray = _main.ScreenPointToRay(new Vector2(667, 375));
        o.Transform.Position = ray.GetPoint(distance + 1); // its near face at the distance
        o.Transform.Rotation = _main.Transform.Rotation;
        return o;
    }

    [Fact]
    public void A_ray_from_the_touch_finds_colliders_of_the_named_layer_within_its_length()
    {
        // The name doubles as the actor id: "25" is read as 25, and a name that is no number gives
        // 0.
        Target("25", 25, ShellKinds.BuildingLayer);
        TouchAt(new Vector2(667, 375));
        // 20 units for the point, 1000 for the object and the actor id.
        Assert.Equal(Vector3.Zero, UI.Get3DPosFormCurTouchPos("Building"));
        Assert.Equal("25", UI.Get3DObjectFormCurTouchPos("Building")!.Name);
        Assert.Equal(25, UI.GetActorIDFormCurTouchPos("Building"));
        Assert.Null(UI.Get3DObjectFormCurTouchPos("Default"));
        Assert.Null(UI.Get3DObjectFormCurTouchPos("NoSuchLayer"));

        // At 12 units this box is in front of the first one and within the 20 units of the point
        // lookup, so both the point and the object now come from it.
        var near = Target("Near", 12, ShellKinds.BuildingLayer);
        var hit = UI.Get3DPosFormCurTouchPos("Building");
        Assert.Equal(12f, Vector3.Distance(hit, _main.ScreenPointToRay(new Vector2(667, 375)).Origin), 1);
        near.Name = "not a number";
        Assert.Equal(0, UI.GetActorIDFormCurTouchPos("Building"));
        // Near the screen's corner the ray misses both boxes, and no hit also gives the id 0.
        TouchAt(new Vector2(10, 10));
        Assert.Equal(0, UI.GetActorIDFormCurTouchPos("Building"));
    }

    [Fact]
    public void Screen_UI_and_main_camera_points_convert_through_their_cameras()
    {
        // The screen's centre is the UI camera's axis; 100 pixels are one UI unit.
        var centre = UI.ScreenPositionToUIPosition(667, 375, 100);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 90), centre) < 1e-4f, centre.ToString());
        var right = UI.ScreenPositionToUIPosition(767, 375, 100);
        Assert.Equal(1f, right.X - centre.X, 3);

        TouchAt(new Vector2(767, 475));
        var ui = UI.GetCurTouchPos("UI");
        // The touch is 100 pixels right of and above the centre, hence (1, 1). Z is -10 at depth
        // 0, which agrees with the 90 found above at depth 100.
        Assert.True(Vector3.Distance(new Vector3(1, 1, -10), ui) < 1e-4f, ui.ToString());
        // At depth 0 a perspective camera's point is its own position.
        var world = UI.GetCurTouchPos("Main");
        Assert.True(Vector3.Distance(_main.Transform.Position, world) < 1e-3f, world.ToString());

        // A world point seen by the main camera lands on the same screen point seen by the UI camera.
        var p = new Vector3(1, 2, 5);
        var onUi = UI.MainCameraPosToUICameraPos(p.X, p.Y, p.Z);
        Assert.Equal(Flat(_main.WorldToScreenPoint(p)), Flat(UI.UICamera!.WorldToScreenPoint(onUi)), new Vec2Near(0.05f));
        var back = UI.UIPositionTo3DWorldPosition(onUi.X, onUi.Y, onUi.Z);
        Assert.Equal(Flat(UI.UICamera.WorldToScreenPoint(onUi)), Flat(_main.WorldToScreenPoint(back)), new Vec2Near(0.05f));

        // The result takes its Y from the main camera, 10 as set in the constructor, and not from
        // the world point, whose Y was 2.
        var same = UI.UIPositionTo3DWorldPositionSameY(onUi.X, onUi.Y, onUi.Z);
        Assert.Equal(_main.Transform.Position.Y, same.Y);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Closeness within a tolerance is not transitive, so only a constant hash is sure to be
        /// equal for values that Equals accepts.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
