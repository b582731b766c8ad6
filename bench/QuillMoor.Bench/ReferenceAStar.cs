/*
 * Searches a grid for a path by A*, keeping its working memory between calls. Find seeds the heap
 * with the start, then pops the cell with the lowest f, closes it and pushes or improves its free
 * neighbours, until the target is popped or the heap is empty. The heap holds cell indices and
 * each open node's heapPos mirrors its slot there, so a heap move must update both. Queries on one
 * instance share this state and must run one at a time.
 */
namespace QuillMoor.Bench;

/// <summary>
/// The plain C# A* of shared/bench/astar-reference, taken over for measuring side by side in one process
/// (measurement material, not product code): 8-connected grid, binary heap with decrease-key, per-node
/// state in one struct array reused across queries with generation stamps, octile heuristic, no corner
/// cutting past blocked cells, costs 1000 straight and 1414 diagonal ("milli"). Only the names follow this
/// project's style; the search is the reference's, step for step.
/// </summary>
public sealed class ReferenceAStar
{
    /// <summary>
    /// Entries 0 to 3 are straight steps and 4 to 7 diagonal ones; Find relies on that split with k
    /// &gt;= 4.
    /// </summary>
    static readonly int[] dx = [1, -1, 0, 0, 1, 1, -1, -1];
    static readonly int[] dy = [0, 0, 1, -1, 1, -1, 1, -1];

    readonly int width;
    readonly int height;
    readonly bool[] blocked;
    readonly double straight;
    readonly double diagonal;
    readonly double diagonalExtra;
    readonly Node[] nodes;
    readonly int[] heap;
    int generation;
    int heapCount;

    /// <summary>
    /// The contents count only while stamp equals the current generation; otherwise the cell is
    /// unvisited in this query, whatever the other fields hold.
    /// </summary>
    struct Node
    {
        public double g;
        public double f;
        public int parent;
        public int stamp;
        public int heapPos;
        public bool closed;
    }

    public ReferenceAStar(int width, int height, bool[] blocked, double straight = 1000, double diagonal = 1414)
    {
        this.width = width;
        this.height = height;
        this.blocked = blocked;
        this.straight = straight;
        this.diagonal = diagonal;
        diagonalExtra = diagonal - straight;
        nodes = new Node[width * height];
        // One slot per cell is enough, since a cell is pushed only when first stamped in a query.
        heap = new int[width * height];
    }

    /// <summary>Nodes taken off the open list by the last query.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// The cast turns a negative coordinate into a huge unsigned one, so one comparison checks both
    /// bounds before blocked is indexed.
    /// </summary>
    bool Free(int x, int y) => (uint)x < (uint)width && (uint)y < (uint)height && !blocked[y * width + x];

    double Heuristic(int x, int y, int tx, int ty)
    {
        // Diagonal steps cover the shorter axis: at the default costs, ax = 3 and ay = 5 give 414
        // * 3 + 1000 * 5 = 6242, the price of three diagonal and two straight steps.
        int ax = Math.Abs(x - tx), ay = Math.Abs(y - ty);
        return ax < ay ? diagonalExtra * ax + straight * ay : diagonalExtra * ay + straight * ax;
    }

    /// <summary>Writes the path's cells (start to target, y × width + x) into <paramref name="path"/>; answers their count, 0 when unreachable.</summary>
    public int Find(int sx, int sy, int tx, int ty, int[] path)
    {
        // A new generation makes the old nodes stale without clearing them. Before the counter can
        // overflow, the stamps are zeroed so that none matches a reused number.
        if (++generation == int.MaxValue)
        {
            Array.Clear(nodes);
            generation = 1;
        }
        heapCount = 0;
        LastExpanded = 0;
        int start = sy * width + sx, target = ty * width + tx;
        nodes[start].stamp = generation;
        nodes[start].closed = false;
        nodes[start].g = 0;
        nodes[start].f = Heuristic(sx, sy, tx, ty);
        nodes[start].parent = -1;
        Push(start);
        while (heapCount > 0)
        {
            int cur = Pop();
            nodes[cur].closed = true;
            LastExpanded++;
            if (cur == target)
            {
                int len = 0;
                // The start's parent is -1, which ends the walk; cells come out target first,
                // hence the reversal.
                for (int c = cur; c >= 0; c = nodes[c].parent)
                {
                    path[len++] = c;
                }
                Array.Reverse(path, 0, len);
                return len;
            }
            int cx = cur % width, cy = cur / width;
            double gc = nodes[cur].g;
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + dx[k], ny = cy + dy[k];
                if (!Free(nx, ny))
                {
                    continue;
                }
                double step = straight;
                if (k >= 4)
                {
                    if (!(Free(nx, cy) && Free(cx, ny)))
                    {
                        continue;
                    }
                    step = diagonal;
                }
                int nb = ny * width + nx;
                double ng = gc + step;
                ref Node nd = ref nodes[nb];
                if (nd.stamp != generation)
                {
                    nd.stamp = generation;
                    nd.closed = false;
                    nd.g = ng;
                    nd.f = ng + Heuristic(nx, ny, tx, ty);
                    nd.parent = cur;
                    Push(nb);
                }
                else if (!nd.closed && ng < nd.g)
                {
                    // The heuristic part of f stays the same, so f drops by as much as g: 3000 to
                    // 2828 lowers it by 172. This needs the old g, so it must come before the
                    // assignment.
                    nd.f += ng - nd.g;
                    nd.g = ng;
                    nd.parent = cur;
                    SiftUp(nd.heapPos);
                }
            }
        }
        return 0;
    }

    // Ties: the deeper node first.
    bool Less(int a, int b)
    {
        ref Node x = ref nodes[a], y = ref nodes[b];
        return x.f < y.f || (x.f == y.f && x.g > y.g);
    }

    void Push(int i)
    {
        heap[heapCount] = i;
        nodes[i].heapPos = heapCount;
        SiftUp(heapCount++);
    }

    int Pop()
    {
        int top = heap[0];
        int last = heap[--heapCount];
        // If the heap is now empty, top was its only entry and nothing has to move.
        if (heapCount > 0)
        {
            heap[0] = last;
            nodes[last].heapPos = 0;
            SiftDown(0);
        }
        return top;
    }

    void SiftUp(int pos)
    {
        // The item is held out while parents that rank after it move down, then written once into
        // the slot left open.
        int item = heap[pos];
        while (pos > 0)
        {
            int par = (pos - 1) >> 1;
            int pi = heap[par];
            if (!Less(item, pi))
            {
                break;
            }
            heap[pos] = pi;
            nodes[pi].heapPos = pos;
            pos = par;
        }
        heap[pos] = item;
        nodes[item].heapPos = pos;
    }

    void SiftDown(int pos)
    {
        int item = heap[pos];
        while (true)
        {
            int c = 2 * pos + 1;
            if (c >= heapCount)
            {
                break;
            }
            // The child that ranks first must be the one to move up, because it becomes the
            // other's parent.
            if (c + 1 < heapCount && Less(heap[c + 1], heap[c]))
            {
                c++;
            }
            if (!Less(heap[c], item))
            {
                break;
            }
            heap[pos] = heap[c];
            nodes[heap[c]].heapPos = pos;
            pos = c;
        }
        heap[pos] = item;
        nodes[item].heapPos = pos;
    }
}
