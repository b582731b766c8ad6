using System.Globalization;
using System.Numerics;

namespace QuillMoor.Client.GameWorld;

/// <summary>
/// One cell of a map's walk grid. A map owns one node per cell; the path finder keeps its search state
/// (<see cref="G"/>, <see cref="H"/>, <see cref="dir"/>, <see cref="Parent"/>, the heap slot) in the
/// nodes it is given and leaves it there between searches, so a node is never shared between two maps
/// (<see cref="Map.CloneMap"/> makes new ones).
/// </summary>
public sealed class PathNode : IHeapItem<PathNode>
{
    /// <summary>Number of the direction of the last step that listed this node as a neighbour, 1..8.</summary>
    public int dir;

    /// <summary>The node's slot in the open heap (meaningful only while it is in it).</summary>
    public int heapIndex;

    // The searches that opened and closed this node: numbers per search instead of sets to empty.
    internal int openStamp;
    internal int closedStamp;

    public PathNode(int x, int y, byte status, Vector3 worldPosition)
    {
        X = x;
        Y = y;
        Status = status;
        WorldPosition = worldPosition;
    }

    /// <summary>Cost from the start of the search that reached this node.</summary>
    public int G { get; set; }

    /// <summary>Estimated cost to the target.</summary>
    public int H { get; set; }

    public int F => G + H;

    /// <summary>Column of the cell.</summary>
    public int X { get; set; }

    /// <summary>Row of the cell.</summary>
    public int Y { get; set; }

    /// <summary>The cell byte; see <see cref="PathNodeType"/> for the three meanings the client gives it.</summary>
    public byte Status { get; set; }

    /// <summary>The cell's centre in world units, z = 0.</summary>
    public Vector3 WorldPosition { get; set; }

    /// <summary>The node this one was reached from.</summary>
    public PathNode? Parent { get; set; }

    int IHeapItem<PathNode>.HeapIndex
    {
        get => heapIndex;
        set => heapIndex = value;
    }

    /// <summary>Below zero when this node ranks before <paramref name="other"/>: lower F, then lower H.</summary>
    public int CompareTo(PathNode? other)
    {
        if (other is null)
        {
            return -1;
        }
        int f = G + H;
        int otherF = other.G + other.H;
        if (f != otherF)
        {
            return f < otherF ? -1 : 1;
        }
        return H == other.H ? 0 : (H < other.H ? -1 : 1);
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
