/*
 * Checks how a camera maps between world, screen and viewport space, and how its mask and order
 * settle what is drawn. Two tests use only a HeadlessDriver with a fixed screen size and compare
 * the conversions with hand-worked pixels. The other three build a UiKit, attach or tag a camera,
 * and read the draw list that Draw returns. MakeCamera supplies the camera each time, after the
 * driver or kit exists, and its size of 3.75 underlies the expected numbers.
 */
using System.Numerics;
using Engine.UI;
using static Engine.Tests.UI.UiKit;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters because
/// the tests reach static state such as Camera.Main.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class CameraTests
{
    /// <summary>
    /// Takes no world, so every test creates its driver or kit before calling this; keep that
    /// order. Both the orthographic size and the field of view are set, so one helper serves either
    /// projection.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector3 position)
    {
        var o = new SceneObject("cam");
        o.Transform.Position = position;
        var c = o.AddComponent<Camera>();
        c.Orthographic = ortho;
        // Half the view height in world units: 7.5 units over 750 pixels gives the 100 pixels per
        // unit used below.
        c.OrthographicSize = 3.75f;
        c.FieldOfView = 60;
        return c;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void World_screen_and_viewport_conversions_round_trip(bool ortho)
    {
        var d = new HeadlessDriver();
        UiSystem.For(d.World).ScreenSize = new Vector2(1334, 750);
        var cam = MakeCamera(ortho, new Vector3(1, 2, -10));
        var world = new Vector3(2.5f, 1.25f, 5);
        var screen = cam.WorldToScreenPoint(world);
        // Screen Z is the depth in front of the camera, here 5 - (-10) = 15. ScreenToWorldPoint
        // needs it to find the way back.
        Near(15, screen.Z, 0.001f);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 0.001f, $"{world} came back as {back}");
        var vp = cam.WorldToViewportPoint(world);
        // Viewport coordinates are the screen ones divided by the screen size, as the camera still
        // covers the full screen.
        Near(new Vector2(screen.X / 1334, screen.Y / 750), new Vector2(vp.X, vp.Y), 0.0001f);

        // The camera's own position projects to the screen centre.
        var centre = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        Near(new Vector2(667, 375), new Vector2(centre.X, centre.Y), 0.01f);
        if (ortho)
        {
            // Orthographic size 3.75 on a 750-pixel screen: 100 pixels per unit.
            Near(new Vector2(667 + 150, 375 - 75), new Vector2(screen.X, screen.Y), 0.01f);
            Near(1334f / 750, cam.Aspect, 0.0001f);
        }

        // A ray through a screen point passes through the world point that projects there.
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Projects the world point onto the ray. The result is a distance along it only if
        // Direction has unit length, so the next check also fails for an unnormalised direction.
        var t = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(t), world) < 0.001f);
    }

    [Fact]
    public void A_viewport_rectangle_maps_into_part_of_the_screen()
    {
        var d = new HeadlessDriver();
        UiSystem.For(d.World).ScreenSize = new Vector2(2048, 1536);
        var cam = MakeCamera(true, Vector3.Zero);
        // The height share that gives a 2048-wide view the 1334:750 shape: h is about 0.7496, so
        // the view is about 1151.4 pixels high and 2048 / 1151.4 is about 1.7787.
        var h = 750f * 2048 / (1334f * 1536);
        cam.ViewportRect = new Rect(0, (1 - h) / 2, 1, h);
        Near(2048, cam.PixelRect.Width, 0.01f);
        Near(1536 * h, cam.PixelRect.Height, 0.01f);
        Near(1334f / 750, cam.Aspect, 0.001f); // the letterboxed view keeps the reference shape
        // The point lies on the lower edge of the view, so it must land where the centred band
        // starts, about 192.3 pixels up, and not at screen zero.
        var bottom = cam.WorldToScreenPoint(new Vector3(0, -3.75f, 1));
        Near(1536 * (1 - h) / 2, bottom.Y, 0.01f);
    }

    [Fact]
    public void A_camera_canvas_draws_through_its_camera_and_culls_by_render_layer()
    {
        var kit = new UiKit();
        var cam = MakeCamera(true, new Vector3(0, 0, -10));
        // The mask has one bit per layer, so only layer 5 passes: the image on layer 5 gives the
        // single quad and the one on layer 0 gives none.
        cam.CullingMask = 1 << 5;
        cam.ClearColor = Color.Blue;
        kit.Canvas.RenderMode = CanvasMode.Camera;
        kit.Canvas.WorldCamera = cam;
        kit.Canvas.PlaneDistance = 10;
        kit.Ui.Prepare();
        Near(0.01f, kit.Root.LossyScale.X, 0.00001f); // 100 canvas units per world unit at this size

        var seen = Image("seen", kit.Root, new Rect(100, 100, 50, 50), Color.White);
        seen.SceneObject.Layer = 5;
        var hidden = Image("hidden", kit.Root, new Rect(300, 100, 50, 50), Color.White);
        hidden.SceneObject.Layer = 0;
        var list = kit.Draw();
        Assert.Equal(1, list.QuadCount);
        Assert.Equal(Color.Blue, list.ClearColor);
        Near(new Vector2(100, 100), list.Vertices[0].Position, 0.05f);

        // Events see through the camera; the press camera is reported.
        var rec = seen.SceneObject.AddComponent<Recorder>();
        // The point lies inside the visible image, which spans 100 to 150 on both axes; one canvas
        // unit covers one screen pixel here.
        kit.Ui.Events.Click(new Vector2(120, 120));
        Assert.Contains(":click", rec.Log);
        Assert.Same(cam, rec.LastPressCamera);
        // Local coordinates count from the image's corner at (100, 100), so 125 becomes 25 on each
        // axis.
        Assert.True(seen.Rect.ScreenPointToLocal(new Vector2(125, 125), cam, out var local));
        Near(new Vector2(25, 25), local, 0.05f);
    }

    [Fact]
    public void Widgets_left_on_Default_draw_as_the_layer_of_their_canvas_so_a_UI_only_camera_shows_them_and_not_the_scene()
    {
        var kit = new UiKit();
        var cam = MakeCamera(true, new Vector3(0, 0, -10));
        cam.CullingMask = 1 << RenderLayers.UI;
        kit.CanvasObject.Layer = RenderLayers.UI;
        kit.Canvas.RenderMode = CanvasMode.Camera;
        kit.Canvas.WorldCamera = cam;
        kit.Canvas.PlaneDistance = 10;

        var view = Rect("view", kit.Root, new Vector2(600, 400)); // on Default, as views made from templates are
        Image("widget", view, new Rect(0, 0, 50, 50), Color.Red);
        var other = Image("other layer", view, new Rect(100, 0, 50, 50), Color.Green);
        other.SceneObject.Layer = 3;
        // On Default itself but under a layer 3 parent. Blue is missing from the expected colours,
        // so such a widget must not fall back to the canvas's layer.
        Image("below other", other.Transform, new Rect(0, 0, 20, 20), Color.Blue);

        // A box of the scene on Default, in front of the UI camera: the main camera's, not the UI camera's.
        var box = new SceneObject("box");
        box.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(Vector3.One);
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(ShaderTable.Unlit));

        var list = kit.Draw();
        Assert.Equal([Color.Red.ToRgba32()], QuadColors(list));
        var scene = SceneGraphics.For(kit.World).DrawList;
        // The camera still gets its scene pass, but the box's layer is not in its mask, so the
        // pass holds no items.
        Assert.Equal(1, scene.PassCount);
        Assert.Equal(0, scene.ItemCount);
    }

    [Fact]
    public void A_scene_camera_draws_sprites_under_the_overlay_canvas()
    {
        var kit = new UiKit();
        var cam = MakeCamera(true, new Vector3(0, 0, -10));
        cam.SceneObject.Tag = "MainCamera";
        cam.CullingMask = 1;
        Assert.Same(cam, Camera.Main);
        var tex = Solid(100, 100, Color.White, "ground");
        var far = new SceneObject("far").AddComponent<SceneSprite>();
        far.Sprite = Sprite.FromTexture(tex);
        // Created first but given the higher order, so blue coming before green below proves that
        // sorting order decides, not creation order. Despite the names, both sprites stand at the
        // same place.
        far.SortingOrder = 1;
        far.Color = Color.Green;
        var near = new SceneObject("near").AddComponent<SceneSprite>();
        near.Sprite = Sprite.FromTexture(tex);
        near.Color = Color.Blue;
        // Layer 3 is outside the mask of 1, which admits layer 0 only, so this sprite adds no
        // fourth colour.
        var hidden = new SceneObject("hidden") { Layer = 3 }.AddComponent<SceneSprite>();
        hidden.Sprite = Sprite.FromTexture(tex);
        Image("ui", kit.Root, new Rect(0, 0, 50, 50), Color.Red);

        var list = kit.Draw();
        Assert.Equal([Color.Blue.ToRgba32(), Color.Green.ToRgba32(), Color.Red.ToRgba32()], QuadColors(list));
        // 100 pixels at 100 pixels per unit is one unit: 100 screen pixels at orthographic size 3.75 on 750 pixels.
        Near(new Vector2(617, 325), list.Vertices[0].Position, 0.01f);
        // Vertices 0 and 2 are opposite corners: the screen centre (667, 375) minus and plus 50
        // pixels.
        Near(new Vector2(717, 425), list.Vertices[2].Position, 0.01f);
    }
}
