namespace Engine;

/// <summary>
/// A texture held as CPU pixels (RGBA, 8 bits a channel, rows top to bottom). The desktop layer uploads
/// it to the GPU lazily and again whenever <see cref="Version"/> changes; headless runs never upload.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[]? _pixels;

    public Texture2D(int width, int height, byte[]? pixels = null, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels != null && pixels.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA pixels, got {pixels.Length}", nameof(pixels));
        _width = width;
        _height = height;
        _pixels = pixels ?? new byte[width * height * 4];
        Name = name;
    }

    private readonly int _width;
    private readonly int _height;

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>Bumped on every pixel change so the GPU copy knows to refresh.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Set when the texture's CPU and GPU data were released.</summary>
    public bool IsReleased => _pixels == null;

    /// <summary>Called when the GPU copy must be freed (set by the desktop layer).</summary>
    public Action<Texture2D>? OnRelease { get; set; }

    /// <summary>The RGBA pixels; throws once the texture was released.</summary>
    public byte[] Pixels => _pixels ?? throw new ObjectDisposedException(Name, "texture was released");

    /// <summary>Marks the pixels changed (after writing into <see cref="Pixels"/>).</summary>
    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        var p = Pixels;
        var i = (y * Width + x) * 4;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var v = c.ToRgba32();
        var p = Pixels;
        var i = (y * Width + x) * 4;
        p[i] = (byte)v;
        p[i + 1] = (byte)(v >> 8);
        p[i + 2] = (byte)(v >> 16);
        p[i + 3] = (byte)(v >> 24);
        Version++;
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color c)
    {
        var v = c.ToRgba32();
        var p = Pixels;
        for (var i = 0; i < p.Length; i += 4)
        {
            p[i] = (byte)v;
            p[i + 1] = (byte)(v >> 8);
            p[i + 2] = (byte)(v >> 16);
            p[i + 3] = (byte)(v >> 24);
        }

        Version++;
    }

    /// <summary>Decodes a PNG or JPEG file image.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        var img = StbImageSharp.ImageResult.FromMemory(encoded.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Texture2D(img.Width, img.Height, img.Data, name);
    }

    /// <summary>Encodes the pixels as PNG.</summary>
    public byte[] EncodePng()
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Encodes RGBA pixels (rows top to bottom) as JPEG of the given quality (1 to 100); any thread.</summary>
    public static byte[] EncodeJpeg(byte[] rgba, int width, int height, int quality)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    /// <summary>Frees the CPU pixels and the GPU copy; the texture cannot be drawn afterwards.</summary>
    public void Release()
    {
        if (_pixels == null) return;
        _pixels = null;
        OnRelease?.Invoke(this);
        GpuHandle = null;
    }
}
