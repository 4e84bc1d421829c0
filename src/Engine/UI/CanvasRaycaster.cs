namespace Engine.UI;

/// <summary>
/// Lets pointer events hit the graphics of its canvas (and of nested canvases that have no raycaster
/// of their own).
/// </summary>
public sealed class CanvasRaycaster : Component
{
    /// <summary>Graphics turned away from the viewer (seen from behind) are not hit.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    /// <summary>Orders raycasters of the same canvas depth; higher first.</summary>
    public int Priority { get; set; }

    public Canvas? Canvas => GetComponent<Canvas>();
}
