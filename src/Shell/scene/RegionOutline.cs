using System.Numerics;
using Engine;

namespace X;

/// <summary>
/// Draws the shape of the <see cref="Region"/> on its object as a line in the region's colour, a little above
/// the ground: a small ring for a point, the rectangle's edges, the circle. A development aid for seeing a
/// level's regions in the running game; it follows changes of the region's shape, sizes and colour.
/// </summary>
public sealed class RegionOutline : Component
{
    public const int CircleSegments = 48;
    public const float PointRadius = 0.2f;

    /// <summary>Height of the line over the region's plane.</summary>
    public float Lift = 0.03f;

    public float LineWidth = 0.06f;

    private LineRenderer? _line;
    private (RegionType, float, float, float, Color, float) _drawn;
    private readonly List<Vector3> _points = [];

    /// <summary>The line drawn, once the region has been seen.</summary>
    public LineRenderer? Line => _line;

    protected override void OnAfterFrame() => Refresh();

    /// <summary>Makes the line follow the region now.</summary>
    public void Refresh()
    {
        if (GetComponent<Region>() is not { } region) return;
        var key = (region.Type, region.Length, region.Width, region.Radius, region.RegionColor, Lift);
        if (_line is { IsDestroyed: false } && key == _drawn) return;
        _drawn = key;
        if (_line is not { IsDestroyed: false })
        {
            var go = new SceneObject("Outline", SceneObject.World) { Layer = SceneObject.Layer };
            go.Transform.SetParent(Transform, keepWorld: false);
            _line = go.AddComponent<LineRenderer>();
            _line.UseWorldSpace = false;
            _line.Loop = true;
            _line.SharedMaterial = new Material(Shader.Find("Engine/Unlit"), "Region outline");
        }

        _points.Clear();
        switch (region.Type)
        {
            case RegionType.Rect:
                float x = region.Length / 2, z = region.Width / 2;
                _points.Add(new Vector3(-x, Lift, -z));
                _points.Add(new Vector3(-x, Lift, z));
                _points.Add(new Vector3(x, Lift, z));
                _points.Add(new Vector3(x, Lift, -z));
                break;
            default:
                var r = region.Type == RegionType.Circle ? region.Radius : PointRadius;
                var n = region.Type == RegionType.Circle ? CircleSegments : 12;
                for (var i = 0; i < n; i++)
                {
                    var (s, c) = MathF.SinCos(MathF.Tau * i / n);
                    _points.Add(new Vector3(c * r, Lift, s * r));
                }

                break;
        }

        _line.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points));
        _line.StartWidth = _line.EndWidth = LineWidth;
        _line.StartColor = _line.EndColor = region.RegionColor;
    }

    protected override void OnDestroyed()
    {
        if (_line is { IsDestroyed: false } line) SceneObject.Destroy(line.SceneObject);
    }
}
