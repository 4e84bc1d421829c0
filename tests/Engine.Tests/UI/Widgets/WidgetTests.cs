/*
 * Drives the scroll view, scroll bar, slider, toggle and text field with injected pointer, wheel,
 * key and text input, then compares their state with hand-worked numbers. Each test builds its own
 * UiKit and hangs its widgets under kit.Root, so no widget is shared between tests. Input goes in
 * through kit.Ui.Events or kit.World.Input; pointer and wheel effects are in places read at once,
 * while typed text, keys, inertia and spring-back are read after kit.Driver has run frames. List
 * and Field build the two set-ups that several tests use. Positions grow upward, so a larger Y is
 * higher on the screen.
 */
using System.Numerics;
using Engine.UI;
using static Engine.Tests.UI.UiKit;

namespace Engine.Tests.UI.Widgets;

/// <summary>
/// xUnit runs test classes that name the same collection one after another, never side by side.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class WidgetTests
{
    /// <summary>A 200 × 200 viewport at (100, 100) with a 200 × 1000 content hanging from its top.</summary>
    private static (ScrollView View, LayoutRect Content) List(UiKit kit)
    {
        // The clip, the scroll view and the pointer target all sit on this one object, so presses
        // between (100, 100) and (300, 300) land on the list.
        var viewport = Image("viewport", kit.Root, new Rect(100, 100, 200, 200), Color.White);
        viewport.SceneObject.AddComponent<RectClip>();
        var view = viewport.SceneObject.AddComponent<ScrollView>();
        var content = Rect("content", viewport.Rect, new Vector2(0, 1000));
        // Both anchors lie on the viewport's top edge and the pivot on the content's own top, so
        // AnchoredPosition.Y is 0 when scrolled to the top and grows as the content moves up. The
        // anchors span the full width, which makes a width of 0 in the size mean 200. The scroll
        // range is 1000 - 200 = 800, the number the tests divide by.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        view.Content = content;
        view.Horizontal = false;
        return (view, content);
    }

    /// <summary>
    /// Follows one drag from press to rest: ten steps of 20 with a frame each, release, inertia, a
    /// forced stop, then a jump by normalised position. The frames between moves matter, because
    /// velocity needs time to pass while the pointer travels.
    /// </summary>
    [Fact]
    public void A_scroll_view_follows_drags_coasts_after_release_and_reports_its_position()
    {
        var kit = new UiKit();
        var (view, content) = List(kit);
        var reported = new List<Vector2>();
        view.OnValueChanged.AddListener(reported.Add);
        kit.Driver.Frame();
        Near(1, view.VerticalNormalizedPosition); // at the top

        var ev = kit.Ui.Events;
        ev.Inject(0, PointerPhase.Down, new Vector2(200, 150));
        for (var i = 1; i <= 10; i++)
        {
            ev.Inject(0, PointerPhase.Move, new Vector2(200, 150 + i * 20));
            kit.Driver.Frame();
        }

        // Dragged up 200; the drag starts where the pointer passed the threshold (at 170), so the content moved 180.
        Near(180, content.AnchoredPosition.Y, 0.5f);
        Assert.True(view.IsDragging);
        Assert.True(view.Velocity.Y > 100);
        // The position runs from 1 at the top to 0 at the bottom, so 180 of 800 scrolled gives 1 -
        // 0.225 = 0.775.
        Near(1 - 180f / 800, view.VerticalNormalizedPosition, 0.01f);
        Assert.NotEmpty(reported);

        // The release is at the last move's point, 150 + 10 * 20 = 350, so it adds no distance and
        // later movement comes from inertia alone.
        ev.Inject(0, PointerPhase.Up, new Vector2(200, 350));
        kit.Driver.Frame();
        var afterRelease = content.AnchoredPosition.Y;
        kit.Driver.Frames(10);
        Assert.True(content.AnchoredPosition.Y > afterRelease + 10, "inertia keeps it moving");
        // The content is still coasting here; the five frames after the stop would shift it if any
        // velocity were left.
        view.StopMovement();
        var stopped = content.AnchoredPosition.Y;
        kit.Driver.Frames(5);
        Near(stopped, content.AnchoredPosition.Y);

        // Setting the normalised position moves the content; 0 is the bottom.
        view.VerticalNormalizedPosition = 0;
        // Read without a frame in between: the setter moves the content at once. The bottom is the
        // full range, 800. The listener's last report is checked only after the next frame.
        Near(800, content.AnchoredPosition.Y, 0.01f);
        kit.Driver.Frame();
        Near(0, reported[^1].Y, 0.01f);
    }

    /// <summary>
    /// Makes the same downward pull twice, once with the view's initial movement type and once
    /// clamped. At the top there is nothing above to show, so the first pull must give way by less
    /// than the pointer's 100 and return to 0, while the second must not move at all.
    /// </summary>
    [Fact]
    public void Pulled_past_its_edge_the_content_springs_back_and_a_clamped_one_stops_at_the_edge()
    {
        var kit = new UiKit();
        var (view, content) = List(kit);
        kit.Driver.Frame();
        var ev = kit.Ui.Events;
        ev.Inject(0, PointerPhase.Down, new Vector2(200, 250));
        // This move of 10 only gets past the drag threshold; the content's travel is counted from
        // here, so the next move is worth exactly 100.
        ev.Inject(0, PointerPhase.Move, new Vector2(200, 240)); // the drag starts here
        ev.Inject(0, PointerPhase.Move, new Vector2(200, 140)); // pull down past the top by 100
        kit.Driver.Frame();
        Assert.InRange(content.AnchoredPosition.Y, -99, -1); // rubber band: less than the pointer moved
        ev.Inject(0, PointerPhase.Up, new Vector2(200, 150));
        // Sixty frames give the spring time to settle. The clamped half below relies on starting
        // from rest at 0.
        kit.Driver.Frames(60);
        Near(0, content.AnchoredPosition.Y, 0.5f);

        view.MovementType = ScrollMovement.Clamped;
        ev.Inject(0, PointerPhase.Down, new Vector2(200, 250));
        ev.Inject(0, PointerPhase.Move, new Vector2(200, 240));
        ev.Inject(0, PointerPhase.Move, new Vector2(200, 140));
        kit.Driver.Frame();
        Near(0, content.AnchoredPosition.Y, 0.01f);
        ev.Inject(0, PointerPhase.Up, new Vector2(200, 150));

        // The wheel scrolls too: toward the user shows what is below, away what is above (clamped at the top).
        ev.InjectScroll(new Vector2(200, 200), new Vector2(0, -4));
        // A wheel step moves the content by its amount times ScrollSensitivity, with no frame
        // needed. The view is still Clamped here, which is why the large opposite step of 50 ends
        // exactly at 0.
        Near(4 * view.ScrollSensitivity, content.AnchoredPosition.Y, 0.01f);
        ev.InjectScroll(new Vector2(200, 200), new Vector2(0, 50));
        Near(0, content.AnchoredPosition.Y, 0.01f);
    }

    /// <summary>
    /// Checks the link between bar and view in both directions. Writing bar.Value moves the content
    /// at once, while a position set on the view is read from the bar after a frame.
    /// </summary>
    [Fact]
    public void A_scroll_bar_shows_the_position_and_moves_the_content()
    {
        var kit = new UiKit();
        var (view, content) = List(kit);
        var track = Image("track", kit.Root, new Rect(300, 100, 20, 200), Color.Gray);
        var handle = Image("handle", track.Rect, new Rect(0, 0, 20, 20), Color.White);
        // With no size of its own the handle takes its size from its anchors, so the bar decides
        // how long it is. The 20 × 20 given above would otherwise be added to it.
        handle.Rect.SizeDelta = Vector2.Zero;
        var bar = track.SceneObject.AddComponent<ScrollBar>();
        bar.HandleRect = handle.Rect;
        bar.Direction = SlideDirection.BottomToTop;
        view.VerticalScrollBar = bar;
        kit.Driver.Frame();
        // The size is the visible share, 200 / 1000 = 0.2, and the handle covers that share of the
        // 200 high track: 40, at the full width of 20.
        Near(0.2f, bar.Size, 0.001f);
        Near(1, bar.Value);
        Near(new Vector2(20, 40), handle.Rect.Size, 0.01f);

        bar.Value = 0.5f;
        // Half of the range of 800 is 400.
        Near(400, content.AnchoredPosition.Y, 0.01f);
        view.VerticalNormalizedPosition = 0.25f;
        kit.Driver.Frame();
        Near(0.25f, bar.Value, 0.001f);
    }

    /// <summary>
    /// Maps the pointer's x along the track to the value range. The track runs from 100 to 300, so
    /// x = 150 is a quarter of the way, or 2.5 out of 10, and x = 250 gives 7.5.
    /// </summary>
    [Fact]
    public void A_slider_takes_its_value_from_where_it_is_pressed_and_dragged()
    {
        var kit = new UiKit();
        var track = Image("slider", kit.Root, new Rect(100, 100, 200, 20), Color.Gray);
        var fillArea = Rect("fillArea", track.Rect, Vector2.Zero);
        fillArea.Stretch();
        var fill = Image("fill", fillArea, new Rect(0, 0, 0, 0), Color.Green);
        // The fill must add no size of its own, or the widths of 200 and 80 checked below would be
        // off by that amount.
        fill.Rect.SizeDelta = Vector2.Zero;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.Rect;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        var ev = kit.Ui.Events;
        ev.Inject(0, PointerPhase.Down, new Vector2(150, 110));
        Near(2.5f, slider.Value);
        ev.Inject(0, PointerPhase.Move, new Vector2(250, 110));
        Near(7.5f, slider.Value);
        // Far outside the track the drag still belongs to the slider, and the value is held at
        // MaxValue.
        ev.Inject(0, PointerPhase.Move, new Vector2(900, 110));
        Near(10, slider.Value);
        ev.Inject(0, PointerPhase.Up, new Vector2(900, 110));
        // Three entries for four events: the release changes nothing and so reports nothing.
        Assert.Equal([2.5f, 7.5f, 10f], values);
        Near(200, fill.Rect.Size.X);

        slider.WholeNumbers = true;
        // 0.44 of 10 is 4.4, rounded to 4. The fill follows the rounded value, 0.4 * 200 = 80, not
        // 88.
        slider.NormalizedValue = 0.44f;
        Assert.Equal(4, slider.Value);
        Near(80, fill.Rect.Size.X);
        // The list gains 4 from the assignment above, but no 1 from this silent setter.
        slider.SetValueWithoutNotify(1);
        Assert.Equal([2.5f, 7.5f, 10f, 4f], values);
    }

    /// <summary>
    /// Clicks the middle toggle three times: first to take over from toggle 0, then while it is the
    /// only one on, then again with AllowSwitchOff set. The click at x = 150 falls within toggle 1,
    /// which spans 100 to 180.
    /// </summary>
    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        var kit = new UiKit();
        var group = Rect("group", kit.Root, Vector2.One).SceneObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var bg = Image("t" + i, kit.Root, new Rect(i * 100, 0, 80, 80), Color.White);
            var check = Image("check", bg.Rect, new Rect(10, 10, 60, 60), Color.Green);
            var t = bg.SceneObject.AddComponent<Toggle>();
            t.Checkmark = check;
            // The starting state is set before the listener is added, so setting up leaves no
            // entries in changes.
            t.IsOn = i == 0;
            t.Group = group;
            // A for loop has one variable for all its rounds, so a lambda that captured i would
            // report 3 for every toggle. The copy fixes the number.
            var n = i;
            t.OnValueChanged.AddListener(v => changes.Add($"{n}:{v}"));
            toggles[i] = t;
        }

        kit.Ui.Events.Click(new Vector2(150, 40));
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // Sorted before comparing, so the test does not depend on whether the old toggle goes off
        // before the new one goes on.
        Assert.Equal(["0:False", "1:True"], changes.OrderBy(x => x));
        Assert.Equal(0f, toggles[0].Checkmark!.Tint.A);
        Assert.Equal(1f, toggles[1].Checkmark!.Tint.A);
        // Clicking the one that is on does not switch the group off.
        kit.Ui.Events.Click(new Vector2(150, 40));
        Assert.True(toggles[1].IsOn);
        group.AllowSwitchOff = true;
        kit.Ui.Events.Click(new Vector2(150, 40));
        Assert.False(toggles[1].IsOn);
    }

    /// <summary>
    /// Builds a 300 × 40 field at (100, 100) with a stretched label for the text and another for
    /// the placeholder. A click at (150, 120) lands inside it.
    /// </summary>
    private static TextField Field(UiKit kit)
    {
        var box = Image("field", kit.Root, new Rect(100, 100, 300, 40), Color.White);
        var text = Rect("text", box.Rect, Vector2.Zero);
        text.Stretch();
        var label = text.SceneObject.AddComponent<Label>();
        label.FontSize = 20;
        label.Color = Color.Black;
        var placeholder = Rect("placeholder", box.Rect, Vector2.Zero).SceneObject.AddComponent<Label>();
        placeholder.Text = "Enter name...";
        var field = box.SceneObject.AddComponent<TextField>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        return field;
    }

    /// <summary>
    /// Edits one string step by step, with the caret's place deciding each result. A frame is run
    /// after each batch of input, because the field is read only once the frame has taken the input
    /// in.
    /// </summary>
    [Fact]
    public void A_text_field_takes_typed_text_at_the_caret_and_reports_the_end_of_the_edit()
    {
        var kit = new UiKit();
        var field = Field(kit);
        var ended = new List<string>();
        var submitted = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.OnSubmit.AddListener(submitted.Add);
        kit.Driver.Frame();
        Assert.True(field.Placeholder!.Enabled);

        kit.Ui.Events.Click(new Vector2(150, 120));
        Assert.True(field.IsFocused);
        kit.World.Input.PushText("Helo");
        kit.Driver.Frame();
        Assert.Equal("Helo", field.Text);
        Assert.False(field.Placeholder.Enabled);
        Assert.Equal("Helo", field.TextComponent!.Text);

        // Left moves the caret from 4 to 3 in "Helo". The frame must run before the text is
        // pushed, so that the "l" goes in front of the "o" and leaves the caret at 4.
        kit.World.Input.PushKey("Left", true);
        kit.World.Input.PushKey("Left", false);
        kit.Driver.Frame();
        kit.World.Input.PushText("l");
        kit.Driver.Frame();
        Assert.Equal("Hello", field.Text);
        Assert.Equal(4, field.CaretPosition);
        // End is pressed and released within one frame and still counts. It moves the caret to 5,
        // so Backspace removes the "o" and not the second "l".
        kit.World.Input.PushKey("End", true);
        kit.World.Input.PushKey("End", false);
        kit.World.Input.PushKey("Backspace", true);
        kit.Driver.Frame();
        kit.World.Input.PushKey("Backspace", false);
        Assert.Equal("Hell", field.Text);
        var caret = field.TextComponent.Transform.Find("Caret")!.SceneObject.GetComponent<CaretMark>()!;
        Assert.True(caret.Vertices.QuadCount <= 1);

        kit.World.Input.PushKey("Enter", true);
        kit.Driver.Frame();
        kit.World.Input.PushKey("Enter", false);
        // Enter reports to both listeners and also takes the focus away, which is why the field
        // has to be clicked again below.
        Assert.Equal(["Hell"], submitted);
        Assert.Equal(["Hell"], ended);
        Assert.False(field.IsFocused);

        // Leaving the field by pressing elsewhere ends the edit too.
        kit.Ui.Events.Click(new Vector2(150, 120));
        kit.World.Input.PushText("o");
        kit.Driver.Frame();
        kit.Ui.Events.Click(new Vector2(900, 600));
        Assert.Equal(["Hell", "Hello"], ended);
    }

    /// <summary>
    /// Each row gives the type, the limit, the typed text, the stored text and the displayed text;
    /// a limit of 0 means none. Refused characters are dropped one by one and the rest is kept: in
    /// "-12a3-4" the letter and the second minus go, leaving "-1234". Name also changes letters,
    /// raising the first of each word and dropping the doubled space. Pin and Password store the
    /// real text and show a star for each character.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Integer, 0, "-12a3-4", "-1234", "-1234")]
    [InlineData(ContentType.Decimal, 0, "3.1.4x", "3.14", "3.14")]
    [InlineData(ContentType.Pin, 4, "12345", "1234", "****")]
    [InlineData(ContentType.Password, 0, "secret", "secret", "******")]
    [InlineData(ContentType.Alphanumeric, 0, "a b_c9", "abc9", "abc9")]
    [InlineData(ContentType.Name, 0, "john  o'neil", "John O'neil", "John O'neil")]
    [InlineData(ContentType.Email, 0, "a@b@c..d", "a@bc.d", "a@bc.d")]
    [InlineData(ContentType.Standard, 3, "abcdef", "abc", "abc")]
    public void Content_types_and_limits_filter_what_is_typed(ContentType type, int limit, string typed, string expected, string shown)
    {
        var kit = new UiKit();
        var field = Field(kit);
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.Activate();
        field.Type(typed);
        Assert.Equal(expected, field.Text);
        Assert.Equal(shown, field.TextComponent!.Text);
    }
}
