/*
 * Checks the help the shell gives script authors, by running short Lua snippets and reading what
 * they return or which warnings they log. A test chooses development mode where it matters, writes
 * its scripts and modules into the test's folder, and only then calls StartUI. Develop has to come
 * first, because it restarts the host that StartUI prepares and that Lua and UI are read from.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Ui;

/// <summary>What the scripts get to find their mistakes and their screen: member warnings, components by kind name, the screen size.</summary>
public sealed class ScriptAidsTests : UiTestBase
{
    /// <summary>
    /// The "with" copy changes the one flag and keeps the other options, among them the
    /// ScriptReader over the test's script folder.
    /// </summary>
    private void Develop(bool on) => RestartHost(Host.Options with { Development = on });

    [Fact]
    public void In_development_an_unknown_member_of_a_shell_type_is_one_warning_naming_type_member_and_line()
    {
        Develop(true);
        WriteScript("script/Tool/Tool", """
            function Tool_Try()
              local ui = UIManager.Instance
              local a = ui.UIROOOT
              local b = ui.UIROOOT
              local go = SceneObject("x")
              local c = go:GetComponent("Transform").localPosition
              local d = UILayer.UI_TOOP
            end
            """);
        StartUI();
        Lua.DoScript("script/Tool/Tool");
        Lua.CallGlobal("Tool_Try");
        Lua.CallGlobal("Tool_Try");
        var told = Warnings.Where(w => w.Message.StartsWith("script: ", StringComparison.Ordinal)).Select(w => w.Message).ToList();
        Assert.Equal(
        [
            "script: UIManager has no member 'UIROOOT' (read at script/Tool/Tool:3); did you mean 'UIROOT'?",
            "script: Transform has no member 'localPosition' (read at script/Tool/Tool:6); did you mean 'LocalPosition'?",
            "script: UILayer has no static member 'UI_TOOP' (read at script/Tool/Tool:7); did you mean 'UI_TOP'?",
        ], told);
        // The hints are warnings only; a misspelt member must not count as a problem.
        Assert.Empty(Problems);
    }

    [Fact]
    public void Outside_development_unknown_members_read_as_nil_without_a_word()
    {
        Develop(false);
        StartUI();
        Assert.Null(Lua.DoString("return UIManager.Instance.UIROOOT")[0]);
        Assert.DoesNotContain(Warnings, w => w.Message.StartsWith("script: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the same faulty module with development on and off; off must give an empty list.
    /// Hook_Refresh and Hook.OnAdd resemble no hook closely enough and must stay unmentioned, so a
    /// module may have helpers of its own.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_development_a_hook_the_shell_would_not_find_is_named_with_the_one_meant(bool development)
    {
        Develop(development);
        WriteModule("Hook", viewFunctions: false, extra: """
            Hook = {}
            function Hook_OnShowVeiw() end
            function hook_oninit(moduleName, view) end
            function Hook.OnCloseView() end
            function Hook_Refresh() end
            function Hook.OnAdd() end
            """);
        PutView("HookView", ViewJson("HookView"));
        WriteRegisterAll(("Hook", "HookView"));
        StartUI();
        // Ordinal order puts '.' before '_' and 'H' before 'h', which fixes the order of the
        // expected list.
        var told = Warnings.Where(w => w.Message.StartsWith("module Hook: ", StringComparison.Ordinal)).Select(w => w.Message).Order(StringComparer.Ordinal);
        Assert.Equal(development
            ?
            [
                "module Hook: Hook.OnCloseView is a field of the table Hook; the shell calls the global function Hook_OnCloseView",
                "module Hook: Hook_OnShowVeiw is no function the shell calls; did you mean Hook_OnShowView?",
                "module Hook: hook_oninit is no function the shell calls; did you mean Hook_OnInit?",
            ]
            : [], told);
    }

    /// <summary>
    /// Lua numbers arrive as doubles, hence 0.0 and 7.0 in the expected values. The last case
    /// passes go to pcall by hand as self and returns the error text instead of failing the script.
    /// </summary>
    [Theory]
    [InlineData("go:AddComponent('Canvas') return go:GetComponent('Canvas').SortingOrder", 0.0)]
    [InlineData("go:AddComponent('Canvas') return go:GetComponent(Canvas) ~= nil", true)]
    [InlineData("go:AddComponent(Canvas).SortingOrder = 7 return go:GetComponent('Canvas').SortingOrder", 7.0)]
    [InlineData("local l = go:AddComponent('UIEventListener') return l == go:GetComponent('UIEventListener')", true)]
    [InlineData("return go:GetComponent('Canvas') == nil", true)]
    [InlineData("return go:GetComponent('Transform') == go.Transform", true)]
    [InlineData("local ok, e = pcall(go.GetComponent, go, 'Canvs') return e", "no type or component kind named 'Canvs'")]
    public void Scripts_get_and_add_components_by_kind_name_or_class(string script, object expected)
    {
        StartUI();
        var result = Lua.DoString("local go = SceneObject('holder') " + script)[0];
        if (expected is string text) Assert.Contains(text, (string)result!);
        else Assert.Equal(expected, result);
    }

    [Fact]
    public void Scripts_read_the_screen_size_safe_area_and_ui_scale()
    {
        AppInfo.Settings.SetString(SafeAreaInsets.Setting, "88,0,0,21");
        StartUI();
        UiSystem.For(Driver.World).ScreenSize = new Vector2(1600, 900);
        var r = Lua.DoString("""
            local safe = Screen.SafeArea
            return Screen.Width, Screen.Height, safe.X, safe.Y, safe.Width, safe.Height, Screen.Scale, Screen.UiWidth
            """);
        // The insets 88 and 21 move the area's origin and shrink it: 1600 - 88 = 1512 wide, 900 -
        // 21 = 879 high.
        Assert.Equal([1600.0, 900.0, 88.0, 21.0, 1512.0, 879.0], r[..6]);
        var scale = UI.RootCanvas!.ComputeScale(new Vector2(1600, 900));
        Assert.Equal(scale, (double)r[6]!, 4);
        // The width in UI units is the pixel width divided by the canvas scale.
        Assert.Equal(1600 / scale, (double)r[7]!, 3);

        // A resized window is read at once.
        UiSystem.For(Driver.World).ScreenSize = new Vector2(800, 600);
        Assert.Equal([800.0, 600.0], Lua.DoString("return Screen.Width, Screen.Height"));
    }
}
