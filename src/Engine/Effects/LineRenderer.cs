using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// Draws a strip through its points, facing the camera: a width along the line (<see cref="WidthCurve"/> over
/// 0..1 of its length, times <see cref="WidthMultiplier"/>) and a colour along it (<see cref="ColorGradient"/>).
/// Points are in the world, or in the object's space without <see cref="UseWorldSpace"/>; a loop joins the last
/// point back to the first.
/// </summary>
public sealed class LineRenderer : StripRenderer
{
    private Vector3[] _positions = [Vector3.Zero, new(0, 0, 1)];
    [NotCopied] private CameraMeshes? _meshes;
    [NotCopied] private readonly StripWriter _strip = new();
    [NotCopied] private int _version;

    /// <summary>Number of points; setting keeps the first ones and adds points at the origin.</summary>
    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            var n = Math.Clamp(value, 0, 65536);
            if (n == _positions.Length) return;
            Array.Resize(ref _positions, n);
            _version++;
        }
    }

    /// <summary>A copy of the points; setting copies them in.</summary>
    public Vector3[] Positions
    {
        get => [.. _positions];
        set
        {
            _positions = value == null ? [] : [.. value];
            _version++;
        }
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_positions.Length ? _positions[index] : Vector3.Zero;

    /// <summary>Sets one point; an index outside the line is ignored with a warning.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Length)
        {
            Log.Warning($"line on '{Name}': point {index} is outside its {_positions.Length} points");
            return;
        }

        _positions[index] = position;
        _version++;
    }

    /// <summary>Sets the first points from <paramref name="positions"/> (the count follows it).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        if (_positions.Length != positions.Length) _positions = new Vector3[positions.Length];
        positions.CopyTo(_positions);
        _version++;
    }

    public bool UseWorldSpace { get; set; } = true;

    public bool Loop { get; set; }

    public LineAlignment Alignment { get; set; } = LineAlignment.View;

    /// <summary>Bumped whenever the points change.</summary>
    public int Version => _version;

    private Vector3 WorldPoint(int i, in Matrix4x4 toWorld) => UseWorldSpace ? _positions[i] : Vector3.Transform(_positions[i], toWorld);

    public override Bounds Bounds
    {
        get
        {
            if (OwnerObject == null || _positions.Length == 0) return new Bounds(OwnerObject?.Transform.Position ?? Vector3.Zero, Vector3.Zero);
            var m = Transform.LocalToWorld;
            var b = new Bounds(WorldPoint(0, m), Vector3.Zero);
            for (var i = 1; i < _positions.Length; i++) b.Encapsulate(WorldPoint(i, m));
            b.Expand(MaxWidth);
            return b;
        }
    }

    protected internal override Mesh? GetMesh(Camera camera, out Matrix4x4 meshToWorld)
    {
        meshToWorld = Matrix4x4.Identity;
        var count = _positions.Length;
        if (count < 2) return null;
        _meshes ??= new CameraMeshes("Line " + Name);
        var mesh = _meshes.For(camera, SceneObject.World.Time.FrameCount, out var fresh);
        if (!fresh) return mesh;
        var n = Loop ? count + 1 : count;
        _strip.Ensure(n);
        var m = Transform.LocalToWorld;
        var total = 0f;
        for (var i = 0; i < n; i++)
        {
            _strip.Points[i] = WorldPoint(i % count, m);
            if (i > 0) total += Vector3.Distance(_strip.Points[i - 1], _strip.Points[i]);
        }

        var along = 0f;
        for (var i = 0; i < n; i++)
        {
            if (i > 0) along += Vector3.Distance(_strip.Points[i - 1], _strip.Points[i]);
            var t = total > 0 ? along / total : (float)i / (n - 1);
            _strip.Widths[i] = WidthAt(t);
            _strip.Colors[i] = ColorAt(t);
        }

        _strip.Write(mesh, n, camera, Alignment, Transform.TransformDirection(Vector3.UnitZ), TextureMode);
        return mesh;
    }
}
