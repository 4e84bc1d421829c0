/*
 * Checks that the content bundles lie beside the tests and that the client, run through
 * ClientProcess, reaches the login screen from them. One test looks at the files alone, one reads
 * the output of a headless run, and one decodes a screenshot and samples its pixels. xUnit makes a
 * new instance for each test, so each gets its own temporary data folder, which Dispose deletes
 * afterwards.
 */
using Engine;

namespace EndToEnd.Tests.Client;

/// <summary>The built client starts on its packaged content bundles and shows the login screen from them.</summary>
[Collection("Window")]
public sealed class BundledContentTests : IDisposable
{
    private const string LoginLine = "Login shown";

    private readonly string _dir = Directory.CreateTempSubdirectory("client-content-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_packaged_content_is_beside_the_client()
    {
        var packaged = Path.Combine(AppContext.BaseDirectory, "packaged");
        foreach (var file in new[] { "bundles/mainbundle.ab", "bundles/script.ab", "bundles/ui/uitexture/welcome.ab", "resources/version.json", "resources/local/UI/NoticeView.view" })
            Assert.True(File.Exists(Path.Combine(packaged, file)), file + " is missing from " + packaged);
    }

    [Fact]
    public void The_headless_client_starts_on_its_packaged_content_to_the_login_screen_without_errors()
    {
        // 120 frames of 1/60 s give the start about two seconds of game time to reach the login
        // screen.
        var r = ClientProcess.Run("--headless", "--offline", "--frames", "120", "--fixed-delta", "0.0166667", "--data-dir", _dir);
        Assert.True(r.Exit == 0, r.Err);
        Assert.Contains(LoginLine, r.Out);
        Assert.DoesNotContain("[error]", r.Err);
        Assert.DoesNotContain("[exception]", r.Err);
    }

    [DisplayFact]
    public void The_screenshot_shows_the_bundled_picture_and_title()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var r = ClientProcess.Run("--offline", "--frames", "90", "--fixed-delta", "0.0166667", "--screenshot", shot, "--data-dir", _dir);
        Assert.True(r.Exit == 0, r.Err);
        Assert.Contains(LoginLine, r.Out);
        var image = Texture2D.Decode(File.ReadAllBytes(shot));
        // The chip's gold centre and its red face, where the built-in picture is orange and blue squares.
        AssertNear(Color.FromBytes(240, 190, 40), image.GetPixel(667, 134));
        // Rows count downwards, so 134 - 35 samples 35 pixels above the chip's centre, on its red
        // part.
        AssertNear(Color.FromBytes(192, 57, 43), image.GetPixel(667, 134 - 35));
        // The title in the system's language: light glyph pixels on the felt.
        Assert.True(LightPixels(image, 480, 225, 380, 60) > 300, "no text where the title is");
    }

    /// <summary>
    /// Counts the pixels whose three channels sum to more than 2.4 of a possible 3, a mean above
    /// 0.8. A dark green such as (29, 77, 58) sums to about 0.64 and is not counted.
    /// </summary>
    private static int LightPixels(Texture2D image, int x0, int y0, int w, int h)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
        for (var x = x0; x < x0 + w; x++)
            if (image.GetPixel(x, y) is var c && c.R + c.G + c.B > 2.4f)
                n++;
        return n;
    }

    private static void AssertNear(Color expected, Color actual)
    {
        // Six byte steps per channel: an expected 240 accepts 234 to 246. Alpha is not compared.
        const float tolerance = 6f / 255f;
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");
    }
}
