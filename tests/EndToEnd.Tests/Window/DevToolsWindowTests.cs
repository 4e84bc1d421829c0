/*
 * Drives the development overlay, the Lua console and the hot reload's error banner through one
 * run of the client, taking a screenshot of each. A frame callback works as a small state machine:
 * phase names the step being waited for and phaseStart the frame it began, and each step sends
 * input or captures a picture before moving on with Next. The checks on the pictures, the
 * console's lines and the banner's text come after the window has closed, so the steps must leave
 * that state in place.
 */
using Engine;
using Engine.Desktop;
using Microsoft.Xna.Framework.Input;

namespace EndToEnd.Tests.Window;

/// <summary>The development overlay and the Lua console in a real window over the login screen (--dev).</summary>
[Collection("Window")]
public sealed class DevToolsWindowTests() : WindowTestBase("devtools-window-")
{
    [DisplayFact]
    public void The_overlay_and_the_console_draw_over_the_login_screen() => WindowThread.Run(() =>
    {
        // The window names the keys the development aids listen for.
        Assert.Equal(["F3", "F2", "BackQuote"], new[] { Keys.F3, Keys.F2, Keys.OemTilde }.Select(k => InputPump.KeyName(k)));

        using var shell = ComposeClient(["--offline", "--dev"], out var driver);
        using var window = new DesktopHost(driver, new DesktopOptions { Frames = 0 });
        Texture2D? overlayShot = null, consoleShot = null, errorShot = null;
        // A copy of the scripts with a broken Login for the hot reload's error.
        var sources = Path.Combine(Dir, "content");
        // The scripts are copied into the test's folder, so the broken edit does not touch the
        // repository's sources.
        var scripts = Path.Combine(RepoContent(), "script");
        foreach (var file in Directory.GetFiles(scripts, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(sources, "script", Path.GetRelativePath(scripts, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        var login = Path.Combine(sources, "script", "Login", "Login.lua");
        // Dropping the closing bracket makes the script a syntax error. This relies on Login.lua
        // holding exactly this text: Replace changes nothing when it finds no match, and the
        // reload would then have no error to show.
        File.WriteAllText(login, File.ReadAllText(login).Replace("function Login_OnShowView()", "function Login_OnShowView("));
        HotReload? watch = null;
        var phase = "wait for login";
        var phaseStart = 0;
        var input = driver.World.Input;

        void Next(string name, int frame)
        {
            phase = name;
            phaseStart = frame;
        }

        // Press and release are queued together, so one call is one full keystroke.
        void Key(string key)
        {
            input.PushKey(key, true);
            input.PushKey(key, false);
        }

        driver.World.AddSystem(new FrameSteps(frame =>
        {
            switch (phase)
            {
                // Waits on the view itself and not on a frame count, since the start-up may take a
                // varying number of frames.
                case "wait for login" when shell.Modules.MediatorOf("Login")?.ViewManager is { IsShow: true }:
                    Next("settle", frame);
                    break;
                // The waits compare for equality, so each step fires once: entered at frame 100,
                // this one acts at frame 120.
                case "settle" when frame - phaseStart == 20:
                    Key("F3");
                    Next("overlay", frame);
                    break;
                case "overlay" when frame - phaseStart == 60:
                    window.CaptureFrame(img => overlayShot = img);
                    Key("F2");
                    Next("console", frame);
                    break;
                case "console" when frame - phaseStart == 2:
                    // These go straight to the console's Run, without the keyboard. They cover a
                    // single value, two values, printed output and an error, each looked up in the
                    // console's lines at the end.
                    foreach (var line in (string[])["6 * 7", "UIManager.Instance.LayerToDepth[UILayer.UI], Screen.Width", "print('chips', 100)", "LoginData.Nope.Deeper"])
                    {
                        shell.DevTools!.Console!.Run(line);
                    }

                    Next("typed", frame);
                    break;
                case "typed" when frame - phaseStart == 5:
                    // Typed as text input and not entered, so it must still stand in the input
                    // line when the run is over.
                    foreach (var c in "Screen.Height") input.PushText(c.ToString());
                    Next("typing", frame);
                    break;
                case "typing" when frame - phaseStart == 20:
                    window.CaptureFrame(img => consoleShot = img);
                    Key("Escape");
                    Key("F3");
                    watch = new HotReload(shell, sources);
                    // Reports the file as changed directly, so the test does not depend on file
                    // system events. The path is relative to the folder given to HotReload.
                    watch.Changed("script/Login/Login.lua");
                    Next("broken edit", frame);
                    break;
                case "broken edit":
                    // Stepped once a frame until a result appears, as the reload need not finish
                    // in the first step.
                    watch!.Step();
                    if (watch.Results.Count > 0) Next("error shown", frame);
                    break;
                case "error shown" when frame - phaseStart == 10:
                    window.CaptureFrame(img => errorShot = img);
                    Next("quit", frame);
                    break;
                // The quit waits three frames after the capture was asked for, so that the picture
                // can be delivered first.
                case "quit" when frame - phaseStart == 3:
                    AppInfo.Quit();
                    break;
            }

            // Stops a run that is stuck in some phase; the first check after the run then names
            // that phase.
            if (frame > 3000) AppInfo.Quit();
        }));
        window.Run();

        Assert.True(phase == "quit", "stopped at: " + phase);
        File.WriteAllBytes(Path.Combine(Dir, "devtools-overlay.png"), Assert.IsType<Texture2D>(overlayShot).EncodePng());
        File.WriteAllBytes(Path.Combine(Dir, "devtools-console.png"), Assert.IsType<Texture2D>(consoleShot).EncodePng());
        File.WriteAllBytes(Path.Combine(Dir, "devtools-reload-error.png"), Assert.IsType<Texture2D>(errorShot).EncodePng());
        // The banner gives the script and its module, then on the next line Lua's own message,
        // which starts with the script's path.
        Assert.StartsWith("script/Login/Login.lua (Login) was not taken:\nscript/Login/Login.lua:", shell.DevTools!.BannerText);
        // The banner's red across the top; the login screen below it goes on.
        var banner = errorShot!.GetPixel(errorShot.Width - 40, 8);
        // The felt could not pass for the banner: its red is 0x1d, about 0.11.
        Assert.True(banner.R > 0.4f && banner.G < 0.2f, $"no error banner: {banner}");
        // The broken script was refused, so the view shown before the reload must still be there.
        Assert.True(shell.Modules.MediatorOf("Login")!.ViewManager!.IsShow);

        var tools = shell.DevTools!;
        Assert.False(tools.Overlay!.IsShown); // turned off again for the error's shot
        Assert.Matches(@"^\d+ fps", tools.Overlay.Text);
        Assert.Matches(@"draw calls [1-9]\d*   batches [1-9]\d*", tools.Overlay.Text);
        var lines = tools.Console!.Lines.Select(l => l.Text).ToList();
        Assert.Contains("42", lines);
        // Values of one expression list are joined by a tab; the second is Screen.Width, which
        // must equal the width of the picture.
        Assert.Contains($"1220\t{overlayShot!.Width}", lines);
        Assert.Contains("chips\t100", lines);
        Assert.Contains(tools.Console.Lines, l => l.Error && l.Text.Contains("attempt to index field 'Nope' (a nil value)"));
        Assert.Equal("Screen.Height", tools.Console.Typed);

        // The overlay's dark panel at the top left over the felt; the console's panel across the bottom.
        var felt = Color.FromBytes(0x1d, 0x4d, 0x3a);
        // GetPixel counts rows from the top, so this is 200 pixels down from the upper edge.
        Assert.True(Dark(overlayShot.GetPixel(30, 200)), "the overlay panel is not drawn");
        Assert.True(Near(felt, overlayShot.GetPixel(overlayShot.Width - 30, overlayShot.Height / 2)), "the felt is not around the overlay");
        Assert.True(Dark(consoleShot!.GetPixel(consoleShot.Width / 2, consoleShot.Height - 200)), "the console panel is not drawn");
        Assert.True(Near(felt, consoleShot.GetPixel(consoleShot.Width - 30, consoleShot.Height / 2 - 100)), "the felt is not above the console");
    });

    private static string RepoContent()
    {
        // Walks up from the test's output folder to the first one holding the solution file, so it
        // works at any depth of build folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PokerShell.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content");
    }

    /// <summary>
    /// The limit of 0.2 is 51 of 255. The felt's green is 0x4d, 77 or about 0.30, so bare felt does
    /// not count as dark.
    /// </summary>
    private static bool Dark(Color c) => c.R < 0.2f && c.G < 0.2f && c.B < 0.2f;

    /// <summary>
    /// Allows about 10 of 255 levels in each channel; alpha is not compared.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.04f && MathF.Abs(a.G - b.G) < 0.04f && MathF.Abs(a.B - b.B) < 0.04f;
}
