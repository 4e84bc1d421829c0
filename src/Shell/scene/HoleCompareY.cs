/// <summary>Orders holes by their z: 0 when about equal (within <see cref="AABB.Tolerance"/>).</summary>
public sealed class HoleCompareY : IComparer<Hole>
{
    public static readonly HoleCompareY Instance = new();

    public int Compare(Hole x, Hole y)
    {
        if (MathF.Abs(x.position.Z - y.position.Z) <= AABB.Tolerance) return 0;
        return x.position.Z > y.position.Z ? 1 : -1;
    }
}
