/*
 * Checks the skewed image through three views of it: the vertices it builds, the bounds the UI
 * system last drew and the hits of a raycast. Skew() makes a 200 by 100 image around Middle and
 * runs one frame, so the tests that use it start from a drawn quad without offsets. They then set
 * offsets and run another frame before reading, because a setter only marks the vertices dirty and
 * the frame rebuilds them.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Ui.Widgets;

/// <summary>The skewed image: its corner offsets move the quad's corners only, a change redraws, hits follow the moved quad.</summary>
public sealed class UISkewImageTests : WidgetTestBase
{
    private static readonly Vector2 Middle = new(667, 375);

    private UISkewImage Skew()
    {
        var s = Box("Skew", CanvasObject.Transform, Middle, new Vector2(200, 100), image: false).SceneObject.AddComponent<UISkewImage>();
        // Counted from the top of the 32 by 32 texture, the rect spans x 0 to 16 and y 16 to 32,
        // which gives u 0 to 0.5 and v 0.5 to 1.
        s.Sprite = new Sprite(new Texture2D(32, 32), new Rect(0, 16, 16, 16));
        Driver.Frame();
        return s;
    }

    [Fact]
    public void Each_offset_moves_its_own_corner_and_the_sprite_stays_pinned_to_the_corners()
    {
        var s = Skew();
        var plain = s.Vertices.Vertices.ToArray();
        Assert.Equal(4, plain.Length);
        // Listed in vertex order: lower left, upper left, upper right, lower right. The four
        // values differ, so a corner that took its neighbour's offset would fail.
        Vector2[] offsets = [new(10, 0), new(30, -5), new(-40, 0), new(0, 7)];
        s.LowerLeftOffset = offsets[0];
        s.UpperLeftOffset = offsets[1];
        s.UpperRightOffset = offsets[2];
        s.LowerRightOffset = offsets[3];
        Driver.Frame();
        var skewed = s.Vertices.Vertices.ToArray();
        Assert.Equal(4, skewed.Length);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(plain[i].Position + offsets[i], skewed[i].Position);
            Assert.Equal(plain[i].Uv, skewed[i].Uv);
        }

        Assert.Equal(new Vector2(-100, -50), plain[0].Position);
        // v grows downwards, so the lower edge has 32 / 32 = 1 and the upper edge 16 / 32 = 0.5.
        Assert.Equal(new Vector2(0, 1), plain[0].Uv);
        Assert.Equal(new Vector2(0.5f, 0.5f), plain[2].Uv);
        Assert.Equal(skewed.Select(v => v.Position), s.GetCorners());
    }

    [Fact]
    public void A_change_redraws_on_the_screen_and_setting_the_same_offsets_does_not()
    {
        var s = Skew();
        var events = UiSystem.For(Driver.World);
        Assert.True(events.TryGetDrawnBounds(s, out var before));
        // Writing zero over zero must leave the vertices clean through both the method and the
        // property. The frame in Skew() has already cleared the flag.
        s.SetOffsets(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        s.UpperRightOffset = Vector2.Zero;
        Assert.False(s.IsVerticesDirty);

        s.UpperRightOffset = new Vector2(60, 20);
        Assert.True(s.IsVerticesDirty);
        Driver.Frame();
        Assert.True(events.TryGetDrawnBounds(s, out var after));
        Assert.Equal(before.XMax + 60, after.XMax, 3);
        Assert.Equal(before.YMax + 20, after.YMax, 3);
        Assert.Equal(before.Min, after.Min);

        s.SetOffsets(new Vector2(-30, 0), Vector2.Zero, new Vector2(60, 20), Vector2.Zero);
        Driver.Frame();
        Assert.True(events.TryGetDrawnBounds(s, out var again));
        Assert.Equal(before.XMin - 30, again.XMin, 3);
    }

    /// <summary>
    /// With the upper-right corner moved, the right side runs from (100, -50) to (0, 50), so x = 50
    /// - y. At y = 40 the limit is x = 10: 5 hits and 40 misses, though both lie inside the 200 by
    /// 100 rectangle.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(90, 40, false)]
    [InlineData(80, -40, true)]
    [InlineData(-90, 40, true)]
    [InlineData(5, 40, true)]
    [InlineData(40, 40, false)]
    [InlineData(45, 0, true)]
    [InlineData(55, 0, false)]
    public void Hits_follow_the_moved_quad_inside_the_rectangle(float dx, float dy, bool hits)
    {
        var s = Skew();
        // The upper-right corner pulled 100 to the left: a slanted right side.
        s.UpperRightOffset = new Vector2(-100, 0);
        Driver.Frame();
        var found = new List<UiRaycastHit>();
        UiSystem.For(Driver.World).Raycast(Middle + new Vector2(dx, dy), found);
        Assert.Equal(hits, found.Exists(h => h.Graphic == s));
    }

    [Fact]
    public void A_template_sets_the_corner_offsets()
    {
        var s = FromTemplate<UISkewImage>("UISkewImage", """{ "upperLeftOffset": [20, 0], "upperRightOffset": [20, 0] }""", new Vector2(100, 40));
        Assert.Equal(new Vector2(20, 0), s.UpperLeftOffset);
        // Half of 100 by 40 puts the plain upper corners at (-50, 20) and (50, 20); adding 20 to x
        // gives -30 and 70, while the lower right stays.
        Assert.Equal(new Vector2(-30, 20), s.Vertices[1].Position);
        Assert.Equal(new Vector2(70, 20), s.Vertices[2].Position);
        Assert.Equal(new Vector2(50, -20), s.Vertices[3].Position);
    }
}
