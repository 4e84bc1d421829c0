using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in its object's space (it turns and scales with it).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = _size * frame.Scale;
        var shape = new BoxShape(SafeExtent(s.X, "width"), SafeExtent(s.Y, "height"), SafeExtent(s.Z, "depth"));
        into.Add(frame.Place(shape, _center, Quaternion.Identity));
    }
}
