/*
 * Keeps the scripting guide honest by running its example exactly as printed. GuideFiles cuts the
 * marked code blocks out of the guide, the test writes them as scripts and a view, registers the
 * module and starts the UI. It then works the module through clicks and one notification, reading
 * the label after each step.
 */
using System.Text.RegularExpressions;
using Engine.UI;
using Shell.Tests.Content;

namespace Shell.Tests.Ui;

/// <summary>The worked example of docs/scripting.md, run from the files as the guide writes them.</summary>
public sealed partial class ScriptGuideTests : UiTestBase
{
    /// <summary>
    /// Singleline lets the lazy text group run over line ends up to the first closing fence. The
    /// path must be followed directly by a line feed, so a block with carriage returns would not
    /// match.
    /// </summary>
    [GeneratedRegex(@"```(?:lua|json) file=(?<file>\S+)\n(?<text>.*?)\n```", RegexOptions.Singleline)]
    private static partial Regex FileBlock();

    private static Dictionary<string, string> GuideFiles()
    {
        var guide = Path.Combine(Path.GetDirectoryName(BuiltContent.SourceFolder)!, "docs", "scripting.md");
        // A file name used by two blocks makes ToDictionary throw.
        return FileBlock().Matches(File.ReadAllText(guide)).ToDictionary(m => m.Groups["file"].Value, m => m.Groups["text"].Value);
    }

    [Fact]
    public void The_guides_counter_module_shows_counts_hears_the_echo_and_closes()
    {
        var files = GuideFiles();
        // Adding, renaming or dropping a marked block in the guide fails here first.
        Assert.Equal(["script/Counter/Counter.lua", "script/Counter/CounterData.lua", "ui/CounterView.view"], files.Keys.Order(StringComparer.Ordinal));
        WriteScript("script/Counter/Counter", files["script/Counter/Counter.lua"]);
        WriteScript("script/Counter/CounterData", files["script/Counter/CounterData.lua"]);
        PutView("CounterView", files["ui/CounterView.view"]);
        WriteRegisterAll(("Counter", "CounterView"));
        StartUI();

        var view = Show("Counter");
        Assert.Equal(UILayer.UI_ALERT, view.Layer);
        var panel = view.SceneObject.Transform.Find("Panel")!;
        var count = panel.Find("Count")!.SceneObject.GetComponent<Label>()!;
        Assert.Equal("Clicks: 0", count.Text);

        Click(ScreenCentre(panel.Find("Add")!.SceneObject));
        Click(ScreenCentre(panel.Find("Add")!.SceneObject));
        Assert.Equal("Clicks: 2", count.Text);

        // The server's echo arrives as the notification named by its code, with the decoded table.
        Lua.DoString("""UIManager.Instance:SendNotification("9000", { seq = 2, text = "count" }, 0)""");
        Assert.Equal("Clicks: 2 (server: 2)", count.Text);

        Click(ScreenCentre(panel.Find("Close")!.SceneObject));
        Assert.False(view.IsShow);
        Assert.Empty(Problems);
    }
}
