/*
 * Checks the sizes and positions that layout components give their children against numbers worked
 * out by hand. A test builds a panel, adds a layout component and children, and runs a driver
 * frame, in which the queued layout work is done; LayoutRebuilder.RebuildNow does it without a
 * frame. Results are read back as world rectangles through Box, or through Size. World y grows
 * upward, so the first child of a vertical stack has the largest y.
 */
using System.Numerics;
using Engine.UI;
using static Engine.Tests.UI.UiKit;

namespace Engine.Tests.UI.Layout;

[Collection(UiCollection.Name)]
public sealed class LayoutTests
{
    /// <summary>
    /// Corner 0 is the lower left and corner 2 the upper right, so their difference is the size.
    /// This holds as long as the rectangle is not rotated.
    /// </summary>
    private static (float X, float Y, float W, float H) Box(LayoutRect r)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        r.GetWorldCorners(c);
        return (c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    private static LayoutRect Panel(UiKit kit, Vector2 size)
    {
        var p = Rect("panel", kit.Root, size);
        p.AnchorMin = p.AnchorMax = p.Pivot = Vector2.Zero; // lower-left at screen (0, 0)
        return p;
    }

    /// <summary>
    /// A size left at -1 counts as not stated, so a test names just the sizes it is about. The 10 ×
    /// 10 given here is a starting size that the layouts replace.
    /// </summary>
    private static LayoutRect Child(LayoutRect parent, string name, float minW = -1, float prefW = -1, float flexW = -1, float prefH = -1)
    {
        var c = Rect(name, parent, new Vector2(10, 10));
        var h = c.SceneObject.AddComponent<SizeHint>();
        h.MinWidth = minW;
        h.PreferredWidth = prefW;
        h.FlexibleWidth = flexW;
        h.PreferredHeight = prefH;
        return c;
    }

    [Fact]
    public void A_horizontal_layout_gives_minimum_then_preferred_then_flexible_space()
    {
        var kit = new UiKit();
        var p = Panel(kit, new Vector2(300, 50));
        var h = p.SceneObject.AddComponent<HorizontalLayout>();
        h.Padding = new Padding(10, 10, 5, 5);
        h.Spacing = 10;
        // With force expand on, a would also take a share of the spare width and not stay at 50.
        h.ChildForceExpandWidth = false;
        var a = Child(p, "a", minW: 20, prefW: 50);
        var b = Child(p, "b", minW: 20, prefW: 100, flexW: 1);
        var c = Child(p, "c", minW: 40, prefW: 40, flexW: 3);

        kit.Driver.Frame();
        // Preferred total = 20 + 50 + 100 + 40 + 20 = 230; 70 spare shared 1 : 3.
        Assert.Equal((10f, 5f, 50f, 40f), Box(a));
        // b gets 100 + 70 / 4 = 117.5 and c gets 40 + 70 · 3 / 4 = 92.5. c starts at 70 + 117.5 +
        // 10 = 197.5 and ends at 290, where the right padding begins.
        Assert.Equal((70f, 5f, 117.5f, 40f), Box(b));
        Assert.Equal((197.5f, 5f, 92.5f, 40f), Box(c));
        Assert.Equal(230, h.PreferredWidth);
        Assert.Equal(120, h.MinWidth); // minimums, spacing and padding

        // Half-way between minimum (120) and preferred (230) the children take half-way sizes.
        p.SizeDelta = new Vector2(175, 50);
        kit.Driver.Frame();
        // (175 - 120) / (230 - 120) = 0.5, so a is 20 + 0.5 · 30 = 35 and b is 20 + 0.5 · 80 = 60.
        // The minimum and preferred widths of c are equal, so it stays at 40, and the flexible
        // weights play no part below the preferred total.
        Near(35, Box(a).W);
        Near(60, Box(b).W);
        Near(40, Box(c).W);
    }

    [Fact]
    public void A_vertical_layout_stacks_from_the_top_and_aligns_children_it_does_not_size()
    {
        var kit = new UiKit();
        var p = Panel(kit, new Vector2(200, 300));
        var v = p.SceneObject.AddComponent<VerticalLayout>();
        v.Spacing = 5;
        // With control off, children keep their own sizes and are just placed; without force
        // expand they stay packed instead of spreading over the height of 300.
        v.ChildControlWidth = false;
        v.ChildControlHeight = false;
        v.ChildForceExpandHeight = false;
        v.ChildAlignment = Alignment.LowerRight;
        var a = Rect("a", p, new Vector2(50, 40));
        var b = Rect("b", p, new Vector2(80, 60));
        var hidden = Rect("hidden", p, new Vector2(80, 60));
        // An inactive child takes neither its height nor a gap.
        hidden.SceneObject.SetActive(false);

        kit.Driver.Frame();
        // Content 40 + 5 + 60 = 105 high, at the bottom, right-aligned.
        Assert.Equal((150f, 65f, 50f, 40f), Box(a));
        Assert.Equal((120f, 0f, 80f, 60f), Box(b));

        hidden.SceneObject.SetActive(true);
        kit.Driver.Frame();
        // Once active, hidden is the last child and takes the bottom 60; with one more gap of 5 it
        // lifts a from 65 to 130.
        Assert.Equal((150f, 130f, 50f, 40f), Box(a));
        Assert.Equal((120f, 0f, 80f, 60f), Box(hidden));
    }

    [Theory]
    [InlineData(GridConstraint.Flexible, 0, GridCorner.UpperLeft, Axis.Horizontal, 3, 10f, 190f)]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, Axis.Horizontal, 2, 10f, 190f)]
    [InlineData(GridConstraint.Flexible, 0, GridCorner.LowerRight, Axis.Horizontal, 3, 230f, 130f)] // two rows, aligned to the top
    [InlineData(GridConstraint.FixedRowCount, 2, GridCorner.UpperLeft, Axis.Vertical, 2, 10f, 190f)]
    public void A_grid_fills_cells_from_its_start_corner(GridConstraint constraint, int count, GridCorner corner, Axis startAxis,
        int perLine, float firstX, float firstY)
    {
        var kit = new UiKit();
        var p = Panel(kit, new Vector2(320, 250));
        var g = p.SceneObject.AddComponent<GridLayout>();
        g.Padding = new Padding(10);
        // The padding leaves 300 of width, and three cells with two gaps need 3 · 80 + 2 · 30 =
        // 300, so a flexible grid gets three columns. The upper-left cell starts at x = 10 and y =
        // 250 - 10 - 50 = 190.
        g.CellSize = new Vector2(80, 50);
        g.Spacing = new Vector2(30, 10);
        g.Constraint = constraint;
        // A count of 0 stands for no constraint, so the property keeps its default.
        if (count > 0) g.ConstraintCount = count;
        // From the lower right, the first cell is in the third column, at 10 + 2 · 110 = 230, and
        // in the lower of two rows, at 190 - 60 = 130.
        g.StartCorner = corner;
        g.StartAxis = startAxis;
        var cells = Enumerable.Range(0, 5).Select(i => Rect("c" + i, p, Vector2.One)).ToArray();

        kit.Driver.Frame();
        var first = Box(cells[0]);
        Assert.Equal((firstX, firstY, 80f, 50f), first);
        // The item after a full line starts the next line.
        var next = Box(cells[perLine]);
        if (startAxis == Axis.Horizontal) Assert.Equal(first.X, next.X);
        else Assert.Equal(first.Y, next.Y);
        var second = Box(cells[1]);
        if (startAxis == Axis.Horizontal) Assert.Equal(first.Y, second.Y);
        else Assert.Equal(first.X, second.X);
    }

    [Fact]
    public void A_size_fitter_sizes_a_container_to_its_content_and_the_parent_layout_uses_it()
    {
        var kit = new UiKit();
        var list = Panel(kit, new Vector2(100, 10));
        list.Pivot = new Vector2(0, 1); // grows downward from its top
        // The anchors are still zero, so this puts the pivot, now the top edge, at y = 700.
        list.AnchoredPosition = new Vector2(0, 700);
        var v = list.SceneObject.AddComponent<VerticalLayout>();
        v.Padding = new Padding(0, 0, 10, 10);
        v.Spacing = 4;
        var fitter = list.SceneObject.AddComponent<SizeFitter>();
        // The fitter replaces the height of 10 with the preferred height that the VerticalLayout
        // on the same object reports, at first 10 + 90 + 8 + 10 = 118.
        fitter.VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++) Child(list, "row" + i, prefH: 30);

        kit.Driver.Frame();
        Near(10 + 30 * 3 + 4 * 2 + 10, list.Size.Y);
        Near(700, Box(list).Y + Box(list).H); // the top stayed put

        Child(list, "row3", prefH: 30);
        kit.Driver.Frame();
        Near(10 + 30 * 4 + 4 * 3 + 10, list.Size.Y);

        // A request rebuilds at once, without waiting for the frame.
        Child(list, "row4", prefH: 30);
        LayoutRebuilder.RebuildNow(list);
        Near(10 + 30 * 5 + 4 * 4 + 10, list.Size.Y);
    }

    [Fact]
    public void Nested_containers_lay_out_in_one_pass_and_a_static_layout_is_not_redone()
    {
        var kit = new UiKit();
        var p = Panel(kit, new Vector2(400, 100));
        var row = p.SceneObject.AddComponent<HorizontalLayout>();
        row.ChildForceExpandWidth = true;
        var left = Rect("left", p, Vector2.One);
        var col = left.SceneObject.AddComponent<VerticalLayout>();
        var a = Child(left, "a", prefH: 20);
        var b = Child(left, "b", prefH: 20);
        var right = Child(p, "right", prefW: 100);

        kit.Driver.Frame();
        // The width of the column depends on the outer row, yet one frame has to settle both and
        // leave nothing queued.
        Assert.Equal(0, kit.Ui.Layout.PendingCount);
        // Right wants 100; the 300 left over split evenly (both flexible 1): left 150, right 250.
        Near(150, left.Size.X);
        Near(250, right.Size.X);
        Near(150, a.Size.X);
        // The preferred heights of 20 leave 60 of the 100 free, and 30 more for each child makes
        // 50.
        Near(50, a.Size.Y); // column children expand to share the 100 height
        Near(50, b.Size.Y);

        var pos = a.AnchoredPosition;
        kit.Driver.Frames(3);
        Assert.Equal(0, kit.Ui.Layout.PendingCount);
        Assert.Equal(pos, a.AnchoredPosition);
        _ = col;
    }
}
