/*
 * Keeps a pool of UI images, five per rectangle (one fill, four edges), and lays them out again
 * after each frame from the current list. SetDrawInfo only swaps that list; OnAfterFrame does the
 * drawing work, making the canvas and missing images on first need and hiding the surplus rather
 * than destroying it. The canvas is a separate object, so OnDestroyed has to remove it along with
 * the component.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Debug rectangles over everything: each rectangle set by <see cref="SetDrawInfo"/> is drawn in screen pixels
/// as a green fill of alpha 0.1 with four green edges, on a screen canvas of its own. The one made last in a
/// world is <see cref="Instance"/>.
/// </summary>
public sealed class DrawRect : Component
{
    public const int SortingOrder = 32000;
    public const float EdgeWidth = 1f;
    private static readonly Color Fill = new(0, 1, 0, 0.1f);
    private static readonly Color Edge = new(0, 1, 0, 1);

    /// <summary>The material the rectangles draw with (the UI's when none).</summary>
    public Material? material;

    public List<RectToDrawInfo> toDrawInfos = [];

    private SceneObject? _canvas;
    private readonly List<Image> _images = [];

    public static DrawRect? Instance => World.HasCurrent ? World.Current.GetService<DrawRect>() : null;

    protected override void OnCreated() => SceneObject.World.SetService(this);

    protected override void OnDestroyed()
    {
        // A DrawRect made later has taken over the service slot, so it is cleared only while it
        // still holds this one.
        if (ReferenceEquals(SceneObject.World.GetService<DrawRect>(), this)) SceneObject.World.SetService<DrawRect>(null);
        if (_canvas is { IsDestroyed: false } c) SceneObject.Destroy(c);
    }

    /// <summary>
    /// The list is kept, not copied: changes the caller makes to it later show at the next frame.
    /// Null draws nothing.
    /// </summary>
    public void SetDrawInfo(List<RectToDrawInfo>? infos) => toDrawInfos = infos ?? [];

    protected override void OnAfterFrame()
    {
        var wanted = toDrawInfos.Count * 5;
        // Must come before the pool is touched, since a new canvas empties the pool of images that
        // belonged to the old one.
        if (wanted > 0) EnsureCanvas();
        // Going from two rectangles to one gives wanted = 5, so images 5 to 9 are hidden and kept
        // for reuse.
        for (var i = 0; i < _images.Count; i++) _images[i].SceneObject.SetActive(i < wanted);
        while (_images.Count < wanted) _images.Add(MakeImage());
        for (var r = 0; r < toDrawInfos.Count; r++)
        {
            var info = toDrawInfos[r];
            // The two points may be any opposite corners: (110, 20) and (10, 70) give min (10, 20)
            // and size (100, 50).
            var min = Vector2.Min(info.startPoint, info.endPoint);
            var max = Vector2.Max(info.startPoint, info.endPoint);
            var size = max - min;
            Place(_images[r * 5], min, size, Fill);
            Place(_images[r * 5 + 1], min, new Vector2(size.X, EdgeWidth), Edge);
            // Edges lie inside the rectangle: with max.Y = 70 the top one starts at 69.
            Place(_images[r * 5 + 2], new Vector2(min.X, max.Y - EdgeWidth), new Vector2(size.X, EdgeWidth), Edge);
            Place(_images[r * 5 + 3], min, new Vector2(EdgeWidth, size.Y), Edge);
            Place(_images[r * 5 + 4], new Vector2(max.X - EdgeWidth, min.Y), new Vector2(EdgeWidth, size.Y), Edge);
        }
    }

    private void Place(Image image, Vector2 at, Vector2 size, Color colour)
    {
        var rect = (LayoutRect)image.Transform;
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        image.Color = colour;
        if (material != null) image.Material = material;
        image.SceneObject.SetActive(true);
    }

    private void EnsureCanvas()
    {
        if (_canvas is { IsDestroyed: false }) return;
        _canvas = SceneObject.Create<LayoutRect>("DrawRect");
        _canvas.SurvivesSceneChange = SceneObject.SurvivesSceneChange;
        var canvas = _canvas.AddComponent<Canvas>();
        canvas.RenderMode = CanvasMode.Overlay;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        _images.Clear();
    }

    private Image MakeImage()
    {
        var go = SceneObject.Create<LayoutRect>("Rect", _canvas!.Transform);
        var rect = (LayoutRect)go.Transform;
        // With anchors and pivot at zero, the anchored position set in Place is the image's
        // bottom-left corner.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        var image = go.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }
}
