/*
 * Checks how materials and sorting orders end up in the frame's draw lists. The drawing tests
 * build scene objects, run `Frame()`, then read the 3D items from
 * `SceneGraphics.For(World).DrawList` and the UI quads from `Driver.DrawList`; the latter's
 * `ScenePasses` tie the two together by saying before which quad a scene pass runs. Nothing is
 * current until a frame has run, so a change to a material needs another `Frame()` before it is
 * asserted. The remaining tests need no frame: they call material functions directly, or parse and
 * validate view templates written as JSON.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.Graphics;

/// <summary>
/// What effect shaders change in the drawing: the ghost's see-through copy, the gradient's fade band, the tint of
/// effect shaders, and transparent renderers sorted between the canvases of their camera.
/// </summary>
public sealed class EffectDrawingTests : CoreTestBase
{
    private readonly Mesh _box = MeshShapes.Box(Vector3.One);

    /// <summary>
    /// The camera is not rotated and looks along +z from z = -10, so boxes at the origin lie 10
    /// units ahead of it. Clear flags are left at their default, which the sprite test relies on
    /// when it expects a solid colour clear.
    /// </summary>
    private Camera MainCamera()
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 60;
        return cam;
    }

    /// <summary>
    /// The material goes in through `SharedMaterial`, so the renderer keeps the caller's instance
    /// and a later change to that material shows in the next frame without touching the renderer.
    /// </summary>
    private MeshRenderer Box(string name, Vector3 at, Material material, int layer = 0, int order = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().SharedMesh = _box;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// `control` scales both the distance and the opacity of the copy: with 0.54 the alpha of 0.5
    /// becomes 0.27. The offset of 2 and the shake level of 1.4 are in material units, which the
    /// test converts with the `Afterimage...Unit` constants.
    /// </summary>
    private Material Ghost(float control)
    {
        var m = new Material(Shader.Find(ShaderTable.Ghost), "ghost");
        m.SetColor(Material.GhostColor, new Color(0.2f, 0.6f, 1f, 1f));
        m.SetFloat(Material.GhostAlpha, 0.5f);
        m.SetFloat(Material.GhostOffset, 2f);
        m.SetFloat(Material.ShakeLevel, 1.4f);
        m.SetFloat(Material.ShakeSpeed, 31f);
        m.SetVector(Material.ShakeDir, new Vector4(1, 0, 0, 0));
        m.SetFloat(Material.GhostControl, control);
        return m;
    }

    [Fact]
    public void A_ghost_material_adds_a_see_through_copy_set_off_along_the_shake_direction_while_control_is_up()
    {
        MainCamera();
        var material = Ghost(0.54f);
        var figure = Box("figure", Vector3.Zero, material);
        figure.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // object x is world -z

        // The material sets its direction along x, but the quarter turn points that axis to world
        // -z. The asserts on `moved` thus tell an object-space offset from a world-space one: X
        // must stay 0 and the whole reach must show in -Z.
        Frame();
        var list = SceneGraphics.For(World).DrawList;
        var items = list.DrawOrder(0).ToArray();
        Assert.Equal(2, items.Length);
        Assert.False(items[0].Afterimage); // the lit model first (opaque), its copy after it (transparent)
        Assert.True(items[1].Afterimage);
        Assert.Equal(Shader.QueueTransparent, items[1].Queue);
        var time = World.Time.GameTime;
        // The phase is wrapped to one turn in double precision before it is narrowed to float, so
        // a long game time does not cost the sine its accuracy. The expected value must be worked
        // out the same way to agree to four decimals.
        var shake = MathF.Sin((float)(time * 31 % (2 * Math.PI))) * 1.4f * Material.AfterimageShakeUnit;
        // The shake is added to the steady offset first and control scales the sum, so lowering
        // control pulls the copy back to the model as well as fading it.
        var reach = (2f * Material.AfterimageOffsetUnit + shake) * 0.54f;
        var moved = items[1].World.Translation - items[0].World.Translation;
        Assert.Equal(0f, moved.X, 4);
        Assert.Equal(-reach, moved.Z, 4);
        var batch = list.BatchesOf(list.Passes[0])[1];
        Assert.True(batch.Afterimage);
        // The copy is a flat silhouette: it leaves the ghost path for plain alpha blending,
        // carries no texture, and takes its colour from the ghost colour with alpha 0.5 * 0.54 =
        // 0.27.
        Assert.Equal((ShaderPath.AlphaBlend, (Texture?)null), (batch.State.Path, batch.State.Texture));
        Assert.Equal(new Color(0.2f, 0.6f, 1f, 0.5f * 0.54f), batch.State.Tint);

        // The shake moves the copy from frame to frame; with control at 0 the copy is gone.
        Frame(0.02f);
        // `list` is the same object refilled by the frame, so it is read again here, while `moved`
        // still holds the earlier value. A step of 0.02 turns the shake by 0.02 * 31 = 0.62
        // radians, enough to differ in the third decimal.
        var later = list.DrawOrder(0).ToArray()[1].World.Translation - list.DrawOrder(0).ToArray()[0].World.Translation;
        Assert.NotEqual(moved.Z, later.Z, 3);
        material.SetFloat(Material.GhostControl, 0f);
        Frame();
        Assert.Single(list.DrawOrder(0));
    }

    /// <summary>
    /// Alpha is linear between an outer and an inner height. At 3.5 it is (4 - 3.5) / (4 - 3) =
    /// 0.5, at 0.25 it is (0.25 - 0) / (1 - 0) = 0.25, and on or beyond an outer height it is 0.
    /// When outer and inner heights coincide the edge is a step, so 3.01 over a top of 3 gives 0.
    /// Four zeros count as no band at all, which is why a height of 50 still gives 1.
    /// </summary>
    [Theory]
    // band (top, full top, full bottom, bottom), height, alpha
    [InlineData(4f, 3f, 1f, 0f, 2f, 1f)]
    [InlineData(4f, 3f, 1f, 0f, 3.5f, 0.5f)]
    [InlineData(4f, 3f, 1f, 0f, 0.25f, 0.25f)]
    [InlineData(4f, 3f, 1f, 0f, 4f, 0f)]
    [InlineData(4f, 3f, 1f, 0f, -1f, 0f)]
    [InlineData(3f, 3f, 1f, 1f, 3.01f, 0f)] // hard edges: no division by zero
    [InlineData(3f, 3f, 1f, 1f, 1f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 50f, 1f)] // no band
    public void The_fade_band_shows_fully_between_its_inner_heights_and_fades_out_to_its_outer_ones(float top, float fullTop, float fullBottom, float bottom,
        float y, float alpha) =>
        Assert.Equal(alpha, Material.BandAlpha(new Vector4(top, fullTop, fullBottom, bottom), y), 4);

    [Fact]
    public void A_ui_image_with_a_gradient_material_is_cut_at_the_band_and_faded_by_world_height()
    {
        var canvasObject = SceneObject.Create<LayoutRect>("Canvas");
        canvasObject.AddComponent<Canvas>();
        var imageObject = SceneObject.Create<LayoutRect>("List", canvasObject.Transform);
        var rect = (LayoutRect)imageObject.Transform;
        rect.SetSize(new Vector2(100, 400));
        var image = imageObject.AddComponent<Image>();
        Frame();
        // The position is read after a frame has laid out the canvas. It is the middle of the
        // rect, so half the height of 400 below it is the bottom edge, and the band heights can be
        // given as world heights from there.
        var y0 = imageObject.Transform.Position.Y - 200;
        var material = new Material(Shader.Find(ShaderTable.Gradient), "fade");
        // Shown from y0 + 100 to y0 + 300, fading out over 100 units at either end.
        material.SetFloat(Material.BandBottom, y0);
        material.SetFloat(Material.BandFullBottom, y0 + 100);
        material.SetFloat(Material.BandFullTop, y0 + 300);
        material.SetFloat(Material.BandTop, y0 + 400);
        // The band runs exactly from the bottom edge to the top edge of the image, so the cuts can
        // only come from the two inner heights, at 100 and 300.
        image.Material = material;

        Frame();
        var list = Driver.DrawList;
        Assert.Equal(3, list.QuadCount); // fade in, full, fade out
        var v = list.Vertices.ToArray();
        // Alpha is the top byte of the packed vertex colour. Heights are taken from the lowest
        // vertex and rounded, so corners at the same height with the same alpha fall together, and
        // three stacked quads leave four pairs. A seam whose two quads disagreed on alpha would
        // leave a fifth.
        var byHeight = v.Select(x => (Y: MathF.Round(x.Position.Y - v.Min(p => p.Position.Y)), A: (int)(x.Color >> 24))).Distinct().OrderBy(x => x.Y).ToArray();
        Assert.Equal([(0f, 0), (100f, 255), (300f, 255), (400f, 0)], byHeight);

        // Without the band values the image draws whole.
        image.Material = new Material(Shader.Find(ShaderTable.Gradient), "no band");
        Frame();
        // A gradient material with no heights set has a band of zeros, which means no band: one
        // uncut quad at full alpha, not an invisible image.
        Assert.Equal(1, list.QuadCount);
        Assert.All(list.Vertices.ToArray(), x => Assert.Equal(255u, x.Color >> 24));
    }

    [Fact]
    public void Effect_shaders_draw_with_their_tint_colour_over_the_main_colour()
    {
        var add = new Material(Shader.Find("Effect/UVAniRDAdd"));
        add.SetColor(Material.MainColor, Color.Red);
        // Until a tint colour is set, an effect shader falls back to the main colour; once set,
        // the tint replaces it and is not multiplied with it, or red and green would give black.
        Assert.Equal(Color.Red, add.DrawTint);
        add.SetColor(Material.TintColor, Color.Green);
        Assert.Equal(Color.Green, add.DrawTint);
        // The same tint on a lit shader is stored but ignored, so the choice depends on the shader
        // and not on which colours the material holds.
        var lit = new Material(Shader.Find("Mobile/Diffuse")) { Color = Color.Red };
        lit.SetColor(Material.TintColor, Color.Green);
        Assert.Equal(Color.Red, lit.DrawTint);
    }

    [Fact]
    public void Transparent_renderers_of_the_ui_camera_draw_between_its_canvases_by_sorting_order()
    {
        var ui = new SceneObject("UICamera") { Tag = Camera.UiCameraTag };
        ui.Transform.Position = new Vector3(0, 0, -10);
        var uiCam = ui.AddComponent<Camera>();
        uiCam.ClearFlags = CameraClearFlags.Depth;
        uiCam.CullingMask = 1 << RenderLayers.UI;
        // Builds one camera canvas with a single image on it, which yields exactly one quad.
        // Canvas and panel both go on the UI layer, the only one in the camera's culling mask.
        Canvas Screen(string name, int order)
        {
            var o = SceneObject.Create<LayoutRect>(name);
            o.Layer = RenderLayers.UI;
            var c = o.AddComponent<Canvas>();
            c.RenderMode = CanvasMode.Camera;
            c.WorldCamera = uiCam;
            c.SortingOrder = order;
            var panel = SceneObject.Create<LayoutRect>(name + " panel", o.Transform);
            panel.Layer = RenderLayers.UI;
            panel.AddComponent<Image>();
            return c;
        }

        Screen("low", 10);
        Screen("high", 30);
        var glow = new Material(Shader.Find("Engine/Additive"));
        var solid = new Material(Shader.Find("Mobile/Diffuse"));
        // The orders probe the borders: 20 falls between the canvases, 10 equals the low one, and
        // 31 is just above the high one. Order 10 lands in the first pass, so on a tie the
        // renderer draws before the canvas.
        Box("between", Vector3.Zero, glow, RenderLayers.UI, order: 20);
        Box("at the low screen", Vector3.Zero, glow, RenderLayers.UI, order: 10);
        Box("over all", Vector3.Zero, glow, RenderLayers.UI, order: 31);
        // The highest order of the four, yet it must appear in the first pass: opaque renderers
        // are not sorted between canvases.
        Box("opaque", Vector3.Zero, solid, RenderLayers.UI, order: 99);

        Frame();
        var list = Driver.DrawList;
        var scene = SceneGraphics.For(World).DrawList;
        var marks = list.ScenePasses.ToArray();
        Assert.Equal(3, marks.Length);
        Assert.Equal([["opaque", "at the low screen"], ["between"], ["over all"]],
            marks.Select(m => scene.DrawOrder(m.Pass).Select(i => i.Renderer.Name).ToArray()));
        // Each screen is one quad: the first pass before both, the second between them, the last after both.
        Assert.Equal(2, list.QuadCount);
        // `Quad` is the index of the first quad drawn after the pass. With one quad per canvas, 0
        // is before both, 1 between them, and 2, equal to the quad count, after the last.
        Assert.Equal([0, 1, 2], marks.Select(m => m.Quad));
        // One camera is split into three passes, and only the first may clear. Clearing depth
        // again in a later pass would lose what the opaque box wrote in the first.
        Assert.Equal([CameraClearFlags.Depth, CameraClearFlags.Nothing, CameraClearFlags.Nothing], marks.Select(m => scene.Passes[m.Pass].ClearFlags));
    }

    [Fact]
    public void Transparent_renderers_and_scene_sprites_of_a_camera_draw_by_sorting_order()
    {
        MainCamera();
        var texture = new Texture2D(4, 4, name: "dot");
        texture.Fill(Color.White);
        // A scene sprite becomes a quad in the driver's list, not an item of the 3D list, so the
        // sprites are what splits the camera's renderers into passes here.
        void Sprite(string name, int order)
        {
            var s = new SceneObject(name).AddComponent<SceneSprite>();
            s.Sprite = Engine.UI.Sprite.FromTexture(texture);
            s.SortingOrder = order;
        }

        var glow = new Material(Shader.Find("Engine/Additive"));
        // Order 50 is above both sprites, but the box is opaque and so still belongs to the first
        // pass.
        Box("opaque", new Vector3(2, 0, 0), new Material(Shader.Find("Mobile/Diffuse")), order: 50);
        Box("glow 2", Vector3.Zero, glow, order: 2);
        Box("glow 6", Vector3.Zero, glow, order: 6);
        Box("glow 9", Vector3.Zero, glow, order: 9);
        Sprite("sprite 9", 9);
        Sprite("sprite 4", 4);

        Frame();
        var list = Driver.DrawList;
        var scene = SceneGraphics.For(World).DrawList;
        var marks = list.ScenePasses.ToArray();
        // Up to order 4 the renderers, then the sprite of 4; up to 9 the renderers (those of 9 first), then the sprite of 9.
        Assert.Equal([["opaque", "glow 2"], ["glow 6", "glow 9"]], marks.Select(m => scene.DrawOrder(m.Pass).Select(i => i.Renderer.Name).ToArray()));
        // No renderer sorts above order 9, so no third pass follows the last sprite: two sprites,
        // two passes, each placed just before its sprite's quad.
        Assert.Equal(2, list.QuadCount);
        Assert.Equal([0, 1], marks.Select(m => m.Quad));
        Assert.Equal([CameraClearFlags.SolidColor, CameraClearFlags.Nothing], marks.Select(m => scene.Passes[m.Pass].ClearFlags));
    }

    [Fact]
    public void Templates_describe_materials_and_simple_meshes_shared_by_what_is_built_from_them()
    {
        // The root spells its material out as an object, with an explicit queue and values per
        // property; the child gives only a shader name. Both forms have to work for
        // `sharedMaterial`.
        const string json = """
            { "root": { "name": "Ghost", "transform": {}, "components": [
                { "type": "MeshFilter", "fields": { "sharedMesh": { "cylinder": [0.3, 1.8] } } },
                { "type": "MeshRenderer", "fields": { "sharedMaterial": { "shader": "Engine/Ghost", "color": "#8090ff", "queue": 2100,
                    "floats": { "_Offset": 3 }, "colors": { "_GhostColor": "#40c0ff" }, "vectors": { "_ShakeDir": [1, 0, 0, 0] } } } } ],
              "children": [ { "name": "Glow", "transform": {}, "components": [
                { "type": "MeshFilter", "fields": { "sharedMesh": { "plane": [2, 2] } } },
                { "type": "MeshRenderer", "fields": { "sharedMaterial": "Engine/Additive" } } ] } ] } }
            """;
        var template = ViewTemplate.Parse(json, "effect/Ghost.view");
        var a = template.Instantiate(World);
        var b = template.Instantiate(World);
        var r = a.GetComponent<MeshRenderer>()!;
        var m = r.SharedMaterial!;
        // The queue of 2100 comes from the template and overrides the shader's own. Numbers,
        // colours and vectors are read back by the property names used in the JSON.
        Assert.Equal((ShaderPath.Ghost, 2100, 3f, new Vector4(1, 0, 0, 0)), (m.Shader.Path, m.RenderQueue, m.GetFloat("_Offset"), m.GetVector("_ShakeDir")));
        Assert.Equal(Color.FromBytes(0x40, 0xc0, 0xff), m.GetColor("_GhostColor"));
        // Both instances hold the very same material, built once for the template. Code that wants
        // to change one instance must go through the renderer's own copy, or it changes the other
        // too.
        Assert.Same(m, b.GetComponent<MeshRenderer>()!.SharedMaterial);
        // The two cylinder numbers are radius and height, so the bounds are 1.8 high.
        Assert.Equal(1.8f, a.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Size.Y, 3);
        Assert.Equal(ShaderPath.Additive, a.Transform.Find("Glow")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Path);
    }

    /// <summary>
    /// The cases are a value of the wrong type, a misspelt key, a number given as text, and an
    /// unreadable colour. For the nested ones the message must carry the path, such as
    /// `floats._Offset`, so that the author of a template can find the place.
    /// </summary>
    [Theory]
    [InlineData("\"sharedMaterial\": 3", "a material is a shader name or an object")]
    [InlineData("\"sharedMaterial\": { \"shadr\": \"Engine/Unlit\" }", "no setting 'shadr'")]
    [InlineData("\"sharedMaterial\": { \"floats\": { \"_Offset\": \"far\" } }", "floats._Offset")]
    [InlineData("\"sharedMaterial\": { \"colors\": { \"_TintColor\": \"teal-ish\" } }", "colors._TintColor")]
    public void A_broken_material_in_a_template_names_the_setting(string field, string reason)
    {
        var json = "{ \"root\": { \"name\": \"Fx\", \"components\": [ { \"type\": \"MeshRenderer\", \"fields\": { " + field + " } } ] } }";
        // `Validate` returns its findings as a list and does not throw, so the test searches the
        // messages for the expected part.
        Assert.Contains(ViewTemplate.Validate(json, "effect/Broken.view"), p => p.Message.Contains(reason));
    }

    /// <summary>
    /// Each case breaks one rule: a box needs three sizes, the shape must be known, sizes must be
    /// above zero, and a mesh names just one shape.
    /// </summary>
    [Theory]
    [InlineData("{ \"box\": [1, 2] }")]
    [InlineData("{ \"cone\": [1, 2] }")]
    [InlineData("{ \"plane\": [0, 2] }")]
    [InlineData("{ \"box\": [1, 1, 1], \"plane\": [1, 1] }")]
    public void A_mesh_a_template_cannot_make_is_refused(string mesh)
    {
        var json = "{ \"root\": { \"name\": \"Fx\", \"components\": [ { \"type\": \"MeshFilter\", \"fields\": { \"sharedMesh\": " + mesh + " } } ] } }";
        // Two wordings are accepted, since the cases do not all fail at the same check.
        Assert.Contains(ViewTemplate.Validate(json, "effect/Broken.view"), p => p.Message.Contains("a mesh is") || p.Message.Contains("expected box"));
    }
}
