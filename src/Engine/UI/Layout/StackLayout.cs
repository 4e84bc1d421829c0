/*
 * Measures children and places them in a row or column, one axis per call, with axis 0 horizontal
 * and axis 1 vertical. CalcAlongAxis combines the children's sizes and reports totals;
 * SetChildrenAlongAxis divides the container's actual size with the help of such totals, so an
 * axis has to be measured before it is arranged. Both treat the stacking axis and the axis across
 * it differently, and both take child sizes from GetChildSizes so that their figures agree.
 */
namespace Engine.UI;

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

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? _controlWidth : _controlHeight;
        var expand = axis == 0 ? _expandWidth : _expandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True on the axis across the stack: the width of a column or the height of a row.
        var alongOther = isVertical ^ (axis == 1);
        var children = LayoutChildren;
        for (var i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                // Across the stack the largest child decides: padding 10 with minimums 30 and 50
                // gives 60.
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

        // Each child added one spacing, but n children have n - 1 gaps. Padding 10, spacing 5 and
        // minimums 30 and 50 give 10 + 35 + 55 - 5 = 90.
        if (!alongOther && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }

        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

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
                // A flexible child may fill the inner space, while others stop at their preferred
                // size. With inner 200, minimum 50 and preferred 80 the result is 200 or 80; with
                // inner 40 it is 50, and the child overflows.
                var max = flexible > 0 ? size : preferred;
                var required = inner < min ? min : inner > max ? max : inner;
                var start = GetStartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    var own = axis == 0 ? child.Size.X : child.Size.Y;
                    // The child keeps its own size and moves by the alignment's share of the free
                    // room: slot 200, own size 80 and alignment 0.5 shift it by 60.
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
        // The preferred total already includes padding and gaps, so this is purely spare room.
        // Size 300, preferred 200 and a flexible total of 2 give 50 units per unit of flexible
        // size.
        var surplus = size - totalPreferred;
        if (surplus > 0)
        {
            // With nothing flexible to fill the room, the children are aligned as one block,
            // measured without the padding.
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (totalFlexible > 0) flexibleMultiplier = surplus / totalFlexible;
        }

        var lerp = 0f;
        // Between the two totals, children grow from minimum to preferred by the same fraction:
        // size 150 with totals 100 and 200 gives 0.5. The check avoids dividing by zero when the
        // totals are equal.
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
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }

            // Advances by the slot, not by the child's own size, so a child that is not resized
            // still takes up its full share.
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(LayoutRect child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        var ax = (Axis)axis;
        if (!control)
        {
            // The current size serves as both minimum and preferred, so the slot is not squeezed
            // below it.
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

        // Applies without size control too: the slot then grows while the child keeps its size.
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}
