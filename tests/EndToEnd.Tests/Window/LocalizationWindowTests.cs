/*
 * Boots the client offline in a real window and checks that a script call changes the login
 * screen's language while it runs. A per-frame callback moves through numbered phases: wait for
 * the English look, capture it, call the script, wait for the Chinese look, capture that, quit.
 * The callback leaves its findings in captured locals, and the assertions read them once the
 * window's loop has returned. The helpers at the end map UI graphics to screen rectangles and
 * compare pixels inside them.
 */
using Client;
using Engine;
using Engine.Desktop;
using Engine.UI;

namespace EndToEnd.Tests.Window;

/// <summary>The login screen in a real window, switched from English to Chinese at run time by a script.</summary>
[Collection("Window")]
public sealed class LocalizationWindowTests() : WindowTestBase("localization-window-")
{
    /// <summary>
    /// Read when the test object is constructed, before the test body overwrites the static
    /// setting, so Dispose can put it back for later tests.
    /// </summary>
    private readonly string _systemLanguage = AppInfo.SystemLanguage;

    public override void Dispose()
    {
        base.Dispose();
        AppInfo.SystemLanguage = _systemLanguage;
    }

    private sealed record Look(string[] Texts, string[] Fonts, string Badge);

    [DisplayFact]
    public void Switching_the_login_screen_to_Chinese_changes_every_localized_text_the_font_and_the_badge_with_its_label() => WindowThread.Run(() =>
    {
        AppInfo.Configure(Dir);
        AppInfo.SystemLanguage = "English";
        var script = Path.Combine(Dir, "switch.lua");
        File.WriteAllText(script, "function SwitchLanguage(lan) LocalizationManager.Instance:SetLanguage(lan) end");
        var options = ClientOptions.Parse(["--offline", "--fixed-delta", "0.0166667", "--data-dir", Dir, "--run-script", script], out var error)!;
        Assert.Null(error);
        var driver = new FrameDriver(new World()) { FixedDelta = 1f / 60f };
        using var host = Boot.Compose(driver, options);
        using var window = new DesktopHost(driver, new DesktopOptions());

        Texture2D? before = null, after = null;
        Look? english = null, chinese = null;
        var phase = 0;
        LocalizationText[] texts = [];
        Image? badge = null;
        SceneObject? view = null;
        // Reads the current values of texts and badge, so both must be refreshed first in a frame.
        // A missing text becomes an empty string, which keeps phase 0 waiting; a missing font
        // counts as the default font.
        Look Now() => new(
            [.. texts.Select(t => t.text?.Text ?? "")],
            [.. texts.Select(t => t.text?.Font?.Name ?? Font.Default.Name)],
            badge?.Sprite?.Name ?? "");
        driver.World.AddSystem(new FrameSteps(frame =>
        {
            if (frame > 1500) AppInfo.Quit(); // gives up; the assertions below say where it stopped
            // Looked up anew each frame; while the login view is not shown the result is null and
            // no phase advances.
            view = host.Modules.MediatorOf("Login")?.ViewManager is { IsShow: true } v ? v.SceneObject : null;
            if (view == null) return;
            texts = [.. view.GetComponentsInChildren<LocalizationText>(includeInactive: true)];
            badge = view.Transform.Find("Badge")?.SceneObject.GetComponent<Image>();
            switch (phase)
            {
                // Waits for the script's global function as well as the screen, because phase 1
                // calls it.
                case 0 when host.HasScripts && host.Scripts.LuaState!["SwitchLanguage"] != null && Now() is { Badge: "btn_ok" } look &&
                            look.Texts.All(t => t.Length > 0):
                    english = look;
                    // The image arrives through a callback, so the next phase waits until it is
                    // set before changing the language.
                    window.CaptureFrame(img => before = img);
                    phase = 1;
                    break;
                case 1 when before != null:
                    host.Scripts.LuaState!.CallGlobal("SwitchLanguage", "chinese");
                    phase = 2;
                    break;
                // Polls until the badge and all fonts have changed, rather than assuming the
                // switch is complete when the script call returns.
                case 2 when Now() is { Badge: "btn_ok_chinese" } look && look.Fonts.All(f => f == "DroidSansFallback"):
                    chinese = look;
                    window.CaptureFrame(img => after = img);
                    phase = 3;
                    break;
                case 3 when after != null:
                    AppInfo.Quit();
                    break;
            }
        }));
        window.Run();

        Assert.True(english != null, "the English login screen never showed its texts and badge");
        Assert.True(chinese != null, $"the Chinese screen never came: {string.Join(" | ", Now().Texts)} / {string.Join(",", Now().Fonts)} / {Now().Badge}");
        File.WriteAllBytes(Path.Combine(Dir, "language-english.png"), before!.EncodePng());
        File.WriteAllBytes(Path.Combine(Dir, "language-chinese.png"), after!.EncodePng());

        Assert.Equal(4, texts.Length);
        // The badge at the top left says which language it shows: a tag, not a button without a word.
        Assert.Equal(["EN", "Play as guest", "Poker Night", "中文"], english.Texts.Order(StringComparer.Ordinal));
        Assert.Equal("中文", chinese.Texts[Array.FindIndex(texts, t => t.key == "LoginBadge")]);
        Assert.All(english.Fonts, f => Assert.Equal("DejaVuSans", f));
        // Both looks were built in the order of texts, so one index means the same label in each.
        for (var i = 0; i < texts.Length; i++)
        {
            Assert.NotEqual(english.Texts[i], chinese.Texts[i]);
            Assert.Equal(host.Localization.GetValue(texts[i].key), chinese.Texts[i]);
        }

        Assert.Contains("扑克之夜", chinese.Texts);

        // On screen: the title's pixels change, the badge turns from green to gold, the chip stays.
        var camera = host.UI.UICamera!;
        var title = texts.Single(t => t.key == "LoginTitle").text!;
        Assert.True(ChangedPixels(before, after, ScreenRect(title, camera)) > 300, "the title did not change on screen");
        var b = ScreenRect(badge!, camera);
        // Five pixels in from the left edge, at mid-height, with the row flipped: in an image 750
        // high, a centre at y = 700 is row 49.
        var centre = ((int)b.X + 5, before.Height - 1 - (int)b.Center.Y); // beside its label
        AssertNear(Color.FromBytes(0x3f, 0xa3, 0x4d), before.GetPixel(centre.Item1, centre.Item2));
        AssertNear(Color.FromBytes(0xd9, 0xa3, 0x26), after.GetPixel(centre.Item1, centre.Item2));
        var chip = view!.Transform.Find("Chip")!.SceneObject.GetComponent<Image>()!;
        // The control: with no tolerance at all, a graphic without text must be identical in both
        // shots.
        Assert.Equal(0, ChangedPixels(before, after, ScreenRect(chip, camera)));
    });

    /// <summary>A graphic's rectangle in screen pixels (origin bottom-left), seen through the UI camera.</summary>
    private static Rect ScreenRect(Graphic g, Camera camera)
    {
        var c = g.Rect.GetWorldCorners().Select(p => camera.WorldToScreenPoint(p)).ToArray();
        // Taking minimum and maximum makes the result independent of the corners' order.
        float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = c.Min(p => p.Y), y1 = c.Max(p => p.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Pixels that differ inside a screen rectangle (origin bottom-left).</summary>
    private static int ChangedPixels(Texture2D a, Texture2D b, Rect r)
    {
        var n = 0;
        for (var y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
        for (var x = (int)r.X; x < (int)(r.X + r.Width); x++)
        {
            // Screen y counts up from the bottom and image rows down from the top, so y = 0 is the
            // last row. The row comes from a's height, so both images must be equally large.
            var row = a.Height - 1 - y;
            if (a.GetPixel(x, row) != b.GetPixel(x, row)) n++;
        }

        return n;
    }

    private static void AssertNear(Color expected, Color actual)
    {
        // Six steps of 255, about 0.024, allowed on each channel separately; alpha is not
        // compared.
        const float tolerance = 6f / 255f;
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");
    }
}
