using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A sprite in the scene (not on a canvas), drawn by every camera whose culling mask has its object's
/// layer, under that camera's canvases. Its size in world units is the sprite's pixel size divided by
/// the sprite's pixels per unit, placed around the sprite's pivot.
/// </summary>
public sealed class SceneSprite : Component
{
    [NotCopied] internal int Registration;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Sprites seen by one camera draw in increasing order (then in the order they were enabled).</summary>
    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>The sprite's corners in its object's space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var s = Sprite;
        if (s == null)
        {
            corners[..4].Clear();
            return;
        }

        var size = s.Size / s.PixelsPerUnit;
        var min = -s.Pivot * size;
        var max = min + size;
        corners[0] = new Vector3(min.X, min.Y, 0);
        corners[1] = new Vector3(min.X, max.Y, 0);
        corners[2] = new Vector3(max.X, max.Y, 0);
        corners[3] = new Vector3(max.X, min.Y, 0);
    }

    protected internal override void OnEnabled() => UiSystem.For(SceneObject.World).Sprites.Add(this);

    protected internal override void OnDisabled() => UiSystem.For(SceneObject.World).Sprites.Remove(this);
}
