using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.UI;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The sample module "Effects" in a real window: the table stage, then its scene effects (chip burst, win glow,
/// floating number, lightning, ring), the ghost of a chip stack on and off, and the UI effects (a sparkle and a hero
/// through their effect cameras in the panel, sparks without a camera, the "+EXP" text), each screenshot compared
/// with the empty stage where the effect should be.
/// </summary>
[Collection("Window")]
public sealed class EffectsModuleWindowTests() : WindowTestBase("effects-window-")
{
    [DisplayFact]
    public void Every_sample_effect_shows_in_the_window_with_the_ghost_and_a_camera_effect_in_its_panel() => WindowThread.Run(() =>
    {
        using var shell = ComposeClient(["--offline", "--run-script", ShowModuleScript("Effects")], out var driver);
        using var host = new DesktopHost(driver, new DesktopOptions { Frames = 0 });
        var shots = new Dictionary<string, Texture2D>();
        var log = new List<string>();
        var phase = "wait for the stage";
        var phaseStart = 0;
        var afterimages = new List<int>();
        var effectsAtScene = 0;
        var cameraTextures = 0;

        void Next(string name, int frame)
        {
            log.Add($"{frame}: {name}");
            phase = name;
            phaseStart = frame;
        }

        object? Lua(string code) => shell.Scripts.LuaState!.DoString(code) is { Length: > 0 } r ? r[0] : null;
        void Shot(string name) => host.CaptureFrame(img => shots[name] = img);
        int Afterimages() => SceneGraphics.For(driver.World).DrawList.Items.ToArray().Count(i => i.Afterimage);

        driver.World.AddSystem(new FrameSteps(frame =>
        {
            var since = frame - phaseStart;
            switch (phase)
            {
                case "wait for the stage" when shell.HasScripts && shell.App is { isInit: true } && Lua("return EffectsData ~= nil and EffectsData.Table ~= nil") is true:
                    Next("settle", frame);
                    break;
                case "settle" when since == 20:
                    Shot("stage");
                    Lua("""for _, n in ipairs({ "ChipBurst", "WinGlow", "Lightning", "Ring", "Number" }) do Effects.Play(n) end""");
                    Next("scene effects", frame);
                    break;
                case "scene effects" when since >= 40 && shell.Effects.mEffects.Values.All(i => i.HasInstance):
                    Shot("scene");
                    effectsAtScene = shell.Effects.mEffects.Count;
                    Next("ghost", frame);
                    break;
                case "ghost" when since >= 230 && shell.Effects.mEffects.Count == 0: // the scene effects are over
                    Lua("Effects.Play('Ghost')");
                    Next("ghost load", frame);
                    break;
                case "ghost load" when Afterimages() > 0:
                    afterimages.Add(1);
                    Next("ghost on", frame);
                    break;
                case "ghost on":
                    afterimages.Add(Afterimages());
                    if (since == 20) Shot("ghost-on");
                    if (since == 150) // 1.5 s of ghost and a while more
                    {
                        Shot("ghost-off");
                        // The hero first: its table and two models take longest to come.
                        Lua("Effects.Play('Hero')");
                        Next("hero load", frame);
                    }

                    break;
                case "hero load" when shell.UIEffects.mEffectHelperList.Count == 1:
                    Lua("for _, n in ipairs({ 'Camera', 'NoCamera', 'Exp' }) do Effects.Play(n) end");
                    Next("ui effects load", frame);
                    break;
                case "ui effects load" when shell.UIEffects.mEffectHelperList.Count == 2:
                    Next("ui effects", frame);
                    break;
                case "ui effects" when since == 30:
                    Shot("ui");
                    cameraTextures = shell.UIEffects.mEffectHelperList.Count(h => h.rawImage?.Texture is RenderTexture);
                    Next("quit", frame);
                    break;
                case "quit" when since == 3:
                    AppInfo.Quit();
                    break;
            }

            if (frame > 2400) AppInfo.Quit(); // a step that never comes ends the run
        }));
        host.Run();

        Assert.True(phase == "quit", "stopped at: " + phase + "; " + string.Join(", ", log));
        foreach (var (name, img) in shots) File.WriteAllBytes(Path.Combine(Dir, "effects-" + name + ".png"), img.EncodePng());
        Assert.Equal(["ghost-off", "ghost-on", "scene", "stage", "ui"], shots.Keys.Order());
        var stage = shots["stage"];

        // Scene effects: where each was played (the pot, seat 1, seats 2 to 6, the pot), the picture changed.
        Assert.True(effectsAtScene >= 4, $"{effectsAtScene} effects were running");
        var camera = FindCamera(driver.World, "EffectsCamera");
        Vector2 OnScreen(string node, float up = 0f)
        {
            var t = driver.World.Find("EffectsStage")!.Transform.FindDeep(node)!;
            var p = camera.WorldToScreenPoint(t.Position + new Vector3(0, up, 0));
            return new Vector2(p.X, p.Y);
        }

        Assert.True(Changed(stage, shots["scene"], OnScreen("Pot", 0.3f), 60, 60) > 1500, "no chip burst or ring at the pot");
        Assert.True(Changed(stage, shots["scene"], OnScreen("Seat1"), 50, 30) > 500, "no win glow at seat 1");
        var between = (OnScreen("Seat2") + OnScreen("Seat6")) / 2;
        Assert.True(Changed(stage, shots["scene"], between, 120, 60) > 200, "no lightning between seats 2 and 6");
        Assert.True(Changed(stage, shots["scene"], OnScreen("Seat2", 0.4f), 60, 30) > 300, "no floating number over seat 2");

        // The ghost: the copy is drawn while its control is up (about 1.5 s), and is gone afterwards.
        var on = afterimages.Count(n => n > 0);
        Assert.InRange(on, 80, 95);
        Assert.Equal(0, afterimages[^1]);
        var stack = (FindStack(driver.World) is { } s) ? camera.WorldToScreenPoint(s) : Vector3.Zero;
        Assert.True(Changed(shots["ghost-on"], shots["ghost-off"], new Vector2(stack.X, stack.Y), 90, 70) > 800, "the ghost did not change the picture");

        // UI effects: the panel shows what the effect cameras draw; sparks at the menu's button.
        Assert.Equal(2, cameraTextures);
        var panel = UiCentre(shell, "CameraPanel");
        Assert.True(Changed(stage, shots["ui"], panel, 120, 120) > 3000, "the camera effects do not show in the panel");
        Assert.True(Changed(stage, shots["ui"], UiCentre(shell, "Menu/NoCamera"), 140, 40) > 300, "no sparks at the menu's button");
    });

    private static Camera FindCamera(World world, string name) => world.Find(name)!.GetComponent<Camera>()!;

    private static Vector3? FindStack(World world) => world.Find("effect#GhostStack")?.Transform.Position + new Vector3(0, 0.35f, 0);

    private static Vector2 UiCentre(ShellHost shell, string path)
    {
        var view = shell.Modules.MediatorOf("Effects")!.ViewManager!.SceneObject.Transform;
        var rect = (LayoutRect)view.Find(path)!;
        var centre = rect.TransformPoint(new Vector3(rect.Rect.Center, 0));
        var p = shell.UI.UICamera!.WorldToScreenPoint(centre);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Pixels that differ clearly (by more than a few levels) within a box around a screen point (origin bottom-left).</summary>
    private static int Changed(Texture2D a, Texture2D b, Vector2 centre, int halfWidth, int halfHeight)
    {
        var n = 0;
        for (var y = Math.Max(0, (int)centre.Y - halfHeight); y <= Math.Min(a.Height - 1, (int)centre.Y + halfHeight); y++)
        for (var x = Math.Max(0, (int)centre.X - halfWidth); x <= Math.Min(a.Width - 1, (int)centre.X + halfWidth); x++)
        {
            var row = a.Height - 1 - y;
            var p = a.GetPixel(x, row);
            var q = b.GetPixel(x, row);
            if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.06f) n++;
        }

        return n;
    }
}
