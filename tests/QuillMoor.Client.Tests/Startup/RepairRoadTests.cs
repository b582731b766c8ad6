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
        demo.StartClient();
        demo.RunUntilGameStarted();
        demo.StopClient();
        string cached = Directory.GetFiles(demo.Cache, LuaAssetLoader.CORE_BUNDLE, SearchOption.AllDirectories).Single();
        byte[] good = File.ReadAllBytes(cached);
        byte[] damaged = (byte[])good.Clone();
        Array.Reverse(damaged, 16, damaged.Length / 2);
        File.WriteAllBytes(cached, damaged);

        GameContext ctx = demo.StartClient();
        demo.RunUntil(() => demo.World!.RestartRequested, "the restart after the repair");

        Assert.Equal(good, File.ReadAllBytes(cached));
        Assert.NotNull(ctx.StartupError);
        Assert.Null(demo.Game);
        Assert.False(ctx.loadingPage!.RepairPromptOpen);
    }

    [Fact]
    public async Task The_repair_prompt_holds_the_start_up_and_its_confirm_clears_the_cache_and_restarts()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        GameContext ctx = demo.StartClient();
        demo.RunUntil(() => ctx.loadingPage is { IsShown: true } && ctx.alertWidnow != null, "the loading page");
        // As the loading page's repair button does.
        ctx.loadingPage!.ShowRepairPrompt(CnRes.TIPS_10);

        demo.RunUntil(() => ctx.StepsReached.Contains("DealSetupLuaFiles"), "the scripts' set-up");
        demo.Host!.RunFrames(120);
        Assert.DoesNotContain("GotoGame", ctx.StepsReached);
        Assert.Null(demo.Game);
        Assert.True(ctx.alertWidnow!.IsShown);

        ctx.alertWidnow.OnSubmit();

        Assert.False(Directory.Exists(demo.Cache));
        Assert.True(demo.World!.RestartRequested);
    }
}
