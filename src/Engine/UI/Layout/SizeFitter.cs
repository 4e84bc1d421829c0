/*
 * Resizes a rectangle to the size that components on the same object report through LayoutSizes. A
 * change of mode, rectangle or enabled state only marks the layout dirty; the fitted size is
 * written in SetLayoutHorizontal and SetLayoutVertical, one axis each.
 */
namespace Engine.UI;

public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

/// <summary>Sizes its own object to its content's minimum or preferred size (a text, a layout container).</summary>
public sealed class SizeFitter : Component, ILayoutSelfDriver, IRectChangeListener
{
    private FitMode _horizontal;
    private FitMode _vertical;

    public FitMode HorizontalFit
    {
        get => _horizontal;
        set
        {
            if (_horizontal == value) return;
            _horizontal = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _vertical;
        set
        {
            if (_vertical == value) return;
            _vertical = value;
            SetDirty();
        }
    }

    public void SetLayoutHorizontal() => Fit(Axis.Horizontal, _horizontal);

    public void SetLayoutVertical() => Fit(Axis.Vertical, _vertical);

    private void Fit(Axis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rect = UiSystem.EnsureRect(this);
        // When no component states a size this is 0, and the rectangle collapses on that axis.
        var size = mode == FitMode.MinSize ? LayoutSizes.GetMinSize(rect, axis) : LayoutSizes.GetPreferredSize(rect, axis);
        // The size delta absorbs the difference: a size of 150 with anchors 0 to 1 in a parent 400
        // wide gives a delta of -250.
        rect.SetSizeWithCurrentAnchors(axis, size);
    }

    public void SetDirty()
    {
        if (OwnerObject != null) LayoutRebuilder.MarkDirty(UiSystem.EnsureRect(this));
    }

    void IRectChangeListener.OnRectChanged() => SetDirty();

    protected internal override void OnEnabled() => SetDirty();

    protected internal override void OnDisabled() => SetDirty();
}
