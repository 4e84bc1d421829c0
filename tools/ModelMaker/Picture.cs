namespace ModelMaker;

/// <summary>An RGBA picture drawn pixel by pixel and written as PNG.</summary>
public sealed class Picture(int width, int height)
{
    public readonly int Width = width;
    public readonly int Height = height;
    public readonly byte[] Pixels = new byte[width * height * 4];

    public void Set(int x, int y, (float R, float G, float B, float A) c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>Sets every pixel from its centre in 0..1 coordinates (v down, as pictures are stored).</summary>
    public Picture Paint(Func<float, float, (float, float, float, float)> colour)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
            Set(x, y, colour((x + 0.5f) / Width, (y + 0.5f) / Height));
        return this;
    }

    public byte[] Png()
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
