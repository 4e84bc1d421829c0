/*
 * Sends simulated pointers through the UI event router and checks which components are told of
 * what, and in which order. Recorders of one scene share a single list, so a sequence that spans
 * several objects can be compared as a whole, while the small handler classes take a few event
 * kinds and leave the rest to other objects. Samples pushed into the world's input take effect in
 * the next driver frame; Inject and Click on the router act at once, so assertions can follow them
 * directly.
 */
using System.Numerics;
using Engine.UI;
using static Engine.Tests.UI.UiKit;

namespace Engine.Tests.UI.Events;

/// <summary>A second handler kind: only clicks.</summary>
public sealed class ClickCounter : Component, IPointerClick
{
    public int Clicks;
    public void OnPointerClick(PointerData e) => Clicks++;
}

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because scene objects
/// are created through static calls such as SceneObject.Create.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class EventTests
{
    /// <summary>
    /// The caller passes the log so that several recorders can write to one list; the tag then
    /// tells their entries apart.
    /// </summary>
    private static Recorder Rec(SceneObject o, string tag, List<string> log)
    {
        var r = o.AddComponent<Recorder>();
        r.Tag = tag;
        r.Log = log;
        return r;
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_every_handler_on_it_receives_them()
    {
        var kit = new UiKit();
        var log = new List<string>();
        var panel = Image("panel", kit.Root, new Rect(100, 100, 400, 300), Color.Gray);
        Rec(panel.SceneObject, "panel", log);
        // Child rectangles are relative to their parent. The button covers 150 to 350 by 150 to
        // 250 and the icon 160 to 210 on both axes, so a pointer at (170, 170) hits the icon and
        // its events have to bubble up.
        var button = Image("button", panel.Rect, new Rect(50, 50, 200, 100), Color.White);
        var first = Rec(button.SceneObject, "b1", log);
        Rec(button.SceneObject, "b2", log);
        var counter = button.SceneObject.AddComponent<ClickCounter>();
        var icon = Image("icon", button.Rect, new Rect(10, 10, 50, 50), Color.Red); // a graphic without handlers

        kit.Driver.Frame();
        kit.World.Input.PushPointer(new PointerSample(EventRouter.MouseId, PointerPhase.Down, new Vector2(170, 170)));
        // Down and up wait in the same queue and are handled in order within one frame, so a very
        // short click is not lost.
        kit.World.Input.PushPointer(new PointerSample(EventRouter.MouseId, PointerPhase.Up, new Vector2(170, 170)));
        kit.Driver.Frame();

        // Enter goes to every object from the target up; the panel is not told of down or click.
        Assert.Equal(["b1:enter", "b2:enter", "panel:enter", "b1:down", "b2:down", "b1:up", "b2:up", "b1:click", "b2:click"], log);
        Assert.Equal(1, counter.Clicks);
        Assert.Same(icon.SceneObject, first.LastTarget);
        Assert.Null(first.LastPressCamera); // the overlay has no camera
        Assert.True(kit.Ui.Events.IsPointerOverUi());

        // Moving off the button but still over the panel: the button's handlers get exit, the panel none.
        log.Clear();
        kit.World.Input.PushMouseMove(new Vector2(450, 350));
        kit.Driver.Frame();
        Assert.Equal(["b1:exit", "b2:exit"], log);
        log.Clear();
        kit.World.Input.PushMouseMove(new Vector2(900, 600));
        kit.Driver.Frame();
        Assert.Equal(["panel:exit"], log);
        Assert.False(kit.Ui.Events.IsPointerOverUi());
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_object()
    {
        var kit = new UiKit();
        var log = new List<string>();
        var a = Image("a", kit.Root, new Rect(0, 0, 100, 100), Color.White);
        var b = Image("b", kit.Root, new Rect(200, 0, 100, 100), Color.White);
        var ra = a.SceneObject.AddComponent<ClickCounter>();
        var rb = b.SceneObject.AddComponent<ClickCounter>();
        var ev = kit.Ui.Events;
        // Pressed on a, released on b: a gets no click because the release is elsewhere, b gets
        // none because the press was.
        ev.Inject(1, PointerPhase.Down, new Vector2(50, 50));
        ev.Inject(1, PointerPhase.Move, new Vector2(250, 50));
        ev.Inject(1, PointerPhase.Up, new Vector2(250, 50));
        Assert.Equal(0, ra.Clicks);
        Assert.Equal(0, rb.Clicks);
        // Click does a whole press and release at one point, here as pointer 1, so b now sees both
        // halves.
        ev.Click(new Vector2(250, 50), 1);
        Assert.Equal(1, rb.Clicks);
        Assert.False(ev.IsPointerOverUi(1)); // a lifted touch is over nothing
        ev.Click(new Vector2(250, 50));
        Assert.True(ev.IsPointerOverUi(EventRouter.MouseId)); // the mouse stays where it was released
        _ = log;
    }

    [Fact]
    public void Release_after_a_drag_sends_up_click_drop_then_end_drag()
    {
        var kit = new UiKit();
        var log = new List<string>();
        var item = Image("item", kit.Root, new Rect(0, 0, 300, 100), Color.White);
        var rec = Rec(item.SceneObject, "item", log);
        var ev = kit.Ui.Events;
        // The distance counts from the press at x = 50: 55 is 5 away and stays below 10, while 70
        // is 20 away and starts the drag.
        ev.DragThreshold = 10;

        ev.Inject(3, PointerPhase.Down, new Vector2(50, 50));
        ev.Inject(3, PointerPhase.Move, new Vector2(55, 50)); // under the threshold: no drag yet
        Assert.DoesNotContain("item:begin", log);
        ev.Inject(3, PointerPhase.Move, new Vector2(70, 50));
        Assert.Same(item.SceneObject, rec.LastDragged);
        ev.Inject(3, PointerPhase.Up, new Vector2(80, 50));
        // The item is both the dragged object and the one under the pointer, so it receives its
        // own drop, and the click survives the drag because press and release hit the same object.
        // Exit closes the list because a lifted touch is over nothing.
        Assert.Equal(["item:enter", "item:down", "item:begin", "item:drag", "item:up", "item:click", "item:drop", "item:end", "item:exit"], log);
    }

    [Fact]
    public void A_drag_that_starts_cancels_the_press_of_another_object_and_drops_on_the_target_under_the_pointer()
    {
        var kit = new UiKit();
        var log = new List<string>();
        var list = Image("list", kit.Root, new Rect(0, 0, 400, 400), Color.White);
        // The press lands on the row, which has no drag handler, so the drag has to find this one
        // by going up the hierarchy.
        var drags = list.SceneObject.AddComponent<DragOnly>();
        drags.Log = log;
        var row = Image("row", list.Rect, new Rect(0, 0, 400, 50), Color.White);
        row.SceneObject.AddComponent<ClickCounter>();
        // This recorder sits on a child of the row. Events travel from the target upwards, so no
        // "unused" entry may turn up in the log.
        var rowRec = Rec(Rect("rowHandlers", row.Rect, Vector2.One).SceneObject, "unused", log);
        var target = Image("target", kit.Root, new Rect(600, 0, 100, 100), Color.White);
        var dropRec = target.SceneObject.AddComponent<DropOnly>();
        dropRec.Log = log;
        var ev = kit.Ui.Events;

        ev.Inject(1, PointerPhase.Down, new Vector2(20, 20));
        // One long move both passes the drag threshold and brings the pointer over the target,
        // which covers x from 600 to 700.
        ev.Inject(1, PointerPhase.Move, new Vector2(650, 20));
        ev.Inject(1, PointerPhase.Up, new Vector2(650, 20));
        Assert.Equal(["list:begin", "list:drag", "target:drop", "list:end"], log);
        Assert.Equal(0, row.SceneObject.GetComponent<ClickCounter>()!.Clicks);
        _ = rowRec;
    }

    [Fact]
    public void Pressing_selects_a_widget_and_pressing_elsewhere_deselects_it()
    {
        var kit = new UiKit();
        var log = new List<string>();
        var a = Image("a", kit.Root, new Rect(0, 0, 100, 100), Color.White);
        var button = a.SceneObject.AddComponent<Button>();
        Rec(a.SceneObject, "a", log);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // This image carries no widget, so a press on it clears the selection instead of moving
        // it.
        Image("other", kit.Root, new Rect(300, 0, 100, 100), Color.White);
        var ev = kit.Ui.Events;
        ev.Click(new Vector2(50, 50));
        Assert.Equal(1, clicks);
        Assert.Same(a.SceneObject, ev.Selected);
        Assert.Contains("a:select", log);
        ev.Click(new Vector2(350, 50));
        Assert.Null(ev.Selected);
        Assert.Contains("a:deselect", log);

        // A disabled button raises no OnClick, so the count stays at 1, and it shows its state
        // through the tint of the image on its own object.
        button.Interactable = false;
        ev.Click(new Vector2(50, 50));
        Assert.Equal(1, clicks);
        Assert.Equal(button.DisabledColor, a.Tint);
    }

    [Fact]
    public void Raycasts_go_topmost_first_and_respect_targets_clips_and_alpha()
    {
        var kit = new UiKit();
        var below = Image("below", kit.Root, new Rect(0, 0, 200, 200), Color.White);
        var above = Image("above", kit.Root, new Rect(50, 50, 100, 100), Color.White);
        // Both images contain the point; above is the later sibling, so it lies on top and comes
        // first.
        var hits = kit.Ui.Events.RaycastAll(new Vector2(100, 100));
        Assert.Equal([above, below], hits.Select(h => h.Graphic));
        above.RaycastTarget = false;
        Assert.Equal([below], kit.Ui.Events.RaycastAll(new Vector2(100, 100)).Select(h => h.Graphic));

        // A canvas that sorts higher is hit first even when it comes earlier in the hierarchy.
        var top = SceneObject.Create<LayoutRect>("top");
        top.Transform.SetAsFirstSibling();
        var topCanvas = top.AddComponent<Canvas>();
        topCanvas.SortingOrder = 10;
        top.AddComponent<CanvasRaycaster>();
        var onTop = Image("onTop", top.Transform, new Rect(0, 0, 50, 50), Color.White);
        Assert.Same(onTop, kit.Ui.Events.RaycastAll(new Vector2(10, 10))[0].Graphic);

        // Outside a clip rectangle nothing under it is hit.
        var viewport = Image("viewport", kit.Root, new Rect(400, 0, 100, 100), Color.White);
        viewport.SceneObject.AddComponent<RectClip>();
        // The child spans x from 400 to 700 but its parent clips at 500, so 450 hits it while 650,
        // though inside its own rectangle, hits nothing.
        var clipped = Image("clipped", viewport.Rect, new Rect(0, 0, 300, 100), Color.White);
        Assert.Same(clipped, kit.Ui.Events.RaycastAll(new Vector2(450, 50))[0].Graphic);
        Assert.Empty(kit.Ui.Events.RaycastAll(new Vector2(650, 50)));

        // Alpha hit testing: clear pixels let the pointer through.
        var tex = new Texture2D(2, 1);
        tex.SetPixel(0, 0, Color.White);
        tex.SetPixel(1, 0, Color.Clear);
        // The two pixels stretch over x from 800 to 1000: 850 is the middle of the white one, with
        // alpha 1, and 950 the middle of the clear one, with alpha 0.
        var shaped = Image("shaped", kit.Root, new Rect(800, 0, 200, 100), Color.White, Sprite.FromTexture(tex));
        shaped.AlphaHitThreshold = 0.5f;
        Assert.Single(kit.Ui.Events.RaycastAll(new Vector2(850, 50)));
        Assert.Empty(kit.Ui.Events.RaycastAll(new Vector2(950, 50)));

        // Turned away from the viewer: not hit while the raycaster ignores reversed graphics.
        var flipped = Image("flipped", kit.Root, new Rect(1100, 0, 100, 100), Color.White);
        // The half turn swings the image about its left edge at x = 1100, so it now covers 1000 to
        // 1100. The second probe at 1050 proves that the first one missed because of the facing
        // and not the position.
        flipped.Rect.LocalEulerAngles = new Vector3(0, 180, 0);
        Assert.Empty(kit.Ui.Events.RaycastAll(new Vector2(1050, 50)));
        kit.CanvasObject.GetComponent<CanvasRaycaster>()!.IgnoreReversedGraphics = false;
        Assert.Single(kit.Ui.Events.RaycastAll(new Vector2(1050, 50)));
    }
}

/// <summary>
/// Takes the drag events but no down, click or drop, so it can be a drag source that leaves presses
/// alone. The fixed "list:" prefix has to match the sequence the drag test expects.
/// </summary>
public sealed class DragOnly : Component, IBeginDrag, IDrag, IEndDrag
{
    public List<string> Log = [];
    public void OnBeginDrag(PointerData e) => Log.Add("list:begin");
    public void OnDrag(PointerData e) => Log.Add("list:drag");
    public void OnEndDrag(PointerData e) => Log.Add("list:end");
}

/// <summary>
/// Takes the drop and nothing else, so a pointer entering or leaving the target adds no entry to
/// the shared log.
/// </summary>
public sealed class DropOnly : Component, IDrop
{
    public List<string> Log = [];
    public void OnDrop(PointerData e) => Log.Add("target:drop");
}
