/*
 * Checks how SceneMgr brings a map in and hands it on: from a local file, from its cache or by
 * download, then to the path finder and to the scripts' MapData_Loaded. The map tests run on a
 * client context from ContextFixture, with map files written into its local resource folder or
 * served for download, and a small Lua class that counts the loads it is told of. Other cases
 * cover broken map files, cells changed at run time and the click object.
 */
using QuillMoor.Client.GameWorld;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Update;
using QuillMoor.Engine;
using QuillMoor.Lua;
using QuillMoor.Testing;

namespace QuillMoor.Client.Tests.GameWorld;

public sealed class SceneMgrTests : IDisposable
{
    // 12 columns by 8 rows: row 3 has a see-through cell at column 4; region 1 is cells (5, 4) and (6, 4).
    const string MAP_7 = """
        {"id": 7, "res_id": "7", "width": 768, "height": 256, "rows": 8, "cols": "12", "tile_w": 32, "tile_h": 16,
         "name": "七", "walkable": [[], [], [], [[0,4],[2,1],[0,7]]], "walkable_ex": [], "walkable_ex2": [], "walkable_ex3": [],
         "active_region": [[1, [[5,4],[6,4],[-1,2],[40,1]]]]}
        """;

    readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// A Lua state with a "SceneManager" class that counts its loads. Made after the test's awaits: a Lua
    /// state is used on the thread that made it only.
    /// </summary>
    sealed class Scripts : IDisposable
    {
        public Scripts()
        {
            // The count lives in the Lua instance, and Loaded reads it back through the proxy, so
            // it grows only when the call really reaches the script side.
            Lua.DoString("""
                SceneManager = {}
                SceneManager.__index = SceneManager
                function SceneManager.New() return setmetatable({ loaded = 0 }, SceneManager) end
                function SceneManager:MapData_Loaded() self.loaded = self.loaded + 1 end
                """);
            Proxy = new LuaTableProxy(Lua, "SceneManager", []);
        }

        public LuaState Lua { get; } = new();

        public LuaTableProxy Proxy { get; }

        public int Loaded => Convert.ToInt32(Proxy.GetData("loaded"));

        public void Dispose()
        {
            Proxy.Dispose();
            Lua.Dispose();
        }
    }

    static string WriteMap(ContextFixture f, uint id, string json)
    {
        string file = Path.Combine(f.Ctx.localResPath, MapData.FileName(id));
        File.WriteAllText(file, json);
        return file;
    }

    [Fact]
    public async Task Entering_a_map_loads_it_and_a_cached_map_needs_no_file()
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        string file = WriteMap(f, 7, MAP_7);
        using var scripts = new Scripts();
        var sm = new SceneMgr(f.Ctx, scripts.Proxy);

        sm.EnterScene(7);

        Assert.Equal((7u, true, SceneStatus.Normal, 1), (sm.Map!.MapId, sm.MapLoaded, sm.Status, scripts.Loaded));
        Assert.Equal(("Normal", "Launcher"), (sm.TargetSceneName, sm.LastSceneName));
        Assert.Same(sm.Map, sm.PathFinder.Finder.map);

        // With the file gone, the second load can only come from the cache. The status is moved
        // off Normal first, so that finding Normal again shows the transport set it.
        File.Delete(file);
        sm.SetStatus(SceneStatus.Combated);
        sm.TransportToMap(7);

        Assert.Equal((7u, SceneStatus.Normal, 2), (sm.Map.MapId, sm.Status, scripts.Loaded));
    }

    /// <summary>
    /// Each entry breaks one thing in MAP_7, so the message can be tied to it. A column count given
    /// as the text "12" is accepted, "twelve" is not. Runs are pairs of value and length: 4 + 1 + 7
    /// fills the 12 columns, while 4 + 1 + 8 makes 13 and overflows at the third run, index 2.
    /// </summary>
    public static TheoryData<string, string> BadMaps => new()
    {
        { MAP_7.Replace("\"name\": \"七\",", ""), "name: missing" },
        { MAP_7.Replace("\"cols\": \"12\"", "\"cols\": \"twelve\""), "cols: \"twelve\" is not an integer" },
        { MAP_7.Replace("[[0,4],[2,1],[0,7]]", "[[0,4],[2,1],[0,8]]"), "walkable[3][2]: runs overflow the row" },
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public async Task A_malformed_map_leaves_the_previous_one_current_and_is_not_cached(string json, string error)
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        WriteMap(f, 7, MAP_7);
        WriteMap(f, 8, json);
        using var scripts = new Scripts();
        var sm = new SceneMgr(f.Ctx, scripts.Proxy);
        sm.EnterScene(7);

        sm.EnterScene(8);

        // Map still points to 7, but MapLoaded is false and the status stays Transforming, so a
        // non-null Map is no sign that the last load worked.
        Assert.Equal((7u, false, SceneStatus.Transforming, 1), (sm.Map!.MapId, sm.MapLoaded, sm.Status, scripts.Loaded));
        Assert.Contains(log.Errors, e => e.Contains("map 8: map_data_8.json: " + error, StringComparison.Ordinal));
        // Not cached: once the file is mended the next load reads it.
        WriteMap(f, 8, MAP_7.Replace("\"id\": 7", "\"id\": 8"));
        sm.EnterScene(8);
        Assert.Equal((8u, 2), (sm.Map.MapId, scripts.Loaded));
    }

    [Fact]
    public async Task Changed_cells_go_to_a_copy_and_reopening_restores_the_status_as_loaded()
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        WriteMap(f, 7, MAP_7);
        using var scripts = new Scripts();
        var sm = new SceneMgr(f.Ctx, scripts.Proxy);
        sm.EnterScene(7);
        Map loaded = sm.Map!;

        scripts.Lua.SetGlobal("sm", sm);
        // Positions outside the 12 by 8 grid, here (-1, 0) and (99, 1), are skipped and the call
        // still succeeds.
        scripts.Lua.DoString("sm:ModifyMap({ base_id = 7, flag = 1, pos = { { x = 4, y = 3 }, { x = 2, y = 2 }, { x = -1, y = 0 }, { x = 99, y = 1 } } })");

        Map copy = sm.Map!;
        Assert.NotSame(loaded, copy);
        Assert.Same(copy, sm.PathFinder.Finder.map);
        Assert.Equal((1, 1), (copy.Grid[4][3].Status, copy.Grid[2][2].Status));
        Assert.Equal((2, 0), (loaded.Grid[4][3].Status, loaded.Grid[2][2].Status));

        // Flag 0 gives a cell back its loaded status, so (4, 3) returns to 2 and not to 0. The
        // call for base map 9 changes nothing while map 7 is current.
        scripts.Lua.DoString("sm:ModifyMap({ base_id = 7, flag = 0, pos = { { x = 4, y = 3 }, { x = 2, y = 2 } } })");
        scripts.Lua.DoString("sm:ModifyMap({ base_id = 9, flag = 1, pos = { { x = 4, y = 3 } } })");

        Assert.Same(copy, sm.Map);
        Assert.Equal((2, 0), (copy.Grid[4][3].Status, copy.Grid[2][2].Status));

        // Region 1 also lists (-1, 2) and (40, 1), which lie off the map and are passed over.
        // Region 2 does not exist, so turning it on has no effect.
        sm.ChangeActiveRegion(7, 1, 1);
        Assert.Equal((1, 1), (copy.Grid[5][4].Status, copy.Grid[6][4].Status));
        sm.ChangeActiveRegion(7, 1, 0);
        sm.ChangeActiveRegion(7, 2, 1);
        Assert.Equal((0, 0), (copy.Grid[5][4].Status, copy.Grid[6][4].Status));

        // The cache keeps the map as loaded.
        sm.LoadMapData(7);
        Assert.Same(loaded, sm.Map);
    }

    [Fact]
    public async Task A_missing_map_is_downloaded_by_its_version_entry_checked_and_written_locally()
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        string json = MAP_7.Replace("\"id\": 7", "\"id\": 9");
        string md5 = VersionList.Md5Of(System.Text.Encoding.UTF8.GetBytes(json));
        f.ServerFile("pc/patch/3/" + md5, json);
        f.Ctx.patchPath = f.Server.Url + "/pc/patch";
        // The entry for map 10 carries the version and hash of map 9, so its download finds the
        // same bytes; only the size of 5 is wrong, and that alone must be enough to refuse them.
        f.Ctx.newestAssetVersionReader = new VersionList([
            new VersionEntry("map_data_9.json", "3", System.Text.Encoding.UTF8.GetByteCount(json), md5),
            new VersionEntry("map_data_10.json", "3", 5, md5),
        ]);
        using var scripts = new Scripts();
        var sm = new SceneMgr(f.Ctx, scripts.Proxy);

        sm.EnterScene(9);
        // The download finishes while the fixture runs the client, so its result has to be waited
        // for; the failure for map 11 below is logged before EnterScene returns.
        f.RunUntil(() => sm.MapLoaded, "map 9 downloaded");

        Assert.Equal((9u, 1), (sm.Map!.MapId, scripts.Loaded));
        Assert.Equal(json, File.ReadAllText(Path.Combine(f.Ctx.localResPath, "map_data_9.json")));

        // Bytes that do not match their entry are neither written nor used.
        sm.EnterScene(10);
        f.RunUntil(() => log.Errors.Any(e => e.Contains("does not match its version entry", StringComparison.Ordinal)), "the mismatch is reported");
        Assert.False(File.Exists(Path.Combine(f.Ctx.localResPath, "map_data_10.json")));
        Assert.Equal((9u, false, 1), (sm.Map.MapId, sm.MapLoaded, scripts.Loaded));

        // A map no version list names cannot be fetched.
        sm.EnterScene(11);
        Assert.Contains(log.Errors, e => e.Contains("map 11: map_data_11.json is neither in the local resource folder nor in the version list", StringComparison.Ordinal));
    }

    [Fact]
    public void Setting_a_click_object_keeps_the_one_before_and_clearing_keeps_both_as_they_were()
    {
        var world = new World(new Engine.IO.AppPaths(Path.GetTempPath(), Path.GetTempPath()));
        var sm = new SceneMgr(null, null);
        SceneObject a = world.CreateObject("a"), b = world.CreateObject("b");

        // Setting b moves a to PrevClickObject. Null only empties the current one, so
        // PrevClickObject is still a afterwards, not b.
        sm.CurrentClickObject = a;
        sm.CurrentClickObject = b;
        sm.CurrentClickObject = null;

        Assert.Equal((null, a), (sm.CurrentClickObject, sm.PrevClickObject));
    }
}
