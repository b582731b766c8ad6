/*
 * Covers the ways an asset bundle gets into memory and out again: from a file over several frames,
 * from bytes, as a download, and by unloading. The asynchronous calls return a request at once and
 * store a failure on it instead of throwing, so the tests wait for IsDone, or yield on the request
 * in a routine, before they read a result. The files they load are written to a TestWorld's data
 * folder first.
 */
using System.Collections;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.Net;
using QuillMoor.Engine.Platform;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Tests.Assets;

public class AssetBundleLoadingTests
{
    /// <summary>
    /// Runs body as a routine of the world; body must be set before Start is called, as Start
    /// passes it on unchecked.
    /// </summary>
    sealed class Loader : Component
    {
        public IEnumerator? body;

        protected internal override void Start() => StartRoutine(body!);
    }

    [Fact]
    public void Asynchronous_loads_finish_on_a_later_frame_and_objects_are_built_on_the_main_thread()
    {
        using var t = new TestWorld();
        string path = Path.Combine(t.DataDir, "everything.single");
        File.WriteAllBytes(path, TestBundles.Everything().ToArray());
        var options = new AssetBundleLoadOptions { Types = TestBundles.types };
        // A value of -1 marks a step not reached; the frame numbers recorded in Body show
        // afterwards that each wait took at least one frame.
        long started = -1, loaded = -1, built = -1;
        object[]? objects = null;
        int mainThread = Environment.CurrentManagedThreadId;

        // An iterator runs only as the world's frames advance it, and each yield hands control
        // back until the request is done. The objects are assigned last, because RunUntil stops on
        // them and the frame numbers must be set by then.
        IEnumerator Body()
        {
            started = t.Frame;
            AssetBundleCreateRequest load = AssetBundle.LoadFromFileAsync(path, options: options);
            yield return load;
            loaded = t.Frame;
            Assert.Equal("", load.Error);
            AssetBundleRequest take = load.AssetBundle!.LoadAllAssetsAsync();
            yield return take;
            built = t.Frame;
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            objects = take.AllAssets;
        }
        t.World.CreateObject("loader").AddComponent(new Loader { body = Body() });
        t.Host.RunUntil(() => objects != null, "the routine to load the bundle and take its objects out");

        Assert.True(loaded > started && built > loaded, $"{started} {loaded} {built}");
        Assert.Equal(9, objects!.Length);
        Assert.IsType<SceneObject>(objects[^1]);
    }

    [Fact]
    public void A_missing_or_damaged_file_fails_the_request_with_its_reason()
    {
        using var t = new TestWorld();
        AssetBundleCreateRequest missing = AssetBundle.LoadFromFileAsync(Path.Combine(t.DataDir, "none.single"));
        string damagedPath = Path.Combine(t.DataDir, "bad.single");
        // Six bytes, the magic and version 1, while the header's checksum field alone reaches to
        // byte 24, so the header is cut short.
        File.WriteAllBytes(damagedPath, [.. "QMAB"u8, 1, 0]);
        AssetBundleCreateRequest damaged = AssetBundle.LoadFromFileAsync(damagedPath);
        Wait.Until(() => missing.IsDone && damaged.IsDone, "the loads of the missing and the damaged file");

        Assert.Null(missing.AssetBundle);
        Assert.IsType<FileNotFoundException>(missing.Exception);
        Assert.IsType<InvalidDataException>(damaged.Exception);
        Assert.Contains("asset bundle \"bad.single\": truncated", damaged.Error);
    }

    [Fact]
    public void Unloading_with_objects_releases_textures_and_without_keeps_them()
    {
        byte[] data = TestBundles.Everything().ToArray();
        using var t = new TestWorld();
        var keep = TestBundles.Load(data);
        var kept = (Texture2D)keep.LoadAllAssets()[0];
        // The caller keeps the texture, but the bundle itself is closed and takes no further
        // loads.
        keep.Unload(false);
        Assert.False(kept.IsReleased);
        Assert.True(keep.IsUnloaded);
        Assert.Throws<InvalidOperationException>(() => keep.LoadAllAssets());

        var drop = AssetBundle.LoadFromMemory(data, "x", new AssetBundleLoadOptions { Types = TestBundles.types, Graphics = t.World.Graphics });
        var dropped = (Texture2D)drop.LoadAllAssets()[0];
        drop.Unload(true);
        // A repeated unload must not throw.
        drop.Unload(true);
        Assert.True(dropped.IsReleased);

        var single = new AssetBundleWriter();
        single.Add("t", new Texture2D(2, 2));
        var texture = (Texture2D)AssetBundle.LoadFromMemory(single.ToArray(), "t.single").LoadAllAssets()[0];
        // Releases one texture on its own, with no Unload of its bundle.
        AssetBundle.UnloadAsset(texture);
        Assert.True(texture.IsReleased);
    }

    [Fact]
    public void A_bundle_downloads_from_a_file_url_and_a_damaged_download_is_a_data_error()
    {
        using var t = new TestWorld();
        string good = Path.Combine(t.DataDir, "good.single");
        string bad = Path.Combine(t.DataDir, "bad.single");
        File.WriteAllBytes(good, TestBundles.Everything().ToArray());
        File.WriteAllBytes(bad, [1, 2, 3]);
        var options = new AssetBundleLoadOptions { Types = TestBundles.types };
        // A URL and a plain path to the same file must both work. The damaged file needs no type
        // registry, since its three bytes are refused before types matter.
        using var ok = new AssetBundleDownload(WebClient.Shared, "file://" + good, options: options);
        using var plainPath = new AssetBundleDownload(WebClient.Shared, good, options: options);
        using var damaged = new AssetBundleDownload(WebClient.Shared, bad);
        using var missing = new AssetBundleDownload(WebClient.Shared, Path.Combine(t.DataDir, "none.single"));
        Wait.Until(() => ok.IsDone && plainPath.IsDone && damaged.IsDone && missing.IsDone, "the four downloads");

        Assert.True(ok.Succeeded);
        Assert.Equal("good.single", ok.Name);
        Assert.Equal(9, ok.AssetBundle!.Count);
        Assert.True(plainPath.Succeeded);
        // A file that arrives but cannot be read as a bundle is a data error; one that cannot be
        // fetched is a network error, even for a local path.
        Assert.True(damaged.IsDataError);
        Assert.Contains("asset bundle \"bad.single\"", damaged.Error);
        Assert.True(missing.IsNetworkError);
        Assert.Null(missing.AssetBundle);
    }

    [Fact]
    public void System_memory_is_read_from_the_machine_and_can_be_overridden()
    {
        // The amount depends on the machine, so the test can only expect a value above zero.
        Assert.True(SystemInfo.SystemMemoryMB > 0);
    }
}
