using System.Numerics;
using Engine;
using Engine.Desktop;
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
    private static readonly Color Felt = Color.FromBytes(30, 140, 70);
    private static readonly Color ChipRed = Color.FromBytes(200, 30, 40);
    private static readonly Color PanelGrey = Color.FromBytes(70, 70, 80);
    private const float TableTop = 0f;
    private const float ChipHeight = 0.08f;
    private const float ChipRadius = 0.45f;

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
        public Camera Effect = null!;
        public RenderTexture Target = null!;
        public List<MeshRenderer> Chips = [];
        public TextureImage Raw = null!;
        public Image Panel = null!;
    }

    private static Texture2D Solid(Color c, int size = 4, string name = "")
    {
        var t = new Texture2D(size, size, name: name);
        t.Fill(c);
        return t;
    }

    /// <summary>A chip's edge: its colour with six white stripes around.</summary>
    private static Texture2D Stripes(Color c)
    {
        var t = new Texture2D(64, 4, name: "edge");
        for (var x = 0; x < 64; x++)
        for (var y = 0; y < 4; y++)
            t.SetPixel(x, y, x % 16 < 3 ? Color.White : c);
        return t;
    }

    /// <summary>A chip's face: its colour with a white ring.</summary>
    private static Texture2D Face(Color c)
    {
        var t = new Texture2D(64, 64, name: "face");
        for (var x = 0; x < 64; x++)
        for (var y = 0; y < 64; y++)
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32));
            t.SetPixel(x, y, d is > 22 and < 26 ? Color.White : c);
        }

        return t;
    }

    private static MeshRenderer Chip(string name, Mesh mesh, Material edge, Material face, Vector3 position, int layer, Transform? parent = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = [edge, face];
        return r;
    }

    private static Table Build(World world)
    {
        var t = new Table();
        var lit = Shader.Find("Mobile/Diffuse");
        SceneGraphics.For(world).AmbientLight = new Color(0.35f, 0.35f, 0.38f);

        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0, 4.2f, -5.5f);
        camObject.Transform.LocalEulerAngles = new Vector3(35, 0, 0);
        t.Main = camObject.AddComponent<Camera>();
        t.Main.Orthographic = false;
        t.Main.FieldOfView = 45;
        t.Main.NearClip = 0.1f;
        t.Main.FarClip = 100;
        t.Main.ClearColor = Sky;
        t.Main.CullingMask = RenderLayers.Mask("Default", "Stack_1");

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        sun.Intensity = 0.9f;

        // The table: a felt top on a wooden base.
        var feltTexture = new Texture2D(32, 32, name: "felt");
        var noise = new Random(7);
        for (var x = 0; x < 32; x++)
        for (var y = 0; y < 32; y++)
        {
            var k = 0.92f + (float)noise.NextDouble() * 0.08f;
            feltTexture.SetPixel(x, y, new Color(Felt.R * k, Felt.G * k, Felt.B * k));
        }

        feltTexture.Wrap = TextureWrap.Repeat;
        var felt = new Material(lit, "Felt") { MainTexture = feltTexture, MainTextureScale = new Vector2(4, 3) };
        var table = new SceneObject("Table");
        table.Transform.Position = new Vector3(0, TableTop - 0.15f, 0);
        table.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(9, 0.3f, 5.5f), "TableTop");
        table.AddComponent<MeshRenderer>().SharedMaterial = felt;
        var wood = new Material(lit, "Wood") { Color = Color.FromBytes(110, 70, 40) };
        var rim = new SceneObject("Rim");
        rim.Transform.Position = new Vector3(0, TableTop - 0.5f, 0);
        rim.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(9.6f, 0.6f, 6.1f), "Rim");
        rim.AddComponent<MeshRenderer>().SharedMaterial = wood;

        // Ten chips resting on the felt, one on the other.
        var chipMesh = MeshShapes.Cylinder(ChipRadius, ChipHeight, 32, "Chip");
        var edge = new Material(lit, "ChipEdge") { MainTexture = Stripes(ChipRed) };
        var face = new Material(lit, "ChipFace") { MainTexture = Face(ChipRed) };
        var stack = RenderLayers.NameToLayer("Stack_1");
        for (var i = 0; i < 10; i++)
            t.Chips.Add(Chip($"chip{i}", chipMesh, edge, face, new Vector3(0.02f * (i % 3), TableTop + ChipHeight * (i + 0.5f), 0.015f * (i % 2)), stack));

        // The effect camera: a turning chip drawn into a 640 x 640 texture, far from the table.
        var fx = RenderLayers.UIEffect;
        var fxCam = new SceneObject("UIEffectCamera") { Tag = Camera.EffectCameraTag, Layer = fx };
        fxCam.Transform.Position = new Vector3(100, 0, 0);
        t.Effect = fxCam.AddComponent<Camera>();
        t.Effect.Orthographic = true;
        t.Effect.OrthographicSize = 0.7f;
        t.Effect.ClearColor = Color.Clear;
        t.Effect.CullingMask = 1 << fx;
        t.Effect.Depth = -1;
        t.Target = new RenderTexture(640, 640, 24, "effect") { AntiAliasing = 4 };
        t.Effect.TargetTexture = t.Target;
        var fxLight = new SceneObject("EffectLight").AddComponent<Light>();
        fxLight.Transform.LocalEulerAngles = new Vector3(20, 0, 0);
        fxLight.CullingMask = 1 << fx;
        var turning = Chip("turning", chipMesh, edge, face, new Vector3(0, 0, 3), fx, fxCam.Transform);
        turning.Transform.LocalEulerAngles = new Vector3(-70, 0, 0);
        var spin = new SceneObject("spin") { Layer = fx };
        spin.Transform.SetParent(fxCam.Transform, false);
        spin.Transform.LocalPosition = new Vector3(0, 0, 3);
        turning.Transform.SetParent(spin.Transform, false);
        turning.Transform.LocalPosition = Vector3.Zero;
        spin.AddComponent<Turn>().DegreesPerSecond = 120;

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
        t.Panel = panelObject.AddComponent<Image>();
        t.Panel.Color = PanelGrey;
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
        }));
        int sceneCalls;
        using (var host = new DesktopHost(driver, new DesktopOptions { Title = "table", Frames = 40, ScreenshotPath = shot }))
        {
            driver.World.AddSystem(new FrameSteps(f =>
            {
                if (f == 10) host.CaptureFrame(frame => early = new Texture2D(frame.Width, frame.Height, (byte[])frame.Pixels.Clone()));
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

        // Background above the table, away from the panel.
        var sky = Pixel(image, new Vector2(60, 720));
        Assert.True(Brightness(sky) < 0.2f && sky.B > sky.R, $"sky {sky}");

        // The felt: green, lit (brighter than ambient alone), away from the chips.
        var feltAt = cam.WorldToScreenPoint(new Vector3(-2.5f, TableTop, 1f));
        var felt = Pixel(image, new Vector2(feltAt.X, feltAt.Y));
        Assert.True(felt.G > felt.R * 2 && felt.G > felt.B * 1.3f && felt.G > 0.3f, $"felt {felt} at {feltAt}");

        // The chip stack: the red edge halfway up, facing the camera, and the face of the top chip.
        var edgeAt = cam.WorldToScreenPoint(new Vector3(-ChipRadius * 0.5f, TableTop + ChipHeight * 5, -ChipRadius * 0.85f));
        var edge = Pixel(image, new Vector2(edgeAt.X, edgeAt.Y));
        Assert.True(edge.R > 0.35f && edge.R > edge.G * 2.5f, $"chip edge {edge} at {edgeAt}");
        var topAt = cam.WorldToScreenPoint(new Vector3(0.02f, TableTop + ChipHeight * 10, 0.2f));
        var top = Pixel(image, new Vector2(topAt.X, topAt.Y));
        Assert.True(top.R > top.G * 2 || Brightness(top) > 0.8f, $"top face {top} at {topAt}");
        // The stack stands up from the felt: ten chips are taller on screen than one.
        var below = cam.WorldToScreenPoint(new Vector3(0, TableTop, -ChipRadius));
        var above = cam.WorldToScreenPoint(new Vector3(0, TableTop + ChipHeight * 10, -ChipRadius));
        Assert.True(above.Y - below.Y > 30, $"stack height on screen {above.Y - below.Y}");
        var between = Pixel(image, new Vector2(below.X, (below.Y + above.Y) / 2));
        Assert.True(between.R > between.G * 1.5f || Brightness(between) > 0.7f, $"middle of the stack {between}");

        // The panel (top-right, 300 x 300 with a 10-pixel frame) over the scene, the turning chip inside it.
        var frame = Pixel(image, new Vector2(1334 - 20 - 5, 750 - 20 - 150));
        Assert.True(Math.Abs(frame.R - PanelGrey.R) < 0.03f && Math.Abs(frame.B - PanelGrey.B) < 0.03f, $"panel frame {frame}");
        var centre = new Vector2(1334 - 20 - 150, 750 - 20 - 150);
        var chip = Pixel(image, centre);
        Assert.True(chip.R > chip.G * 2 || Brightness(chip) > 0.75f, $"turning chip {chip}");
        var corner = Pixel(image, centre + new Vector2(130, 130));
        Assert.True(Math.Abs(corner.R - PanelGrey.R) < 0.03f, $"the texture's clear corner shows the panel: {corner}");

        // It turned between frame 10 and the last frame: the chip's part of the panel changed.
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

        // Table, rim, chip edges and faces (shared materials), the turning chip: a handful of draw calls.
        Assert.InRange(sceneCalls, 4, 8);
    });
}
