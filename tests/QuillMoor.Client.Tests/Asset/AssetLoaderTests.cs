/*
 * Checks how asset requests find, load, repair and answer bundles, through the static asset system
 * and a headless world. Apart from the worker count check, a test first builds an AssetFixture,
 * which resets the static state and installs new settings, and only then sets paths, versions or a
 * subpackage on it. Bundles are written to the fixture's cache or package folder, or served by a
 * loopback server. LoadNow then requests a logic path and steps frames until the completion poll
 * answers, and Flush drops unreferenced bundles so that a later request has to load again. Results
 * are read from the answer, the captured log, the server's request list and the files on disk.
 */
using QuillMoor.Client.Asset;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;

namespace QuillMoor.Client.Tests.Asset;

[Collection(AssetCollection.NAME)]
public sealed class AssetLoaderTests
{
    /// <summary>
    /// Scripts the subpackage answers and records what the loader reports back, so a test can
    /// compare the written bundles and the load counts once its request has been answered.
    /// </summary>
    sealed class FakeSubpackage : ISubpackageService
    {
        /// <summary>
        /// Physical paths that belong to the subpackage but are not on disk yet. A path in this set
        /// makes HaveSubpackagePhysicalFile return true, which sends the loader to the server
        /// instead of the package folder.
        /// </summary>
        public readonly HashSet<string> missing = new();
        public readonly List<(string Path, byte[] Bytes)> written = new();
        public int increases;
        public int decreases;

        public bool IsSubpackage => true;

        public bool HaveSubpackagePhysicalFile(string physicalPath) => missing.Contains(physicalPath);

        public void AddResToWrite(string physicalPath, byte[] bytes) => written.Add((physicalPath, bytes));

        public void IncreaseAssetLoadCount() => increases++;

        public void DecreaseAssetLoadCount() => decreases++;
    }

    /// <summary>Requests one logic path and runs frames until it is answered.</summary>
    static object? LoadNow(AssetFixture f, string logicPath, int holdTime = 0, AssetLoadMode mode = AssetLoadMode.BothAsync)
    {
        // Kept apart from the result because null is a valid answer: a failed load also calls
        // back, and waiting for a non-null result would never end for it.
        bool answered = false;
        object? result = null;
        AssetManager.GetObject(logicPath, holdTime, o => (answered, result) = (true, o), AssetPriority.LOW, mode);
        f.RunUntil(() => answered, "answer for " + logicPath);
        return result;
    }

    /// <summary>Deletes every unreferenced bundle now.</summary>
    static void Flush() => AssetManager.UnloadUnusedAssets(false);

    [Theory]
    [InlineData(AssetLoadMode.BothAsync)]
    [InlineData(AssetLoadMode.BothSync)]
    public void Bundles_load_from_the_local_cache_and_from_the_package(AssetLoadMode mode)
    {
        using var f = new AssetFixture();
        // With an empty resources record, the logic path "Unit/A.prefab" resolves to the single
        // physical path "unit$a.prefab.single". A is written and listed as local; B below is
        // written to the package without being listed, so its load has to fall through to the
        // package folder.
        f.PutLocal("unit$a.prefab.single", Bundles.Template("A"));
        f.Put(f.Package, "unit$b.prefab.single", Bundles.Template("B"));

        Assert.Equal("A", Assert.IsType<SceneObject>(LoadNow(f, "Unit/A.prefab", mode: mode)).Name);
        Assert.Equal("B", Assert.IsType<SceneObject>(LoadNow(f, "Unit/B.prefab", mode: mode)).Name);
        Assert.True(Directory.Exists(Path.Combine(f.LocalRes, AssetRecord.GetAssetRealPathRoot("unit$a.prefab.single"))));
    }

    /// <summary>
    /// Walks the choice of location in order of precedence. The out value is 2 for the local cache,
    /// 1 for a server address and 0 for the package or the editor folder.
    /// </summary>
    [Fact]
    public void Locations_follow_the_editor_flag_the_local_set_the_subpackage_and_the_version_list()
    {
        using var f = new AssetFixture();
        var subpackage = new FakeSubpackage();
        // Three paths are marked as not yet on disk, and they differ only in their version entry:
        // version 7, version 0 and none. "b$packaged.single" is left out of the set, so it
        // resolves to the package.
        subpackage.missing.Add("b$sub.single");
        subpackage.missing.Add("b$zero.single");
        subpackage.missing.Add("b$unknown.single");
        AssetManager.Settings.Subpackage = subpackage;
        AssetManager.Settings.RemotePath = "http://cdn/pc";
        AssetManager.Settings.PatchPath = "http://cdn/pc_patch";
        f.Versions.Set(new AssetVersionEntry("b$sub.single", "7", 1, "aa"));
        f.Versions.Set(new AssetVersionEntry("b$zero.single", "0", 1, "bb"));
        AssetManager.AddLocalAsset("b$local.single");
        string Real(string p) => AssetRecord.GetAssetRealPath(p);

        // Version 7 with hash "aa" gives patch path + "/7/aa?version=7". Version 0 uses the remote
        // path and the plain physical name, without bucket, hash or query. Without a version entry
        // there is no address to build, so the location is empty while the kind stays 1.
        var cases = new (string Path, int Kind, string Location)[]
        {
            ("b$local.single", 2, f.LocalRes + "/" + Real("b$local.single")),
            ("b$packaged.single", 0, f.Package + "/" + Real("b$packaged.single")),
            ("b$sub.single", 1, "http://cdn/pc_patch/7/aa?version=7"),
            ("b$zero.single", 1, "http://cdn/pc/b$zero.single"),
            ("b$unknown.single", 1, ""),
        };
        foreach ((string path, int kind, string location) in cases)
        {
            Assert.Equal(location, f.Loader.GetAssetLoadFromFileUrl(path, out int k));
            Assert.Equal(kind, k);
        }
        // GetAssetUrl puts a file scheme before a cache path but returns the package path bare.
        // The resources record sits directly in the root, so its address has no bucket folder.
        Assert.Equal("file:///" + f.LocalRes + "/" + Real("b$local.single"), f.Loader.GetAssetUrl("b$local.single"));
        Assert.Equal(f.Package + "/_resources.asset", f.Loader.GetAssetUrl("_resources.asset"));

        // With LoadAllRes set, a path that is neither listed as local nor marked missing moves
        // from the package (0) to the cache folder (2).
        AssetManager.Settings.LoadAllRes = true;
        Assert.Equal(f.LocalRes + "/" + Real("b$packaged.single"), f.Loader.GetAssetLoadFromFileUrl("b$packaged.single", out int all));
        Assert.Equal(2, all);
        AssetManager.Editor = true;
        AssetManager.UseFolders(AssetManager.LocalResPath, "/work/release/pc");
        Assert.Equal("file:////work/release/pc/" + Real("b$local.single"), f.Loader.GetAssetLoadFromFileUrl("b$local.single", out int editor));
        Assert.Equal(0, editor);
        Assert.Equal("file:////work/release/pc/_resources.asset", f.Loader.GetAssetUrl("_resources.asset"));
    }

    [Fact]
    public void The_local_cache_lists_root_and_bucket_files_by_physical_path()
    {
        using var f = new AssetFixture();
        f.Put(f.LocalRes, "textures$business.folder", [1]);
        f.Put(f.LocalRes, "prefabs$loadingpage$loadingpage.prefab.single", [1]);
        // "abc" is not a bucket folder, so the scan must pass over the file in it even though its
        // name looks like a physical path.
        Directory.CreateDirectory(Path.Combine(f.LocalRes, "abc"));
        File.WriteAllBytes(Path.Combine(f.LocalRes, "abc", "x$y.single"), [1]);
        // WriteAllBytes creates no folders, so this relies on one of the two Put calls above
        // having made bucket "13". If the bucket rule changes, this line throws before the scan is
        // reached. The file imitates a write that was cut short, which must not be listed as a
        // bundle.
        File.WriteAllBytes(Path.Combine(f.LocalRes, "13", "half.single.123.abcd1234.tmp"), [1]);
        AssetManager.ScanLocalAssets(f.LocalRes);
        Assert.Equal(["prefabs$loadingpage$loadingpage.prefab.single", "textures$business.folder"], AssetManager.LocalAssetDict.Keys.Order());
    }

    [Fact]
    public void Overlapping_requests_load_shared_bundles_once_and_each_completes_with_its_whole_list()
    {
        using var f = new AssetFixture();
        // Z names y.single twice, and the bundle that supplies the answer comes last in each list.
        AssetFixture.Record(("X.prefab", ["shared.folder", "x.single"]), ("Y.prefab", ["shared.folder", "y.single"]), ("Z.prefab", ["y.single", "shared.folder", "y.single"]));
        f.PutLocal("shared.folder", Bundles.Atlas());
        f.PutLocal("x.single", Bundles.Template("X"));
        f.PutLocal("y.single", Bundles.Template("Y"));
        using var log = LogCapture.OnThisThread();
        var answers = new List<string>();
        AssetManager.GetObject("X.prefab", 0, o => answers.Add(((SceneObject)o!).Name));
        AssetManager.GetObject("Y.prefab", 0, o => answers.Add(((SceneObject)o!).Name));
        // Z and Y both receive the template from y.single, so the prefix is what tells their
        // answers apart.
        AssetManager.GetObject("Z.prefab", 0, o => answers.Add("Z" + ((SceneObject)o!).Name));
        // The three lists hold seven paths in total but only three distinct bundles, so three
        // loads are busy.
        Assert.Equal(3, f.Loader.BusyCount);
        f.RunUntil(() => answers.Count == 3, "the answers for X, Y and Z");
        // Sorted because the loads finish in no fixed order.
        Assert.Equal(["X", "Y", "ZY"], answers.Order());
        Assert.Empty(LoadingEntryManager.waitLoadPathDict);
        // Parsing a shared bundle a second time would show up as this warning.
        Assert.DoesNotContain(log.At(LogLevel.WARN), w => w.Contains("already exists"));
    }

    [Fact]
    public void A_high_priority_load_queued_after_many_low_ones_is_taken_first()
    {
        using var f = new AssetFixture();
        // 32 loads are queued in all, far more than the largest worker count checked below (12),
        // so a single frame cannot take them all. The files do not exist, which does not matter
        // because only the queue is inspected.
        for (int i = 0; i < 30; i++)
        {
            f.Loader.Load([$"low{i}.single"], 0, _ => { }, AssetLoadMode.BothAsync, AssetPriority.LOW);
        }
        f.Loader.Load(["high.single"], 0, _ => { }, AssetLoadMode.BothAsync, AssetPriority.HIGH);
        f.Loader.Load(["medium.single"], 0, _ => { }, AssetLoadMode.BothAsync, AssetPriority.MEDIUM);
        f.Host.Step();

        // The high and medium loads were queued last, so in plain arrival order they would still
        // be waiting behind thirty low ones. low0 being gone shows that low loads also start in
        // the same frame, and low29 still waiting shows that the queue was not simply emptied.
        Assert.False(f.Loader.IsQueued("high.single"));
        Assert.False(f.Loader.IsQueued("medium.single"));
        Assert.False(f.Loader.IsQueued("low0.single"));
        Assert.True(f.Loader.IsQueued("low29.single"));
    }

    /// <summary>
    /// The rows sit on both sides of the steps: system memory up to 1024 gives 8 workers, 1025 to
    /// 3096 gives 10, and 3097 or more gives 12. Small graphics memory lowers the result, as 8192
    /// with 1024 gives 8, while a null graphics size sets no limit.
    /// </summary>
    [Theory]
    [InlineData(512, null, 8)]
    [InlineData(1024, null, 8)]
    [InlineData(8192, 1024, 8)]
    [InlineData(1025, null, 10)]
    [InlineData(3096, 4096, 10)]
    [InlineData(3097, null, 12)]
    [InlineData(16384, 2048, 12)]
    public void Worker_count_follows_device_memory(int system, int? graphics, int expected) =>
        Assert.Equal(expected, AssetLoader.WorkerCountFor(system, graphics));

    [Fact]
    public void At_most_fifteen_requests_are_answered_per_frame_and_a_failing_callback_is_logged_and_recycled()
    {
        // Without the poll component the test calls PollLoadingEntry itself, so one call stands
        // for one frame and the counts between calls are exact.
        using var f = new AssetFixture(poll: false);
        // The bundle is parsed and its objects are loaded up front, so the requests below are
        // ready at once and only the limit per poll holds them back.
        AssetLoader.ParseLoadedAssetBundle("t.single", 0, AssetBundle.LoadFromMemory(Bundles.Text(), "t.single"));
        f.Loader.LoadAllBundleAssets(["t.single"], AssetLoadMode.BothSync);
        int answered = 0;
        // Sixteen requests are queued: this failing one first, then fifteen that count. An answer
        // of the wrong kind adds 100, so it cannot pass for a correct count.
        f.Loader.Load(["t.single"], 0, _ => throw new InvalidOperationException("boom"), AssetLoadMode.BothSync, AssetPriority.LOW);
        for (int i = 0; i < 15; i++)
        {
            f.Loader.Load(["t.single"], 0, o => answered += o is TextAsset ? 1 : 100, AssetLoadMode.BothSync, AssetPriority.LOW);
        }
        using var log = LogCapture.OnThisThread();
        LoadingEntryManager.PollLoadingEntry();
        // The failing callback uses up one of the fifteen places, which leaves 14 good answers and
        // one request pending. Its exception must not stop the rest of the pass, and its entry
        // returns to the pool with the others, hence 15 pooled.
        Assert.Equal(14, answered);
        Assert.Single(log.Errors);
        Assert.StartsWith("[ERROR]PollLoadingEntry:boom path:t.single StackTrace:", log.Errors[0]);
        Assert.EndsWith("\r\n[/ERROR]", log.Errors[0]);
        Assert.Equal(1, LoadingEntryManager.PendingCount);
        Assert.Equal(15, LoadingEntryManager.PooledCount);
        Assert.True(LoadingEntryManager.IsWaitForLoad("t.single"));

        LoadingEntryManager.PollLoadingEntry();
        Assert.Equal(15, answered);
        Assert.Equal(0, LoadingEntryManager.PendingCount);
        Assert.False(LoadingEntryManager.IsWaitForLoad("t.single"));
        // The second poll returned the sixteenth entry to the pool, and this request takes one out
        // again, so the count is back to 15. A newly allocated entry would have left it at 16.
        f.Loader.Load(["t.single"], 0, _ => { }, AssetLoadMode.BothSync, AssetPriority.LOW);
        Assert.Equal(15, LoadingEntryManager.PooledCount);
    }

    [Fact]
    public void A_request_without_bundles_is_logged_naming_the_requester_and_answered_with_nothing()
    {
        using var f = new AssetFixture();
        // The path is recorded with an empty list, which differs from having no record: an
        // unrecorded path falls back to a bundle named after itself.
        AssetFixture.Record(("Empty.prefab", []));
        using var log = LogCapture.OnThisThread();
        Assert.Null(LoadNow(f, "Empty.prefab"));
        // The request is made inside LoadNow, so the requester named in the log is this test
        // class.
        Assert.Contains(log.Errors, e => e.Contains("PollLoadingEntry: a request without bundles from QuillMoor.Client.Tests.Asset.AssetLoaderTests"));
    }

    [Fact]
    public void A_removed_cache_file_is_fetched_from_the_patch_server_written_atomically_and_then_read_from_the_cache()
    {
        using var f = new AssetFixture();
        using var server = new LoopbackServer();
        AssetManager.Settings.PatchPath = server.BaseUrl + "/pc_patch";
        byte[] bytes = Bundles.Template("Npc");
        server.Serve("/pc_patch/3/0f1e2d", bytes);
        f.Versions.Set(new AssetVersionEntry("unit$npc.prefab.single", "3", bytes.Length, "0f1e2d"));
        // Listed as local without writing the file, which is the state after a cache file was
        // deleted behind the loader's back. The loader tries the cache first and turns to the
        // server when the file is missing.
        AssetManager.AddLocalAsset("unit$npc.prefab.single");
        string cached = Path.Combine(f.LocalRes, AssetRecord.GetAssetRealPath("unit$npc.prefab.single"));
        using var log = LogCapture.OnThisThread();

        Assert.Equal("Npc", Assert.IsType<SceneObject>(LoadNow(f, "Unit/Npc.prefab")).Name);
        Assert.Contains("文件不存在：" + f.LocalRes + "/" + AssetRecord.GetAssetRealPath("unit$npc.prefab.single"), log.At(LogLevel.DEBUG));
        Assert.Equal(["/pc_patch/3/0f1e2d"], server.Requests);
        Assert.Equal(bytes, File.ReadAllBytes(cached));
        // The cached bundle is the bucket folder's sole file, so the write left no temporary file
        // behind.
        Assert.Equal([Path.GetFileName(cached)], Directory.GetFiles(Path.GetDirectoryName(cached)!).Select(Path.GetFileName));
        Assert.Equal(1, AssetManager.retryLoadCount["unit$npc.prefab.single"]);

        // Without this the second request could be answered from the pool, and the unchanged
        // request count below would say nothing about the cache file.
        Flush();
        Assert.False(AssetManager.PoolHasAssetByPhysicalPath("unit$npc.prefab.single"));
        Assert.Equal("Npc", Assert.IsType<SceneObject>(LoadNow(f, "Unit/Npc.prefab")).Name);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void A_subpackage_bundle_not_yet_local_is_fetched_with_its_version_checked_and_handed_to_the_writer()
    {
        using var f = new AssetFixture();
        using var server = new LoopbackServer();
        var subpackage = new FakeSubpackage();
        subpackage.missing.Add("unit$far.prefab.single");
        subpackage.missing.Add("unit$bad.prefab.single");
        AssetManager.Settings.Subpackage = subpackage;
        AssetManager.Settings.PatchPath = server.BaseUrl + "/pc_patch";
        byte[] bytes = Bundles.Template("Far");
        string md5 = QuillMoor.Client.Update.VersionList.Md5Of(bytes);
        server.Serve("/pc_patch/5/" + md5, bytes);
        f.Versions.Set(new AssetVersionEntry("unit$far.prefab.single", "5", bytes.Length, md5));
        // Served bytes that are not the listed file: neither used nor written.
        server.Serve("/pc_patch/5/abcd", Bundles.Template("Bad"));
        // The listed size matches the served bytes of Far, not necessarily those of Bad, and
        // "abcd" is not their MD5, so the comparison must fail.
        f.Versions.Set(new AssetVersionEntry("unit$bad.prefab.single", "5", bytes.Length, "abcd"));
        using var log = LogCapture.OnThisThread();

        Assert.Equal("Far", Assert.IsType<SceneObject>(LoadNow(f, "Unit/Far.prefab")).Name);
        Assert.Null(LoadNow(f, "Unit/Bad.prefab"));

        // A subpackage fetch carries the version as a query, unlike the repair of a listed cache
        // file in the test above.
        Assert.Equal(["/pc_patch/5/" + md5 + "?version=5", "/pc_patch/5/abcd?version=5"], server.Requests);
        Assert.Equal("unit$far.prefab.single", Assert.Single(subpackage.written).Path);
        Assert.Equal(bytes, subpackage.written[0].Bytes);
        Assert.Contains(log.Errors, e => e.Contains("/pc_patch/5/abcd", StringComparison.Ordinal) && e.Contains("do not match", StringComparison.Ordinal));
        // Each download held the background downloads back while it ran.
        Assert.Equal((2, 2), (subpackage.increases, subpackage.decreases));
    }

    [Fact]
    public void Patch_version_zero_is_fetched_from_the_platform_root_and_counted_as_a_foreground_load()
    {
        using var f = new AssetFixture();
        using var server = new LoopbackServer();
        var subpackage = new FakeSubpackage();
        subpackage.missing.Add("unit$root.prefab.single");
        AssetManager.Settings.Subpackage = subpackage;
        AssetManager.Settings.RemotePath = server.BaseUrl + "/pc";
        byte[] bytes = Bundles.Template("Root");
        server.Serve("/pc/unit$root.prefab.single", bytes);
        // The second route to the platform root: this bundle is listed as local but has no file,
        // and it is not in the subpackage's missing set. Its version 0 leads to the same root
        // address as the first one.
        server.Serve("/pc/unit$retry.prefab.single", Bundles.Template("Retry"));
        f.Versions.Set(new AssetVersionEntry("unit$root.prefab.single", "0", bytes.Length, QuillMoor.Client.Update.VersionList.Md5Of(bytes)));
        f.Versions.Set(new AssetVersionEntry("unit$retry.prefab.single", "0", 1, "eeee"));
        AssetManager.AddLocalAsset("unit$retry.prefab.single");

        Assert.Equal("Root", Assert.IsType<SceneObject>(LoadNow(f, "Unit/Root.prefab")).Name);
        Assert.Equal("Retry", Assert.IsType<SceneObject>(LoadNow(f, "Unit/Retry.prefab")).Name);
        Assert.Equal(["/pc/unit$root.prefab.single", "/pc/unit$retry.prefab.single"], server.Requests);
        // Both downloads, the subpackage one and the repair of a listed cache file, hold the background back.
        Assert.Equal((2, 2), (subpackage.increases, subpackage.decreases));
    }

    [Fact]
    public void After_seven_counted_failures_the_next_enters_an_empty_asset_without_downloading()
    {
        using var f = new AssetFixture();
        using var server = new LoopbackServer();
        AssetManager.Settings.PatchPath = server.BaseUrl + "/pc_patch";
        // The server has nothing at this address, so each download ends in a 404.
        f.Versions.Set(new AssetVersionEntry("unit$bad.prefab.single", "2", 10, "dead"));
        AssetManager.AddLocalAsset("unit$bad.prefab.single");
        using var log = LogCapture.OnThisThread();
        // Nine rounds split into seven that download and fail, then two that are answered empty
        // with no request, so 7 + 2 log lines account for them all.
        for (int i = 0; i < 9; i++)
        {
            Assert.Null(LoadNow(f, "Unit/Bad.prefab"));
            // Drops the empty entry left by the failure, so the next round starts a new load
            // instead of finding that entry in the pool.
            Flush();
        }
        Assert.Equal(7, server.Requests.Length);
        Assert.Equal(7, log.Errors.Count(e => e.StartsWith("[ERROR]Asset load failed " + server.BaseUrl + "/pc_patch/2/dead HTTP/1.1 404")));
        Assert.Equal(2, log.Errors.Count(e => e == "[ERROR]Asset retryload failed unit$bad.prefab.single[/ERROR]"));
    }

    [Fact]
    public void A_failed_load_without_a_version_entry_completes_with_nothing_instead_of_hanging()
    {
        using var f = new AssetFixture();
        using var log = LogCapture.OnThisThread();
        // The path is neither local nor in a subpackage, so the package folder is tried, and with
        // no version entry there is no server address to retry from. The callback must still run,
        // or LoadNow would wait in vain.
        Assert.Null(LoadNow(f, "Unit/Nowhere.prefab"));
        Assert.Contains(log.At(LogLevel.WARN), w => w.Contains("no version entry for unit$nowhere.prefab.single"));
        // The empty entry holds no reference, so the next delete pass (every ten frames, possibly in the very
        // frame of the answer) takes it away: wait for that rather than catch it in between.
        f.RunUntil(() => !AssetManager.PoolHasAssetByPhysicalPath("unit$nowhere.prefab.single"), "the delete pass to drop the empty entry");
        Assert.Empty(AssetManager.GetZeroReferenceAssetSet());
    }

    [Fact]
    public void Paths_that_could_leave_the_resource_root_are_refused_and_answered_empty()
    {
        using var f = new AssetFixture();
        using var server = new LoopbackServer();
        AssetManager.Settings.PatchPath = server.BaseUrl + "/pc_patch";
        // Two forms of physical path are covered, one climbing out with ".." and one rooted.
        // Path.Combine would drop the resource root altogether for the rooted one.
        AssetFixture.Record(("Evil.prefab", ["../../outside.single"]), ("Rooted.prefab", ["/tmp/x.single"]));
        // Here the physical path is ordinary and the version text holds the climbing segments.
        // Listing the bundle without a file makes the loader turn to the version entry.
        f.Versions.Set(new AssetVersionEntry("unit$sly.prefab.single", "../../..", 1, "x"));
        AssetManager.AddLocalAsset("unit$sly.prefab.single");
        using var log = LogCapture.OnThisThread();

        Assert.Null(LoadNow(f, "Evil.prefab"));
        Assert.Null(LoadNow(f, "Rooted.prefab"));
        Assert.Null(LoadNow(f, "Unit/Sly.prefab"));
        Assert.Contains(log.Errors, e => e.Contains("refused physical path \"../../outside.single\""));
        Assert.Contains(log.Errors, e => e.Contains("refused physical path \"/tmp/x.single\""));
        Assert.Contains(log.Errors, e => e.Contains("refused version entry of unit$sly.prefab.single"));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_damaged_download_is_neither_parsed_nor_cached()
    {
        using var f = new AssetFixture();
        using var server = new LoopbackServer();
        AssetManager.Settings.PatchPath = server.BaseUrl + "/pc_patch";
        byte[] damaged = Bundles.Template();
        // Changes the bits of one byte near the end and keeps the length, so the size still
        // matches the version entry and the bundle's own checksum has to catch the damage.
        damaged[^3] ^= 0x55;
        server.Serve("/pc_patch/4/beef", damaged);
        f.Versions.Set(new AssetVersionEntry("unit$broken.prefab.single", "4", damaged.Length, "beef"));
        AssetManager.AddLocalAsset("unit$broken.prefab.single");
        using var log = LogCapture.OnThisThread();

        Assert.Null(LoadNow(f, "Unit/Broken.prefab"));
        Assert.Contains(log.Errors, e => e.Contains("Asset load failed") && e.Contains("asset bundle \"unit$broken.prefab.single\": checksum mismatch"));
        Assert.False(File.Exists(Path.Combine(f.LocalRes, AssetRecord.GetAssetRealPath("unit$broken.prefab.single"))));
    }

    [Fact]
    public void The_resources_record_loads_from_the_package_or_the_cache_and_failures_do_not_call_back()
    {
        using var f = new AssetFixture();
        // The record is in the package only at this point and is not listed as local, so the
        // package copy is the one read.
        f.Put(f.Package, AssetManager.ASSET_RECORD_NAME, Bundles.ResourcesRecord(("Prefabs/UI/Bag.prefab", ["textures$ui.folder", "prefabs$ui$bag.prefab.single"])));
        bool done = false;
        AssetManager.GetAssetRecord(AssetManager.ASSET_RECORD_NAME, () => done = true);
        f.RunUntil(() => done, "record");
        Assert.Equal(["textures$ui.folder", "prefabs$ui$bag.prefab.single"], AssetManager.GetDependentPhysicalPaths("Prefabs/UI/Bag.prefab"));

        // Now the name is listed as local, and the cache copy wins over the package copy that
        // still exists. Bag having no paths afterwards shows that a new record replaces the old
        // one instead of being merged into it.
        f.PutLocal(AssetManager.ASSET_RECORD_NAME, Bundles.ResourcesRecord(("Prefabs/UI/Shop.prefab", ["prefabs$ui$shop.prefab.single"])));
        done = false;
        AssetManager.GetAssetRecord(AssetManager.ASSET_RECORD_NAME, () => done = true);
        f.RunUntil(() => done, "record from the cache");
        Assert.Empty(AssetManager.GetDependentPhysicalPaths("Prefabs/UI/Bag.prefab"));
        Assert.Single(AssetManager.GetDependentPhysicalPaths("Prefabs/UI/Shop.prefab"));

        using var log = LogCapture.OnThisThread();
        // A readable bundle whose only object is a text, so the load succeeds but yields no
        // record. No callback comes on failure, so the test waits for the log instead.
        f.PutLocal(AssetManager.ASSET_RECORD_NAME, Bundles.Text());
        bool called = false;
        AssetManager.GetAssetRecord(AssetManager.ASSET_RECORD_NAME, () => called = true);
        f.RunUntil(() => log.Errors.Length > 0, "record of the wrong kind");
        // The file goes but its name stays listed as local, so the load fails rather than falling
        // back to the package copy.
        File.Delete(Path.Combine(f.LocalRes, AssetManager.ASSET_RECORD_NAME));
        AssetManager.GetAssetRecord(AssetManager.ASSET_RECORD_NAME, () => called = true);
        f.RunUntil(() => log.Errors.Length > 1, "missing record");
        // Extra frames give a late callback the chance to arrive before its absence is asserted.
        f.Host.RunFrames(3);
        Assert.False(called);
        Assert.All(log.Errors, e => Assert.StartsWith("[ERROR]加载资源记录文件出错： ", e));
        Assert.Contains("Cannot find file", log.Errors[1]);
    }
}
