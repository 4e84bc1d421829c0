/*
 * Fits a sprite to the view by one shared method, run at start and on each resize, that sets local
 * scale to view size over sprite size.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Scales its sprite to the main camera's view across, up or both (centred on the camera); again when the window changes size.</summary>
public sealed class FullScreenSprite : ScreenFitComponent
{
    public enum Dir
    {
        Horizontal = 0,
        Vertical = 1,
        All = 2,
    }

    [NotCopied] public Transform? CacheTransform;
    public Dir AjustDir;

    protected override void OnStarted() => Fit();

    protected override void OnScreenResized(Vector2 screen) => Fit();

    private void Fit()
    {
        CacheTransform ??= Transform;
        var s = ScreenFit.SpriteSize(GetComponent<SceneSprite>());
        // Both sizes are divisors below, so a zero leaves the transform untouched.
        if (s.X <= 0 || s.Y <= 0 || ScreenFit.MainCamera(SceneObject.World) is not { } camera) return;
        var v = ScreenFit.ViewSize(camera);
        var scale = CacheTransform.LocalScale;
        switch (AjustDir)
        {
            case Dir.Horizontal:
                // The ratio replaces the old scale, so repeated fits don't accumulate: view 12
                // over sprite 6 gives 2 each time.
                CacheTransform.LocalScale = new Vector3(v.X / s.X, scale.Y, scale.Z);
                break;
            case Dir.Vertical:
                CacheTransform.LocalScale = new Vector3(scale.X, v.Y / s.Y, scale.Z);
                break;
            default:
                var c = camera.Transform.Position;
                // Only this case moves the object, setting its world depth to 0.
                CacheTransform.Position = new Vector3(c.X, c.Y, 0);
                CacheTransform.LocalScale = new Vector3(v.X / s.X, v.Y / s.Y, scale.Z);
                break;
        }
    }
}
