using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Stretches its sprite from where it stands to the left or right edge of the main camera's view; again, from where
/// it first stood, when the window changes size.
/// </summary>
public sealed class AutoAjustPosition : ScreenFitComponent
{
    public enum Dir
    {
        Left = 0,
        Right = 1,
    }

    [NotCopied] public Transform? CacheTransform;
    public Dir SetDir;

    [NotCopied] private (Vector3 Position, Vector3 Scale)? _first;

    protected override void OnStarted() => Fit();

    protected override void OnScreenResized(Vector2 screen)
    {
        if (_first != null) Fit();
    }

    private void Fit()
    {
        CacheTransform ??= Transform;
        var width = ScreenFit.SpriteSize(GetComponent<SceneSprite>()).X;
        if (width <= 0 || ScreenFit.MainCamera(SceneObject.World) is not { } camera) return;
        var v = ScreenFit.ViewSize(camera);
        var camX = camera.Transform.Position.X;
        var t = CacheTransform;
        // Each fit starts from where the sprite first stood.
        if (_first is { } first) (t.Position, t.LocalScale) = (first.Position, first.Scale);
        else _first = (t.Position, t.LocalScale);
        var half = width * t.LocalScale.X * 0.5f;
        var c = t.Position.X;
        var x = Edge(half, camX, v.X);
        t.Position = new Vector3(x, t.Position.Y, t.Position.Z);
        var e = SetDir == Dir.Right ? 2 * half + (x - c) : 2 * half - (x - c);
        t.LocalScale = new Vector3(e / width, t.LocalScale.Y, 1);
        half = width * t.LocalScale.X * 0.5f;
        t.Position = new Vector3(Edge(half, camX, v.X), t.Position.Y, 0);
    }

    private float Edge(float half, float camX, float viewWidth) =>
        SetDir == Dir.Right ? viewWidth * 0.5f + camX - half : half + camX - viewWidth * 0.5f;
}
