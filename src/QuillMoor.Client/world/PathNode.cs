using System.Numerics;

namespace QuillMoor.Client.GameWorld;

/// <summary>
/// One cell of a map's walk grid. A map owns one node per cell; the path finder keeps its search state
/// in the nodes it is given, so a node is never shared between two maps (<see cref="Map.CloneMap"/> makes
/// new ones).
/// </summary>
public sealed class PathNode
{
    public PathNode(int x, int y, byte status, Vector3 worldPosition)
    {
        X = x;
        Y = y;
        Status = status;
        WorldPosition = worldPosition;
    }

    /// <summary>Column of the cell.</summary>
    public int X { get; set; }

    /// <summary>Row of the cell.</summary>
    public int Y { get; set; }

    /// <summary>The cell byte; see <see cref="PathNodeType"/> for the three meanings the client gives it.</summary>
    public byte Status { get; set; }

    /// <summary>The cell's centre in world units, z = 0.</summary>
    public Vector3 WorldPosition { get; set; }
}
