using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Desktop;
using Engine.Physics;
using Engine.UI;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The 3D scene in a real window: a lit felt table seen by a perspective camera, a stack of ten chips on it,
/// and a turning chip drawn by an effect camera into a render texture that a raw image shows in a UI panel
/// drawn by the UI camera over the scene.
/// </summary>
[Collection("Window")]
public sealed class SceneWindowTests() : WindowTestBase("scene-window-")
{
    private static readonly Color Sky = Color.FromBytes(20, 24, 40);
    private static readonly Color PanelGrey = Color.FromBytes(70, 70, 80);

    // The sample chip model: radius 0.2, 0.05 thick; the felt of the table model is at y = 0.
    private const float ChipRadius = 0.2f;
    private const float ChipHeight = 0.05f;
    private static readonly Vector3 StackAt = new(0.9f, 0, -0.2f);

    private sealed class Turn : Component
    {
        public float DegreesPerSecond = 90f;

        protected override void OnFrame() =>
            Transform.LocalRotation = Quaternion.Concatenate(Transform.LocalRotation,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathF.PI / 180f * SceneObject.World.Time.DeltaTime));
    }

    private sealed class Table
    {
        public Camera Main = null!;
        public RenderTexture Target = null!;
        public TextureImage Raw = null!;
        public SceneObject Unknown = null!;
        public List<Rigidbody> Chips = [];
    }

    /// <summary>
    /// A copy of a model of the sample content (from the packaged bundles beside the tests) on one layer. Copies of
    /// one template share its meshes and materials, as the object cache's copies do.
    /// </summary>
    private static SceneObject Model(Dictionary<string, SceneObject> templates, string bundle, string asset, Transform? parent, int layer)
    {
        if (!templates.TryGetValue(asset, out var template))
        {
            var b = ContentBundle.LoadFromFile(Path.Combine(AppContext.BaseDirectory, "packaged", "bundles", bundle), bundle);
            templates[asset] = template = Assert.IsType<SceneObject>(b.LoadAsset(asset));
        }

        var root = SceneObject.Instantiate(template, parent);
        root.SetActive(true);
        foreach (var t in root.GetComponentsInChildren<Transform>(true)) t.SceneObject.Layer = layer;
        return root;
    }

    private static Table Build(World world)
    {
        var t = new Table();
        var templates = new Dictionary<string, SceneObject>();
        SceneGraphics.For(world).AmbientLight = new Color(0.35f, 0.35f, 0.38f);

        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0, 2.6f, -3.6f);
        camObject.Transform.LocalEulerAngles = new Vector3(36, 0, 0);
        t.Main = camObject.AddComponent<Camera>();
        t.Main.Orthographic = false;
        t.Main.FieldOfView = 50;
        t.Main.NearClip = 0.1f;
        t.Main.FarClip = 100;
        t.Main.ClearColor = Sky;
        t.Main.CullingMask = RenderLayers.Mask("Default", "Stack_1");

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        sun.Intensity = 0.9f;
        sun.CullingMask = RenderLayers.Mask("Default", "Stack_1");

        // The felt table with a box to rest on, and ten chips hung above it in a column, 0.05 apart; they are let go
        // one after another from the bottom and come to rest one on the other.
        var tableObject = Model(templates, "model/table/pokertable.ab", "model/table/PokerTable.model", null, RenderLayers.Default);
        var felt = tableObject.AddComponent<BoxCollider>();
        felt.Size = new Vector3(6, 0.2f, 3.4f);
        felt.Center = new Vector3(0, -0.1f, 0);
        var stack = RenderLayers.NameToLayer("Stack_1");
        for (var i = 0; i < 10; i++)
        {
            var chip = Model(templates, "model/clips/clips.ab", "model/clips/Clips.model", null, stack);
            chip.Transform.Position = StackAt + new Vector3(0.01f * (i % 3), 0.15f + ChipHeight * i, 0.008f * (i % 2));
            chip.Transform.LocalEulerAngles = new Vector3(0, 37 * i, 0);
            // The chip model brings its body and collider: a light flat cylinder, swept, hanging until let go.
            var body = Assert.IsType<Rigidbody>(chip.GetComponent<Rigidbody>());
            var shape = Assert.IsType<CylinderCollider>(chip.GetComponent<CylinderCollider>());
            Assert.Equal((ChipRadius, ChipHeight), (shape.Radius, shape.Height));
            Assert.True(body.IsKinematic && !body.UseGravity && body.ContinuousCollision);
            t.Chips.Add(body);
        }

        // Bad input on the table: a shader nobody knows (drawn flat magenta, with a warning) and a mesh with a position that is not a number.
        t.Unknown = new SceneObject("Unknown shader");
        t.Unknown.Transform.Position = new Vector3(-1.4f, 0.15f, -0.3f);
        t.Unknown.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(0.3f, 0.3f, 0.3f));
        t.Unknown.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Custom/NobodyKnowsMe"), "Unknown") { Color = Color.FromBytes(230, 200, 40) };
        var broken = MeshShapes.Box(new Vector3(0.3f, 0.3f, 0.3f));
        var v = broken.Vertices;
        v[0] = new Vector3(float.NaN, 0, float.PositiveInfinity);
        broken.Vertices = v;
        var nan = new SceneObject("Not a number");
        nan.Transform.Position = new Vector3(-0.8f, 0.15f, 0.6f);
        nan.AddComponent<MeshFilter>().SharedMesh = broken;
        nan.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Mobile/Diffuse"), "Broken");

        // The effect camera: a turning chip drawn into a 640 x 640 texture, far from the table.
        var fx = RenderLayers.UIEffect;
        var fxCam = new SceneObject("UIEffectCamera") { Tag = Camera.EffectCameraTag, Layer = fx };
        fxCam.Transform.Position = new Vector3(100, 0, 0);
        var effect = fxCam.AddComponent<Camera>();
        effect.Orthographic = true;
        effect.OrthographicSize = 0.3f;
        effect.ClearColor = Color.Clear;
        effect.CullingMask = 1 << fx;
        effect.Depth = -1;
        t.Target = new RenderTexture(640, 640, 24, "effect") { AntiAliasing = 4 };
        effect.TargetTexture = t.Target;
        var fxLight = new SceneObject("EffectLight").AddComponent<Light>();
        fxLight.Transform.LocalEulerAngles = new Vector3(20, 0, 0);
        fxLight.CullingMask = 1 << fx;
        var spin = new SceneObject("spin") { Layer = fx };
        spin.Transform.SetParent(fxCam.Transform, false);
        spin.Transform.LocalPosition = new Vector3(0, 0, 3);
        spin.AddComponent<Turn>().DegreesPerSecond = 120;
        var turning = Model(templates, "model/clips/clips.ab", "model/clips/Clips.model", spin.Transform, fx);
        turning.Transform.LocalEulerAngles = new Vector3(-70, 0, 0);

        // The UI camera draws the panel over the scene, clearing only the depth.
        var uiCamObject = new SceneObject("UICamera") { Tag = Camera.UiCameraTag, Layer = RenderLayers.UI };
        uiCamObject.Transform.Position = new Vector3(0, 0, -100);
        var uiCam = uiCamObject.AddComponent<Camera>();
        uiCam.OrthographicSize = 3.75f;
        uiCam.Depth = 1;
        uiCam.ClearFlags = CameraClearFlags.Depth;
        uiCam.CullingMask = 1 << RenderLayers.UI;
        var canvasObject = SceneObject.Create<LayoutRect>("UIRootCanvas");
        canvasObject.Layer = RenderLayers.UI;
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasMode.Camera;
        canvas.WorldCamera = uiCam;
        var panelObject = SceneObject.Create<LayoutRect>("Panel", canvasObject.Transform);
        panelObject.Layer = RenderLayers.UI;
        var panelRect = (LayoutRect)panelObject.Transform;
        panelRect.AnchorMin = panelRect.AnchorMax = new Vector2(1, 1);
        panelRect.Pivot = new Vector2(1, 1);
        panelRect.SizeDelta = new Vector2(300, 300);
        panelRect.AnchoredPosition = new Vector2(-20, -20);
        panelObject.AddComponent<Image>().Color = PanelGrey;
        var rawObject = SceneObject.Create<LayoutRect>("EffectImage", panelObject.Transform);
        rawObject.Layer = RenderLayers.UI;
        var rawRect = (LayoutRect)rawObject.Transform;
        rawRect.AnchorMin = Vector2.Zero;
        rawRect.AnchorMax = Vector2.One;
        rawRect.SizeDelta = new Vector2(-20, -20);
        rawRect.AnchoredPosition = Vector2.Zero;
        t.Raw = rawObject.AddComponent<TextureImage>();
        t.Raw.Texture = t.Target;
        t.Raw.RaycastTarget = false;
        return t;
    }

    private static Color Pixel(Texture2D image, Vector2 screen) => image.GetPixel((int)screen.X, image.Height - 1 - (int)screen.Y);

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    [DisplayFact]
    public void A_lit_table_a_stack_of_chips_and_a_turning_chip_in_a_panel() => WindowThread.Run(() =>
    {
        var driver = new FrameDriver(new World()) { FixedDelta = 1f / 60f };
        Table? table = null;
        Texture2D? early = null;
        var shot = Path.Combine(Dir, "table.png");
        driver.World.AddSystem(new FrameSteps(f =>
        {
            if (f == 1) table = Build(driver.World);
            // One chip every 0.028 s from frame 10 on, the lowest first.
            for (var i = 0; i < 10 && table != null; i++)
            {
                if (f != 10 + (int)MathF.Round(i * 0.028f * 60)) continue;
                table.Chips[i].IsKinematic = false;
                table.Chips[i].UseGravity = true;
            }
        }));
        int sceneCalls;
        using (var host = new DesktopHost(driver, new DesktopOptions { Title = "table", Frames = 150, ScreenshotPath = shot }))
        {
            driver.World.AddSystem(new FrameSteps(f =>
            {
                if (f == 130) host.CaptureFrame(frame => early = new Texture2D(frame.Width, frame.Height, (byte[])frame.Pixels.Clone()));
            }));
            host.Run();
            Assert.Equal(0, host.ExitCode);
            sceneCalls = host.Renderer!.SceneDrawCalls;
        }

        Assert.NotNull(table);
        Assert.NotNull(early);
        var image = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1334, 750), (image.Width, image.Height));
        var cam = table!.Main;

        // The chips fell and rest one on the other, flat, on the felt.
        var heights = table.Chips.Select(c => c.Transform.Position.Y).ToList();
        Assert.InRange(heights[0], ChipHeight / 2 - 0.01f, ChipHeight / 2 + 0.003f);
        for (var i = 1; i < heights.Count; i++) Assert.InRange(heights[i] - heights[i - 1], ChipHeight - 0.012f, ChipHeight + 0.003f);
        Assert.All(table.Chips, c => Assert.True(Vector3.Transform(Vector3.UnitY, c.Transform.Rotation).Y > 0.99f, $"{c.Name} lies flat"));

        // Background above the table, away from the panel.
        var sky = Pixel(image, new Vector2(60, 720));
        Assert.True(Brightness(sky) < 0.2f && sky.B > sky.R, $"sky {sky}");

        // The felt: green, lit (brighter than ambient alone), away from the chips.
        var feltAt = cam.WorldToScreenPoint(new Vector3(-0.5f, 0, 0.8f));
        var felt = Pixel(image, new Vector2(feltAt.X, feltAt.Y));
        Assert.True(felt.G > felt.R * 1.5f && felt.G > felt.B * 1.2f && felt.G > 0.25f, $"felt {felt} at {feltAt}");

        // The chip stack stands on the felt: ten chips tall on screen, chip-coloured from bottom to top, felt beside it.
        var bottom = cam.WorldToScreenPoint(StackAt + new Vector3(0, 0.02f, -ChipRadius * 0.9f));
        var top = cam.WorldToScreenPoint(StackAt + new Vector3(0, heights[^1] + ChipHeight / 2 - 0.02f, -ChipRadius * 0.9f));
        Assert.True(top.Y - bottom.Y > 40, $"stack height on screen {top.Y - bottom.Y}");
        for (var k = 1; k < 10; k++)
        {
            var p = Pixel(image, new Vector2(bottom.X, bottom.Y + (top.Y - bottom.Y) * k / 10f));
            Assert.False(p.G > p.R * 1.5f && p.G > p.B * 1.2f, $"the stack at {k}/10 of its height shows felt: {p}");
        }

        var beside = cam.WorldToScreenPoint(StackAt + new Vector3(ChipRadius * 2.5f, 0, 0));
        var besidePixel = Pixel(image, new Vector2(beside.X, beside.Y));
        Assert.True(besidePixel.G > besidePixel.R * 1.5f, $"felt beside the stack: {besidePixel}");
        var faceAt = cam.WorldToScreenPoint(StackAt + new Vector3(0.01f, heights[^1] + ChipHeight / 2, 0.05f));
        var face = Pixel(image, new Vector2(faceAt.X, faceAt.Y));
        Assert.False(face.G > face.R * 1.5f && face.G > face.B * 1.2f, $"top face {face}");

        // The shader nobody knows is drawn flat magenta, not in its yellow; the broken mesh drew nothing bad enough to stop the frame.
        var unknownAt = cam.WorldToScreenPoint(table.Unknown.Transform.Position + new Vector3(0, 0, -0.15f));
        var unknown = Pixel(image, new Vector2(unknownAt.X, unknownAt.Y));
        Assert.True(unknown.R > 0.9f && unknown.B > 0.9f && unknown.G < 0.1f, $"unknown shader's box {unknown}");

        // The panel (top-right, 300 x 300 with a 10-pixel frame) over the scene, the turning chip inside it.
        var frame = Pixel(image, new Vector2(1334 - 20 - 5, 750 - 20 - 150));
        Assert.True(Math.Abs(frame.R - PanelGrey.R) < 0.03f && Math.Abs(frame.B - PanelGrey.B) < 0.03f, $"panel frame {frame}");
        var centre = new Vector2(1334 - 20 - 150, 750 - 20 - 150);
        var chip = Pixel(image, centre);
        Assert.True(Math.Abs(chip.R - PanelGrey.R) + Math.Abs(chip.G - PanelGrey.G) + Math.Abs(chip.B - PanelGrey.B) > 0.3f, $"turning chip {chip}");
        var corner = Pixel(image, centre + new Vector2(130, 130));
        Assert.True(Math.Abs(corner.R - PanelGrey.R) < 0.03f, $"the texture's clear corner shows the panel: {corner}");

        // It turned between frame 130 and the last frame: the chip's part of the panel changed.
        var changed = 0;
        for (var x = -120; x <= 120; x += 4)
        for (var y = -120; y <= 120; y += 4)
        {
            var p = centre + new Vector2(x, y);
            var a = Pixel(early!, p).ToRgba32();
            var b = Pixel(image, p).ToRgba32();
            if (a != b) changed++;
        }

        Assert.True(changed > 20, $"{changed} sampled pixels of the turning chip changed");

        // Felt, rail and wood, the ten chips' faces and edges (joined), the two boxes, the turning chip's face and edge.
        Assert.Equal(9, sceneCalls);
    });

    [DisplayFact]
    public void A_camera_on_part_of_the_screen_clears_and_draws_only_there() => WindowThread.Run(() =>
    {
        var driver = new FrameDriver(new World()) { FixedDelta = 1f / 60f };
        var shot = Path.Combine(Dir, "viewports.png");
        driver.World.AddSystem(new FrameSteps(f =>
        {
            if (f != 1) return;
            var lit = new Material(Shader.Find("Engine/Unlit"), "white");
            var box = new SceneObject("Box");
            box.Transform.Position = new Vector3(0, 0, 5);
            box.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(Vector3.One);
            box.AddComponent<MeshRenderer>().SharedMaterial = lit;
            var left = new SceneObject("Left").AddComponent<Camera>();
            left.ClearColor = Color.Blue;
            left.Orthographic = false;
            var right = new SceneObject("Right").AddComponent<Camera>();
            right.ClearColor = Color.Red;
            right.Orthographic = false;
            right.Depth = 1;
            right.ViewportRect = new Rect(0.5f, 0, 0.5f, 1);
        }));
        using (var host = new DesktopHost(driver, new DesktopOptions { Frames = 3, ScreenshotPath = shot }))
            host.Run();

        var image = Texture2D.Decode(File.ReadAllBytes(shot));
        Color At(float x, float y) => Pixel(image, new Vector2(x * image.Width, y * image.Height));
        Assert.Equal(Color.Blue.ToRgba32(), At(0.1f, 0.5f).ToRgba32()); // the first camera's clear
        Assert.Equal(Color.Red.ToRgba32(), At(0.9f, 0.5f).ToRgba32()); // the second's, in its half only
        Assert.Equal(Color.White.ToRgba32(), At(0.5f - 0.01f, 0.5f).ToRgba32()); // the box at the first camera's centre (half under the second)
        Assert.Equal(Color.White.ToRgba32(), At(0.75f, 0.5f).ToRgba32()); // and at the centre of the second camera's half
    });
}
