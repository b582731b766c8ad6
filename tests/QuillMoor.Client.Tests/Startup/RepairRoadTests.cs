/*
 * Damages the core script bundle in the cache or in the package, or raises the repair prompt by
 * hand, and checks which way the client goes. The repair pass compares files with the MD5s of the
 * version list: damage it can see is restored and a restart requested, while damage the list
 * agrees with stops the start-up and opens the prompt. A restart is only a flag on the world here,
 * so a test that wants the second start calls StartClient again itself.
 */
using QuillMoor.Client.Core;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Update;

namespace QuillMoor.Client.Tests.Startup;

/// <summary>What the client does with a damaged installation: repair what it can, ask before throwing the cache away, start again.</summary>
public sealed class RepairRoadTests
{
    [Fact]
    public async Task A_cached_script_bundle_damaged_at_equal_size_is_restored_by_the_repair_pass_and_the_client_restarts()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        string cached = InstallAndFindCoreBundle(demo);
        byte[] good = File.ReadAllBytes(cached);
        // Written while no client runs, so the next start is the first to meet the damage. The
        // size is unchanged, which leaves the content as the one thing that gives it away.
        File.WriteAllBytes(cached, DamagedAtEqualSize(good));

        GameContext ctx = demo.StartClient();
        demo.RunUntil(() => demo.World!.RestartRequested, "the restart after the repair");

        Assert.Equal(good, File.ReadAllBytes(cached));
        // Repaired, not given up: no stop, no question, no game entered on the damaged scripts.
        Assert.Null(ctx.StartupError);
        Assert.Null(demo.Game);
        Assert.False(ctx.alertWidnow!.IsShown);

        // The restart has to lead somewhere: the same installation must now reach the game.
        demo.StartClient();
        demo.RunUntilGameStarted();
    }

    [Fact]
    public async Task A_script_bundle_damaged_in_the_package_is_restored_from_the_server_on_the_first_start()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        // The package's copy is unpacked as it is, so the damage reaches the cache; only the server has good bytes.
        string packaged = Path.Combine(demo.Streaming, LuaAssetLoader.CORE_BUNDLE);
        // Kept before the overwrite, to compare with the cached copy later. That comparison holds
        // as long as the server's release leaves this bundle as packaged.
        byte[] good = File.ReadAllBytes(packaged);
        File.WriteAllBytes(packaged, DamagedAtEqualSize(good));

        GameContext ctx = demo.StartClient();
        demo.RunUntil(() => demo.World!.RestartRequested, "the restart after the repair");
        Assert.Null(ctx.StartupError);
        // The bundle may lie in a subfolder of the cache, hence the recursive search; Single also
        // fails if a second copy was left behind.
        string cached = Directory.GetFiles(demo.Cache, LuaAssetLoader.CORE_BUNDLE, SearchOption.AllDirectories).Single();
        Assert.Equal(good, File.ReadAllBytes(cached));

        demo.StartClient();
        demo.RunUntilGameStarted();
    }

    [Fact]
    public async Task Damage_the_pass_cannot_see_stops_with_the_repair_prompt_whose_confirm_clears_the_cache_for_a_good_start()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        string cached = InstallAndFindCoreBundle(demo);
        // The cached version list agrees with the damaged bytes, so the MD5 pass finds nothing to restore.
        byte[] damaged = DamagedAtEqualSize(File.ReadAllBytes(cached));
        File.WriteAllBytes(cached, damaged);
        string listFile = Path.Combine(demo.Cache, VersionList.FILE_NAME);
        // Rewrites size and MD5 for the damaged bundle alone and keeps its version. The other
        // entries pass through unchanged, so the pass has no other reason to restore or download.
        var list = new VersionList(VersionList.ReadFile(listFile).Entries.Select(e =>
            e.path == LuaAssetLoader.CORE_BUNDLE ? new VersionEntry(e.path, e.version, damaged.Length, VersionList.Md5Of(damaged)) : e));
        File.WriteAllBytes(listFile, list.ToJson());

        GameContext ctx = demo.StartClient();
        demo.RunUntil(() => ctx.StartupError != null, "the start-up to stop");

        Assert.Contains(LuaAssetLoader.CORE_BUNDLE, ctx.StartupError, StringComparison.Ordinal);
        Assert.Equal(ctx.StartupError, ctx.loadingPage!.Title);
        Assert.True(ctx.alertWidnow!.IsShown);
        Assert.Equal(LuaSvrManager.REPAIR_PROMPT, ctx.alertWidnow.TipsText);
        Assert.True(ctx.loadingPage!.RepairPromptOpen);
        // Nothing may happen to the cache or the client until the question is answered.
        Assert.False(demo.World!.RestartRequested);

        // Acts at once: the folder and the restart flag are checked below without running a frame.
        ctx.alertWidnow.OnSubmit();

        Assert.False(Directory.Exists(demo.Cache));
        Assert.True(demo.World.RestartRequested);
        // With the cache gone this start has to fill it again, and the package in this test is
        // undamaged.
        demo.StartClient();
        demo.RunUntilGameStarted();
    }

    [Fact]
    public async Task The_repair_prompt_holds_the_start_up_before_the_game_and_its_confirm_clears_the_cache_and_restarts()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        GameContext ctx = demo.StartClient();
        demo.RunUntil(() => ctx.loadingPage is { IsShown: true } && ctx.alertWidnow != null, "the loading page");
        // As the loading page's repair button does.
        ctx.loadingPage!.ShowRepairPrompt(CnRes.TIPS_10);

        // The prompt does not freeze the whole road: the steps up to the scripts' set-up still
        // run, and the hold comes before GotoGame.
        demo.RunUntil(() => ctx.StepsReached.Contains("DealSetupLuaFiles"), "the scripts' set-up");
        // Gives the start-up time to slip past the hold; checked straight after the set-up step,
        // the missing GotoGame would prove little.
        demo.Host!.RunFrames(120);
        Assert.DoesNotContain("GotoGame", ctx.StepsReached);
        Assert.Null(demo.Game);
        Assert.True(ctx.alertWidnow!.IsShown);
        Assert.True(ctx.loadingPage.IsShown);

        ctx.alertWidnow.OnSubmit();

        Assert.False(Directory.Exists(demo.Cache));
        Assert.True(demo.World!.RestartRequested);
        Assert.True(demo.World.QuitRequested);
    }

    [Fact]
    public async Task Another_question_in_the_alert_window_ends_the_hold_of_the_repair_prompt()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        GameContext ctx = demo.StartClient();
        demo.RunUntil(() => ctx.loadingPage is { IsShown: true } && ctx.alertWidnow != null, "the loading page");
        ctx.loadingPage!.ShowRepairPrompt(CnRes.TIPS_10);
        Assert.True(ctx.loadingPage.RepairPromptOpen);

        // The window now asks something else (as a failed download does); answering it lets the game start.
        bool answered = false;
        ctx.alertWidnow!.Show(() => answered = true);
        // The hold ends as soon as the window shows another question, before that is answered.
        Assert.False(ctx.loadingPage.RepairPromptOpen);
        ctx.alertWidnow.OnSubmit();

        Assert.True(answered);
        demo.RunUntilGameStarted();
        // Shows that the submit ran the new callback and not the repair prompt's confirm, which
        // would have asked for a restart.
        Assert.False(demo.World!.RestartRequested);
    }

    [Fact]
    public async Task Scripts_run_the_repair_pass_and_get_the_number_of_files_restored()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        string cached = InstallAndFindCoreBundle(demo);
        GameContext ctx = demo.StartClient();
        demo.RunUntilGameStarted();
        byte[] good = File.ReadAllBytes(cached);
        // Damaged after the game has started, so the start-up's own pass cannot have repaired it
        // first.
        File.WriteAllBytes(cached, DamagedAtEqualSize(good));

        // The global is cleared first, so a value other than nil can only come from the callback.
        LuaSvrManager.GetInstance().LuaState!.DoString("repaired = nil; ctx:RepairLocalFiles(function(n) repaired = n end)", "repair-test");
        demo.RunUntil(() => LuaSvrManager.GetInstance().LuaState!.GetGlobal("repaired") != null, "the scripts' repair callback");

        // One file was damaged, so one is restored; Lua numbers arrive as doubles.
        Assert.Equal(1.0, LuaSvrManager.GetInstance().LuaState!.GetGlobal("repaired"));
        Assert.Equal(good, File.ReadAllBytes(cached));
        // Called from scripts, the pass repairs without requesting a restart, unlike at start-up.
        Assert.False(demo.World!.RestartRequested);
    }

    /// <summary>Runs a first start to the game and stops it; answers the cached core script bundle.</summary>
    static string InstallAndFindCoreBundle(DemoInstall demo)
    {
        demo.StartClient();
        demo.RunUntilGameStarted();
        // Stopped before returning, so that callers change the cached file with no client running
        // on it.
        demo.StopClient();
        return Directory.GetFiles(demo.Cache, LuaAssetLoader.CORE_BUNDLE, SearchOption.AllDirectories).Single();
    }

    static byte[] DamagedAtEqualSize(byte[] good)
    {
        // Works on a copy, because callers compare the repaired file with the good bytes
        // afterwards.
        byte[] damaged = (byte[])good.Clone();
        // Reverses half the length from offset 16: of 1000 bytes, 16 to 515 are turned round. The
        // first 16 bytes and the size stay the same. Below 31 bytes the range would pass the end
        // and Array.Reverse would throw.
        Array.Reverse(damaged, 16, damaged.Length / 2);
        return damaged;
    }
}
