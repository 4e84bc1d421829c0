using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// A round column of <see cref="Radius"/> and <see cref="Height"/> around <see cref="Center"/>, standing along the
/// object's axis <see cref="Direction"/> (0 x, 1 y, 2 z); a chip is a flat one. The height scales with that axis,
/// the radius with the larger of the other two.
/// </summary>
public sealed class CylinderCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 1f;
    private int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>0 (x), 1 (y, the default) or 2 (z); other values read as 1.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            _direction = value is >= 0 and <= 2 ? value : 1;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var (along, across) = AxisScales(frame.Scale, _direction);
        var shape = new CylinderShape(SafeExtent(_height * along, "height"), SafeExtent(_radius * across, "radius"));
        into.Add(frame.Place(shape, _center, ShapeFrame.AxisTurn(_direction)));
    }

    /// <summary>The scale along an axis and the larger one across it.</summary>
    internal static (float Along, float Across) AxisScales(Vector3 s, int direction) => direction switch
    {
        0 => (s.X, MathF.Max(s.Y, s.Z)),
        2 => (s.Z, MathF.Max(s.X, s.Y)),
        _ => (s.Y, MathF.Max(s.X, s.Z)),
    };
}
