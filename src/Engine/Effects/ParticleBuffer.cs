using System.Numerics;

namespace Engine;

/// <summary>
/// The live particles of one system in flat arrays, one array per value, in the system's simulation space.
/// The arrays grow by doubling up to the system's maximum and are then reused: emitting and removing
/// particles allocates nothing. A dead particle's place is taken by the last one.
/// </summary>
internal sealed class ParticleBuffer
{
    public Vector3[] Position = [];
    public Vector3[] Velocity = [];
    public float[] Age = [];
    public float[] Lifetime = [];
    public float[] Size = [];
    public float[] Rotation = [];
    public float[] AngularVelocity = [];
    public float[] Random = [];
    public float[] Frame = [];
    public Color[] Color = [];
    public int Count;

    public int Capacity => Age.Length;

    /// <summary>Makes room for one more particle within <paramref name="max"/>; false when full.</summary>
    public bool Reserve(int max)
    {
        if (Count < Capacity) return true;
        if (Count >= max) return false;
        Grow(Math.Min(max, Math.Max(64, Capacity * 2)));
        return true;
    }

    public void Grow(int capacity)
    {
        if (capacity <= Capacity) return;
        Array.Resize(ref Position, capacity);
        Array.Resize(ref Velocity, capacity);
        Array.Resize(ref Age, capacity);
        Array.Resize(ref Lifetime, capacity);
        Array.Resize(ref Size, capacity);
        Array.Resize(ref Rotation, capacity);
        Array.Resize(ref AngularVelocity, capacity);
        Array.Resize(ref Random, capacity);
        Array.Resize(ref Frame, capacity);
        Array.Resize(ref Color, capacity);
    }

    /// <summary>Removes particle <paramref name="i"/> by moving the last one into its place.</summary>
    public void RemoveAt(int i)
    {
        var last = --Count;
        if (i == last) return;
        Position[i] = Position[last];
        Velocity[i] = Velocity[last];
        Age[i] = Age[last];
        Lifetime[i] = Lifetime[last];
        Size[i] = Size[last];
        Rotation[i] = Rotation[last];
        AngularVelocity[i] = AngularVelocity[last];
        Random[i] = Random[last];
        Frame[i] = Frame[last];
        Color[i] = Color[last];
    }
}
