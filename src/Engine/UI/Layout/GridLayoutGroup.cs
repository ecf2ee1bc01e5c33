/*
 * Places children in equal cells, wrapping to a new line when one is full. The horizontal input
 * step must come first, because it fills RectChildren, which the later steps read. The vertical
 * input step in flexible mode derives its columns from the width that the horizontal pass has
 * already set. SetCells runs once per axis, working out the whole grid each time but writing only
 * that axis.
 */
namespace Engine.UI;

/// <summary>
/// Lays children out in cells of <see cref="CellSize"/> with spacing, filling rows (or columns) from the start
/// corner. The number of columns (or rows) comes from the width (flexible) or from <see cref="ConstraintCount"/>.
/// </summary>
[Engine.Assets.TemplateComponent]
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private int constraintCount = 2;

    public Corner StartCorner { get; set; }
    public Axis StartAxis { get; set; }
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public Constraint ConstraintMode { get; set; }

    public int ConstraintCount
    {
        get => constraintCount;
        // Kept at one or more because the count is a divisor in the ceiling divisions below.
        set => constraintCount = Math.Max(1, value);
    }

    public override void CalculateLayoutInputHorizontal()
    {
        // The base call refills RectChildren, so reading the count before it would give the last
        // rebuild's children.
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var n = RectChildren.Count;
        // Ceiling division gives a part-filled column its own place: 7 children in 3 rows need (7
        // + 2) / 3 = 3 columns. Flexible mode can shrink to one column and prefers a near-square
        // grid, so 7 children also prefer 3.
        if (ConstraintMode == Constraint.FixedColumnCount) minColumns = preferredColumns = constraintCount;
        else if (ConstraintMode == Constraint.FixedRowCount) minColumns = preferredColumns = (n + constraintCount - 1) / constraintCount;
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // Each column counts a cell and a gap, then the last gap comes off: 3 columns of 100 with
        // spacing 10 give 330 - 10 = 320 plus padding. The -1 offers no flexible weight.
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = RectChildren.Count;
        int rows;
        if (ConstraintMode == Constraint.FixedColumnCount) rows = (n + constraintCount - 1) / constraintCount;
        else if (ConstraintMode == Constraint.FixedRowCount) rows = constraintCount;
        else
        {
            var width = RectTransform.Rect.Width;
            // One spacing is added to the room because the last column has no gap after it: 320
            // wide without padding gives (320 + 10) / 110 = 3 columns. The 0.001 keeps float
            // rounding from losing a column that fits exactly.
            var columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            rows = (n + columns - 1) / columns;
        }
        var min = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - Spacing.Y;
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        var n = RectChildren.Count;
        // With no children the clamps below would get an upper bound under their lower bound of 1,
        // and Math.Clamp throws on that.
        if (n == 0) return;
        var size = RectTransform.Rect.Size;
        int columns, rows;
        if (ConstraintMode == Constraint.FixedColumnCount)
        {
            columns = constraintCount;
            rows = (n + columns - 1) / columns;
        }
        else if (ConstraintMode == Constraint.FixedRowCount)
        {
            rows = constraintCount;
            columns = (n + rows - 1) / rows;
        }
        else
        {
            columns = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            rows = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }
        // The corner's number splits into a right flag (remainder) and a lower flag (quotient):
        // UpperRight = 1 gives 1 and 0, LowerLeft = 2 gives 0 and 1.
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int cellsPerMain, actualColumns, actualRows;
        if (StartAxis == Axis.Horizontal)
        {
            cellsPerMain = columns;
            // Only columns in use count towards the block that gets aligned: 2 children in a
            // 3-column grid make a block 2 wide.
            actualColumns = Math.Clamp(columns, 1, n);
            actualRows = Math.Clamp(rows, 1, (n + cellsPerMain - 1) / cellsPerMain);
        }
        else
        {
            cellsPerMain = rows;
            actualRows = Math.Clamp(rows, 1, n);
            actualColumns = Math.Clamp(columns, 1, (n + cellsPerMain - 1) / cellsPerMain);
        }
        var required = new Vector2(actualColumns * CellSize.X + (actualColumns - 1) * Spacing.X,
            actualRows * CellSize.Y + (actualRows - 1) * Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int x, y;
            // With 3 cells per line, child 4 lands at x = 1, y = 1 when filling rows. A right or
            // lower start corner then mirrors the index, so x = 0 of 3 columns becomes 2.
            if (StartAxis == Axis.Horizontal) { x = i % cellsPerMain; y = i / cellsPerMain; }
            else { x = i / cellsPerMain; y = i % cellsPerMain; }
            if (cornerX == 1) x = actualColumns - 1 - x;
            if (cornerY == 1) y = actualRows - 1 - y;
            var child = RectChildren[i];
            if (axis == 0) SetChildAlongAxis(child, 0, start.X + (CellSize.X + Spacing.X) * x, CellSize.X);
            else SetChildAlongAxis(child, 1, start.Y + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
        }
    }
}
