namespace QuillMoor.Client.GameWorld;

/// <summary>
/// A* search on a map's 8-connected walk grid with a penalty for changing direction.
/// </summary>
/// <remarks>
/// The search state lives in the map's nodes and is not reset between searches: costs, parents and
/// directions stay where the last search left them; a node is (re)costed the first time a search
/// reaches it, and the start keeps its <see cref="PathNode.dir"/>, so the first step of a search pays
/// the turn penalty against the direction the last search that listed the start gave it. A node's
/// <see cref="PathNode.dir"/> is set every time it is listed as a neighbour, whether or not that
/// listing improves its cost. The nodes' state is held in the map's <see cref="SearchCells"/>, which the
/// search works on by cell index; the open list is a heap of cell indexes (<see cref="OpenCells"/>) with
/// the same sifts, ties and order as <see cref="Heap{T}"/>, and the closed set is a number per search
/// stored in the cells, which gives the same answers as a set emptied before each search. The finder
/// takes the grid's nodes when it is initialised: replacing <see cref="Map.Grid"/> needs a new <see cref="Initialization"/>, changing a
/// node's status does not. Cells within <see cref="pathOffsetGrid"/> of an edge are never used.
/// </remarks>
public sealed partial class Finder
{
    /// <summary>Cost of a straight step; a diagonal step costs <see cref="STEP_DIAGONAL"/>.</summary>
    public const int STEP_STRAIGHT = 1000;
    public const int STEP_DIAGONAL = 1414;

    /// <summary>Added to a step whose direction differs from the step before it.</summary>
    public const int TURN_PENALTY = 820;

    // Neighbour offsets (column, row) in listing order; direction number = index + 1.
    static readonly int[] directionColumn = [-1, -1, -1, 0, 0, 1, 1, 1];
    static readonly int[] directionRow = [-1, 0, 1, -1, 1, -1, 0, 1];

    // Stamps are unique across finders (and threads), so two finders on one map never take each other's
    // closed nodes.
    static int lastStamp;

    /// <summary>The margin of cells at each edge that the search never uses.</summary>
    public int pathOffsetGrid = 2;

    /// <summary>The last result (see <see cref="GetPath"/>).</summary>
    public List<PathNode> path = new();

    public PathNode? target;
    public PathNode? current;
    public Map? map;

    SearchCells? grid;
    PathNode[] nodes = [];
    OpenCells? openSet;
    int columns;
    int rows;
    int stamp;

    /// <summary>The search state of the map's grid, from <see cref="Initialization"/> on.</summary>
    internal SearchCells? Cells => grid;

    /// <summary>Takes a map's grid and forgets any search state of this finder (the nodes keep theirs).</summary>
    public void Initialization(Map newMap)
    {
        ArgumentNullException.ThrowIfNull(newMap);
        SearchCells cells = SearchCells.For(newMap);
        map = newMap;
        grid = cells;
        nodes = cells.nodes;
        columns = cells.columns;
        rows = cells.rows;
        int count = columns * rows;
        if (openSet == null || openSet.Max < count)
        {
            openSet = new OpenCells(count);
        }
        openSet.Clear();
        NextStamp();
        target = null;
        current = null;
    }

    /// <summary>
    /// Searches from one cell to another and returns <see cref="path"/>: the cells after the start up to
    /// and including the target. A start or target beyond the upper margin returns <see cref="path"/> as
    /// it was; a negative one, an empty path; when the target cannot be reached <see cref="path"/> keeps
    /// what it held.
    /// </summary>
    public List<PathNode> GetPath(int sc, int sr, int tc, int tr)
    {
        if (map == null || openSet == null || grid == null)
        {
            return path;
        }
        if (sc >= columns - pathOffsetGrid || sr >= rows - pathOffsetGrid || tc >= columns - pathOffsetGrid || tr >= rows - pathOffsetGrid)
        {
            return path;
        }
        if (sc < 0 || sr < 0 || tc < 0 || tr < 0)
        {
            path.Clear();
            return path;
        }

        int rowCount = rows;
        int start = sc * rowCount + sr;
        int end = tc * rowCount + tr;
        target = nodes[end];
        NextStamp();
        int openMark = 2 * stamp;
        OpenCells open = openSet;
        open.Clear();
        SearchCells.Cell[] cells = grid.cells;
        int[] slots = grid.heapSlots;
        // The start keeps its cost from earlier searches. Every cost of this search is that cost plus the
        // way from the start, so taking it back to 0 before it could overflow changes no rank or answer.
        if (cells[start].g > int.MaxValue / 4)
        {
            cells[start].g = 0;
        }
        cells[start].mark = openMark;
        open.Add(grid, start, (sc << 16) | sr);

        int last = Search(cells, slots, start, end, tc, tr, openMark);
        current = last >= 0 ? nodes[last] : current;
        return path;
    }

    /// <summary>The walkable neighbours inside the margins, in direction order; each gets its direction number.</summary>
    public List<PathNode> GetNeighbours(PathNode node)
    {
        var list = new List<PathNode>(8);
        for (int d = 0; d < 8; d++)
        {
            PathNode? cell = InMargin(node.X + directionColumn[d], node.Y + directionRow[d]);
            if (cell != null && canWalk(cell, false))
            {
                cell.dir = d + 1;
                list.Add(cell);
            }
        }
        return list;
    }

    /// <summary>The neighbours inside the margins in direction order, with no walk test (directions untouched).</summary>
    public List<PathNode> GetAllNeighbours(PathNode node)
    {
        var list = new List<PathNode>(8);
        for (int d = 0; d < 8; d++)
        {
            PathNode? cell = InMargin(node.X + directionColumn[d], node.Y + directionRow[d]);
            if (cell != null)
            {
                list.Add(cell);
            }
        }
        return list;
    }

    /// <summary>
    /// The cells within <paramref name="level"/> columns and rows of a cell (column offset outer, row
    /// offset inner, both ascending; not the cell itself) inside the margins where a unit may stand.
    /// </summary>
    public List<PathNode> GetNeighboursByXYAndLevel(int column, int row, int level)
    {
        var list = new List<PathNode>();
        GetNeighboursByXYAndLevel(column, row, level, list);
        return list;
    }

    /// <summary>As <see cref="GetNeighboursByXYAndLevel(int, int, int)"/>, into <paramref name="list"/> (emptied first).</summary>
    public void GetNeighboursByXYAndLevel(int column, int row, int level, List<PathNode> list)
    {
        list.Clear();
        for (int i = -level; i <= level; i++)
        {
            for (int j = -level; j <= level; j++)
            {
                if (i == 0 && j == 0)
                {
                    continue;
                }
                PathNode? cell = InMargin(column + i, row + j);
                if (cell != null && canWalk(cell, true))
                {
                    list.Add(cell);
                }
            }
        }
    }

    /// <summary>False on a blocked cell; with <paramref name="fromNeighbours"/> also on a cell units may only cross.</summary>
#pragma warning disable IDE1006 // name fixed by the script contract
    public bool canWalk(PathNode node, bool fromNeighbours)
#pragma warning restore IDE1006
    {
        if (node.Status == (byte)PathNodeType.UnWalkPoint)
        {
            return false;
        }
        return !fromNeighbours || map == null || map.Grid_ex[node.X][node.Y] != 1;
    }

    /// <summary>Octile step cost: 1000 per straight and 1414 per diagonal step; also the search's estimate.</summary>
    public int GetDistance(PathNode a, PathNode b) => Distance(a.X, a.Y, b.X, b.Y);

    /// <summary>Fills <see cref="path"/> with the parents from <paramref name="end"/> back to (not including) <paramref name="start"/>, in walking order.</summary>
    public void RetracePath(PathNode start, PathNode end)
    {
        path.Clear();
        for (PathNode? node = end; node != null && node != start; node = node.Parent)
        {
            path.Add(node);
        }
        path.Reverse();
    }

    void RetracePath(int start, int end)
    {
        path.Clear();
        SearchCells.Cell[] cells = grid!.cells;
        for (int node = end; node >= 0 && node != start; node = cells[node].parent)
        {
            path.Add(nodes[node]);
        }
        path.Reverse();
    }

    /// <summary>Whether a cell is the target of the last search.</summary>
    public bool IsTarget(int column, int row) => target != null && target.X == column && target.Y == row;

    internal static int Distance(int ax, int ay, int bx, int by)
    {
        int dx = Math.Abs(ax - bx);
        int dy = Math.Abs(ay - by);
        return dy < dx ? STEP_STRAIGHT * dx + (STEP_DIAGONAL - STEP_STRAIGHT) * dy : STEP_STRAIGHT * dy + (STEP_DIAGONAL - STEP_STRAIGHT) * dx;
    }

    PathNode? InMargin(int column, int row)
    {
        if (column < pathOffsetGrid || column >= columns - pathOffsetGrid || row < pathOffsetGrid || row >= rows - pathOffsetGrid)
        {
            return null;
        }
        return nodes[column * rows + row];
    }

    void NextStamp()
    {
        stamp = Interlocked.Increment(ref lastStamp);
        if (stamp <= 0 || stamp >= int.MaxValue / 2)
        {
            // Once in a thousand million searches the numbers (twice of which must fit) wrap: this grid
            // forgets its old marks.
            grid?.ClearMarks();
            Interlocked.CompareExchange(ref lastStamp, 1, stamp);
            stamp = 1;
        }
    }
}
