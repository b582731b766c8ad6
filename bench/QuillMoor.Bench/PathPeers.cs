using System.Diagnostics;
using System.Globalization;
using QuillMoor.Client.GameWorld;

namespace QuillMoor.Bench;

/// <summary>
/// "pathpeers [reps]": our <see cref="PathFinder.GetPath(float, float, float, float, int, List{Point})"/>
/// and the plain C# reference A* (<see cref="ReferenceAStar"/>) on the same 200 pairs in one process,
/// paired query by query (ours, then the reference's, on the same pair), each timed the same way
/// (Stopwatch around one query, after warm-up passes). Prints median and p95 per query of both, our
/// allocation per warm query, and the mean path lengths: ours as the finder's cells (unit costs, 1 and
/// sqrt 2) and as the walked length of the smoothed way points, theirs as their cells and cost. The
/// reference has no turn penalty and does not cut corners past blocked cells, so paths differ; the times
/// compare. The per-operation figures with BenchmarkDotNet: <see cref="PathFinderBenchmarks"/>.
/// </summary>
public static class PathPeers
{
    public static int Run(string[] args)
    {
        int reps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        string gridFile = PathGrid.Locate();
        PathGrid grid = PathGrid.Load(gridFile);
        Lengths lengths = MeasureLengths(gridFile);
        Times times = MeasureTimes(grid, reps);

        Console.WriteLine(FormattableString.Invariant($"queries {grid.Pairs.Length} x {reps} reps, grid {gridFile}"));
        Console.WriteLine(FormattableString.Invariant($"{"",-26}{"median us",12}{"p95 us",12}{"cells",10}{"cell cost",12}{"walked",10}"));
        Console.WriteLine(FormattableString.Invariant($"{"QuillMoor PathFinder",-26}{Quantile(times.Ours, 0.5),12:F1}{Quantile(times.Ours, 0.95),12:F1}{lengths.OurCells,10:F2}{lengths.OurCellCost,12:F3}{lengths.OurWalked,10:F3}"));
        Console.WriteLine(FormattableString.Invariant($"{"plain C# A* (reference)",-26}{Quantile(times.Reference, 0.5),12:F1}{Quantile(times.Reference, 0.95),12:F1}{lengths.TheirCells,10:F2}{lengths.TheirCellCost,12:F3}{"",10}"));
        Console.WriteLine(FormattableString.Invariant($"median ratio ours / reference: {Quantile(times.Ours, 0.5) / Quantile(times.Reference, 0.5):F2}"));
        Console.WriteLine(FormattableString.Invariant($"allocated per warm query: {times.BytesPerQuery:F1} B; found {lengths.OursFound} of {grid.Pairs.Length} (reference {lengths.TheirsFound})"));
        Console.WriteLine("cells: steps from start to target (the reference's path lists both end cells; one is taken off); walked: length of the way points in cells");
        return 0;
    }

    sealed record Lengths(int OursFound, int TheirsFound, double OurCells, double OurCellCost, double OurWalked, double TheirCells, double TheirCellCost);

    sealed record Times(List<double> Ours, List<double> Reference, double BytesPerQuery);

    static double Quantile(List<double> sorted, double f) => sorted[Math.Min(sorted.Count - 1, (int)(f * sorted.Count))];

    /// <summary>Path lengths, on a map of their own so the timed finder's state is the client's.</summary>
    static Lengths MeasureLengths(string gridFile)
    {
        PathGrid grid = PathGrid.Load(gridFile);
        var finder = new PathFinder();
        finder.Initialization(grid.Map);
        var reference = new ReferenceAStar(grid.Width, grid.Height, grid.Blocked);
        var cellsBuffer = new int[grid.Width * grid.Height];
        var points = new List<Point>();
        int n = grid.Pairs.Length, found = 0, theirsFound = 0;
        double cells = 0, cellCost = 0, walked = 0, theirCells = 0, theirCost = 0;
        for (int i = 0; i < n; i++)
        {
            (int sx, int sy, int tx, int ty) = grid.Pairs[i];
            List<PathNode> raw = finder.Finder.GetPath(sx + PathGrid.PAD, sy + PathGrid.PAD, tx + PathGrid.PAD, ty + PathGrid.PAD);
            var from = (X: sx + PathGrid.PAD, Y: sy + PathGrid.PAD);
            foreach (PathNode node in raw)
            {
                cellCost += node.X != from.X && node.Y != from.Y ? Math.Sqrt(2) : 1;
                from = (node.X, node.Y);
            }
            cells += raw.Count;
            raw.Clear();
            Point s = grid.Centre(sx, sy), t = grid.Centre(tx, ty);
            if (finder.GetPath(s.X, s.Y, t.X, t.Y, 0, points))
            {
                found++;
                IntVector2 last = grid.Map.ToGrid(s.X, s.Y);
                foreach (Point p in points.Skip(1))
                {
                    IntVector2 cell = grid.Map.ToGrid(p.X, p.Y);
                    walked += Math.Sqrt(Math.Pow(cell.x - last.x, 2) + Math.Pow(cell.y - last.y, 2));
                    last = cell;
                }
            }
            int len = reference.Find(sx, sy, tx, ty, cellsBuffer);
            if (len > 0)
            {
                theirsFound++;
                theirCells += len - 1;
                for (int k = 1; k < len; k++)
                {
                    bool diagonal = cellsBuffer[k] % grid.Width != cellsBuffer[k - 1] % grid.Width && cellsBuffer[k] / grid.Width != cellsBuffer[k - 1] / grid.Width;
                    theirCost += diagonal ? Math.Sqrt(2) : 1;
                }
            }
        }
        return new Lengths(found, theirsFound, cells / n, cellCost / n, walked / Math.Max(1, found), theirCells / n, theirCost / n);
    }

    static Times MeasureTimes(PathGrid grid, int reps)
    {
        var finder = new PathFinder();
        finder.Initialization(grid.Map);
        var reference = new ReferenceAStar(grid.Width, grid.Height, grid.Blocked);
        var cellsBuffer = new int[grid.Width * grid.Height];
        Point[] starts = grid.Pairs.Select(p => grid.Centre(p.sx, p.sy)).ToArray();
        Point[] targets = grid.Pairs.Select(p => grid.Centre(p.tx, p.ty)).ToArray();
        var points = new List<Point>();
        int n = starts.Length;
        for (int w = 0; w < 3; w++)
        {
            for (int i = 0; i < n; i++)
            {
                finder.GetPath(starts[i].X, starts[i].Y, targets[i].X, targets[i].Y, 0, points);
                (int sx, int sy, int tx, int ty) = grid.Pairs[i];
                reference.Find(sx, sy, tx, ty, cellsBuffer);
            }
        }
        var ours = new List<double>(n * reps);
        var theirs = new List<double>(n * reps);
        long allocated = 0;
        for (int r = 0; r < reps; r++)
        {
            for (int i = 0; i < n; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                finder.GetPath(starts[i].X, starts[i].Y, targets[i].X, targets[i].Y, 0, points);
                long t1 = Stopwatch.GetTimestamp();
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                ours.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);

                (int sx, int sy, int tx, int ty) = grid.Pairs[i];
                t0 = Stopwatch.GetTimestamp();
                reference.Find(sx, sy, tx, ty, cellsBuffer);
                t1 = Stopwatch.GetTimestamp();
                theirs.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
            }
        }
        ours.Sort();
        theirs.Sort();
        return new Times(ours, theirs, (double)allocated / (n * reps));
    }
}
