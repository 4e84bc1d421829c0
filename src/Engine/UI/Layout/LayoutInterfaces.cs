namespace Engine.UI;

/// <summary>A point of a 3 × 3 grid: where text sits in its rectangle, or where a layout puts its children.</summary>
public enum Alignment
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public static class AlignmentExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this Alignment a) => (int)a % 3 * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom (measured down from the top).</summary>
    public static float FromTop(this Alignment a) => (int)a / 3 * 0.5f;
}

/// <summary>
/// A component that tells layouts how big its object wants to be: minimum, preferred and flexible
/// sizes per axis (below 0: no opinion). When several components on an object answer, the highest
/// <see cref="LayoutPriority"/> wins.
/// </summary>
public interface ILayoutSizes
{
    /// <summary>Computes the horizontal sizes (children's are computed first).</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical sizes, after every width was set.</summary>
    void CalculateLayoutInputVertical();

    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>A component that sets sizes: of its children (layout containers) or of its own object (size fitters).</summary>
public interface ILayoutDriver
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A driver that sets its own object's size (runs before the drivers of the children).</summary>
public interface ILayoutSelfDriver : ILayoutDriver;

/// <summary>A driver that places its children (layout containers).</summary>
public interface ILayoutChildDriver : ILayoutDriver;

/// <summary>Reads the combined layout sizes of an object.</summary>
public static class LayoutSizes
{
    public static float GetMinSize(LayoutRect rect, Axis axis) =>
        axis == Axis.Horizontal ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(LayoutRect rect, Axis axis) =>
        axis == Axis.Horizontal ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(LayoutRect rect, Axis axis) =>
        axis == Axis.Horizontal ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(LayoutRect rect) => Get(rect, 0, 0);
    public static float GetPreferredWidth(LayoutRect rect) => MathF.Max(Get(rect, 0, 0), Get(rect, 1, 0));
    public static float GetFlexibleWidth(LayoutRect rect) => Get(rect, 2, 0);
    public static float GetMinHeight(LayoutRect rect) => Get(rect, 3, 0);
    public static float GetPreferredHeight(LayoutRect rect) => MathF.Max(Get(rect, 3, 0), Get(rect, 4, 0));
    public static float GetFlexibleHeight(LayoutRect rect) => Get(rect, 5, 0);

    /// <summary>True when a size hint on the object asks layouts to leave it alone.</summary>
    public static bool IgnoresLayout(LayoutRect rect)
    {
        if (rect.OwnerObject is not { } o) return true;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is SizeHint { IgnoreLayout: true } h && h.IsActiveAndEnabled)
                return true;
        return false;
    }

    private static float Get(LayoutRect rect, int which, float fallback)
    {
        if (rect.OwnerObject is not { } o) return fallback;
        var result = fallback;
        var best = int.MinValue;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutSizes e || !comps[i].IsActiveAndEnabled) continue;
            var priority = e.LayoutPriority;
            if (priority < best) continue;
            var v = which switch
            {
                0 => e.MinWidth,
                1 => e.PreferredWidth,
                2 => e.FlexibleWidth,
                3 => e.MinHeight,
                4 => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            if (v < 0) continue;
            if (priority > best)
            {
                result = v;
                best = priority;
            }
            else if (v > result)
            {
                result = v;
            }
        }

        return result;
    }
}

/// <summary>Sizes an object states for layouts, overriding what its other components say.</summary>
public sealed class SizeHint : Component, ILayoutSizes
{
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private bool _ignore;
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
