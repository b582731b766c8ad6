/*
 * Checks when a load answers under each AssetLoadMode, what the loaded-state queries report, and
 * when the delete pass runs. PutInPool registers a bundle straight from memory, so object
 * extraction can be tested apart from file loading; the mixed-mode test instead reads a local file
 * through AssetManager. Work left to later frames finishes only while RunUntil steps the fixture.
 */
using QuillMoor.Client.Asset;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;

namespace QuillMoor.Client.Tests.Asset;

/// <summary>Load modes, the loaded-state queries and the stored delete interval.</summary>
[Collection(AssetCollection.NAME)]
public sealed class LoadModeTests
{
    const int HOLD = 600;

    /// <summary>
    /// Leaves the objects inside the bundle, so it counts as loaded while its assets do not. The
    /// text equals the path, which lets a test tell whose object it got.
    /// </summary>
    static void PutInPool(string physicalPath) =>
        AssetLoader.ParseLoadedAssetBundle(physicalPath, HOLD, AssetBundle.LoadFromMemory(Bundles.Text(physicalPath), physicalPath));

    [Theory]
    [InlineData(AssetLoadMode.BothAsync, true)]
    [InlineData(AssetLoadMode.BothSync, false)]
    [InlineData(AssetLoadMode.FSyncAAsync, true)]
    [InlineData(AssetLoadMode.FAsyncASync, false)]
    public void Only_the_objects_half_of_the_mode_decides_whether_extraction_waits(AssetLoadMode mode, bool objectsAsync)
    {
        using var f = new AssetFixture(poll: false);
        PutInPool("t.single");
        string[] paths = ["t.single"];

        f.Loader.LoadAllBundleAssets(paths, mode);

        Assert.Equal(objectsAsync, AssetLoader.IsAAsync(mode));
        Assert.Equal(objectsAsync, AssetPool.GetAsset("t.single").loadingAssets);
        // Checked before any frame is stepped: a synchronous extraction must be complete when the
        // call returns.
        Assert.Equal(!objectsAsync, LoadingEntryManager.IsPhysicalPathAssetsLoaded(paths));
        f.RunUntil(() => LoadingEntryManager.IsPhysicalPathAssetsLoaded(paths), "objects of t.single");
        Assert.Equal("t.single", Assert.IsType<TextAsset>(AssetPool.GetMainObject(paths)).Text);
    }

    [Theory]
    [InlineData(AssetLoadMode.FSyncAAsync)]
    [InlineData(AssetLoadMode.FAsyncASync)]
    public void Mixed_modes_load_the_file_in_the_background_and_answer_the_main_object(AssetLoadMode mode)
    {
        using var f = new AssetFixture();
        f.PutLocal("unit$a.prefab.single", Bundles.Template("A"));
        bool answered = false;
        object? result = null;

        AssetManager.GetObject("Unit/A.prefab", HOLD, o => (answered, result) = (true, o), AssetPriority.LOW, mode);

        // Neither mode answers inside the call, FSyncAAsync included, so callers must not rely on
        // the result being there on return.
        Assert.False(answered);
        Assert.False(LoadingEntryManager.IsPhysicalPathBundleLoaded(["unit$a.prefab.single"]));
        f.RunUntil(() => answered, "answer for Unit/A.prefab");
        Assert.Equal("A", Assert.IsType<SceneObject>(result).Name);
        Assert.True(LoadingEntryManager.IsPhysicalPathAssetsLoaded(["unit$a.prefab.single"]));
    }

    [Fact]
    public void Loaded_queries_need_every_listed_bundle_and_the_assets_query_its_objects_too()
    {
        using var f = new AssetFixture(poll: false);
        PutInPool("a.single");
        PutInPool("b.single");
        f.Loader.LoadAllBundleAssets(["a.single"], AssetLoadMode.BothSync);

        // Null counts as not loaded, while an empty list counts as loaded because nothing in it is
        // missing. The missing bundle is tried in both positions, so checking only the first or
        // last path would fail.
        var cases = new (string[]? Paths, bool Bundles, bool Assets)[]
        {
            (null, false, false),
            ([], true, true),
            (["a.single"], true, true),
            (["b.single"], true, false),
            (["a.single", "b.single"], true, false),
            (["missing.single"], false, false),
            (["a.single", "missing.single"], false, false),
            (["missing.single", "a.single"], false, false),
        };
        foreach (var (paths, bundles, assets) in cases)
        {
            string what = paths == null ? "null" : "[" + string.Join(",", paths) + "]";
            Assert.True(bundles == LoadingEntryManager.IsPhysicalPathBundleLoaded(paths), "bundles loaded for " + what);
            Assert.True(assets == LoadingEntryManager.IsPhysicalPathAssetsLoaded(paths), "assets loaded for " + what);
        }
    }

    [Fact]
    public void The_delete_interval_is_stored_while_the_delete_pass_keeps_its_ten_frame_period()
    {
        // The first fixture only changes the static interval; the next one must start from 30
        // again.
        using (new AssetFixture())
        {
            AssetManager.ChangeDeleteAssetInterval(5);
            Assert.Equal(5, AssetLoader.DELETE_ASSET_INTERVAL);
        }

        using var f = new AssetFixture();
        Assert.Equal(30, AssetLoader.DELETE_ASSET_INTERVAL);
        AssetManager.ChangeDeleteAssetInterval(1000);
        Assert.Equal(1000, AssetLoader.DELETE_ASSET_INTERVAL);

        PutInPool("t.single");
        AssetPool.CheckZeroReferencedPhysicalPaths(["t.single"]);
        f.Host.Step();
        Assert.True(AssetPool.HasAsset("t.single"));
        // The hold time kept the bundle through the step above; zero makes it due at the next
        // pass.
        AssetPool.GetAsset("t.single").releaseTime = 0;
        int frames = 0;
        // The counter ends the wait after a dozen checks, more than one ten-frame period from any
        // starting point, so a missed pass fails at the assertion below. An interval of 1000
        // frames would not fit in that span.
        f.RunUntil(() => !AssetPool.HasAsset("t.single") || ++frames > 11, "delete pass");
        Assert.False(AssetPool.HasAsset("t.single"), "the delete pass ran within ten frames");
    }
}
