using QuillMoor.Client.GameWorld;

namespace QuillMoor.Client.Tests.GameWorld;

/// <summary>
/// The search written plainly, step by step as the finder is meant to work (a <see cref="Heap{T}"/> of the
/// map's nodes, a hash set for the closed nodes, the state left in the node objects), for the checks that
/// the real finder gives the same cells and leaves the same state. Run it on its own copy of a map: a map
/// that a real finder has taken keeps its nodes' state in that finder's cells.
/// </summary>
sealed class PlainFinder
{
    static readonly (int dc, int dr)[] directions = [(-1, -1), (-1, 0), (-1, 1), (0, -1), (0, 1), (1, -1), (1, 0), (1, 1)];

    readonly Map map;
    readonly Heap<PathNode> open;
    readonly HashSet<PathNode> closed = new();

    public PlainFinder(Map map)
    {
        this.map = map;
        open = new Heap<PathNode>(map.Collumn * map.Row);
    }

    public List<PathNode> Path { get; } = new();

    public List<PathNode> GetPath(int sc, int sr, int tc, int tr)
    {
        int columns = map.Collumn, rows = map.Row;
        if (sc >= columns - 2 || sr >= rows - 2 || tc >= columns - 2 || tr >= rows - 2)
        {
            return Path;
        }
        if (sc < 0 || sr < 0 || tc < 0 || tr < 0)
        {
            Path.Clear();
            return Path;
        }
        PathNode start = map.Grid[sc][sr], end = map.Grid[tc][tr];
        closed.Clear();
        open.Clear();
        open.Add(start);
        while (open.Count > 0)
        {
            PathNode node = open.RemoveFirst();
            closed.Add(node);
            if (node == end)
            {
                Path.Clear();
                for (PathNode? n = end; n != null && n != start; n = n.Parent)
                {
                    Path.Add(n);
                }
                Path.Reverse();
                break;
            }
            for (int d = 0; d < 8; d++)
            {
                int x = node.X + directions[d].dc, y = node.Y + directions[d].dr;
                if (x < 2 || x >= columns - 2 || y < 2 || y >= rows - 2 || map.Grid[x][y].Status == 1)
                {
                    continue;
                }
                PathNode n = map.Grid[x][y];
                n.dir = d + 1;
                if (closed.Contains(n))
                {
                    continue;
                }
                int cost = node.G + Distance(node, n) + (n.dir != node.dir ? Finder.TURN_PENALTY : 0);
                if (cost < n.G || !open.Contains(n))
                {
                    n.G = cost;
                    n.H = Distance(n, end);
                    n.Parent = node;
                    if (!open.Contains(n))
                    {
                        open.Add(n);
                    }
                    else
                    {
                        open.UpdateItem(n);
                    }
                }
            }
        }
        return Path;
    }

    static int Distance(PathNode a, PathNode b)
    {
        int dx = Math.Abs(a.X - b.X), dy = Math.Abs(a.Y - b.Y);
        return dy < dx ? 1000 * dx + 414 * dy : 1000 * dy + 414 * dx;
    }
}
