/*
 * Measures and places children in a line, with the subclass telling through isVertical which way
 * the line runs. CalcAlongAxis combines the child sizes and stores the group's totals;
 * SetChildrenAlongAxis reads the totals of the same axis to share out the real size, so it must
 * run after it. Both walk RectChildren, which the horizontal input step fills, and both get child
 * sizes from GetChildSizes, so measuring and placing agree.
 */
namespace Engine.UI;

/// <summary>
/// Lays children out in one row or column with spacing. Along the main axis each child gets its minimum size,
/// then up to its preferred size as room allows, then a share of the rest by flexible weight. With child control
/// off a child keeps its own size; force-expand gives every child a flexible weight of at least one.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildScaleWidth { get; set; }
    public bool ChildScaleHeight { get; set; }
    public bool ReverseArrangement { get; set; }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var useScale = axis == 0 ? ChildScaleWidth : ChildScaleHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when the axis runs across the line: a column measured in width (true ^ false) or a
        // row measured in height (false ^ true). A column measured in height gives true ^ true =
        // false.
        var alongOtherAxis = isVertical ^ (axis == 1);
        for (var i = 0; i < RectChildren.Count; i++)
        {
            var (min, preferred, flexible) = GetChildSizes(RectChildren[i], axis, controlSize, forceExpand);
            if (useScale)
            {
                var scale = axis == 0 ? RectChildren[i].LocalScale.X : RectChildren[i].LocalScale.Y;
                min *= scale; preferred *= scale; flexible *= scale;
            }
            if (alongOtherAxis)
            {
                // Across the line children don't add up, so the largest one plus padding decides.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            // The loop adds a gap after each child, so the last is taken off. An empty group added
            // none and keeps its padding alone.
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var useScale = axis == 0 ? ChildScaleWidth : ChildScaleHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var count = RectChildren.Count;
        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var i = 0; i < count; i++)
            {
                var child = RectChildren[i];
                var (min, preferred, flexible) = GetChildSizes(child, axis, controlSize, forceExpand);
                var scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
                // The child fills the inner room within its limits. With room 200, minimum 50 and
                // preferred 120 it gets 120, or 200 if it has flexible weight; with room 30 it
                // still gets 50 and overflows.
                var required = Mathf.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                var start = GetStartOffset(axis, required * scale);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    var own = axis == 0 ? child.Rect.Width : child.Rect.Height;
                    // A child keeping its own size is aligned within its slot: slot 200, own size
                    // 120 and alignment 0.5 shift it by 40.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment * scale);
                }
            }
            return;
        }
        var pos = (float)(axis == 0 ? Padding.Left : Padding.Top);
        var itemFlexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With no flexible weight the spare room moves the whole block by the alignment.
            // Padding is subtracted because the stored total includes it and GetStartOffset adds
            // it again. Otherwise the room is split by weight: 60 spare over a total weight of 3
            // gives 20 per unit.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        var minMaxLerp = 0f;
        // Tells how far children grow from minimum to preferred: totals 100 and 300 in a size of
        // 150 give 0.25. Equal totals would divide by zero, so the factor then stays 0.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (var k = 0; k < count; k++)
        {
            var child = RectChildren[ReverseArrangement ? count - 1 - k : k];
            var (min, preferred, flexible) = GetChildSizes(child, axis, controlSize, forceExpand);
            var scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
            // At a factor of 0.25, minimum 40 and preferred 80 give 50. The flexible part is
            // non-zero only when there is room beyond the preferred total, where the factor no
            // longer holds sizes back.
            var childSize = Mathf.LerpUnclamped(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                var own = axis == 0 ? child.Rect.Width : child.Rect.Height;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Moves on by the slot, not the child's own size, so a child without size control
            // still takes up its whole share.
            pos += childSize * scale + Spacing;
        }
    }

    private static (float Min, float Preferred, float Flexible) GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand)
    {
        float min, preferred, flexible;
        if (controlSize)
            (min, preferred, flexible) = LayoutUtility.GetSizes(child, axis);
        else
        {
            // Without size control the current SizeDelta is both minimum and preferred, so the
            // interpolation leaves it unchanged and only a forced weight can widen the slot.
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        // Raises weights below one and leaves larger ones: 0 becomes 1, 3 stays 3.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
        return (min, preferred, flexible);
    }
}
