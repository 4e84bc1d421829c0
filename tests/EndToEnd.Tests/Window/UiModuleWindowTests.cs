using System.Numerics;
using Client;
using Engine;
using Engine.Desktop;
using Engine.UI;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The client as a user sees it: the sample module "Demo" shown from a run script, its button clicked
/// through the X server and the window's input, a tip sliding in, the message box over it with both
/// buttons, and its cancel button clicked the same way.
/// </summary>
[Collection("Window")]
public sealed class UiModuleWindowTests() : WindowTestBase("ui-window-")
{
    [DisplayFact]
    public void The_demo_button_clicked_in_the_window_shows_a_tip_and_the_message_box_whose_cancel_closes_it() => WindowThread.Run(() =>
    {
        using var shell = ComposeClient(["--offline", "--run-script", ShowModuleScript("Demo")], out var driver);
        using var host = new DesktopHost(driver, new DesktopOptions { Frames = 0 });
        using var pointer = new XTestPointer();

        Texture2D? shown = null, asked = null, answered = null;
        var shots = new Dictionary<string, Action<Texture2D>>
        {
            ["shown"] = t => shown = t, ["asked"] = t => asked = t, ["answered"] = t => answered = t,
        };
        var log = new List<string>();
        var phase = "wait for the view";
        var phaseStart = 0;
        Vector2 button = default, cancel = default;
        object? clicks = null, answer = null;

        void Next(string name, int frame)
        {
            log.Add($"{frame}: {name}");
            phase = name;
            phaseStart = frame;
        }

        // Screen points (origin bottom-left) to X screen pixels through the window's place on the screen.
        void Press(Vector2 at, int frame, int since)
        {
            var bounds = host.Window.ClientBounds;
            var x = bounds.X + (int)MathF.Round(at.X * bounds.Width / UiSystem.For(driver.World).ScreenSize.X);
            var y = bounds.Y + (int)MathF.Round((UiSystem.For(driver.World).ScreenSize.Y - 1 - at.Y) * bounds.Height / UiSystem.For(driver.World).ScreenSize.Y);
            switch (frame - since)
            {
                case 1: pointer.MoveTo(x, y); break;
                case 4: pointer.Button(true); break;
                case 9: pointer.Button(false); break;
            }
        }

        driver.World.AddSystem(new FrameSteps(frame =>
        {
            var demo = shell.Modules.MediatorOf("Demo");
            switch (phase)
            {
                case "wait for the view" when demo?.ViewManager is { IsShow: true } v:
                    button = ScreenCentre(v.SceneObject.Transform.Find("Panel/TipBtn")!, shell.UI.UICamera!);
                    Next("settle", frame);
                    break;
                case "settle" when frame - phaseStart == 10:
                    host.CaptureFrame(img => shown = img);
                    Next("click the button", frame);
                    break;
                case "click the button":
                    Press(button, frame, phaseStart);
                    if (shell.Notice.MainView is { ActiveSelf: true }) Next("tip slides in", frame);
                    break;
                case "tip slides in" when frame - phaseStart == 90:
                    host.CaptureFrame(img => asked = img);
                    cancel = ScreenCentre(shell.Notice.CancelBtn!.Transform, shell.UI.UICamera!);
                    Next("click cancel", frame);
                    break;
                case "click cancel":
                    Press(cancel, frame, phaseStart);
                    if (shell.Notice.MainView is { ActiveSelf: false }) Next("closed", frame);
                    break;
                case "closed" when frame - phaseStart == 10:
                    host.CaptureFrame(img => answered = img);
                    Next("quit", frame);
                    break;
                case "quit" when frame - phaseStart == 3:
                    // Read before the quit closes the script host.
                    clicks = shell.Scripts.LuaState!.DoString("return DemoData.Clicks")[0];
                    answer = shell.Scripts.LuaState!.DoString("return DemoAskData.Answers[1]")[0];
                    AppInfo.Quit();
                    break;
            }

            if (frame > 1200) AppInfo.Quit(); // a step that never comes ends the run
        }));
        host.Run();

        Assert.True(phase == "quit", "stopped at: " + phase + "; " + string.Join(", ", log));
        Assert.Equal(1.0, clicks);
        Assert.Equal("Leave", answer);
        foreach (var (name, img) in new[] { ("ui-shown", shown), ("ui-asked", asked), ("ui-answered", answered) })
            File.WriteAllBytes(Path.Combine(Dir, name + ".png"), Assert.IsType<Texture2D>(img).EncodePng());

        // Rows of a screenshot run top to bottom; points here are bottom-up.
        var tipArea = new Vector2(1134, 722);
        var boxCentre = new Vector2(667, 375);
        var strip = new Vector2(667, 30);
        Assert.True(ChangedPixels(shown!, asked!, tipArea, 180, 20) > 500, "no tip appeared at the top right");
        Assert.True(ChangedPixels(shown!, asked!, boxCentre, 300, 160) > 20000, "the message box did not cover the panel");
        Assert.True(ChangedPixels(shown!, asked!, strip, 600, 25) > 10000, "the question's strip did not appear");
        // Both buttons: the confirm one green, the cancel one grey (dimmed by nothing: the box is on top).
        AssertNear(Color.FromBytes(63, 163, 77), Pixel(asked!, ScreenCentre(shell.Notice.CertainBtn!.Transform, shell.UI.UICamera!) + new Vector2(-80, 0)));
        AssertNear(Color.FromBytes(184, 180, 170), Pixel(asked!, cancel + new Vector2(-80, 0)));
        // After the answer the box and the strip are gone; the panel and the tip are back.
        Assert.True(ChangedPixels(shown!, answered!, boxCentre, 300, 160) < 200, "the panel did not come back as it was");
        Assert.True(ChangedPixels(shown!, answered!, strip, 600, 25) < 50, "the strip did not go");
        Assert.True(ChangedPixels(shown!, answered!, tipArea, 180, 20) > 500, "the tip is not there");
    });

    private static Vector2 ScreenCentre(Transform t, Camera camera)
    {
        var corners = ((LayoutRect)t).GetWorldCorners();
        var a = camera.WorldToScreenPoint(corners[0]);
        var b = camera.WorldToScreenPoint(corners[2]);
        return new Vector2((a.X + b.X) / 2, (a.Y + b.Y) / 2);
    }

    private static Color Pixel(Texture2D image, Vector2 at) => image.GetPixel((int)at.X, image.Height - 1 - (int)at.Y);

    /// <summary>Pixels that differ within a box around a screen point (origin bottom-left).</summary>
    private static int ChangedPixels(Texture2D a, Texture2D b, Vector2 centre, int halfWidth, int halfHeight)
    {
        var n = 0;
        for (var y = Math.Max(0, (int)centre.Y - halfHeight); y <= Math.Min(a.Height - 1, (int)centre.Y + halfHeight); y++)
        for (var x = Math.Max(0, (int)centre.X - halfWidth); x <= Math.Min(a.Width - 1, (int)centre.X + halfWidth); x++)
        {
            var row = a.Height - 1 - y;
            if (a.GetPixel(x, row) != b.GetPixel(x, row)) n++;
        }

        return n;
    }

    private static void AssertNear(Color expected, Color actual)
    {
        const float tolerance = 6f / 255f;
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");
    }
}
