/*
 * Drives the figures overlay and the Lua console with simulated key presses and typed text, then
 * reads their state back as text instead of pixels. The helpers queue input on the world and run
 * one frame, so a test can assert as soon as they return. Tools are created only after the UI is
 * up, because they are built on the running host. Console lines run in the game's own Lua state,
 * so a global set in the console can be read back through Lua.
 */
using Engine;

namespace Shell.Tests.Ui;

/// <summary>The development aids on screen, headless: the overlay's figures and the Lua console.</summary>
public sealed class DevToolsTests : UiTestBase
{
    /// <summary>
    /// One frame runs before the tools are handed back, so a test's first key press falls in a
    /// later frame than their creation.
    /// </summary>
    private DevTools Start()
    {
        StartUI();
        var tools = DevTools.Create(Host, keys: true);
        Driver.Frame();
        return tools;
    }

    /// <summary>
    /// Down and up are queued together and handled by a single frame, which makes this a tap and
    /// not a held key.
    /// </summary>
    private void Press(string key)
    {
        Driver.World.Input.PushKey(key, true);
        Driver.World.Input.PushKey(key, false);
        Driver.Frame();
    }

    /// <summary>
    /// The characters go in as separate text events, but one frame takes them all. No key events go
    /// with them, so Enter needs its own Press.
    /// </summary>
    private void Type(string text)
    {
        foreach (var c in text) Driver.World.Input.PushText(c.ToString());
        Driver.Frame();
    }

    [Fact]
    public void F3_toggles_the_overlay_with_the_frames_figures()
    {
        var tools = Start();
        Assert.Same(tools, Host.DevTools);
        Assert.False(tools.Overlay!.IsShown);
        Press("F3");
        Assert.True(tools.Overlay.IsShown);
        // Some frames have to pass before there are timings to show. The patterns below check only
        // the form of the figures, since the values differ from run to run.
        Driver.Frames(30);
        var text = tools.Overlay.Figures();
        Assert.Matches(@"^\d+ fps   frame \d+\.\d ms \(worst \d+\.\d\)\n", text);
        Assert.Contains("draw calls 0   batches ", text);
        Assert.Matches(@"Lua \d+\.\d\d MiB   objects held \d+", text);
        // The objects are counted again with no frame in between, so the number must equal the one
        // in the text.
        Assert.Contains($"scene objects {DevOverlay.CountObjects(Driver.World)}", text);
        Assert.Contains("HTTP open 0\nWebSocket closed\nTCP not used", text);
        Assert.True(DrawStats.For(Driver.World).Quads > 0, "the overlay itself draws");
        Press("F3");
        Assert.False(tools.Overlay.IsShown);
    }

    [Fact]
    public void The_console_runs_lines_in_the_game_state_shows_values_prints_and_errors_and_keeps_a_history()
    {
        var tools = Start();
        var console = tools.Console!;
        Press("BackQuote");
        Assert.True(console.IsOpen);
        Driver.World.Input.PushText("`"); // the key's own character, typed in the same frame as it opened the console
        // The first F2 closes the console and the second opens it again; the queued back quote
        // must not have reached the input line in those frames.
        Press("F2");
        Press("F2");
        Assert.Equal("", console.Typed);

        Type("COUNT = 20");
        Press("Enter");
        Type("COUNT * 2, 'chips'");
        Press("Enter");
        Type("print('hello from ' .. _VERSION)");
        Press("Enter");
        Type("nil + 1");
        Press("Enter");
        Type("for");
        Press("Enter");
        Assert.Equal(20.0, Lua["COUNT"]);
        var lines = console.Lines.Select(l => (l.Error ? "! " : "") + l.Text).ToList();
        Assert.Equal("> COUNT = 20", lines[0]);
        // Values are joined by tabs: COUNT * 2 gives 40, then comes the string. The assignment
        // showed no value, so index 1 is already the second input.
        Assert.Equal(["> COUNT * 2, 'chips'", "40\tchips", "> print('hello from ' .. _VERSION)", "hello from Lua 5.1", "> nil + 1"], lines[1..6]);
        Assert.StartsWith("! console:1: attempt to perform arithmetic on a nil value", lines[6]);
        Assert.Equal("> for", lines.First(l => l.StartsWith("> for", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith("! console:1: ", StringComparison.Ordinal) && l.Contains("near"));

        // Up and Down walk the history; it is kept for the next run.
        Press("Up");
        Assert.Equal("for", console.Typed);
        Press("Up");
        Assert.Equal("nil + 1", console.Typed);
        Press("Down");
        Assert.Equal("for", console.Typed);
        Press("Escape");
        Assert.False(console.IsOpen);
        // The lines that failed are kept in the file too, oldest first.
        var kept = File.ReadAllLines(Path.Combine(AppInfo.PersistentFolder, DevConsole.HistoryFile));
        Assert.Equal(["COUNT = 20", "COUNT * 2, 'chips'", "print('hello from ' .. _VERSION)", "nil + 1", "for"], kept);
    }

    [Fact]
    public void The_console_shows_what_the_shell_logs_as_a_line_runs_and_up_stops_at_the_oldest_line()
    {
        RestartHost(Host.Options with { Development = true });
        // The handler indexes a nil local on the script's third line, which is the ":3:" in the
        // error expected below.
        WriteScript("script/Tool/Tool", """
            Tool = {}
            function Tool_RegisterAllNotification(mediator, flag) mediator:PushListenerType("POKE", true) end
            function Tool_OnReceiveInfo(name, body) if name == "POKE" then local t = nil; t.x = 1 end end
            """);
        WriteScript("script/Tool/ToolData", "ToolData = {}");
        WriteRegisterAll(("Tool", "ToolView"));
        var console = Start().Console!;
        Press("F2");

        // A warning of the development aids and a hook's error show under the line that caused them.
        console.Run("UIManager.Instance.UIROOOT");
        console.Run("UIManager.Instance:SendNotification('POKE', nil, 0)");
        var lines = console.Lines.Select(l => (l.Error ? "! " : "") + l.Text).ToList();
        Assert.Equal("> UIManager.Instance.UIROOOT", lines[0]);
        Assert.Equal("[warn] script: UIManager has no member 'UIROOOT' (read at console:1); did you mean 'UIROOT'?", lines[1]);
        Assert.Equal("nil", lines[2]);
        Assert.Equal("> UIManager.Instance:SendNotification('POKE', nil, 0)", lines[3]);
        Assert.StartsWith("! Lua error in Tool_OnReceiveInfo(POKE) of module Tool: script/Tool/Tool:3: attempt to index local 't'", lines[4]);

        // Up walks back to the oldest line and stays there; Down past the newest is a fresh line.
        Press("Up");
        Press("Up");
        Press("Up");
        // Only two lines were run, so the third Up has nowhere further to go.
        Assert.Equal("UIManager.Instance.UIROOOT", console.Typed);
        Press("Down");
        Assert.Equal("UIManager.Instance:SendNotification('POKE', nil, 0)", console.Typed);
        Press("Down");
        Assert.Equal("", console.Typed);
    }

    [Fact]
    public void Without_the_development_aids_the_keys_do_nothing_and_errors_still_show()
    {
        StartUI();
        // With the keys off, the overlay and the console still exist but stay hidden, and the
        // error banner works without them.
        var tools = DevTools.Create(Host, keys: false);
        Press("F3");
        Press("F2");
        Assert.False(tools.Overlay!.IsShown);
        Assert.False(tools.Console!.IsOpen);
        tools.ShowError("script/Login/Login.lua: '=' expected near 'end'");
        Assert.Equal("script/Login/Login.lua: '=' expected near 'end'", tools.BannerText);
        tools.ClearError();
        Assert.Null(tools.BannerText);
    }
}
