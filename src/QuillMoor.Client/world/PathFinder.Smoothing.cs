namespace QuillMoor.Client.GameWorld;

// Smoothing of a found cell path. It works on copies of the grid's nodes, kept in a pool that the next
// smoothing reuses, so the grid's nodes are never linked into a result and a warm finder allocates
// nothing. Line tests run in grid space between cell centres (cell + 0.5) in single precision.
public sealed partial class PathFinder
{
    readonly List<PathNode> smoothed = new();
    readonly List<PathNode> clonePool = new();

    /// <summary>
    /// Smooths the finder's result <paramref name="p"/> and empties it: drops cells units may only
    /// cross (all but the last two), merges straight runs, then cuts corners where the straight line
    /// between two cells crosses no blocked cell. The list returned is reused by the next call.
    /// </summary>
    public List<PathNode> FloydAdvance(List<PathNode> p)
    {
        List<PathNode> list = smoothed;
        list.Clear();
        for (int k = 0; k < p.Count; k++)
        {
            if (clonePool.Count == k)
            {
                clonePool.Add(p[k].Clone());
            }
            else
            {
                clonePool[k].CopyFrom(p[k]);
            }
            list.Add(clonePool[k]);
        }
        p.Clear();
        Map? map = finder.map;
        if (map == null)
        {
            return list;
        }

        // Cells units may only cross go, except the last two.
        int kept = 0;
        for (int k = 0; k < list.Count; k++)
        {
            PathNode node = list[k];
            if (k >= list.Count - 2 || map.Grid_ex[node.X][node.Y] != 1)
            {
                list[kept++] = node;
            }
        }
        list.RemoveRange(kept, list.Count - kept);

        // A middle cell goes when the steps on either side of it are the same.
        if (list.Count > 2)
        {
            int n = list.Count;
            kept = 1;
            for (int k = 1; k < n - 1; k++)
            {
                PathNode before = list[k - 1], node = list[k], after = list[k + 1];
                bool straight = before.X - node.X == node.X - after.X && before.Y - node.Y == node.Y - after.Y;
                if (!straight)
                {
                    list[kept++] = node;
                }
            }
            list[kept++] = list[n - 1];
            list.RemoveRange(kept, n - kept);
        }

        // Corners: from the far end back, the first earlier cell that sees it directly drops the cells
        // between them; the search then goes on from the cell before that one.
        int a = list.Count - 1;
        while (a > 1)
        {
            for (int i = 0; i <= a - 2; i++)
            {
                if (!HasObstacle(list[i], list[a]))
                {
                    list.RemoveRange(i + 1, a - 1 - i);
                    a = i;
                    break;
                }
            }
            a--;
        }
        return list;
    }

    /// <summary>Whether the straight line between two cells crosses a blocked cell (cells units may only cross do not count).</summary>
    public bool HasObstacle(PathNode begin, PathNode end)
    {
        Map? map = finder.map;
        if (map == null)
        {
            return false;
        }
        SearchCells? grid = finder.Cells;
        return grid != null && grid.columns == map.Collumn && grid.rows == map.Row
            ? CrossesBlocked(map, grid, begin, end)
            : CrossNodes(map, begin, end, null, map.Collumn, map.Row);
    }

    /// <summary>The cells the straight line between two cell centres crosses, one per column (or row) boundary.</summary>
    public List<PathNode> GetLineCrossNodes(PathNode begin, PathNode end, int columns, int rows)
    {
        var list = new List<PathNode>();
        Map? map = finder.map;
        if (map != null)
        {
            CrossNodes(map, begin, end, list, columns, rows);
        }
        return list;
    }

    /// <summary>
    /// Where the line through <paramref name="a1"/>, <paramref name="a2"/> meets the line through
    /// <paramref name="b1"/>, <paramref name="b2"/>; false for parallel lines (equal slopes or both vertical).
    /// </summary>
    public static bool GetCollisionPoint(Point a1, Point a2, Point b1, Point b2, out Point point)
    {
        point = default;
        bool verticalA = a1.X == a2.X, verticalB = b1.X == b2.X;
        if (verticalA && verticalB)
        {
            return false;
        }
        float slopeA = verticalA ? 0f : (a2.Y - a1.Y) / (a2.X - a1.X);
        float slopeB = verticalB ? 0f : (b2.Y - b1.Y) / (b2.X - b1.X);
        if (verticalA)
        {
            point = new Point(a1.X, slopeB * (a1.X - b1.X) + b1.Y);
            return true;
        }
        if (verticalB)
        {
            point = new Point(b1.X, slopeA * (b1.X - a1.X) + a1.Y);
            return true;
        }
        if (slopeA == slopeB)
        {
            return false;
        }
        float interceptA = a1.Y - slopeA * a1.X;
        float interceptB = b1.Y - slopeB * b1.X;
        float x = (interceptB - interceptA) / (slopeA - slopeB);
        point = new Point(x, slopeA * x + interceptA);
        return true;
    }

    /// <summary>
    /// Walks the crossed cells; with <paramref name="into"/> lists them all, without it stops at the first
    /// blocked one. Returns whether a blocked cell was crossed.
    /// </summary>
    static bool CrossNodes(Map map, PathNode begin, PathNode end, List<PathNode>? into, int columns, int rows)
    {
        var from = new Point(begin.X + 0.5f, begin.Y + 0.5f);
        var to = new Point(end.X + 0.5f, end.Y + 0.5f);
        int sx = begin.X < end.X ? 1 : -1;
        int sy = begin.Y < end.Y ? 1 : -1;
        bool blocked = false;
        if (Math.Abs(end.Y - begin.Y) < Math.Abs(end.X - begin.X))
        {
            float low = Math.Max(0, begin.Y - sy), high = Math.Min(rows - 1, end.Y + sy);
            for (int k = begin.X; k != end.X; k += sx)
            {
                float x = k + 0.5f + 0.5f * sx;
                x = sx > 0 ? Math.Min(x, end.X) : Math.Max(x, end.X);
                if (GetCollisionPoint(from, to, new Point(x, low), new Point(x, high), out Point crossing)
                    && Visit(map, crossing, into, ref blocked))
                {
                    return true;
                }
            }
        }
        else
        {
            float low = Math.Max(0, begin.X - sx), high = Math.Min(columns - 1, end.X + sx);
            for (int k = begin.Y; k != end.Y; k += sy)
            {
                float y = k + 0.5f + 0.5f * sy;
                y = sy > 0 ? Math.Min(y, end.Y) : Math.Max(y, end.Y);
                if (GetCollisionPoint(from, to, new Point(low, y), new Point(high, y), out Point crossing)
                    && Visit(map, crossing, into, ref blocked))
                {
                    return true;
                }
            }
        }
        return blocked;
    }

    /// <summary>Notes the cell of a crossing; true when the walk may stop (a blocked cell and nothing to list).</summary>
    static bool Visit(Map map, Point crossing, List<PathNode>? into, ref bool blocked)
    {
        int column = (int)crossing.X, row = (int)crossing.Y;
        if (!map.InGrid(column, row))
        {
            return false;
        }
        PathNode cell = map.Grid[column][row];
        into?.Add(cell);
        if (cell.Status == (byte)PathNodeType.UnWalkPoint)
        {
            blocked = true;
            return into == null;
        }
        return false;
    }

    /// <summary>
    /// <see cref="CrossNodes"/> without a list, on the finder's cells: the same crossings (the arithmetic of
    /// <see cref="GetCollisionPoint"/> for the one vertical or horizontal line of each step, with the terms
    /// that do not change along the walk taken out of the loop) and the same cells, stopping at the first
    /// blocked one. This is the smoothing's inner loop.
    /// </summary>
    static bool CrossesBlocked(Map map, SearchCells grid, PathNode begin, PathNode end)
    {
        int columns = grid.columns, rows = grid.rows;
        SearchCells.Cell[] cells = grid.cells;
        var from = new Point(begin.X + 0.5f, begin.Y + 0.5f);
        var to = new Point(end.X + 0.5f, end.Y + 0.5f);
        int sx = begin.X < end.X ? 1 : -1;
        int sy = begin.Y < end.Y ? 1 : -1;
        if (Math.Abs(end.Y - begin.Y) < Math.Abs(end.X - begin.X))
        {
            // Against the vertical line at x (the straight line is not vertical: it spans columns).
            float slope = (to.Y - from.Y) / (to.X - from.X);
            for (int k = begin.X; k != end.X; k += sx)
            {
                float x = k + 0.5f + 0.5f * sx;
                x = sx > 0 ? Math.Min(x, end.X) : Math.Max(x, end.X);
                float y = slope * (x - from.X) + from.Y;
                if (BlockedAt(cells, columns, rows, (int)x, (int)y))
                {
                    return true;
                }
            }
            return false;
        }
        float low = Math.Max(0, begin.X - sx), high = Math.Min(columns - 1, end.X + sx);
        if (low == high)
        {
            // A horizontal line of no length (not met on a map of more than two columns): the general walk.
            return CrossNodes(map, begin, end, null, columns, rows);
        }
        // Against the horizontal line at y, from low to high.
        bool vertical = from.X == to.X;
        float slopeA = vertical ? 0f : (to.Y - from.Y) / (to.X - from.X);
        float interceptA = from.Y - slopeA * from.X;
        for (int k = begin.Y; k != end.Y; k += sy)
        {
            float y = k + 0.5f + 0.5f * sy;
            y = sy > 0 ? Math.Min(y, end.Y) : Math.Max(y, end.Y);
            float slopeB = (y - y) / (high - low);
            float px, py;
            if (vertical)
            {
                px = from.X;
                py = slopeB * (from.X - low) + y;
            }
            else if (slopeA == slopeB)
            {
                continue;
            }
            else
            {
                float interceptB = y - slopeB * low;
                px = (interceptB - interceptA) / (slopeA - slopeB);
                py = slopeA * px + interceptA;
            }
            if (BlockedAt(cells, columns, rows, (int)px, (int)py))
            {
                return true;
            }
        }
        return false;
    }

    static bool BlockedAt(SearchCells.Cell[] cells, int columns, int rows, int column, int row) =>
        column >= 0 && row >= 0 && column < columns && row < rows && cells[column * rows + row].status == (byte)PathNodeType.UnWalkPoint;
}
