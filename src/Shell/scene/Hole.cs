using System.Numerics;

/// <summary>A hole in the ground: its centre in the ground object's local space and its radius.</summary>
public struct Hole
{
    public Vector3 position;
    public float radius;

    public Hole(Vector3 position, float radius)
    {
        this.position = position;
        this.radius = radius;
    }

    public override readonly string ToString() => $"hole at {position} r {radius}";
}
