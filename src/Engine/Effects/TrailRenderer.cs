using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// Leaves a strip behind its moving object: a point is added whenever the object has moved
/// <see cref="MinVertexDistance"/> since the last one, and each point lasts <see cref="Time"/> seconds of game
/// time. Width and colour run along the trail from the object (0) to its oldest point (1). Points are kept in a
/// reused ring; recording and drawing allocate nothing once it has grown.
/// </summary>
public sealed class TrailRenderer : StripRenderer
{
    [NotCopied] internal int RunnerIndex = -1;
    [NotCopied] private Vector3[] _points = new Vector3[32];
    [NotCopied] private double[] _times = new double[32];
    [NotCopied] private int _first;
    [NotCopied] private int _count;
    [NotCopied] private CameraMeshes? _meshes;
    [NotCopied] private readonly StripWriter _strip = new();
    [NotCopied] private double _now;
    private float _time = 5f;

    /// <summary>Seconds each point lasts.</summary>
    public float Time
    {
        get => _time;
        set => _time = float.IsFinite(value) ? Math.Max(0f, value) : 5f;
    }

    /// <summary>Distance the object moves before a new point is recorded.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are recorded; the old ones still fade out.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Recorded points (the object's own place is not counted).</summary>
    public int PositionCount => _count;

    /// <summary>Recorded point <paramref name="index"/>, the oldest first.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _points[(_first + index) % _points.Length] : Vector3.Zero;

    /// <summary>Forgets every point, so the trail starts again from where the object is.</summary>
    public void Clear()
    {
        _first = 0;
        _count = 0;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        EffectRunner.For(SceneObject.World).Add(this);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        EffectRunner.For(SceneObject.World).Remove(this);
    }

    /// <summary>One frame: old points go, and a point is recorded if the object moved far enough.</summary>
    internal void Advance(FrameTime time)
    {
        _now = time.GameTime;
        while (_count > 0 && _now - _times[_first] >= _time)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }

        if (!Emitting || _time <= 0) return;
        var here = Transform.Position;
        if (_count > 0 && Vector3.Distance(Last, here) < MinVertexDistance) return;
        if (_count == _points.Length) GrowRing();
        var at = (_first + _count) % _points.Length;
        _points[at] = here;
        _times[at] = _now;
        _count++;
    }

    private Vector3 Last => _points[(_first + _count - 1) % _points.Length];

    private void GrowRing()
    {
        var n = _points.Length * 2;
        var points = new Vector3[n];
        var times = new double[n];
        for (var i = 0; i < _count; i++)
        {
            points[i] = _points[(_first + i) % _points.Length];
            times[i] = _times[(_first + i) % _points.Length];
        }

        _points = points;
        _times = times;
        _first = 0;
    }

    public override Bounds Bounds
    {
        get
        {
            if (OwnerObject == null) return default;
            var b = new Bounds(Transform.Position, Vector3.Zero);
            for (var i = 0; i < _count; i++) b.Encapsulate(_points[(_first + i) % _points.Length]);
            b.Expand(MaxWidth);
            return b;
        }
    }

    protected internal override Mesh? GetMesh(Camera camera, out Matrix4x4 meshToWorld)
    {
        meshToWorld = Matrix4x4.Identity;
        if (_count == 0 || _time <= 0) return null;
        _meshes ??= new CameraMeshes("Trail " + Name);
        var mesh = _meshes.For(camera, SceneObject.World.Time.FrameCount, out var fresh);
        if (!fresh) return mesh;
        // Newest first: the object's own place heads the trail while it emits.
        var here = Transform.Position;
        var head = Emitting && Vector3.DistanceSquared(Last, here) > 1e-12f;
        var n = _count + (head ? 1 : 0);
        _strip.Ensure(n);
        var k = 0;
        if (head)
        {
            _strip.Points[k] = here;
            Stamp(k++, 0f);
        }

        for (var i = _count - 1; i >= 0; i--)
        {
            var at = (_first + i) % _points.Length;
            _strip.Points[k] = _points[at];
            Stamp(k++, (float)Math.Clamp((_now - _times[at]) / _time, 0, 1));
        }

        _strip.Write(mesh, n, camera, LineAlignment.View, Vector3.UnitZ, TextureMode);
        return mesh;
    }

    private void Stamp(int k, float age)
    {
        _strip.Widths[k] = WidthAt(age);
        _strip.Colors[k] = ColorAt(age);
    }
}
