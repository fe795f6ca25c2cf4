/*
 * Places children in equal cells and aligns the grid as one block inside the padding; Arrange and
 * PreferredSize both take their column count from Columns, so measuring and placing follow the
 * same rule.
 */
namespace Mavo.Engine;

/// <summary>Cells of one size, left to right then top to bottom; a fixed column count or as many as fit.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 cellSpacing = Vector2.zero;

    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int columnCount;

    private int Columns(float width)
    {
        if (columnCount > 0) return columnCount;
        // A row has one gap fewer than it has cells, so one extra gap is added before dividing:
        // width 320 with 100-wide cells and gaps of 10 gives 330 / 110 = 3.
        var fit = (int)((width - padding.horizontal + cellSpacing.x) / (cellSize.x + cellSpacing.x));
        return Math.Max(1, fit);
    }

    internal override void Arrange(float width, float height)
    {
        var kids = ActiveChildren();
        var columns = Columns(width);
        // Rounds up: 7 children in 3 columns give 9 / 3 = 3 rows, and no children give 0.
        var rows = (kids.Count + columns - 1) / columns;
        var usedW = columns * cellSize.x + (columns - 1) * cellSpacing.x;
        var usedH = rows * cellSize.y + Math.Max(0, rows - 1) * cellSpacing.y;
        var x0 = padding.left + AlignOffset(width - padding.horizontal - usedW, AlignColumn);
        var y0 = padding.top + AlignOffset(height - padding.vertical - usedH, AlignRow);
        for (var i = 0; i < kids.Count; i++)
        {
            var col = i % columns;
            var row = i / columns;
            PlaceChild(kids[i], x0 + col * (cellSize.x + cellSpacing.x), y0 + row * (cellSize.y + cellSpacing.y), cellSize.x, cellSize.y);
        }
    }

    internal override Vector2 PreferredSize()
    {
        var count = ActiveChildren().Count;
        // Fitting runs before rectangles are resolved, so the width comes from sizeDelta.
        var columns = Columns(transform.sizeDelta.x);
        var rows = (count + columns - 1) / columns;
        return new Vector2(
            padding.horizontal + columns * cellSize.x + (columns - 1) * cellSpacing.x,
            padding.vertical + rows * cellSize.y + Math.Max(0, rows - 1) * cellSpacing.y);
    }
}
