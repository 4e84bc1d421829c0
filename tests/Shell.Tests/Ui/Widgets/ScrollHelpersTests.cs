/*
 * Drives the scrolling widgets in a running host and checks where their rectangles end up and what
 * they report. Pager and ScrollArea build the scene; a test then moves the content, either by a
 * simulated drag or by setting its position and calling Focus, and runs frames until the tween is
 * over. A pager changes its index and calls its callback at once, while the content arrives later,
 * so indices are checked before Settle and positions after it. Horizontal page n rests at -300 ×
 * n. Most tests end by asserting that no problem was logged.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Shell.Tests.Ui.Widgets;

/// <summary>The pager, the number wheel, the parallax offset, the vertical stack and nested scroll views, with drags through the event router.</summary>
public sealed class ScrollHelpersTests : WidgetTestBase
{
    /// <summary>
    /// Receives the indices the pager built by Pager reports, in order. Tests clear it after their
    /// setup moves, because those are reported too.
    /// </summary>
    private readonly List<int> _indices = [];

    /// <summary>A horizontal pager of items 300 wide in a 300 × 200 view at the screen's centre.</summary>
    private (ScrollFocus Pager, ScrollView View, LayoutRect Content) Pager(int count, float threshold = 50, float speed = 3000, bool pageView = false)
    {
        var (view, content) = ScrollArea("Pager", new Vector2(667, 375), new Vector2(300, 200), vertical: false);
        // The view's pivot at its top-left corner: the content's local position 0 is the first page.
        var rect = (LayoutRect)view.Transform;
        // Moving the pivot would shift the view, so its position is given again for the new pivot:
        // 667 - 150 = 517 and 375 + 100 = 475 is the top-left corner of the same 300 × 200 area.
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(517, 475);
        var pager = pageView ? content.SceneObject.AddComponent<PageView>() : content.SceneObject.AddComponent<ScrollFocus>();
        // The arguments are item size, item count, snap threshold, tween speed, vertical or not,
        // and the index callback.
        pager.Set(300, count, threshold, speed, false, (ScrollFocus.IndexCallback)_indices.Add);
        Driver.Frame();
        return (pager, view, content);
    }

    /// <summary>
    /// Half a second at 60 frames a second, enough for 1500 units at the default speed of 3000.
    /// Slower pagers need more frames.
    /// </summary>
    private void Settle() => Driver.Frames(30);

    /// <summary>
    /// The drag starts at page 2, which rests at -600, with a threshold of 50. -660 is 60 past it
    /// and turns to 3, while -630 is only 30 past and returns to 2. -1250 is exactly 50 past page
    /// 4, which is enough for 5, but with four items the index stops at 3. A positive position
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(-660, 3)]
    [InlineData(-630, 2)]
    [InlineData(-570, 2)]
    [InlineData(-530, 1)]
    [InlineData(-1250, 5)]
    [InlineData(-1250, 3, 4)]
    [InlineData(200, 0)]
    public void A_pager_snaps_to_the_item_the_drag_ended_nearest_with_the_threshold(float x, int expected, int count = 8)
    {
        var (pager, _, content) = Pager(count);
        pager.SetContentPos(2, false);
        // SetContentPos has reported index 2 by now; without the clear the single-entry check
        // below would fail.
        _indices.Clear();
        content.LocalPosition = new Vector3(x, 0, 0);
        // Stands in for the end of a drag, with no event data; the index is settled by the time it
        // returns.
        pager.Focus(null);
        Assert.Equal(expected, pager.mCurIndex);
        Assert.Equal([expected], _indices);
        Settle();
        Assert.Equal(-300 * expected, content.LocalPosition.X, 2);
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_real_drag_past_the_threshold_turns_a_page_and_a_short_one_springs_back()
    {
        var (pager, _, content) = Pager(5);
        // Set sizes the content along the scroll axis, 5 × 300, and leaves the height that
        // ScrollArea gave it.
        Assert.Equal(new Vector2(1500, 200), content.Size);
        Drag(new Vector2(700, 375), new Vector2(-90, 0));
        Assert.Equal(1, pager.mCurIndex);
        Settle();
        Assert.Equal(-300, content.LocalPosition.X, 2);
        // 40 is under the threshold of 50, so the page stays and the content is tweened back.
        Drag(new Vector2(700, 375), new Vector2(-40, 0));
        Assert.Equal(1, pager.mCurIndex);
        Settle();
        Assert.Equal(-300, content.LocalPosition.X, 2);
        Drag(new Vector2(600, 375), new Vector2(120, 0));
        Settle();
        Assert.Equal(0, pager.mCurIndex);
        Assert.Equal(0, content.LocalPosition.X, 2);
        // The short drag is reported as well, with the index unchanged, hence the second 1.
        Assert.Equal([1, 1, 0], _indices);
    }

    [Fact]
    public void The_pager_moves_by_a_tween_at_its_speed_and_drags_from_buttons_on_it_snap_too()
    {
        var (pager, _, content) = Pager(4, speed: 600);
        var button = Box("Button", content, new Vector2(150, -100), new Vector2(100, 60));
        // With the anchors at the content's top-left corner, (150, -100) is the middle of the
        // first 300 × 200 page.
        button.AnchorMin = button.AnchorMax = new Vector2(0, 1);
        var clicks = 0;
        UIEventListener.AddEventListener(button.SceneObject, UIEventType.CLICK, (UIEventListener.VoidDelegate)(_ => clicks++), null);
        // Called once the button is in the content, since the drag below begins on that button and
        // still has to turn the page.
        pager.Init();
        pager.SetContentPos(2, true); // 600 units at 600 a second: a second
        Driver.Frames(30);
        Assert.Equal(-300, content.LocalPosition.X, 0);
        // One frame more than the remaining half second, so that rounding of the frame times can't
        // leave the tween unfinished.
        Driver.Frames(31);
        Assert.Equal(-600, content.LocalPosition.X, 2);
        pager.SetContentPos(0, false);
        Driver.Frame();
        Drag(Centre(button), new Vector2(-100, 0));
        Assert.Equal(1, pager.mCurIndex);
        // The press became a drag, so its release over the button must not count as a click.
        Assert.Equal(0, clicks);
        Driver.Frames(40);
        Assert.Equal(-300, content.LocalPosition.X, 2);
    }

    [Fact]
    public void Pager_indices_stay_in_the_list_whatever_is_asked_and_an_empty_pager_rests_at_0()
    {
        var (pager, _, content) = Pager(3);
        // An index beyond the list is clamped: 99 becomes 2, the last of three, and -4 becomes 0.
        pager.SetContentPos(99, false);
        Assert.Equal(2, pager.mCurIndex);
        Assert.Equal(-600, content.LocalPosition.X);
        pager.SetContentPos(-4, false);
        Assert.Equal(0, pager.mCurIndex);
        // No items, no speed and no callback at once. Focus must still bring the content back to
        // 0, and with speed 0 it does so without a frame.
        pager.Set(300, 0, 50, 0, false, null);
        content.LocalPosition = new Vector3(-900, 0, 0);
        pager.Focus(null);
        Assert.Equal(0, pager.mCurIndex);
        Assert.Equal(0, content.LocalPosition.X);
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_scripts_replace_the_page_changed_and_move_complete_handlers_of_a_page_view()
    {
        var (pager, _, content) = Pager(6, speed: 600, pageView: true);
        Lua.SetGlobal("PAGER", pager);
        Assert.Equal(true, Lua.DoString("return PageView ~= nil and PAGER.mItemCount == 6")[0]);
        Lua.DoString("""
            PAGES, MOVES = {}, {}
            GameTools.AddPageViewEvent(PAGER, function(i) PAGES[#PAGES + 1] = i end)
            GameTools.AddPageViewMoveEvent(PAGER, function(i, previous) MOVES[#MOVES + 1] = i .. '<' .. previous end)
            """);
        _indices.Clear();
        // A tween of 300 units at 600 a second: the page changes at once, the move completes half a second later.
        pager.SetContentPos(1, true);
        Assert.Equal([1.0], Numbers("PAGES"));
        Assert.Empty(Texts("MOVES"));
        // 20 frames are a third of a second, short of the tween's half second; the next 20 take it
        // past the end.
        Driver.Frames(20);
        Assert.Empty(Texts("MOVES"));
        Driver.Frames(20);
        Assert.Equal(-300, content.LocalPosition.X, 2);
        Assert.Equal(["1<0"], Texts("MOVES"));
        // Placed at once: both at once. A drag that turns two pages.
        pager.SetContentPos(4, false);
        Assert.Equal(["1<0", "4<1"], Texts("MOVES"));
        // -1800 would be page 6, but six items end at index 5, so 5 is what gets reported, with 4
        // as the page before.
        content.LocalPosition = new Vector3(-1800, 0, 0);
        pager.Focus(null);
        Settle();
        // The way from -1800 back to -1500 takes 30 frames at this speed, exactly one Settle; the
        // second one leaves room.
        Settle();
        Assert.Equal([1.0, 4, 5], Numbers("PAGES"));
        Assert.Equal(["1<0", "4<1", "5<4"], Texts("MOVES"));
        // The old handler is gone: the index callback the pager was set up with is not called any more.
        Assert.Empty(_indices);

        // A move cut short by another reports only the one that completes.
        Lua.DoString("CUT = {} GameTools.AddPageViewMoveEvent(PAGER, function(i, previous) CUT[#CUT + 1] = i .. '<' .. previous end)");
        pager.SetContentPos(0, true);
        Driver.Frames(10);
        // The move to 0 needs 2.5 seconds and is cut after 10 frames. The next one still reports 0
        // as its previous page, because the index had changed when that move was asked for.
        pager.SetContentPos(2, true);
        Driver.Frames(120);
        Assert.Equal(["2<0"], Texts("CUT"));
        // Adding a move handler replaces the one before it, so MOVES has stopped growing.
        Assert.Equal(3, Texts("MOVES").Count);
        // A nil pager is tolerated, and a nil function takes the handler away, so the move that
        // follows is not recorded.
        Lua.DoString("GameTools.AddPageViewEvent(nil, print) GameTools.AddPageViewMoveEvent(PAGER, nil)");
        pager.SetContentPos(1, false);
        Assert.Equal(["2<0"], Texts("CUT"));
        Assert.Empty(Problems);
    }

    private List<double> Numbers(string global)
    {
        // Disposes the handle on the Lua table once its values have been copied into the list.
        using var t = Lua.GetTable(global)!;
        return t.ToList<double>();
    }

    private List<string> Texts(string global)
    {
        using var t = Lua.GetTable(global)!;
        return t.ToList<string>()!;
    }

    [Fact]
    public void A_script_pager_reports_to_its_function()
    {
        var (view, content) = ScrollArea("Pager", new Vector2(667, 375), new Vector2(300, 200), vertical: true);
        ((LayoutRect)view.Transform).Pivot = new Vector2(0, 1);
        var pager = content.SceneObject.AddComponent<ScrollFocus>();
        Lua.SetGlobal("PAGER", pager);
        // With speed 0 the move is immediate even though a tween is asked for. A vertical pager
        // moves its content upwards, so page 3 of 200-high items rests at +600.
        Lua.DoString("PAGES = {} PAGER:Set(200, 4, 30, 0, true, function(i) PAGES[#PAGES + 1] = i end) PAGER:SetContentPos(3, true)");
        using var pages = Lua.GetTable("PAGES")!;
        Assert.Equal([3.0], pages.ToList<double>());
        Assert.Equal(600, content.LocalPosition.Y);
        Assert.False(view.Horizontal);
    }

    [Theory]
    [InlineData(1000L, "1,000")]
    [InlineData(999L, "999")]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(0L, "0")]
    [InlineData(-45678L, "-45,678")]
    public void The_wheel_writes_numbers_in_groups_of_three(long number, string text) =>
        Assert.Equal(text, new SceneObject("Wheel").AddComponent<ScrollToDraw>().FormatNumber(number));

    [Fact]
    public void A_five_cell_wheel_starts_around_the_middle_spins_and_stops_with_the_target_in_the_middle()
    {
        var wheel = Box("Wheel", CanvasObject.Transform, new Vector2(667, 375), new Vector2(200, 300), image: false);
        var cells = Enumerable.Range(0, 5).Select(i =>
        {
            var cell = Box("Cell" + i, wheel, Vector2.Zero, new Vector2(200, 60), image: false);
            var label = cell.SceneObject.AddComponent<Label>();
            label.FontSize = 30;
            return label;
        }).ToArray();
        var draw = wheel.SceneObject.AddComponent<ScrollToDraw>();
        // The wheel works on the cells it is given, so they are set before Play; each is 60 high,
        // which is why positions below are divided by 60.
        draw.ArardImgArr = cells;
        draw.accTime = 0.5f;
        draw.accSpeed = 600;
        draw.slowSpeed = 120;
        draw.Play(123456);
        Assert.Equal(6, draw.NumberCount);
        Assert.Equal([2f, 1, 0, -1, -2], cells.Select(c => c.Transform.LocalPosition.Y / 60));
        // While the wheel spins, the cells show filler numbers and not the target 123,456.
        Assert.All(cells, c => Assert.Matches(@"^\d{1,2},\d{3}$", c.Text));
        Assert.Contains(Warnings, w => w.Message == "Play:123456");
        Driver.Frame(0.1f);
        // A tenth of a second at 600 units a second moves the top cell down by 60, from 120.
        Assert.Equal(120 - 60, cells[0].Transform.LocalPosition.Y, 2);
        // At most 200 frames, or 10 seconds, so that a wheel that never stops fails the check
        // below instead of hanging the run.
        for (var i = 0; i < 200 && !draw.isStopUpdatePos; i++)
        {
            Driver.Frame(0.05f);
            // Five cells of 60 make a loop of 300: a cell that reaches -180 comes back in at 120.
            // The 0.01 allows for rounding.
            Assert.All(cells, c => Assert.InRange(c.Transform.LocalPosition.Y, -180.01f, 120.01f));
        }

        Assert.True(draw.isStopUpdatePos);
        Assert.Equal("123,456", cells[0].Text);
        // The first cell carries the target and stops at 0; the others keep their order around it,
        // two of them wrapped to the top.
        Assert.Equal([0f, -1, -2, 2, 1], cells.Select(c => c.Transform.LocalPosition.Y / 60));
        Driver.Frames(10);
        Assert.Equal(0, cells[0].Transform.LocalPosition.Y);
        var random = draw.GetRandomNumber();
        // For a target of six digits the filler has five.
        Assert.InRange(random, 10000, 99999);
    }

    [Fact]
    public void A_wheel_without_cells_says_so()
    {
        var draw = new SceneObject("Wheel").AddComponent<ScrollToDraw>();
        draw.Play(5);
        Assert.Contains(Problems, p => p.Message.Contains("has no cells"));
    }

    [Theory]
    [InlineData(432f, 50f)]
    [InlineData(-216f, -25f)]
    [InlineData(0f, 0f)]
    public void The_parallax_offset_follows_how_far_the_list_has_scrolled(float scrolled, float x)
    {
        var grand = new SceneObject("List").Transform;
        var parent = new SceneObject("Row").Transform;
        parent.SetParent(grand, false);
        var content = new SceneObject("Content").Transform;
        var o = new SceneObject("Badge");
        o.Transform.SetParent(parent, false);
        var offset = o.AddComponent<ScrollOffset>();
        offset.ContentTran = content;
        // The badge's grandparent and the content each hold part of the scroll, and the two Y
        // values add up: for 432 they are 332 and 100, which gives an offset of 50. Half of that
        // distance the other way, -216, gives -25.
        grand.LocalPosition = new Vector3(0, scrolled - 100, 0);
        content.LocalPosition = new Vector3(0, 100, 0);
        Driver.Frame();
        Assert.Equal(new Vector3(x, 0, 0), o.Transform.LocalPosition);
    }

    [Fact]
    public void The_vertical_stack_places_its_active_children_and_takes_their_height_when_called()
    {
        var stack = Box("Stack", CanvasObject.Transform, new Vector2(300, 600), new Vector2(200, 10), image: false);
        // Kept inactive while the children are added, so the component first runs on the finished
        // stack.
        stack.SceneObject.SetActive(false);
        var adaptive = stack.SceneObject.AddComponent<ScrollVerticalAdaptive>();
        adaptive.Spacing = 8;
        var a = Box("A", stack, new Vector2(5, 0), new Vector2(200, 40));
        var hidden = Box("Hidden", stack, Vector2.Zero, new Vector2(200, 999));
        hidden.SceneObject.SetActive(false);
        var b = Box("B", stack, new Vector2(0, 0), new Vector2(200, 70));
        stack.SceneObject.SetActive(true);
        Driver.Frame();
        adaptive.UpdateAnchoredPosition3D();
        // The spacing comes before each active child: A is at -8, B at -(8 + 40 + 8) = -56, and
        // the height is 56 + 70 = 126. The hidden child takes no room, and X is left alone.
        Assert.Equal(new Vector3(5, -8, 0), a.AnchoredPosition3D);
        Assert.Equal(new Vector3(0, -56, 0), b.AnchoredPosition3D);
        Assert.Equal(126, stack.Height);
        // The call also moves the stack itself: its Y becomes its new height.
        Assert.Equal(126, stack.AnchoredPosition3D.Y);

        // Frames leave the stack as it is; the next call takes the change in.
        hidden.SceneObject.SetActive(true);
        Driver.Frames(3);
        Assert.Equal(126, stack.Height);
        adaptive.UpdateAnchoredPosition3D();
        Assert.Equal(126 + 999 + 8, stack.Height);
    }

    [Fact]
    public void A_scroll_view_whose_content_stacks_itself_still_scrolls()
    {
        var (_, content) = ScrollArea("List", new Vector2(667, 375), new Vector2(300, 200), vertical: true);
        var adaptive = content.SceneObject.AddComponent<ScrollVerticalAdaptive>();
        for (var i = 0; i < 10; i++) Box("Row" + i, content, Vector2.Zero, new Vector2(300, 60));
        adaptive.UpdateAnchoredPosition3D();
        // Ten rows of 60, each with the default spacing of 10 before it.
        Assert.Equal(700, content.Height);
        // Stacking leaves the content's Y at 700, past the 500 a 200-high view can scroll to, so
        // the starting point is read only after the view has had time to pull it back.
        Driver.Frames(30);
        var settled = content.AnchoredPosition.Y;

        Drag(new Vector2(667, 375), new Vector2(0, -100));
        Driver.Frames(30);
        // The drag is 100 long; the margins allow for a little movement lost or gained on the way.
        Assert.InRange(content.AnchoredPosition.Y, settled - 110, settled - 80);
    }

    [Fact]
    public void A_sideways_drag_on_a_nested_list_moves_the_outer_pager_and_an_upright_one_only_the_list()
    {
        var (pager, outer, pages) = Pager(3);
        // A vertical list on the first page.
        var inner = Box("Inner", pages, new Vector2(150, -100), new Vector2(280, 180));
        inner.AnchorMin = inner.AnchorMax = new Vector2(0, 1);
        inner.SceneObject.AddComponent<RectClip>();
        var list = inner.SceneObject.AddComponent<ScrollView>();
        list.Horizontal = false;
        list.Inertia = false;
        var rows = (LayoutRect)SceneObject.Create<LayoutRect>("Rows", inner).Transform;
        // Stretched to the list's width and 900 high in a view of 180, so there is plenty to
        // scroll.
        rows.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 900));
        list.Content = rows;
        // Sits on the inner list and links it to the outer view and its pager, so that a sideways
        // drag can be passed on to them.
        var layers = inner.SceneObject.AddComponent<ScrollViewLayers>();
        layers.parentScrollRect = outer;
        layers.pageView = pager;
        Driver.Frame();

        Drag(Centre(inner), new Vector2(0, 100));
        Driver.Frames(20);
        Assert.True(rows.AnchoredPosition.Y > 50, rows.AnchoredPosition.ToString());
        Assert.Equal(0, pages.LocalPosition.X, 2);
        // The flag holds the direction of the last drag and is still readable after the release.
        Assert.False(layers.shouldSendEvent);

        Drag(Centre(inner), new Vector2(-150, 0));
        Assert.True(layers.shouldSendEvent);
        Assert.Equal(1, pager.mCurIndex);
        Driver.Frames(30);
        Assert.Equal(-300, pages.LocalPosition.X, 2);
        // Only the latest report matters here, whatever the upright drag may have reported.
        Assert.Equal([1], _indices.Skip(_indices.Count - 1));
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_pager_s_tween_runs_on_the_engine_s_runner_and_ends_with_its_object()
    {
        var (pager, _, content) = Pager(4, speed: 300);
        // 900 units at 300 a second take three seconds, so the tween is still running when its
        // object is destroyed.
        pager.SetContentPos(3, true);
        Assert.Equal(1, TweenRunner.For(Driver.World).ActiveCount);
        SceneObject.Destroy(content.SceneObject);
        Driver.Frames(3);
        Assert.Equal(0, TweenRunner.For(Driver.World).ActiveCount);
        Assert.Empty(Problems);
    }
}
