/*
 * Works once, at start: it moves the sprite flush with the chosen view edge, then widens it by the
 * distance moved and aligns it again, so the opposite edge stays where it was.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Stretches its sprite from where it stands to the left or right edge of the main camera's view.</summary>
public sealed class AutoAjustPosition : Component
{
    public enum Dir
    {
        Left = 0,
        Right = 1,
    }

    [NotCopied] public Transform? CacheTransform;
    public Dir SetDir;

    protected override void OnStarted()
    {
        CacheTransform ??= Transform;
        var width = ScreenFit.SpriteSize(GetComponent<SceneSprite>()).X;
        if (width <= 0 || ScreenFit.MainCamera(SceneObject.World) is not { } camera) return;
        var v = ScreenFit.ViewSize(camera);
        var camX = camera.Transform.Position.X;
        var t = CacheTransform;
        var half = width * t.LocalScale.X * 0.5f;
        var c = t.Position.X;
        var x = Edge(half, camX, v.X);
        t.Position = new Vector3(x, t.Position.Y, t.Position.Z);
        // Under an unscaled parent, facing right with width 2, scale 1, c 3, camX 0 and view width
        // 10: x is 4, e is 3, the scale becomes 1.5 and the centre 3.5, covering 2 to 5.
        var e = SetDir == Dir.Right ? 2 * half + (x - c) : 2 * half - (x - c);
        t.LocalScale = new Vector3(e / width, t.LocalScale.Y, 1);
        half = width * t.LocalScale.X * 0.5f;
        t.Position = new Vector3(Edge(half, camX, v.X), t.Position.Y, 0);
    }

    private float Edge(float half, float camX, float viewWidth) =>
        SetDir == Dir.Right ? viewWidth * 0.5f + camX - half : half + camX - viewWidth * 0.5f;
}
