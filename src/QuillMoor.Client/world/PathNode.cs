using System.Globalization;
using System.Numerics;

namespace QuillMoor.Client.GameWorld;

/// <summary>
/// One cell of a map's walk grid. A map owns one node per cell; the path finder keeps its search state
/// (<see cref="G"/>, <see cref="H"/>, <see cref="dir"/>, <see cref="Parent"/>, the heap slot) with the
/// nodes it is given and leaves it there between searches, so a node is never shared between two maps
/// (<see cref="Map.CloneMap"/> makes new ones).
/// </summary>
/// <remarks>
/// Once a finder has taken the node's map, the search state and <see cref="Status"/> are held in the map's
/// <see cref="SearchCells"/> (one struct per cell, which the search reads without touching the node
/// objects) and these members read and write it there; a node of no searched map (a copy made by
/// <see cref="Clone"/>, a node being built) holds them itself.
/// </remarks>
public sealed class PathNode : IHeapItem<PathNode>
{
    SearchCells? owner;
    int index;

    // Own values, used while the node belongs to no searched grid, and a parent from outside the grid.
    int g, h, direction, slot;
    byte status;
    PathNode? parent;

    public PathNode(int x, int y, byte status, Vector3 worldPosition)
    {
        X = x;
        Y = y;
        this.status = status;
        WorldPosition = worldPosition;
    }

#pragma warning disable IDE1006 // names fixed by the script contract
    /// <summary>Number of the direction of the last step that listed this node as a neighbour, 1..8 (0 before any).</summary>
    public int dir
    {
        get => owner != null ? owner.cells[index].dir : direction;
        set
        {
            if (owner != null)
            {
                owner.cells[index].dir = (byte)value;
            }
            else
            {
                direction = value;
            }
        }
    }

    /// <summary>The node's slot in the open heap (meaningful only while it is in it).</summary>
    public int heapIndex
    {
        get => owner != null ? owner.heapSlots[index] : slot;
        set
        {
            if (owner != null)
            {
                owner.heapSlots[index] = value;
            }
            else
            {
                slot = value;
            }
        }
    }
#pragma warning restore IDE1006

    /// <summary>Cost from the start of the search that reached this node.</summary>
    public int G
    {
        get => owner != null ? owner.cells[index].g : g;
        set
        {
            if (owner != null)
            {
                owner.cells[index].g = value;
            }
            else
            {
                g = value;
            }
        }
    }

    /// <summary>Estimated cost to the target.</summary>
    public int H
    {
        get => owner != null ? owner.cells[index].h : h;
        set
        {
            if (owner != null)
            {
                owner.cells[index].h = value;
            }
            else
            {
                h = value;
            }
        }
    }

    public int F => G + H;

    /// <summary>Column of the cell.</summary>
    public int X { get; set; }

    /// <summary>Row of the cell.</summary>
    public int Y { get; set; }

    /// <summary>The cell byte; see <see cref="PathNodeType"/> for the three meanings the client gives it.</summary>
    public byte Status
    {
        get => owner != null ? owner.cells[index].status : status;
        set
        {
            if (owner != null)
            {
                owner.cells[index].status = value;
            }
            else
            {
                status = value;
            }
        }
    }

    /// <summary>The cell's centre in world units, z = 0.</summary>
    public Vector3 WorldPosition { get; set; }

    /// <summary>The node this one was reached from.</summary>
    public PathNode? Parent
    {
        get
        {
            if (owner == null)
            {
                return parent;
            }
            int p = owner.cells[index].parent;
            return p >= 0 ? owner.nodes[p] : p == SearchCells.FOREIGN_PARENT ? parent : null;
        }
        set
        {
            if (owner == null)
            {
                parent = value;
                return;
            }
            if (value == null)
            {
                owner.cells[index].parent = SearchCells.NO_PARENT;
                parent = null;
            }
            else if (value.owner == owner)
            {
                owner.cells[index].parent = value.index;
                parent = null;
            }
            else
            {
                owner.cells[index].parent = SearchCells.FOREIGN_PARENT;
                parent = value;
            }
        }
    }

    int IHeapItem<PathNode>.HeapIndex
    {
        get => heapIndex;
        set => heapIndex = value;
    }

    internal bool IsAttachedTo(SearchCells cells) => owner == cells;

    /// <summary>
    /// Moves the node's values into a grid's cell; the node reads and writes them there from now on. The
    /// parent is answered, not moved: the grid sets it once all its nodes are attached.
    /// </summary>
    internal PathNode? AttachTo(SearchCells cells, int cellIndex)
    {
        PathNode? ownParent = Parent;
        int ownG = G, ownH = H, ownDir = dir, ownSlot = heapIndex;
        byte ownStatus = Status;
        owner = cells;
        index = cellIndex;
        parent = null;
        ref SearchCells.Cell cell = ref cells.cells[cellIndex];
        cell = default;
        cell.g = ownG;
        cell.h = ownH;
        cell.dir = (byte)ownDir;
        cells.heapSlots[cellIndex] = ownSlot;
        cell.status = ownStatus;
        cell.parent = SearchCells.NO_PARENT;
        return ownParent;
    }

    /// <summary>Below zero when this node ranks before <paramref name="other"/>: lower F, then lower H.</summary>
    public int CompareTo(PathNode? other)
    {
        if (other is null)
        {
            return -1;
        }
        int f = F;
        int otherF = other.F;
        if (f != otherF)
        {
            return f < otherF ? -1 : 1;
        }
        int ownH = H, otherH = other.H;
        return ownH == otherH ? 0 : (ownH < otherH ? -1 : 1);
    }

    /// <summary>A copy of the costs, cell, status, centre and parent (no heap slot or direction).</summary>
    public PathNode Clone()
    {
        var copy = new PathNode(X, Y, Status, WorldPosition);
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Makes this node a <see cref="Clone"/> of <paramref name="source"/> without allocating one.</summary>
    internal void CopyFrom(PathNode source)
    {
        G = source.G;
        H = source.H;
        X = source.X;
        Y = source.Y;
        Status = source.Status;
        WorldPosition = source.WorldPosition;
        Parent = source.Parent;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "PathNode:{0}X{1}, H:{2}, G:{3}, F:{4}, S:{5}", X, Y, H, G, F, Status);
}
