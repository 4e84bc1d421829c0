using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// Drawing the 3D scene. <see cref="ChipDrawBench"/>: 1,000 chips of 8 kinds on a table (each chip with a face
/// material of its own, as the chip stacks make them), one frame with the scene's draw list and its draw calls,
/// headless and in a real window. <see cref="MeshRewriteBench"/>: a 10,000-triangle mesh whose vertices,
/// normals and bounds are rewritten every frame, alone and drawn (uploaded) in a real window. The window
/// benchmarks need a display (Xvfb); each one checks its draw calls before it is timed.
/// </summary>
public static class SceneBenchScene
{
    public const int Chips = 1_000;
    public const int Kinds = 8;

    public static Camera Camera(World world, Vector3 position, Vector3 euler)
    {
        var o = new SceneObject("Main Camera", world) { Tag = Engine.UI.Camera.MainCameraTag };
        o.Transform.Position = position;
        o.Transform.LocalEulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 60;
        cam.NearClip = 0.1f;
        cam.FarClip = 200;
        var sun = new SceneObject("Sun", world).AddComponent<Light>();
        sun.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        return cam;
    }

    /// <summary>1,000 chips in a 40 × 25 grid, kind by place; edges share a material per kind, faces are copies per chip.</summary>
    public static void Chips1000(World world)
    {
        Camera(world, new Vector3(0, 22, -16), new Vector3(55, 0, 0));
        var lit = Shader.Find("Mobile/Diffuse");
        var mesh = MeshShapes.Cylinder(0.4f, 0.08f, 32, "Chip");
        var edges = new Material[Kinds];
        var faces = new Material[Kinds];
        for (var k = 0; k < Kinds; k++)
        {
            var tex = new Texture2D(16, 16, name: "face" + k);
            tex.Fill(new Color(k / 8f, 1 - k / 8f, 0.5f));
            edges[k] = new Material(lit, "edge" + k) { Color = new Color(1, k / 8f, 0.2f) };
            faces[k] = new Material(lit, "face") { MainTexture = tex };
        }

        for (var i = 0; i < Chips; i++)
        {
            var o = new SceneObject("chip" + i, world) { Layer = RenderLayers.NameToLayer("Stack_1") };
            o.Transform.Position = new Vector3(i % 40 - 19.5f, 0, i / 40 - 12f);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterials = [edges[i % Kinds], faces[0]];
            r.Materials[1]!.MainTexture = faces[i % Kinds].MainTexture;
        }
    }

    /// <summary>A plane of 70 × 72 cells (10,080 triangles) drawn lit, and the wave that rewrites it.</summary>
    public static Wave Ground(World world)
    {
        Camera(world, new Vector3(0, 12, -14), new Vector3(40, 0, 0));
        var mesh = MeshShapes.Plane(14, 14, 70, 72, "Ground");
        var o = new SceneObject("Ground", world);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Mobile/Diffuse"), "Ground");
        return new Wave(mesh);
    }

    public sealed class Wave(Mesh mesh)
    {
        private readonly Vector3[] _flat = mesh.Vertices;
        private readonly Vector3[] _now = mesh.Vertices;
        private float _t;

        public Mesh Mesh => mesh;

        /// <summary>Moves every vertex up and down, then recomputes normals and bounds.</summary>
        public void Step()
        {
            _t += 1f / 60f;
            for (var i = 0; i < _flat.Length; i++)
            {
                var p = _flat[i];
                _now[i] = new Vector3(p.X, 0.3f * MathF.Sin(p.X + _t) * MathF.Cos(p.Z * 0.7f + _t), p.Z);
            }

            mesh.SetVertices(_now);
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
        }
    }

    /// <summary>A window over <paramref name="driver"/>, stepped one frame (engine frame and drawing) at a time.</summary>
    public static DesktopHost Window(FrameDriver driver)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the window benchmarks need a display: run them under Xvfb (DISPLAY is not set)");
        var host = new DesktopHost(driver, new DesktopOptions { Title = "scene benchmark", Frames = 0 }) { IsFixedTimeStep = false };
        return host;
    }
}

[MemoryDiagnoser]
public class ChipDrawBench
{
    private HeadlessDriver _headless = null!;
    private FrameDriver _windowed = null!;
    private DesktopHost? _host;

    [GlobalSetup(Target = nameof(Headless))]
    public void SetupHeadless()
    {
        Log.EchoToConsole = false;
        _headless = new HeadlessDriver();
        SceneBenchScene.Chips1000(_headless.World);
        _headless.Frames(3);
        var list = SceneGraphics.For(_headless.World).DrawList;
        Console.WriteLine($"// 1,000 chips: {list.ItemCount} sub-meshes drawn in {list.DrawCalls} draw calls");
        if (list.ItemCount != 2 * SceneBenchScene.Chips || list.DrawCalls > 16)
            throw new InvalidOperationException($"{list.ItemCount} items in {list.DrawCalls} draw calls");
    }

    [GlobalSetup(Target = nameof(Window))]
    public void SetupWindow()
    {
        Log.EchoToConsole = false;
        _windowed = new FrameDriver(new World()) { FixedDelta = 1f / 60f };
        SceneBenchScene.Chips1000(_windowed.World);
        _host = SceneBenchScene.Window(_windowed);
        for (var i = 0; i < 5; i++) _host.RunOneFrame();
        var calls = _host.Renderer!.SceneDrawCalls;
        Console.WriteLine($"// 1,000 chips in the window: {calls} scene draw calls, {_host.DrawCalls} in all");
        if (calls > 16) throw new InvalidOperationException($"{calls} draw calls");
    }

    [GlobalCleanup(Target = nameof(Window))]
    public void CleanupWindow() => _host?.Dispose();

    /// <summary>One headless frame: culling, sorting and batching 2,000 sub-meshes into the scene draw list.</summary>
    [Benchmark]
    public int Headless()
    {
        World.Current = _headless.World;
        _headless.Frame();
        return SceneGraphics.For(_headless.World).DrawList.DrawCalls;
    }

    /// <summary>One window frame: the same, then drawing it through the GPU (joined buffers, stock effects) and presenting.</summary>
    [Benchmark]
    public int Window()
    {
        World.Current = _windowed.World;
        _host!.RunOneFrame();
        return _host.Renderer!.SceneDrawCalls;
    }
}

[MemoryDiagnoser]
public class MeshRewriteBench
{
    private HeadlessDriver _headless = null!;
    private SceneBenchScene.Wave _wave = null!;
    private FrameDriver _windowed = null!;
    private SceneBenchScene.Wave _windowWave = null!;
    private DesktopHost? _host;

    [GlobalSetup(Target = nameof(Rewrite))]
    public void SetupRewrite()
    {
        Log.EchoToConsole = false;
        _headless = new HeadlessDriver();
        _wave = SceneBenchScene.Ground(_headless.World);
        if (_wave.Mesh.TriangleCount < 10_000) throw new InvalidOperationException($"{_wave.Mesh.TriangleCount} triangles");
        _wave.Step();
    }

    [GlobalSetup(Target = nameof(RewriteAndUpload))]
    public void SetupWindow()
    {
        Log.EchoToConsole = false;
        _windowed = new FrameDriver(new World()) { FixedDelta = 1f / 60f };
        _windowWave = SceneBenchScene.Ground(_windowed.World);
        _host = SceneBenchScene.Window(_windowed);
        for (var i = 0; i < 5; i++)
        {
            _windowWave.Step();
            _host.RunOneFrame();
        }

        var uploads = _host.Renderer!.Scene.Meshes.VertexUploads;
        Console.WriteLine($"// ground of {_windowWave.Mesh.TriangleCount} triangles: {uploads} uploads in 5 frames, {_host.Renderer.SceneDrawCalls} draw call(s)");
        if (uploads < 5) throw new InvalidOperationException($"{uploads} uploads in 5 frames");
    }

    [GlobalCleanup(Target = nameof(RewriteAndUpload))]
    public void CleanupWindow() => _host?.Dispose();

    /// <summary>Rewriting the 10,080-triangle mesh: new positions, normals and bounds.</summary>
    [Benchmark]
    public int Rewrite()
    {
        _wave.Step();
        return _wave.Mesh.VertexVersion;
    }

    /// <summary>The rewrite, then a window frame that uploads the mesh into its dynamic buffers and draws it.</summary>
    [Benchmark]
    public int RewriteAndUpload()
    {
        World.Current = _windowed.World;
        _windowWave.Step();
        _host!.RunOneFrame();
        return _host.Renderer!.SceneDrawCalls;
    }
}
