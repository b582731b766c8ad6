/*
 * Checks how the asset pool keys objects, counts references and decides which bundles to delete.
 * Put loads a bundle from memory, registers it through AssetLoader and takes out its objects; the
 * tests then raise and lower counts by logic path and run delete passes. Pool, record and clock
 * are static, so each test begins and ends with AssetManager.Reset, and the tests move
 * AssetLoader.curFrameTime by hand where release times matter. No frame loop runs here: a pass
 * happens only when a test calls it.
 */
using QuillMoor.Client.Asset;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Rendering;
using PoolAsset = QuillMoor.Client.Asset.Asset;

namespace QuillMoor.Client.Tests.Asset;

[Collection(AssetCollection.NAME)]
public sealed class AssetPoolTests : IDisposable
{
    public AssetPoolTests()
    {
        AssetManager.Reset();
        ClientAssetTypes.Register();
        // A.prefab and B.prefab share one dependency, listed before their own bundle.
        // Missing.prefab has a bundle that can be loaded between two that are never put in the
        // pool.
        AssetFixture.Record(
            ("A.prefab", ["shared.folder", "a.single"]),
            ("B.prefab", ["shared.folder", "b.single"]),
            ("Missing.prefab", ["gone.folder", "a.single", "gone.single"]));
        AssetLoader.curFrameTime = 100;
    }

    public void Dispose() => AssetManager.Reset();

    /// <summary>
    /// Registers the bundle first, because GetAsset needs the entry. Objects are taken out only if
    /// parsing has not already marked them done; a second fill would meet its own keys and log
    /// warnings.
    /// </summary>
    static PoolAsset Put(string physicalPath, byte[] bytes, int holdTime = 0)
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(bytes, physicalPath);
        AssetLoader.ParseLoadedAssetBundle(physicalPath, holdTime, bundle);
        PoolAsset asset = AssetPool.GetAsset(physicalPath);
        if (!asset.loadAssetsDone)
        {
            AssetPool.FillAssetObjs(physicalPath, asset, bundle.LoadAllAssets());
            asset.loadAssetsDone = true;
        }
        return asset;
    }

    [Fact]
    public void Objects_are_keyed_by_path_alone_or_by_path_kind_and_name_and_the_main_object_is_the_last()
    {
        PoolAsset single = Put("t.single", Bundles.Text());
        Assert.Equal(["t.single"], single.objKeyList);
        Assert.Equal("hello", Assert.IsType<TextAsset>(AssetPool.GetMainObject(["t.single"])).Text);

        PoolAsset atlas = Put("icon$mutliple_out$drop.png.single", Bundles.Atlas());
        // A bundle with one object uses its path as the key, while one with several appends kind
        // and name with no separator: path + "sprite" + "2" gives "...singlesprite2".
        Assert.Equal(["icon$mutliple_out$drop.png.singletextureatlas", "icon$mutliple_out$drop.png.singlesprite1", "icon$mutliple_out$drop.png.singlesprite2"], atlas.objKeyList);
        // The last path in the list decides, and within it the last object: t.single is passed
        // over and the sprite named 2 is chosen over the texture and sprite 1.
        var main = Assert.IsType<Sprite>(AssetPool.GetMainObject(["t.single", "icon$mutliple_out$drop.png.single"]));
        Assert.Equal("2", main.Name);
        // Repeated calls return the same list instance, so a caller that changed it would change
        // what later callers see.
        Assert.Same(AssetPool.GetObjectListByPhysicalPath("icon$mutliple_out$drop.png.single"), AssetPool.GetObjectListByPhysicalPath("icon$mutliple_out$drop.png.single"));
        Assert.Null(AssetPool.GetObjectListByPhysicalPath("none.single"));

        using var log = LogCapture.OnThisThread();
        Assert.Null(AssetPool.GetObject("nothing"));
        Assert.Equal(["[ERROR]Object not found: nothing[/ERROR]"], log.Errors);
    }

    [Fact]
    public void An_object_list_asked_for_before_the_objects_are_taken_out_is_built_again_once_they_are()
    {
        // A bundle is in the pool (and the facade says so) a frame or more before its objects are taken out.
        AssetBundle bundle = AssetBundle.LoadFromMemory(Bundles.Atlas(), "icon$drop.png.single");
        AssetLoader.ParseLoadedAssetBundle("icon$drop.png.single", 0, bundle);
        // The bundle is known, so the answer is an empty list and not null. If this empty list
        // were kept as the cached one, the last assertion would fail.
        Assert.Empty(AssetPool.GetObjectListByPhysicalPath("icon$drop.png.single")!);

        PoolAsset asset = AssetPool.GetAsset("icon$drop.png.single");
        AssetPool.FillAssetObjs("icon$drop.png.single", asset, bundle.LoadAllAssets());
        asset.loadAssetsDone = true;
        Assert.Equal(bundle.LoadAllAssets(), AssetPool.GetObjectListByPhysicalPath("icon$drop.png.single")!);
    }

    [Fact]
    public void Shaders_are_keyed_by_name_and_found_only_as_shaders()
    {
        Put(AssetLoader.SHADER_BUNDLE_PHYSICAL_PATH, Bundles.Shaders("QuillMoor/Post Process", "UI/Grey"));
        Put("t.single", Bundles.Text());
        Assert.Equal("UI/Grey", AssetPool.GetShader("UI/Grey")!.Name);
        // The pool does hold an object under the key t.single, but it is a TextAsset, so the
        // shader lookup gives null.
        Assert.Null(AssetPool.GetShader("t.single"));
        Assert.Null(AssetPool.GetShader("nothing"));
        Assert.True(AssetPool.GetAsset(AssetLoader.SHADER_BUNDLE_PHYSICAL_PATH).loadAssetsDone);
    }

    [Fact]
    public void A_camera_path_bundle_registers_its_first_object_only()
    {
        // The atlas bundle holds a texture and two sprites, yet only the texture gets a key; the
        // camerapathroot path makes the difference, as the same bytes give three keys under an
        // icon path.
        PoolAsset asset = Put("camerapathroot$p.single", Bundles.Atlas());
        Assert.Equal(["camerapathroot$p.singletextureatlas"], asset.objKeyList);
    }

    [Fact]
    public void A_shared_dependency_keeps_the_latest_release_time_and_becomes_a_candidate_with_the_last_release()
    {
        Put("shared.folder", Bundles.Text(), holdTime: 100);
        Put("a.single", Bundles.Text(), holdTime: 5);
        Put("b.single", Bundles.Text(), holdTime: 20);
        AssetPool.IncreaseReferenceCount("A.prefab");
        AssetPool.IncreaseReferenceCount("B.prefab");
        Assert.Equal(2, AssetPool.GetAssetReferenceCountDict()["shared.folder"]);
        Assert.Equal(["A.prefab", "B.prefab"], AssetPool.GetAssetDict()["shared.folder"]);

        // Releasing B.prefab at 110 gives 110 + 20 = 130, from the hold time of b.single.
        // Releasing A.prefab at 112 gives 112 + 5 = 117. The shared bundle keeps the later value,
        // 130, and its own hold time of 100 plays no part.
        AssetLoader.curFrameTime = 110;
        AssetPool.DecreaseReferenceCount("B.prefab");
        AssetLoader.curFrameTime = 112;
        AssetPool.DecreaseReferenceCount("A.prefab");

        PoolAsset shared = AssetPool.GetAsset("shared.folder");
        Assert.Equal(0, shared.referenceCount);
        Assert.Equal(130, shared.releaseTime);
        Assert.Equal(117, AssetPool.GetAsset("a.single").releaseTime);
        Assert.Equal(["a.single", "b.single", "shared.folder"], AssetPool.GetZeroReferenceAssetSet().Order());

        // At 120 only a.single (117) is due. At 130 the other two go, so a release time equal to
        // the current time already counts as due.
        AssetLoader.curFrameTime = 120;
        AssetPool.DeleteZeroReferencedAsset(false);
        Assert.False(AssetPool.HasAsset("a.single"));
        Assert.True(AssetPool.HasAsset("shared.folder"));
        Assert.True(AssetPool.HasAsset("b.single"));
        AssetLoader.curFrameTime = 130;
        AssetPool.DeleteZeroReferencedAsset(false);
        Assert.Equal(0, AssetPool.AssetCount);
        Assert.Equal(0, AssetPool.ObjectCount);
        Assert.Empty(AssetPool.GetZeroReferenceAssetSet());
    }

    [Fact]
    public void Releasing_a_path_that_holds_no_reference_changes_no_count()
    {
        Put("shared.folder", Bundles.Text());
        Put("a.single", Bundles.Text());
        AssetPool.IncreaseReferenceCount("A.prefab");
        using var log = LogCapture.OnThisThread();
        // A.prefab holds shared.folder but B.prefab does not, so the holder is checked before the
        // count is lowered and only a warning results. b.single is not in the pool at all, which
        // is logged as an error.
        AssetPool.DecreaseReferenceCount("B.prefab");
        Assert.Equal(1, AssetPool.GetAsset("shared.folder").referenceCount);
        Assert.Contains("[Error]DelReferencePath时出错 B.prefab -> shared.folder", log.At(LogLevel.WARN));
        Assert.Equal(["[ERROR]DecreaseReferenceCountByPhysicalPath时出错，不存在资源:b.single \r\n[/ERROR]"], log.Errors);
    }

    [Fact]
    public void References_on_missing_bundles_log_one_error_each_and_change_nothing_else()
    {
        Put("a.single", Bundles.Text());
        using var log = LogCapture.OnThisThread();
        AssetPool.IncreaseReferenceCount("Missing.prefab");
        Assert.Equal([
            "[ERROR]IncreaseReferenceCountByPhysicalPath时出错，不存在资源:gone.folder \r\n[/ERROR]",
            "[ERROR]IncreaseReferenceCountByPhysicalPath时出错，不存在资源:gone.single \r\n[/ERROR]",
        ], log.Errors);
        // A missing bundle does not stop the walk: a.single stands between the two missing ones
        // and is still counted.
        Assert.Equal(1, AssetPool.GetAsset("a.single").referenceCount);
    }

    [Fact]
    public void Permanent_bundles_stay_and_forced_passes_ignore_release_times_but_not_waiting_requests()
    {
        Put("shared.folder", Bundles.Text(), holdTime: 1000);
        Put("a.single", Bundles.Text(), holdTime: 1000);
        Put("b.single", Bundles.Text(), holdTime: 1000);
        // Permanence is given by logic path and reaches every bundle recorded for it, so
        // shared.folder is covered as well as b.single.
        AssetManager.DontDestroy(["B.prefab"]);
        AssetPool.CheckZeroReferencedPhysicalPaths(["shared.folder", "a.single"]);
        AssetPool.CheckZeroReferencedPhysicalPaths(["shared.folder", "b.single"]);
        // This request is still waiting during both passes and is what keeps a.single, which is
        // not permanent, through the forced one.
        LoadingEntryManager.LoadEntry(["a.single"], AssetLoadMode.BothSync, _ => { });

        // The hold time of 1000 puts the release times far beyond the clock, which stands at 100,
        // so the unforced pass finds nothing due.
        AssetPool.DeleteZeroReferencedAsset(false);
        Assert.Equal(3, AssetPool.AssetCount);
        AssetPool.DeleteZeroReferencedAsset(true);
        Assert.True(AssetPool.HasAsset("a.single"));
        Assert.True(AssetPool.HasAsset("shared.folder"), "permanent through B.prefab");
        Assert.True(AssetPool.HasAsset("b.single"));
        // Bundles that a pass skips stay in the candidate set, so a later pass looks at them
        // again.
        Assert.Equal(["a.single", "b.single", "shared.folder"], AssetPool.GetZeroReferenceAssetSet().Order());
    }

    [Fact]
    public void Deleting_unloads_a_single_texture_but_not_a_template_and_an_empty_asset_deletes_quietly()
    {
        var w = new AssetBundleWriter();
        w.Add("t", new Texture2D(2, 2));
        // The texture is fetched before the pass, since its bundle can no longer be reached
        // through the pool afterwards.
        Texture2D texture = (Texture2D)Put("tex.single", w.ToArray()).assetBundle!.LoadAllAssets()[0];
        Put("tpl.single", Bundles.Template());
        // This entry has no bundle behind it, so deletion has to cope without one and log no
        // error.
        AssetPool.AddEmptyAsset("failed.single");
        AssetPool.CheckZeroReferencedPhysicalPaths(["tex.single"]);
        AssetPool.CheckZeroReferencedPhysicalPaths(["tpl.single"]);
        AssetPool.CheckZeroReferencedPhysicalPaths(["failed.single"]);

        using var log = LogCapture.OnThisThread();
        AssetPool.DeleteZeroReferencedAsset(true);
        Assert.Equal(0, AssetPool.AssetCount);
        Assert.True(texture.IsReleased);
        Assert.Empty(log.Errors);
        Assert.False(AssetPool.DeleteAsset("tex.single", true));
        Assert.Equal(["[ERROR]Try to delete inexist asset tex.single[/ERROR]"], log.Errors);
    }

    /// <summary>A bundle, a shader or an object key that the pool already holds is warned about and the first one kept.</summary>
    [Fact]
    public void What_the_pool_already_holds_is_warned_about_and_kept()
    {
        using var log = new LogCapture();
        AssetBundle first = AssetBundle.LoadFromMemory(Bundles.Text("one"), "t.single");
        AssetBundle second = AssetBundle.LoadFromMemory(Bundles.Text("two"), "t.single");
        AssetPool.ParseBundle("t.single", 0, first);
        AssetPool.ParseBundle("t.single", 0, second);
        Assert.Same(first, AssetPool.GetAsset("t.single").assetBundle);

        // The two shader bundles have different paths, so the clash is on the shader name alone:
        // the warning gives the bundle path and then the key.
        AssetPool.ParseShaderBundle("s1.single", 0, AssetBundle.LoadFromMemory(Bundles.Shaders("S"), "s1.single"));
        Shader shader = AssetPool.GetShader("S")!;
        AssetPool.ParseShaderBundle("s2.single", 0, AssetBundle.LoadFromMemory(Bundles.Shaders("S"), "s2.single"));
        Assert.Same(shader, AssetPool.GetShader("S"));

        var text = new TextAsset("t", "x"u8.ToArray());
        // These assets are never added to the pool; the clash arises because object keys share one
        // table. With a single object the key equals the path, which is why k.single appears twice
        // in the warning.
        AssetPool.FillAssetObjs("k.single", new PoolAsset { physicalPath = "k.single" }, [text]);
        AssetPool.FillAssetObjs("k.single", new PoolAsset { physicalPath = "k.single" }, [new TextAsset("t", "y"u8.ToArray())]);
        Assert.Same(text, AssetPool.GetObject("k.single"));

        Assert.Equal(
            ["ParseBundle Asset already exists: t.single", "ParseShaderBundle Object Key already exists: s2.single S", "ParseBundle Object Key already exists: k.single k.single"],
            log.Lines.Where(l => l.Level == LogLevel.WARN).Select(l => l.Text));
    }
}
