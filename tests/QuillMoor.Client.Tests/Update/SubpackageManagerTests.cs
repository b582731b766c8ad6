/*
 * Drives the background download of subpackage files from the list to the cache. A test adds its
 * files to SubpackageFixture first, because Start writes the list from them and makes a new
 * manager that reads it; StartDownload then begins the run. The server and the file writer work on
 * threads of their own, while the manager advances with the frames a test runs, so results are
 * mostly waited for with RunUntil. Outcomes are read from the manager's state, the server's
 * request log and the cache folder.
 */
using QuillMoor.Client.Asset;
using QuillMoor.Client.Update;
using QuillMoor.Engine;
using QuillMoor.Engine.IO;

namespace QuillMoor.Client.Tests.Update;

/// <summary>The subpackage downloads against the real dev server, on the headless host's manual clock.</summary>
public sealed class SubpackageManagerTests
{
    [Fact]
    public async Task A_cache_that_holds_every_file_is_complete_at_once_and_script_modules_are_never_fetched()
    {
        await using SubpackageFixture s = await SubpackageFixture.CreateAsync();
        string present = s.AddFile("Art/Present.png", "5");
        string script = s.AddPhysical("lua/game/extra.lua", "9");
        // Only the record of local assets is told about this file and nothing is put on disk, so
        // the record decides what is still missing.
        AssetManager.AddLocalAsset(present);

        CSSubpackageManager m = s.Start();
        m.StartDownload();
        s.F.Host.RunFrames(30);

        // The script module counts in the total of 2 but not in what remains, so a total above
        // zero does not mean there is work to do.
        Assert.Equal(2, m.GetTotal());
        Assert.Equal(0, m.GetRemain());
        Assert.False(m.NeedDownload);
        Assert.True(File.Exists(m.FlagFile));
        Assert.False(m.HaveSubpackagePhysicalFile(script));
        // With nothing to fetch, no writer thread is made.
        Assert.Null(m.writeThread);
        Assert.Empty(s.Downloads());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a container")]
    public async Task A_list_that_cannot_be_read_marks_the_cache_complete_and_the_start_up_goes_on(string fault)
    {
        await using SubpackageFixture s = await SubpackageFixture.CreateAsync();
        string file = s.AddFile("Art/A.png", "9");
        using var log = new LogCapture();

        // Start deletes the list file when it is given an empty array, which makes the missing
        // case. The other case is plain JSON where the packed container is expected.
        CSSubpackageManager m = s.Start(fault == "missing" ? [] : "{\"list\": []}"u8.ToArray());

        Assert.Contains(log.At(LogLevel.INFO), l => l.StartsWith("下载subpackage.json失败:", StringComparison.Ordinal));
        Assert.False(m.NeedDownload);
        Assert.True(File.Exists(m.FlagFile));
        // The server and the version list do know this file, but without a readable list the
        // manager holds no file back.
        Assert.False(m.HaveSubpackagePhysicalFile(file));
        Assert.False(m.IsMustFile(file));
    }

    [Fact]
    public async Task Must_need_files_are_known_by_their_targets_once_the_list_is_read()
    {
        await using SubpackageFixture s = await SubpackageFixture.CreateAsync();
        string must = s.AddFile("Art/Must.png", "9");
        string other = s.AddFile("Art/Other.png", "1");
        s.mustNeed.Add(must);
        // Added twice on purpose: the reader keeps targets in a dictionary, and a repeated one
        // must not stop the reading.
        s.mustNeed.Add(must);

        CSSubpackageManager m = s.Start();

        Assert.True(m.IsMustFile(must));
        Assert.False(m.IsMustFile(other));
        // This is the version that the fixture's Start passes to SubpackageWriter.
        Assert.Equal("7", m.subpackVersion);
        Assert.Equal("", m.mustReader!.dict[must].md5);
    }

    [Fact]
    public async Task The_run_fetches_by_text_order_of_the_keys_writes_checked_files_and_a_second_run_skips_everything()
    {
        await using SubpackageFixture s = await SubpackageFixture.CreateAsync();
        string ten = s.AddFile("Art/Ten.png", "10");
        string nine = s.AddFile("Art/Nine.png", "9", length: 3000);
        string five = s.AddFile("Art/Five.png", "5");
        string unkeyed = s.AddFile("Art/Unkeyed.png", "");
        CSSubpackageManager m = s.Start();
        var progress = new List<(int Total, int Remaining, string Reason)>();
        int completions = 0;
        m.AddProgressEvent((total, remaining, reason) => progress.Add((total, remaining, reason)));
        m.AddCompleteEvent(() => completions++);
        Assert.True(m.HaveSubpackageFileSingle("Art/Nine.png"));
        // Title.png is not in the list, so one waiting file among the paths is enough for true.
        // These two methods take logic paths, while HaveSubpackagePhysicalFile takes the physical
        // name.
        Assert.True(m.HaveSubpackageFile(["Art/Title.png", "Art/Five.png"]));
        Assert.Equal("Init", m.CurrentStatus());

        m.StartDownload();
        Assert.Equal("Loading", m.CurrentStatus());
        s.RunUntilComplete();

        // "9" > "5" > "10" as texts; the unkeyed entry may come anywhere.
        Assert.Equal([nine, five, ten], s.Downloads().Where(p => p != unkeyed));
        // There is one report for each file, with the remaining count already lowered, so the last
        // report carries 0.
        Assert.Equal([(4, 3, ""), (4, 2, ""), (4, 1, ""), (4, 0, "")], progress);
        Assert.Equal(1, completions);
        foreach (string file in new[] { ten, nine, five, unkeyed })
        {
            s.AssertCached(file);
            Assert.True(AssetManager.ExistLocalAsset(file));
            Assert.False(m.HaveSubpackagePhysicalFile(file));
        }
        // A temporary file left in the cache would mean that a write was not carried through to
        // its final name.
        Assert.DoesNotContain(Directory.EnumerateFiles(s.Ctx.localResPath, "*", SearchOption.AllDirectories), f => AtomicFile.IsTemp(Path.GetFileName(f)));
        Assert.False(m.HaveSubpackageFile(["Art/Ten.png", "Art/Nine.png"]));
        // The writer thread has to end by itself once everything is written.
        Assert.True(m.writeThread!.Join(TimeSpan.FromSeconds(5)));

        // The next start finds the flag file: nothing is fetched.
        int before = s.Downloads().Count;
        // Start drops the old instance, so the new manager knows only what is on disk and in the
        // asset record.
        CSSubpackageManager next = s.Start();
        Assert.False(next.NeedDownload);
        next.StartDownload();
        s.F.Host.RunFrames(60);
        Assert.Equal(before, s.Downloads().Count);
        Assert.Equal("Init", next.CurrentStatus());
    }

    [Fact]
    public async Task Files_pushed_forward_go_first_in_the_order_pushed_and_downloaded_files_are_not_pushed()
    {
        await using SubpackageFixture s = await SubpackageFixture.CreateAsync();
        string a = s.AddFile("Art/A.png", "9");
        string b = s.AddFile("Art/B.png", "8");
        string c = s.AddFile("Art/C.png", "1");
        CSSubpackageManager m = s.Start();

        // C is named twice but queued once, and the pushed order C, B wins over the key order,
        // which would put B first.
        m.AddOptimalFile(["Art/C.png", "Art/B.png", "Art/C.png"]);
        Assert.Equal([c, b], m.optimalList.Select(e => e.target));
        m.StartDownload();
        Assert.Equal(c, m.loadingAsset!.target);
        // C is in flight and still in the list at this point, so pushing it again must change
        // nothing.
        m.AddOptimalFile(["Art/C.png"]);
        Assert.Equal([c, b], m.optimalList.Select(e => e.target));
        s.RunUntilComplete();

        Assert.Equal([c, b, a], s.Downloads());
        // Every file is written by now, so there is nothing left to push forward.
        m.AddOptimalFile(["Art/A.png", "Art/B.png", "Art/C.png"]);
        Assert.Empty(m.optimalList);
    }

    [Fact]
    public async Task A_pause_lets_the_file_in_flight_finish_and_be_written_and_starts_nothing_more_until_resumed()
    {
        // Holds the server's answer so that the pause surely falls while the first file is in
        // flight. It is declared before the fixture and so disposed after it, when the server no
        // longer needs it. The wait inside the filter is limited to 30 seconds so that a failing
        // test cannot hang on it.
        using var gate = new ManualResetEventSlim(false);
        int held = 0;
        await using SubpackageFixture s = await SubpackageFixture.CreateAsync(path =>
        {
            if (path.StartsWith(SubpackageFixture.PATCH_FOLDER, StringComparison.Ordinal))
            {
                // The filter runs on the server's threads while the test thread polls the count,
                // hence the interlocked add here and the volatile read below.
                Interlocked.Increment(ref held);
                gate.Wait(TimeSpan.FromSeconds(30));
            }
            // Null lets the server answer as usual; a number would be sent as the status code.
            return null;
        });
        string a = s.AddFile("Art/A.png", "9");
        string b = s.AddFile("Art/B.png", "8");
        CSSubpackageManager m = s.Start();

        m.StartDownload();
        s.F.RunUntil(() => Volatile.Read(ref held) == 1, "the first download reached the server");
        m.PauseDownload();
        gate.Set();
        s.F.RunUntil(() => m.subDict[a].status == VersionSortAsset.STATUS_WRITTEN, "the file in flight written");
        // These frames give the second file the chance to start, which the pause must prevent.
        s.F.Host.RunFrames(120);

        s.AssertCached(a);
        Assert.Equal("Pause", m.CurrentStatus());
        Assert.False(m.inDownLoad);
        Assert.Equal(VersionSortAsset.STATUS_WAITING, m.subDict[b].status);
        Assert.Equal([a], s.Downloads());

        // The gate stays open after Set, so the second file passes without being held.
        m.StartDownloadOnPause();
        s.RunUntilComplete();
        Assert.Equal([a, b], s.Downloads());
        s.AssertCached(b);
    }

    [Fact]
    public async Task A_foreground_download_holds_the_background_back_and_its_end_releases_it()
    {
        await using SubpackageFixture s = await SubpackageFixture.CreateAsync();
        string a = s.AddFile("Art/A.png", "9");
        string b = s.AddFile("Art/B.png", "8");
        CSSubpackageManager m = s.Start();
        var progress = new List<int>();
        m.AddProgressEvent((_, remaining, _) => progress.Add(remaining));

        // Raises the count as a foreground load would. While it is above zero, StartDownload is
        // accepted but no request is made.
        m.IncreaseAssetLoadCount();
        m.StartDownload();
        s.F.Host.RunFrames(60);
        Assert.False(m.inDownLoad);
        Assert.Null(m.CurrentRequest);
        // The asset loader fetched the first file itself and hands its bytes over.
        m.AddResToWrite(a, s.files[a]);
        Assert.Equal(VersionSortAsset.STATUS_QUEUED, m.subDict[a].status);
        // The remaining count falls as soon as the bytes are handed over, without waiting for a
        // download.
        Assert.Equal(1, m.GetRemain());

        m.DecreaseAssetLoadCount();
        // No frame has run since the count fell to zero, so the release itself starts the next
        // download.
        Assert.True(m.inDownLoad);
        s.RunUntilComplete();

        Assert.Equal([b], s.Downloads());
        // Only the file the manager fetched is reported; the one handed over lowers the count
        // silently.
        Assert.Equal([0], progress);
        s.AssertCached(a);
        s.AssertCached(b);
    }

    [Fact]
    public async Task A_map_download_holds_the_background_back_until_the_map_is_in()
    {
        const string map = """
            {"id": 9, "res_id": "9", "width": 768, "height": 256, "rows": 8, "cols": "12", "tile_w": 32, "tile_h": 16,
             "name": "九", "walkable": [], "walkable_ex": [], "walkable_ex2": [], "walkable_ex3": [], "active_region": []}
            """;
        string mapMd5 = VersionList.Md5Of(System.Text.Encoding.UTF8.GetBytes(map));
        using var gate = new ManualResetEventSlim(false);
        await using SubpackageFixture s = await SubpackageFixture.CreateAsync(path =>
        {
            // Only the request for the map is held, so a subpackage file would get through if the
            // manager asked for one too early.
            if (path.EndsWith(mapMd5, StringComparison.Ordinal))
            {
                gate.Wait(TimeSpan.FromSeconds(30));
            }
            return null;
        });
        string a = s.AddFile("Art/A.png", "9");
        s.F.ServerFile("pc_patch/3/" + mapMd5, map);
        // The size is in UTF-8 bytes, not characters: the name in the map is one character but
        // three bytes. Version 3 matches the folder the map is served from.
        s.versions.Add(new VersionEntry("map_data_9.json", "3", System.Text.Encoding.UTF8.GetByteCount(map), mapMd5));
        CSSubpackageManager m = s.Start();
        // The test never touches the count itself. This link is how the scene's download reaches
        // the manager to raise and lower it.
        AssetManager.Settings.Subpackage = m;
        var scenes = new QuillMoor.Client.GameWorld.SceneMgr(s.Ctx, null);

        scenes.EnterScene(9);
        m.StartDownload();
        s.F.Host.RunFrames(60);
        Assert.Equal(1, m.pauseAssetLoadCount);
        Assert.False(m.inDownLoad);

        gate.Set();
        s.F.RunUntil(() => scenes.MapLoaded, "map 9 downloaded");
        s.RunUntilComplete();
        Assert.Equal(0, m.pauseAssetLoadCount);
        Assert.Equal([a], s.Downloads());
    }

    /// <summary>
    /// 2000000 is the last size with the short limit and one more takes the long one; a size that
    /// cannot be parsed also takes the long one. The file served is 64 bytes in each case, so only
    /// the listed size matters.
    /// </summary>
    [Theory]
    [InlineData("2000000", 8)]
    [InlineData("2000001", 15)]
    [InlineData("not a size", 15)]
    public async Task The_time_out_of_a_file_follows_its_listed_size(string listedSize, int seconds)
    {
        await using SubpackageFixture s = await SubpackageFixture.CreateAsync();
        s.AddFile("Art/A.png", "9", listedSize: listedSize);
        CSSubpackageManager m = s.Start();

        m.StartDownload();

        UpdateRequest request = m.CurrentRequest!;
        Assert.Equal(seconds, request.Timeout);
        Assert.Equal(CSSubpackageManager.DEFAULT_TRY_COUNT, request.TryCount);
        Assert.EndsWith("?version=0", request.Url, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_failed_download_starts_the_run_again_after_ten_seconds()
    {
        int failures = 1;
        // The first patch request lowers the counter from 1 to 0 and gets the 500; the next lowers
        // it to -1 and is served. Other requests never reach the decrement.
        await using SubpackageFixture s = await SubpackageFixture.CreateAsync(path =>
            path.StartsWith(SubpackageFixture.PATCH_FOLDER, StringComparison.Ordinal) && Interlocked.Decrement(ref failures) >= 0 ? 500 : null);
        s.F.Host.FrameSeconds = 0.1f;
        string a = s.AddFile("Art/A.png", "9");
        CSSubpackageManager m = s.Start();
        // With a single try, one bad answer fails the whole download. More tries would let the
        // request recover by itself and the run would never stop.
        m.tryCount = 1;
        var reasons = new List<string>();
        m.AddProgressEvent((_, _, reason) => reasons.Add(reason));
        using var log = new LogCapture();

        m.StartDownload();
        s.F.RunUntil(() => m.CurrentStatus() == "Init", "the download failed");
        double failedAt = s.F.World.Time.RealTime;
        Assert.Contains(log.Errors, e => e.Contains("下载Subpackage文件失败:", StringComparison.Ordinal));
        Assert.StartsWith("分包下载失败，10 秒后重试：HTTP/1.1 500", Assert.Single(reasons), StringComparison.Ordinal);
        s.F.RunUntil(() => m.inDownLoad, "the run started again");
        double waited = s.F.World.Time.RealTime - failedAt;
        s.RunUntilComplete();

        // Time moves in steps of 0.1 seconds here, so the range leaves room for a few frames
        // around the ten seconds.
        Assert.InRange(waited, 9.9, 10.3);
        Assert.Equal("", m.StopReason);
        Assert.Equal([a, a], s.Downloads());
        s.AssertCached(a);
    }

    [Fact]
    public async Task A_download_whose_bytes_do_not_match_is_not_written_and_is_fetched_again()
    {
        // The filter is handed over before the fixture exists, so it reaches it through this
        // variable. That is in time, because no patch file is requested before StartDownload.
        SubpackageFixture? fixture = null;
        string a = "";
        int requests = 0;
        await using SubpackageFixture s = await SubpackageFixture.CreateAsync(path =>
        {
            // The good bytes are put back just before the second request is answered, so the first
            // gets the damaged file and the retry the right one.
            if (path.StartsWith(SubpackageFixture.PATCH_FOLDER, StringComparison.Ordinal) && Interlocked.Increment(ref requests) == 2)
            {
                fixture!.ServeBytes(a, fixture.files[a]);
            }
            return null;
        });
        fixture = s;
        s.F.Host.FrameSeconds = 0.25f;
        a = s.AddFile("Art/A.png", "9");
        byte[] damaged = (byte[])s.files[a].Clone();
        // One flipped byte keeps the length, so only the checksum can tell the difference.
        damaged[10] ^= 0xff;
        s.ServeBytes(a, damaged);
        CSSubpackageManager m = s.Start();
        using var log = new LogCapture();

        m.StartDownload();
        s.F.RunUntil(() => log.Errors.Any(e => e.Contains("分包文件校验失败", StringComparison.Ordinal)), "the damaged file refused");
        Assert.False(File.Exists(s.CacheFile(a)));
        Assert.False(AssetManager.ExistLocalAsset(a));
        // The refused file still counts as one to be fetched.
        Assert.True(m.HaveSubpackagePhysicalFile(a));
        s.RunUntilComplete();

        Assert.Equal([a, a], s.Downloads());
        s.AssertCached(a);
    }

    [Fact]
    public async Task A_run_that_does_not_fit_on_the_disk_does_not_start_and_says_why()
    {
        await using SubpackageFixture s = await SubpackageFixture.CreateAsync();
        s.AddFile("Art/A.png", "9", length: 5000);
        CSSubpackageManager m = s.Start();
        var reasons = new List<string>();
        m.AddProgressEvent((_, _, reason) => reasons.Add(reason));
        // The file needs 5000 bytes, so this is one too few. Below, exactly 5000 is enough, which
        // means that no reserve is asked for.
        m.freeSpace = _ => 4999;

        m.StartDownload();
        s.F.Host.RunFrames(30);

        Assert.Equal("Init", m.CurrentStatus());
        Assert.Null(m.CurrentRequest);
        Assert.Contains("存储空间不足", Assert.Single(reasons), StringComparison.Ordinal);
        Assert.Equal(reasons[0], m.StopReason);
        Assert.Empty(s.Downloads());

        m.freeSpace = _ => 5000;
        // A refused run leaves the status at Init, so it can be started again at once.
        m.StartDownload();
        s.RunUntilComplete();
        Assert.Equal("", m.StopReason);
    }

    [Fact]
    public async Task An_entry_without_a_version_entry_halts_the_run_and_is_logged_once()
    {
        await using SubpackageFixture s = await SubpackageFixture.CreateAsync();
        // Key 9 puts this entry ahead of the known file, so the run meets it first.
        s.AddFile("Art/Unknown.png", "9", versioned: false);
        string known = s.AddFile("Art/Known.png", "1");
        CSSubpackageManager m = s.Start();
        using var log = new LogCapture();

        m.StartDownload();
        for (int i = 0; i < 3; i++)
        {
            // Releasing the count makes the run try to go on, so the bad entry is met again in
            // each round but must be logged only once.
            m.IncreaseAssetLoadCount();
            m.DecreaseAssetLoadCount();
            s.F.Host.RunFrames(10);
        }

        Assert.Single(log.Texts, t => t.StartsWith("文件不存在:", StringComparison.Ordinal));
        Assert.Empty(s.Downloads());
        // The known file is still waiting: the run stops at the bad entry instead of passing over
        // it.
        Assert.True(m.HaveSubpackagePhysicalFile(known));
        Assert.True(m.NeedDownload);
    }
}
