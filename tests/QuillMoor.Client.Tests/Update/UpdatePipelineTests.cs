/*
 * Runs a starting client against a server that offers version 2, then checks the files in the
 * cache, the GameContext and the requests the server recorded. A test creates its own
 * UpdateScenario, calls OfferVersion2, starts the client and drives it with RunUntilStep. Calling
 * StartClient again on the same scenario starts over with the cache the last run left, which is
 * how the repeated start, the leftovers and the hotswap cases are built. Requests keeps growing
 * across those starts, so a test that cares about one start notes the count before it.
 */
using System.Text.Json.Nodes;
using QuillMoor.Client.Core;
using QuillMoor.Client.Update;
using QuillMoor.Engine;

namespace QuillMoor.Client.Tests.Update;

/// <summary>The whole start-up road against the dev server on loopback, on the headless host.</summary>
public sealed class UpdatePipelineTests
{
    /// <summary>
    /// This step comes right after InitLocalAssetDict, so the patch, the installed list and the
    /// local asset set are in place once RunUntilStep returns.
    /// </summary>
    const string END = "InitLuaAssetLoader";

    [Fact]
    public async Task Cold_first_run_unpacks_patches_1_to_2_and_lays_out_the_cache()
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync();
        // The path climbs two folders up, so this entry must be dropped while the rest of the list
        // still installs. The checks below look for escape.txt in both s.Dir and s.Data and expect
        // an error that names the path.
        s.OfferVersion2("""{"path":"../../escape.txt","version":"2","size":1,"md5":"0cc175b9c0f1b6a831c399e269772661"}""");
        using var log = new LogCapture();
        GameContext ctx = s.StartClient();
        s.RunUntilStep(END);

        Assert.Equal("2", ctx.resVersion);
        Assert.Equal("2", s.CachedResVersion());
        // The tag still reads 1 after the patch to 2, so it does not follow the resource version.
        Assert.Equal("1", File.ReadAllText(Path.Combine(s.Cache, AssetUpdater.TAG_NAME)));
        // Unchanged packaged files were unpacked; changed and new ones came from the patch.
        Assert.Equal("scripts bundle v1", File.ReadAllText(Path.Combine(s.Cache, UpdateScenario.ROOT_BUNDLE)));
        Assert.Equal("icon v1", s.CachedText(UpdateScenario.ICON));
        Assert.Equal("main window v2, bigger", s.CachedText(UpdateScenario.BUCKET_BUNDLE));
        Assert.Equal("print('v2')", File.ReadAllText(Path.Combine(s.Cache, "lua/game/main.lua")));
        Assert.Equal("a picture the player sees", s.CachedText(UpdateScenario.NEW_PICTURE));
        // Bucket folders for "$" names, the root for the rest.
        Assert.Matches(@"^\d+/prefabs\$ui\$main\.prefab\.single$", CacheLayout.RealPath(UpdateScenario.BUCKET_BUNDLE));
        // The set holds the path as laid out on disk, bucket folder included, and not the "$" name
        // the version list uses.
        Assert.Contains(CacheLayout.RealPath(UpdateScenario.BUCKET_BUNDLE), ctx.localAssetSet);
        Assert.Contains(UpdateScenario.ROOT_BUNDLE, ctx.localAssetSet);
        // The installed list is version 2's, without the entry that pointed outside the cache.
        VersionList installed = VersionList.ReadFile(Path.Combine(s.Cache, VersionList.FILE_NAME));
        // Comparing the entries as text and in order makes a lost, added, altered or moved entry
        // fail.
        Assert.Equal(s.Version2List().Entries.Select(e => e.ToString()), installed.Entries.Select(e => e.ToString()));
        Assert.Equal(installed.Entries.Select(e => e.ToString()), ctx.newestAssetVersionReader!.Entries.Select(e => e.ToString()));
        Assert.Equal("2", ctx.GetVersionAsset(UpdateScenario.NEW_PICTURE)!.version);
        Assert.False(File.Exists(Path.Combine(s.Dir, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(s.Data, "escape.txt")));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.ERROR && l.Text.Contains("../../escape.txt"));
        Assert.False(Directory.Exists(Path.Combine(s.Data, "tmp", PatchDownloader.STAGING_FOLDER)));
        // Only the three changed files were downloaded, each from its patch folder by MD5.
        Assert.Equal(3, s.Requests.Count(r => r.StartsWith("/pc_patch/2/", StringComparison.Ordinal) && !r.Contains(VersionList.FILE_NAME)));
        // A patch file is asked for by the MD5 of its content, with the version as a query, so the
        // file's own name does not appear in the address.
        Assert.Contains(s.Requests, r => r.StartsWith("/pc_patch/2/" + VersionList.Md5Of(s.v2Changed[UpdateScenario.SCRIPT]) + "?version=2", StringComparison.Ordinal));
        // The list is compared whole, so a step that is skipped, repeated or moved fails here even
        // when the files come out right.
        Assert.Equal(["InitContext", "OnCompleted", "Initialize", "InitSubpackage", "DealPatchVersion", "InitLocalVersionJson", "InitLocalAssetDict", END], ctx.StepsReached);
    }

    [Fact]
    public async Task Temporary_files_of_interrupted_writes_are_removed_at_start_and_never_listed()
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync();
        s.OfferVersion2();
        s.StartClient();
        s.RunUntilStep(END);
        // A leftover is named after its target, then a process id, eight hex digits and ".tmp".
        // With process 4000 this part is ".4001.", so the clean-up cannot rely on finding its own
        // id.
        string other = "." + (Environment.ProcessId + 1) + ".";
        string bucketed = s.CacheFile(UpdateScenario.BUCKET_BUNDLE);
        // One leftover lies in the cache root, one in a numbered bucket folder and one in the data
        // folder's tmp, so a clean-up that only looks at the top of the cache fails.
        string[] leftovers =
        [
            Path.Combine(s.Cache, VersionList.FILE_NAME + other + "0a1b2c3d.tmp"),
            bucketed + other + "deadbeef.tmp",
            Path.Combine(s.Data, "tmp", BaseSetting.FILE_NAME + other + "00000000.tmp"),
        ];
        foreach (string file in leftovers)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "half a file");
        }
        // Not a temporary file of the atomic writer: kept.
        string own = Path.Combine(s.Cache, "notes.tmp");
        // This name ends in ".tmp" but has no process id or hex part, so matching on the extension
        // alone would delete a file that has to stay.
        File.WriteAllText(own, "kept");

        GameContext ctx = s.StartClient();
        s.RunUntilStep(END);

        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(own));
        Assert.DoesNotContain(ctx.localAssetSet, n => n.EndsWith("0a1b2c3d.tmp", StringComparison.Ordinal) || n.EndsWith("deadbeef.tmp", StringComparison.Ordinal));
        // LocalAssetDict is reached through the type and not through ctx, so it is checked apart
        // from the context's own set.
        Assert.DoesNotContain(QuillMoor.Client.Asset.AssetManager.LocalAssetDict.Keys, n => n.EndsWith("deadbeef.tmp", StringComparison.Ordinal));
        Assert.Contains(CacheLayout.RealPath(UpdateScenario.BUCKET_BUNDLE), ctx.localAssetSet);
    }

    [Fact]
    public async Task A_large_patch_file_goes_through_the_staging_folder_and_installs_whole()
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync();
        byte[] large = new byte[3_000_000];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(large);
        // The file is added before OfferVersion2, so that the offered version includes it.
        s.v2Changed["textures$large$atlas.png.single"] = large;
        s.OfferVersion2();
        GameContext ctx = s.StartClient();
        s.RunUntilStep(END);

        Assert.Equal("2", ctx.resVersion);
        Assert.Equal(large, File.ReadAllBytes(s.CacheFile("textures$large$atlas.png.single")));
        Assert.False(Directory.Exists(Path.Combine(s.Data, "tmp", PatchDownloader.STAGING_FOLDER)));
    }

    [Fact]
    public async Task Second_run_downloads_nothing()
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync();
        s.OfferVersion2();
        s.StartClient();
        s.RunUntilStep(END);
        int before = s.Requests.Count;

        // Opened after the first start, so the absent first-login line below speaks for the second
        // start only.
        using var log = new LogCapture();
        GameContext ctx = s.StartClient();
        s.RunUntilStep(END);

        Assert.Contains(log.Lines, l => l.Text == "当前版本无需更新:2");
        // Only the requests after the first start count, and only those under the patch folder are
        // ruled out; the second start may still ask for its settings.
        Assert.DoesNotContain(s.Requests.Skip(before), r => r.StartsWith("/pc_patch/", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("首次登录", StringComparison.Ordinal));
        Assert.Equal("main window v2, bigger", s.CachedText(UpdateScenario.BUCKET_BUNDLE));
        Assert.Equal("2", ctx.resVersion);
    }

    /// <summary>The script is fetched where its version entry says: by path for the package's, by version and MD5 for a patch's.</summary>
    [Theory]
    [InlineData("0")]
    [InlineData("2")]
    public async Task The_hotswap_script_reaches_the_scripts_on_every_start_only_while_it_matches_the_installed_list(string version)
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync();
        byte[] script = UpdateScenario.Bytes("hotswap = 2");
        VersionEntry entry = UpdateScenario.Entry("hotswap.lua", version, script);
        // Size and MD5 come from the real script bytes, so the served file matches its entry until
        // the end of the test overwrites it.
        s.OfferVersion2($$"""{"path":"hotswap.lua","version":"{{version}}","size":{{entry.size}},"md5":"{{entry.md5}}"}""");
        // Version 0 is served at pc/hotswap.lua, version 2 at pc_patch/2/ followed by the MD5.
        string served = version == "0" ? Path.Combine(s.Tree, "pc", "hotswap.lua") : Path.Combine(s.Tree, "pc_patch", version, entry.md5);
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        File.WriteAllBytes(served, script);

        // The first start patches to the list that names the script, the second has nothing to patch and
        // takes the installed copy; a damaged copy is fetched again where the entry says.
        string installed = s.CacheFile("hotswap.lua");
        // Cutting off the tree folder leaves the request path, such as /pc/hotswap.lua. Fetches
        // compares by prefix because a query may follow it.
        string url = served[s.Tree.Length..].Replace('\\', '/');
        int Fetches() => s.Requests.Count(r => r.StartsWith(url, StringComparison.Ordinal));
        // The order matters, as each run works on the cache the one before it left. The fetch
        // count goes from 0 to 1, stays at 1, and reaches 2 once the copy is damaged.
        foreach (string run in new[] { "patching", "not patching", "damaged copy" })
        {
            if (run == "damaged copy")
            {
                File.WriteAllText(installed, "hotswap = 'damaged'");
            }
            int fetched = Fetches();
            GameContext ctx = s.StartClient();
            s.RunUntilStep(END);
            Assert.True("hotswap = 2" == ctx.hotswapLuaTxt, run + ": " + ctx.hotswapLuaTxt);
            Assert.True((run == "not patching" ? fetched : fetched + 1) == Fetches(), run + ": " + Fetches() + " fetches after " + fetched);
        }

        // A script that matches no entry is never taken, neither from the cache nor from the server.
        File.WriteAllText(installed, "hotswap = 'tampered'");
        File.WriteAllText(served, "hotswap = 'tampered'");
        GameContext last = s.StartClient();
        s.RunUntilStep(END);
        // With the cached and the served copy both wrong, the start still has to reach END; the
        // script is simply null.
        Assert.Null(last.hotswapLuaTxt);
    }
}
