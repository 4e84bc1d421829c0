/*
 * Plays the game client through one session against a local server with bot tables and takes a
 * picture at six points. A per-frame callback drives the test: it reads the client's state through
 * Lua expressions and moves a named phase on when that phase's condition holds. Pictures arrive
 * through a callback, so the steps that change the scene first wait until the previous picture is
 * in. The assertions run only after the window loop has ended, on the pictures and numbers the
 * callback stored.
 */
using DevServer;
using DevServer.Poker;
using DevServer.Tables;
using Engine;
using Engine.Desktop;
using Scripting;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The sample game in a real window against the development server's bot tables, played by the policy script: the
/// lobby, a table before the flop with the action bar, the flop with chip stacks in front of two seats, a showdown
/// with the win effect, the same table in Chinese, and in a narrow window. The pictures are kept with
/// WINDOW_TEST_SHOTS=DIR for a look by eye.
/// </summary>
[Collection("Window")]
public sealed class TableWindowTests() : WindowTestBase("table-window-")
{
    /// <summary>
    /// Climbs from the test's output folder until one directory holds both the policy script and
    /// the solution file, so a scripts folder without the solution beside it is passed over.
    /// </summary>
    private static string PolicyFile
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var f = Path.Combine(dir.FullName, "scripts", "table-policy.lua");
                if (File.Exists(f) && File.Exists(Path.Combine(dir.FullName, "PokerShell.slnx"))) return f;
            }

            throw new FileNotFoundException("scripts/table-policy.lua was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Port 0 asks the system for a free port, which is why the client is given server.BaseUrl.
    /// Four bots at six seats leave room for the scripted player.
    /// </summary>
    private static DevServerHost BotTables() => DevServerHost.Start(new DevServerOptions
    {
        Port = 0,
        Log = null,
        Tables = new TableOptions
        {
            Tables = 2,
            BotsPerTable = 4,
            Seed = 42,
            Config = new TableConfig { Seats = 6 },
            Timing = new TableTiming { BotThinkMinMs = 150, BotThinkMaxMs = 500, HandPauseMs = 2500 },
        },
    });

    private sealed class Shots
    {
        public readonly Dictionary<string, Texture2D> Taken = [];
        public readonly List<string> Log = [];
        public string Phase = "lobby";
        public int Since;
    }

    /// <summary>Seats whose bet stands as a stack of chips at rest on its plane, seen inside the window.</summary>
    private static int BetStacksOnScreen(ShellHost shell)
    {
        var cam = Engine.UI.Camera.MainOf(shell.World)!;
        var size = Engine.UI.UiSystem.For(shell.World).ScreenSize;
        var n = 0;
        foreach (var (id, planes) in shell.UIEffects.ClipsDic)
        {
            if (id is < 1 or > 9 || planes.Count == 0) continue;
            var plane = planes[0].Transform;
            var chips = plane.Children.Where(c => c.SceneObject.Name == "model#clips#Clips").ToList();
            if (chips.Count == 0) continue;
            // The limit grows with the stack: five chips must all lie less than 0.35 above the
            // plane, so a chip still high in the air or fallen through the plane rules the seat
            // out.
            var highest = 0.06f * chips.Count + 0.05f;
            var resting = chips.All(c => c.Position.Y - plane.Position.Y > 0 && c.Position.Y - plane.Position.Y < highest);
            var top = cam.WorldToScreenPoint(chips[^1].Position);
            if (resting && top.X is > 0 && top.X < size.X && top.Y > 0 && top.Y < size.Y) n++;
        }

        return n;
    }

    [DisplayFact]
    public void The_lobby_and_a_table_in_play_in_English_Chinese_and_a_narrow_window() => WindowThread.Run(() =>
    {
        // Declared first and so disposed last: the window and the client are gone before the
        // server stops.
        using var server = BotTables();
        var script = Path.Combine(Dir, "play.lua");
        // The settings come ahead of the policy's text in the same file, so they are in place when
        // its code runs; the join step below sets Join on the same table.
        File.WriteAllText(script, "TablePolicy = { Think = 2.5, WaitJoin = true }\n" + File.ReadAllText(PolicyFile));
        using var shell = ComposeClient(["--server", server.BaseUrl, "--run-script", script], out var driver);
        using var window = new DesktopHost(driver, new DesktopOptions { Frames = 0 });
        var s = new Shots();
        // Number gives -1 for a value that is not a number, so a missing pot is not taken for a
        // change, while the first real pot is.
        var lastPot = -1.0;
        var flopStacks = 0;
        var lastPotFrame = 0;
        var tableStep = 0f;

        LuaState? Lua() => shell.HasScripts ? shell.Scripts.LuaState : null;
        object? Eval(string expression) => Lua()?.DoString("return " + expression)[0];
        bool True(string expression) => Eval(expression) is true;
        double Number(string expression) => Eval(expression) is double d ? d : -1;

        void Next(string phase, int frame)
        {
            s.Log.Add($"{frame}: {phase}");
            s.Phase = phase;
            s.Since = frame;
        }

        // Only asks for the picture; Taken gets its entry when the window calls back, which is
        // what the ContainsKey guards wait for.
        void Take(string name, int frame, string next)
        {
            window.CaptureFrame(img => s.Taken[name] = img);
            Next(next, frame);
        }

        driver.World.AddSystem(new FrameSteps(frame =>
        {
            if (frame > 60 * 60 * 6) AppInfo.Quit(); // gives up; the assertions below say where it stopped
            if (Lua() == null || Eval("TableData") == null) return;
            var pot = Number("TableData.Pot");
            // Notes when the pot last moved; later steps want it still for a second or more, so
            // that the picture does not fall in the middle of a bet.
            if (pot != lastPot)
            {
                lastPot = pot;
                lastPotFrame = frame;
            }

            var inPlay = "TableData.Visible and TableData.Stage >= 1 and TableData.Stage <= 4";
            // At most one step is taken per frame; when a guard fails nothing matches, and the
            // same phase is tried again in the next frame.
            switch (s.Phase)
            {
                case "lobby" when True("LobbyData.Visible and #LobbyData.Tables > 0 and LobbyData.Rows[1] ~= nil"):
                    Next("lobby shown", frame);
                    break;
                case "lobby shown" when frame - s.Since == 30:
                    Take("lobby", frame, "join");
                    break;
                case "join" when s.Taken.ContainsKey("lobby"):
                    Lua()!.DoString("TablePolicy.Join = true");
                    Next("preflop", frame);
                    break;
                case "preflop" when True($"{inPlay} and TableData.Stage == 1 and TableData.MyTurn and not TableData.Sent and TableData.DealtIn"):
                    Next("preflop turn", frame);
                    break;
                case "preflop turn" when frame - s.Since == 40:
                    // The turn may have passed during the 40 frames; then the test goes back to
                    // wait for another one.
                    if (True("TableData.MyTurn and not TableData.Sent and TableData.Widgets.ActionBar.ActiveSelf")) Take("preflop", frame, "flop");
                    else Next("preflop", frame);
                    break;
                case "flop" when True($"{inPlay} and TableData.Stage == 2 and Table.CountBets() >= 2") && frame - lastPotFrame > 75:
                    // Counted in the frame that asks for the picture, from the chips' positions,
                    // so it checks the scene apart from the script's own Table.CountBets.
                    flopStacks = BetStacksOnScreen(shell);
                    tableStep = Engine.Physics.PhysicsWorld.For(driver.World).FixedTimeStep;
                    Take("flop", frame, "showdown");
                    break;
                case "showdown" when True("TableData.Visible and TableData.HandOver and Table.CountShown() >= 2 and Table.CountWins() >= 1"):
                    Next("showdown shown", frame);
                    break;
                case "showdown shown" when frame - s.Since == 20:
                    Take("showdown", frame, "chinese");
                    break;
                case "chinese" when s.Taken.ContainsKey("showdown"):
                    Lua()!.DoString("Settings.SetLanguage('chinese')");
                    Next("chinese in play", frame);
                    break;
                case "chinese in play" when True($"{inPlay} and LocalizationManager.Instance.language == 'chinese'") && frame - lastPotFrame > 60:
                    Take("chinese", frame, "narrow");
                    break;
                case "narrow" when s.Taken.ContainsKey("chinese"):
                    window.SetWindowSize(960, 720);
                    Next("narrow in play", frame);
                    break;
                case "narrow in play" when frame - s.Since > 60 && True(inPlay) && frame - lastPotFrame > 60:
                    Take("narrow", frame, "done");
                    break;
                case "done" when s.Taken.ContainsKey("narrow"):
                    AppInfo.Quit();
                    break;
            }
        }));
        window.Run();

        // Written before the assertions, so a run that stopped early still leaves its pictures for
        // Dispose to copy.
        foreach (var (name, img) in s.Taken) File.WriteAllBytes(Path.Combine(Dir, $"table-{name}.png"), img.EncodePng());
        var where = string.Join("; ", s.Log);
        foreach (var name in new[] { "lobby", "preflop", "flop", "showdown", "chinese", "narrow" })
            Assert.True(s.Taken.ContainsKey(name), $"no {name} picture: {where}");
        // No step sets a size before this picture, so this is the size the window starts with.
        Assert.Equal((1334, 750), (s.Taken["preflop"].Width, s.Taken["preflop"].Height));
        Assert.Equal((960, 720), (s.Taken["narrow"].Width, s.Taken["narrow"].Height));
        Assert.True(flopStacks >= 2, $"chip stacks in front of {flopStacks} seats on the flop");
        // The table's short physics steps, which keep tall stacks standing.
        Assert.Equal(0.01f, tableStep, 5);
    });
}
