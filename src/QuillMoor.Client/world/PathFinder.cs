using QuillMoor.Engine;

namespace QuillMoor.Client.GameWorld;

/// <summary>
/// Turns a start and a target point of the current map into way points: snaps both to cells, moves a
/// blocked target to the nearest cell a unit may stand on, searches with the <see cref="Finder"/> and
/// smooths the cells (see <see cref="FloydAdvance"/>). Element 0 of every result is (0, 0), standing for
/// the unit's own position; the last is the target point.
/// </summary>
public sealed partial class PathFinder
{
    /// <summary>How far (in cells) a blocked target looks for a cell to stand on.</summary>
    public const int TARGET_SEARCH_LEVEL = 5;

    readonly Finder finder = new();
    readonly List<Point> pointBuffer = new();
    readonly List<PathNode> aroundBuffer = new();

    public Finder Finder => finder;

    /// <summary>Takes a map (on every load and cell change) and forgets the finder's search state.</summary>
    public void Initialization(Map map) => finder.Initialization(map);

    /// <summary>The way points from a unit at (<paramref name="ux"/>, <paramref name="uy"/>) to a target, or null when there is no way.</summary>
    public Point[]? GetPath(float ux, float uy, float tx, float ty, int flyTo) =>
        GetPath(ux, uy, tx, ty, flyTo, pointBuffer) ? pointBuffer.ToArray() : null;

    /// <summary>
    /// As <see cref="GetPath(float, float, float, float, int)"/>, writing the points into
    /// <paramref name="points"/> (emptied first); false when there is no way. Allocates nothing once the
    /// buffers have grown to the map's longest path.
    /// </summary>
    public bool GetPath(float ux, float uy, float tx, float ty, int flyTo, List<Point> points)
    {
        points.Clear();
        if (flyTo == 1)
        {
            points.Add(new Point(0f, 0f));
            points.Add(new Point(tx, ty));
            return true;
        }
        Map? map = finder.map;
        if (map == null)
        {
            return false;
        }
        int margin = finder.pathOffsetGrid;
        IntVector2 targetCell = map.ToGrid(tx, ty);
        IntVector2 startCell = map.ToGrid(ux, uy);
        if (targetCell.x < margin || targetCell.x >= map.Collumn - margin || targetCell.y < margin || targetCell.y >= map.Row - margin)
        {
            return false;
        }
        var target = new Point(tx, ty);
        if (targetCell == startCell)
        {
            points.Add(new Point(0f, 0f));
            points.Add(target);
            return true;
        }
        if (map.Grid[targetCell.x][targetCell.y].Status == (byte)PathNodeType.UnWalkPoint)
        {
            if (!NearestStandingCell(targetCell, out targetCell))
            {
                return false;
            }
            System.Numerics.Vector2 centre = map.ToPixCenter(targetCell.x, targetCell.y);
            target = new Point(centre.X, centre.Y);
        }

        List<PathNode> smoothed = FloydAdvance(finder.GetPath(startCell.x, startCell.y, targetCell.x, targetCell.y));
        int n = smoothed.Count;
        if (n > 1)
        {
            points.Add(new Point(0f, 0f));
            for (int k = 1; k < n - 1; k++)
            {
                System.Numerics.Vector3 position = smoothed[k].WorldPosition;
                points.Add(new Point(position.X, position.Y));
            }
            points.Add(target);
            return true;
        }
        bool startBlocked = map.InGrid(startCell.x, startCell.y)
            && map.Grid[startCell.x][startCell.y].Status == (byte)PathNodeType.UnWalkPoint;
        if (n == 1 || startBlocked)
        {
            points.Add(new Point(0f, 0f));
            points.Add(target);
            return true;
        }
        return false;
    }

    /// <summary>The way points from a unit's position to a target.</summary>
    public Point[]? MoveTo(SceneObject unit, float tx, float ty, int flyTo)
    {
        System.Numerics.Vector3 position = unit.Transform.Position;
        return GetPath(position.X, position.Y, tx, ty, flyTo);
    }

    /// <summary>Moves a unit to the last cell around it (within five cells) where it may stand.</summary>
    public Point[]? MoveToRoadPoint(SceneObject unit, int flyTo)
    {
        Map? map = finder.map;
        if (map == null)
        {
            return null;
        }
        System.Numerics.Vector3 position = unit.Transform.Position;
        IntVector2 cell = map.ToGrid(position.X, position.Y);
        List<PathNode> around = finder.GetNeighboursByXYAndLevel(cell.x, cell.y, TARGET_SEARCH_LEVEL);
        if (around.Count == 0)
        {
            return null;
        }
        PathNode last = around[^1];
        float x = (float)(last.X * map.GridWidth * Map.WORLD_UNITS_PER_PIXEL);
        float y = (float)(last.Y * map.GridHeight * Map.WORLD_UNITS_PER_PIXEL);
        return MoveTo(unit, x, y, flyTo);
    }

    /// <summary>The open cell nearest (fewest columns plus rows) to a blocked one, the first listed on ties.</summary>
    bool NearestStandingCell(IntVector2 blocked, out IntVector2 cell)
    {
        cell = blocked;
        List<PathNode> around = aroundBuffer;
        finder.GetNeighboursByXYAndLevel(blocked.x, blocked.y, TARGET_SEARCH_LEVEL, around);
        int best = int.MaxValue;
        foreach (PathNode node in around)
        {
            int distance = Math.Abs(node.X - blocked.x) + Math.Abs(node.Y - blocked.y);
            if (distance < best)
            {
                best = distance;
                cell = new IntVector2(node.X, node.Y);
            }
        }
        return best != int.MaxValue;
    }
}
