/*
 * Arranges children in equal cells, wrapped into columns and rows. The preferred sizes and
 * SetLayout all take their column and row numbers from Counts, so the size reported and the
 * placement follow the same rule. SetLayout finds where the block of cells starts, turns each
 * child's index into a cell, and writes each axis separately through SetChildAlongAxis, which
 * measures down from the top.
 */
using System.Numerics;

namespace LatticeDash.Platform;

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridAxis { Horizontal, Vertical }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Children in cells of <see cref="CellSize"/>, filled from <see cref="StartCorner"/> along
/// <see cref="StartAxis"/>: as many columns (rows) as fit the rectangle, or a fixed count. The block of
/// cells is placed in the rectangle by the child alignment.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; }
    public GridAxis StartAxis { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    public override float PreferredWidth
    {
        get
        {
            var (columns, _) = Counts(LayoutChildren().Count);
            return Padding.Horizontal + Extent(columns, 0);
        }
    }

    public override float PreferredHeight
    {
        get
        {
            var (_, rows) = Counts(LayoutChildren().Count);
            return Padding.Vertical + Extent(rows, 1);
        }
    }

    /// <summary>
    /// Spacing lies only between cells: 3 cells of 100 with spacing 10 take 320.
    /// </summary>
    private float Extent(int cells, int axis) => cells <= 0 ? 0f : cells * CellSize[axis] + (cells - 1) * Spacing[axis];

    /// <summary>Columns and rows for <paramref name="count"/> children.</summary>
    public (int Columns, int Rows) Counts(int count)
    {
        // Without this return, the flexible case would divide by zero columns or rows.
        if (count <= 0) return (0, 0);
        var fixedCount = Math.Max(1, ConstraintCount);
        int Fit(int axis)
        {
            var inner = InnerSize[axis];
            var pitch = CellSize[axis] + Spacing[axis];
            // The last cell needs no spacing after it, so one spacing is added to the room: 320
            // wide with a pitch of 110 gives 330.001 / 110, so 3. The small extra keeps rounding
            // from dropping a cell that just fits. A pitch of zero or less puts all the children
            // on one line.
            return pitch <= 0f ? count : Math.Max(1, (int)MathF.Floor((inner + Spacing[axis] + 0.001f) / pitch));
        }
        int columns, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = Math.Min(fixedCount, count);
                // Rounds up, so 7 children in 3 columns need (7 + 2) / 3 = 3 rows.
                rows = (count + fixedCount - 1) / fixedCount;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Min(fixedCount, count);
                columns = (count + fixedCount - 1) / fixedCount;
                break;
            default:
                // The count along the start axis comes from the current rectangle, so the
                // preferred height of a horizontal grid changes with its width.
                if (StartAxis == GridAxis.Horizontal)
                {
                    columns = Math.Min(Fit(0), count);
                    rows = (count + columns - 1) / columns;
                }
                else
                {
                    rows = Math.Min(Fit(1), count);
                    columns = (count + rows - 1) / rows;
                }
                break;
        }
        return (columns, rows);
    }

    public override void SetLayout()
    {
        if (RectTransform == null) return;
        var children = LayoutChildren();
        var (columns, rows) = Counts(children.Count);
        if (columns == 0) return;
        var inner = InnerSize;
        // The free space goes negative when the block is too big; centred, it then overhangs both
        // sides equally.
        var startX = Padding.Left + (inner.X - Extent(columns, 0)) * AlignmentOnAxis(0);
        var startY = Padding.Top + (inner.Y - Extent(rows, 1)) * AlignmentOnAxis(1);
        bool fromRight = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool fromBottom = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        // With a fixed row count the cells fill column by column, as the count is along that axis.
        bool byRows = Constraint == GridConstraint.FixedRowCount ? false : Constraint == GridConstraint.FixedColumnCount || StartAxis == GridAxis.Horizontal;
        for (int i = 0; i < children.Count; i++)
        {
            // With 3 columns, index 4 lands in column 1, row 1; filling by columns with 2 rows, it
            // lands in column 2, row 0.
            int column = byRows ? i % columns : i / rows;
            int row = byRows ? i / columns : i % rows;
            // Mirrors across the whole grid, so a part-filled last row leaves its gap on the left.
            if (fromRight) column = columns - 1 - column;
            if (fromBottom) row = rows - 1 - row;
            SetChildAlongAxis(children[i], 0, startX + column * (CellSize.X + Spacing.X), CellSize.X);
            SetChildAlongAxis(children[i], 1, startY + row * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }
}
