namespace Engine.UI;

/// <summary>
/// Runs layouts. Changes mark the topmost rectangle of a chain of layout containers dirty; dirty roots
/// are rebuilt once per frame before drawing (or at once on request), in four passes: horizontal sizes
/// bottom-up, widths top-down, vertical sizes bottom-up, heights top-down.
/// </summary>
public sealed class LayoutRebuilder
{
    private readonly List<LayoutRect> _dirty = [];
    private readonly List<LayoutRect> _working = [];
    private bool _rebuilding;

    internal LayoutRebuilder()
    {
    }

    /// <summary>Number of roots waiting to be rebuilt.</summary>
    public int PendingCount => _dirty.Count;

    /// <summary>Marks the layout that <paramref name="rect"/> takes part in for a rebuild before drawing.</summary>
    public static void MarkDirty(LayoutRect? rect)
    {
        if (rect?.OwnerObject is not { IsDestroyed: false } o) return;
        UiSystem.For(o.World).Layout.Mark(rect);
    }

    /// <summary>Lays out <paramref name="rect"/> and its subtree now.</summary>
    public static void RebuildNow(LayoutRect rect)
    {
        if (rect.OwnerObject is not { IsDestroyed: false } o) return;
        UiSystem.For(o.World).Layout.Rebuild(rect);
    }

    internal void Mark(LayoutRect rect)
    {
        if (_rebuilding) return;
        var root = rect;
        while (root.Parent is LayoutRect p && HasChildDriver(p)) root = p;
        if (root == rect && !HasDriver(rect)) return;
        if (!root.SceneObject.ActiveInHierarchy) return;
        for (var i = 0; i < _dirty.Count; i++)
            if (_dirty[i] == root)
                return;
        _dirty.Add(root);
    }

    /// <summary>Rebuilds every dirty root, parents before children.</summary>
    public void RebuildDirty()
    {
        if (_dirty.Count == 0 || _rebuilding) return;
        _working.Clear();
        _working.AddRange(_dirty);
        _dirty.Clear();
        // Shallow roots first; insertion sort keeps this free of allocations.
        for (var i = 1; i < _working.Count; i++)
        {
            var x = _working[i];
            var d = Depth(x);
            var j = i - 1;
            while (j >= 0 && Depth(_working[j]) > d)
            {
                _working[j + 1] = _working[j];
                j--;
            }

            _working[j + 1] = x;
        }

        for (var i = 0; i < _working.Count; i++)
        {
            var r = _working[i];
            if (r.OwnerObject is { IsDestroyed: false, ActiveInHierarchy: true }) Rebuild(r);
        }

        _working.Clear();
    }

    internal void Rebuild(LayoutRect root)
    {
        if (_rebuilding) return;
        _rebuilding = true;
        try
        {
            Calculate(root, horizontal: true);
            Control(root, horizontal: true);
            Calculate(root, horizontal: false);
            Control(root, horizontal: false);
        }
        catch (Exception e)
        {
            Log.Exception($"layout of '{root.Name}' failed", e);
        }
        finally
        {
            _rebuilding = false;
        }
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private void Calculate(LayoutRect rect, bool horizontal)
    {
        if (rect.OwnerObject is not { ActiveInHierarchy: true } o) return;
        if (HasChildDriver(rect))
        {
            var children = rect.Children;
            for (var i = 0; i < children.Count; i++)
                if (children[i] is LayoutRect c)
                    Calculate(c, horizontal);
        }

        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutSizes e || !comps[i].IsActiveAndEnabled) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private void Control(LayoutRect rect, bool horizontal)
    {
        if (rect.OwnerObject is not { ActiveInHierarchy: true } o) return;
        var comps = o.ComponentList;
        // Self drivers first (they size the object), then those that place the children.
        var any = false;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutDriver d || !comps[i].IsActiveAndEnabled) continue;
                if ((pass == 0) != d is ILayoutSelfDriver) continue;
                any = true;
                if (horizontal) d.SetLayoutHorizontal();
                else d.SetLayoutVertical();
            }
        }

        if (!any) return;
        var children = rect.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is LayoutRect c)
                Control(c, horizontal);
    }

    internal static bool HasChildDriver(LayoutRect rect)
    {
        if (rect.OwnerObject is not { } o) return false;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutChildDriver && comps[i].IsActiveAndEnabled)
                return true;
        return false;
    }

    private static bool HasDriver(LayoutRect rect)
    {
        if (rect.OwnerObject is not { } o) return false;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutDriver && comps[i].IsActiveAndEnabled)
                return true;
        return false;
    }
}
