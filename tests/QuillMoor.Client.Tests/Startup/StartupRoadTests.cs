/*
 * Starts the demo client in different states of its installation and follows it to the running
 * game or to the stop on the loading page. StepsReached records the road taken, StartupError the
 * reason for a stop, and the server's request list what was fetched. The tests wait with RunUntil,
 * which runs the demo until a condition holds, because downloads, scripts and screens finish over
 * several frames. Helpers at the end read the scripts' frame counter, a bundle's pixels and the
 * notice on the title screen.
 */
using QuillMoor.Client.Asset;
using QuillMoor.Client.Core;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Update;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;
using QuillMoor.Lua;

namespace QuillMoor.Client.Tests.Startup;

/// <summary>
/// The whole start-up road of the demo game, on the headless host against the dev server on loopback with
/// the built demo content: the package ships resource version 1, the server offers version 2, which changes
/// the notice script and the title background.
/// </summary>
public sealed class StartupRoadTests
{
    /// <summary>
    /// Names as the version list and asset system use them; CacheLayout.RealPath turns such a name
    /// into the path of the file on disk.
    /// </summary>
    const string BACKGROUND = "textures$background$title_bg.png.single";
    const string HERO = "unit$hero$hero.png.single";
    /// <summary>
    /// The notice text of release 2, used to tell whether the patched script ran or an older one.
    /// </summary>
    const string NOTICE_2 = "秋收节开始了，欢迎回到青石镇";

    [Fact]
    public async Task Cold_first_run_unpacks_patches_and_GameLuaStart_draws_release_2()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        // Opened before the client starts, so that the first log lines of the start-up are caught.
        using var log = new LogCapture();
        GameContext ctx = demo.StartClient();
        GameStart game = demo.RunUntilGameStarted();

        Assert.Equal("2", ctx.resVersion);
        Assert.Contains(log.Lines, l => l.Text.StartsWith("首次登录", StringComparison.Ordinal));
        string[] road = ["InitLocalVersionJson", "InitLocalAssetDict", "InitLuaAssetLoader", "DealSetupLuaFiles", "LoadShaderBundle", "GotoGame"];
        // Steps before the first one named are skipped; from there the list must match exactly,
        // with no extra step and GotoGame last. If the first step were never reached, the rest
        // would be empty and the comparison would fail.
        Assert.Equal(road, ctx.StepsReached.SkipWhile(s => s != road[0]));
        Assert.Contains(log.Lines, l => l.Text == "所有资源文件已经准备");
        // The shader bundle came before the game, and stays: the post-process stack finds its shader by name.
        Assert.NotNull(AssetManager.GetShader(QuillMoor.Client.Render.PostProcessBase.SHADER_NAME));
        Assert.Equal(AssetMemoryMode.PERMANENT, AssetRecord.Instance!.GetMemeoryStrategy(AssetLoader.SHADER_BUNDLE_PHYSICAL_PATH));
        // Bucketed bundles of the cache reach the asset system by physical path, so the patched copy is read.
        Assert.Contains(CacheLayout.RealPath(BACKGROUND), ctx.localAssetSet);
        Assert.True(AssetManager.ExistLocalAsset(BACKGROUND));

        // The globals and the start-up line came before any game script, and the scripts see the context.
        Assert.Equal("1280x720 true 8 2", ctx.luaState!.DoString(
            "return REAL_SCREEN_WIDTH .. 'x' .. REAL_SCREEN_HEIGHT .. ' ' .. tostring(Kiln2017) .. ' ' .. _ClientVer_ .. ' ' .. ctx.resVersion"));
        Assert.True(game.luaStart!.Valid);
        Assert.True(ctx.lua_connection!.Valid);

        demo.RunUntil(() => demo.World!.Find("TitleScreen") != null && ctx.loadingPage!.IsShown == false, "the title screen replaces the loading page");
        // Three frames, so that the scripts' counter can reach the 3 checked below and the
        // background is drawn in the last frame.
        demo.Host!.RunFrames(3);
        SceneObject screen = demo.World!.Find("TitleScreen")!;
        Assert.Same(ctx.baseCanvas, screen.Transform.Parent!.SceneObject);
        Assert.Equal(NOTICE_2, NoticeOf(screen));

        // The background on screen is release 2's picture, not the packaged one, and it was drawn.
        Texture2D shown = (Texture2D)screen.Transform.Find("Background")!.SceneObject.GetComponent<Image>()!.Sprite!.Texture;
        // The server keeps a patched file under its release number, with its MD5 as the file name.
        string patchFile = Path.Combine(demo.Tree, "pc_patch", "2", ctx.GetVersionAsset(BACKGROUND)!.md5);
        Assert.Equal("2", ctx.GetVersionAsset(BACKGROUND)!.version);
        Assert.Equal(PictureOf(patchFile), shown.Pixels);
        // Also proves that the two releases' pictures differ; without that, the match above would
        // not tell which one was shown.
        Assert.NotEqual(PictureOf(Path.Combine(demo.Streaming, CacheLayout.RealPath(BACKGROUND))), shown.Pixels);
        // Compares the texture object itself, so a picture that was loaded but not drawn fails
        // here.
        Assert.Contains(demo.Host.Renderer.LastFrame, c => c.MainTexture == shown);
        Assert.True(GameFrames(game) >= 3, "GameLuaStart.Update runs every frame");

        // The toolkit's images find sprites by object key through the asset system's lookup.
        string heroKey = AssetPool.GetAsset(HERO).objKeyList.Single(k => AssetPool.GetObject(k) is Sprite);
        var probe = demo.World.CreateObject("probe").AddComponent<Image>();
        Assert.True(probe.SetSpriteByKey(heroKey));
        Assert.Same(AssetPool.GetObject(heroKey), probe.Sprite);
    }

    [Fact]
    public async Task The_town_loads_the_demo_map_through_the_scene_manager_and_shows_its_size()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        GameContext ctx = demo.StartClient();
        demo.RunUntilGameStarted();
        demo.RunUntil(() => demo.World!.Find("TitleScreen") != null && ctx.loadingPage!.IsShown == false, "the title screen");
        LuaState lua = ctx.luaState!;

        // The start button leads to the town, which enters map 1001.
        lua.DoString("""
            local start = SceneObject.Find("StartButton")
            start:GetComponent("Button"):Press()
            """, "press start");

        demo.RunUntil(() => ctx.sceneManager!.MapLoaded, "map 1001 loaded");
        Assert.Equal(1001u, ctx.sceneManager!.Map!.MapId);
        // The scripts' side counts loaded maps for itself; 1 means they heard of this one exactly
        // once.
        Assert.Equal(1.0, lua.DoString("return SceneManager.Instance.mapLoaded", "count"));
        // The panel may not exist yet while this is polled, hence the null-conditional chain.
        demo.RunUntil(() => demo.World!.Find("MapStatus")?.GetComponent<Text>()?.Content == "青石镇：120 × 120 格", "the map's size on the town panel");
    }

    [Fact]
    public async Task Second_run_starts_the_game_without_downloading()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        demo.StartClient();
        demo.RunUntilGameStarted();
        // Taken after the first run, so its downloads are not counted against the second.
        int before = demo.Server.Requests.Count;

        // Opened after the first run too, since that run logs the first-login line that must be
        // missing below.
        using var log = new LogCapture();
        GameContext ctx = demo.StartClient();
        demo.RunUntilGameStarted();

        Assert.Contains(log.Lines, l => l.Text == "当前版本无需更新:2");
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("首次登录", StringComparison.Ordinal));
        // Only patch downloads are ruled out; the client may still ask the server for its version.
        Assert.DoesNotContain(demo.Server.Requests.Skip(before), r => r.StartsWith("/pc_patch/", StringComparison.Ordinal));
        Assert.Equal("2", ctx.resVersion);
        demo.RunUntil(() => demo.World!.Find("TitleScreen") is SceneObject s && NoticeOf(s) == NOTICE_2, "the release 2 notice");
    }

    [Fact]
    public async Task Editor_road_starts_the_game_from_the_sources_and_the_release_folder_without_the_network()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        demo.LayOutEditor();
        string? shownOnEditorRoad = null;
        // The flag and the handler are set before activation; set later, the client could already
        // have taken the normal road or passed the step.
        GameContext ctx = demo.StartClient(beforeActivate: c =>
        {
            c.editor = true;
            c.StepReached += step =>
            {
                if (step == "EditorRoad")
                {
                    // The title is copied at the moment of the step, because later steps may
                    // change it before the game has started.
                    shownOnEditorRoad = c.loadingPage?.Title;
                }
            };
        });
        GameStart game = demo.RunUntilGameStarted();

        Assert.IsType<LoadingPageProcessor>(Assert.Single(ctx.StartChain));
        Assert.Equal(ctx.editorResPath, ctx.localResPath);
        Assert.Equal(Path.GetFullPath(Path.Combine(demo.Dir, "release", "pc")), Path.GetFullPath(ctx.localResPath));
        Assert.Equal("999", ctx.remoteResVersion);
        Assert.Equal(CnRes.TIPS_7, shownOnEditorRoad);
        string[] road = ["EditorRoad", "InitLocalVersionJson", "InitLocalAssetDict", "InitLuaAssetLoader", "DealSetupLuaFiles", "LoadShaderBundle", "GotoGame"];
        // The same road as a normal start with EditorRoad in front, so both roads share the steps
        // from InitLocalVersionJson on.
        Assert.Equal(road, ctx.StepsReached.SkipWhile(s => s != road[0]));
        Assert.DoesNotContain("DealPatchVersion", ctx.StepsReached);
        Assert.True(game.luaStart!.Valid);
        Assert.Empty(demo.Server.Requests);
        // Nothing was unpacked into the persistent cache.
        Assert.True(!Directory.Exists(demo.Cache) || Directory.GetFileSystemEntries(demo.Cache).Length == 0, "the persistent cache is left alone");

        // The scripts are the plain source files: the release 1 notice of the sources, not release 2's.
        demo.RunUntil(() => demo.World!.Find("TitleScreen") is SceneObject s && NoticeOf(s) is { Length: > 0 }, "the title screen");
        // Differs from release 2's text although not empty, which the wait above made sure of.
        Assert.NotEqual(NOTICE_2, NoticeOf(demo.World!.Find("TitleScreen")!));
        // Asked again, because the scripts have run since the first check and could have sent
        // requests of their own.
        Assert.Empty(demo.Server.Requests);
    }

    [Fact]
    public async Task Scripts_reach_the_context_through_ctx_read_only_except_their_own_values_and_never_the_key()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        GameContext ctx = demo.StartClient();
        demo.RunUntilGameStarted();
        LuaState lua = ctx.luaState!;

        // pcall answers false when the function raises an error, so "false false" means that both
        // writing the path and reading the key were refused. The last part is the MD5 of "a" in
        // upper-case hex. The callbacks are only registered here and run in later frames.
        object? answer = lua.DoString($$"""
            local readOnly = pcall(function() ctx.localResPath = "/elsewhere" end)
            local key = pcall(function() return ctx.xxKey end)
            ctx.platformChannleId = "999"
            ctx:InvokeNextFrame(function() nextFrameRan = true end)
            ctx:GetRemoteTxt("{{demo.Server.Url}}/pc/_base_setting.json", function(text) remoteText = text end, 1)
            remoteCalls = {}
            ctx:GetRemoteTxt("{{demo.Server.Url}}/pc/_base_setting.json", function(text)
                remoteCalls[#remoteCalls + 1] = text
                if not text:find("^error:") then error("not the text I wanted") end
            end, 1)
            return tostring(readOnly) .. " " .. tostring(key) .. " " .. ctx.platformChannleId .. " " .. ctx:GetMd5String("a")
            """, "ctx");
        Assert.Equal("false false 999 0CC175B9C0F1B6A831C399E269772661", answer);
        // Read from the C# side, to show that the script's write reached the context itself.
        Assert.Equal("999", ctx.platformChannleId);
        Assert.EndsWith("/res", ctx.localResPath, StringComparison.Ordinal);
        demo.RunUntil(() => lua.GetGlobal("remoteText") != null && lua.GetGlobal("nextFrameRan") != null, "the scripts' callbacks");
        Assert.Contains("\"res_version\": \"2\"", (string)lua.GetGlobal("remoteText")!, StringComparison.Ordinal);
        // A function that fails on the body is called once more, with the error.
        demo.RunUntil(() => Convert.ToInt32(lua.DoString("return #remoteCalls", "n"), System.Globalization.CultureInfo.InvariantCulture) >= 2, "the second call of the failing function");
        Assert.StartsWith("{", (string)lua.DoString("return remoteCalls[1]", "first")!, StringComparison.Ordinal);
        // Lua's error puts the chunk name and line before the message, which the pattern lets
        // through.
        Assert.Matches("^error:.*not the text I wanted$", (string)lua.DoString("return remoteCalls[2]", "second")!);
    }

    [Fact]
    public async Task Script_bundles_that_do_not_decipher_with_the_key_stop_the_start_up_naming_the_bundle()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        // The key is changed before the start, while the bundles on disk stay as they were built.
        GameContext ctx = demo.StartClient(settings => settings.xxKey = "notmykey");
        demo.RunUntil(() => ctx.StartupError != null, "the start-up stops");
        // Runs on after the stop, so that a start-up that carried on regardless would be seen in
        // the checks below.
        demo.Host!.RunFrames(10);

        // Every file matches its MD5, so the repair pass restores nothing and the prompt asks.
        Assert.Contains(new[] { LuaAssetLoader.CORE_BUNDLE, LuaAssetLoader.CODE_BUNDLE, LuaAssetLoader.DATA_BUNDLE }, b => ctx.StartupError!.Contains(b, StringComparison.Ordinal));
        Assert.Equal(ctx.StartupError, ctx.loadingPage!.Title);
        Assert.True(ctx.loadingPage.IsShown);
        Assert.True(ctx.loadingPage.RepairPromptOpen);
        Assert.Equal("Stopped", ctx.StepsReached[^1]);
        Assert.DoesNotContain("DealSetupLuaFiles", ctx.StepsReached);
        Assert.Null(demo.Game);
        // A restart follows a repair, and here nothing was repaired; without this the client could
        // restart over and over.
        Assert.False(demo.World!.RestartRequested);
    }

    [Theory]
    [InlineData("damaged resources record")]
    [InlineData("listed script that is not there")]
    public async Task Damage_found_after_the_scripts_started_stops_the_start_up_on_the_loading_page(string fault)
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        // The first start must succeed, so that the cache holds the record and the list that are
        // then spoiled.
        demo.StartClient();
        demo.RunUntilGameStarted();
        if (fault == "damaged resources record")
        {
            // Plain text in place of the asset bundle, so the file exists but cannot be read as
            // one.
            File.WriteAllText(Path.Combine(demo.Cache, AssetManager.ASSET_RECORD_NAME), "not a bundle");
        }
        else
        {
            // The set-up requires every script of the installed list.
            string list = Path.Combine(demo.Cache, VersionList.FILE_NAME);
            // The list is a JSON array, edited as text: the closing bracket is cut off and a
            // further entry added with a new one, so [{a}] becomes [{a},{b}]. The leading comma
            // needs a list that already has an entry.
            string text = File.ReadAllText(list).TrimEnd().TrimEnd(']');
            File.WriteAllText(list, text + """,{"path":"nosuch/module.lua","version":"2","size":1,"md5":"0cc175b9c0f1b6a831c399e269772661"}]""");
        }

        GameContext ctx = demo.StartClient();
        demo.RunUntil(() => ctx.StartupError != null, fault + ": the start-up stops");
        demo.Host!.RunFrames(10);

        // The player must see the same reason that the context holds, not just a page that stands
        // still.
        Assert.Equal(ctx.StartupError, ctx.loadingPage!.Title);
        Assert.True(ctx.loadingPage.IsShown);
        Assert.Equal("Stopped", ctx.StepsReached[^1]);
        Assert.Null(demo.Game);
    }

    /// <summary>
    /// The counter is a field of the scripts' start object and comes over as a Lua number, hence
    /// the conversion to int.
    /// </summary>
    static int GameFrames(GameStart game) => Convert.ToInt32(game.luaStart!.GetData("frames"), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The pixels of the one texture in a picture bundle.</summary>
    static byte[] PictureOf(string bundleFile)
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(bundleFile, Path.GetFileName(bundleFile));
        try
        {
            // The pixels are copied out before the finally block unloads the bundle with its
            // objects. Single throws if the bundle holds no texture or more than one.
            return bundle.LoadAllAssets().OfType<Texture2D>().Single().Pixels.ToArray();
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Answers null as long as the notice or its text component is missing, so it can be polled
    /// while the screen is being built.
    /// </summary>
    static string? NoticeOf(QuillMoor.Engine.SceneObject screen) =>
        screen.Transform.Find("Notice")?.SceneObject.GetComponent<QuillMoor.Engine.UI.Text>()?.Content;
}
