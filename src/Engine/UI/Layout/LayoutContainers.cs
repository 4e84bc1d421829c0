/*
 * Arranges UI children in rows, columns or grids, and fits an object to the size its own
 * components report. LayoutRebuilder calls the containers in a fixed order: horizontal sizes,
 * widths, vertical sizes, heights. The horizontal size step also collects the child list that the
 * three later steps read, and the totals stored per axis by a size step feed both the parent
 * layout and the placing step of the same axis. StackLayout holds the arithmetic for rows and
 * columns, so its two subclasses only pass a direction, while GridLayout counts cells itself.
 * Property changes go through a compare-and-mark step that queues a rebuild instead of laying out
 * at once.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Space inside a container's edges.</summary>
public struct Padding : IEquatable<Padding>
{
    public float Left, Right, Top, Bottom;

    public Padding(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public Padding(float all) : this(all, all, all, all)
    {
    }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;

    /// <summary>
    /// Compares floats exactly, with no tolerance. LayoutContainer.Set relies on this through the
    /// default comparer, so even a tiny change of padding queues a rebuild.
    /// </summary>
    public readonly bool Equals(Padding o) => Left == o.Left && Right == o.Right && Top == o.Top && Bottom == o.Bottom;
    public override readonly bool Equals(object? obj) => obj is Padding p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);
    public static bool operator ==(Padding a, Padding b) => a.Equals(b);
    public static bool operator !=(Padding a, Padding b) => !a.Equals(b);
}

/// <summary>
/// Base of the components that place and size their children: padding, child alignment, the list of
/// children that take part (active, not ignoring layout) and the combined sizes it reports upward.
/// </summary>
public abstract class LayoutContainer : Component, ILayoutSizes, ILayoutChildDriver, IRectChangeListener
{
    private Padding _padding;
    private Alignment _childAlignment = Alignment.UpperLeft;
    /// <summary>
    /// Refilled by the base CalculateLayoutInputHorizontal and read by the later passes, so a child
    /// added in between is not seen until the next horizontal size pass.
    /// </summary>
    [NotCopied] private readonly List<LayoutRect> _children = [];
    /// <summary>
    /// X holds the width figure and Y the height figure. The subclasses here store totals with
    /// padding already included in the minimum and preferred sizes.
    /// </summary>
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
    /// <summary>
    /// Below SizeHint's default priority of 1, so a hint on the same object wins for each size it
    /// states as 0 or more; its sizes left at -1 still fall through to this container.
    /// </summary>
    public virtual int LayoutPriority => 0;

    /// <summary>
    /// Overrides must call this before they read LayoutChildren, otherwise they work with the
    /// children of the previous pass.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        var kids = Transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            // A child needs a LayoutRect and an object active in the hierarchy; others take no
            // space and no spacing.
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

    /// <summary>
    /// Writes one axis and leaves the other alone, because the two axes are computed in separate
    /// passes with the setting of widths in between.
    /// </summary>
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
        // Negative when the content is larger than the rectangle. Start alignment then overflows
        // at the far edge, end alignment at the near edge, and centre at both. With size 200,
        // padding 10 on each side and content 100, the surplus is 80, so centred content starts at
        // 10 + 40 = 50.
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    protected static void SetChildAlongAxis(LayoutRect child, int axis, float pos, float size, float scale = 1f)
    {
        // The position is an inset from the left or top edge, so vertical positions grow downward.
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
        // An equal value must not mark anything, or assigning the same setting every frame would
        // force a rebuild every frame.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>Asks for this container to be laid out again before drawing.</summary>
    public void SetDirty()
    {
        // The rebuilder climbs from here to the topmost driving container and queues that one. It
        // ignores marks made while it is rebuilding, so size changes caused by a layout pass do
        // not queue another.
        if (OwnerObject != null) LayoutRebuilder.MarkDirty(Rect);
    }

    void IRectChangeListener.OnRectChanged() => SetDirty();

    protected internal override void OnEnabled() => SetDirty();

    protected internal override void OnDisabled()
    {
        // Marks the parent, because a layout above has to measure again once this container stops
        // reporting sizes. The mark is dropped when neither the parent nor anything above it
        // drives a layout.
        if (OwnerObject != null && Rect.Parent is LayoutRect p) LayoutRebuilder.MarkDirty(p);
    }
}

/// <summary>Shared logic of the horizontal and vertical layouts: children in a row or a column.</summary>
public abstract class StackLayout : LayoutContainer
{
    private float _spacing;
    private bool _expandWidth = true, _expandHeight = true;
    private bool _controlWidth = true, _controlHeight = true;
    private bool _reverse;

    /// <summary>Gap between children.</summary>
    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }

    /// <summary>Children get a flexible width of at least 1 (they share spare width).</summary>
    public bool ChildForceExpandWidth { get => _expandWidth; set => Set(ref _expandWidth, value); }

    public bool ChildForceExpandHeight { get => _expandHeight; set => Set(ref _expandHeight, value); }

    /// <summary>The layout sets the children's widths (otherwise it only places them).</summary>
    public bool ChildControlWidth { get => _controlWidth; set => Set(ref _controlWidth, value); }

    public bool ChildControlHeight { get => _controlHeight; set => Set(ref _controlHeight, value); }

    /// <summary>Places the children from the last to the first.</summary>
    public bool ReverseArrangement { get => _reverse; set => Set(ref _reverse, value); }

    /// <summary>
    /// Computes the totals for one axis from LayoutChildren. Along the stacking direction sizes add
    /// up; across it the largest child decides. With padding 10 + 10, spacing 5 and preferred sizes
    /// 50 and 30, the stacking total is 20 + 50 + 5 + 30 = 105 and the cross total is 50 + 20 = 70.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? _controlWidth : _controlHeight;
        var expand = axis == 0 ? _expandWidth : _expandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when this axis runs across the stacking direction: height for a row (false, axis 1)
        // and width for a column (true, axis 0).
        var alongOther = isVertical ^ (axis == 1);
        var children = LayoutChildren;
        for (var i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }

        // The loop adds a gap after each child, so the last one is taken back. Without children no
        // gap was added, and subtracting one would make the total smaller than the padding.
        if (!alongOther && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }

        // Keeps the range from minimum to preferred from being negative, which the interpolation
        // in SetChildrenAlongAxis depends on.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Needs the totals that CalcAlongAxis stored for the same axis. Across the stacking direction
    /// each child is fitted on its own; along it, children share the space in order.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = axis == 0 ? Rect.Size.X : Rect.Size.Y;
        var control = axis == 0 ? _controlWidth : _controlHeight;
        var expand = axis == 0 ? _expandWidth : _expandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOther = isVertical ^ (axis == 1);
        var children = LayoutChildren;
        var n = children.Count;
        if (alongOther)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var k = 0; k < n; k++)
            {
                var child = children[_reverse ? n - 1 - k : k];
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // A flexible child may grow to the full inner space, while others stop at their
                // preferred size.
                var max = flexible > 0 ? size : preferred;
                // The minimum wins over the available space, so a child can overflow. With inner
                // 180, minimum 50 and preferred 100, the result is 100, or 180 if flexible; a
                // minimum of 190 gives 190.
                var required = inner < min ? min : inner > max ? max : inner;
                var start = GetStartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    var own = axis == 0 ? child.Size.X : child.Size.Y;
                    // The child keeps its size and is aligned inside the space reserved for it.
                    // With start 10, required 180 and own size 60, centring places it at 10 + 120
                    // * 0.5 = 70.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }

            return;
        }

        var pos = axis == 0 ? Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var totalPreferred = GetTotalPreferredSize(axis);
        var totalMin = GetTotalMinSize(axis);
        var totalFlexible = GetTotalFlexibleSize(axis);
        var surplus = size - totalPreferred;
        if (surplus > 0)
        {
            // Nobody takes the spare space, so the whole block moves by the alignment. The stored
            // total includes padding and GetStartOffset adds it again, hence the subtraction.
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (totalFlexible > 0) flexibleMultiplier = surplus / totalFlexible;
        }

        var lerp = 0f;
        // Tells how far each child gets from its minimum to its preferred size: size 150 between
        // totals 100 and 200 gives 0.5. Below the total minimum it stays 0 and the children
        // overflow. Equal totals are skipped to avoid dividing by zero.
        if (totalMin != totalPreferred) lerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        for (var k = 0; k < n; k++)
        {
            var child = children[_reverse ? n - 1 - k : k];
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * lerp + flexible * flexibleMultiplier;
            if (control)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                var own = axis == 0 ? child.Size.X : child.Size.Y;
                // Here childSize is the slot, which forced expansion can make larger than the
                // child; the child is aligned within it.
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }

            // Advances by the slot and not by the child's own size, so the spacing stays between
            // slots.
            pos += childSize + _spacing;
        }
    }

    /// <summary>
    /// Gives the sizes used by both measuring and placing, so the two stay consistent. An
    /// uncontrolled child reports its current size as minimum and preferred, and so never shrinks
    /// its slot below that size.
    /// </summary>
    private static void GetChildSizes(LayoutRect child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        // The cast relies on Axis.Horizontal being 0 and Axis.Vertical being 1, the same numbering
        // as the int axis.
        var ax = (Axis)axis;
        if (!control)
        {
            min = axis == 0 ? child.Size.X : child.Size.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutSizes.GetMinSize(child, ax);
            preferred = LayoutSizes.GetPreferredSize(child, ax);
            flexible = LayoutSizes.GetFlexibleSize(child, ax);
        }

        // Applies to uncontrolled children too: their slot grows even though their size does not.
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>Places its children side by side, left to right.</summary>
public sealed class HorizontalLayout : StackLayout
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Collects the children first, since CalcAlongAxis reads them.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Places its children one under another, top to bottom.</summary>
public sealed class VerticalLayout : StackLayout
{
    public override void CalculateLayoutInputHorizontal()
    {
        // The child list has to be refilled before the widths are compared.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>
/// The numbers matter: GridLayout reads the remainder by 2 as right and the quotient by 2 as lower,
/// so reordering the values would break the placing.
/// </summary>
public enum GridCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible = 0,
    /// <summary>
    /// The count comes from ConstraintCount, and the other direction grows with the number of
    /// children.
    /// </summary>
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>Places its children in cells of one size, filling rows (or columns) from a start corner.</summary>
public sealed class GridLayout : LayoutContainer
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridCorner _startCorner;
    private Axis _startAxis;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public GridCorner StartCorner { get => _startCorner; set => Set(ref _startCorner, value); }

    /// <summary>Horizontal: fill a row before the next; vertical: fill a column first.</summary>
    public Axis StartAxis { get => _startAxis; set => Set(ref _startAxis, value); }

    public GridConstraint Constraint { get => _constraint; set => Set(ref _constraint, value); }

    /// <summary>
    /// Held at 1 or more because the child count is divided by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var n = LayoutChildren.Count;
        int minColumns, preferredColumns;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            minColumns = preferredColumns = _constraintCount;
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            // Rounds up to whole columns; the small subtraction keeps a rounding error in the
            // division from adding one. 7 children in 3 rows give 3 columns, and 6 give 2.
            minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        }
        else
        {
            minColumns = 1;
            // Prefers a roughly square grid: 10 children give a root of about 3.16, so 4 columns.
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }

        // One gap is subtracted because n cells have n - 1 gaps: 3 columns of 100 with spacing 10
        // need 320 plus padding. The flexible size of -1 means no opinion, as LayoutSizes skips
        // negative values.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = LayoutChildren.Count;
        int minRows;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            minRows = _constraintCount;
        }
        else
        {
            // The width is already final here, since widths are set before vertical sizes are
            // computed, so the number of rows can follow from it.
            var width = Rect.Size.X;
            // One spacing is added because the last cell needs no gap after it: an inner width of
            // 320 with cells of 100 and spacing 10 gives 330 / 110 = 3. The small addition keeps
            // rounding from losing a column that fits exactly.
            var cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }

        var minSpace = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = LayoutChildren;
        var n = children.Count;
        if (axis == 0)
        {
            // Widths only; positions are set in the vertical pass, when the whole rectangle is known.
            for (var i = 0; i < n; i++) children[i].SetSizeWithCurrentAnchors(Axis.Horizontal, _cellSize.X);
            return;
        }

        var size = Rect.Size;
        int cellCountX, cellCountY;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Division rounded up in whole numbers: 7 children in 3 columns give 2 full rows and
            // one more.
            cellCountY = n > cellCountX ? n / cellCountX + (n % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            cellCountX = n > cellCountY ? n / cellCountY + (n % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A cell step of 0 or less would break the division, so the count is treated as
            // unlimited and cut down to the child count further on.
            cellCountX = _cellSize.X + _spacing.X <= 0
                ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0
                ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }

        // Splits the corner into right (1) and lower (1) flags: LowerLeft, 2, gives 0 and 1.
        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Counts the columns really occupied, so alignment uses the visible block and not the
            // room available. With space for 5 columns and 3 children, the block is 3 wide.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = _constraint == GridConstraint.FixedRowCount
                ? Math.Min(cellCountY, n)
                : Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        else
        {
            // Same as above with the axes swapped: a column is filled before the next one starts.
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = _constraint == GridConstraint.FixedColumnCount
                ? Math.Min(cellCountX, n)
                : Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }

        // Leaves out padding, because GetStartOffset adds it.
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int px, py;
            if (_startAxis == Axis.Horizontal)
            {
                // With 3 cells per row, child 4 lands in column 1 of row 1, counting from 0.
                px = i % cellsPerMainAxis;
                py = i / cellsPerMainAxis;
            }
            else
            {
                px = i / cellsPerMainAxis;
                py = i % cellsPerMainAxis;
            }

            // Mirrors the index within the occupied columns, so with 3 columns the first child
            // moves from column 0 to column 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            // Sets both axes in this pass, as the horizontal pass left the positions untouched.
            SetChildAlongAxis(children[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}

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
            // Skips unchanged values so that repeated assignments do not queue rebuilds.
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

    /// <summary>
    /// As a self driver this runs before child drivers on the same object, so a container there
    /// places its children in the fitted size.
    /// </summary>
    public void SetLayoutHorizontal() => Fit(Axis.Horizontal, _horizontal);

    public void SetLayoutVertical() => Fit(Axis.Vertical, _vertical);

    /// <summary>
    /// Reads sizes that the preceding size pass computed for this same object. PreferredSize is
    /// never below the minimum, as LayoutSizes takes the larger of the two. If no active component
    /// on the object states a size, the result is 0 and the object shrinks to that on this axis.
    /// </summary>
    private void Fit(Axis axis, FitMode mode)
    {
        // Leaves the axis as it is, so one axis can be fitted while the other is set by hand or by
        // a parent layout.
        if (mode == FitMode.Unconstrained) return;
        var rect = UiSystem.EnsureRect(this);
        var size = mode == FitMode.MinSize ? LayoutSizes.GetMinSize(rect, axis) : LayoutSizes.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }

    public void SetDirty()
    {
        if (OwnerObject != null) LayoutRebuilder.MarkDirty(UiSystem.EnsureRect(this));
    }

    /// <summary>
    /// A change of the rectangle from outside queues a new fit; the resize done by Fit during a
    /// rebuild does not, because marks are ignored then.
    /// </summary>
    void IRectChangeListener.OnRectChanged() => SetDirty();

    protected internal override void OnEnabled() => SetDirty();

    /// <summary>
    /// Marks its own rectangle, from which the rebuilder climbs to a driving parent. If there is
    /// none, the mark counts only while another enabled driver remains on the object.
    /// </summary>
    protected internal override void OnDisabled() => SetDirty();
}
