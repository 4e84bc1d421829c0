/*
 * Registers Lua functions on UI elements and a 3D object, then checks which of them run, in what
 * order and with which arguments. The constructor starts the UI and builds a screen with a button
 * on the left and a scrolling list with one item on the right. Most tests register through
 * UIEventListener and send pointer samples with Push, which take effect as Driver frames run; Drag
 * bundles a whole gesture. The script functions write to CALLS, which keeps growing until
 * ClearCalls, so later checks in a test also see earlier entries.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.UI;

namespace Shell.Tests.Ui;

/// <summary>Script functions on UI elements, fed by pointer input through the window's input and the real event router.</summary>
public sealed class UIEventListenerTests : UiTestBase
{
    private readonly SceneObject _screen;
    private readonly SceneObject _button;
    private readonly ScrollView _list;
    private readonly LayoutRect _content;
    private readonly SceneObject _item;

    public UIEventListenerTests()
    {
        WriteRegisterAll();
        StartUI();
        _screen = SceneObject.Create<LayoutRect>("Screen");
        ((LayoutRect)_screen.Transform).Stretch();
        _screen.AddComponent<Canvas>();
        _screen.AddComponent<CanvasRaycaster>();
        UI.AddChild(_screen, UILayer.UI);
        _button = Box("Btn", _screen.Transform, new Vector2(-300, 0), new Vector2(200, 100));

        // A 300 × 300 list on the right, its content 1000 high hanging from the top, an item near the top.
        var viewport = Box("List", _screen.Transform, new Vector2(300, 0), new Vector2(300, 300));
        viewport.AddComponent<RectClip>();
        _list = viewport.AddComponent<ScrollView>();
        _list.Horizontal = false;
        // Without inertia the content stops when the pointer does, so the movement that Drag
        // measures comes from the gesture alone.
        _list.Inertia = false;
        var content = SceneObject.Create<LayoutRect>("Content", viewport.Transform);
        _content = (LayoutRect)content.Transform;
        // Anchors and pivot at the top edge make a larger anchored y mean that the content has
        // moved up. Drag relies on this when it returns the difference.
        _content.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1000));
        _list.Content = _content;
        _item = Box("Item", content.Transform, new Vector2(0, -60), new Vector2(280, 80));
        var itemRect = (LayoutRect)_item.Transform;
        // Box leaves the anchors at their defaults; moving both to the top centre makes the offset
        // of -60 count from the top of the content, which puts the item inside the 300-high
        // viewport instead of near the middle of the 1000-high content.
        itemRect.AnchorMin = itemRect.AnchorMax = new Vector2(0.5f, 1);
        Driver.Frame();
        Lua.SetGlobal("BTN", _button);
        Lua.SetGlobal("ITEM", _item);
        // This rec logs its label and all arguments joined by colons. select("#", ...) also counts
        // nil arguments, and the extra parentheses cut select(i, ...) down to one value, so the
        // log shows exactly how many arguments a callback got.
        Lua.DoString("""
            CALLS = {}
            function rec(what) return function(...) local parts = { what } for i = 1, select("#", ...) do parts[#parts + 1] = tostring((select(i, ...))) end CALLS[#CALLS + 1] = table.concat(parts, ":") end end
            """);
    }

    /// <summary>
    /// Every box gets an Image, which gives the raycaster a graphic to hit; without one, the
    /// pointer would pass through the element.
    /// </summary>
    private static SceneObject Box(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var o = SceneObject.Create<LayoutRect>(name, parent);
        var r = (LayoutRect)o.Transform;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// This only hands the sample to the world's input. A test has to run a frame afterwards before
    /// the listeners see it.
    /// </summary>
    private void Push(PointerPhase phase, Vector2 at) => Driver.World.Input.PushPointer(new PointerSample(0, phase, at));

    /// <summary>Calls recorded by the scripts, without the element's name where a test does not care.</summary>
    private List<string> Recorded() => Calls();

    /// <summary>
    /// Three frames of 0.05 s hold the press for 0.15 s, short of the 0.2 s a long press needs. The
    /// ten frames after the release give a late long press time to appear, and the exact list shows
    /// that none does.
    /// </summary>
    [Fact]
    public void A_short_press_is_down_up_and_click_without_a_long_press()
    {
        Lua.DoString("""
            UIEventListener.AddEventListener(BTN, UIEventType.CLICK_DOWN, rec("down"), nil)
            UIEventListener.AddEventListener(BTN, UIEventType.CLICK_UP, rec("up"), nil)
            UIEventListener.AddEventListener(BTN, UIEventType.CLICK, rec("click"), nil)
            UIEventListener.AddEventListener(BTN, UIEventType.LONG_PRESS, rec("long"), nil)
            UIEventListener.AddEventListener(BTN, UIEventType.LONG_PRESS_UPDATE, rec("update"), nil)
            """);
        var at = ScreenCentre(_button);
        Push(PointerPhase.Down, at);
        Driver.Frames(3, 0.05f);
        Push(PointerPhase.Up, at);
        Driver.Frames(10, 0.05f);
        Assert.Equal(["down:Btn", "up:Btn", "click:Btn"], Recorded());
    }

    [Fact]
    public void A_held_press_fires_the_long_press_once_updates_every_frame_and_swallows_the_click()
    {
        Lua.DoString("""
            UIEventListener.AddEventListener(BTN, UIEventType.CLICK_DOWN, rec("down"), nil)
            UIEventListener.AddEventListener(BTN, UIEventType.CLICK_UP, rec("up"), nil)
            UIEventListener.AddEventListener(BTN, UIEventType.CLICK, rec("click"), nil)
            UIEventListener.AddEventListener(BTN, UIEventType.LONG_PRESS, rec("long"), nil)
            UIEventListener.AddEventListener(BTN, UIEventType.LONG_PRESS_UPDATE, function(go, dt, isEnd)
              CALLS[#CALLS + 1] = "update:" .. tostring(isEnd) .. ":" .. string.format("%.2f", dt)
            end, nil)
            """);
        var at = ScreenCentre(_button);
        Push(PointerPhase.Down, at);
        Driver.Frames(20, 0.05f); // 1 s
        Push(PointerPhase.Up, at);
        Driver.Frame(0.05f);
        Driver.Frames(3, 0.05f);

        var calls = Recorded();
        Assert.Equal("down:Btn", calls[0]);
        Assert.Equal("long:Btn", calls[1]);
        // Past 0.2 s from the sixth frame of the press on, every frame while held: 15 updates.
        var held = calls.Skip(2).TakeWhile(c => c == "update:false:0.05").Count();
        Assert.Equal(15, held);
        // The rest of the log is compared as a whole. It therefore also shows that no click
        // follows a long press, that the final update carries isEnd = true, and that the three
        // idle frames after it add nothing.
        Assert.Equal(["up:Btn", "update:true:0.05"], calls.Skip(2 + held));
        Assert.Single(calls, c => c == "long:Btn");
    }

    /// <summary>
    /// A click listener on the item would otherwise keep the drag from the list around it, so
    /// registering CLICK also hands drags on to the scroll view found for the item and remembers
    /// that pair in mGo2ScrollRect.
    /// </summary>
    [Fact]
    public void Dragging_from_a_button_in_a_list_scrolls_the_list_and_no_click_follows()
    {
        Lua.DoString("UIEventListener.AddEventListener(ITEM, UIEventType.CLICK, rec('click'), nil)");
        // The drag starts past the 10-pixel threshold: the list follows the other 50.
        var moved = Drag(ScreenCentre(_item), new Vector2(0, 60));
        Assert.InRange(moved, 45, 55);
        Assert.Empty(Recorded());
        Assert.Same(_list, UIEventListener.mGo2ScrollRect[_item]);

        // A plain click still clicks.
        Click(ScreenCentre(_item));
        Assert.Equal(["click:Item"], Recorded());
    }

    /// <summary>
    /// A new CLICK function takes the place of the old one, so "first" is not logged. The drag
    /// handlers that serve the list must not pile up either: with two entries each, one gesture
    /// would reach the scroll view twice.
    /// </summary>
    [Fact]
    public void A_second_click_registration_forwards_each_drag_once()
    {
        Lua.DoString("""
            UIEventListener.AddEventListener(ITEM, UIEventType.CLICK, rec('first'), nil)
            UIEventListener.AddEventListener(ITEM, UIEventType.CLICK, rec('click'), nil)
            """);
        var listener = _item.GetComponent<UIEventListener>()!;
        Assert.Single(listener.onBeginDrag!.GetInvocationList());
        Assert.Single(listener.onDrag!.GetInvocationList());
        Assert.Single(listener.onDragEnd!.GetInvocationList());
        var moved = Drag(ScreenCentre(_item), new Vector2(0, 60));
        Assert.InRange(moved, 45, 55);
        Click(ScreenCentre(_item));
        Assert.Equal(["click:Item"], Recorded());
    }

    /// <summary>
    /// END_DRAG and DROP share one handler slot, so the one registered last wins and "end" is
    /// missing from the log. DROP also ignores the self argument: the log holds just the element
    /// and the object under the pointer, with no table in front of them.
    /// </summary>
    [Fact]
    public void Drop_after_end_drag_replaces_it_and_gets_the_element_and_the_object_under_the_pointer()
    {
        Lua.DoString("""
            UIEventListener.AddEventListener(BTN, UIEventType.BEGIN_DRAG, rec("begin"), nil)
            UIEventListener.AddEventListener(BTN, UIEventType.END_DRAG, rec("end"), nil)
            UIEventListener.AddEventListener(BTN, UIEventType.DROP, rec("drop"), { "self is never passed" })
            """);
        Drag(ScreenCentre(_button), new Vector2(0, 20), to: ScreenCentre(_item));
        var calls = Recorded();
        Assert.StartsWith("begin:Btn:Btn:<", calls[0]); // element, object under the pointer, position
        Assert.Equal(["drop:Btn:Item"], calls.Skip(1));
    }

    /// <summary>
    /// An unknown event number must not even add the listener component. With a self table given,
    /// the function gets that table first and the element second. Registering the number 5 empties
    /// onClick but leaves the component in place, so the second click adds nothing and the log
    /// still holds the one old entry.
    /// </summary>
    [Fact]
    public void Other_event_numbers_do_nothing_and_a_value_that_is_no_callback_clears_the_field()
    {
        Lua.DoString("UIEventListener.AddEventListener(BTN, 13, rec('x'), nil)");
        Assert.Null(_button.GetComponent<UIEventListener>());
        Lua.DoString("""
            T = { name = "T" }
            function T.OnClick(self, go) CALLS[#CALLS + 1] = self.name .. ":" .. go.Name end
            UIEventListener.AddEventListener(BTN, UIEventType.CLICK, T.OnClick, T)
            """);
        Click(ScreenCentre(_button));
        Assert.Equal(["T:Btn"], Recorded());
        Lua.DoString("UIEventListener.AddEventListener(BTN, UIEventType.CLICK, 5, nil)");
        Assert.Null(_button.GetComponent<UIEventListener>()!.onClick);
        Click(ScreenCentre(_button));
        Assert.Equal(["T:Btn"], Recorded());
    }

    /// <summary>
    /// Six frames are just enough for the first update. The release goes to nothing because the
    /// button is hidden, so hiding alone has to end the press; otherwise the ten frames after
    /// showing it again, 0.5 s in all, would log more updates.
    /// </summary>
    [Fact]
    public void An_element_hidden_during_a_press_ends_its_long_press()
    {
        Lua.DoString("""
            UIEventListener.AddEventListener(BTN, UIEventType.LONG_PRESS_UPDATE, function(go, dt, isEnd) CALLS[#CALLS + 1] = "update:" .. tostring(isEnd) end, nil)
            """);
        var at = ScreenCentre(_button);
        Push(PointerPhase.Down, at);
        Driver.Frames(6, 0.05f);
        Assert.Contains("update:false", Recorded());
        _button.SetActive(false);
        Push(PointerPhase.Up, at); // lands on nothing: the element is hidden
        Driver.Frames(3, 0.05f);
        ClearCalls();
        _button.SetActive(true);
        Driver.Frames(10, 0.05f);
        Assert.Empty(Recorded());
    }

    /// <summary>
    /// The map is static and keyed by the object, so an entry that outlived its element would keep
    /// it reachable. The removal is checked one frame after Destroy.
    /// </summary>
    [Fact]
    public void A_destroyed_element_leaves_the_scroll_view_map()
    {
        Lua.DoString("UIEventListener.AddEventListener(ITEM, UIEventType.CLICK, rec('click'), nil)");
        Assert.True(UIEventListener.mGo2ScrollRect.ContainsKey(_item));
        SceneObject.Destroy(_item);
        Driver.Frame();
        Assert.False(UIEventListener.mGo2ScrollRect.ContainsKey(_item));
    }

    /// <summary>
    /// The first registration holds a function and a self table, the second only a function. A
    /// total of baseline + 1 means that replacing released both references of the first; destroying
    /// the button must release the last one.
    /// </summary>
    [Fact]
    public void Replaced_and_destroyed_listeners_let_go_of_their_script_functions()
    {
        var baseline = Lua.LiveReferenceCount;
        Lua.DoString("""
            UIEventListener.AddEventListener(BTN, UIEventType.CLICK, function() end, {})
            UIEventListener.AddEventListener(BTN, UIEventType.CLICK, function() end, nil)
            """);
        Assert.Equal(baseline + 1, Lua.LiveReferenceCount);
        SceneObject.Destroy(_button);
        Driver.Frame();
        Assert.Equal(baseline, Lua.LiveReferenceCount);
    }

    /// <summary>
    /// The slider function is registered without a self table and gets the value alone, while the
    /// field's function gets its table first. Typing three characters and then leaving the field
    /// gives one entry with the full text, not one for each character.
    /// </summary>
    [Fact]
    public void Slider_and_input_field_helpers_call_the_scripts_with_the_new_value()
    {
        var slider = SceneObject.Create<LayoutRect>("Slider", _screen.Transform).AddComponent<Slider>();
        var field = SceneObject.Create<LayoutRect>("Field", _screen.Transform).AddComponent<TextField>();
        Lua.SetGlobal("SLIDER", slider);
        Lua.SetGlobal("FIELD", field);
        Lua.DoString("""
            UIEventListener.AddSliderEvent(SLIDER, rec("slider"))
            UIEventListener.AddInputEventEnd(FIELD, function(self, text) CALLS[#CALLS + 1] = self.name .. ":" .. text end, { name = "form" })
            """);
        slider.Value = 0.5f;
        field.Activate();
        field.Type("abc");
        field.Deactivate();
        Assert.Equal(["slider:0.5", "form:abc"], Recorded());
    }

    [Fact]
    public void A_3D_drag_follows_the_pointer_and_drops_on_a_building_or_the_UI()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.Depth = -1;
        var piece = new SceneObject("Piece");
        piece.AddComponent<SphereCollider>().Radius = 0.5f;
        piece.Transform.Position = new Vector3(-2, 0, 0);
        // The layer marks the box as a building, which is what the drop looks for under the
        // pointer.
        var building = new SceneObject("Tower") { Layer = ShellKinds.BuildingLayer };
        building.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        building.Transform.Position = new Vector3(2, 0, 0);
        Lua.SetGlobal("PIECE", piece);
        Lua.DoString("""
            UIEventListener.Add3DDragEvent(PIECE, function(t, pos) CALLS[#CALLS + 1] = "drag:" .. t.Name end,
              function(t, target) CALLS[#CALLS + 1] = "drop:" .. t.Name .. ":" .. (target and target.Name or "nil") end)
            """);
        // World positions are projected to the screen so that the pointer lands on the objects
        // whatever the window size or field of view.
        var pieceAt = cam.WorldToScreenPoint(piece.Transform.Position);
        var towerAt = cam.WorldToScreenPoint(building.Transform.Position);
        var from = new Vector2(pieceAt.X, pieceAt.Y);
        var to = new Vector2(towerAt.X, towerAt.Y);
        Push(PointerPhase.Down, from);
        Driver.Frame();
        Push(PointerPhase.Move, to);
        Driver.Frame();
        Push(PointerPhase.Up, to);
        Driver.Frame();
        // The number of drag calls is left open; what counts is that the piece was dragged and
        // that the last entry is the drop on the tower.
        var calls = Recorded();
        Assert.Contains("drag:Piece", calls);
        Assert.Equal("drop:Piece:Tower", calls[^1]);

        // Starting over the UI: no drag, but the drop still comes, on the UI element under the pointer.
        ClearCalls();
        // The depth of 10 is the distance from the camera at z = -10 to the plane z = 0, so the
        // piece ends up behind the button in the same plane as before. The button now covers it at
        // that screen point.
        piece.Transform.Position = cam.ScreenToWorldPoint(new Vector3(ScreenCentre(_button), 10));
        var over = ScreenCentre(_button);
        Push(PointerPhase.Down, over);
        Driver.Frame();
        Push(PointerPhase.Move, over + new Vector2(5, 0));
        Driver.Frame();
        Push(PointerPhase.Up, over + new Vector2(5, 0));
        Driver.Frame();
        Assert.Equal(["drop:Piece:Btn"], Recorded());
    }

    /// <summary>Presses at <paramref name="from"/>, moves by <paramref name="by"/> in steps, releases (at <paramref name="to"/> when given); the list's movement.</summary>
    private float Drag(Vector2 from, Vector2 by, Vector2? to = null)
    {
        // Each sample gets a frame of its own, so the router sees a press, ten even moves and a
        // release. For a move of 60 that is 6 pixels a step, which passes the 10-pixel threshold
        // on the second one. The return value is positive when the content moved up.
        var start = _content.AnchoredPosition.Y;
        Push(PointerPhase.Down, from);
        Driver.Frame();
        for (var i = 1; i <= 10; i++)
        {
            Push(PointerPhase.Move, from + by * (i / 10f));
            Driver.Frame();
        }

        if (to is { } end)
        {
            // The extra move puts the pointer over the final target for one frame before the
            // release there.
            Push(PointerPhase.Move, end);
            Driver.Frame();
        }

        Push(PointerPhase.Up, to ?? from + by);
        Driver.Frame();
        return _content.AnchoredPosition.Y - start;
    }
}
