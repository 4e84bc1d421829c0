/*
 * Checks the axis-aligned box against results worked out by hand or from its corners: where a ray
 * enters it, what encloses it after a transform, and when boxes and points touch it. Each test
 * builds its own boxes and shares no state, and edges count as part of the box throughout.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Graphics;

public sealed class BoundsTests
{
    [Theory]
    // origin, direction, hit, distance
    [InlineData(-5, 0, 0, 1, 0, 0, true, 4)]
    [InlineData(-5, 0, 0, -1, 0, 0, false, 0)]
    [InlineData(0, 0, 0, 0, 1, 0, true, 0)] // starts inside
    [InlineData(-5, 2, 0, 1, 0, 0, false, 0)] // passes above
    [InlineData(-5, 1, 0, 1, 0, 0, true, 4)] // grazes the top face
    [InlineData(0, 5, 0, 0, -2, 0, true, 2)] // a direction of length 2 counts in its own units
    public void A_ray_enters_the_box_where_it_meets_it(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        // The second argument is the full size, so the box runs from -1 to 1 on each axis. A ray
        // from x = -5 meets the face at -1 after 4 units.
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.Equal(hit, b.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var d));
        // The distance is compared only for hits.
        if (hit) Assert.Equal(distance, d, 4);
    }

    [Fact]
    public void A_turned_and_moved_box_is_enclosed_by_the_box_of_its_corners()
    {
        var b = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 1, 4));
        // System.Numerics applies the leftmost matrix first: scale, then turn, then move.
        var m = Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, 1, -2);
        var world = b.Transform(m);
        // Starts as a point at one transformed corner, because a box started elsewhere would also
        // enclose a point that is not part of the result.
        var expected = new Bounds(Vector3.Transform(b.Min, m), Vector3.Zero);
        for (var i = 0; i < 8; i++)
        {
            // Each of the three bits of i picks the low or high side of one axis: i = 5 takes the
            // maximum X, minimum Y and maximum Z.
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            expected.Encapsulate(Vector3.Transform(corner, m));
        }

        Assert.True(Vector3.Distance(expected.Center, world.Center) < 1e-4f);
        Assert.True(Vector3.Distance(expected.Extents, world.Extents) < 1e-4f);
    }

    [Fact]
    public void Boxes_meet_when_they_touch_and_contain_their_edges()
    {
        var a = Bounds.FromMinMax(Vector3.Zero, Vector3.One);
        Assert.True(a.Intersects(Bounds.FromMinMax(Vector3.One, new Vector3(2))));
        Assert.False(a.Intersects(Bounds.FromMinMax(new Vector3(1.01f, 0, 0), new Vector3(2))));
        Assert.True(a.Contains(new Vector3(1, 0.5f, 0)));
        Assert.False(a.Contains(new Vector3(1.01f, 0.5f, 0)));
        // The point is 0.5 above the top face and inside on the other axes, so the squared
        // distance is 0.25.
        Assert.Equal(0.25f, a.SqrDistance(new Vector3(0.5f, 1.5f, 0.5f)), 5);
    }
}
