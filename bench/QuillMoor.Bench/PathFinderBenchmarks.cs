using BenchmarkDotNet.Attributes;
using QuillMoor.Client.GameWorld;

namespace QuillMoor.Bench;

/// <summary>
/// <see cref="PathFinder.GetPath(float, float, float, float, int, List{Point})"/> (search and smoothing)
/// beside the plain C# reference A* (<see cref="ReferenceAStar"/>, the baseline) over the 200 start/target
/// pairs of the peers' reference grid, one query per operation, run in order on one path finder as the
/// client does. Ours must be no slower (ratio at most 1) and allocate 0 B. Median and p95 per single query:
/// "pathpeers" (see <see cref="PathPeers"/>).
/// </summary>
[MemoryDiagnoser]
public class PathFinderBenchmarks
{
    PathGrid grid = null!;
    PathFinder finder = null!;
    ReferenceAStar reference = null!;
    Point[] starts = [];
    Point[] targets = [];
    int[] cells = [];
    readonly List<Point> points = new();

    [GlobalSetup]
    public void Setup()
    {
        grid = PathGrid.Load(PathGrid.Locate());
        finder = new PathFinder();
        finder.Initialization(grid.Map);
        reference = new ReferenceAStar(grid.Width, grid.Height, grid.Blocked);
        cells = new int[grid.Width * grid.Height];
        starts = grid.Pairs.Select(p => grid.Centre(p.sx, p.sy)).ToArray();
        targets = grid.Pairs.Select(p => grid.Centre(p.tx, p.ty)).ToArray();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 200)]
    public int Reference()
    {
        int total = 0;
        foreach ((int sx, int sy, int tx, int ty) in grid.Pairs)
        {
            total += reference.Find(sx, sy, tx, ty, cells);
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = 200)]
    public int GetPath()
    {
        int total = 0;
        for (int i = 0; i < starts.Length; i++)
        {
            finder.GetPath(starts[i].X, starts[i].Y, targets[i].X, targets[i].Y, 0, points);
            total += points.Count;
        }
        return total;
    }
}
