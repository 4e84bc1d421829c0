using System.Numerics;
using Engine;

/// <summary>Turns its object about the world's vertical axis by a given angle at <see cref="speed"/> degrees a second.</summary>
public sealed class RotateCtrol : Component
{
    public float speed = 3f;

    private float _remaining;

    /// <summary>Degrees still to turn.</summary>
    public float Remaining => _remaining;

    /// <summary>Sets the object's rotation to <paramref name="init"/> degrees about the vertical, then turns it by <paramref name="angle"/> degrees.</summary>
    public void Rotate(float init, float angle)
    {
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, init * MathF.PI / 180f);
        _remaining = float.IsFinite(angle) ? angle : 0;
    }

    protected override void OnFrame()
    {
        if (!(_remaining > 0)) return;
        var step = MathF.Min(speed * SceneObject.World.Time.DeltaTime, _remaining);
        if (!(step > 0)) return;
        Transform.Rotation = Quaternion.Concatenate(Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * MathF.PI / 180f));
        _remaining = MathF.Max(0, _remaining - step);
    }
}
