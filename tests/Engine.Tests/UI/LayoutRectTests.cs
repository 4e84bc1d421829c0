/*
 * Checks how a LayoutRect derives its rectangle from anchors, pivot, anchored position and size
 * delta, and what is kept when the parent, the offsets or the local position change. Anchors are
 * fractions of the parent's rectangle: their span plus the size delta gives the size, and the
 * anchored position is the distance of the pivot from the point the anchors mark. No driver frame
 * is run here, so values have to be current when they are read right after a write. The last test
 * adds a scaled canvas to cover the way from screen points to local ones.
 */
using System.Numerics;
using Engine.UI;
using static Engine.Tests.UI.UiKit;

namespace Engine.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class LayoutRectTests
{
    // Parent 400 × 200 centred at the origin; expected child rectangle in parent space (xMin, yMin, xMax, yMax).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 50f, 25f)] // centred point anchors
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 30f, 40f, -190f, -80f, -160f, -40f)] // lower-left corner, pivot at its own corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 50f, 20f, 145f, 75f, 195f, 95f)] // upper-right, offset inward
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, -190f, -80f, 190f, 80f)] // stretched with a margin
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 30f, -200f, 70f, 200f, 100f)] // top strip
    [InlineData(0.25f, 0f, 0.75f, 1f, 0f, 0f, 5f, 10f, 0f, -10f, -95f, -90f, 105f, 100f)] // partly stretched, pivot lower-left
    public void Anchors_pivot_and_size_delta_give_the_rectangle(float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py,
        float x, float y, float w, float h, float exMin, float eyMin, float exMax, float eyMax)
    {
        // The driver is not used afterwards; it is built for the effect of its constructor, before
        // the static SceneObject.Create calls.
        _ = new HeadlessDriver();
        var parent = SceneObject.Create<LayoutRect>("parent");
        var p = (LayoutRect)parent.Transform;
        p.SizeDelta = new Vector2(400, 200);
        var c = Rect("child", p, new Vector2(w, h));
        // In the last case the anchors span -100 to 100 on both axes. The size is 200 + 0 by 200 -
        // 10, and the pivot at the lower left sits at (-100 + 5, -100 + 10) = (-95, -90), which
        // puts the upper right at (105, 100).
        c.SetLayout(new Vector2(aMinX, aMinY), new Vector2(aMaxX, aMaxY), new Vector2(px, py), new Vector2(x, y), new Vector2(w, h));

        Span<Vector3> corners = stackalloc Vector3[4];
        c.GetWorldCorners(corners);
        Near(new Vector2(exMin, eyMin), new Vector2(corners[0].X, corners[0].Y));
        Near(new Vector2(exMax, eyMax), new Vector2(corners[2].X, corners[2].Y));
        Near(new Vector2(exMax - exMin, eyMax - eyMin), c.Size);
        // The offsets restate the same corners relative to the anchors.
        var anchorMinPoint = new Vector2(-200 + 400 * aMinX, -100 + 200 * aMinY);
        var anchorMaxPoint = new Vector2(-200 + 400 * aMaxX, -100 + 200 * aMaxY);
        Near(new Vector2(exMin, eyMin) - anchorMinPoint, c.OffsetMin);
        Near(new Vector2(exMax, eyMax) - anchorMaxPoint, c.OffsetMax);
    }

    [Fact]
    public void Stretched_children_follow_their_parents_size_and_point_anchored_ones_keep_theirs()
    {
        _ = new HeadlessDriver();
        var p = (LayoutRect)SceneObject.Create<LayoutRect>("parent").Transform;
        p.SizeDelta = new Vector2(400, 200);
        var stretched = Rect("stretched", p, new Vector2(-20, -20));
        // Writing the anchors leaves the size delta alone, so the -20 turns from a plain size into
        // a margin of 10 on each side.
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        var grandchild = Rect("grand", stretched, Vector2.Zero);
        grandchild.AnchorMin = new Vector2(0, 0);
        grandchild.AnchorMax = new Vector2(0.5f, 1);
        var corner = Rect("corner", p, new Vector2(30, 30), new Vector2(-15, -15));
        corner.AnchorMin = corner.AnchorMax = Vector2.One;

        // One write at the top has to reach both levels: 600 - 20 = 580 for the child, and half of
        // that, 290, for the grandchild.
        p.SizeDelta = new Vector2(600, 300);

        Near(new Vector2(580, 280), stretched.Size);
        Near(new Vector2(290, 280), grandchild.Size);
        Near(new Vector2(30, 30), corner.Size);
        Near(new Vector2(-15, -15), corner.AnchoredPosition);
        Near(new Vector2(285, 135), new Vector2(corner.Position.X, corner.Position.Y)); // still 15 in from the corner
    }

    [Fact]
    public void Offsets_and_size_along_an_axis_keep_the_anchors()
    {
        _ = new HeadlessDriver();
        var p = (LayoutRect)SceneObject.Create<LayoutRect>("parent").Transform;
        p.SizeDelta = new Vector2(400, 200);
        var c = Rect("c", p, Vector2.Zero);
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = Vector2.One;
        // The offsets move the corners against the anchors: 400 - 10 - 30 = 360 wide and 200 - 20
        // - 40 = 140 high.
        c.OffsetMin = new Vector2(10, 20);
        c.OffsetMax = new Vector2(-30, -40);
        Near(new Vector2(360, 140), c.Size);
        Near(new Vector2(10, 20), c.OffsetMin);
        Near(new Vector2(-30, -40), c.OffsetMax);

        c.SetSizeWithCurrentAnchors(Axis.Horizontal, 100);
        Near(new Vector2(100, 140), c.Size);
        Assert.Equal(Vector2.Zero, c.AnchorMin);
        Assert.Equal(Vector2.One, c.AnchorMax);
        // The anchors still span 400, so a width of 100 needs a size delta of 100 - 400 = -300.
        Near(-300, c.SizeDelta.X);

        c.AnchoredPosition3D = new Vector3(1, 2, 3);
        Assert.Equal(3, c.LocalPosition.Z);
        Near(new Vector2(1, 2), c.AnchoredPosition);
    }

    [Fact]
    public void A_new_parent_keeps_the_anchored_position_unless_the_world_place_is_kept()
    {
        _ = new HeadlessDriver();
        var a = (LayoutRect)SceneObject.Create<LayoutRect>("a").Transform;
        a.SizeDelta = new Vector2(200, 200);
        var b = (LayoutRect)SceneObject.Create<LayoutRect>("b").Transform;
        b.SizeDelta = new Vector2(400, 400);
        // With a zero pivot, b's lower-left corner lies at its own position (1000, 0), so the
        // anchored (5, 5) ends up at (1005, 5).
        b.Pivot = Vector2.Zero;
        b.LocalPosition = new Vector3(1000, 0, 0);

        var c = Rect("c", a, new Vector2(10, 10), new Vector2(5, 5));
        c.AnchorMin = c.AnchorMax = Vector2.Zero;
        c.SetParent(b, keepWorld: false);
        Near(new Vector2(5, 5), c.AnchoredPosition);
        Near(new Vector2(1005, 5), new Vector2(c.Position.X, c.Position.Y));

        var world = c.Position;
        // Here the world position is what stays fixed, so the anchored position has to be worked
        // out anew.
        c.SetParent(a, keepWorld: true);
        Near(new Vector2(world.X, world.Y), new Vector2(c.Position.X, c.Position.Y));
        Near(new Vector2(1005 + 100, 5 + 100), c.AnchoredPosition); // measured from a's lower-left corner at (-100, -100)
    }

    [Fact]
    public void Writing_the_local_position_moves_the_anchored_position()
    {
        _ = new HeadlessDriver();
        var p = (LayoutRect)SceneObject.Create<LayoutRect>("p").Transform;
        p.SizeDelta = new Vector2(100, 100);
        var c = Rect("c", p, new Vector2(10, 10));
        c.AnchorMin = c.AnchorMax = Vector2.One;
        // The anchor is the parent's upper-right corner at (50, 50), and (40, 30) is (-10, -20)
        // away from it. That distance is what is kept: when the parent widens to 200, the anchor
        // moves to x = 100 and the local x follows to 90.
        c.LocalPosition = new Vector3(40, 30, 0);
        Near(new Vector2(-10, -20), c.AnchoredPosition);
        p.SizeDelta = new Vector2(200, 100);
        Near(new Vector2(90, 30), new Vector2(c.LocalPosition.X, c.LocalPosition.Y));
    }

    [Fact]
    public void A_copy_keeps_the_layout_under_another_parent()
    {
        _ = new HeadlessDriver();
        var a = (LayoutRect)SceneObject.Create<LayoutRect>("a").Transform;
        a.SizeDelta = new Vector2(100, 100);
        var item = Rect("item", a, new Vector2(-10, 20), new Vector2(3, 4));
        item.AnchorMin = new Vector2(0, 0.5f);
        item.AnchorMax = new Vector2(1, 0.5f);
        var label = Rect("label", item, new Vector2(5, 5), new Vector2(1, 1));

        var b = (LayoutRect)SceneObject.Create<LayoutRect>("b").Transform;
        b.SizeDelta = new Vector2(300, 50);
        b.Pivot = Vector2.Zero;
        // The copy resolves its anchors against b: 300 - 10 = 290 wide, with the anchor point in
        // the middle of b at (150, 25), because b's pivot is its lower-left corner.
        var copy = (LayoutRect)SceneObject.Instantiate(item.SceneObject, b).Transform;

        Assert.Equal(item.AnchorMin, copy.AnchorMin);
        Near(new Vector2(3, 4), copy.AnchoredPosition);
        Near(new Vector2(290, 20), copy.Size);
        Near(new Vector2(150 + 3, 25 + 4), new Vector2(copy.LocalPosition.X, copy.LocalPosition.Y));
        // Children are copied too and keep their names, and the copy must own a label of its own
        // instead of sharing the first.
        var copiedLabel = (LayoutRect)copy.Find("label")!;
        Near(new Vector2(1, 1), copiedLabel.AnchoredPosition);
        Assert.NotSame(label, copiedLabel);
    }

    [Fact]
    public void Screen_points_map_into_a_scaled_and_rotated_rectangle()
    {
        // At a scale factor of 2 the canvas measures 1334 × 750 units, and the screen centre is at
        // pixel (1334, 750).
        var kit = new UiKit(2668, 1500);
        kit.Ui.Prepare();
        Assert.Equal(2f, kit.Canvas.ScaleFactor);
        var r = Rect("r", kit.Root, new Vector2(100, 50));
        r.LocalEulerAngles = new Vector3(0, 0, 90);
        // Screen centre is the rectangle's pivot; rotated a quarter turn, screen +y is local +x... 
        Assert.True(r.ScreenPointToLocal(new Vector2(1334, 1500 / 2f + 60), null, out var local));
        Near(new Vector2(30, 0), local, 0.05f);
        // Half the width, 50 units, reaches 100 pixels up the screen, so 90 is inside and 110
        // outside. Half the height, 25 units, reaches 50 pixels sideways, so 60 is outside, though
        // it would be inside without the rotation.
        Assert.True(r.ContainsScreenPoint(new Vector2(1334, 750 + 90)));
        Assert.False(r.ContainsScreenPoint(new Vector2(1334, 750 + 110)));
        Assert.False(r.ContainsScreenPoint(new Vector2(1334 + 60, 750)));
    }
}
