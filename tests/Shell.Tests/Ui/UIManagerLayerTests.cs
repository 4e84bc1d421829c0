/*
 * Shows, moves and removes screens through the UI manager and checks the sorting orders and lists
 * it keeps. Each layer starts at the number of its UILayer value and hands out orders in steps of
 * 20, first to a screen and then to its nested canvases. LayerToDepth holds the next free order
 * and LayerToUIList the screens from bottom to top, so the tests read both after AddChild and
 * RemoveChild. Other tests cover placement, scene layers, the start-up state and the search for
 * children by name.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Ui;

/// <summary>Screens stacked in layers: sorting orders, the lists, placement under the scene's UI layer.</summary>
public sealed class UIManagerLayerTests : UiTestBase
{
    public UIManagerLayerTests()
    {
        WriteRegisterAll();
        StartUI();
    }

    /// <summary>A full-screen screen with <paramref name="subCanvases"/> nested canvases.</summary>
    private static SceneObject Screen(string name, int subCanvases = 0)
    {
        var o = SceneObject.Create<LayoutRect>(name);
        ((LayoutRect)o.Transform).Stretch();
        o.AddComponent<Canvas>();
        o.AddComponent<CanvasRaycaster>();
        for (var i = 0; i < subCanvases; i++)
        {
            var sub = SceneObject.Create<LayoutRect>(name + "Sub" + i, o.Transform);
            sub.AddComponent<Canvas>();
        }

        return o;
    }

    private static int Order(SceneObject o) => o.GetComponent<Canvas>()!.SortingOrder;

    /// <summary>
    /// GetComponentsInChildren puts the screen's own canvas first, so Skip(1) leaves the nested
    /// ones, in hierarchy order; passing true includes inactive ones.
    /// </summary>
    private static int[] SubOrders(SceneObject o) => [.. o.GetComponentsInChildren<Canvas>(true).Skip(1).Select(c => c.SortingOrder)];

    private List<string> ListOf(UILayer layer) => [.. UI.LayerToUIList[layer].Select(c => c.Name)];

    /// <summary>
    /// The first two screens take 1200 and 1220, which leaves 1240 as the next free order. Showing
    /// A again gives it 1240 and moves the next to 1260; its old 1200 stays empty, because raising
    /// a screen does not renumber the others. PreOpenModuleName is still "A" after B has opened.
    /// </summary>
    [Fact]
    public void Screens_stack_in_twenties_and_the_oldest_open_screen_is_remembered()
    {
        var a = Screen("A");
        var b = Screen("B");
        UI.AddChild(a, UILayer.UI);
        UI.AddChild(b, UILayer.UI);
        Assert.Equal((1200, 1220, 1240), (Order(a), Order(b), UI.LayerToDepth[UILayer.UI]));
        Assert.Equal("A", UI.PreOpenModuleName);
        Assert.True(a.GetComponent<Canvas>()!.OverrideSorting);
        Assert.False(a.GetComponent<CanvasRaycaster>()!.IgnoreReversedGraphics);
        Assert.Equal(RenderLayers.UI, a.Layer);
        Assert.Same(UI.UISceneLayers[Driver.World.ActiveScene.Name], a.Transform.Parent);

        // A again while B is above it: A goes on top, B keeps its order.
        UI.AddChild(a, UILayer.UI);
        Assert.Equal((1240, 1220, 1260), (Order(a), Order(b), UI.LayerToDepth[UILayer.UI]));
        Assert.Equal(["B", "A"], ListOf(UILayer.UI));

        // A again while it is on top: nothing changes.
        UI.AddChild(a, UILayer.UI);
        Assert.Equal((1240, 1220, 1260), (Order(a), Order(b), UI.LayerToDepth[UILayer.UI]));
    }

    /// <summary>
    /// B takes three orders, 1220 for itself and 1240 and 1260 for its nested canvases. When A
    /// goes, B is renumbered from 1200 and the next free order falls from 1280 to 1260. Removed
    /// screens are hidden, not destroyed.
    /// </summary>
    [Fact]
    public void Removing_a_screen_packs_the_layer_again_from_its_base()
    {
        var a = Screen("A");
        var b = Screen("B", subCanvases: 2);
        UI.AddChild(a, UILayer.UI);
        UI.AddChild(b, UILayer.UI);
        Assert.Equal((1200, 1220), (Order(a), Order(b)));
        Assert.Equal([1240, 1260], SubOrders(b));
        Assert.Equal(1280, UI.LayerToDepth[UILayer.UI]);

        UI.RemoveChild(a);
        Assert.False(a.ActiveSelf);
        Assert.Equal(1200, Order(b));
        Assert.Equal([1220, 1240], SubOrders(b));
        Assert.Equal(1260, UI.LayerToDepth[UILayer.UI]);

        UI.RemoveChild(b);
        Assert.Equal(1200, UI.LayerToDepth[UILayer.UI]);
        Assert.Empty(UI.LayerToUIList[UILayer.UI]);

        // A screen that was never shown is only hidden.
        var c = Screen("C");
        UI.RemoveChild(c);
        Assert.False(c.ActiveSelf);
        Assert.Equal(1200, UI.LayerToDepth[UILayer.UI]);
    }

    /// <summary>
    /// The orders 5, 1 and 5 decide only the sequence: the canvas with 1 comes first at 1720, and
    /// the two with 5 keep their hierarchy order at 1740 and 1760. GetPanelMaxDepth then gives the
    /// highest order in use, not the next free one.
    /// </summary>
    [Fact]
    public void Nested_canvases_are_stacked_above_their_screen_in_order_of_their_own_orders()
    {
        var a = Screen("A", subCanvases: 3);
        var subs = a.GetComponentsInChildren<Canvas>(true).Skip(1).ToArray();
        subs[0].SortingOrder = 5;
        subs[1].SortingOrder = 1;
        subs[2].SortingOrder = 5;
        subs[2].SceneObject.SetActive(false); // inactive ones are stacked too
        UI.AddChild(a, UILayer.UI_TOP);
        Assert.Equal(1700, Order(a));
        Assert.Equal((1740, 1720, 1760), (subs[0].SortingOrder, subs[1].SortingOrder, subs[2].SortingOrder));
        Assert.All(subs, c => Assert.True(c.OverrideSorting));
        Assert.Equal(1760, UI.GetPanelMaxDepth(a.GetComponent<Canvas>()!));
        // PanelSort is checked with the new orders, 1740 against 1720: 1 when the first is higher,
        // 0 when equal, -1 when lower.
        Assert.Equal(1, UI.PanelSort(subs[0], subs[1]));
        Assert.Equal(0, UI.PanelSort(subs[0], subs[0]));
        Assert.Equal(-1, UI.PanelSort(subs[1], subs[0]));
    }

    /// <summary>
    /// Size is the span of the anchors plus the size delta. In the first case a kept delta of -40
    /// would give a width of 1294 instead of 1334; where the anchors meet, the delta is the whole
    /// size, and zeroing it would shrink the screen to nothing. The two axes are judged separately,
    /// as the last case shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, -40f, -30f, 1334f, 750f)] // stretched both ways: the offsets go, it fills the layer
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 100f, 80f, 100f, 80f)] // centred: kept
    [InlineData(1f, 1f, 1f, 1f, 300f, 200f, 300f, 200f)] // a corner: kept, it does not collapse
    [InlineData(0f, 1f, 1f, 1f, -40f, 200f, 1334f, 200f)] // along the top: the x offsets go, its height stays
    public void Placement_zeroes_the_offsets_only_where_the_anchors_stretch(float minX, float minY, float maxX, float maxY,
        float sizeDeltaX, float sizeDeltaY, float width, float height)
    {
        var o = Screen("S");
        var r = (LayoutRect)o.Transform;
        r.SetLayout(new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(0.5f), new Vector2(7, -9), new Vector2(sizeDeltaX, sizeDeltaY));
        UI.AddChild(o, UILayer.UI);
        Assert.Equal(new Vector2(width, height), r.Size);
        Assert.Equal((new Vector2(minX, minY), new Vector2(maxX, maxY)), (r.AnchorMin, r.AnchorMax));
        // The offset of (7, -9) set above must be gone in all four cases, including those that
        // keep their size.
        Assert.Equal(Vector3.Zero, r.LocalPosition);
        Assert.Equal(Vector3.One, r.LocalScale);
    }

    /// <summary>
    /// Moving A also packs the layer it left: B drops from 1220 to 1200 and the next free order
    /// there becomes 1220. The later removal must find A in its new layer and leave B alone.
    /// </summary>
    [Fact]
    public void A_screen_moved_to_another_layer_leaves_the_first_one()
    {
        var a = Screen("A");
        var b = Screen("B");
        UI.AddChild(a, UILayer.UI);
        UI.AddChild(b, UILayer.UI);
        UI.AddChild(a, UILayer.UI_TOP);
        Assert.Equal(["B"], ListOf(UILayer.UI));
        Assert.Equal(["A"], ListOf(UILayer.UI_TOP));
        Assert.Equal((1200, 1700), (Order(b), Order(a)));
        Assert.Equal((1220, 1720), (UI.LayerToDepth[UILayer.UI], UI.LayerToDepth[UILayer.UI_TOP]));
        UI.RemoveChild(a);
        Assert.Empty(UI.LayerToUIList[UILayer.UI_TOP]);
        Assert.Equal(["B"], ListOf(UILayer.UI));
    }

    /// <summary>
    /// The cycle A, B, C raises the bottom screen each time, so no call is skipped as already on
    /// top. One cycle uses 40 + 20 + 20 = 80 orders; twenty cycles without packing would climb by
    /// 1600 from 1280, so the layer has to renumber itself before it reaches UI_ALERT.
    /// </summary>
    [Fact]
    public void Showing_screens_again_and_again_stays_below_the_next_layer()
    {
        var a = Screen("A", subCanvases: 1);
        var b = Screen("B");
        var c = Screen("C");
        UI.AddChild(a, UILayer.UI);
        UI.AddChild(b, UILayer.UI);
        UI.AddChild(c, UILayer.UI);
        for (var i = 0; i < 60; i++)
        {
            UI.AddChild(i % 3 == 0 ? a : i % 3 == 1 ? b : c, UILayer.UI);
            Assert.True(UI.LayerToDepth[UILayer.UI] <= (int)UILayer.UI_ALERT, $"step {i}: the layer reached {UI.LayerToDepth[UILayer.UI]}");
        }

        // The last shown is on top and the orders follow the list.
        var list = UI.LayerToUIList[UILayer.UI];
        Assert.Equal(["A", "B", "C"], ListOf(UILayer.UI));
        var orders = list.Select(p => p.SortingOrder).ToArray();
        Assert.Equal(orders.OrderBy(x => x), orders);
        // Renumbering must keep nested canvases with their screen: the one in A stays above A but
        // below C, which was shown last.
        Assert.True(SubOrders(a)[0] > Order(a));
        Assert.True(Order(c) > SubOrders(a)[0]);
    }

    /// <summary>
    /// With false the new layer for "Other" is left showing. With true it is hidden, because
    /// "Other" is not the active scene, while the active scene's layer stays visible. CreateSceneUI
    /// for a scene that already has a layer must keep that layer rather than build a second one.
    /// </summary>
    [Fact]
    public void Each_scene_gets_its_own_UI_layer_from_the_packaged_template_and_only_the_active_ones_shows()
    {
        var main = Driver.World.ActiveScene.Name;
        var layer = UI.UISceneLayers[main];
        Assert.Same(UI.UIROOT, layer.Parent);
        Assert.Equal(main, layer.Name);
        Assert.Equal(RenderLayers.UI, layer.SceneObject.Layer);
        Assert.Equal(UI.UIROOT_RECT!.Size, ((LayoutRect)layer).Size);

        UI.CreateSceneUILayer("Other", false);
        Assert.True(UI.UISceneLayers["Other"].SceneObject.ActiveSelf);
        UI.CreateSceneUILayer("Other", true);
        Assert.False(UI.UISceneLayers["Other"].SceneObject.ActiveSelf);
        Assert.True(layer.SceneObject.ActiveSelf);
        UI.CreateSceneUI(main);
        Assert.Same(layer, UI.UISceneLayers[main]);
    }

    [Fact]
    public void Init_finds_the_roots_camera_and_scale_of_the_start_scene()
    {
        Assert.Equal("UIRootCanvas", UI.UIROOT!.Name);
        Assert.Equal("UIBottomCanvas", UI.UIBottomROOT!.Name);
        Assert.NotNull(UI.RootCanvas);
        Assert.Equal("UICamera", UI.UICamera!.SceneObject.Tag);
        // 100 canvas units per world unit at the reference size.
        Assert.Equal(100f, UI.CanvasScaleFactor, 3);
        Assert.Equal(new Vector2(1334, 750), UI.UIROOT_RECT!.Size);
        // Before any screen is shown, the next free order of a layer is the numeric value of its
        // enum member, so changing those values moves the orders expected throughout these tests.
        Assert.All(Enum.GetValues<UILayer>(), l => Assert.Equal((int)l, UI.LayerToDepth[l]));
        Assert.True(UI.UIROOT.SceneObject.SurvivesSceneChange);
        UI.ChangeUICameraMatchMode(1);
        Assert.Equal(1f, UI.RootCanvas!.MatchWidthOrHeight);

        // SetToBottom moves the view under the bottom root, and the way back takes the new parent
        // as an argument.
        var view = Screen("V");
        UI.SetToBottom(view);
        Assert.Same(UI.UIBottomROOT, view.Transform.Parent);
        UI.RevertToInitLayerFromBottom(view, UI.UIROOT);
        Assert.Same(UI.UIROOT, view.Transform.Parent);
    }

    /// <summary>
    /// The chain is R, A, B, C. Without the search a path must start at a direct child of the root,
    /// so "A/B" is found and "C" is not. With it the path is tried again below each child, so "B/C"
    /// matches from A downwards. A name that does not exist gives null.
    /// </summary>
    [Fact]
    public void GetChildByName_follows_paths_and_searches_below_each_child_when_asked()
    {
        var root = new SceneObject("R");
        var a = new SceneObject("A");
        a.Transform.SetParent(root.Transform);
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);
        var c = new SceneObject("C");
        c.Transform.SetParent(b.Transform);
        Assert.Same(b, UI.GetChildByName(root, "A/B", false));
        Assert.Null(UI.GetChildByName(root, "C", false));
        Assert.Same(c, UI.GetChildByName(root, "C", true));
        Assert.Same(c, UI.GetChildByName(root, "B/C", true));
        Assert.Null(UI.GetChildByName(root, "D", true));
    }
}
