/*
 * Builds the demo game's real sources once and checks that the result holds what the client needs:
 * a varied map, start-up windows that load alone, a second release and scripts that answer the
 * native side's calls. The nested Built class runs the tool and owns the temporary folder, and the
 * tests only read from it. The script test goes furthest, as it loads the deciphered bundles into
 * a Lua state and drives them as the client would.
 */
using QuillMoor.Client.Asset;
using QuillMoor.Client.GameWorld;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Update;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.UI;
using QuillMoor.Lua;

namespace QuillMoor.Content.Tests;

/// <summary>The demo game's sources build, and hold what the start-up and the world need.</summary>
public sealed class DemoContentTests : IClassFixture<DemoContentTests.Built>
{
    /// <summary>
    /// xUnit creates this fixture once for the class and disposes it after the last test, so the
    /// build runs a single time. Tests must not change files under Output, because the others read
    /// the same folder.
    /// </summary>
    public sealed class Built : IDisposable
    {
        readonly TempFolder temp = new();

        public Built()
        {
            Output = temp.Combine("demo");
            // The outcome is kept, not checked, so that a failed build is reported by the test
            // class with the tool's own message.
            Run = ToolRun.Of("build", Repository.DemoSources, "--out", Output);
        }

        public ToolRun Run { get; }

        public string Output { get; }

        public string Package => Path.Combine(Output, "StreamingAssets");

        public void Dispose() => temp.Dispose();
    }

    readonly Built built;

    public DemoContentTests(Built built)
    {
        this.built = built;
        // xUnit makes a new instance for each test, so after a failed build the tests all stop
        // here with the tool's error instead of failing later on missing files.
        Assert.True(built.Run.ExitCode == 0, built.Run.Error);
    }

    [Fact]
    public void The_map_is_large_with_walls_water_see_through_cells_and_regions()
    {
        Map map = MapData.Decode(File.ReadAllBytes(Path.Combine(built.Package, "map_data_1001.json")));
        Assert.True(map.Row >= 120 && map.Collumn >= 120);
        var statuses = new HashSet<int>();
        int crossOnly = 0;
        for (int c = 0; c < map.Collumn; c++)
        {
            for (int r = 0; r < map.Row; r++)
            {
                // The grids are indexed by column first and then row, the reverse of the usual
                // order; swapping them would go out of range on a map that is not square.
                statuses.Add(map.Grid[c][r].Status);
                crossOnly += map.Grid_ex[c][r] == 1 ? 1 : 0;
            }
        }
        // The set must hold exactly these three values: a missing one means the map lacks that
        // kind of cell, and an extra one means a status the test does not know.
        Assert.Equal([0, 1, 2], statuses.Order());
        Assert.True(crossOnly > 0);
        // Water is blocked and marked in its own layer; the regions are cells of the grid.
        Assert.Contains(Enumerable.Range(0, map.Collumn), c => map.Grid_ex2[c][60] == 1 && map.Grid[c][60].Status == 1);
        Assert.Equal([1, 2], map.activeRegion.Keys.Order());
        Assert.All(map.activeRegion.Values.SelectMany(v => v), p => Assert.True(map.InGrid(p.x, p.y)));
    }

    /// <summary>
    /// Parts are paths below the root, with a slash for each level, so moving or renaming a child
    /// breaks the lookup. The spelling of the names is part of what is checked.
    /// </summary>
    [Theory]
    [InlineData("prefabs$loadingpage$loadingpage.prefab.single", "LoadingPage", new[] { "StartPageArea", "TitleTxt", "MsgTxt", "ProgressBar", "ProgressBar/Fill", "StartPageArea/RepairButton" })]
    [InlineData("prefabs$loadingpage$updatealertwindow.prefab.single", "UpdateAlertWindow", new[] { "Box/CancleButton", "Box/SubmitButton", "Box/TipsTxt", "Box/Text" })]
    public void Start_up_windows_load_alone_with_their_named_parts(string physicalPath, string rootName, string[] parts)
    {
        // Loaded without a resolver, as the start-up does before the asset system runs.
        string file = Path.Combine(built.Package, AssetRecord.GetAssetRealPath(physicalPath));
        // As the options carry no resolver, a picture kept in another bundle could not be found.
        // The sprite check on the buttons below therefore fails if a window stops carrying its own
        // pictures.
        var root = (SceneObject)AssetBundle.LoadFromFile(file, physicalPath, new AssetBundleLoadOptions { Types = Build.ContentBuild.Registry() }).LoadAllAssets()[^1];
        Assert.Equal(rootName, root.Name);
        foreach (string part in parts)
        {
            Assert.NotNull(root.Transform.Find(part));
        }
        // The pictures travel inside the window's own bundle.
        foreach (string button in parts.Where(p => p.EndsWith("Button", StringComparison.Ordinal)))
        {
            Assert.NotNull(root.Transform.Find(button)!.SceneObject.GetComponent<Image>()!.Sprite);
        }
    }

    [Fact]
    public void Release_2_changes_one_script_bundle_and_one_picture_and_adds_a_hotswap_script()
    {
        VersionList list = VersionList.Parse(File.ReadAllBytes(Path.Combine(built.Output, "server", "pc", "_version.json")));
        // The paths are compared in the order of the version list. The hotswap script counts as
        // part of release 2 although the package has no earlier copy of it.
        Assert.Equal([HotswapStep.DEFAULT_FILE, "textures$background$title_bg.png.single", "textures$business.folder"], list.Entries.Where(e => e.version == "2").Select(e => e.path));
        Assert.Equal("2", BaseSetting.MatchResVersion(File.ReadAllText(Path.Combine(built.Output, "server", "pc", "_base_setting.json"))));
        Assert.Equal("1", BaseSetting.MatchResVersion(File.ReadAllText(Path.Combine(built.Package, "_base_setting.json"))));
    }

    [Fact]
    public void The_scripts_meet_the_contract_the_native_side_calls()
    {
        // The three bundles as the client's loader hook serves them: "data…" names from the data bundle,
        // "core/…" from the core bundle, the rest from the code bundle, by the name's last word.
        AssetBundle Open(string file) => AssetBundle.LoadFromMemory(
            XXTea.Decrypt(File.ReadAllBytes(Path.Combine(built.Package, file)), LuaHostSettings.DEFAULT_SCRIPT_KEY), file);
        // These bundles are opened with the client's default script key, so the demo's sources
        // must be built with that same key.
        AssetBundle core = Open("textures$business_core.folder");
        AssetBundle code = Open("textures$business.folder");
        AssetBundle data = Open("textures$business_data.folder");
        using var lua = new LuaState();
        // The hook has to be in place before the first require, since it is the only source of
        // modules set up here. A name such as core/setupfiles goes to the core bundle and is
        // looked up as setupfiles; a module that is not there gives null instead of an exception.
        lua.LoaderHook = module =>
        {
            AssetBundle b = module.StartsWith("data", StringComparison.Ordinal) ? data : module.StartsWith("core/", StringComparison.Ordinal) ? core : code;
            return b.LoadAsset<TextAsset>(LuaSvrManager.GetFileName(module))?.Bytes;
        };

        // This module must load the rest of the game's scripts: the next chunk uses globals such
        // as GameLuaStart and SceneManager without requiring anything.
        lua.DoString("require('core/setupfiles')");
        Assert.Equal(true, lua.GetGlobal("_SETUPFILE_IS_OK_"));

        // The payload is handed to handlers through the global connection_recv_data, so it is set
        // before CallHandlers. Message 4040 has no handler and must pass without an error. Of the
        // three chat lines only the one from bo on the voice channel is heard, with its voice:
        // prefix removed, and Say must give a false value on this net, which was made without a
        // connection.
        object? result = lua.DoString("""
            local start = GameLuaStart.New()
            start:Start()
            start:Update(0.02)
            local c = Connection.New()
            local got
            c:On(1002, function(d) got = d.server_time end)
            connection_recv_data = { server_time = 5 }
            c:CallHandlers(1002)
            c:CallHandlers(4040)
            c:OnConnected()
            local scene = SceneManager.New()
            scene:MapData_Loaded()
            scene:MapClick(1.5, 2.5)
            scene:ClickUnitObject("npc")
            scene:TouchSceneUnit("npc")
            scene:TouchSceneUnitExit("npc")
            local sleep = SleepManager.Instance
            sleep.OnSleep(sleep)
            sleep.OnWakeUp(sleep)
            SoundManager.Instance:Play(3)
            ExitConfirmManager.Instance:OpenWindow()
            SdkManager.Instance:SdkRelogin(true)
            SdkManager.Instance:OnSdkCallfunc("{}")
            -- A voice message another player shared over the chat reaches the game; one's own and other channels do not.
            local net = GameNet.New({}, "ava", "t", nil)
            net.name = "ava"
            local heard = {}
            net.onVoice = function(from, id) heard[#heard + 1] = from .. "|" .. id end
            net:OnChat({ channel = GameNet.VOICE_CHANNEL, from = "bo", text = "voice:voice/1-x.silk" })
            net:OnChat({ channel = GameNet.VOICE_CHANNEL, from = "ava", text = "voice:voice/2-y.silk" })
            net:OnChat({ channel = 1, from = "bo", text = "voice:voice/3-z.silk" })
            return start.started and start.frames == 1 and got == 5 and c.connected and scene.mapLoaded == 1
              and scene.lastClick.y == 2.5 and type(sleep.SleepLight) == "number" and type(sleep.LuaCanCheck) == "number"
              and SoundManager.Instance.lastSound == 3 and ExitConfirmManager.Instance.isOpen
              and SdkManager.Instance.needLogin and data_protocol.recv[2001][4].fields[2].type == "string"
              and #heard == 1 and heard[1] == "bo|voice/1-x.silk" and not net:Say(2, "x")
            """, "contract");
        // The chunk joins its checks with "and" and ends in a "not", so the result is true only if
        // they all hold. A failed check gives false or nil without telling which one it was.
        Assert.Equal(true, result);
    }
}
