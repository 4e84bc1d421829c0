using Engine;
using Engine.UI;

/// <summary>
/// When it starts, widens the main camera (and the clip camera with it) so that the table between two edges fits,
/// when the table picture is not already wide enough; again for the camera's new shape when the window changes size.
/// </summary>
public sealed class CenterToPoint : ScreenFitComponent
{
    public float LeftOffset = 130f;

    /// <summary>Not used.</summary>
    public float TopOffset;

    public float TableLeftEdge = 68f;
    public Transform? LeftEdge;
    public Transform? RightEdge;
    public Camera? ClipCamera;
    public SceneSprite? TableImg;

    [NotCopied] private bool _started;

    protected override void OnStarted()
    {
        _started = true;
        Fit();
    }

    protected override void OnScreenResized(System.Numerics.Vector2 screen)
    {
        if (_started) Fit();
    }

    private void Fit()
    {
        if (LeftEdge == null || RightEdge == null || TableImg == null) return;
        var w = RightEdge.Position.X - LeftEdge.Position.X + TableLeftEdge / ScreenFit.UnitsPerWorldUnit * 2;
        var tableWidth = ScreenFit.SpriteSize(TableImg).X * MathF.Abs(TableImg.Transform.LossyScale.X);
        if (2 * tableWidth < w) return;
        w += LeftOffset / ScreenFit.UnitsPerWorldUnit;
        var main = ScreenFit.MainCamera(SceneObject.World);
        if (main == null || main.Aspect <= 0) return;
        main.OrthographicSize = w / main.Aspect * 0.5f;
        if (ClipCamera != null) ClipCamera.OrthographicSize = main.OrthographicSize;
    }
}
