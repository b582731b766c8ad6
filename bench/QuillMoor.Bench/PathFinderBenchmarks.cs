using BenchmarkDotNet.Attributes;
using QuillMoor.Client.GameWorld;

namespace QuillMoor.Bench;

/// <summary>
/// <see cref="PathFinder.GetPath(float, float, float, float, int, List{Point})"/> (search and smoothing)
/// over the 200 start/target pairs of the peers' reference grid, one query per operation, run in order on
/// one path finder as the client does. The allocation column must read 0 B. For the median and p95
/// beside the plain C# reference A*, measured in the same run, use "pathpeers" (see <see cref="PathPeers"/>).
/// </summary>
[MemoryDiagnoser]
public class PathFinderBenchmarks
{
    PathGrid grid = null!;
    PathFinder finder = null!;
    Point[] starts = [];
    Point[] targets = [];
    readonly List<Point> points = new();

    [GlobalSetup]
    public void Setup()
    {
        grid = PathGrid.Load(PathGrid.Locate());
        finder = new PathFinder();
        finder.Initialization(grid.Map);
        starts = grid.Pairs.Select(p => grid.Centre(p.sx, p.sy)).ToArray();
        targets = grid.Pairs.Select(p => grid.Centre(p.tx, p.ty)).ToArray();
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
