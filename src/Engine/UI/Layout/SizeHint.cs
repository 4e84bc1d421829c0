/*
 * Stores sizes, a priority and an ignore flag for LayoutSizes to read when the object is measured.
 * The setters go through Set, which marks the layout dirty only when the value really changes.
 * LayoutSizes counts only active, enabled components, so switching the hint on or off changes the
 * result and marks the layout dirty too.
 */
namespace Engine.UI;

/// <summary>Sizes an object states for layouts, overriding what its other components say.</summary>
public sealed class SizeHint : Component, ILayoutSizes
{
    /// <summary>
    /// -1 means "not stated", because LayoutSizes.Get skips negative values; 0 is a real answer.
    /// </summary>
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private bool _ignore;
    /// <summary>
    /// Wins over priority 0 even with a smaller value: 50 here beats 80 there.
    /// </summary>
    private int _priority = 1;

    /// <summary>Layouts skip this object (it keeps its own rectangle).</summary>
    public bool IgnoreLayout { get => _ignore; set => Set(ref _ignore, value); }

    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public int LayoutPriority { get => _priority; set => Set(ref _priority, value); }

    /// <summary>
    /// The sizes are stored values, so there is nothing to measure.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Dirty();
    }

    private void Dirty()
    {
        if (OwnerObject != null) LayoutRebuilder.MarkDirty(UiSystem.EnsureRect(this));
    }

    protected internal override void OnEnabled() => Dirty();

    protected internal override void OnDisabled() => Dirty();
}
