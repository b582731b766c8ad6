using QuillMoor.Client.Core;
using QuillMoor.Client.Update;
using QuillMoor.Engine;
using QuillMoor.Engine.UI;
using QuillMoor.Lua;

namespace QuillMoor.Client.Tests.Startup;

/// <summary>The demo as a subpackage build: its title screen's download panel and bestiary window, on the headless host.</summary>
public sealed class SubpackageDemoTests
{
    static readonly string[] bestiary = ["slime", "bat", "wolf", "crab", "ghost", "golem"];

    [Fact]
    public async Task The_bestiary_opened_first_fetches_its_pictures_at_once_and_the_resumed_run_brings_the_rest()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        GameContext ctx = demo.StartClient();
        demo.RunUntilGameStarted();
        demo.RunUntil(() => demo.World!.Find("TitleScreen") != null && ctx.loadingPage!.IsShown == false, "the title screen");
        CSSubpackageManager m = ctx.subpackageManager!;
        SubpackageList list = SubpackageList.Read(File.ReadAllBytes(Path.Combine(demo.Streaming, SubpackageList.FILE_NAME)));
        string[] pictures = bestiary.Select(n => "textures$bestiary$" + n + ".png.single").ToArray();
        Assert.Subset(list.List.Select(e => e.target).ToHashSet(), pictures.ToHashSet());
        Assert.All(list.List, e => Assert.False(File.Exists(Path.Combine(demo.Streaming, CacheLayout.RealPath(e.target))), e.target + " is in the package"));
        Assert.True(m.NeedDownload);
        Assert.Equal(list.List.Count, m.GetRemain());

        // Paused before the panel starts it, the background run fetches nothing; the window fetches its own.
        m.PauseDownload();
        LuaState lua = ctx.luaState!;
        lua.DoString("SubpackageTest = SubpackageDemo.New(ctx, SceneObject.Find('TitleScreen'))", "panel");
        lua.DoString("SubpackageTest:OpenBestiary()", "bestiary");
        Assert.Equal(pictures, m.optimalList.Select(e => e.target));
        demo.RunUntil(() => Enumerable.Range(1, 6).All(i => demo.World!.Find("Card" + i)?.GetComponent<Image>()?.Sprite != null), "the six bestiary pictures");
        demo.RunUntil(() => pictures.All(p => !m.HaveSubpackagePhysicalFile(p)), "the pictures written into the cache");
        Assert.Equal(list.List.Count - pictures.Length, m.GetRemain());
        Assert.Equal("Pause", m.CurrentStatus());

        // Resumed, the run brings the rest and the panel says so.
        lua.DoString("SubpackageTest:TogglePause()", "resume");
        demo.RunUntil(() => !m.NeedDownload && File.Exists(m.FlagFile), "every subpackage file written");
        Text status = demo.World!.Find("Subpackage")!.Transform.Find("Status")!.SceneObject.GetComponent<Text>()!;
        demo.RunUntil(() => status.Content == $"资源已全部下载（{list.List.Count} 个文件）", "the panel's last line");
        foreach (SubpackageEntry entry in list.List)
        {
            string file = Path.Combine(ctx.localResPath, CacheLayout.RealPath(entry.target));
            Assert.Equal(ctx.GetVersionAsset(entry.target)!.md5, VersionList.Md5OfFile(file));
            // One download per file (the window's from the platform folder, the run's from the patch folder):
            // what the window fetched was handed over, not fetched again.
            Assert.Single(demo.Server.Requests, r => r.Contains(entry.md5, StringComparison.Ordinal) || r.EndsWith("/" + entry.target, StringComparison.Ordinal));
        }
    }
}
