/*
 * Sizes and positions the child rectangles of a layout group, either in one row or column with
 * spacing or in a grid of equal cells. Work goes one axis at a time: the CalculateLayoutInput
 * methods report the group's minimum, preferred and flexible totals through SetLayoutInputForAxis,
 * and the SetLayout methods then divide up the group's actual rectangle. Row and column groups
 * share two methods and differ only in the isVertical flag they pass. Width has to be settled
 * before height, because the grid derives its row count from its current width. Both kinds work on
 * the same rectChildren list.
 */
using System.Numerics;

namespace Engine;

/// <summary>Shared rules of the horizontal and vertical groups: children in a row (or column) with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Gap in the group's units between neighbouring children only; none is added before the first
    /// or after the last.
    /// </summary>
    public float Spacing { get; set; }

    /// <summary>Children share the extra width (they grow only when the group controls their width).</summary>
    public bool ChildForceExpandWidth { get; set; } = true;

    /// <summary>
    /// Gives each child a flexible height of at least 1. In a column without height control the
    /// slots still widen apart, while the children keep their own height.
    /// </summary>
    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>The group sets the children's widths from their layout sizes; otherwise it only places them.</summary>
    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    /// <summary>Lays the children out last first.</summary>
    public bool ReverseArrangement { get; set; }

    /// <summary>
    /// Adds up the children's sizes along the stacking axis and takes the largest one across it,
    /// then reports the totals with padding included. SetChildrenAlongAxis reads these totals back,
    /// so it relies on this having run for the same axis.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var totalMin = combinedPadding;
        var totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        // True when the axis runs across the stacking direction: a row (false) on axis 1 gives
        // true, a column (true) on axis 1 gives false.
        var alongOtherAxis = isVertical ^ (axis == 1);
        for (var i = 0; i < rectChildren.Count; i++)
        {
            GetChildSizes(rectChildren[i], axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            // The loop adds one Spacing per child, but n children have n - 1 gaps. With no
            // children there is nothing to take back, hence the count check.
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        // A child may report a minimum above its preferred size; raising the preferred total keeps
        // the range used for interpolation in SetChildrenAlongAxis from turning negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Across the stacking direction each child is fitted on its own; along it, the children share
    /// the group's size, moving from minimum to preferred and then into flexible growth.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var r = RectTransform.Rect;
        var size = axis == 0 ? r.Width : r.Height;
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var count = rectChildren.Count;
        if (alongOtherAxis)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var i = 0; i < count; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // A flexible child fills the inner size, others stop at preferred. With inner 200,
                // min 50 and preferred 80, the result is 200 when flexible and 80 when not.
                var required = Mathx.Clamp(inner, min, flexible > 0f ? size : preferred);
                var start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The child keeps its own size, and the alignment fraction decides how much of
                    // the leftover slot goes before it.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var totalPreferred = GetTotalPreferredSize(axis);
        var totalMin = GetTotalMinSize(axis);
        var totalFlexible = GetTotalFlexibleSize(axis);
        var surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            // Nobody can take the surplus, so the whole block is aligned instead. The total
            // contains padding, which is removed here to pass the size of the content alone.
            if (totalFlexible == 0f) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (totalFlexible > 0f) flexibleMultiplier = surplus / totalFlexible;
        }
        var minMaxLerp = 0f;
        // Fraction of the way from minimum to preferred: min 100, preferred 200 and size 150 give
        // 0.5. Equal totals are skipped to avoid dividing by zero, and clamping to 1 leaves any
        // further room to the flexible share.
        if (totalMin != totalPreferred) minMaxLerp = Mathx.Clamp01((size - totalMin) / (totalPreferred - totalMin));
        for (var k = 0; k < count; k++)
        {
            var child = rectChildren[ReverseArrangement ? count - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = Mathx.Lerp(min, preferred, minMaxLerp) + flexible * flexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not by the child's own size, so uncontrolled children still
            // spread out when expansion is forced.
            pos += childSize + Spacing;
        }
    }

    /// <summary>
    /// Without size control the child's SizeDelta serves as both minimum and preferred, so it can't
    /// shrink; with control the values come from LayoutUtility. Forced expansion applies in both
    /// cases.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }
}

/// <summary>Places its children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Places its children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>
/// The numeric order matters: SetCellsAlongAxis takes the value modulo 2 as right and divided by 2
/// as lower, so LowerLeft (2) gives 0 and 1. Reordering the members would break the mirroring.
/// </summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridAxis
{
    /// <summary>Rows are filled first.</summary>
    Horizontal,

    /// <summary>Columns are filled first.</summary>
    Vertical,
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,

    FixedColumnCount,

    FixedRowCount,
}

/// <summary>Places its children in cells of <see cref="CellSize"/>, row by row (or column by column), from a start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Used as a divisor; the property setter keeps it at 1 or more.
    /// </summary>
    private int constraintCount = 2;

    public GridCorner StartCorner { get; set; }

    public GridAxis StartAxis { get; set; }

    /// <summary>
    /// Size given to every child; the children's own layout sizes are not consulted.
    /// </summary>
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; }

    /// <summary>The number of columns or rows of a fixed constraint (at least 1).</summary>
    public int ConstraintCount
    {
        get => constraintCount;
        set => constraintCount = Math.Max(1, value);
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var count = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                // Rounds up to hold every child: 7 children in 3 rows need 3 columns. The small
                // subtraction keeps float error in an exact quotient from adding a column.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children give a root of about 3.16, so 4
                // columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = rectChildren.Count;
        int minRows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)constraintCount - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                minRows = constraintCount;
                break;
            default:
                var width = RectTransform.Rect.Width;
                // One Spacing is added because n cells have n - 1 gaps: width 320, no padding,
                // cell 100 and spacing 10 give 330 / 110 = 3 columns. The 0.001 absorbs rounding
                // just below a whole number.
                var columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                minRows = (int)MathF.Ceiling(count / (float)columns);
                break;
        }
        var space = Padding.Vertical + (CellSize.Y + Spacing.Y) * minRows - Spacing.Y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>
    /// Positions on both axes wait for the vertical pass, since the number of cells that fit
    /// depends on the final width and height.
    /// </summary>
    private void SetCellsAlongAxis(int axis)
    {
        var count = rectChildren.Count;
        if (axis == 0)
        {
            // Widths are set with the positions in the vertical pass; here the cells only take their size.
            for (var i = 0; i < count; i++)
            {
                var child = rectChildren[i];
                // Both anchors sit on one point, the parent's top-left, so SizeDelta is the
                // child's full size rather than an offset from a stretched one.
                child.AnchorMin = new Vector2(0f, 1f);
                child.AnchorMax = new Vector2(0f, 1f);
                child.SizeDelta = CellSize;
            }
            return;
        }
        var r = RectTransform.Rect;
        var cellX = 1;
        var cellY = 1;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cellX = constraintCount;
                // Integer division rounded up: 7 children in 3 columns give 2 + 1 = 3 rows.
                if (count > cellX) cellY = count / cellX + (count % cellX > 0 ? 1 : 0);
                break;
            case GridConstraint.FixedRowCount:
                cellY = constraintCount;
                if (count > cellY) cellX = count / cellY + (count % cellY > 0 ? 1 : 0);
                break;
            default:
                // A cell step of zero or less would make the division meaningless, so the count
                // becomes unlimited and is cut to the number of children below.
                cellX = CellSize.X + Spacing.X <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((r.Width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                cellY = CellSize.Y + Spacing.Y <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((r.Height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                break;
        }
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int perMain, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            perMain = cellX;
            // Counts only the cells in use, so alignment works on the visible block: 2 children
            // with room for 5 columns are aligned as a block 2 wide.
            actualX = Math.Clamp(cellX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)perMain)));
        }
        else
        {
            perMain = cellY;
            actualY = Math.Clamp(cellY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)perMain)));
        }
        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < count; i++)
        {
            int px, py;
            if (StartAxis == GridAxis.Horizontal)
            {
                // The main axis cycles while the other steps once per full line: with 3 per row,
                // child 4 lands in column 1, row 1.
                px = i % perMain;
                py = i / perMain;
            }
            else
            {
                px = i / perMain;
                py = i % perMain;
            }
            // Mirrors the index inside the used block for right-hand corners: with 3 columns,
            // column 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            var child = rectChildren[i];
            SetChildAlongAxis(child, 0, start.X + (CellSize.X + Spacing.X) * px, CellSize.X);
            SetChildAlongAxis(child, 1, start.Y + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}
