using Engine;
using Engine.UI;

/// <summary>
/// When it starts, widens the main camera (and the clip camera with it) so that the table between two edges fits,
/// when the table picture is not already wide enough.
/// </summary>
public sealed class CenterToPoint : Component
{
    public float LeftOffset = 130f;

    /// <summary>Not used.</summary>
    public float TopOffset;

    public float TableLeftEdge = 68f;
    public Transform? LeftEdge;
    public Transform? RightEdge;
    public Camera? ClipCamera;
    public SceneSprite? TableImg;

    protected override void OnStarted()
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
