/*
 * Prepares two clouds of the same size and times one frame of each, one through the engine's world
 * and one through HandLoop. Setup emits the engine's particles, checks that they are alive and
 * that their quads are rewritten from frame to frame, then fills the flat arrays with random
 * values in similar ranges. HandLoop moves its particles, builds quads from the rotation of the
 * same camera and passes them to its own mesh. Both clouds carry their state from one operation to
 * the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// 20,000 live particles, one frame per operation: the engine's particle system stepped by its world (ages,
/// motion under gravity) and its quads written for the camera into the mesh the scene draws (positions facing
/// the camera, colours, texture coordinates), against the tightest hand loop over flat arrays doing the same
/// work into a mesh of its own (the baseline). Both allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    public const int Count = 20_000;
    private const float Dt = 1f / 60f;

    private HeadlessDriver _driver = null!;
    private ParticleSystem _system = null!;
    private Camera _camera = null!;

    // The hand loop's particles and vertices.
    private Vector3[] _pos = [];
    private Vector3[] _vel = [];
    private float[] _age = [];
    private float[] _life = [];
    private float[] _size = [];
    private Color[] _color = [];
    private Vector3[] _verts = [];
    private Vector2[] _uvs = [];
    private Color[] _cols = [];
    private Mesh _handMesh = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _driver = new HeadlessDriver();
        var world = _driver.World;
        var camObject = new SceneObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0, 0, -30);
        _camera = camObject.AddComponent<Camera>();
        _camera.Orthographic = false;
        _camera.FarClip = 1000;

        var fx = new SceneObject("fx", world);
        _system = fx.AddComponent<ParticleSystem>();
        var r = fx.AddComponent<ParticleSystemRenderer>();
        r.Shader = Shader.Find(ShaderTable.Additive);
        var m = _system.Main;
        m.PlayOnAwake = false;
        m.Loop = true;
        m.MaxParticles = Count;
        // 1e6 seconds is 60 million frames of Dt, so particles do not expire during a run and the
        // load stays constant.
        m.StartLifetime = 1e6f;
        m.StartSpeed = new ValueRange(0f, 0.02f);
        m.StartSize = new ValueRange(0.1f, 0.3f);
        m.StartColor = new ColorRange(Color.White, new Color(1, 0.8f, 0.2f, 1));
        // Weak gravity keeps the cloud near its place over many frames: 1,000 frames from rest
        // drop it about 1.4 units. HandLoop repeats the factor in its own gravity, so change both
        // together.
        m.GravityModifier = 0.001f;
        m.SimulationSpace = ParticleSpace.World;
        // With no emission over time, the only particles are those from Emit(Count), which the
        // count check below relies on.
        _system.Emission.RateOverTime = 0f;
        _system.Shape.ShapeType = ParticleShapeType.Sphere;
        _system.Shape.Radius = 8f;
        _system.Play();
        _system.Emit(Count);
        _driver.Frame(Dt);
        if (_system.ParticleCount != Count) throw new InvalidOperationException($"{_system.ParticleCount} particles");
        // The frame's scene draw list holds the particles' quads, rewritten each frame.
        var items = SceneGraphics.For(world).DrawList.Items;
        // A quad takes four vertices, so at least 80,000 are expected; a larger mesh is accepted.
        // Exactly one item means that the whole cloud is drawn from a single mesh.
        if (items.Length != 1 || items[0].Mesh.VertexCount < Count * 4) throw new InvalidOperationException("the particles were not drawn");
        // If the version stood still over a frame, the benchmark would time the stepping without
        // the quad writing it is meant to include.
        var version = items[0].Mesh.VertexVersion;
        _driver.Frame(Dt);
        if (SceneGraphics.For(world).DrawList.Items[0].Mesh.VertexVersion == version) throw new InvalidOperationException("the quads were not written again");

        _pos = new Vector3[Count];
        _vel = new Vector3[Count];
        _age = new float[Count];
        _life = new float[Count];
        _size = new float[Count];
        _color = new Color[Count];
        // The fixed seed gives every run the same starting cloud.
        var rng = new Random(7);
        for (var i = 0; i < Count; i++)
        {
            _pos[i] = new Vector3(rng.NextSingle() * 16 - 8, rng.NextSingle() * 16 - 8, rng.NextSingle() * 16 - 8);
            _vel[i] = new Vector3(0, rng.NextSingle() * 0.02f, 0);
            _life[i] = 1e6f;
            _size[i] = 0.1f + rng.NextSingle() * 0.2f;
            _color[i] = Color.Lerp(Color.White, new Color(1, 0.8f, 0.2f, 1), rng.NextSingle());
        }

        _verts = new Vector3[Count * 4];
        _uvs = new Vector2[Count * 4];
        _cols = new Color[Count * 4];
        _handMesh = new Mesh("hand");
        _handMesh.MarkDynamic();
        // Run once first so that the mesh has its 80,000 vertices before the indices that refer to
        // them are set.
        HandLoop();
        var indices = new int[Count * 6];
        for (var q = 0; q < Count; q++)
        {
            // Quad 1 has vertices 4 to 7 and gives triangles (4, 5, 6) and (4, 6, 7). The pattern
            // depends on the corner order HandLoop writes, and as it does not change, it is set
            // only here.
            int b = q * 4, i = q * 6;
            (indices[i], indices[i + 1], indices[i + 2], indices[i + 3], indices[i + 4], indices[i + 5]) = (b, b + 1, b + 2, b, b + 2, b + 3);
        }

        _handMesh.SetTriangles(indices, 0);
    }

    /// <summary>A frame of the world: the particle system steps, and the scene's draw list asks its renderer for the camera's quads.</summary>
    [Benchmark]
    public int Engine_frame()
    {
        _driver.Frame(Dt);
        return _system.ParticleCount;
    }

    [Benchmark(Baseline = true)]
    public int Hand_loop() => HandLoop();

    private int HandLoop()
    {
        var g = new Vector3(0, -9.81f * 0.001f, 0);
        // Constant acceleration moves a particle by v·t + ½·g·t² per step. The position must
        // therefore be updated with the old velocity, before gdt is added to it.
        var halfG = g * (0.5f * Dt * Dt);
        var gdt = g * Dt;
        var n = Count;
        var pos = _pos;
        var vel = _vel;
        var age = _age;
        var life = _life;
        for (var i = n - 1; i >= 0; i--)
        {
            var a = age[i] + Dt;
            // An expired particle would be neither moved nor removed, and the second loop would
            // still draw it; with these lifetimes only the comparison costs anything.
            if (a >= life[i]) continue;
            age[i] = a;
            pos[i] += vel[i] * Dt + halfG;
            vel[i] += gdt;
        }

        var rot = _camera.Transform.Rotation;
        // The camera's right and up axes in world space, shared by all quads, so each lies
        // parallel to the view plane.
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var size = _size;
        var color = _color;
        var verts = _verts;
        var cols = _cols;
        var uvs = _uvs;
        for (var i = 0; i < n; i++)
        {
            // Corners lie half a size either side of the centre, so size 0.2 gives a quad 0.2
            // wide. They run bottom left, top left, top right, bottom right, and the texture
            // coordinates below follow the same order.
            var h = size[i] * 0.5f;
            var r = right * h;
            var u = up * h;
            var p = pos[i];
            var k = i * 4;
            verts[k] = p - r - u;
            verts[k + 1] = p - r + u;
            verts[k + 2] = p + r + u;
            verts[k + 3] = p + r - u;
            // Colours and texture coordinates do not change between frames, but are written again
            // to match the work of the engine's renderer.
            var c = color[i];
            cols[k] = c;
            cols[k + 1] = c;
            cols[k + 2] = c;
            cols[k + 3] = c;
            uvs[k] = new Vector2(0, 0);
            uvs[k + 1] = new Vector2(0, 1);
            uvs[k + 2] = new Vector2(1, 1);
            uvs[k + 3] = new Vector2(1, 0);
        }

        _handMesh.SetVertices(_verts);
        _handMesh.SetUvs(_uvs);
        _handMesh.SetColors(_cols);
        return n;
    }
}
