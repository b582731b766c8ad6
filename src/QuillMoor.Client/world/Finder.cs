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
/// listing improves its cost. The closed set is a number per search stored in the nodes, which gives
/// the same answers as a set emptied before each search. The finder takes the grid's nodes when it is
/// initialised: replacing <see cref="Map.Grid"/> needs a new <see cref="Initialization"/>, changing a
/// node's status does not. Cells within <see cref="pathOffsetGrid"/> of an edge are never used.
/// </remarks>
public sealed class Finder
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

    Heap<PathNode>? openSet;
    PathNode[] nodes = [];
    int columns;
    int rows;
    int stamp;

    /// <summary>The open list; made by the first <see cref="Initialization"/>.</summary>
    public Heap<PathNode>? OpenSet => openSet;

    /// <summary>Takes a map's grid and forgets any search state of this finder.</summary>
    public void Initialization(Map newMap)
    {
        ArgumentNullException.ThrowIfNull(newMap);
        int c = newMap.Collumn, r = newMap.Row;
        if (newMap.Grid.Length != c || newMap.Grid.Any(column => column.Length != r))
        {
            throw new ArgumentException($"map {newMap.MapId}: the walk grid is not {c} columns of {r} rows", nameof(newMap));
        }
        var flat = new PathNode[c * r];
        for (int x = 0; x < c; x++)
        {
            Array.Copy(newMap.Grid[x], 0, flat, x * r, r);
        }
        map = newMap;
        nodes = flat;
        columns = c;
        rows = r;
        int cells = c * r;
        if (openSet == null || openSet.Max < cells)
        {
            openSet = new Heap<PathNode>(cells);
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
        if (map == null || openSet == null)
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

        PathNode start = nodes[sc * rows + sr];
        PathNode end = nodes[tc * rows + tr];
        target = end;
        NextStamp();
        openSet.Clear();
        // The start keeps its cost from earlier searches. Every cost of this search is that cost plus the
        // way from the start, so taking it back to 0 before it could overflow changes no rank or answer.
        if (start.G > int.MaxValue / 4)
        {
            start.G = 0;
        }
        openSet.Add(start);
        start.openStamp = stamp;

        int low = pathOffsetGrid, highColumn = columns - pathOffsetGrid, highRow = rows - pathOffsetGrid;
        while (openSet.Count > 0)
        {
            PathNode node = openSet.RemoveFirst();
            current = node;
            node.closedStamp = stamp;
            if (node == end)
            {
                RetracePath(start, end);
                break;
            }
            int nodeX = node.X, nodeY = node.Y, nodeG = node.G, nodeDir = node.dir;
            for (int d = 0; d < 8; d++)
            {
                int x = nodeX + directionColumn[d];
                int y = nodeY + directionRow[d];
                if (x < low || x >= highColumn || y < low || y >= highRow)
                {
                    continue;
                }
                PathNode neighbour = nodes[x * rows + y];
                if (neighbour.Status == (byte)PathNodeType.UnWalkPoint)
                {
                    continue;
                }
                neighbour.dir = d + 1;
                if (neighbour.closedStamp == stamp)
                {
                    continue;
                }
                int cost = nodeG + (d == 1 || d == 3 || d == 4 || d == 6 ? STEP_STRAIGHT : STEP_DIAGONAL)
                    + (d + 1 != nodeDir ? TURN_PENALTY : 0);
                // In the open heap: opened by this search and not closed (a node leaves the heap only to be closed).
                bool open = neighbour.openStamp == stamp;
                if (cost < neighbour.G || !open)
                {
                    neighbour.G = cost;
                    neighbour.H = Distance(x, y, end.X, end.Y);
                    neighbour.Parent = node;
                    if (!open)
                    {
                        openSet.Add(neighbour);
                        neighbour.openStamp = stamp;
                    }
                    else
                    {
                        openSet.UpdateItem(neighbour);
                    }
                }
            }
        }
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
        if (stamp <= 0)
        {
            // Once in two thousand million searches the numbers wrap: this grid forgets its old ones.
            foreach (PathNode node in nodes)
            {
                node.openStamp = 0;
                node.closedStamp = 0;
            }
            Interlocked.CompareExchange(ref lastStamp, 1, stamp);
            stamp = 1;
        }
    }
}
