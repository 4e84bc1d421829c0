/*
 * Tests the picture functions on small textures whose pixel values encode their position, so that
 * an expected array shows which source pixels were read or mixed. Gray builds such a texture and
 * Reds reads one channel back. The later tests cover the choice of a screen resolution and,
 * through Lua and the headless host, the operations that need a real window or device: they must
 * answer with nothing and log it, not fail.
 */
using Engine;

namespace Shell.Tests.Script;

/// <summary>Resampling, cropping, the screenshot area, the resolution choice and the headless answers of the window operations.</summary>
public sealed class GameToolsImageTests : ScriptUtilTestBase
{
    /// <summary>
    /// Pixels are four bytes each, row after row, so pixel (x, y) starts at (y * w + x) * 4. The
    /// three colour bytes are equal and the fourth, alpha, is opaque.
    /// </summary>
    private static Texture2D Gray(int w, int h, Func<int, int, byte> value)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var v = value(x, y);
            var i = (y * w + x) * 4;
            t.Pixels[i] = t.Pixels[i + 1] = t.Pixels[i + 2] = v;
            t.Pixels[i + 3] = 255;
        }

        return t;
    }

    /// <summary>
    /// One channel is enough for comparison, since the test pictures are gray.
    /// </summary>
    private static byte[] Reds(Texture2D t) => Enumerable.Range(0, t.Width * t.Height).Select(i => t.Pixels[i * 4]).ToArray();

    [Theory]
    [InlineData(3, 7, 5, 5, 5, 12)]
    [InlineData(7, 3, 5, 5, 12, 5)]
    [InlineData(1920, 1080, 200, 200, 356, 200)]
    [InlineData(640, 480, 320, 240, 320, 240)]
    [InlineData(3, 3, 7, 7, 7, 7)]
    [InlineData(1000, 1, 10, 10, 10000, 10)]
    public void Cover_sizes_are_exact(int sw, int sh, int tw, int th, int w, int h)
    {
        // The larger of the two ratios decides, so the scaled picture covers the target on both
        // sides. For 3 x 7 into 5 x 5 the width needs 5/3, and the height 11.67 becomes 12. The
        // overhang is cropped afterwards, which is why the texture below has exactly the target
        // size.
        Assert.Equal((w, h), GameTools.CoverSize(sw, sh, tw, th));
        var scaled = GameTools.ScaleTexture(new Texture2D(sw, sh), tw, th)!;
        Assert.Equal((tw, th), (scaled.Width, scaled.Height));
    }

    [Fact]
    public void Resampling_is_bilinear_at_x_over_W_and_crops_the_centre()
    {
        // A 2 x 1 ramp kept at its size: sample x / W lands half a texel left of centre, so the second pixel mixes both.
        Assert.Equal([0, 128], Reds(GameTools.ScaleTexture(Gray(2, 1, (x, _) => (byte)(x * 255)), 2, 1)!));

        // 4 x 2 to 2 x 2: the height decides (4 x 2 scaled by 1), and the middle two columns are kept.
        var src = Gray(4, 2, (x, y) => (byte)(x * 60 + y * 10));
        // The samples lie half a texel up and left. Column 1 mixes 0 and 60 to 30, column 2 mixes
        // 60 and 120 to 90, and the second row mixes values 10 apart, which adds 5.
        Assert.Equal([30, 90, 35, 95], Reds(GameTools.ScaleTexture(src, 2, 2)!));

        // Doubling a 2 x 2 picture: samples at -0.5, 0, 0.5 and 1 texels, clamped at the edges.
        var big = GameTools.ScaleTexture(Gray(2, 2, (x, y) => (byte)(x * 100 + y * 40)), 4, 4)!;
        Assert.Equal([0, 0, 50, 100, 0, 0, 50, 100, 20, 20, 70, 120, 40, 40, 90, 140], Reds(big));
        Assert.All(Enumerable.Range(0, 16), i => Assert.Equal(255, big.Pixels[i * 4 + 3]));
    }

    [Fact]
    public void Resampling_refuses_no_source_and_empty_sizes()
    {
        Assert.Null(GameTools.ScaleTexture(null, 4, 4));
        Assert.Null(GameTools.ScaleTexture(new Texture2D(2, 2), 0, 4));
        // Both calls return null, but together they log just one problem.
        Assert.Single(Problems);
    }

    [Fact]
    public void Cutting_picks_the_nearest_source_pixel_and_is_opaque()
    {
        var src = Gray(4, 4, (x, y) => (byte)(y * 4 + x));
        // Sets the alpha of the first pixel, which the cut also picks, so the 255 checked below
        // cannot have been copied from the source.
        src.Pixels[3] = 10;
        var half = GameTools.TextureCut(src, 0.5f)!;
        Assert.Equal((2, 2), (half.Width, half.Height));
        Assert.Equal([0, 2, 8, 10], Reds(half));
        Assert.Equal(255, half.Pixels[3]);
        // The size is 2 x 1.5 = 3, and the source positions 0, 0.67 and 1.33 are cut down to 0, 0
        // and 1, not rounded. The last row therefore comes from source row 1.
        Assert.Equal([0, 0, 1, 0, 0, 1, 4, 4, 5], Reds(GameTools.TextureCut(Gray(2, 2, (x, y) => (byte)(y * 4 + x)), 1.5f)!));
        // A factor of 0 returns the source object itself, so the caller then holds one texture,
        // not two. A factor of 0.1 would leave 0.4 of a pixel and gives null.
        Assert.Same(src, GameTools.TextureCut(src, 0));
        Assert.Null(GameTools.TextureCut(null, 2));
        Assert.Null(GameTools.TextureCut(src, 0.1f));
    }

    [Fact]
    public void The_screenshot_area_is_the_centre_of_the_frame_at_the_scale_factor()
    {
        Assert.Equal((1280, 720), GameTools.ScreenshotAreaSize(1));
        // 1280 / 1.5 is 853.33 and becomes 854. A factor of 0 counts as 1, which avoids a division
        // by zero.
        Assert.Equal((854, 480), GameTools.ScreenshotAreaSize(1.5f));
        Assert.Equal((1280, 720), GameTools.ScreenshotAreaSize(0));

        var frame = Gray(6, 4, (x, y) => (byte)(y * 10 + x));
        var into = new Texture2D(2, 2);
        GameTools.CopyCentre(frame, into);
        // Half of the spare size is skipped on each side: (6 - 2) / 2 = 2 columns and (4 - 2) / 2
        // = 1 row. The value is y * 10 + x, so the copy starts at 12.
        Assert.Equal([12, 13, 22, 23], Reds(into));
        var wide = new Texture2D(8, 6);
        GameTools.CopyCentre(frame, wide);
        Assert.Equal(0, wide.Pixels[0]);
        Assert.Equal(255, wide.Pixels[3]);
        // A target larger than the frame turns the offset round: the frame starts at (1, 1) of the
        // 8 x 6 picture, and the border is opaque black.
        Assert.Equal(frame.Pixels[0], wide.Pixels[(1 * 8 + 1) * 4]);
    }

    /// <summary>
    /// MEDIUM aims at 1280 x 720 and LOW at 960 x 540. Wide screens keep the target height, and the
    /// width is cut to a whole number plus one: 2400 * 720 / 1080 = 1600 gives 1601. A 4:3 screen
    /// keeps the target width, so 2048 x 1536 becomes 1281 x 960. The unknown value 9 acts like
    /// LOW. HEIGHT takes the display's own resolution.
    /// </summary>
    [Theory]
    [InlineData(RenderModel.MEDIUM, 2400, 1080, 1601, 720)]
    [InlineData(RenderModel.MEDIUM, 1334, 750, 1281, 720)]
    [InlineData(RenderModel.LOW, 1334, 750, 961, 540)]
    [InlineData(RenderModel.MEDIUM, 2048, 1536, 1281, 960)]
    [InlineData(RenderModel.LOW, 3000, 1000, 1621, 540)]
    [InlineData((RenderModel)9, 3000, 1000, 1621, 540)]
    [InlineData(RenderModel.MEDIUM, 1280, 720, 0, 0)]
    [InlineData(RenderModel.MEDIUM, 1024, 768, 0, 0)]
    [InlineData(RenderModel.HEIGHT, 1334, 750, 2560, 1440)]
    public void The_resolution_follows_the_render_quality(RenderModel model, int sw, int sh, int w, int h)
    {
        // Attribute arguments must be constants, so a width of 0 stands for "leave the resolution
        // as it is".
        var expected = w == 0 ? ((int, int)?)null : (w, h);
        Assert.Equal(expected, GameTools.ChooseResolution(model, sw, sh, new ScreenResolution(2560, 1440, 60)));
        // Without a known display resolution HEIGHT has nothing to choose and gives null.
        Assert.Null(GameTools.ChooseResolution(RenderModel.HEIGHT, sw, sh, default));
    }

    [Fact]
    public void Headless_the_window_operations_say_so_and_answer_nothing()
    {
        Assert.Null(Eval("GameTools.CreateAreaScreenshot(nil)"));
        Assert.Contains(Warnings, w => w.Message.Contains("not available headless"));
        Assert.Null(GameTools.CreateAreaScreenshot(new SceneObject("live")));

        Run("PICKED = 'waiting' GameTools.OpenPhoto(function(tex) PICKED = tex == nil and 'nothing' or 'a picture' end, 64, 64)");
        // The callback must not run inside OpenPhoto itself: the answer, a nil texture, comes with
        // a later frame, so a script can finish its own work first.
        Assert.Equal("waiting", State["PICKED"]);
        Frames(2);
        Assert.Equal("nothing", State["PICKED"]);
        Assert.Contains(Logged, e => e.Message.Contains("photo picking is not available headless"));

        Run("GameTools.SetResolution(X.RenderModel.LOW)");
        // The size is still worked out and named in the warning, though it cannot be applied.
        Assert.Contains(Warnings, w => w.Message.Contains("cannot be set headless (961 x 540 asked)"));
    }

    [Fact]
    public void Vibration_does_nothing_and_says_so_once()
    {
        Run("GameTools.Vibrate() GameTools.VibrateHaptic(2) GameTools.Vibrate()");
        // Three calls through two functions share one message, so repeated vibration does not
        // flood the log.
        Assert.Single(Logged, e => e.Message.Contains("vibration is not available"));
    }

    [Fact]
    public void Pausing_stops_game_time_and_resuming_lets_it_run()
    {
        Run("GameTools.PauseGame()");
        // A scale of 0 stops game time, and resuming sets it to 1.
        Assert.Equal(0f, Host.World.Time.TimeScale);
        Run("GameTools.ResumeGame()");
        Assert.Equal(1f, Host.World.Time.TimeScale);
    }
}
