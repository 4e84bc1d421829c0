/*
 * Follows modules from registration through showing and closing to being replaced, with
 * notifications sent from C# or from Lua. The generated scripts record their hook calls in the Lua
 * table CALLS, so Calls gives the order in which the hooks ran and ClearCalls cuts off what came
 * before the step under test. Scripts, templates and the registration list have to be written
 * before StartUI, which runs the registration. Views load after the notification has returned, so
 * a test waits with Pump or Show before it examines one. Errors raised in hooks are read from the
 * log.
 */
using Engine;
using Engine.UI;

namespace Shell.Tests.Ui;

/// <summary>Modules registered by the scripts: their mediators, notifications and views, driven from Lua.</summary>
public sealed class ModuleTests : UiTestBase
{
    private const string Box = """{ "name": "Box", "rect": { "sizeDelta": [200, 100] }, "components": [ { "type": "Image" } ] }""";

    /// <summary>
    /// Gives each module a view named after it, so "A" opens "AView". The files are complete before
    /// StartUI because the registration in it already runs the scripts.
    /// </summary>
    private void StartWith(params string[] modules)
    {
        foreach (var m in modules)
        {
            WriteModule(m);
            PutView(m + "View", ViewJson(m + "View", Box));
        }

        WriteRegisterAll([.. modules.Select(m => (m, m + "View"))]);
        StartUI();
    }

    [Fact]
    public void Registration_runs_both_scripts_and_lets_the_module_register_its_notifications()
    {
        // The function records its flag and whether LoginData exists by then, so the one entry
        // "register:1:true" shows that the data file ran before it. It takes the place of the
        // generated register function.
        WriteModule("Login", extra: """
            function Login_RegisterAllNotification(mediator, flag)
              CALLS[#CALLS + 1] = "register:" .. tostring(flag) .. ":" .. tostring(LoginData ~= nil)
              mediator:PushListenerType("10200", true)
            end
            """);
        WriteScript("script/Login/LoginData", "LoginData = { ready = true }");
        PutView("LoginView", ViewJson("LoginView"));
        WriteRegisterAll(("Login", "LoginView"));
        StartUI();

        // The mediator functions are looked up between the two files; registration comes after both.
        Assert.Equal(["register:1:true"], Calls());
        var m = Mediator("Login");
        Assert.True(m.IsInitLua);
        // The three names the framework handles come first, followed by what the module pushed
        // itself.
        Assert.Equal(["SHOW_VIEW", "CLOSE_VIEW", "CLEAR_DATA", "10200"], m.MessageList);
        Assert.Same(m, Host.Facade.RetrieveMediator("Login"));
        Assert.Equal("LoginView", ModulesLib.ModuleToResourceDic["Login"].ResName);
        Assert.Equal("Login", ModulesLib.ModuleToResourceDic["Login"].ModName);

        // Sent without a module name; it reaches Login because that module listens for "10200",
        // and the body arrives unchanged.
        UI.SendNotification("10200", "decoded", 0);
        Assert.Equal(["register:1:true", "Login.info:10200:decoded"], Calls());
        Assert.Empty(Problems);
    }

    [Fact]
    public void Without_the_scripts_register_function_no_module_is_registered()
    {
        StartUI();
        Assert.Contains(Warnings, w => w.Message.Contains("UIModule_RegisterAll not found"));
        Assert.Empty(Host.Modules.ModuleToResourceDic);
        Assert.True(UI.IsInitialised);
    }

    [Fact]
    public void A_module_without_its_mediator_functions_is_registered_with_the_errors_the_scripts_know()
    {
        WriteScript("script/Bare/Bare", "BARE = true");
        WriteRegisterAll(("Bare", "BareView"));
        StartUI();
        // The expected messages are literal and say that the named method is not implemented. The
        // mediator exists all the same, with the framework's names only and IsInitLua false.
        Assert.Contains(Problems, p => p.Message == "Barelua文件Bare_RegisterAllNotification方法没实现");
        Assert.Contains(Problems, p => p.Message == "Barelua文件Bare_OnReceiveInfo方法没实现");
        var m = Mediator("Bare");
        Assert.False(m.IsInitLua);
        Assert.Equal(["SHOW_VIEW", "CLOSE_VIEW", "CLEAR_DATA"], m.MessageList);
    }

    [Fact]
    public void First_show_loads_the_view_then_init_show_and_the_info_follow_in_order()
    {
        StartWith("A");
        Lua.DoString("""UIManager.Instance:SendNotification("A", "SHOW_VIEW", "first", 0)""");
        // Loading has begun but no hook has run beyond registration: the show is only finished in
        // later frames.
        Assert.True(Mediator("A").IsLoading);
        Assert.Equal(["A.register:1"], Calls());
        Assert.True(Pump(() => Mediator("A").ViewManager?.IsShow == true));
        // The notification that asked for the view reaches the script last, with its body "first"
        // carried across the loading.
        Assert.Equal(["A.register:1", "A.init:A", "A.show", "A.info:SHOW_VIEW:first"], Calls());
        var view = Mediator("A").ViewManager!;
        Assert.Equal("AView", view.Name);
        Assert.Equal(1200, view.GetComponent<Canvas>()!.SortingOrder);
        Assert.False(Mediator("A").IsLoading);

        ClearCalls();
        Lua.DoString("""UIManager.Instance:SendNotification("A", "CLOSE_VIEW", nil, 0)""");
        Assert.Equal(["A.close", "A.info:CLOSE_VIEW"], Calls());
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Empty(UI.LayerToUIList[UILayer.UI]);

        ClearCalls();
        // No init and no wait this time: closing only deactivated the view, so the next show uses
        // the same object at once.
        Lua.DoString("""UIManager.Instance:SendNotification("A", "SHOW_VIEW", nil, 0)""");
        Assert.Equal(["A.show", "A.info:SHOW_VIEW"], Calls());
        Assert.Same(view, Mediator("A").ViewManager);
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_second_show_while_loading_is_dropped_and_one_view_is_made()
    {
        StartWith("A");
        Send("A", "SHOW_VIEW");
        Send("A", "SHOW_VIEW");
        Assert.True(Pump(() => Mediator("A").ViewManager?.IsShow == true));
        Driver.Frames(3);
        Assert.Equal(["A.register:1", "A.init:A", "A.show", "A.info:SHOW_VIEW"], Calls());
        // Inactive objects are included, so a second view that was loaded and left hidden would be
        // found too.
        Assert.Single(Driver.World.AllRoots().SelectMany(r => r.GetComponentsInChildren<BaseUIView>(true)));
    }

    [Fact]
    public void Close_of_a_view_never_loaded_only_tells_the_script()
    {
        StartWith("A");
        ClearCalls();
        Send("A", "CLOSE_VIEW", "x");
        // Frames run so that a load started by mistake would have time to produce a view.
        Driver.Frames(3);
        Assert.Equal(["A.info:CLOSE_VIEW:x"], Calls());
        Assert.Null(Mediator("A").ViewManager);
    }

    [Fact]
    public void A_close_while_the_view_loads_leaves_it_hidden_until_the_next_show()
    {
        StartWith("A");
        ClearCalls();
        Send("A", "SHOW_VIEW");
        Send("A", "CLOSE_VIEW");
        // Waits for the view to exist and not for IsShow, because this view stays hidden once it
        // is loaded.
        Assert.True(Pump(() => Mediator("A").ViewManager != null));
        Driver.Frames(2);
        var view = Mediator("A").ViewManager!;
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.False(view.IsShow);
        // Nothing has been put in the layer yet, so its list may be missing; that counts as empty.
        Assert.Empty(UI.LayerToUIList.GetValueOrDefault(UILayer.UI) ?? []);
        // The close is told at once, before the view exists, so it stands ahead of init. Neither
        // the show hook nor the info for SHOW_VIEW follows.
        Assert.Equal(["A.info:CLOSE_VIEW", "A.init:A"], Calls());

        ClearCalls();
        Send("A", "SHOW_VIEW");
        Assert.True(view.IsShow);
        Assert.Equal(["A.show", "A.info:SHOW_VIEW"], Calls());
    }

    [Fact]
    public void A_missing_view_template_is_reported_and_a_later_show_tries_again()
    {
        WriteModule("Lost");
        WriteRegisterAll(("Lost", "NoSuchView"));
        StartUI();
        Send("Lost", "SHOW_VIEW");
        // A failed load has to clear IsLoading, otherwise the next show would be dropped as a
        // second show during loading.
        Assert.True(Pump(() => !Mediator("Lost").IsLoading));
        Assert.Contains(Problems, p => p.Message.Contains("ui/NoSuchView was not found"));
        var reported = Problems.Count();

        Send("Lost", "SHOW_VIEW");
        // Both attempts may log the same text, so it is the growing number of problems that shows
        // the second one.
        Assert.True(Pump(() => Problems.Count() > reported), "the second show did not try again");
        Assert.False(Mediator("Lost").IsLoading);
        Assert.DoesNotContain("Lost.show", Calls());
    }

    [Fact]
    public void A_module_without_view_functions_shows_and_closes_quietly()
    {
        WriteModule("Plain", viewFunctions: false);
        PutView("PlainView", ViewJson("PlainView"));
        WriteRegisterAll(("Plain", "PlainView"));
        StartUI();
        var view = Show("Plain");
        Send("Plain", "CLOSE_VIEW");
        Assert.False(view.IsShow);
        Assert.Empty(Problems);
        // View hooks are optional: leaving them out gives neither an error nor a warning.
        Assert.DoesNotContain(Warnings, w => w.Message.Contains("Plain_On"));
    }

    [Fact]
    public void A_closing_view_tells_its_listeners_before_its_own_module_hears_the_close()
    {
        // Main listens for the name sent when a view closes; the body is the closing module's
        // name. It has no template because its view is not shown here.
        WriteModule("Main", extra: """
            function Main_RegisterAllNotification(mediator, flag) mediator:PushListenerType("MainView_CloseAnyView", true) end
            """);
        WriteModule("Shop");
        PutView("ShopView", ViewJson("ShopView"));
        WriteRegisterAll(("Main", "MainView"), ("Shop", "ShopView"));
        StartUI();
        Show("Shop");
        ClearCalls();
        Send("Shop", "CLOSE_VIEW");
        Assert.Equal(["Shop.close", "Main.info:MainView_CloseAnyView:Shop", "Shop.info:CLOSE_VIEW"], Calls());
    }

    [Fact]
    public void An_addressed_notification_reaches_only_its_module_and_a_broadcast_every_listener()
    {
        foreach (var m in new[] { "Login", "Other" })
            WriteModule(m, extra: $$"""
                function {{m}}_RegisterAllNotification(mediator, flag) mediator:PushListenerType("Ping", true) end
                """);
        WriteRegisterAll(("Login", "LoginView"), ("Other", "OtherView"));
        StartUI();
        ClearCalls();
        // With a module name in front the notification is addressed, without one it is a
        // broadcast. The last argument, 5, is the delay; "returned" is recorded after both calls,
        // so its place at the end shows that delivery did not wait.
        Lua.DoString("""
            UIManager.Instance:SendNotification("Login", "Ping", 1, 5)
            UIManager.Instance:SendNotification("Ping", 2, 5)
            CALLS[#CALLS + 1] = "returned"
            """);
        // Delivered at once, whatever the delay.
        Assert.Equal(["Login.info:Ping:1", "Login.info:Ping:2", "Other.info:Ping:2", "returned"], Calls());
    }

    [Fact]
    public void Framework_notifications_to_a_module_that_is_not_registered_are_dropped()
    {
        StartWith("A");
        Show("A");
        ClearCalls();
        Lua.DoString("""
            UIManager.Instance:SendNotification("Nobody", "CLOSE_VIEW", nil, 0)
            UIManager.Instance:SendNotification("Nobody", "SHOW_VIEW", nil, 0)
            UIManager.Instance:SendNotification("Nobody", "CLEAR_DATA", nil, 0)
            """);
        Assert.Empty(Calls());
        Assert.True(Mediator("A").ViewManager!.IsShow);
        // One warning for each of the three framework names.
        Assert.Equal(3, Warnings.Count(w => w.Message.Contains("Nobody, which is not registered")));

        // Other names to an unknown module still reach the observers of the name.
        Mediator("A").PushListenerType("Other", true);
        Send("Nobody", "Other", "x");
        Assert.Equal(["A.info:Other:x"], Calls());
    }

    [Fact]
    public void Listening_twice_registers_once_and_removing_stops_the_name()
    {
        StartWith("A");
        ClearCalls();
        // Two registrations would record "A.info:X:1" twice, and a listener that was not removed
        // would add "A.info:X:2".
        Lua.DoString("""
            local m = MEDIATORS.A
            m:PushListenerType("X", true)
            m:PushListenerType("X", true)
            UIManager.Instance:SendNotification("X", 1, 0)
            m:RemoveListener("X")
            UIManager.Instance:SendNotification("X", 2, 0)
            """);
        Assert.Equal(["A.info:X:1"], Calls());
        Assert.DoesNotContain("X", Mediator("A").MessageList);
    }

    [Fact]
    public void InsertToLayer_moves_a_shown_view_without_telling_the_script()
    {
        StartWith("A", "B");
        var a = Show("A");
        // B stays in the UI layer, so the list checked at the end shows that A left it and B did
        // not.
        Show("B");
        ClearCalls();
        Lua.DoString("VIEWS.A:InsertToLayer(UILayer.UI_TOP)");
        Assert.Empty(Calls());
        Assert.Equal(1700, a.GetComponent<Canvas>()!.SortingOrder);
        // InsertToLayer changes where the canvas is, seen as the order going to 1700, but not the
        // Layer property. Code that needs both has to set both.
        Assert.Equal(UILayer.UI, a.Layer);
        Assert.True(a.IsShow);
        Assert.Equal(["BView"], UI.LayerToUIList[UILayer.UI].Select(c => c.Name));
    }

    [Fact]
    public void A_view_chooses_its_layer_in_init_or_in_its_template()
    {
        // Init runs before the view is shown, so a layer set there already applies to the first
        // show.
        WriteModule("Alert", extra: "function Alert_OnInit(m, view) view:SetLayer(UILayer.UI_ALERT) end");
        PutView("AlertView", ViewJson("AlertView"));
        WriteModule("Top");
        // This template brings its own BaseUIView with the layer filled in. The module has to use
        // that component; adding another would leave two on the object, which the last check rules
        // out.
        PutView("TopView", ViewJson("TopView", extraComponents: """, { "type": "BaseUIView", "fields": { "layer": "UI_TOP" } }"""));
        WriteRegisterAll(("Alert", "AlertView"), ("Top", "TopView"));
        StartUI();
        Assert.Equal(1400, Show("Alert").GetComponent<Canvas>()!.SortingOrder);
        var top = Show("Top");
        Assert.Equal(1700, top.GetComponent<Canvas>()!.SortingOrder);
        Assert.Single(top.SceneObject.GetComponents<BaseUIView>());
    }

    private sealed class Counter : IData
    {
        /// <summary>
        /// A count, not a flag, so that clearing twice would be noticed.
        /// </summary>
        public int Cleared;

        public void ClearData() => Cleared++;
    }

    [Fact]
    public void Clear_data_empties_the_modules_data_model()
    {
        StartWith("A");
        var data = new Counter();
        UI.RegisterDataModel("A", data);
        Assert.Same(data, UI.GetDataModelByModuleName("A"));
        // A name without a registered model gives null, not an exception.
        Assert.Null(UI.GetDataModelByModuleName("B"));
        // Both happen: the registered model is cleared and the script is told.
        Send("A", "CLEAR_DATA");
        Assert.Equal(1, data.Cleared);
        Assert.Contains("A.info:CLEAR_DATA", Calls());
    }

    [Fact]
    public void The_per_frame_function_runs_while_the_view_is_shown()
    {
        WriteModule("Tick", extra: "TICKS = 0 function Tick_OnUpdate(dt) TICKS = TICKS + 1 LAST_DT = dt end");
        PutView("TickView", ViewJson("TickView"));
        WriteRegisterAll(("Tick", "TickView"));
        StartUI();
        Show("Tick");
        // Frames that ran while the view opened may have counted already, so the test compares
        // with this value: five more frames must add exactly five.
        var before = (double)Lua["TICKS"]!;
        Driver.Frames(5, 0.02f);
        Assert.Equal(before + 5, (double)Lua["TICKS"]!);
        // Compared to four places because 0.02f turned into a double is not exactly 0.02.
        Assert.Equal(0.02, (double)Lua["LAST_DT"]!, 4);
        Send("Tick", "CLOSE_VIEW");
        // The view is closed, so these five frames must leave the count where it was.
        Driver.Frames(5);
        Assert.Equal(before + 5, (double)Lua["TICKS"]!);
    }

    [Fact]
    public void A_per_frame_function_that_fails_every_frame_is_logged_a_few_times_then_counted_once_a_second()
    {
        WriteModule("Tick", extra: "function Tick_OnUpdate(dt) error('no table here') end");
        PutView("TickView", ViewJson("TickView"));
        WriteRegisterAll(("Tick", "TickView"));
        StartUI();
        Show("Tick");
        Driver.Frames(600); // ten seconds
        Send("Tick", "CLOSE_VIEW");
        // Repeats are held back and reported about once a second. 600 frames are ten seconds, so
        // 70 more are a little over one, enough for the last count line.
        Driver.Frames(70); // the last count line
        var lines = Problems.Where(e => e.Message.StartsWith("Lua error in Tick_OnUpdate of module Tick: ", StringComparison.Ordinal)).ToList();
        Assert.Contains("stack traceback:", lines[0].Message);
        // Five full lines at first, then at most one count line a second: about ten for the run
        // and one after the close, so 16 at the most.
        Assert.InRange(lines.Count, 6, 5 + 11);
        // Takes the number out of each count line and adds them up; full lines do not match the
        // pattern and are left out.
        var counted = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l.Message, @"\(repeated (\d+) more times")).Where(m => m.Success).Sum(m => int.Parse(m.Groups[1].Value));
        // Full lines and counted repeats together must account for each failing frame: 5 full
        // lines and 595 repeats make 600. The upper bound leaves room for frames that ran while
        // the view was opening.
        Assert.InRange(lines.Count(l => !l.Message.Contains("(repeated")) + counted, 600, 602);
    }

    /// <summary>
    /// One hook fails per case, and the test goes through registration, show and close so that each
    /// of them is reached. OnReceiveInfo fails on CLOSE_VIEW only; failing on SHOW_VIEW too would
    /// log a second error and break the check for a single one.
    /// </summary>
    [Theory]
    [InlineData("RegisterAllNotification", "function Hook_RegisterAllNotification(m, f) error('boom') end")]
    [InlineData("OnInit", "function Hook_OnInit(m, v) error('boom') end")]
    [InlineData("OnShowView", "function Hook_OnShowView() error('boom') end")]
    [InlineData("OnCloseView", "function Hook_OnCloseView() error('boom') end")]
    [InlineData("OnReceiveInfo", "function Hook_OnReceiveInfo(n, b) if n == 'CLOSE_VIEW' then error('boom') end end")]
    public void An_error_in_a_hook_names_the_module_and_the_hook_and_the_module_goes_on(string hook, string failing)
    {
        WriteModule("Hook", extra: failing);
        PutView("HookView", ViewJson("HookView"));
        WriteRegisterAll(("Hook", "HookView"));
        StartUI();
        var view = Show("Hook");
        Send("Hook", "CLOSE_VIEW");
        Assert.False(view.IsShow);
        var error = Assert.Single(Problems, p => p.Message.StartsWith("Lua error in Hook_", StringComparison.Ordinal));
        // The part in brackets is optional because it names the notification, which only the
        // OnReceiveInfo case has.
        Assert.Matches($@"^Lua error in Hook_{hook}(\(CLOSE_VIEW\))? of module Hook: script/Hook/Hook:\d+: boom", error.Message);
        Assert.Contains("stack traceback:", error.Message);
    }

    [Fact]
    public void An_error_running_a_module_file_names_the_file_and_the_module()
    {
        WriteModule("Hook");
        WriteScript("script/Hook/HookData", "HookData = {} HookData.x = nil + 1");
        PutView("HookView", ViewJson("HookView"));
        WriteRegisterAll(("Hook", "HookView"));
        StartUI();
        Assert.Contains(Problems, p => p.Message.StartsWith("Lua error in script/Hook/HookData of module Hook: script/Hook/HookData:1:", StringComparison.Ordinal));
        // The mediator functions are in the other file, which ran without error, so the module is
        // still set up.
        Assert.True(Mediator("Hook").IsInitLua);
    }

    [Fact]
    public void Registering_a_module_again_replaces_the_earlier_one_cleanly()
    {
        StartWith("A");
        var first = Mediator("A");
        var oldView = Show("A");
        // Registered again while the first version's view is open, so that view has to go as well.
        Lua.DoString("""ModulesLib.RegisterModule("A", "AView")""");
        Assert.Contains(Warnings, w => w.Message.Contains("module A is registered again"));
        var second = Mediator("A");
        Assert.NotSame(first, second);
        Assert.Same(second, Host.Facade.RetrieveMediator("A"));
        // The old view is destroyed by the end of a frame, so one has to pass before the check.
        Driver.Frame();
        Assert.True(oldView.IsDestroyed);
        Assert.Empty(UI.LayerToUIList[UILayer.UI]);

        // Only the new mediator hears broadcasts and addressed notifications.
        first.PushListenerType("Y", false);
        second.PushListenerType("Y", true);
        ClearCalls();
        UI.SendNotification("Y", 1, 0);
        Assert.Equal(["A.info:Y:1"], Calls());
        // The second registration has loaded no view yet, so this show has to make a new one and
        // must not bring back the old.
        Show("A");
        Assert.NotSame(oldView, second.ViewManager);
    }
}
