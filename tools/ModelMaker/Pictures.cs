using System.Numerics;

namespace ModelMaker;

/// <summary>The pictures the sample models use: chip faces, the chips' edge stripes, felt and the stack plane's shadow.</summary>
public static class Pictures
{
    /// <summary>A chip face: a coloured disc with light rim spots, an inner ring and a round centre.</summary>
    public static Picture ChipFace(Vector3 colour, Vector3 accent, int size = 128) =>
        new Picture(size, size).Paint((u, v) =>
        {
            var dx = u - 0.5f;
            var dy = v - 0.5f;
            var r = MathF.Sqrt(dx * dx + dy * dy) * 2;
            var angle = MathF.Atan2(dy, dx);
            var c = colour;
            if (r > 0.78f && r < 0.97f && MathF.Cos(angle * 8) > 0.55f) c = accent; // rim spots
            else if (r is > 0.5f and < 0.56f) c = accent; // inner ring
            else if (r < 0.5f) c = Vector3.Lerp(colour, Vector3.One, 0.18f); // centre
            var edge = r > 0.985f ? 0.8f : 1f;
            return (c.X * edge, c.Y * edge, c.Z * edge, 1f);
        });

    /// <summary>Edge stripes: light blocks on a darker band, repeated around the chip.</summary>
    public static Picture ChipEdge() =>
        new Picture(64, 8).Paint((u, v) =>
        {
            var stripe = (int)(u * 8) % 2 == 0;
            var c = stripe ? 0.95f : 0.35f;
            return (c, c, c, 1f);
        });

    /// <summary>Green felt: a fine, even noise that tiles.</summary>
    public static Picture Felt(int size = 128)
    {
        var rng = new Random(21);
        var noise = new float[size * size];
        for (var i = 0; i < noise.Length; i++) noise[i] = (float)rng.NextDouble();
        var p = new Picture(size, size);
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Average with the neighbours (wrapping) so the grain is soft and the picture tiles.
            var sum = 0f;
            for (var oy = -1; oy <= 1; oy++)
            for (var ox = -1; ox <= 1; ox++)
                sum += noise[((y + oy + size) % size) * size + (x + ox + size) % size];
            var n = sum / 9f - 0.5f;
            p.Set(x, y, (0.07f + n * 0.05f, 0.42f + n * 0.12f, 0.2f + n * 0.06f, 1f));
        }

        return p;
    }

    /// <summary>A soft round shadow that fades out to the edge.</summary>
    public static Picture Shadow(int size = 64) =>
        new Picture(size, size).Paint((u, v) =>
        {
            var r = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2;
            var a = Math.Clamp(1 - r, 0, 1);
            return (0, 0, 0, a * a * 0.45f);
        });

    /// <summary>A two-colour checker, for the test model.</summary>
    public static Picture Checker(int size = 16) =>
        new Picture(size, size).Paint((u, v) => ((int)(u * 4) + (int)(v * 4)) % 2 == 0 ? (1f, 0.8f, 0.1f, 1f) : (0.1f, 0.2f, 0.9f, 1f));
}
