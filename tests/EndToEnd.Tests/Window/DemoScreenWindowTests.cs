using System.Numerics;
using Engine;
using Engine.Desktop;
using Client.Demo;

namespace EndToEnd.Tests.Window;

/// <summary>The UI demo screen in a real window: drawn, clicked through real pointer input, drawn again.</summary>
[Collection("Window")]
public sealed class DemoScreenWindowTests() : WindowTestBase("demo-window-")
{
    [DisplayFact]
    public void A_click_on_the_button_changes_the_label_in_the_next_screenshot() => WindowThread.Run(() =>
    {
        var driver = new FrameDriver(new World()) { FixedDelta = 1f / 60f };
        var demo = DemoScreen.Build(driver.World);
        Texture2D? before = null, after = null;
        var initialText = demo.StatusLabel.Text;
        using var host = new DesktopHost(driver, new DesktopOptions { Frames = 0 });
        Vector2 button = default;
        // Input pushed in a frame's first phase is read at the start of the next frame.
        driver.World.AddSystem(new FrameSteps(frame =>
        {
            switch (frame)
            {
                case 6:
                    host.CaptureFrame(img => before = img);
                    break;
                case 8:
                    button = demo.ButtonScreenPosition;
                    driver.World.Input.PushPointer(new PointerSample(0, PointerPhase.Down, button));
                    break;
                case 10:
                    driver.World.Input.PushPointer(new PointerSample(0, PointerPhase.Up, button));
                    break;
                case 14:
                    host.CaptureFrame(img => after = img);
                    break;
                case 18:
                    AppInfo.Quit();
                    break;
            }
        }));
        host.Run();

        Assert.NotNull(before);
        Assert.NotNull(after);
        File.WriteAllBytes(Path.Combine(Dir, "demo-before.png"), before!.EncodePng());
        File.WriteAllBytes(Path.Combine(Dir, "demo-after.png"), after!.EncodePng());
        Assert.Equal((1334, 750), (before.Width, before.Height));
        Assert.Equal(1, demo.Clicks);
        Assert.NotEqual(initialText, demo.StatusLabel.Text);

        // Only the label's pixels change; the button and the picture look the same.
        var label = demo.ScreenCentreOf(demo.StatusLabel);
        Assert.True(ChangedPixels(before, after, label, 140, 16) > 200, "the label's text did not change on screen");
        Assert.Equal(0, ChangedPixels(before, after, demo.ScreenCentreOf(demo.Picture), 40, 40));
    });

    /// <summary>Pixels that differ within a box around a screen point (origin bottom-left).</summary>
    private static int ChangedPixels(Texture2D a, Texture2D b, Vector2 centre, int halfWidth, int halfHeight)
    {
        var n = 0;
        for (var y = (int)centre.Y - halfHeight; y <= (int)centre.Y + halfHeight; y++)
        for (var x = (int)centre.X - halfWidth; x <= (int)centre.X + halfWidth; x++)
        {
            var row = a.Height - 1 - y;
            if (a.GetPixel(x, row) != b.GetPixel(x, row)) n++;
        }

        return n;
    }
}
