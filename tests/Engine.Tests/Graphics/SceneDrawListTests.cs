/*
 * Checks which renderers each camera draws, in what order and in how many calls. Tests place boxes
 * in front of a perspective camera, and `Draw()` runs a frame and returns the 3D list, whose
 * passes hold sorted items grouped into batches. Assertions go by object name through `Order`, so
 * names describe the position or the role that matters. The last test follows passes from several
 * cameras into the driver's list, where they take their place among the UI quads.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.Graphics;

/// <summary>What the cameras would draw of the 3D scene: culling, order, batches, passes and their place among the UI's quads.</summary>
public sealed class SceneDrawListTests : CoreTestBase
{
    /// <summary>
    /// One mesh for all boxes, so that differences in batching come from the materials and the
    /// sorting and not from the mesh.
    /// </summary>
    private readonly Mesh _box = MeshShapes.Box(Vector3.One);

    /// <summary>
    /// From the default position the camera looks along +z and covers z from -9.7 to 90.
    /// </summary>
    private Camera MainCamera(Vector3? position = null)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = position ?? new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 60;
        cam.NearClip = 0.3f;
        cam.FarClip = 100;
        return cam;
    }

    private MeshRenderer Box(string name, Vector3 at, Material material, int layer = 0, Mesh? mesh = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().SharedMesh = mesh ?? _box;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    private SceneDrawList Draw()
    {
        Frame();
        return SceneGraphics.For(World).DrawList;
    }

    /// <summary>
    /// Gives names in final draw order, after sorting and grouping, and not in the order the
    /// objects were made.
    /// </summary>
    private static List<string> Order(SceneDrawList list, int pass = 0) => list.DrawOrder(pass).Select(i => i.Renderer.Name).ToList();

    [Fact]
    public void The_camera_sees_its_layers_inside_its_frustum_and_up_to_its_far_plane()
    {
        var cam = MainCamera();
        cam.CullingMask = RenderLayers.Mask("Default", "Stack_3");
        var lit = new Material(Shader.Find("Mobile/Diffuse"));
        Box("ahead", Vector3.Zero, lit);
        Box("stack", new Vector3(1, 0, 0), lit, RenderLayers.NameToLayer("Stack_3"));
        Box("ui", Vector3.Zero, lit, RenderLayers.UI);
        Box("behind", new Vector3(0, 0, -20), lit);
        Box("left of the view", new Vector3(-30, 0, 0), lit);
        // The far plane is at -10 + 100 = 90. This box starts at 94.5 and is wholly outside; the
        // next spans 89.1 to 90.1 and must stay, because culling tests the bounds and not the
        // centre.
        Box("past the far plane", new Vector3(0, 0, 95), lit);
        Box("straddling the far plane", new Vector3(0, 0, 89.6f), lit);
        // Disabled while in full view, so only the switch can keep it out.
        Box("off", new Vector3(0, 1, 0), lit).Enabled = false;

        var list = Draw();
        Assert.Equal(1, list.PassCount);
        // Sorted by name, since this test is about which items are drawn and not about their
        // order.
        Assert.Equal(["ahead", "stack", "straddling the far plane"], list.ItemsOf(list.Passes[0]).ToArray().Select(i => i.Renderer.Name).Order());
        // The frame also writes the culling result back to the renderers.
        Assert.True(SceneGraphics.For(World).Renderers.Single(r => r.Name == "ahead").IsVisible);
        Assert.False(SceneGraphics.For(World).Renderers.Single(r => r.Name == "behind").IsVisible);
    }

    [Fact]
    public void Opaque_draws_by_queue_then_front_to_back_and_transparent_back_to_front_after_it()
    {
        MainCamera();
        var a = new Material(Shader.Find("Mobile/Diffuse"), "a");
        var b = new Material(Shader.Find("Mobile/Diffuse"), "b") { Color = Color.Red };
        var late = new Material(Shader.Find("Mobile/Diffuse"), "late") { RenderQueue = 2100 };
        var glass = new Material(Shader.Find("Quarn/Shui01"), "glass");
        var glow = new Material(Shader.Find("ZornShader/FuWenAdd"), "glow");
        Box("near a", new Vector3(0, 0, 0), a);
        Box("far b", new Vector3(0, 0, 20), b);
        Box("near b", new Vector3(2, 0, 1), b);
        Box("far a", new Vector3(2, 0, 10), a);
        // The nearest box of all, yet it comes after the other opaque ones: queue 2100 outranks
        // distance.
        Box("late", new Vector3(0, 0, -5), late);
        Box("near glass", new Vector3(0, 0, 2), glass);
        Box("far glass", new Vector3(0, 0, 30), glass);
        Box("mid glow", new Vector3(0, 0, 15), glow);

        var list = Draw();
        // Opaque of one queue: grouped by how they draw (a batch each), the batch with the nearest item first.
        Assert.Equal(["near a", "far a", "near b", "far b", "late", "far glass", "mid glow", "near glass"], Order(list));
        Assert.Equal(6, list.DrawCalls);
        // Material a leads because its nearest box is 10 away, against about 11 for b, and each
        // pair makes one batch. The two glass boxes share a material but stay apart, since the
        // glow at z = 15 lies between z = 30 and z = 2 and back-to-front order may not be broken
        // to save a call.
        var batches = list.BatchesOf(list.Passes[0]).ToArray();
        Assert.Equal([2, 2, 1, 1, 1, 1], batches.Select(x => x.ItemCount));
        // Two boxes of one material are merged into one draw; the late box is alone in its batch
        // and has nothing to join.
        Assert.True(batches[0].Joined);
        Assert.False(batches[2].Joined);
    }

    [Fact]
    public void Transparent_renderers_go_by_sorting_layer_and_order_before_distance()
    {
        MainCamera();
        var glass = new Material(Shader.Find("Engine/Transparent"));
        var near = Box("near, order 5", new Vector3(0, 0, 0), glass);
        near.SortingOrder = 5;
        Box("far, order 0", new Vector3(0, 0, 20), glass);
        Box("mid, order 0", new Vector3(0, 0, 10), glass);
        var top = Box("far, layer 1", new Vector3(0, 0, 25), glass);
        top.SortingLayerID = 1;
        // Layer decides first, then order, then distance. The box on layer 1 is the farthest but
        // comes last; within order 0, z = 20 goes before z = 10.
        Assert.Equal(["far, order 0", "mid, order 0", "near, order 5", "far, layer 1"], Order(Draw()));
    }

    [Fact]
    public void Materials_that_draw_alike_share_a_call_even_when_each_renderer_has_its_own_copy()
    {
        MainCamera(new Vector3(0, 5, -30));
        var chipMesh = MeshShapes.Cylinder(0.4f, 0.08f, 24);
        var faces = Enumerable.Range(0, 8).Select(k => new Texture2D(2, 2, name: "face" + k)).ToArray();
        var edge = new Material(Shader.Find("Mobile/Diffuse"), "edge");
        var face = new Material(Shader.Find("Mobile/Diffuse"), "face");
        for (var i = 0; i < 200; i++)
        {
            var r = Box("chip" + i, new Vector3(i % 20 - 10, 0, i / 20), edge, mesh: chipMesh);
            r.SharedMaterials = [edge, face];
            // Reading `Materials` gives each renderer copies of both slots, so no two chips share
            // a material instance any more. Batching therefore has to compare what the materials
            // draw with, not which object they are.
            r.Materials[1]!.MainTexture = faces[i % 8]; // an own copy each, as the chip stacks do
        }

        var list = Draw();
        // 200 chips with two sub-meshes give 400 items. The edges all draw alike and take one
        // call; the faces split by texture into eight calls of 25 items.
        Assert.Equal(400, list.ItemCount);
        Assert.Equal(1 + 8, list.DrawCalls);
        foreach (var b in list.Batches)
        {
            // The reverse check: nothing that draws differently may have slipped into the same
            // batch.
            var states = list.ItemsOf(b).ToArray().Select(x => x.Material.DrawState).Distinct();
            Assert.Single(states);
        }
    }

    [Fact]
    public void A_large_mesh_draws_alone_and_a_mesh_naming_missing_vertices_is_skipped()
    {
        MainCamera();
        var lit = new Material(Shader.Find("Mobile/Diffuse"));
        // 40 by 40 segments make 41 * 41 = 1681 vertices. The two planes share mesh and material,
        // so size alone keeps them from being joined.
        var big = MeshShapes.Plane(4, 4, 40, 40);
        Box("big 1", Vector3.Zero, lit, mesh: big);
        Box("big 2", new Vector3(1, 0, 1), lit, mesh: big);
        var broken = MeshShapes.Box(Vector3.One);
        // Only four of the box's 24 vertices remain while its triangles still name the others.
        // Such a mesh must be skipped, as its indices would read past the vertex data.
        broken.SetVertices(broken.VertexData[..4]);
        Box("broken", Vector3.Zero, lit, mesh: broken);
        // A missing material does not hide the renderer; the fallback material takes its place.
        Box("no material", Vector3.One, null!);

        var list = Draw();
        Assert.Equal(["big 1", "big 2", "no material"], Order(list).Order());
        Assert.All(list.Batches.ToArray(), b => Assert.Equal(1, b.ItemCount));
        Assert.Same(SceneGraphics.For(World).FallbackMaterial, list.Items.ToArray().Single(i => i.Renderer.Name == "no material").Material);
        Assert.Single(Logged, e => e.Kind == LogKind.Warning && e.Message.Contains("not drawn"));
        Draw();
        // Still a single warning after a second frame, so a broken mesh does not fill the log
        // frame by frame.
        Assert.Single(Logged, e => e.Kind == LogKind.Warning && e.Message.Contains("not drawn"));
    }

    [Fact]
    public void Cameras_draw_by_depth_texture_cameras_into_their_texture_and_the_ui_camera_over_the_scene()
    {
        var main = MainCamera();
        main.ClearColor = Color.Blue;
        // The effect camera stands at x = 100, with its box 5 units ahead, out of the main
        // camera's view. Depth 5 puts it after the UI camera.
        var fx = new SceneObject("UIEffectCamera") { Tag = Camera.EffectCameraTag };
        fx.Transform.Position = new Vector3(100, 0, -5);
        var fxCam = fx.AddComponent<Camera>();
        fxCam.TargetTexture = new RenderTexture(640, 640, 24) { AntiAliasing = 4 };
        fxCam.CullingMask = 1 << RenderLayers.UIEffect;
        fxCam.Depth = 5;
        fxCam.ClearColor = Color.Clear;
        var ui = new SceneObject("UICamera") { Tag = Camera.UiCameraTag };
        var uiCam = ui.AddComponent<Camera>();
        uiCam.Depth = 1;
        uiCam.ClearFlags = CameraClearFlags.Depth;
        uiCam.CullingMask = 1 << RenderLayers.UI;
        var canvasObject = SceneObject.Create<LayoutRect>("UIRootCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasMode.Camera;
        canvas.WorldCamera = uiCam;
        var rawObject = SceneObject.Create<LayoutRect>("EffectImage", canvasObject.Transform);
        rawObject.Layer = RenderLayers.UI;
        var raw = rawObject.AddComponent<TextureImage>();
        raw.Texture = fxCam.TargetTexture;
        var lit = new Material(Shader.Find("Mobile/Diffuse"));
        Box("table chip", Vector3.Zero, lit);
        Box("effect chip", new Vector3(100, 0, 0), lit, RenderLayers.UIEffect);

        Frame();
        var scene = SceneGraphics.For(World).DrawList;
        var frame = (HeadlessDriver)Driver;
        var list = frame.DrawList;
        Assert.Same(scene, list.Scene);
        Assert.Equal(Color.Blue, list.ClearColor);
        var passes = list.ScenePasses.Select(m => scene.Passes[m.Pass]).ToArray();
        // Passes follow camera depth: the main camera, then 1, then 5. A null target means the
        // screen, and a camera with a texture uses the texture's full size as its viewport.
        Assert.Equal([main, uiCam, fxCam], passes.Select(p => p.Camera));
        Assert.Equal([null, null, fxCam.TargetTexture], passes.Select(p => p.Target));
        Assert.Equal(new Rect(0, 0, 640, 640), passes[2].Viewport);
        Assert.Equal(CameraClearFlags.Depth, passes[1].ClearFlags);
        Assert.Equal(["table chip"], Order(scene, 0));
        // The UI camera has no 3D renderers to draw but still gets its pass, which clears depth
        // and marks where its canvas starts.
        Assert.Empty(Order(scene, 1));
        Assert.Equal(["effect chip"], Order(scene, 2));
        // The raw image's quad comes after the UI camera's pass, and it shows the render texture.
        Assert.Equal(1, list.QuadCount);
        Assert.Equal(0, list.ScenePasses[1].Quad);
        // The quad refers to the render texture itself and not to a snapshot of it, so it shows
        // whatever the effect camera has drawn there.
        Assert.Same(fxCam.TargetTexture, list.TextureOf(0));
    }
}
