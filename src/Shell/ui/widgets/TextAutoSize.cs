/*
 * Polls the size-fitted text each frame and copies one of its dimensions onto this object's own
 * rect. The start pass caches both rects; the frame pass compares them and returns while they are
 * equal, so layout rebuilds run only after a change.
 */
using Engine;
using Engine.UI;

/// <summary>
/// Keeps its width (or height) equal to that of the self-sizing text below it, and has the surrounding layout
/// groups lay out again when it changes.
/// </summary>
public sealed class TextAutoSize : Component
{
    public enum CalDir
    {
        Verticle = 0,
        Horizontal = 1,
    }

    [NotCopied] public SizeFitter? ContentSizeFitter;
    [NotCopied] public LayoutRect? TextRectTransform;
    [NotCopied] public LayoutRect? CacheTran;
    public CalDir CurCalDir;
    public VerticalLayout? VerLayout;
    public HorizontalLayout? HorizonLayout;

    protected override void OnStarted()
    {
        // Inactive children are searched too, so a text hidden at start is still found. With no
        // fitter, TextRectTransform stays null and OnFrame does nothing.
        ContentSizeFitter = SceneObject.GetComponentInChildren<SizeFitter>(includeInactive: true);
        TextRectTransform = ContentSizeFitter?.Transform as LayoutRect;
        CacheTran = Transform as LayoutRect;
    }

    protected override void OnFrame()
    {
        if (CacheTran == null || TextRectTransform == null || TextRectTransform.IsDestroyed) return;
        var axis = CurCalDir == CalDir.Horizontal ? Axis.Horizontal : Axis.Vertical;
        var want = axis == Axis.Horizontal ? TextRectTransform.Width : TextRectTransform.Height;
        var have = axis == Axis.Horizontal ? CacheTran.Width : CacheTran.Height;
        if (want == have) return;
        CacheTran.SetSizeWithCurrentAnchors(axis, want);
        // The new size is set before the rebuilds so that they lay out with it; a group that is
        // unset or destroyed is skipped.
        if (VerLayout is { IsDestroyed: false } v) LayoutRebuilder.RebuildNow(v.Rect);
        if (HorizonLayout is { IsDestroyed: false } h) LayoutRebuilder.RebuildNow(h.Rect);
    }
}
