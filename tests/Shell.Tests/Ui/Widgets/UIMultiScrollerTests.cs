/*
 * Checks a list that keeps live items just for a window of lines, while its content is sized for
 * the whole data count. Make builds the view, an item template and the scroller; Init then fills
 * the window and reports each filled item to a callback that records it. Tests scroll, insert,
 * delete or change the count, then compare the live indices, the recorded fills and the positions.
 * Items that leave the window wait in a queue and are used again for those that enter. An item is
 * filled when it gets a new index, not merely because the list moved.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Ui.Widgets;

/// <summary>The multi scroller: a window of live items over a content sized for the whole list.</summary>
public sealed class UIMultiScrollerTests : WidgetTestBase
{
    private readonly List<(int Index, string Item)> _fills = [];

    private (UIMultiScroller Scroller, ScrollView View, LayoutRect Content) Make(UIMultiScroller.Arrangement movement, int perLine, int width,
        int height, int padding, Vector2 viewSize)
    {
        var (view, content) = ScrollArea("List", new Vector2(667, 375), viewSize, movement == UIMultiScroller.Arrangement.Vertical);
        var prefab = Box("Cell", CanvasObject.Transform, Vector2.Zero, new Vector2(width, height));
        // Anchored and pivoted at the top-left corner, so an item's local position is its offset
        // from the content's corner: x to the right, y negative downwards.
        prefab.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(width, height));
        prefab.SceneObject.AddComponent<UIMultiScrollIndex>();
        prefab.SceneObject.SetActive(false);
        var holder = SceneObject.Create<LayoutRect>("Scroller", view.Transform);
        // Inactive while the fields are set, so the scroller first wakes with its template,
        // content and sizes in place.
        holder.SetActive(false);
        var s = holder.AddComponent<UIMultiScroller>();
        s.movement = movement;
        s.maxPerLine = perLine;
        s.cellWidth = width;
        s.cellHeight = height;
        s.cellPadiding = padding;
        s.itemPrefab = prefab.SceneObject;
        s.content = content;
        holder.SetActive(true);
        return (s, view, content);
    }

    private UIMultiScroller.ChildCallback Recorder => (i, go) => _fills.Add((i, go.Name + "#" + go.GetHashCode()));

    /// <summary>
    /// Sorted, because reuse changes which item holds which index and the tests care about the set.
    /// </summary>
    private static int[] Live(UIMultiScroller s) => [.. s.itemList!.Select(i => i.index).Order()];

    [Fact]
    public void A_vertical_list_of_23_sizes_its_content_and_makes_every_item_of_its_window()
    {
        var (s, _, content) = Make(UIMultiScroller.Arrangement.Vertical, 5, 500, 100, 5, new Vector2(600, 400));
        s.Offset = new Vector2(0, 12);
        s.Init(23, Recorder, null);
        // 23 items at five a line make five lines: 5 × 100 + 4 × 5 = 520, and the offset of 12 is
        // added on top.
        Assert.Equal(520 + 12, content.Size.Y);
        Assert.Equal(Enumerable.Range(0, 23), Live(s));
        Assert.Equal(Enumerable.Range(0, 23), _fills.Select(f => f.Index));
        var seven = s.itemList!.Single(i => i.index == 7);
        Assert.Equal(new Vector3(1000, -105 - 12, 0), seven.Transform.LocalPosition);

        // First line 2: items 0 to 9 leave the window; 10 to 22 exist already, nothing is made.
        _fills.Clear();
        content.AnchoredPosition = new Vector2(0, 210 + 12);
        s.OnValueChange(Vector2.Zero);
        Assert.Equal(2, s.index);
        Assert.Equal(Enumerable.Range(10, 13), Live(s));
        Assert.Equal(10, s.unUsedQueue!.Count);
        Assert.Empty(_fills);

        // The same line again: the content is resized, the live items are left alone.
        s.ResetData(40);
        Assert.Equal(12 + 8 * 100 + 7 * 5, content.Size.Y);
        Assert.Empty(_fills);
    }

    [Fact]
    public void Dragging_the_list_reuses_the_items_that_left_the_window_for_those_that_came_in()
    {
        var (s, view, content) = Make(UIMultiScroller.Arrangement.Vertical, 2, 100, 50, 10, new Vector2(200, 170));
        // Four lines of two items: a window of eight.
        s.viewCount = 4;
        s.Init(100, Recorder, null);
        Assert.Equal(Enumerable.Range(0, 8), Live(s));
        var made = s.itemList!.Select(i => i.GO).ToHashSet();
        _fills.Clear();
        Drag(new Vector2(667, 320), new Vector2(0, 130));
        Assert.Equal(2, s.index);
        Assert.Equal(Enumerable.Range(4, 8), Live(s));
        Assert.Equal([8, 9, 10, 11], _fills.Select(f => f.Index).Order());
        Assert.All(s.itemList!, i => Assert.Contains(i.GO, made));
        var ten = s.itemList!.Single(i => i.index == 10);
        Assert.Equal(new Vector3(0, -300, 0), ten.Transform.LocalPosition);
        Assert.Equal(8, content.ChildCount); // no item made beyond the first window
        Assert.NotNull(view);
    }

    [Fact]
    public void Inserting_shifts_the_later_items_on_and_makes_the_new_one()
    {
        var (s, _, _) = Make(UIMultiScroller.Arrangement.Vertical, 1, 100, 50, 5, new Vector2(200, 400));
        s.Init(3, Recorder, null);
        var before = s.itemList!.ToDictionary(i => i.index);
        _fills.Clear();
        s.AddItem(0);
        Assert.Equal(4, s.dataCount);
        Assert.Equal([0, 1, 2, 3], Live(s));
        Assert.Equal(1, before[0].index);
        Assert.Equal(3, before[2].index);
        // The shifted items are filled again first, in rising order, and the inserted one last.
        Assert.Equal([1, 2, 3, 0], _fills.Select(f => f.Index));
        Assert.Equal(new Vector3(0, -55 * 3, 0), before[2].Transform.LocalPosition);

        // With four items the highest index accepted is 4, which appends. 5 is logged as a problem
        // and leaves the count alone.
        s.AddItem(5);
        Assert.Contains(Problems, p => p.Message == "添加错误:5");
        Assert.Equal(4, s.dataCount);
    }

    [Fact]
    public void Deleting_destroys_that_item_moves_the_later_ones_back_and_makes_nothing_past_the_end()
    {
        var (s, _, content) = Make(UIMultiScroller.Arrangement.Vertical, 1, 100, 50, 5, new Vector2(200, 400));
        s.Init(4, Recorder, null);
        var before = s.itemList!.ToDictionary(i => i.index);
        _fills.Clear();
        s.DelItem(1);
        Driver.Frame();
        Assert.True(before[1].GO.IsDestroyed);
        Assert.Equal(1, before[2].index);
        Assert.Equal(2, before[3].index);
        Assert.Equal([0, 1, 2], Live(s));
        Assert.Equal(3, s.dataCount);
        // The later items are filled again from the end backwards; item 0 keeps its index and
        // isn't filled.
        Assert.Equal([2, 1], _fills.Select(f => f.Index));
        Assert.Equal(3 * 50 + 2 * 5, content.Size.Y);

        // Three items are left, so 3 is out of range: deletion needs an existing item, while
        // insertion also accepts the count itself.
        s.DelItem(3);
        Assert.Contains(Problems, p => p.Message == "删除错误:3");
    }

    [Fact]
    public void A_window_of_a_longer_list_is_refilled_at_its_end_after_a_deletion()
    {
        var (s, _, _) = Make(UIMultiScroller.Arrangement.Vertical, 1, 100, 50, 5, new Vector2(200, 400));
        s.viewCount = 3;
        s.Init(10, Recorder, null);
        Assert.Equal([0, 1, 2], Live(s));
        s.DelItem(0);
        // The old items 1 and 2 become 0 and 1, and the window gets a new item at index 2, since
        // nine entries remain.
        Assert.Equal([0, 1, 2], Live(s));
        Assert.Equal(9, s.dataCount);
    }

    [Fact]
    public void A_horizontal_list_places_its_columns_a_cell_apart_and_an_empty_list_has_no_negative_size()
    {
        var (s, _, content) = Make(UIMultiScroller.Arrangement.Horizontal, 2, 100, 50, 0, new Vector2(300, 120));
        s.Init(7, Recorder, null);
        // In a horizontal list perLine counts the items in a column: seven at two each make four
        // columns of 100. Item 5 is the second in column 2, at (200, -50).
        Assert.Equal(400, content.Size.X);
        Assert.Equal(new Vector3(200, -50, 0), s.itemList!.Single(i => i.index == 5).Transform.LocalPosition);
        // A second Init starts over and drops the live items. The null callback does no harm, as
        // nothing is filled.
        s.Init(0, null, null);
        Assert.Empty(s.itemList!);
        Assert.Equal(0, content.Size.X);
    }

    [Fact]
    public void A_script_fills_the_items_with_self_when_it_gives_one()
    {
        var (s, _, _) = Make(UIMultiScroller.Arrangement.Vertical, 1, 100, 50, 5, new Vector2(200, 400));
        Lua.SetGlobal("SCROLLER", s);
        // The third argument of Init is passed to the function as its first, self. AddItem(2)
        // appends to a list of two.
        Lua.DoString("""
            SEEN = {}
            Owner = { tag = "owner" }
            SCROLLER:Init(2, function(self, index, item) SEEN[#SEEN + 1] = self.tag .. index .. item.Name end, Owner)
            SCROLLER:AddItem(2)
            SCROLLER.DataCount = 5
            """);
        using var seen = Lua.GetTable("SEEN")!;
        // The items carry the template's name unchanged. Raising the count to 5 resizes the list
        // but fills nothing, so three entries remain.
        Assert.Equal(["owner0Cell", "owner1Cell", "owner2Cell"], seen.ToList<string>());
        Assert.Equal(5, s.dataCount);
    }
}
