/*
 * Plays a first start from download to lobby: a local server offers newer content at a limited
 * speed, and the client runs against it in a real window. A frame callback holds the current phase
 * as a string; when a phase's condition is met it captures a picture or acts, and calls Next.
 * Press turns a UI point into a desktop position and spreads the click over several frames. The
 * run ends in the phase "quit" or at the frame limit, and the assertions then check the phase, the
 * three pictures and the player's name.
 */
using System.Numerics;
using Client;
using DevServer;
using EndToEnd.Tests.Client;
using Engine;
using Engine.Desktop;
using Engine.UI;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The client in a real window against a development server with newer content: the loading view during the
/// download, then the login screen, whose guest button, clicked through the window system, reaches the lobby
/// once the game server has answered the login.
/// </summary>
[Collection("Window")]
public sealed class StartUpWindowTests() : WindowTestBase("start-window-")
{
    [DisplayFact]
    public void The_loading_view_shows_the_download_then_login_and_a_guest_click_reaches_the_lobby() => WindowThread.Run(() =>
    {
        // A changed picture of about 1.4 MB, served at 600 kB a second: the download takes a few seconds.
        var build = UpdateContent.Build(Path.Combine(Dir, "content"), "1.0.1", src =>
            UpdateContent.NoisePicture(Path.Combine(src, "ui", "uiTexture", "Welcome.png"), 600, 5));
        // Port 0 lets the system pick a free port; the client learns the real address from
        // server.BaseUrl.
        using var server = DevServerHost.Start(new DevServerOptions { ContentFolder = build.CdnFolder, Port = 0, Log = _ => { } });
        // Set before the client starts, because the loading view must stay up long enough to be
        // captured 30 frames into the download.
        server.Faults.Set(new FaultRule { Prefix = "/download/android/release/1.0.1/ui/", BytesPerSecond = 600_000 });

        using var shell = ComposeClient(["--server", server.BaseUrl], out var driver);
        using var window = new DesktopHost(driver, new DesktopOptions { Frames = 0 });
        using var pointer = new XTestPointer();

        Texture2D? loading = null, login = null, lobby = null;
        var log = new List<string>();
        // The names serve both as state and as text for the failure message.
        var phase = "wait for the download";
        var phaseStart = 0;
        var guest = Vector2.Zero;
        string? lobbyName = null;

        // Changes phase and remembers the frame, so that frame - phaseStart counts frames within
        // the phase. The log shows how far a failed run got.
        void Next(string name, int frame)
        {
            log.Add($"{frame}: {name}");
            phase = name;
            phaseStart = frame;
        }

        driver.World.AddSystem(new FrameSteps(frame =>
        {
            switch (phase)
            {
                case "wait for the download" when shell.Loading is { CurState: X.UpdateState.LOAD_RESOURCE } view &&
                                                  view.LoadingInfo?.Text.StartsWith("Download progress", StringComparison.Ordinal) == true:
                    Next("downloading", frame);
                    break;
                // Frame numbers go up by one, so an equality test fires once. After 30 frames the
                // bar should be partly filled, which the pixel checks below rely on.
                case "downloading" when frame - phaseStart == 30:
                    window.CaptureFrame(img => loading = img);
                    Next("wait for login", frame);
                    break;
                case "wait for login" when shell.Modules.MediatorOf("Login")?.ViewManager is { IsShow: true } v:
                    // Kept for two uses: the target of the click, and the reference point for the
                    // button's colour after the run.
                    guest = ScreenCentre(v.SceneObject.Transform.Find("GuestBtn")!, shell.UI.UICamera!);
                    Next("settle", frame);
                    break;
                case "settle" when frame - phaseStart == 20:
                    window.CaptureFrame(img => login = img);
                    Next("click guest", frame);
                    break;
                case "click guest":
                    // Called in every frame of this phase, starting with 1, since the phase was
                    // entered one frame earlier. The phase lasts until the lobby shows, which
                    // needs the server's answer to the login.
                    Press(guest, frame - phaseStart);
                    if (shell.Modules.MediatorOf("Lobby")?.ViewManager is { IsShow: true }) Next("in the lobby", frame);
                    break;
                case "in the lobby" when frame - phaseStart == 20:
                    // Read while the client is still running. DoString returns an array of
                    // results; anything but a string becomes null and fails the prefix check at
                    // the end.
                    lobbyName = shell.Scripts.LuaState!.DoString("return LobbyData.Name")[0] as string;
                    window.CaptureFrame(img => lobby = img);
                    Next("quit", frame);
                    break;
                // The lobby capture was requested in the frame that entered this phase, so three
                // more frames let it arrive before the window closes.
                case "quit" when frame - phaseStart == 3:
                    AppInfo.Quit();
                    break;
            }

            if (frame > 3000) AppInfo.Quit(); // a step that never comes ends the run
        }));
        window.Run();

        Assert.True(phase == "quit", "stopped at: " + phase + "; " + string.Join(", ", log));
        // IsType also fails on null, so a missing capture is reported here, before the checks
        // below use the pictures.
        foreach (var (name, img) in new[] { ("start-loading", loading), ("start-login", login), ("start-lobby", lobby) })
            File.WriteAllBytes(Path.Combine(Dir, name + ".png"), Assert.IsType<Texture2D>(img).EncodePng());

        // The loading view: the bar filled (gold) at its left end and still empty (dark) at its right end.
        var (w, h) = (loading!.Width, loading.Height);
        // Positions are given for a 1334 by 750 layout and scaled to the picture. The bar lies 113
        // above the bottom, which is row 637 at full size.
        var barY = (int)(h - 113f * h / 750f);
        AssertNear(Color.FromBytes(240, 190, 40), loading.GetPixel((int)(230f * w / 1334f), barY));
        AssertNear(Color.FromBytes(8, 38, 29), loading.GetPixel((int)(1100f * w / 1334f), barY));

        // The login screen: the felt and the gold guest button; then the lobby with the player's name.
        AssertNear(Color.FromBytes(0x1d, 0x4d, 0x3a), Pixel(login!, new Vector2(20, 450)));
        // Taken 150 left of and 30 above the button's centre, to hit its background.
        AssertNear(Color.FromBytes(0xe8, 0xb9, 0x3a), Pixel(login!, guest + new Vector2(-150, 30)));
        AssertNear(Color.FromBytes(0x16, 0x38, 0x2b), Pixel(lobby!, new Vector2(20, 450)));
        Assert.StartsWith("guest-", lobbyName);

        void Press(Vector2 at, int since)
        {
            // Scales the point to the window's client area, flips y and adds the window's place on
            // the desktop. With a 1334 by 750 client area at (100, 50) and a UI screen of the same
            // size, (667, 375) becomes (767, 424).
            var bounds = window.Window.ClientBounds;
            var screen = UiSystem.For(driver.World).ScreenSize;
            var x = bounds.X + (int)MathF.Round(at.X * bounds.Width / screen.X);
            var y = bounds.Y + (int)MathF.Round((screen.Y - 1 - at.Y) * bounds.Height / screen.Y);
            switch (since)
            {
                // Move, press and release fall in different frames, so the window can notice them
                // one after the other. Other frames do nothing, which makes this a single click.
                case 1: pointer.MoveTo(x, y); break;
                case 4: pointer.Button(true); break;
                case 9: pointer.Button(false); break;
            }
        }
    });

    private static Vector2 ScreenCentre(Transform t, Camera camera)
    {
        // The transform must be a LayoutRect. Corners 0 and 2 are opposite each other, so their
        // midpoint on screen is the centre.
        var corners = ((LayoutRect)t).GetWorldCorners();
        var a = camera.WorldToScreenPoint(corners[0]);
        var b = camera.WorldToScreenPoint(corners[2]);
        return new Vector2((a.X + b.X) / 2, (a.Y + b.Y) / 2);
    }

    /// <summary>
    /// Takes a point counted from the bottom: y = 450 in a picture 750 high reads row 299.
    /// </summary>
    private static Color Pixel(Texture2D image, Vector2 at) => image.GetPixel((int)at.X, image.Height - 1 - (int)at.Y);

    private static void AssertNear(Color expected, Color actual)
    {
        // Eight steps of 255 per channel; alpha is not compared.
        const float tolerance = 8f / 255f;
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");
    }
}
