/*
 * Measures the main loop's work per frame while a subpackage downloads over loopback. Run picks a
 * unique temp folder and blocks on RunIn, which has MakeSubpackage write the served tree, starts
 * the server, sets up the context and the download manager, then steps the host until nothing is
 * left to download or the limit passes. The version list from MakeSubpackage serves twice: as the
 * context's newest list and as the reference for the final MD5 check. The context and the managers
 * are reached through GetInstance, so the context is reset and filled before the download starts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using QuillMoor.Client.Asset;
using QuillMoor.Client.Core;
using QuillMoor.Client.Update;
using QuillMoor.DevServer;
using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;

namespace QuillMoor.Bench;

/// <summary>
/// "subpackage-soak [files]": a subpackage of that many files (2,000 unless given; 4 to 32 KiB each, made
/// from a fixed seed) served by the dev update server on loopback, downloaded by the real manager and its
/// writer thread while the headless host runs the main loop paced at 60 frames a second of wall time.
/// Prints how long each frame's work took during the download (longest, 99th percentile, median), the
/// frame rate kept, and the download's bytes and time; then checks every written file's MD5. The goal is a
/// longest frame under 20 ms: the downloads are polled and the writes (MD5 and file) are off the main thread.
/// </summary>
public static class SubpackageSoak
{
    const double FRAME_MS = 1000.0 / 60.0;
    static readonly TimeSpan limit = TimeSpan.FromMinutes(15);

    public static int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        string dir = Path.Combine(Path.GetTempPath(), "qm-subpackage-soak", Guid.NewGuid().ToString("N"));
        try
        {
            // Blocking here lets RunIn dispose the host and the server before the finally block
            // deletes the folder they work in.
            return RunIn(dir, count).GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static async Task<int> RunIn(string dir, int count)
    {
        string tree = Path.Combine(dir, "server");
        (VersionList versions, string listJson, long bytes) = MakeSubpackage(tree, count);
        await using DevServerHost server = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = tree });
        Log.ToConsole = false;
        GameContext.ResetInstance();
        var world = new World(new AppPaths(Path.Combine(dir, "data"), Path.Combine(dir, "streaming"), dir, "pc"));
        using var host = new HeadlessHost(world) { FrameSeconds = (float)(FRAME_MS / 1000) };
        SceneObject root = world.CreateObject("MainCamera");
        GameContext ctx = GameContext.GetInstance();
        ctx.AttachWithoutStart(root);
        ManagerTimer timer = root.AddComponent<ManagerTimer>();
        timer.firstDelay = 0;
        timer.Tick += TimerManager.GetInstance().OnTick;
        ctx.patchPath = server.Url + "/pc_patch";
        ctx.newestAssetVersionReader = versions;
        AssetManager.UseFolders(ctx.localResPath, ctx.localResPath);

        CSSubpackageManager manager = CSSubpackageManager.GetInstance();
        manager.reader = new VersionSortReader(true, VersionSortReader.LIST, listJson, false, false);
        manager.SetLocalDict();
        // Room for eight frames per file, so that the lists seldom reallocate during the run; both
        // get one entry per frame, so an index means the same frame in each.
        var frames = new List<double>(count * 8);
        var collectedIn = new List<int>(count * 8);
        int gcBefore = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        var clock = Stopwatch.StartNew();
        manager.StartDownload();
        double next = 0;
        while (manager.NeedDownload && clock.Elapsed < limit)
        {
            // Generation 0's count is enough here, since a collection of a higher generation
            // raises it too.
            int collectionsBefore = GC.CollectionCount(0);
            double start = clock.Elapsed.TotalMilliseconds;
            host.Step();
            frames.Add(clock.Elapsed.TotalMilliseconds - start);
            collectedIn.Add(GC.CollectionCount(0) - collectionsBefore);
            // Deadlines advance by a fixed step from the start, not from the frame's end, so a
            // late frame is made up by running the next ones without a wait. After a 40 ms first
            // frame the second starts at once with deadline 33.3; if it takes 1 ms, the third
            // starts at 41 and is held until 50.
            next += FRAME_MS;
            double wait = next - clock.Elapsed.TotalMilliseconds;
            // Sleep can overrun, so it aims about 1 ms short and the spin below covers the rest: a
            // wait of 10.4 ms sleeps for 9.
            if (wait > 1)
            {
                Thread.Sleep((int)(wait - 1));
            }
            while (clock.Elapsed.TotalMilliseconds < next)
            {
                Thread.SpinWait(50);
            }
        }
        // Taken before the MD5 check, so that hashing the files does not count as download time.
        double seconds = clock.Elapsed.TotalSeconds;
        int collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcBefore;
        int bad = versions.Entries.Count(e => VersionList.Md5OfFile(Path.Combine(ctx.localResPath, AssetRecord.GetAssetRealPath(e.path))) != e.md5);
        CSSubpackageManager.ResetInstance();
        GameContext.ResetInstance();

        // A sorted copy, because the frame numbers printed below depend on frames keeping its
        // running order.
        List<double> sorted = frames.OrderBy(f => f).ToList();
        Console.WriteLine(FormattableString.Invariant($"subpackage soak: {count} files, {bytes / 1048576.0:F1} MiB in {seconds:F1} s ({(manager.NeedDownload ? "NOT finished" : "finished")}), {bad} files with a wrong MD5"));
        Console.WriteLine(FormattableString.Invariant($"frames: {frames.Count} ({frames.Count / seconds:F1} a second), work per frame: longest {sorted[^1]:F2} ms, p99 {Quantile(sorted, 0.99):F2} ms, median {Quantile(sorted, 0.5):F3} ms; {collections} garbage collections"));
        int longest = frames.IndexOf(sorted[^1]);
        // DefaultIfEmpty gives 0 for a run of 60 frames or fewer, where Max would throw on an
        // empty sequence.
        double afterFirstSecond = frames.Skip(60).DefaultIfEmpty(0).Max();
        Console.WriteLine(FormattableString.Invariant($"the longest frame was frame {longest + 1}; the longest after the first second (60 frames): {afterFirstSecond:F2} ms"));
        Console.WriteLine(FormattableString.Invariant($"frames over 20 ms: {frames.Count(f => f > 20)}; over one frame (16.7 ms): {frames.Count(f => f > FRAME_MS)}"));
        IEnumerable<int> slowest = Enumerable.Range(0, frames.Count).OrderByDescending(i => frames[i]).Take(5);
        Console.WriteLine("the five longest frames: " + string.Join(", ", slowest.Select(i => FormattableString.Invariant($"#{i + 1} {frames[i]:F2} ms{(collectedIn[i] > 0 ? " (a garbage collection ran)" : "")}"))));
        // An unfinished download or a wrong MD5 gives exit code 1; frames over the 20 ms goal are
        // reported but do not change the result.
        return manager.NeedDownload || bad > 0 ? 1 : 0;
    }

    /// <summary>
    /// Takes the element at the truncated index f × count of an ascending, non-empty list, without
    /// interpolating: 250 frames at 0.99 give 247.5, so index 247. Min keeps an f of 1 inside the
    /// list.
    /// </summary>
    static double Quantile(List<double> sorted, double f) => sorted[Math.Min(sorted.Count - 1, (int)(f * sorted.Count))];

    /// <summary>The files under tree/pc_patch/0/{md5}, their version list, and the subpackage list's JSON.</summary>
    static (VersionList Versions, string ListJson, long Bytes) MakeSubpackage(string tree, int count)
    {
        var random = new Random(20261230);
        var versions = new VersionList();
        var list = new List<Dictionary<string, string>>();
        long total = 0;
        for (int i = 0; i < count; i++)
        {
            // The upper bound is exclusive, so 32,768 bytes is the largest size.
            byte[] content = new byte[random.Next(4096, 32769)];
            random.NextBytes(content);
            string md5 = VersionList.Md5Of(content);
            string target = "soak$file" + i.ToString(CultureInfo.InvariantCulture) + ".png.single";
            // Files are named by their content's MD5, under the same pc_patch folder that RunIn
            // puts into patchPath; change both together.
            string file = Path.Combine(tree, "pc_patch", "0", md5);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, content);
            versions.Add(new VersionEntry(target, VersionEntry.PACKAGED_VERSION, content.Length, md5));
            // Size and MD5 repeat those of the version entry, as texts; sort cycles through 0 to
            // 9, so file 23 gets "3".
            list.Add(new Dictionary<string, string>
            {
                ["target"] = target,
                ["size"] = content.Length.ToString(CultureInfo.InvariantCulture),
                ["md5"] = md5,
                ["sort"] = (i % 10).ToString(CultureInfo.InvariantCulture),
            });
            total += content.Length;
        }
        string json = JsonSerializer.Serialize(new Dictionary<string, object> { ["version"] = "1", ["list"] = list });
        return (versions, json, total);
    }
}
