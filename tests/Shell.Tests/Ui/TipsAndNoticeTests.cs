/*
 * Runs TipsListManager and NoticeView on a live UI and checks positions, texts and callbacks after
 * stepping whole frames. Calls come partly through Lua and partly straight from C#, and both reach
 * the same component. The tips tests build their own manager and template with MakeTips, while the
 * message box tests use the one NoticeView that Host owns. Lua button callbacks append strings to
 * the global CALLS table, which the tests read back to prove which callback ran and in what order.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Ui;

/// <summary>The tips list and the shell's message box, driven from Lua with clicks through the event router.</summary>
public sealed class TipsAndNoticeTests : UiTestBase
{
    public TipsAndNoticeTests()
    {
        WriteRegisterAll();
        StartUI();
        // The button callbacks index CALLS with #CALLS + 1, so the table must exist before any box
        // is clicked.
        Lua.DoString("CALLS = {}");
    }

    /// <summary>A tips list component on its own object, with a 200 × 40 tip template holding a label.</summary>
    private (TipsListManager Tips, LayoutRect Item) MakeTips()
    {
        var holder = new SceneObject("TipsHolder");
        var tips = holder.AddComponent<TipsListManager>();
        var item = SceneObject.Create<LayoutRect>("Tip", holder.Transform);
        var rect = (LayoutRect)item.Transform;
        // The tip height of 40 feeds the expected numbers below: one slot is 40 plus the gap
        // passed to CreateTipsList.
        rect.SizeDelta = new Vector2(200, 40);
        item.AddComponent<Image>();
        SceneObject.Create<LayoutRect>("Text", item.Transform).AddComponent<Label>();
        // The template stays hidden; a tip made from it has to be switched on by the list, which
        // the first test checks through ActiveSelf.
        item.SetActive(false);
        Lua.SetGlobal("ITEM", rect);
        return (tips, rect);
    }

    [Fact]
    public void Each_tip_pushes_the_list_one_slot_and_the_one_pushed_past_the_list_goes()
    {
        var (tips, _) = MakeTips();
        Lua.DoString("""
            local tips = TipsListManager.instance
            tips:CreateTipsList(ITEM, TipsListPosition.TopLeft, 3, 10)
            tips:AddTips("one")
            """);
        Assert.Same(tips, TipsListManager.instance);
        // Three tips of 40 with two gaps of 10 between them: 3 × 40 + 2 × 10 = 140.
        Assert.Equal(140f, tips.Threshold);
        var container = tips.container!;
        Assert.Same(UI.UIROOT, container.Parent);
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1)), (container.AnchorMin, container.Pivot));
        Assert.Equal(new Vector2(200, 140), container.Size);
        Assert.Equal((int)UILayer.UI_TIPS, container.SceneObject.GetComponent<Canvas>()!.SortingOrder);

        var first = tips.Items[0];
        Assert.Equal("one", first.SceneObject.GetComponentInChildren<Label>()!.Text);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal(40f, first.AnchoredPosition.Y); // starts just above the list
        Driver.Frames(50);
        Assert.Equal(-10f, first.AnchoredPosition.Y, 3); // one unit per frame, one slot (40 + 10)
        Assert.Equal(0f, tips.MoveOffset);

        Lua.DoString("TipsListManager.instance:AddTips('two') TipsListManager.instance:AddTips('three')");
        // Two more slots of 50 take 100 frames at one unit each, moving the first tip from -10 to
        // -110.
        Driver.Frames(100);
        Assert.Equal(3, tips.Items.Count);
        Assert.Equal(-110f, first.AnchoredPosition.Y, 3);

        // The fourth pushes the first past 140: it goes, at most one per frame.
        Lua.DoString("TipsListManager.instance:AddTips('four')");
        // From -110 the first tip stands at -139 after 29 frames and is still listed; frame 30
        // brings it to -140, the threshold, and it leaves Items.
        Driver.Frames(29);
        Assert.Equal(4, tips.Items.Count);
        Driver.Frame();
        Assert.Equal(3, tips.Items.Count);
        Driver.Frame();
        Assert.True(first.IsDestroyed);
        Assert.Equal(["two", "three", "four"], tips.Items.Select(i => i.SceneObject.GetComponentInChildren<Label>()!.Text));
    }

    [Fact]
    public void A_bottom_list_stands_on_its_corner_and_rises()
    {
        var (tips, item) = MakeTips();
        // With no gap a slot is just the tip height, so the tip starts 40 below the corner and
        // needs 40 frames to reach 0.
        tips.CreateTipsList(item, TipsListPosition.BottomRight, 2, 0);
        tips.AddTips("up");
        var tip = tips.Items[0];
        Assert.Equal(-40f, tip.AnchoredPosition.Y);
        Assert.Equal(Vector2.Zero, tip.Pivot);
        Driver.Frames(40);
        Assert.Equal(0f, tip.AnchoredPosition.Y, 3);
        Assert.Equal(new Vector2(1, 0), tips.container!.AnchorMin);

        tips.ClearList();
        Driver.Frame();
        Assert.Empty(tips.Items);
        Assert.True(tip.IsDestroyed);
    }

    [Fact]
    public void Bad_tips_calls_are_refused_with_their_messages()
    {
        var (tips, item) = MakeTips();
        // No template has been set yet, so the call reports a problem instead of adding a tip.
        tips.AddTips("early");
        Assert.Contains(Problems, p => p.Message == "AddTips失败，没有设置Item Prefab，是否此前没有调用CreateTipsList？");
        // A count of zero is rejected, and the list stays empty.
        tips.CreateTipsList(item, TipsListPosition.TopLeft, 0, 5);
        Assert.Contains(Problems, p => p.Message == "请输入合法的参数");
        Assert.Empty(tips.Items);

        // Without the main UI canvas there is no container.
        UI.UIROOT = null;
        var lone = new SceneObject("Lone").AddComponent<TipsListManager>();
        lone.CreateTipsList(item, TipsListPosition.TopLeft, 3, 5);
        Assert.Contains(Problems, p => p.Message == "Canvas Root not found");
        Assert.Contains(Problems, p => p.Message == "找不到根Canvas来创建TipsContainer");
        // The newer component holds the static instance even though its list could not be built.
        Assert.Same(lone, TipsListManager.instance);
    }

    private NoticeView Notice => Host.Notice;

    [Fact]
    public void A_one_button_box_hides_cancel_and_its_button_closes_the_box_then_runs_the_callback()
    {
        // The callback records whether the box is still active, so "ok:false" shows that closing
        // comes before the callback.
        Lua.DoString("""
            NoticeView.Instance:ShowMessageBox("Retry the download?", { X.MsgBoxParam("OK", function()
              CALLS[#CALLS + 1] = "ok:" .. tostring(NoticeView.Instance.MainView.ActiveSelf)
            end) })
            """);
        Driver.Frame();
        Assert.True(Notice.MainView!.ActiveSelf);
        Assert.Same(UI.UIROOT, Notice.CacheTran!.Parent);
        Assert.Equal("Retry the download?", Notice.Desc!.Text);
        Assert.Equal("OK", Notice.CertainDesc!.Text);
        Assert.False(Notice.CancelBtn!.ActiveSelf);

        Click(ScreenCentre(Notice.CertainBtn!));
        Assert.Equal(["ok:false"], Calls());
        Assert.False(Notice.MainView.ActiveSelf);
    }

    [Fact]
    public void A_second_box_reuses_the_first_with_new_texts_and_callbacks()
    {
        // The second call arrives while the first box is still open. A later "a" in CALLS would
        // mean that the old callback had survived.
        Lua.DoString("""
            NoticeView.Instance:ShowMessageBox("first", { X.MsgBoxParam("A", function() CALLS[#CALLS + 1] = "a" end) })
            NoticeView.Instance:ShowMessageBox("second", {
              X.MsgBoxParam("Yes", function() CALLS[#CALLS + 1] = "yes" end),
              X.MsgBoxParam("No", function() CALLS[#CALLS + 1] = "no" end),
            })
            """);
        var box = Notice.MainView!;
        Driver.Frame();
        Assert.Equal(("second", "Yes", "No"), (Notice.Desc!.Text, Notice.CertainDesc!.Text, Notice.CancelDesc!.Text));
        Assert.True(Notice.CancelBtn!.ActiveSelf);
        Click(ScreenCentre(Notice.CancelBtn));
        Assert.Equal(["no"], Calls());

        // Both callbacks are nil here, so a click may only close the box; CALLS must keep its
        // single "no".
        Lua.DoString("""NoticeView.Instance:ShowMessageBox("third", { X.MsgBoxParam("Go", nil), X.MsgBoxParam("Stop", nil) })""");
        Assert.Same(box, Notice.MainView);
        Assert.True(box.ActiveSelf);
        Driver.Frame();
        Click(ScreenCentre(Notice.CertainBtn!));
        Assert.False(box.ActiveSelf);
        Assert.Equal(["no"], Calls());
        // Three calls leave one NoticeView under the root, since the box is reused and not built
        // again.
        Assert.Single(UI.UIROOT!.Children, c => c.Name == "NoticeView");
    }

    [Fact]
    public void A_box_without_buttons_gets_one_confirm_that_only_closes()
    {
        // An empty parameter list falls back to a single button labelled "Confirm", with cancel
        // hidden.
        Lua.DoString("""NoticeView.Instance:ShowMessageBox("Nothing to choose", {})""");
        Driver.Frame();
        Assert.Equal("Confirm", Notice.CertainDesc!.Text);
        Assert.False(Notice.CancelBtn!.ActiveSelf);
        Click(ScreenCentre(Notice.CertainBtn!));
        Assert.False(Notice.MainView!.ActiveSelf);
        // A null list is accepted just like an empty one, and CloseView shuts the box without a
        // click.
        Notice.ShowMessageBox("again", null);
        Assert.True(Notice.MainView.ActiveSelf);
        Notice.CloseView();
        Assert.False(Notice.MainView.ActiveSelf);
        Assert.Empty(Problems);
    }
}
