/*
 * Runs Lua chunks against the global AssetManager table and checks the results from C#, through
 * the same static AssetManager and asset pool that the scripts reach. xUnit builds a new instance
 * for each test, so the constructor starts the Lua service over a fresh fixture and Dispose takes
 * it down again. A test puts a bundle in place, lets a script ask for it, steps frames until the
 * callbacks have filled a Lua global, then reads that global back and compares it with the native
 * counts.
 */
using QuillMoor.Client.Asset;
using QuillMoor.Client.Lua;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Tests.Asset;

/// <summary>The asset facade as the scripts see it: the global table the start-up sets beside "ctx".</summary>
[Collection(AssetCollection.NAME)]
public sealed class AssetManagerScriptTests : IDisposable
{
    /// <summary>
    /// The two constants are one asset under its logic and its physical name: lower case, each
    /// slash turned into "$", and ".single" added. Tests that record nothing rely on the default
    /// mapping giving exactly this pair.
    /// </summary>
    const string PATH = "Unit/Npc/Prefab/71006.prefab";
    const string PHYSICAL = "unit$npc$prefab$71006.prefab.single";

    readonly AssetFixture f = new();
    readonly LuaState lua;

    /// <summary>
    /// The order matters: the manager is a shared single instance, so an earlier one is dropped
    /// first; the context is set before Initialize, and the globals are set up once the Lua state
    /// exists.
    /// </summary>
    public AssetManagerScriptTests()
    {
        LuaSvrManager.ResetInstance();
        LuaSvrManager manager = LuaSvrManager.GetInstance();
        manager.Context = new HostContext(f.LocalRes, f.DataDir);
        manager.Initialize(null, null);
        lua = manager.LuaState ?? throw new InvalidOperationException("the Lua service did not start");
        manager.SetupGlobals(new object(), 1280, 720);
    }

    public void Dispose()
    {
        LuaSvrManager.ResetInstance();
        f.Dispose();
    }

    sealed class HostContext(string localResPath, string currentFolder) : ILuaHostContext
    {
        public string LocalResPath => localResPath;

        public bool Editor => false;

        public string CurrentFolder => currentFolder;

        public ILuaScriptSource? LuaAssetLoader => null;

        public void ShowRepairPrompt(string message)
        {
        }
    }

    [Fact]
    public void A_script_gets_a_clone_and_a_path_back_through_its_functions()
    {
        f.PutLocal(PHYSICAL, Bundles.Template("Npc"));
        // With two dollar signs only doubled braces are filled in, so the Lua table "{}" stays as
        // written. got.early is worked out in the same chunk, before a frame can run, so false
        // shows that neither callback was called inside its request.
        lua.DoString($$"""
            got = {}
            AssetManager.GetGameObject("{{PATH}}", 30, function(obj) got.clone = obj end)
            AssetManager.GetAsset("{{PATH}}", 30, function(path) got.path = path end, 1, 2)
            got.early = got.clone ~= nil or got.path ~= nil
            """);
        f.RunUntil(() => lua.DoString("return got.clone ~= nil and got.path ~= nil") is true, "the script's callbacks");

        Assert.Equal(false, lua.DoString("return got.early"));
        var clone = Assert.IsType<SceneObject>(lua.GetGlobal("got.clone"));
        Assert.Equal("Npc", clone.Name);
        Assert.False(clone.IsTemplate);
        Assert.NotNull(clone.GetComponent<AssetAutoReleaser>());
        Assert.Equal(PATH, lua.GetGlobal("got.path"));
        // Two requests were answered but the count is 1: the clone's releaser holds a reference,
        // while GetAsset only hands back the path.
        Assert.Equal(1, AssetManager.GetAssetReferenceCountDict()[PHYSICAL]);
        // Lua lists start at 1, so paths[1] is the only bundle and [3] is the third object name in
        // it.
        Assert.Equal(true, lua.DoString($"""
            local counts = AssetManager.GetAssetReferenceCountDict()
            local paths = AssetManager.GetDependentPhysicalPaths("{PATH}")
            return counts["{PHYSICAL}"] == 1 and #paths == 1 and paths[1] == "{PHYSICAL}"
                and AssetManager.PoolHasAssetByLogicPath("{PATH}") and AssetManager.GetSubObjectNames("{PATH}")[3] == "Npc"
            """));
    }

    [Fact]
    public void A_clone_made_from_a_script_takes_each_reference_once_and_scripts_cannot_take_them_again()
    {
        f.PutLocal(PHYSICAL, Bundles.Template("Npc"));
        // World is static and outlives the test instance, so it is set to null again at the end.
        QuillMoor.Client.Lua.Api.EngineSurface.World = f.World;
        lua.DoString($$"""AssetManager.GetGameObject("{{PATH}}", 30, function(obj) clone = obj end)""");
        f.RunUntil(() => lua.GetGlobal("clone") != null, "the clone");
        Assert.Equal(1, AssetManager.GetAssetReferenceCountDict()[PHYSICAL]);

        // Cloning copies the releaser, and the copy takes its own reference: 1 becomes 2. OnClone
        // is the step that must not be repeated from a script, so the facade does not show it and
        // the count stays at 2.
        lua.DoString("copy = clone:Clone()");
        Assert.Equal(2, AssetManager.GetAssetReferenceCountDict()[PHYSICAL]);
        var e = Assert.Throws<LuaException>(() => lua.DoString("""copy:GetComponent("AssetAutoReleaser"):OnClone()"""));
        Assert.Contains("has no member 'OnClone'", e.Message);
        Assert.Equal(2, AssetManager.GetAssetReferenceCountDict()[PHYSICAL]);

        lua.DoString("copy:Destroy() clone:Destroy()");
        f.Host.RunFrames(2);
        Assert.Equal(0, AssetManager.GetAssetReferenceCountDict()[PHYSICAL]);
        QuillMoor.Client.Lua.Api.EngineSurface.World = null;
    }

    [Fact]
    public void A_path_the_record_refuses_is_answered_at_once_and_a_failing_callback_is_logged()
    {
        using var log = LogCapture.OnThisThread();
        // No frame is run here, so the callbacks must have been called within DoString. got.called
        // is needed because a nil clone looks the same as a callback that never came. The second
        // callback stores its path before it raises the error, which lets both the answer and the
        // logging be checked; the error does not come out of DoString.
        lua.DoString("""
            got = {}
            AssetManager.GetGameObject("Prefabs/UI/Nowhere/Window.prefab", 30, function(obj) got.clone = obj got.called = true end)
            AssetManager.GetAsset("Prefabs/UI/Nowhere/Window.prefab", 30, function(path) got.path = path error("script fault") end)
            """);
        Assert.Equal(true, lua.DoString("return got.called and got.clone == nil and got.path == 'Prefabs/UI/Nowhere/Window.prefab'"));
        Assert.Contains(log.Errors, e => e.Contains("AssetManager.GetAsset callback") && e.Contains("script fault"));
        Assert.Contains(log.Errors, e => e.Contains("there is no template \"Prefabs/UI/Nowhere/Window.prefab\""));
    }

    [Fact]
    public void Settings_are_read_and_written_from_scripts()
    {
        AssetManager.ASSET_ROOT_PATH = "from native";
        Assert.Equal("from native", lua.DoString("return AssetManager.ASSET_ROOT_PATH"));
        // The record name read by the script is "_resources.asset", so the joined value is
        // "Prefabs/_resources.asset". Reading the C# members afterwards shows that the script
        // wrote to the statics and not to a copy in the table.
        lua.DoString("AssetManager.ASSET_ROOT_PATH = 'Prefabs/' .. AssetManager.ASSET_RECORD_NAME  AssetManager.Editor = true");
        Assert.Equal("Prefabs/_resources.asset", AssetManager.ASSET_ROOT_PATH);
        Assert.True(AssetManager.Editor);
        Assert.Equal(f.LocalRes, lua.DoString("return AssetManager.LocalResPath"));

        // The type is checked before the assignment, so a refused nil leaves the earlier value in
        // place.
        LuaException e = Assert.Throws<LuaException>(() => lua.DoString("AssetManager.ASSET_ROOT_PATH = nil"));
        Assert.Contains("AssetManager.ASSET_ROOT_PATH: bad value (string expected, got nil)", e.Message);
        Assert.Equal("Prefabs/_resources.asset", AssetManager.ASSET_ROOT_PATH);
        // The folders decide where downloads are written: scripts read them only.
        foreach (string folder in new[] { "LocalResPath", "EditorResPath" })
        {
            string before = (string)lua.DoString("return AssetManager." + folder)!;
            e = Assert.Throws<LuaException>(() => lua.DoString("AssetManager." + folder + " = '/tmp/elsewhere'"));
            Assert.Contains(folder, e.Message);
            Assert.Equal(before, lua.DoString("return AssetManager." + folder));
        }
        Assert.Equal(f.LocalRes, AssetManager.LocalResPath);
        // Asking for a member the facade does not offer raises an error instead of giving nil, as
        // a plain Lua table would.
        foreach (string hidden in new[] { "Load", "GetAssemblyObject", "Reset", "ScanLocalAssets", "UseFolders" })
        {
            e = Assert.Throws<LuaException>(() => lua.DoString("return AssetManager." + hidden));
            Assert.Contains("AssetManager has no member '" + hidden + "'", e.Message);
        }
    }

    [Fact]
    public void Scripts_mark_paths_permanent_and_keep_their_own_references()
    {
        AssetFixture.Record((PATH, [PHYSICAL]));
        // With one dollar sign, a literal brace has to come from an interpolated string, so
        // DontDestroy receives a Lua table holding one path.
        lua.DoString($"""
            AssetManager.DontDestroy({"{"} "{PATH}" {"}"})
            AssetManager.IncreaseReferenceCount("{PATH}")
            AssetManager.AddLocalAsset("{PHYSICAL}")
            """);
        // DontDestroy was given the logic path, but the mode is looked up by physical path; the
        // record made above links the two.
        Assert.Equal(AssetMemoryMode.PERMANENT, AssetRecord.Instance!.GetMemeoryStrategy(PHYSICAL));
        // No bundle was put in place here: AddLocalAsset alone makes the name count as local.
        Assert.True(AssetManager.ExistLocalAsset(PHYSICAL));
        Assert.Equal(true, lua.DoString($"return AssetManager.ExistLocalAsset('{PHYSICAL}') and not AssetManager.ExistLocalAsset(nil)"));
        Assert.Same(AutoReleaseManager.GetInstance(), lua.DoString("return AutoReleaseManager.GetInstance()"));
    }
}
