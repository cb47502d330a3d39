/*
 * Lays children along a main axis chosen by the subclass and fits each one separately across it.
 * ChildSizes gives the minimum, preferred and flexible size that both the preferred-size sums and
 * the two placement passes work from. SetLayout collects the children, reverses them if asked,
 * then runs LayCross and LayMain, which write the results through SetChildAlongAxis.
 */
namespace LatticeDash.Platform;

/// <summary>
/// Children in a row or a column, <see cref="Spacing"/> apart. With child control on an axis a child gets
/// its preferred size there (between its minimum and preferred when space is short, plus a share of what is
/// left by its flexible size); force-expand gives every child at least a flexible size of 1. Without
/// control a child keeps its size and force-expand only spreads the children out.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    public bool ReverseArrangement { get; set; }

    /// <summary>
    /// 0 for a row, 1 for a column; SetLayout takes 1 minus this as the cross axis, so no other
    /// value works.
    /// </summary>
    protected abstract int MainAxis { get; }

    public override float PreferredWidth => Preferred(0);
    public override float PreferredHeight => Preferred(1);

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        if (!Controls(axis))
        {
            // Minimum and preferred are both the current size, so a shortage of space can't shrink
            // the child; the flexible 1 only widens its slot.
            var size = child.Size[axis];
            return (size, size, Expands(axis) ? 1f : 0f);
        }
        var flexible = LayoutUtility.GetFlexibleSize(child, axis);
        if (Expands(axis)) flexible = MathF.Max(flexible, 1f);
        return (LayoutUtility.GetMinSize(child, axis), LayoutUtility.GetPreferredSize(child, axis), flexible);
    }

    private float Preferred(int axis)
    {
        var children = LayoutChildren();
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float total = 0f;
        foreach (var child in children)
        {
            var p = ChildSizes(child, axis).Preferred;
            // Sizes add up along the main axis, while across it the largest child decides: 50 and
            // 80 with spacing 10 give 140 along and 80 across, before padding.
            total = axis == MainAxis ? total + p : MathF.Max(total, p);
        }
        if (axis == MainAxis && children.Count > 1) total += Spacing * (children.Count - 1);
        return total + padding;
    }

    public override void SetLayout()
    {
        if (RectTransform == null) return;
        var children = LayoutChildren();
        if (children.Count == 0) return;
        // LayoutChildren refills this list on each call, so the reversal doesn't carry over to the
        // next pass or touch the scene's child order.
        if (ReverseArrangement) children.Reverse();
        // The cross axis goes first so that a column's widths are set before its heights are read;
        // a nested flexible grid's preferred height depends on its width.
        LayCross(children, 1 - MainAxis);
        LayMain(children, MainAxis);
    }

    private void LayCross(List<RectTransform> children, int axis)
    {
        var inner = InnerSize[axis];
        var start = axis == 0 ? Padding.Left : Padding.Top;
        var align = AlignmentOnAxis(axis);
        foreach (var child in children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            // A flexible child fills the inner size; otherwise it takes what fits between minimum
            // and preferred. With 20 and 60, an inner size of 100 gives 60, 40 gives 40 and 10
            // gives 20. The inner Max keeps Clamp from throwing when preferred is below minimum.
            var size = flexible > 0f ? MathF.Max(min, inner) : Math.Clamp(inner, min, MathF.Max(min, preferred));
            if (!Controls(axis)) size = child.Size[axis];
            SetChildAlongAxis(child, axis, start + (inner - size) * align, Controls(axis) ? size : null);
        }
    }

    private void LayMain(List<RectTransform> children, int axis)
    {
        var inner = InnerSize[axis];
        float totalMin = 0, totalPreferred = 0, totalFlexible = 0;
        foreach (var child in children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            totalMin += min;
            totalPreferred += preferred;
            totalFlexible += flexible;
        }
        var spacing = Spacing * (children.Count - 1);
        var available = inner - spacing;
        // Short of room: each child sits between its minimum and preferred, by the same fraction.
        var towardsPreferred = totalPreferred > totalMin ? Math.Clamp((available - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 1f;
        var surplus = MathF.Max(0f, available - totalPreferred);
        // With 290 available, preferred sizes of 100 and 100 and flexible 1 and 2, the surplus of
        // 90 gives 30 per unit, so slots of 130 and 160.
        var perFlexible = totalFlexible > 0f ? surplus / totalFlexible : 0f;
        var position = axis == 0 ? Padding.Left : Padding.Top;
        // Nothing takes up the surplus here, so the whole run is shifted by the alignment. When
        // space is short the shift is 0 and the children run past the far edge.
        if (totalFlexible <= 0f) position += MathF.Max(0f, available - totalPreferred) * AlignmentOnAxis(axis);
        foreach (var child in children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            var slot = min + (preferred - min) * towardsPreferred + flexible * perFlexible;
            if (Controls(axis)) SetChildAlongAxis(child, axis, position, slot);
            else
            {
                var size = child.Size[axis];
                // The child keeps its size and is aligned within its slot: 50 in a slot of 80,
                // centred, moves 15.
                SetChildAlongAxis(child, axis, position + (slot - size) * AlignmentOnAxis(axis), null);
            }
            // Advances by the slot rather than the child's size, which is what spreads
            // uncontrolled children out.
            position += slot + Spacing;
        }
    }
}
