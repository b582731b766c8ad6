namespace QuillMoor.Client.GameWorld;

/// <summary>
/// The search state of one map's walk grid, kept as one small struct per cell (column × rows + row) in a
/// single array instead of in the node objects, so a search touches contiguous memory. The map's
/// <see cref="PathNode"/>s are attached to it: their costs, direction, parent, heap slot and status read
/// and write these cells, so the state still lives with the map's nodes, carries from one search to the
/// next and is seen through the nodes exactly as before.
/// </summary>
/// <remarks>
/// Made by <see cref="For"/> when a finder takes a map and kept on the map while its grid holds the same
/// nodes; a replaced grid gets new cells (the nodes' values move with them). A node belongs to one grid:
/// attaching it to a second one detaches it from the first.
/// </remarks>
internal sealed class SearchCells
{
    /// <summary>No parent.</summary>
    public const int NO_PARENT = -1;

    /// <summary>A parent that is not a node of this grid (held by the node itself).</summary>
    public const int FOREIGN_PARENT = -2;

    /// <summary>
    /// One cell's search state. <see cref="mark"/> tells what a search did with it: 2 × the search's number
    /// while it is open, 2 × the number + 1 once closed (numbers are unique per search, see <see cref="Finder"/>).
    /// </summary>
    internal struct Cell
    {
        public int g;
        public int h;
        public int parent;
        public int mark;
        public byte dir;
        public byte status;
    }

    public readonly Cell[] cells;

    /// <summary>Each cell's slot in the open heap, apart from the cells: the heap's sifts write only these.</summary>
    public readonly int[] heapSlots;
    public readonly PathNode[] nodes;
    public readonly int columns;
    public readonly int rows;

    SearchCells(PathNode[][] grid, int columns, int rows)
    {
        this.columns = columns;
        this.rows = rows;
        cells = new Cell[columns * rows];
        heapSlots = new int[columns * rows];
        nodes = new PathNode[columns * rows];
        for (int x = 0; x < columns; x++)
        {
            for (int y = 0; y < rows; y++)
            {
                int index = x * rows + y;
                PathNode node = grid[x][y] ?? throw new ArgumentException($"the walk grid has no node at column {x}, row {y}");
                nodes[index] = node;
            }
        }
        // Parents are set once every node is attached, so a parent inside the grid becomes an index.
        var parents = new PathNode?[nodes.Length];
        for (int index = 0; index < nodes.Length; index++)
        {
            parents[index] = nodes[index].AttachTo(this, index);
        }
        for (int index = 0; index < nodes.Length; index++)
        {
            nodes[index].Parent = parents[index];
        }
    }

    /// <summary>The map's cells, made (and the nodes attached) when the map has none or its grid changed.</summary>
    public static SearchCells For(Map map)
    {
        int c = map.Collumn, r = map.Row;
        PathNode[][] grid = map.Grid;
        if (grid.Length != c || grid.Any(column => column == null || column.Length != r))
        {
            throw new ArgumentException($"map {map.MapId}: the walk grid is not {c} columns of {r} rows", nameof(map));
        }
        SearchCells? cells = map.searchCells;
        if (cells == null || !cells.Holds(grid, c, r))
        {
            cells = new SearchCells(grid, c, r);
            map.searchCells = cells;
        }
        return cells;
    }

    bool Holds(PathNode[][] grid, int c, int r)
    {
        if (columns != c || rows != r)
        {
            return false;
        }
        for (int x = 0; x < c; x++)
        {
            PathNode[] column = grid[x];
            for (int y = 0; y < r; y++)
            {
                if (!ReferenceEquals(column[y], nodes[x * r + y]) || !column[y].IsAttachedTo(this))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Forgets every open and closed mark (when the search numbers wrap).</summary>
    public void ClearMarks()
    {
        for (int i = 0; i < cells.Length; i++)
        {
            cells[i].mark = 0;
        }
    }
}
