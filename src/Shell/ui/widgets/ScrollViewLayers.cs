using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// On a scroll view nested in another: a drag that turns out horizontal (decided one frame after it starts)
/// is handed to the outer scroll view, and to a pager if one is set, as well.
/// </summary>
public sealed class ScrollViewLayers : Component, IBeginDrag, IDrag, IEndDrag
{
    public ScrollView? parentScrollRect;
    public ScrollFocus? pageView;

    /// <summary>Not used.</summary>
    public ScrollView? selfScrollRect;

    public bool shouldSendEvent;

    [NotCopied] public Vector3 oldPos;
    [NotCopied] public bool isCheckEnd;
    [NotCopied] private bool _outerBegun;
    [NotCopied] private Routine? _check;

    public void OnBeginDrag(PointerData e)
    {
        isCheckEnd = false;
        _outerBegun = false;
        if (shouldSendEvent) BeginOuter(e);
    }

    public void OnDrag(PointerData e)
    {
        if (shouldSendEvent)
        {
            if (!_outerBegun) BeginOuter(e);
            parentScrollRect?.OnDrag(e);
        }

        if (isCheckEnd) return;
        isCheckEnd = true;
        oldPos = new Vector3(e.Position, 0);
        StopRoutine(_check);
        _check = StartRoutine(Check(e));
    }

    public void OnEndDrag(PointerData e)
    {
        if (shouldSendEvent && _outerBegun)
        {
            OuterAlone?.OnEndDrag(e);
            pageView?.OnEndDrag(e);
        }

        _outerBegun = false;
    }

    /// <summary>Decides, a frame after the drag began, whether it is horizontal.</summary>
    public IEnumerator Check(PointerData e)
    {
        yield return null;
        var d = new Vector3(e.Position, 0) - oldPos;
        shouldSendEvent = d.X * d.X > d.Y * d.Y;
        // The outer view starts its drag now, so it follows the rest of the gesture.
        if (shouldSendEvent && e.Dragging && !_outerBegun) BeginOuter(e);
    }

    private void BeginOuter(PointerData e)
    {
        _outerBegun = true;
        OuterAlone?.OnBeginDrag(e);
        pageView?.OnBeginDrag(e);
    }

    /// <summary>The outer view when the pager does not hand it the drag's start and end itself.</summary>
    private ScrollView? OuterAlone => pageView != null && !pageView.IsDestroyed && pageView.ScrollView == parentScrollRect ? null : parentScrollRect;
}
