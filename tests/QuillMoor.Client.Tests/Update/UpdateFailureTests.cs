/*
 * Breaks the start-up update in one way at a time and checks that it ends in a prompt, a message
 * or a finished update, not in a half-patched cache. UpdateScenario holds the server tree, the
 * packaged files and the cache; StartClient begins a start over them, and a second call stands for
 * the next launch. A test usually offers version 2, spoils something, runs until the prompt or the
 * END step, and then mends the fault and confirms. Faults have to be in place before the step that
 * reads them, so most are set up ahead of StartClient.
 */
using System.Text.Json.Nodes;
using QuillMoor.Client.Core;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Update;
using QuillMoor.Engine;

namespace QuillMoor.Client.Tests.Update;

/// <summary>Servers that are down, files that are damaged, starts that were cut short.</summary>
public sealed class UpdateFailureTests
{
    /// <summary>
    /// The step taken as the end of a successful update. It is reached once the cache is patched,
    /// before the scripts would load.
    /// </summary>
    const string END = "InitLuaAssetLoader";

    [Fact]
    public async Task A_down_server_prompts_with_ERROR_1_and_the_retry_works_once_it_is_back()
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync(checkGame: true, startServer: false);
        s.OfferVersion2();
        GameContext ctx = s.StartClient();
        s.RunUntil(() => ctx.alertWidnow?.IsShown == true, "first prompt");
        Assert.Equal(CnRes.ERROR_1, ctx.alertWidnow!.TipsText);
        Assert.Equal(WebRequest.RETRY_YELLOW_TEXT, ctx.alertWidnow.YellowText);

        for (int i = 0; i < 3; i++)
        {
            // OnSubmit hides the window, so the wait after it can only end with a new prompt.
            // Three rounds show that retrying is not used up.
            ctx.alertWidnow.OnSubmit();
            s.RunUntil(() => ctx.alertWidnow.IsShown, "prompt after retry " + (i + 1));
        }
        Assert.DoesNotContain("OnCompleted", ctx.StepsReached);

        // The same client goes on from its open prompt; no new start is needed.
        await s.StartServerAsync();
        ctx.alertWidnow.OnSubmit();
        s.RunUntilStep(END);
        Assert.Equal("2", ctx.resVersion);
        Assert.True(ctx.LoadFromPhp);
    }

    [Fact]
    public async Task Base_settings_fetch_that_keeps_failing_shows_ERROR_1_and_confirm_checks_again()
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync();
        s.OfferVersion2();
        bool down = true;
        // The filter reads the flag at each request, so clearing it later brings the file back
        // without touching the server. Only the base settings fail here.
        s.RequestFilter = p => down && p.EndsWith("/pc/_base_setting.json", StringComparison.Ordinal) ? 503 : null;
        GameContext ctx = s.StartClient();
        s.RunUntil(() => ctx.alertWidnow?.IsShown == true, "prompt after 99 tries");

        // The prompt comes only after the whole number of tries has been used.
        Assert.Equal(AssetUpdater.TRY_COUNT, s.Requests.Count(r => r == "/pc/_base_setting.json"));
        Assert.Equal(CnRes.ERROR_1, ctx.loadingPage!.Title);
        Assert.Equal(CnRes.ERROR_1, ctx.alertWidnow!.TipsText);
        down = false;
        ctx.alertWidnow.OnSubmit();
        s.RunUntilStep(END);
        Assert.Equal("2", s.CachedResVersion());
    }

    /// <summary>
    /// The values are pasted in as raw JSON, so 2.5 is a number and the others are strings. The
    /// version becomes part of patch addresses and of the staging folder's path, which is why
    /// something like "../2" has to be refused before it is used.
    /// </summary>
    [Theory]
    [InlineData("\"2b\"")]
    [InlineData("\"\"")]
    [InlineData("\"../2\"")]
    [InlineData("2.5")]
    [InlineData("not json at all")]
    public async Task Fetched_base_settings_without_a_digit_res_version_are_refused_and_the_retry_takes_the_good_file(string resVersion)
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync();
        s.OfferVersion2();
        string served = Path.Combine(s.Tree, s.Platform, BaseSetting.FILE_NAME);
        string good = File.ReadAllText(served);
        // Guards the replacement below: if this text were not found, the good file would be served
        // and the test would prove nothing.
        Assert.Contains("\"res_version\": \"2\"", good, StringComparison.Ordinal);
        File.WriteAllText(served, resVersion == "not json at all" ? resVersion : good.Replace("\"res_version\": \"2\"", "\"res_version\": " + resVersion, StringComparison.Ordinal));
        GameContext ctx = s.StartClient();
        // A start-up error ends the wait too, so a wrong outcome fails at the next assert instead
        // of running into the time limit.
        s.RunUntil(() => ctx.alertWidnow?.IsShown == true || ctx.StartupError != null, "the prompt");

        Assert.Null(ctx.StartupError);
        Assert.Equal(CnRes.ERROR_1, ctx.alertWidnow!.TipsText);
        Assert.Equal(WebRequest.RETRY_YELLOW_TEXT, ctx.alertWidnow.YellowText);
        Assert.Equal(CnRes.ERROR_1, ctx.loadingPage!.Title);
        Assert.Null(ctx.remoteResVersion);
        // A refused version must not lead to any patch request.
        Assert.DoesNotContain(s.Requests, r => r.StartsWith("/pc_patch/", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(s.Data, "tmp", BaseSetting.FILE_NAME)), "the broken copy is not kept");

        File.WriteAllText(served, good);
        ctx.alertWidnow.OnSubmit();
        s.RunUntilStep(END);
        Assert.Equal("2", ctx.resVersion);
        Assert.Equal("2", s.CachedResVersion());
    }

    [Fact]
    public async Task A_corrupted_patch_file_is_not_installed_and_is_fetched_again_on_retry()
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync();
        s.OfferVersion2();
        string good = File.ReadAllText(s.PatchFile(UpdateScenario.SCRIPT));
        // The patch list still carries the MD5 of the good script, so the download succeeds but
        // the check fails.
        File.WriteAllText(s.PatchFile(UpdateScenario.SCRIPT), "print('tampered')");
        using var log = new LogCapture();
        GameContext ctx = s.StartClient();
        s.RunUntil(() => ctx.alertWidnow?.IsShown == true, "check failure prompt");

        Assert.Equal(CnRes.ERROR_PATCH_CHECK, ctx.alertWidnow!.TipsText);
        // Each failed check is logged and the file fetched again, up to CHECK_TRIES, before the
        // user is asked.
        Assert.Equal(PatchDownloader.CHECK_TRIES, log.Lines.Count(l => l.Text.Contains("更新文件校验失败: " + UpdateScenario.SCRIPT)));
        // Nothing of version 2 is installed, and the cache still says version 1.
        Assert.Equal("1", s.CachedResVersion());
        Assert.Equal("print('v1')", File.ReadAllText(Path.Combine(s.Cache, UpdateScenario.SCRIPT)));
        Assert.Equal("main window v1", s.CachedText(UpdateScenario.BUCKET_BUNDLE));

        File.WriteAllText(s.PatchFile(UpdateScenario.SCRIPT), good);
        ctx.alertWidnow.OnSubmit();
        s.RunUntilStep(END);
        Assert.Equal("print('v2')", File.ReadAllText(Path.Combine(s.Cache, UpdateScenario.SCRIPT)));
        Assert.Equal("2", s.CachedResVersion());
    }

    [Fact]
    public async Task A_failed_patch_download_is_logged_with_its_address_and_reason_before_the_prompt()
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync();
        s.OfferVersion2();
        // Patch files are addressed by the MD5 of their content, so this is the last part of the
        // address expected in the log.
        string missing = VersionList.Md5Of(s.v2Changed[UpdateScenario.SCRIPT]);
        File.Delete(s.PatchFile(UpdateScenario.SCRIPT));
        using var log = new LogCapture();
        GameContext ctx = s.StartClient();
        s.RunUntil(() => ctx.alertWidnow?.IsShown == true, "the retry prompt");

        Assert.Contains(log.Lines, l => l.Text.Contains("/pc_patch/2/" + missing, StringComparison.Ordinal) && l.Text.Contains("404", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_start_cut_short_between_patch_files_is_completed_by_the_next_start()
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync();
        s.OfferVersion2();
        string staging = Path.Combine(s.Data, "tmp", PatchDownloader.STAGING_FOLDER, "2");
        s.StartClient();
        // Only a moment with exactly one file staged will do: part of the patch is there, but
        // nothing is installed yet.
        s.RunUntil(() => Directory.Exists(staging) && Directory.GetFiles(staging).Length == 1, "first patch file staged");
        // The same name appears in the file's download address, so it can be looked for among the
        // requests of the next start.
        string first = Path.GetFileName(Directory.GetFiles(staging)[0]);
        // The process dies here: the world is dropped without another frame.
        Assert.Equal("1", s.CachedResVersion());
        int before = s.Requests.Count;

        GameContext ctx = s.StartClient();
        s.RunUntilStep(END);

        Assert.Equal("2", ctx.resVersion);
        Assert.Equal("2", s.CachedResVersion());
        // The staged file is taken over from the first start and not asked for again.
        Assert.DoesNotContain(s.Requests.Skip(before), r => r.Contains(first, StringComparison.Ordinal));
        foreach ((string path, byte[] bytes) in s.v2Changed)
        {
            Assert.Equal(bytes, File.ReadAllBytes(s.CacheFile(path)));
        }
    }

    [Fact]
    public async Task A_cache_left_claiming_the_old_version_by_a_cut_short_install_is_patched_again()
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync();
        s.OfferVersion2();
        // A first start that installed one file and died before the lists were written.
        s.StartClient();
        s.RunUntilStep(END);
        // Puts the lists back to version 1 while most files stay at version 2, which is what an
        // install cut off before its last writes leaves behind.
        File.WriteAllBytes(Path.Combine(s.Cache, VersionList.FILE_NAME), new VersionList(s.Version1.Select(kv => UpdateScenario.Entry(kv.Key, "0", kv.Value))).ToJson());
        BaseSetting old = BaseSetting.Parse(File.ReadAllText(Path.Combine(s.Cache, BaseSetting.FILE_NAME)));
        old.resVersion = "1";
        File.WriteAllBytes(Path.Combine(s.Cache, BaseSetting.FILE_NAME), old.ToJson());
        // This file goes back to its old content as well, so the second start has one file that
        // really must be replaced beside others that already match.
        File.WriteAllText(s.CacheFile(UpdateScenario.BUCKET_BUNDLE), "main window v1");

        GameContext ctx = s.StartClient();
        s.RunUntilStep(END);

        Assert.Equal("2", ctx.resVersion);
        Assert.Equal("main window v2, bigger", s.CachedText(UpdateScenario.BUCKET_BUNDLE));
    }

    [Theory]
    // The marker could not be written (a full disk at that moment), or a control file of the patched cache went.
    [InlineData("marker write fails")]
    [InlineData(AssetUpdater.TAG_NAME)]
    [InlineData(VersionList.FILE_NAME)]
    [InlineData(BaseSetting.FILE_NAME)]
    public async Task A_patched_cache_that_lost_a_control_file_ends_at_the_patched_version_again(string lost)
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync();
        s.OfferVersion2();
        string marker = Path.Combine(s.Cache, AssetUpdater.TAG_NAME);
        if (lost == "marker write fails")
        {
            // A folder where the marker goes: its write fails and leaves no marker, as a full disk would.
            Directory.CreateDirectory(Path.Combine(marker, "in-the-way"));
        }
        s.StartClient();
        // The first start has to finish at version 2 even when the marker cannot be written.
        s.RunUntilStep(END);
        Assert.Equal("2", s.CachedResVersion());
        if (lost != "marker write fails")
        {
            File.Delete(Path.Combine(s.Cache, lost));
        }

        GameContext ctx = s.StartClient();
        s.RunUntilStep(END);

        Assert.Equal("2", ctx.resVersion);
        Assert.Equal("2", s.CachedResVersion());
        // The version number alone could be right over wrong files, so every listed file is
        // compared with its entry, and then the cached list itself, order included.
        foreach (VersionEntry e in s.Version2List().Entries)
        {
            Assert.True(e.MatchesFile(CacheLayout.FileUnder(s.Cache, e.path)!), e.path + " is not version 2's file");
        }
        Assert.Equal(s.Version2List().Entries.Select(e => e.ToString()), VersionList.ReadFile(Path.Combine(s.Cache, VersionList.FILE_NAME)).Entries.Select(e => e.ToString()));
    }

    [Theory]
    [InlineData("remote settings with a key twice", "prompt")]
    [InlineData("cached settings with a key twice", "repair")]
    [InlineData("cached apk_version 1.5 with a patch on offer", "repair")]
    [InlineData("patch list with a byte that is not UTF-8", "end")]
    [InlineData("patch list whose sizes overflow", "end")]
    public async Task A_malformed_file_on_the_road_ends_in_a_message_or_is_left_out_and_never_hangs(string fault, string outcome)
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync();
        string cachedSettings = Path.Combine(s.Cache, BaseSetting.FILE_NAME);
        // These faults need a cache to spoil, so a normal start fills one first. Version 2 is
        // offered only further down, which leaves this cache at version 1.
        if (fault.StartsWith("cached", StringComparison.Ordinal))
        {
            s.StartClient();
            s.RunUntilStep(END);
            string text = File.ReadAllText(cachedSettings);
            File.WriteAllText(cachedSettings, fault.Contains("twice", StringComparison.Ordinal)
                ? text.Replace("\"res_version\": \"1\"", "\"res_version\": \"1\", \"res_version\": \"1\"", StringComparison.Ordinal)
                : text.Replace("\"apk_version\": \"12\"", "\"apk_version\": \"1.5\"", StringComparison.Ordinal));
            // Fails if the replacement found nothing to change, since the cache would then be
            // intact.
            Assert.NotEqual(text, File.ReadAllText(cachedSettings));
        }
        // A real MD5 keeps the extra entries well formed, apart from the one fault each is there
        // for.
        string md5 = VersionList.Md5Of("x"u8);
        // Each size is 2^62 and valid by itself, but two of them add up to 2^63, one more than the
        // largest long.
        string? extra = fault switch
        {
            "patch list with a byte that is not UTF-8" => $$"""{"path":"bad_@@.txt","version":"2","size":1,"md5":"{{md5}}"}""",
            "patch list whose sizes overflow" => $$"""{"path":"a.bin","version":"2","size":4611686018427387904,"md5":"{{md5}}"},{"path":"b.bin","version":"2","size":4611686018427387904,"md5":"{{md5}}"}""",
            _ => null,
        };
        s.OfferVersion2(extra);
        string patchList = Path.Combine(s.Tree, s.Platform + "_patch", "2", VersionList.FILE_NAME);
        if (extra != null && extra.Contains("@@", StringComparison.Ordinal))
        {
            byte[] bytes = File.ReadAllBytes(patchList);
            // The two marks are overwritten with bytes that cannot occur in UTF-8, which a C#
            // string could not have carried through. Two bytes replace two, so the rest of the
            // list stays as it was.
            int at = bytes.AsSpan().IndexOf("@@"u8);
            bytes[at] = 0xFF;
            bytes[at + 1] = 0xFE;
            File.WriteAllBytes(patchList, bytes);
        }
        if (fault == "remote settings with a key twice")
        {
            string served = Path.Combine(s.Tree, s.Platform, BaseSetting.FILE_NAME);
            File.WriteAllText(served, File.ReadAllText(served).Replace("\"res_version\": \"2\"", "\"res_version\": \"2\", \"res_version\": \"3\"", StringComparison.Ordinal));
        }
        using var log = new LogCapture();
        GameContext ctx = s.StartClient();
        // Waits for whichever of the three outcomes comes first, so that a wrong one is reported
        // by the asserts below.
        s.RunUntil(() => ctx.StepsReached.Contains(END) || ctx.alertWidnow?.IsShown == true || ctx.StartupError != null, "an end, a prompt or a stop");

        switch (outcome)
        {
            case "prompt":
                Assert.Equal(CnRes.ERROR_1, ctx.alertWidnow!.TipsText);
                Assert.Equal(CnRes.ERROR_1, ctx.loadingPage!.Title);
                break;
            case "repair":
                // The message stays on the loading page; the repair prompt's confirm clears the broken cache
                // and starts again, and that start patches to release 2.
                Assert.NotNull(ctx.StartupError);
                Assert.Equal(ctx.StartupError, ctx.loadingPage!.Title);
                Assert.True(ctx.loadingPage.RepairPromptOpen);
                Assert.Equal(LuaSvrManager.REPAIR_PROMPT, ctx.alertWidnow!.TipsText);
                ctx.alertWidnow.OnSubmit();
                Assert.True(s.World!.RestartRequested);
                Assert.False(File.Exists(cachedSettings));
                ctx = s.StartClient();
                s.RunUntilStep(END);
                Assert.Equal("2", ctx.resVersion);
                Assert.Equal("2", s.CachedResVersion());
                break;
            default:
                Assert.Equal("2", ctx.resVersion);
                // The bad entries are dropped with an error in the log and the rest of the patch
                // is still installed.
                Assert.Contains(log.Lines, l => l.Level == LogLevel.ERROR && l.Text.Contains("忽略条目", StringComparison.Ordinal));
                break;
        }
        Assert.Contains(log.Lines, l => l.Level == LogLevel.ERROR);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Broken_local_base_settings_stop_the_start_with_a_message_and_a_repair_prompt_when_the_cache_is_at_fault(bool missingFromPackage)
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync();
        if (missingFromPackage)
        {
            File.Delete(Path.Combine(s.Streaming, BaseSetting.FILE_NAME));
        }
        else
        {
            Directory.CreateDirectory(s.Cache);
            // The closing brace is missing, as in a file that was cut short.
            File.WriteAllText(Path.Combine(s.Cache, BaseSetting.FILE_NAME), "{\"res_version\": \"1\"");
        }
        using var log = new LogCapture();
        GameContext ctx = s.StartClient();
        s.RunUntil(() => log.Lines.Any(l => l.Level == LogLevel.ERROR), "the error");
        // Runs on past the error, so that a start which wrongly continued would show up in
        // StepsReached and the repair prompt has time to open.
        s.RunFor(0.3);

        string expected = missingFromPackage ? CnRes.ERROR_PACKAGE_BROKEN : string.Format(CnRes.ERROR_BASE_SETTING_BROKEN, "");
        // Trimming the separator leaves only the fixed front of the message, so the detail that
        // follows it is not compared.
        Assert.StartsWith(expected.TrimEnd(' ', ':'), ctx.loadingPage!.Title);
        Assert.True(ctx.loadingPage.IsShown);
        Assert.DoesNotContain("OnCompleted", ctx.StepsReached);
        // A broken package needs a new installation; a broken cache is repaired by clearing it.
        Assert.Equal(!missingFromPackage, ctx.loadingPage.RepairPromptOpen);
    }

    [Theory]
    // The packaged base settings copied into the cache, the fetched copy, the patch's staging folder.
    [InlineData("res/_base_setting.json", true)]
    [InlineData("tmp/_base_setting.json", true)]
    [InlineData("tmp/update_patch/2", false)]
    public async Task A_file_that_cannot_be_written_stops_with_a_prompt_and_confirm_tries_again(string blocked, bool folder)
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync();
        s.OfferVersion2();
        string path = Path.Combine(s.Data, blocked);
        // Something of the wrong kind where the file or folder has to go: writing there fails like a full disk.
        if (folder)
        {
            // The folder is given content so that it cannot be removed like an empty one to make
            // room for the file.
            Directory.CreateDirectory(Path.Combine(path, "in-the-way"));
        }
        else
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "in the way");
        }
        using var log = new LogCapture();
        GameContext ctx = s.StartClient();
        s.RunUntil(() => ctx.alertWidnow?.IsShown == true, "the prompt");

        Assert.Equal(CnRes.ERROR_WRITE, ctx.alertWidnow!.TipsText);
        Assert.Equal(CnRes.ERROR_WRITE, ctx.loadingPage!.Title);
        // The log must name what could not be written, because the prompt shows only a general
        // text.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.ERROR && l.Text.Contains(Path.GetFileName(blocked), StringComparison.Ordinal));

        if (folder)
        {
            Directory.Delete(path, recursive: true);
        }
        else
        {
            File.Delete(path);
        }
        // With the obstacle gone, confirming repeats the failed write within the same start.
        ctx.alertWidnow.OnSubmit();
        s.RunUntilStep(END);
        Assert.Equal("2", s.CachedResVersion());
    }

    [Fact]
    public async Task The_repair_pass_replaces_damaged_cached_files_from_the_package_or_the_server()
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync();
        s.OfferVersion2();
        GameContext ctx = s.StartClient();
        s.RunUntilStep(END);
        // The scenario has no script bundles: the start-up runs its own repair pass on that, then stops.
        s.RunUntil(() => ctx.StartupError != null, "the start-up to stop where the scripts would load");
        // A packaged file (the package holds the same bytes) damaged without changing its size, so only its
        // MD5 shows it; a patched one (only the server has them) cut short; and a missing one, which is the
        // asset loader's to fetch.
        Assert.Equal(s.Version1[UpdateScenario.ICON].Length, "icon v9".Length);
        File.WriteAllText(s.CacheFile(UpdateScenario.ICON), "icon v9");
        File.WriteAllText(s.CacheFile(UpdateScenario.BUCKET_BUNDLE), "x");
        File.Delete(s.CacheFile(UpdateScenario.NEW_PICTURE));
        int before = s.Requests.Count;

        // Null means that the callback has not run yet, which a count of zero could not express.
        int? repaired = null;
        ctx.RepairLocalFiles(n => repaired = n);
        s.RunUntil(() => repaired != null, "the repair pass");

        // Counts the damaged icon and the shortened bundle; the missing picture is not included.
        Assert.Equal(2, repaired);
        Assert.Equal("icon v1", s.CachedText(UpdateScenario.ICON));
        Assert.Equal("main window v2, bigger", s.CachedText(UpdateScenario.BUCKET_BUNDLE));
        Assert.False(File.Exists(s.CacheFile(UpdateScenario.NEW_PICTURE)));
        // Only the patched bundle is requested. The icon comes out of the package without a
        // request, and the missing picture is not asked for.
        Assert.Equal(["/pc_patch/2/" + VersionList.Md5Of(s.v2Changed[UpdateScenario.BUCKET_BUNDLE]) + "?version=2"], s.Requests.Skip(before));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public async Task A_patch_for_an_unknown_load_part_is_logged_and_fetches_nothing(int loadPart)
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync();
        s.OfferVersion2();
        GameContext ctx = s.StartClient();
        s.RunUntilStep(END);
        int before = s.Requests.Count;
        using var log = new LogCapture();

        bool completed = false;
        // The callback must not run for a part that is not known, so a caller that waits for it
        // will not go on.
        ctx.CheckLoadPatchXml(() => completed = true, loadPart);
        // Gives a wrongly started request time to reach the server before the log is checked.
        s.RunFor(0.3);

        Assert.Contains(log.Lines, l => l.Level == LogLevel.ERROR && l.Text.Contains("未知的资源加载分段: " + loadPart, StringComparison.Ordinal));
        Assert.False(completed);
        Assert.Empty(s.Requests.Skip(before));
        Assert.Equal("2", s.CachedResVersion());
    }
}
