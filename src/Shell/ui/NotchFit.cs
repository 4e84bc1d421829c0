using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Letterboxes the camera of its object on screens relatively taller than the 1334 × 750 reference, so the picture
/// keeps that shape with bars above and below; it fits again when the window changes size. The element shifting it
/// also drives is scaled by <see cref="notchFitOffset"/>, which is (0, 0), so it moves nothing.
/// </summary>
public sealed class NotchFit : ScreenFitComponent
{
    public static readonly Vector2 notchFitOffset = Vector2.Zero;
    public const float DevelopWidth = ScreenFit.DevelopWidth;
    public const float DevelopHeigh = ScreenFit.DevelopHeight;

    public bool IsUI = true;
    public bool IsCamera;
    public bool isChangeOne;
    public bool isChange;
    public float offsetX;
    public List<LayoutRect> leftElements = [];
    public List<LayoutRect> rightElements = [];
    public List<Transform> leftTransforms = [];
    public List<Transform> rightTransforms = [];

    [NotCopied] public bool isInitialized;
    [NotCopied] public ScreenOrientation curScreenOrientation = ScreenOrientation.Portrait;

    public static Vector2 NotchFitOffset => notchFitOffset;

    protected override void OnCreated()
    {
        if (GetComponent<Camera>() is { } camera) FitCamera(camera);
    }

    protected override void OnFrame() => isInitialized = true;

    public void SetNotchFit() => isInitialized = true;

    protected override void OnScreenResized(Vector2 screen)
    {
        if (GetComponent<Camera>() is { } camera) FitCamera(camera);
    }

    /// <summary>
    /// Bars above and below on a relatively taller screen; the whole screen otherwise, and also when the bars would
    /// add up to less than a pixel (16:9 is a hair taller than the reference).
    /// </summary>
    public void FitCamera(Camera camera)
    {
        var s = ScreenFit.Screen(SceneObject.World);
        if (s.X <= 0 || s.Y <= 0) return;
        var h = DevelopHeigh / (DevelopWidth / s.X * s.Y);
        camera.ViewportRect = s.Y / s.X >= DevelopHeigh / DevelopWidth && (1 - h) * s.Y >= 1f ? new Rect(0, (1 - h) / 2, 1, h) : new Rect(0, 0, 1, 1);
    }
}
