using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of the components that place and size their children: padding, child alignment, the list of
/// children that take part (active, not ignoring layout) and the combined sizes it reports upward.
/// </summary>
public abstract class LayoutContainer : Component, ILayoutSizes, ILayoutChildDriver, IRectChangeListener
{
    private Padding _padding;
    private Alignment _childAlignment = Alignment.UpperLeft;
    [NotCopied] private readonly List<LayoutRect> _children = [];
    [NotCopied] private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public Padding Padding { get => _padding; set => Set(ref _padding, value); }

    public Alignment ChildAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    public LayoutRect Rect => UiSystem.EnsureRect(this);

    /// <summary>The children taking part in the last layout, in sibling order.</summary>
    protected List<LayoutRect> LayoutChildren => _children;

    public virtual float MinWidth => _totalMin.X;
    public virtual float PreferredWidth => _totalPreferred.X;
    public virtual float FlexibleWidth => _totalFlexible.X;
    public virtual float MinHeight => _totalMin.Y;
    public virtual float PreferredHeight => _totalPreferred.Y;
    public virtual float FlexibleHeight => _totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        var kids = Transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            if (kids[i] is not LayoutRect r || r.OwnerObject is not { ActiveInHierarchy: true }) continue;
            if (LayoutSizes.IgnoresLayout(r)) continue;
            _children.Add(r);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin.X = min;
            _totalPreferred.X = preferred;
            _totalFlexible.X = flexible;
        }
        else
        {
            _totalMin.Y = min;
            _totalPreferred.Y = preferred;
            _totalFlexible.Y = flexible;
        }
    }

    /// <summary>0 for start, 0.5 centre, 1 end along an axis (vertical measured from the top).</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? _childAlignment.Horizontal() : _childAlignment.FromTop();

    /// <summary>Where content of the given size starts along an axis, from the top or left edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = axis == 0 ? Rect.Size.X : Rect.Size.Y;
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    protected static void SetChildAlongAxis(LayoutRect child, int axis, float pos, float size, float scale = 1f)
    {
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);
    }

    /// <summary>Places a child along an axis keeping its size.</summary>
    protected static void SetChildAlongAxis(LayoutRect child, int axis, float pos)
    {
        var size = axis == 0 ? child.Size.X : child.Size.Y;
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);
    }

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>Asks for this container to be laid out again before drawing.</summary>
    public void SetDirty()
    {
        if (OwnerObject != null) LayoutRebuilder.MarkDirty(Rect);
    }

    void IRectChangeListener.OnRectChanged() => SetDirty();

    protected internal override void OnEnabled() => SetDirty();

    protected internal override void OnDisabled()
    {
        if (OwnerObject != null && Rect.Parent is LayoutRect p) LayoutRebuilder.MarkDirty(p);
    }
}
