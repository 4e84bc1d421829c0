using Engine;
using Engine.UI;

/// <summary>
/// One blurred snapshot of the screen for a background: on a camera, it takes the next drawn frame, shrinks it by
/// 2^<see cref="DownSampleNum"/>, blurs it <see cref="BlurIterations"/> times, shows it in <see cref="rImg"/>, and
/// switches the camera and itself off. Where no frame can be taken (a headless run) it switches itself off.
/// </summary>
public sealed class UIGaussianBlurLayer : Component
{
    public TextureImage? rImg;

    /// <summary>The effect's name, kept for the templates (the blur is done on the CPU).</summary>
    public string m_shr_name = "UI/UIGaussianBlurLayer";

    public int DownSampleNum = 2;
    public float BlurSpreadSize = 3f;
    public int BlurIterations = 3;
    [NotCopied] public Camera? m_camera;
    [NotCopied] public Texture2D? m_rt;
    [NotCopied] public Color m_color = Color.White;
    [NotCopied] private bool _asked;

    [NotCopied] private bool _started;

    protected override void OnStarted()
    {
        _started = true;
        m_camera = GetComponent<Camera>();
        if (rImg != null) m_color = rImg.Color with { A = 1 };
        Ask();
    }

    private void Ask()
    {
        if (SceneObject.World.GetService<IAppWindow>() is not { } capture)
        {
            Enabled = false;
            return;
        }

        if (m_camera == null || m_rt != null || _asked) return;
        _asked = true;
        capture.CaptureFrame(OnFrameCaptured);
    }

    private void OnFrameCaptured(Texture2D frame)
    {
        if (IsDestroyed || m_rt != null) return;
        try
        {
            var k = 1f / (1 << Math.Clamp(DownSampleNum, 0, 6));
            var small = Downsample(frame, 1 << Math.Clamp(DownSampleNum, 0, 6));
            for (var i = 0; i < Math.Max(0, BlurIterations); i++) Blur(small, Math.Max(1, (int)MathF.Round(k * BlurSpreadSize + i)));
            small.MarkChanged();
            m_rt = small;
            if (rImg is { IsDestroyed: false } img)
            {
                img.Texture = small;
                img.Color = m_color;
            }
        }
        catch (Exception e)
        {
            Log.Exception("the blurred background could not be made", e);
        }

        if (m_camera is { IsDestroyed: false } cam) cam.Enabled = false;
        Enabled = false;
    }

    protected override void OnEnabled()
    {
        ReleaseSnapshot();
        if (_started) Ask();
    }

    protected override void OnDestroyed() => ReleaseSnapshot();

    private void ReleaseSnapshot()
    {
        if (m_rt == null) return;
        if (rImg is { IsDestroyed: false } img && img.Texture == m_rt) img.Texture = null;
        m_rt.Release();
        m_rt = null;
        _asked = false;
    }

    /// <summary>Each output pixel the average of a block of <paramref name="factor"/> × <paramref name="factor"/> input pixels.</summary>
    internal static Texture2D Downsample(Texture2D source, int factor)
    {
        var w = Math.Max(1, source.Width / factor);
        var h = Math.Max(1, source.Height / factor);
        var src = source.Pixels;
        var dst = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            int r = 0, g = 0, b = 0, a = 0, n = 0;
            for (var dy = 0; dy < factor && y * factor + dy < source.Height; dy++)
            for (var dx = 0; dx < factor && x * factor + dx < source.Width; dx++)
            {
                var i = ((y * factor + dy) * source.Width + x * factor + dx) * 4;
                r += src[i];
                g += src[i + 1];
                b += src[i + 2];
                a += src[i + 3];
                n++;
            }

            var o = (y * w + x) * 4;
            dst[o] = (byte)(r / n);
            dst[o + 1] = (byte)(g / n);
            dst[o + 2] = (byte)(b / n);
            dst[o + 3] = (byte)(a / n);
        }

        return new Texture2D(w, h, dst, "blurred background");
    }

    /// <summary>A box blur of radius <paramref name="radius"/>, across and then down (edges repeat).</summary>
    internal static void Blur(Texture2D texture, int radius)
    {
        var w = texture.Width;
        var h = texture.Height;
        var p = texture.Pixels;
        var tmp = new byte[p.Length];
        Pass(p, tmp, w, h, radius, horizontal: true);
        Pass(tmp, p, w, h, radius, horizontal: false);
    }

    private static void Pass(byte[] src, byte[] dst, int w, int h, int radius, bool horizontal)
    {
        var lines = horizontal ? h : w;
        var length = horizontal ? w : h;
        var n = radius * 2 + 1;
        for (var line = 0; line < lines; line++)
        for (var c = 0; c < 4; c++)
        {
            var sum = 0;
            for (var k = -radius; k <= radius; k++) sum += src[Index(line, Math.Clamp(k, 0, length - 1))];
            for (var i = 0; i < length; i++)
            {
                dst[Index(line, i)] = (byte)(sum / n);
                sum += src[Index(line, Math.Min(i + radius + 1, length - 1))] - src[Index(line, Math.Max(i - radius, 0))];
            }

            int Index(int l, int at) => (horizontal ? l * w + at : at * w + l) * 4 + c;
        }
    }
}
