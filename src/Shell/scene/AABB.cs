/// <summary>A box on the ground plane: <see cref="bottom"/> and <see cref="top"/> along local z, <see cref="left"/> and <see cref="right"/> along local x.</summary>
public sealed class AABB : IComparable<AABB>
{
    /// <summary>How near two values must be to count as equal when boxes and holes are ordered.</summary>
    public const float Tolerance = 1e-5f;

    public float bottom;
    public float top;
    public float left;
    public float right;

    public AABB(float b, float t, float l, float r)
    {
        bottom = b;
        top = t;
        left = l;
        right = r;
    }

    public AABB(AABB other)
        : this(other.bottom, other.top, other.left, other.right)
    {
    }

    public float Width => right - left;

    public float Height => top - bottom;

    /// <summary>Grows this box to hold <paramref name="other"/> as well.</summary>
    public void UnionWith(AABB other)
    {
        bottom = MathF.Min(bottom, other.bottom);
        left = MathF.Min(left, other.left);
        top = MathF.Max(top, other.top);
        right = MathF.Max(right, other.right);
    }

    /// <summary>True when <paramref name="other"/> lies inside this box (edges may touch).</summary>
    public bool IsContains(AABB other) =>
        bottom <= other.bottom && top >= other.top && left <= other.left && right >= other.right;

    /// <summary>True when the two boxes share more than an edge.</summary>
    public bool Overlaps(AABB other) => left < other.right && other.left < right && bottom < other.top && other.bottom < top;

    /// <summary>Orders by <see cref="left"/>: 0 when the two are about equal.</summary>
    public int CompareTo(AABB? other)
    {
        if (other == null) return 1;
        if (MathF.Abs(left - other.left) <= Tolerance) return 0;
        return left > other.left ? 1 : -1;
    }

    public override string ToString() => $"[{left}..{right}] x [{bottom}..{top}]";
}
