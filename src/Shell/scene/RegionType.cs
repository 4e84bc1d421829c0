namespace X;

/// <summary>The shape of a region.</summary>
public enum RegionType
{
    Point = 0,
    Rect = 1,
    Circle = 2,
}
