using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// A capsule (a column with round ends) of <see cref="Radius"/> and whole <see cref="Height"/>, ends included,
/// around <see cref="Center"/>, along the object's axis <see cref="Direction"/> (0 x, 1 y, 2 z). A height below
/// twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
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
        var (along, across) = CylinderCollider.AxisScales(frame.Scale, _direction);
        var r = SafeExtent(_radius * across, "radius");
        var h = float.IsFinite(_height * along) ? MathF.Abs(_height * along) : 2 * r;
        var shape = new CapsuleShape(r, MathF.Max(0f, h - 2 * r));
        into.Add(frame.Place(shape, _center, ShapeFrame.AxisTurn(_direction)));
    }
}
