/*
 * Kills a client in the middle of its background download and checks that a second start on the
 * same data folder completes the set. An update server inside the test holds one download back, so
 * the kill lands at a known point and not by luck of timing. The flag file marks a complete run:
 * it must be absent after the kill, and its appearance ends the second run.
 */
using QuillMoor.Client.Asset;
using QuillMoor.Client.Update;
using QuillMoor.DevServer;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;

namespace QuillMoor.Desktop.Tests;

/// <summary>The demo's background download survives its process being killed in the middle of a run.</summary>
public sealed class SubpackageKillTests : IDisposable
{
    /// <summary>
    /// A process cannot catch this signal, so no shutdown code gets to tidy up or save progress.
    /// </summary>
    const int SIGKILL = 9;
    static readonly TimeSpan limit = TimeSpan.FromSeconds(90);

    readonly TempFolder data = new("qm-desktop-tests");

    public void Dispose() => data.Dispose();

    [Fact]
    public async Task A_client_killed_mid_run_finishes_on_its_next_start_with_every_file_matching_its_md5()
    {
        // The update server holds the third subpackage download until the client is dead.
        using var release = new ManualResetEventSlim(false);
        // Raised by the server's request handling and read by the test, hence Interlocked and
        // Volatile.
        int downloads = 0;
        // Declared after the event, so it is disposed first and no request still waits on a
        // disposed event.
        await using DevServerHost server = await DevServerHost.StartAsync(new DevServerOptions
        {
            ContentRoot = Path.Combine(Repository.BuiltContent, DevServerHost.SERVER_FOLDER),
            RequestFilter = path =>
            {
                // The path test comes first, so other requests are not counted. Only the third
                // download waits; a fourth would pass.
                if (path.StartsWith("/pc_patch/0/", StringComparison.Ordinal) && Interlocked.Increment(ref downloads) == 3)
                {
                    release.Wait(limit);
                }
                return null;
            },
        });
        string settings = Path.Combine(data.Path, "settings.json");
        File.WriteAllText(settings, "{\"cdn_path\": \"" + server.Url + "\"}");
        string dataDir = Path.Combine(data.Path, "data");
        string cache = Path.Combine(dataDir, "res");
        string flag = Path.Combine(cache, CSSubpackageManager.FLAG_FILE);
        string[] args = ["--headless", "--data-dir", dataDir, "--content", Repository.BuiltContent, "--settings", settings, "--login", "tester"];
        SubpackageList list = SubpackageList.Read(File.ReadAllBytes(Path.Combine(Repository.BuiltContent, "StreamingAssets", SubpackageList.FILE_NAME)));
        string[] targets = list.List.Select(e => Path.Combine(cache, AssetRecord.GetAssetRealPath(e.target))).ToArray();

        using (ChildProcess first = ChildProcess.Start("quillmoor", args))
        {
            Wait.Until(() => Volatile.Read(ref downloads) >= 3, "the third subpackage download reached the server", limit, () => Thread.Sleep(10));
            first.Signal(SIGKILL);
            // Once the process is gone nothing writes to the cache, so the files counted below
            // cannot change.
            first.WaitForExit(limit);
        }
        release.Set();
        int written = targets.Count(File.Exists);
        Assert.False(File.Exists(flag), "the run was complete before the kill");
        // At least one file and not all of them: otherwise the kill came too early or too late to
        // test resuming.
        Assert.InRange(written, 1, targets.Length - 1);

        using (ChildProcess second = ChildProcess.Start("quillmoor", args))
        {
            Wait.Until(() => File.Exists(flag), "the flag file of a complete subpackage", limit, () => Thread.Sleep(20));
            second.Signal(ChildProcess.SIGTERM);
            second.WaitForExit(limit);
        }
        VersionList versions = VersionList.ReadFile(Path.Combine(cache, VersionList.FILE_NAME));
        foreach ((SubpackageEntry entry, string file) in list.List.Zip(targets))
        {
            // The versions are those the client recorded in its cache, so this compares its own
            // record with the bytes on disk.
            Assert.Equal(versions.Get(entry.target)!.md5, VersionList.Md5OfFile(file));
        }
        // The kill may have interrupted a write; its temporary file must be gone too.
        Assert.DoesNotContain(Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories), f => AtomicFile.IsTemp(Path.GetFileName(f)));
    }
}
