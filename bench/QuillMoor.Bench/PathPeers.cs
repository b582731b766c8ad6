using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using QuillMoor.Client.GameWorld;

namespace QuillMoor.Bench;

/// <summary>
/// "pathpeers [reps]": our <see cref="PathFinder.GetPath(float, float, float, float, int, List{Point})"/>
/// and the plain C# reference A* (shared/bench/astar-reference, built from a copy in a temporary folder,
/// run with "reps nocorner milli") on the same 200 pairs in one run, each timed per query the same way
/// (Stopwatch around one query, after warm-up passes). Prints median and p95 per query of both, our
/// allocation per warm query, and the mean path lengths: ours as the finder's cells (unit costs, 1 and
/// sqrt 2) and as the walked length of the smoothed way points, theirs as their cells and cost. The peer
/// has no turn penalty and does not cut corners past blocked cells, so paths differ; the times compare.
/// </summary>
public static class PathPeers
{
    public static int Run(string[] args)
    {
        int reps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        string gridFile = PathGrid.Locate();
        Ours ours = MeasureOurs(gridFile, reps);
        Dictionary<string, JsonElement>? peer = RunPeer(gridFile, reps);

        Console.WriteLine(FormattableString.Invariant($"queries {ours.Queries} x {reps} reps, grid {gridFile}"));
        Console.WriteLine(FormattableString.Invariant($"{"",-26}{"median us",12}{"p95 us",12}{"cells",10}{"cell cost",12}{"walked",10}"));
        Console.WriteLine(FormattableString.Invariant($"{"QuillMoor PathFinder",-26}{ours.Median,12:F1}{ours.P95,12:F1}{ours.MeanCells,10:F2}{ours.MeanCellCost,12:F3}{ours.MeanWalked,10:F3}"));
        if (peer != null)
        {
            Console.WriteLine(FormattableString.Invariant($"{"plain C# A* (reference)",-26}{peer["search_us_median"].GetDouble(),12:F1}{peer["search_us_p95"].GetDouble(),12:F1}{peer["mean_path_nodes"].GetDouble() - 1,10:F2}{peer["mean_path_cost"].GetDouble(),12:F3}{"",10}"));
            Console.WriteLine(FormattableString.Invariant($"median ratio ours / reference: {ours.Median / peer["search_us_median"].GetDouble():F2}"));
        }
        Console.WriteLine(FormattableString.Invariant($"allocated per warm query: {ours.BytesPerQuery:F1} B; found {ours.Found} of {ours.Queries}"));
        Console.WriteLine("cells: steps from start to target (the reference counts both end cells; one is taken off); walked: length of the way points in cells");
        return 0;
    }

    sealed record Ours(int Queries, int Found, double Median, double P95, double BytesPerQuery, double MeanCells, double MeanCellCost, double MeanWalked);

    static Ours MeasureOurs(string gridFile, int reps)
    {
        PathGrid grid = PathGrid.Load(gridFile);
        var finder = new PathFinder();
        finder.Initialization(grid.Map);
        Point[] starts = grid.Pairs.Select(p => grid.Centre(p.sx, p.sy)).ToArray();
        Point[] targets = grid.Pairs.Select(p => grid.Centre(p.tx, p.ty)).ToArray();
        var points = new List<Point>();
        int n = starts.Length;

        // Lengths, on a map of their own so the timed finder's state is the client's.
        PathGrid measured = PathGrid.Load(gridFile);
        var lengths = new PathFinder();
        lengths.Initialization(measured.Map);
        double cells = 0, cellCost = 0, walked = 0;
        int found = 0;
        for (int i = 0; i < n; i++)
        {
            (int sx, int sy, int tx, int ty) = measured.Pairs[i];
            List<PathNode> raw = lengths.Finder.GetPath(sx + PathGrid.PAD, sy + PathGrid.PAD, tx + PathGrid.PAD, ty + PathGrid.PAD);
            var from = (X: sx + PathGrid.PAD, Y: sy + PathGrid.PAD);
            foreach (PathNode node in raw)
            {
                cellCost += node.X != from.X && node.Y != from.Y ? Math.Sqrt(2) : 1;
                from = (node.X, node.Y);
            }
            cells += raw.Count;
            raw.Clear();
            Point s = measured.Centre(sx, sy), t = measured.Centre(tx, ty);
            if (lengths.GetPath(s.X, s.Y, t.X, t.Y, 0, points))
            {
                found++;
                IntVector2 last = measured.Map.ToGrid(s.X, s.Y);
                foreach (Point p in points.Skip(1))
                {
                    IntVector2 cell = measured.Map.ToGrid(p.X, p.Y);
                    walked += Math.Sqrt(Math.Pow(cell.x - last.x, 2) + Math.Pow(cell.y - last.y, 2));
                    last = cell;
                }
            }
        }

        for (int w = 0; w < 3; w++)
        {
            for (int i = 0; i < n; i++)
            {
                finder.GetPath(starts[i].X, starts[i].Y, targets[i].X, targets[i].Y, 0, points);
            }
        }
        var times = new List<double>(n * reps);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < reps; r++)
        {
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                finder.GetPath(starts[i].X, starts[i].Y, targets[i].X, targets[i].Y, 0, points);
                long t1 = Stopwatch.GetTimestamp();
                times.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
            }
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        times.Sort();
        double Q(double f) => times[Math.Min(times.Count - 1, (int)(f * times.Count))];
        return new Ours(n, found, Q(0.5), Q(0.95), (double)allocated / (n * reps), cells / n, cellCost / n, walked / Math.Max(1, found));
    }

    /// <summary>Builds and runs the reference A* from a copy of its folder; null (with the reason printed) if that fails.</summary>
    static Dictionary<string, JsonElement>? RunPeer(string gridFile, int reps)
    {
        string shared = Path.GetDirectoryName(Path.GetFullPath(gridFile))!;
        string source = Path.Combine(shared, "astar-reference");
        if (!Directory.Exists(source))
        {
            Console.WriteLine("reference A* not found beside the grid: " + source);
            return null;
        }
        string copy = Path.Combine(Path.GetTempPath(), "qm-pathpeers-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(copy, "astar-reference"));
            foreach (string file in Directory.GetFiles(source))
            {
                File.Copy(file, Path.Combine(copy, "astar-reference", Path.GetFileName(file)));
            }
            foreach (string file in new[] { "grid512.txt", "pf_expected.txt" })
            {
                File.Copy(Path.Combine(shared, file), Path.Combine(copy, file));
            }
            string project = Path.Combine(copy, "astar-reference");
            if (Exec("dotnet", ["build", "-c", "Release", "-nologo", "-v", "quiet"], project, out string buildOutput) != 0)
            {
                Console.WriteLine("reference A* did not build:\n" + buildOutput);
                return null;
            }
            string dll = Path.Combine(project, "bin", "Release", "net10.0", "csastar.dll");
            if (Exec("dotnet", [dll, reps.ToString(CultureInfo.InvariantCulture), "nocorner", "milli"], project, out string output) != 0)
            {
                Console.WriteLine("reference A* failed:\n" + output);
                return null;
            }
            string json = output.Split('\n').Last(l => l.TrimStart().StartsWith('{'));
            return JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    static int Exec(string file, string[] arguments, string folder, out string output)
    {
        var info = new ProcessStartInfo(file) { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        using Process process = Process.Start(info)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        output = process.StandardOutput.ReadToEnd() + error.Result;
        process.WaitForExit();
        return process.ExitCode;
    }
}
