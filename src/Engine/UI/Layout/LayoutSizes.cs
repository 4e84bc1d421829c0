/*
 * Answers how large an object wants to be on an axis by asking the active ILayoutSizes components
 * on it. The axis-based getters choose between width and height, and those getters all end in Get,
 * where priority decides between components. Nothing is cached, so each call scans the component
 * list again.
 */
namespace Engine.UI;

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
    /// <summary>
    /// The minimum is a floor: a minimum of 60 with a preferred width of 40 gives 60.
    /// </summary>
    public static float GetPreferredWidth(LayoutRect rect) => MathF.Max(Get(rect, 0, 0), Get(rect, 1, 0));
    public static float GetFlexibleWidth(LayoutRect rect) => Get(rect, 2, 0);
    public static float GetMinHeight(LayoutRect rect) => Get(rect, 3, 0);
    public static float GetPreferredHeight(LayoutRect rect) => MathF.Max(Get(rect, 3, 0), Get(rect, 4, 0));
    public static float GetFlexibleHeight(LayoutRect rect) => Get(rect, 5, 0);

    /// <summary>True when a size hint on the object asks layouts to leave it alone.</summary>
    public static bool IgnoresLayout(LayoutRect rect)
    {
        // A rectangle without an owner object is left out of layouts as well.
        if (rect.OwnerObject is not { } o) return true;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is SizeHint { IgnoreLayout: true } h && h.IsActiveAndEnabled)
                return true;
        return false;
    }

    /// <summary>
    /// Among components that state a value, the highest priority wins and a tie takes the larger
    /// value; with none, the fallback is returned.
    /// </summary>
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
            // A negative value means "not stated". Skipping it before best is raised lets a lower
            // priority answer: -1 at priority 1 and 40 at priority 0 give 40.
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
