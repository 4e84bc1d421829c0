using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Where a collider sits in its body: the matrix from the collider object's space to the body's frame
/// (the body object's position and rotation, without its scale), and that matrix taken apart.
/// </summary>
internal readonly struct ShapeFrame
{
    public ShapeFrame(Matrix4x4 toBody, bool moving)
    {
        ToBody = toBody;
        Moving = moving;
        if (!Matrix4x4.Decompose(toBody, out var s, out var r, out _))
        {
            s = new Vector3(new Vector3(toBody.M11, toBody.M12, toBody.M13).Length(), new Vector3(toBody.M21, toBody.M22, toBody.M23).Length(),
                new Vector3(toBody.M31, toBody.M32, toBody.M33).Length());
            r = Quaternion.Identity;
        }

        Scale = Vector3.Abs(s);
        Rotation = r;
    }

    public Matrix4x4 ToBody { get; }

    /// <summary>The body moves (a dynamic rigid body): its shapes need volume.</summary>
    public bool Moving { get; }

    /// <summary>Scale of the collider's object relative to the body's frame.</summary>
    public Vector3 Scale { get; }

    /// <summary>Rotation of the collider's object relative to the body's frame.</summary>
    public Quaternion Rotation { get; }

    public float MaxScale => MathF.Max(Scale.X, MathF.Max(Scale.Y, Scale.Z));

    /// <summary>Puts a shape made around its own origin at <paramref name="center"/> (collider space), turned by <paramref name="turn"/> then the frame.</summary>
    public RigidBodyShape Place(RigidBodyShape shape, Vector3 center, Quaternion turn)
    {
        var offset = Vector3.Transform(center, ToBody);
        var rotation = Quaternion.Normalize(Quaternion.Concatenate(turn, Rotation));
        var identity = MathF.Abs(MathF.Abs(rotation.W) - 1f) < 1e-6f;
        if (offset.LengthSquared() < 1e-12f && identity) return shape;
        var m = identity ? JMatrix.Identity : JMatrix.CreateFromQuaternion(PhysicsBody.ToJ(rotation));
        return new TransformedShape(shape, PhysicsBody.ToJ(offset), m);
    }

    /// <summary>The rotation that turns the local up axis onto axis 0 (x), 1 (y) or 2 (z).</summary>
    public static Quaternion AxisTurn(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };
}
