/// <summary>One band of holes across the ground: the band's box and its merged hole areas, left to right.</summary>
public sealed class ScanXYData
{
    public AABB totalAABB;
    public List<AABB> childrenAABB = [];

    public ScanXYData(AABB total) => totalAABB = total;
}
