/*
 * Walks four sample widget modules through one continuous session: list, rich text, pager and
 * tween stages. The Lua script opens the list, and each later module is reached by tapping the
 * previous one's Next button, so an early failure stops the rest. Taps and drags are queued as
 * pointer samples in screen pixels and take effect when the driver runs a frame. Results are read
 * both from the scene and from the Lua data tables the modules fill in. The order of steps
 * matters, because tap positions depend on what the earlier frames left on screen.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.UI;
using Scripting;
using Shell.Tests.Assets;
using Shell.Tests.Content;

namespace Shell.Tests.Ui;

/// <summary>
/// The sample widget modules on the built content, headless, driven by pointer input through the event router:
/// the 10,000-table list, the text with links, the pager and the wheel, the tween stages.
/// </summary>
public sealed class SampleWidgetModulesTests(BuiltContent built) : SampleContentTestBase(built)
{
    private LuaState Lua => Host.Scripts.LuaState!;

    // The widget modules need no atlas registry.
    private UIManager Start() => StartUiOnSampleContent(loadAtlases: false);

    /// <summary>
    /// Opens a module through its script notification and pumps until the mediator's view reports
    /// itself shown. If that never happens, the assertion message carries the collected problems.
    /// The extra frame lets the new view run once before its objects are measured.
    /// </summary>
    private SceneObject Show(string module)
    {
        Lua.DoString($"UIManager.Instance:SendNotification('{module}', 'SHOW_VIEW', nil, 0)");
        var m = Host.Modules.MediatorOf(module)!;
        Assert.True(Pump(() => m.ViewManager is { IsShow: true }), module + ": " + string.Join("; ", Problems.Select(p => p.Message)));
        Driver.Frame();
        return m.ViewManager!.SceneObject;
    }

    private bool Shown(string module) => Host.Modules.MediatorOf(module)?.ViewManager is { IsShow: true };

    private Vector2 Screen(Vector3 world) => Flat(Host.UI.UICamera!.WorldToScreenPoint(world));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Layout is brought up to date first, since corners read before that could be stale. Corners 0
    /// and 2 lie diagonally opposite, so the mean of their screen points is the middle of the
    /// rectangle in pixels.
    /// </summary>
    private Vector2 Centre(Transform t)
    {
        UiSystem.For(Driver.World).Prepare();
        var c = ((LayoutRect)t).GetWorldCorners();
        return (Screen(c[0]) + Screen(c[2])) / 2;
    }

    private void Push(PointerPhase phase, Vector2 at) => Driver.World.Input.PushPointer(new PointerSample(0, phase, at));

    /// <summary>
    /// Press and release are both queued before the single frame runs, so one frame has to handle
    /// the whole tap.
    /// </summary>
    private void Tap(Vector2 at)
    {
        Push(PointerPhase.Down, at);
        Push(PointerPhase.Up, at);
        Driver.Frame();
    }

    /// <summary>
    /// Press, each move and release get a frame of their own, so the widget sees gradual motion.
    /// With 12 steps, a drag of 300 pixels advances 25 per frame.
    /// </summary>
    private void Drag(Vector2 from, Vector2 by, int steps = 12)
    {
        Push(PointerPhase.Down, from);
        Driver.Frame();
        for (var i = 1; i <= steps; i++)
        {
            Push(PointerPhase.Move, from + by * i / steps);
            Driver.Frame();
        }

        Push(PointerPhase.Up, from + by);
        Driver.Frame();
    }

    /// <summary>
    /// Gives the first returned value. Script numbers arrive as doubles, which is why callers
    /// compare with 20.0 or convert to int.
    /// </summary>
    private object? Eval(string expression) => Lua.DoString("return " + expression)[0];

    [Fact]
    public void The_widget_modules_list_link_page_spin_and_animate_with_real_input()
    {
        Start();

        // The list: 20 pooled items for 10,000 tables; a drag recycles rows and every item shows the table it stands for.
        var list = Show("DemoList");
        var content = list.Transform.Find("List/Content")!;
        Assert.Equal(20.0, Eval("DemoListData.Pool"));
        Assert.Equal("Table 1", content.GetChild(0).GetChild(0).SceneObject.GetComponent<Label>()!.Text);
        var listCentre = Centre(list.Transform.Find("List")!);
        // Each drag runs from 150 pixels on one side of the list's centre to 150 on the other.
        // Four of them add up to 1,200 pixels of pointer travel.
        for (var i = 0; i < 4; i++) Drag(listCentre - new Vector2(0, 150), new Vector2(0, 300));
        Driver.Frames(60);
        var loop = list.Transform.Find("List")!.SceneObject.GetComponent<LoopScroll>()!;
        Assert.True(loop.mCurrentAmount > 40, "the list did not scroll: " + loop.mCurrentAmount);
        // The script maps a pooled item's name to the zero-based row it now holds, while labels
        // count from one: index 41 must read "Table 42". A recycled item with stale text fails
        // here.
        foreach (var item in content.Children.Where(c => c.SceneObject.ActiveSelf))
        {
            var index = Convert.ToInt32(Eval($"DemoListData.IndexOf['{item.Name}']"));
            Assert.Equal($"Table {index + 1}", item.GetChild(0).SceneObject.GetComponent<Label>()!.Text);
        }

        // An active pooled item need not be in view, so the row to tap is picked within 200 pixels
        // of the list's centre.
        var visible = content.Children.First(c => c.SceneObject.ActiveSelf && c.GetComponent<LayoutRect>() is { } r &&
                                                  Centre(r).Y < listCentre.Y + 200 && Centre(r).Y > listCentre.Y - 200);
        Tap(Centre(visible));
        var selected = Convert.ToInt32(Eval("DemoListData.Selected"));
        Assert.Equal(Convert.ToInt32(Eval($"DemoListData.IndexOf['{visible.Name}']")), selected);
        Tap(Centre(list.Transform.Find("Next")!));
        Assert.True(Pump(() => Shown("DemoRichText")));
        Assert.False(Shown("DemoList"));

        // The text: a tap on the "house rules" link reaches the script's callback; the pill follows its text.
        var text = Host.Modules.MediatorOf("DemoRichText")!.ViewManager!.SceneObject;
        Driver.Frames(3);
        var body = text.Transform.Find("Panel/Body")!.SceneObject.GetComponent<EmojiText>()!;
        var rules = body.m_HrefInfos[0];
        Assert.Equal("rules", rules.name);
        // Link boxes are in the text's local space, so the centre goes through the transform to
        // world and then to screen before it can be tapped.
        var local = rules.boxes[0].Center;
        Tap(Screen(body.Transform.TransformPoint(new Vector3(local, 0))));
        Assert.Equal("rules", Eval("DemoRichTextData.Links[1]"));
        var commands = text.Transform.Find("Panel/Commands")!.SceneObject.GetComponent<HyperlinkText>()!;
        Tap(Screen(commands.Transform.TransformPoint(new Vector3(commands.m_HrefInfos[1].boxes[0].Center, 0))));
        Assert.Equal("stand", Eval("DemoRichTextData.Commands[1]"));
        Assert.Equal("Command: stand", text.Transform.Find("Panel/Clicked")!.SceneObject.GetComponent<Label>()!.Text);
        var chips = (LayoutRect)text.Transform.Find("Panel/Chips")!;
        Assert.Equal(((LayoutRect)chips.Find("Count")!).Width, chips.Width, 2);
        Assert.True(chips.Width > 150);
        Assert.Equal(300, ((LayoutRect)text.Transform.Find("Panel/Slot/Player")!).Width, 2);
        Tap(Centre(text.Transform.Find("Next")!));
        Assert.True(Pump(() => Shown("DemoPager")));

        // The pager turns a page after a drag; the wheel stops on the prize.
        var pager = Host.Modules.MediatorOf("DemoPager")!.ViewManager!.SceneObject;
        Driver.Frame();
        // Dragging 200 pixels to negative X moves from page 0 to page 1, shown as "Table 2 of 5"
        // because the label counts from one. The 40 frames let the turn finish.
        Drag(Centre(pager.Transform.Find("Pager")!), new Vector2(-200, 0));
        Driver.Frames(40);
        Assert.Equal(1.0, Eval("DemoPagerData.Page"));
        Assert.Equal("Table 2 of 5", pager.Transform.Find("PageText")!.SceneObject.GetComponent<Label>()!.Text);
        Tap(Centre(pager.Transform.Find("Spin")!));
        var wheel = pager.Transform.Find("Wheel")!.SceneObject.GetComponent<ScrollToDraw>()!;
        // The wheel gets at most 600 frames to stop. The prize text is checked only after a
        // further 120.
        Assert.True(Driver.RunUntil(() => wheel.isStopUpdatePos, 600));
        Assert.Equal("250,000", wheel.ArardImgArr[0].Text);
        Assert.Equal(0, wheel.ArardImgArr[0].Transform.LocalPosition.Y);
        Driver.Frames(120);
        Assert.Equal("You won 250,000 chips", pager.Transform.Find("Prize")!.SceneObject.GetComponent<Label>()!.Text);
        Tap(Centre(pager.Transform.Find("Next")!));
        Assert.True(Pump(() => Shown("DemoTween")));

        // Every stage's button starts its animation.
        var tween = Host.Modules.MediatorOf("DemoTween")!.ViewManager!.SceneObject;
        Driver.Frame();
        var stages = tween.Transform.Find("Stages")!;
        var moveChip = stages.Find("Move/Chip")!;
        var before = moveChip.LocalPosition;
        // Each tap takes one frame, so the eight animations overlap. The played list must follow
        // the tap order, with the Spin stage recorded as "rotate".
        foreach (var stage in new[] { "Move", "Scale", "Fade", "Shake", "Path", "Fly", "Fill", "Spin" }) Tap(Centre(stages.Find(stage + "/Go")!));
        Driver.Frames(20);
        // Scale is checked twice: above 1.2 after 20 frames, while it is enlarged, and back at 1
        // after 160 more. A check at the end alone would pass if nothing had moved.
        Assert.True(stages.Find("Scale/Chip")!.LocalScale.X > 1.2f);
        Driver.Frames(160);
        Assert.Equal(["move", "scale", "fade", "shake", "path", "fly", "fill", "rotate"],
            ((LuaTable)Eval("DemoTweenData.Played")!).ToList<string>());
        Assert.Equal(before.X + 180, moveChip.LocalPosition.X, 1);
        Assert.Equal(1.0, Eval("DemoTweenData.Moved"));
        Assert.Equal(5.0, Eval("DemoTweenData.Landed"));
        Assert.Equal(1, stages.Find("Fill/Bar")!.SceneObject.GetComponent<Image>()!.FillAmount, 3);
        Assert.Equal("100%", stages.Find("Fill/Percent")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal(1f, stages.Find("Scale/Chip")!.LocalScale.X, 3);
        Assert.Equal(179, stages.Find("Spin/Badge")!.LocalEulerAngles.Z, 1);
        Assert.Empty(Problems);
    }
}
