using System.Numerics;

namespace QuillMoor.Engine.UI;

/// <summary>
/// Lays the children out in cells of <see cref="CellSize"/>, row by row from the upper left, with
/// <see cref="Spacing"/> between cells. <see cref="ColumnCount"/> fixes the number of columns; 0 fits as
/// many as the free width holds (at least one). Every child is sized to the cell.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>Most columns a grid takes, whatever it is given: a bound on the work of one arrangement.</summary>
    public const int MAX_COLUMNS = 1024;

    /// <summary>The size every child is given.</summary>
    public Vector2 CellSize { get; set; } = new(100, 100);

    /// <summary>Space between columns (x) and between rows (y).</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>Columns of the grid; 0 (the default) fits as many as the free width holds.</summary>
    public int ColumnCount { get; set; }

    /// <summary>The columns the grid has for <paramref name="count"/> children in a free width of <paramref name="width"/>.</summary>
    public int ColumnsFor(int count, float width)
    {
        int columns = ColumnCount > 0 ? ColumnCount
            : (int)MathF.Floor((width + Spacing.X) / MathF.Max(1e-3f, CellSize.X + Spacing.X));
        return Math.Clamp(Math.Min(columns, Math.Max(count, 1)), 1, MAX_COLUMNS);
    }

    protected override void ArrangeChildren(IReadOnlyList<RectTransform> children, Vector2 inner)
    {
        int columns = ColumnsFor(children.Count, inner.X);
        int rows = (children.Count + columns - 1) / columns;
        Vector2 cell = Vector2.Max(CellSize, Vector2.Zero);
        Vector2 step = cell + Spacing;
        var block = new Vector2(columns * step.X - Spacing.X, rows * step.Y - Spacing.Y);
        Vector2 start = (inner - block) * AlignmentFraction;
        for (int i = 0; i < children.Count; i++)
        {
            var offset = new Vector2(start.X + i % columns * step.X, start.Y + i / columns * step.Y);
            Place(children[i], offset, cell);
        }
    }
}
