/*
 * Checks a list that shows many entries with a small pool of items, moving items from one end to
 * the other as the content scrolls. Make builds the scroll view, the template and the list; Set
 * then creates the pool and fills it through the callback. The callback notes which index each
 * item got, and the tests compare this with the index that the item's position stands for. Most
 * scrolling is done by pointer drags, and the record of fills is usually cleared after Set so that
 * it holds only what scrolling caused.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Scripting;

namespace Shell.Tests.Ui.Widgets;

/// <summary>The loop scroll with real drags through the event router; items record the index they were last filled with.</summary>
public sealed class LoopScrollTests : WidgetTestBase
{
    /// <summary>
    /// The index each item was last filled with. Entries stay when an item is hidden, so they mean
    /// something only for items that are active.
    /// </summary>
    private readonly Dictionary<LayoutRect, int> _shown = [];
    /// <summary>
    /// Every index passed to the callback, in call order and with repeats, which shows both the
    /// order of recycling and needless refills.
    /// </summary>
    private readonly List<int> _fills = [];

    /// <summary>A list of 210 × 170 (three rows of 50 with gaps of 10) at the screen's centre, cells 100 × 50.</summary>
    private (LoopScroll List, ScrollView View, LayoutRect Content) Make(bool vertical = true, Vector2? viewSize = null, ScrollBar? bar = null,
        Vector2? cell = null)
    {
        var (view, content) = ScrollArea("List", new Vector2(667, 375), viewSize ?? new Vector2(210, 170), vertical);
        var template = Box("Item", content, Vector2.Zero, cell ?? new Vector2(100, 50));
        var holder = SceneObject.Create<LayoutRect>("Loop", view.Transform);
        // The holder stays inactive until the template and parent are set, because the list
        // reports a missing template as soon as it is added to an active object. It hangs under
        // the view and not under the content, whose children are counted as items.
        holder.SetActive(false);
        var list = holder.AddComponent<LoopScroll>();
        list.Template = template.SceneObject;
        list.Parent = content;
        list.ScrollBar = bar;
        holder.SetActive(true);
        Driver.Frame();
        return (list, view, content);
    }

    private LoopScroll.ItemCallback Recorder => (i, item) =>
    {
        _shown[item] = i;
        _fills.Add(i);
    };

    /// <summary>
    /// Pool items with no entry to show are kept but inactive, so they are left out here.
    /// </summary>
    private static IEnumerable<LayoutRect> Items(LayoutRect content) => content.Children.OfType<LayoutRect>().Where(r => r.SceneObject.ActiveSelf);

    /// <summary>Every shown item carries the index its place in the content stands for.</summary>
    private void AssertNoStaleItems(LayoutRect content, int columns, Vector2 step, bool vertical = true)
    {
        foreach (var item in Items(content))
        {
            var p = item.AnchoredPosition;
            var line = (int)MathF.Round(vertical ? -p.Y / step.Y : p.X / step.X);
            var place = (int)MathF.Round(vertical ? p.X / step.X : -p.Y / step.Y);
            Assert.Equal(line * columns + place, _shown[item]);
        }
    }

    /// <summary>
    /// Three rows and a spare one, times two columns, make a pool of 8 whatever the count. With 5
    /// entries three items stay hidden, and a count of -1 is taken as the size of the pool.
    /// </summary>
    [Theory]
    [InlineData(100, 8, 8, 8)]
    [InlineData(5, 8, 5, 5)]
    [InlineData(-1, 8, 8, 8)]
    public void Set_builds_one_screenful_and_a_row_and_fills_what_the_list_has(int num, int pool, int active, int smallest)
    {
        var (list, _, content) = Make();
        var made = list.Set(3, 2, 10, 10, num, true, Recorder, null);
        Assert.Equal(pool, made);
        Assert.Equal(pool, content.ChildCount);
        Assert.Equal(active, Items(content).Count());
        Assert.Equal(Enumerable.Range(0, active), _fills);
        Assert.Equal(smallest, list.mSmallestAmount);
        Assert.Equal(num == -1 ? 8 : num, list.mTotalAmount);
        Assert.Equal((4, 2), (list.mRowAmount, list.mColumnAmount));
        // Two cells of 100 with one gap of 10 are 210 wide; four rows of 50 with three gaps are
        // 230 high. The height covers the rows reached so far, not all 100 entries.
        if (num == 100) Assert.Equal(new Vector2(210, 230), content.Size);
        Assert.Equal(new Vector2(110, -120), ((LayoutRect)content.GetChild(5)).AnchoredPosition);
        Assert.Equal("Item_5", content.GetChild(5).Name);
    }

    [Fact]
    public void A_list_shorter_than_the_pool_does_not_scroll_up()
    {
        var (list, _, content) = Make();
        list.Set(3, 2, 10, 10, 5, true, Recorder, null);
        _fills.Clear();
        // Five entries fill three rows, which the view shows in full, so the drag has nothing to
        // recycle and the callback stays silent.
        Drag(new Vector2(667, 375), new Vector2(0, 90));
        Assert.Empty(_fills);
        Assert.Equal(5, list.mCurrentAmount);
    }

    [Fact]
    public void Scrolling_a_row_up_recycles_the_top_row_below_and_scrolling_back_gives_its_indices_back()
    {
        var (list, view, content) = Make();
        list.Set(3, 2, 10, 10, 100, true, Recorder, null);
        _fills.Clear();
        // The array keeps hold of these two items. A lazy query would read the children again
        // after recycling and return other ones.
        var top = content.Children.Take(2).Cast<LayoutRect>().ToArray();
        // 80 up: the top row's bottom is 30 above the view, past the 2 × spacing allowance.
        Drag(new Vector2(667, 375), new Vector2(0, 90), release: false);
        Assert.Equal([8, 9], _fills);
        Assert.Equal([8, 9], top.Select(t => _shown[t]));
        Assert.Same(top[1], content.GetChild(content.ChildCount - 1));
        // One more row has been reached, so the height grows by a step of 60 from 230.
        Assert.Equal(new Vector2(210, 290), content.Size);
        AssertNoStaleItems(content, 2, new Vector2(110, 60));
        _fills.Clear();
        // The pointer is still down, so this jump to the starting point continues the same drag
        // and takes the content back in a single frame.
        Push(PointerPhase.Move, new Vector2(667, 375));
        Driver.Frame();
        // Going back fills the higher index first, as each recycled item is put in front of the
        // others; this leaves index 0 as the first child.
        Assert.Equal([1, 0], _fills);
        Assert.Equal([0, 1], top.Select(t => _shown[t]));
        Assert.Same(top[0], content.GetChild(0));
        AssertNoStaleItems(content, 2, new Vector2(110, 60));
        Push(PointerPhase.Up, new Vector2(667, 375));
        Driver.Frame();
        Assert.NotNull(view);
    }

    [Fact]
    public void Three_hundred_items_scrolled_to_the_end_and_back_never_show_a_stale_item_nor_go_past_the_end()
    {
        var (list, view, content) = Make();
        // An odd count leaves the last of the 150 rows half empty, which is the case the hidden
        // item at the end covers.
        list.Set(3, 2, 10, 10, 299, true, Recorder, null);
        _fills.Clear();
        // Down to the end in drags of 150 and on past it, then back; the content grows only as far as it was reached.
        for (var i = 0; i < 80; i++)
        {
            Drag(new Vector2(667, 300), new Vector2(0, 150));
            AssertNoStaleItems(content, 2, new Vector2(110, 60));
        }

        Assert.Equal(300, list.mCurrentAmount); // the last row: item 299 does not exist and is hidden
        Assert.Equal(list.mMaxSize, content.Size.Y);
        Assert.Equal(291, _fills.Count); // each item from 8 to 298 filled once on the way down
        Assert.Contains(298, _shown.Values);
        Driver.Frames(60);
        var last = content.Children.Cast<LayoutRect>().Last();
        Assert.False(last.SceneObject.ActiveSelf);
        // The limit of 80 drags ends the loop even if the list gets stuck, and the check after it
        // then fails instead of the test hanging.
        for (var i = 0; i < 80 && list.mCurrentAmount > list.mSmallestAmount; i++)
        {
            Drag(new Vector2(667, 450), new Vector2(0, -150));
            AssertNoStaleItems(content, 2, new Vector2(110, 60));
        }

        Assert.Equal(8, list.mCurrentAmount);
        Assert.Equal(Enumerable.Range(0, 8), Items(content).Select(i => _shown[i]).Order());
        Assert.Empty(Problems);
        Assert.NotNull(view);
    }

    [Fact]
    public void A_flick_coasts_on_and_never_sends_back_the_row_it_just_recycled()
    {
        // A view of eight rows and a list set for nine: the pool keeps a spare row hidden below the view. Growing
        // the content moves the normalised position back; the steps follow the content's own movement.
        var (list, view, content) = Make(viewSize: new Vector2(640, 560), cell: new Vector2(315, 62));
        // ScrollArea switches inertia off, so it has to be set here for the content to coast after
        // the release.
        view.Inertia = true;
        list.Set(9, 2, 10, 8, 10000, true, Recorder, null);
        _fills.Clear();
        Push(PointerPhase.Down, new Vector2(667, 200));
        Driver.Frame();
        for (var i = 1; i <= 4; i++)
        {
            // Steps of 80 pixels a frame give the content its speed; Drag would move at most 10 a
            // frame.
            Push(PointerPhase.Move, new Vector2(667, 200 + 80 * i));
            Driver.Frame();
        }

        Push(PointerPhase.Up, new Vector2(667, 520));
        Driver.Frame();
        var released = list.mCurrentAmount;
        var seen = new List<int>();
        for (var f = 0; f < 90; f++)
        {
            Driver.Frame();
            seen.Add(list.mCurrentAmount);
        }

        // Sixteen more entries are eight rows of two, reached after the pointer was let go.
        Assert.True(seen[^1] >= released + 16, $"the flick stopped: {released} → {seen[^1]}");
        // A sorted sequence equal to the original means that the reached amount did not drop in
        // any frame.
        Assert.Equal(seen.Order(), seen);
        // Sending a row back would fill its old indices a second time, so repeats would show here.
        Assert.Equal(_fills.Distinct().Count(), _fills.Count);
        AssertNoStaleItems(content, 2, new Vector2(325, 70));
    }

    [Fact]
    public void The_scroll_bar_shows_the_reached_part_of_the_list_after_a_scroll_step()
    {
        var bar = Box("Bar", CanvasObject.Transform, new Vector2(900, 375), new Vector2(20, 170)).SceneObject.AddComponent<ScrollBar>();
        // Neither end of the bar's range, so that a later 0 or 1 must have been written by the
        // list.
        bar.Value = 0.5f;
        var (list, _, content) = Make(bar: bar);
        list.Set(3, 2, 10, 10, 10, true, Recorder, null);
        Assert.Equal(0.5f, bar.Value); // not touched before the first scroll step
        // Called directly to get one scroll step without moving the content: the bar shows 0 while
        // only the first pool of 8 has been reached, and 1 once all 10 have.
        list.OnListenToScroll(new Vector2(0, 1));
        Assert.Equal(0, bar.Value);
        Drag(new Vector2(667, 375), new Vector2(0, 150));
        Assert.Equal(10, list.mCurrentAmount);
        Assert.Equal(1, bar.Value, 3);
        Assert.Equal(list.mMaxSize, content.Size.Y);
    }

    [Fact]
    public void A_horizontal_list_builds_columns_of_rows_and_recycles_the_left_column_to_the_right()
    {
        var (list, _, content) = Make(vertical: false, viewSize: new Vector2(320, 110));
        // The spare line is a column here: (3 + 1) × 2 = 8. Items run down a column first, so
        // child 1 is below child 0 and child 2 starts the next column.
        Assert.Equal(8, list.Set(2, 3, 10, 10, 50, false, Recorder, null));
        Assert.Equal((2, 4), (list.mRowAmount, list.mColumnAmount));
        Assert.Equal(new Vector2(0, -60), ((LayoutRect)content.GetChild(1)).AnchoredPosition);
        Assert.Equal(new Vector2(110, 0), ((LayoutRect)content.GetChild(2)).AnchoredPosition);
        _fills.Clear();
        Drag(new Vector2(667, 375), new Vector2(-130, 0));
        Assert.Equal([8, 9], _fills);
        AssertNoStaleItems(content, 2, new Vector2(110, 60), vertical: false);
    }

    [Fact]
    public void A_smaller_count_while_at_the_end_shows_no_old_item_and_a_count_of_0_shows_nothing()
    {
        var (list, view, content) = Make();
        list.Set(3, 2, 10, 10, 40, true, Recorder, null);
        for (var i = 0; i < 20 && list.mCurrentAmount < 40; i++) Drag(new Vector2(667, 300), new Vector2(0, 100));
        Assert.Equal(40, list.mCurrentAmount);
        _fills.Clear();
        // The content now stands far below the three entries that are left. The list has to return
        // to the top, fill each of them once and shrink to two rows, 2 × 50 + 10 = 110.
        list.SetTotalNum(3);
        Driver.Frames(30);
        Assert.Equal([0, 1, 2], Items(content).Select(i => _shown[i]).Order());
        Assert.Equal([0, 1, 2], _fills);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        Assert.Equal(new Vector2(210, 110), content.Size);
        AssertNoStaleItems(content, 2, new Vector2(110, 60));

        list.SetTotalNum(0);
        Driver.Frames(5);
        Assert.Empty(Items(content));
        Assert.Equal(0, content.Size.Y);
        // A drag on the empty list must not bring hidden items back.
        Drag(new Vector2(667, 375), new Vector2(0, 80));
        Assert.Empty(Items(content));
        // No rows or columns at all: one of each (and the spare row), with a warning.
        Assert.Equal(2, list.Set(0, 0, 0, 0, 0, true, Recorder, null));
        Assert.Contains(Warnings, w => w.Message.Contains("at least one of each"));
        Assert.Empty(Problems);
        Assert.NotNull(view);
    }

    [Fact]
    public void Without_a_template_the_list_says_so_and_builds_nothing()
    {
        var (view, content) = ScrollArea("List", new Vector2(667, 375), new Vector2(210, 170), true);
        // Added to an active object with nothing set, so the first message appears before Set is
        // called. The second says that Template and Parent must be set on the panel before using
        // Set.
        var list = view.SceneObject.AddComponent<LoopScroll>();
        Assert.Contains(Problems, p => p.Message == "LoopScroll Template not exist");
        Assert.Equal(0, list.Set(3, 2, 10, 10, 100, true, Recorder, null));
        Assert.Contains(Problems, p => p.Message == "在使用LoopScroll的Set前，请设置面板上的Template与Parent");
        Assert.Equal(0, content.ChildCount);
    }

    [Fact]
    public void A_script_fills_the_items_with_or_without_self_and_hears_each_scroll_step()
    {
        var (list, _, content) = Make();
        Lua.SetGlobal("LIST", list);
        // With Panel as the last argument the function receives it as self before the index and
        // the item. With nil there, as in the later call, it receives just the index and the item.
        Lua.DoString("""
            SEEN = {}
            Panel = { name = "panel" }
            function Panel:Fill(index, item) SEEN[#SEEN + 1] = self.name .. ":" .. index .. ":" .. item.SceneObject.Name end
            assert(LIST:Set(3, 2, 10, 10, 20, true, Panel.Fill, Panel) == 8)
            LIST:AddListener(function(x, y) LAST = y end)
            """);
        using (var seen = Lua.GetTable("SEEN")!) Assert.Equal("panel:3:Item_3", seen.ToList<string>()[3]);
        Drag(new Vector2(667, 375), new Vector2(0, 90));
        // LAST is nil until the listener has run, so a number proves that the drag reached the
        // script.
        Assert.IsType<double>(Lua["LAST"]);
        Lua.DoString("""
            PLAIN = {}
            LIST:Set(3, 2, 10, 10, 20, true, function(index, item) PLAIN[#PLAIN + 1] = index end, nil)
            """);
        using (var plain = Lua.GetTable("PLAIN")!) Assert.Equal(8, plain.Length);
        // An error inside the callback must come out of Set to the calling script and not be
        // swallowed.
        var e = Assert.Throws<LuaScriptException>(() => Lua.DoString("LIST:Set(3, 2, 10, 10, 20, true, function() error('no data') end, nil)"));
        Assert.Contains("no data", e.Message);
        Assert.NotNull(content);
    }
}
