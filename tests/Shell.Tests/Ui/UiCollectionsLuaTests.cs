/*
 * Runs Lua snippets against the collections behind the UI manager, the module registry and the
 * helpers, then checks from C# that both sides see the same entries. The constructor writes
 * modules A and B and their views before StartUI, because the UI manager's Init runs the
 * registration script. Tests that need a view call Show, which sends SHOW_VIEW and pumps frames
 * until it is up. Changes made in Lua are expected to act on the host's own objects, not on
 * copies.
 */
using Engine;
using Engine.UI;

namespace Shell.Tests.Ui;

/// <summary>The UI's maps, lists and the notification bus as the scripts read and change them.</summary>
public sealed class UiCollectionsLuaTests : UiTestBase
{
    private const string Box = """{ "name": "Box", "rect": { "sizeDelta": [200, 100] }, "components": [ { "type": "Image" } ] }""";

    public UiCollectionsLuaTests()
    {
        foreach (var m in new[] { "A", "B" })
        {
            WriteModule(m);
            PutView(m + "View", ViewJson(m + "View", Box));
        }

        // No module is registered with this view, so it can only appear through a record that a
        // test puts in the map.
        PutView("AltView", ViewJson("AltView", Box));
        WriteRegisterAll(("A", "AView"), ("B", "BView"));
        StartUI();
    }

    [Fact]
    public void The_scripts_read_the_layers_the_modules_the_bus_the_scroll_views_and_the_moves()
    {
        Show("A");

        // An element in a scroll view, given a click listener from the script, and a move tween on it.
        var screen = SceneObject.Create<LayoutRect>("Screen");
        screen.AddComponent<Canvas>();
        var viewport = SceneObject.Create<LayoutRect>("List", screen.Transform);
        var scroll = viewport.AddComponent<ScrollView>();
        // The item's parent holds the ScrollView, and adding the click listener below is what
        // enters the pair in mGo2ScrollRect.
        var item = SceneObject.Create<LayoutRect>("Item", viewport.Transform);
        item.AddComponent<Image>();
        Lua.SetGlobal("ITEM", item);
        Lua.SetGlobal("SCROLL", scroll);
        // No frame runs between this snippet and the next, so the one-second move is still listed
        // in MoveToTweenerDic when it is counted.
        Lua.DoString("""
            UIEventListener.AddEventListener(ITEM, UIEventType.CLICK, function() end, nil)
            TweenHelper.MoveTo(ITEM, TweenerManager.GetInstance():Hash("x", 5, "time", 1, "islocal", true), nil, nil)
            """);

        // TryGetValue hands its out value to Lua as a second result, hence "found, b". SCENE is a
        // placeholder for the quoted name of the active scene. The order of the returned values
        // fixes the indexes and slices in the checks below.
        var r = Lua.DoString("""
            local ui = UIManager.Instance
            local records = ModulesLib.ModuleToResourceDic
            local a = records["A"]
            local bus = ui.MVCFacade
            local inUI = ui.LayerToUIList[UILayer.UI]
            local found, b = records:TryGetValue("B")
            return ui.LayerToDepth[UILayer.UI], ui.LayerToDepth[UILayer.UI_TOP], ui.LayerToDepth.Count,
                   ui.UISceneLayers.Count, ui.UISceneLayers:ContainsKey(SCENE), ui.UISceneLayers[SCENE].Name,
                   ui.LayerToUIList.Count, inUI.Count, inUI[0].SceneObject.Name,
                   records.Count, a.ModName, a.ResName, found and b.ResName,
                   bus:RetrieveMediator("A") == a.BaseMediator, bus:HasMediator("B"), bus:RetrieveMediator("nobody"),
                   UIEventListener.mGo2ScrollRect.Count, UIEventListener.mGo2ScrollRect[ITEM] == SCROLL,
                   TweenHelper.MoveToTweenerDic.Count, TweenHelper.MoveToTweenerDic:ContainsKey(ITEM)
            """.Replace("SCENE", $"'{Driver.World.ActiveScene.Name}'"));
        // Lua numbers come back as doubles, so the expected values are cast or written as doubles
        // to compare equal.
        Assert.Equal((double)UI.LayerToDepth[UILayer.UI], r[0]);
        Assert.Equal((double)UILayer.UI_TOP, r[1]);
        Assert.Equal((double)UI.LayerToDepth.Count, r[2]);
        Assert.Equal([1.0, true, UI.UISceneLayers[Driver.World.ActiveScene.Name].SceneObject.Name], r[3..6]);
        Assert.Equal([(double)UI.LayerToUIList.Count, 1.0, "AView"], r[6..9]);
        Assert.Equal([2.0, "A", "AView", "BView"], r[9..13]);
        // The mediator that nobody registered is nil in Lua and null here.
        Assert.Equal([true, true, null], r[13..16]);
        Assert.Equal([1.0, true, 1.0, true], r[16..20]);
        Assert.Empty(Problems);
    }

    /// <summary>
    /// The new record reuses A's mediator and changes only the view name. Show("A") then brings up
    /// AltView, and the single "A.register:1" call shows that swapping the record did not register
    /// the module a second time.
    /// </summary>
    [Fact]
    public void A_record_the_scripts_put_in_the_module_map_is_the_one_the_module_loads_its_view_from()
    {
        Lua.DoString("""
            local records = ModulesLib.ModuleToResourceDic
            records["A"] = ResData.New("A", "AltView", records["A"].BaseMediator)
            """);
        Assert.Equal("AltView", Host.Modules.ModuleToResourceDic["A"].ResName);
        Assert.Equal("AltView", Show("A").SceneObject.Name);
        Assert.Same(Mediator("A"), Host.Facade.RetrieveMediator("A"));
        Assert.Equal(1, Calls().Count(c => c == "A.register:1"));
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_module_map_the_scripts_set_is_the_registry_from_then_on()
    {
        // The Lua table is turned into a map that holds only B, so A is gone from the registry.
        // Reading the property back gives the very object the host uses, which is what Assert.Same
        // checks.
        Lua.DoString("""
            local records = ModulesLib.ModuleToResourceDic
            ModulesLib.ModuleToResourceDic = { B = records["B"] }
            REPLACED = ModulesLib.ModuleToResourceDic
            """);
        Assert.Equal(["B"], Host.Modules.ModuleToResourceDic.Keys);
        Assert.Same(Host.Modules.ModuleToResourceDic, Lua["REPLACED"]);

        // Registering B again finds the earlier record in the map the scripts set and replaces it.
        var before = Mediator("B");
        Lua.DoString("ModulesLib.RegisterModule('B', 'BView')");
        Assert.NotSame(before, Mediator("B"));
        Assert.Contains(Warnings, w => w.Message.Contains("module B is registered again"));
        Assert.Equal(1.0, Lua.DoString("return ModulesLib.ModuleToResourceDic.Count")[0]);
        Assert.Equal("BView", Show("B").SceneObject.Name);
    }

    /// <summary>
    /// Show("A") first puts a view in the UI layer's list, so that Clear has something to remove.
    /// The depth starts at the numeric value of UI_TOP, and adding 3 in Lua must show up in the C#
    /// map.
    /// </summary>
    [Fact]
    public void Scripts_change_a_layer_list_and_a_depth_in_place()
    {
        Show("A");
        Lua.DoString("""
            local ui = UIManager.Instance
            ui.LayerToDepth[UILayer.UI_TOP] = ui.LayerToDepth[UILayer.UI_TOP] + 3
            ui.LayerToUIList[UILayer.UI]:Clear()
            """);
        Assert.Equal((int)UILayer.UI_TOP + 3, UI.LayerToDepth[UILayer.UI_TOP]);
        Assert.Empty(UI.LayerToUIList[UILayer.UI]);
    }
}
