using Engine;

/// <summary>Screenshots and texture resampling of the script utilities. Textures are RGBA, rows top to bottom.</summary>
public static partial class GameTools
{
    /// <summary>
    /// A capture of the centred screen area of 1280 / <see cref="GlobalConfig.GameScaleFactor"/> by
    /// 720 / <see cref="GlobalConfig.GameScaleFactor"/> pixels, in a texture of the rounded-up size. The
    /// texture comes back at once and is filled when the window draws its next frame. <paramref name="Target"/>
    /// selects nothing: a live object gives null, as it always did; null or a destroyed object captures.
    /// Headless there is no frame to read: null, with a log line.
    /// </summary>
    public static Texture2D? CreateAreaScreenshot(SceneObject? Target) => CreateAreaScreenshot(Target, null);

    /// <summary>As <see cref="CreateAreaScreenshot(SceneObject?)"/>; <paramref name="onCaptured"/> (a script function) gets the texture once it is filled.</summary>
    public static Texture2D? CreateAreaScreenshot(SceneObject? Target, object? onCaptured)
    {
        if (Target is { IsDestroyed: false }) return null;
        var host = ShellHost.Require();
        var done = onCaptured == null ? null : host.Callbacks.OneShot(onCaptured);
        if (onCaptured != null && done == null) Log.Error("CreateAreaScreenshot: the callback must be a script function");
        var (w, h) = ScreenshotAreaSize(GlobalConfig.GameScaleFactor);
        return host.Device.CaptureCentre(w, h, done == null ? null : t => done.Invoke(t));
    }

    /// <summary>The size of the screenshot area for a scale factor, rounded up (a factor of 0 or less counts as 1).</summary>
    internal static (int Width, int Height) ScreenshotAreaSize(float scaleFactor)
    {
        if (!(scaleFactor > 0)) scaleFactor = 1;
        return ((int)Math.Ceiling(GlobalConfig.GAME_WIDTH / (double)scaleFactor), (int)Math.Ceiling(GlobalConfig.GAME_HEIGHT / (double)scaleFactor));
    }

    /// <summary>Copies the centred <paramref name="into"/>-sized block of <paramref name="frame"/>; parts outside the frame stay black.</summary>
    internal static void CopyCentre(Texture2D frame, Texture2D into)
    {
        var dst = into.Pixels;
        Array.Clear(dst);
        for (var i = 3; i < dst.Length; i += 4) dst[i] = 255;
        var x0 = (frame.Width - into.Width) / 2;
        var y0 = (frame.Height - into.Height) / 2;
        var src = frame.Pixels;
        for (var y = 0; y < into.Height; y++)
        {
            var sy = y0 + y;
            if (sy < 0 || sy >= frame.Height) continue;
            var from = Math.Max(0, -x0);
            var to = Math.Min(into.Width, frame.Width - x0);
            if (to <= from) continue;
            Buffer.BlockCopy(src, (sy * frame.Width + x0 + from) * 4, dst, (y * into.Width + from) * 4, (to - from) * 4);
        }

        into.MarkChanged();
    }

    /// <summary>
    /// A <paramref name="targetWidth"/> × <paramref name="targetHeight"/> texture: the source scaled to cover
    /// the target (bilinear) and cropped to its centre. Null (logged) for no source or a size below 1.
    /// </summary>
    public static Texture2D? ScaleTexture(Texture2D? source, int targetWidth, int targetHeight)
    {
        if (source == null || source.IsReleased) return null;
        if (targetWidth < 1 || targetHeight < 1)
        {
            Log.Error($"ScaleTexture: the target size must be at least 1 x 1, not {targetWidth} x {targetHeight}");
            return null;
        }

        var (w, h) = CoverSize(source.Width, source.Height, targetWidth, targetHeight);
        var left = (w - targetWidth) / 2;
        var top = (h - targetHeight) / 2;
        var result = new Texture2D(targetWidth, targetHeight, name: source.Name);
        var dst = result.Pixels;
        var src = source.Pixels;
        var sw = source.Width;
        var sh = source.Height;
        // Only the kept block of the scaled picture is sampled: the rest would be cropped away.
        for (var y = 0; y < targetHeight; y++)
        {
            var fy = (top + y) / (double)h * sh - 0.5;
            Split(fy, sh, out var y1, out var y2, out var ty);
            for (var x = 0; x < targetWidth; x++)
            {
                var fx = (left + x) / (double)w * sw - 0.5;
                Split(fx, sw, out var x1, out var x2, out var tx);
                var o = (y * targetWidth + x) * 4;
                int a = (y1 * sw + x1) * 4, b = (y1 * sw + x2) * 4, c = (y2 * sw + x1) * 4, d = (y2 * sw + x2) * 4;
                for (var k = 0; k < 4; k++)
                {
                    var top0 = src[a + k] + (src[b + k] - src[a + k]) * tx;
                    var bottom = src[c + k] + (src[d + k] - src[c + k]) * tx;
                    dst[o + k] = (byte)Math.Clamp((int)Math.Round(top0 + (bottom - top0) * ty), 0, 255);
                }
            }
        }

        return result;
    }

    /// <summary>The smallest size with the source's aspect that covers the target: one side equals the target's, the other is rounded up.</summary>
    internal static (int Width, int Height) CoverSize(int sourceWidth, int sourceHeight, int targetWidth, int targetHeight)
    {
        // targetWidth / sourceWidth >= targetHeight / sourceHeight, compared without rounding.
        if ((long)targetWidth * sourceHeight >= (long)targetHeight * sourceWidth)
            return (targetWidth, (int)CeilDiv((long)targetWidth * sourceHeight, sourceWidth));
        return ((int)CeilDiv((long)targetHeight * sourceWidth, sourceHeight), targetHeight);
    }

    private static long CeilDiv(long a, long b) => (a + b - 1) / b;

    /// <summary>The two texels around a sample position and the weight of the second, clamped at the edges.</summary>
    private static void Split(double pos, int size, out int first, out int second, out double weight)
    {
        var floor = Math.Floor(pos);
        weight = pos - floor;
        first = Math.Clamp((int)floor, 0, size - 1);
        second = Math.Clamp((int)floor + 1, 0, size - 1);
    }

    /// <summary>
    /// Null for no texture; the texture itself for a ratio of 0 or less; otherwise a new opaque texture of
    /// ⌊width × ratio⌋ × ⌊height × ratio⌋ by nearest neighbour. Null (logged) when that size is below 1.
    /// </summary>
    public static Texture2D? TextureCut(Texture2D? tex, float ratio)
    {
        if (tex == null) return null;
        if (ratio <= 0) return tex;
        var w = (int)Math.Floor(tex.Width * (double)ratio);
        var h = (int)Math.Floor(tex.Height * (double)ratio);
        if (w < 1 || h < 1)
        {
            Log.Error($"TextureCut: a ratio of {ratio} leaves no pixels of a {tex.Width} x {tex.Height} texture");
            return null;
        }

        var result = new Texture2D(w, h, name: tex.Name);
        var dst = result.Pixels;
        var src = tex.Pixels;
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Min(tex.Height - 1, (int)Math.Floor(y / (double)ratio));
            for (var x = 0; x < w; x++)
            {
                var sx = Math.Min(tex.Width - 1, (int)Math.Floor(x / (double)ratio));
                var s = (sy * tex.Width + sx) * 4;
                var o = (y * w + x) * 4;
                dst[o] = src[s];
                dst[o + 1] = src[s + 1];
                dst[o + 2] = src[s + 2];
                dst[o + 3] = 255;
            }
        }

        return result;
    }
}
