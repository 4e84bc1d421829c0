using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A picture cut from a texture: a rectangle of pixels (origin at the texture's top-left, y down, as
/// the pixels are stored), a pivot (normalised, (0, 0) the lower-left corner) and a border in pixels
/// (left, bottom, right, top) that sliced images keep unscaled.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2? pivot = null, Vector4 border = default, float pixelsPerUnit = 100f, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"sprite rectangle {rect} is outside the {texture.Width} x {texture.Height} texture", nameof(rect));
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0)
            throw new ArgumentException("sprite borders cannot be negative", nameof(border));
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be above 0");
        Texture = texture;
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = name.Length > 0 ? name : texture.Name;
    }

    /// <summary>A sprite showing the whole texture.</summary>
    public static Sprite FromTexture(Texture2D texture, string? name = null, Vector4 border = default) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), null, border, 100f, name ?? texture.Name);

    public string Name { get; }

    public Texture2D Texture { get; }

    /// <summary>Pixels of the texture this sprite shows (origin top-left).</summary>
    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    /// <summary>Left, bottom, right, top border in pixels.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    public Vector2 Size => Rect.Size;

    /// <summary>Texture coordinates of the sprite (v down: the minimum y is the top).</summary>
    public Rect Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>The sprite's pixel at a normalised point of the sprite ((0, 0) lower-left).</summary>
    public Color SampleNormalized(Vector2 uv)
    {
        if (Texture.IsReleased) return Color.Clear;
        var x = (int)MathF.Floor(Rect.X + Math.Clamp(uv.X, 0f, 1f) * Rect.Width);
        var y = (int)MathF.Floor(Rect.Y + (1f - Math.Clamp(uv.Y, 0f, 1f)) * Rect.Height);
        x = Math.Clamp(x, (int)Rect.X, (int)Rect.XMax - 1);
        y = Math.Clamp(y, (int)Rect.Y, (int)Rect.YMax - 1);
        return Texture.GetPixel(Math.Clamp(x, 0, Texture.Width - 1), Math.Clamp(y, 0, Texture.Height - 1));
    }

    public override string ToString() => Name;
}
