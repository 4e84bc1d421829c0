using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// What the screen adaptation components measure: the screen, whether it is tall (4:3 tablets are, 16:9 screens
/// and wider ones are not: the long side is less than 1.55 times the short one), the main and UI cameras and the
/// views they show.
/// </summary>
internal static class ScreenFit
{
    /// <summary>The reference screen the views are designed for.</summary>
    public const float DevelopWidth = 1334f;

    public const float DevelopHeight = 750f;

    /// <summary>World units to UI units.</summary>
    public const float UnitsPerWorldUnit = 100f;

    /// <summary>Below this ratio of the long side to the short one a screen is tall.</summary>
    public const float TallAspect = 1.55f;

    public static Vector2 Screen(World world) => UiSystem.For(world).ScreenSize;

    public static bool IsTall(World world)
    {
        var s = Screen(world);
        if (s.X <= 0 || s.Y <= 0) return false;
        var shortSide = MathF.Min(s.X, s.Y);
        var longSide = MathF.Max(s.X, s.Y);
        return longSide < TallAspect * shortSide;
    }

    /// <summary>The first live camera tagged "MainCamera" in <paramref name="world"/>.</summary>
    public static Camera? MainCamera(World world) => Camera.MainOf(world);

    /// <summary>The first live camera tagged "UICamera" (the one the UI manager takes).</summary>
    public static Camera? UICamera(World world) => Tagged(world, "UICamera");

    private static Camera? Tagged(World world, string tag)
    {
        foreach (var c in UiSystem.For(world).Cameras)
            if (c.IsActiveAndEnabled && c.SceneObject.Tag == tag)
                return c;
        return null;
    }

    /// <summary>The world size a camera shows: (2 × orthographic size × aspect, 2 × orthographic size).</summary>
    public static Vector2 ViewSize(Camera camera) => new(2 * camera.OrthographicSize * camera.Aspect, 2 * camera.OrthographicSize);

    /// <summary>A scene sprite's size in world units before its object's scale.</summary>
    public static Vector2 SpriteSize(SceneSprite? sprite) =>
        sprite?.Sprite is { } s && s.PixelsPerUnit > 0 ? s.Size / s.PixelsPerUnit : Vector2.Zero;
}
