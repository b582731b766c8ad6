/*
 * Checks how LuaAssetLoader finds, deciphers and serves the three script bundles, using real
 * encrypted files in a temporary folder. The constructor writes one bundle of each kind to
 * "streaming" and leaves "cache" empty; a test that wants other conditions writes a cache bundle
 * or changes the nested Host before it makes a loader. LoadAll then starts the loader and runs
 * headless frames until it finishes, and the tests read modules back as text. Loading goes from
 * the loader through Host.LoadFile to a LoaderManager component in the world, so nothing arrives
 * unless frames run.
 */
using QuillMoor.Client.Core;
using QuillMoor.Client.Lua;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;

namespace QuillMoor.Lua.Tests.Client;

[Collection(LuaServiceCollection.NAME)]
public sealed class LuaAssetLoaderTests : IDisposable
{
    /// <summary>
    /// Encrypts the bundles and is the host's default key, so loading succeeds unless a test
    /// changes XXKey.
    /// </summary>
    const string KEY = "tEst#key";
    readonly string folder = Path.Combine(Path.GetTempPath(), "qm-lua-loader-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host;
    readonly Host ctx;
    /// <summary>
    /// Also consulted while loading: LoadAll stops waiting as soon as an error has been logged.
    /// </summary>
    readonly LogCapture log = new();

    /// <summary>
    /// Supplies the loader's surroundings. Editor, Platform and XXKey can be set so that a test can
    /// change them after construction; a loader reads them through this object.
    /// </summary>
    sealed class Host(LoaderManager loader, string cache, string streaming) : ILuaAssetLoaderHost
    {
        public string XXKey { get; set; } = KEY;
        public string LocalResPath => cache;
        public string StreamingAssetsPath => streaming;
        public string EditorResPath => "/editor/res";
        public bool Editor { get; set; }
        public string Platform { get; set; } = "pc";
        public void LoadFile(LoadTask task) => loader.LoadFile(task);
    }

    public LuaAssetLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "cache"));
        Directory.CreateDirectory(Path.Combine(folder, "streaming"));
        host = new HeadlessHost(new World(new AppPaths(Path.Combine(folder, "data"), Path.Combine(folder, "streaming"))));
        LoaderManager loader = host.World.CreateObject("root").AddComponent<LoaderManager>();
        ctx = new Host(loader, Path.Combine(folder, "cache"), Path.Combine(folder, "streaming"));
        WriteBundle("streaming", LuaAssetLoader.CORE_BUNDLE, ("setupfiles", "_SETUPFILE_IS_OK_ = true"));
        WriteBundle("streaming", LuaAssetLoader.CODE_BUNDLE, ("y", "return 'packaged y'"));
        WriteBundle("streaming", LuaAssetLoader.DATA_BUNDLE, ("data_protocol", "return { 1 }"), ("items", "return {}"));
    }

    /// <summary>
    /// The folder is deleted last, after the host that reads from it has been disposed.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Packs the texts into a bundle and encrypts the whole file, not the single entries. A newline
    /// is added to each source, which Text trims off again.
    /// </summary>
    void WriteBundle(string where, string file, params (string Name, string Source)[] texts)
    {
        var writer = new AssetBundleWriter();
        foreach (var (name, source) in texts)
        {
            writer.AddText(name, source + "\n");
        }
        File.WriteAllBytes(Path.Combine(folder, where, file), XXTea.Encrypt(writer.ToArray(), KEY));
    }

    /// <summary>
    /// Returns the loader whether or not it succeeded; "completed" tells if its callback ran. A
    /// loader that reached three bundles without calling back would therefore give false and not
    /// hang the test.
    /// </summary>
    LuaAssetLoader LoadAll(out bool completed)
    {
        bool done = false;
        var loader = new LuaAssetLoader(ctx, () => done = true);
        loader.Load();
        host.RunUntil(() => done || loader.Count == 3 || log.Errors.Any(), "the script bundles to load");
        completed = done;
        return loader;
    }

    /// <summary>
    /// A missing asset becomes a visible marker, so that it cannot be mistaken for an empty file in
    /// a comparison.
    /// </summary>
    static string Text(byte[]? bytes) => bytes == null ? "<none>" : System.Text.Encoding.UTF8.GetString(bytes).TrimEnd('\n');

    [Fact]
    public void The_three_bundles_are_deciphered_and_serve_modules_by_their_split()
    {
        LuaAssetLoader loader = LoadAll(out bool completed);
        Assert.True(completed);
        Assert.Equal(3, loader.Count);
        Assert.Equal("_SETUPFILE_IS_OK_ = true", Text(loader.GetAsset("core/setupfiles", "setupfiles")));
        Assert.Equal("return 'packaged y'", Text(loader.GetAsset("game/y", "y")));
        Assert.Equal("return {}", Text(loader.GetAsset("data/items", "items")));
        // The path's folder picks the bundle: "setupfiles" exists in the core bundle, yet asking
        // for it under "game/" finds nothing, as there is no search through the others.
        Assert.Equal("<none>", Text(loader.GetAsset("game/setupfiles", "setupfiles")));
        Assert.Equal("<none>", Text(loader.GetAsset("game/none", "none")));
    }

    [Fact]
    public void A_local_copy_in_the_cache_is_preferred_over_the_packaged_one()
    {
        WriteBundle("cache", LuaAssetLoader.CODE_BUNDLE, ("y", "return 'patched y'"));
        // The choice is made per bundle: the code bundle has a cache copy and gets the cache as a
        // file URL, while the core bundle has none and keeps the streaming path.
        Assert.Equal(LoaderManager.FileUrl(ctx.LocalResPath), new LuaAssetLoader(ctx, () => { }).GetRoot(LuaAssetLoader.CODE_BUNDLE));
        Assert.Equal(ctx.StreamingAssetsPath, new LuaAssetLoader(ctx, () => { }).GetRoot(LuaAssetLoader.CORE_BUNDLE));
        LuaAssetLoader loader = LoadAll(out _);
        Assert.Equal("return 'patched y'", Text(loader.GetAssetCode("y")));
    }

    /// <summary>
    /// No cache copy exists here, so the platform and the editor flag decide. The android case has
    /// the editor flag set and still expects the streaming path, so the platform outweighs the flag
    /// there.
    /// </summary>
    [Theory]
    [InlineData("ios", false, "file://")]
    [InlineData("android", true, "")]
    [InlineData("pc", false, "")]
    [InlineData("pc", true, "file:///editor/res/")]
    public void Roots_follow_the_platform_and_the_run(string platform, bool editor, string prefix)
    {
        ctx.Platform = platform;
        ctx.Editor = editor;
        string root = new LuaAssetLoader(ctx, () => { }).GetRoot(LuaAssetLoader.CODE_BUNDLE);
        // An empty prefix stands for the plain streaming path; it has to be replaced, since any
        // string starts with an empty one.
        Assert.StartsWith(prefix.Length == 0 ? ctx.StreamingAssetsPath : prefix, root);
    }

    [Fact]
    public void The_protocol_data_file_is_kept_once_read()
    {
        LuaAssetLoader loader = LoadAll(out _);
        // The first loader has finished by now, so the null shows that its bundles belong to that
        // instance and are not shared with a new one.
        Assert.Null(new LuaAssetLoader(ctx, () => { }).GetAssetData(LuaAssetLoader.DATA_PROTOCOL));
        Assert.Equal("return { 1 }", Text(loader.GetAssetData(LuaAssetLoader.DATA_PROTOCOL)));
    }

    [Fact]
    public void Editor_runs_complete_at_once_without_loading()
    {
        ctx.Editor = true;
        bool done = false;
        var loader = new LuaAssetLoader(ctx, () => done = true);
        // No frame runs between this call and the check, so the callback must come from within
        // Load itself.
        loader.Load();
        Assert.True(done);
        Assert.Null(loader.GetAssetCode("y"));
    }

    [Fact]
    public void A_wrong_script_key_stops_with_a_message_naming_the_bundle()
    {
        // The bundles on disk were encrypted with KEY, so this key cannot decipher them.
        ctx.XXKey = "wrongKey";
        string? failure = null;
        bool done = false;
        // Just the first failure message is kept, in case more than one bundle fails.
        var loader = new LuaAssetLoader(ctx, () => done = true) { Failed = m => failure ??= m };
        loader.Load();
        host.RunUntil(() => failure != null, "the failure callback");
        // The extra frames give a late completion the chance to show itself; without them the
        // check on "done" would prove little.
        host.RunFrames(3);
        Assert.False(done);
        Assert.Contains("textures$business", failure);
        Assert.Contains("the script key or the file is wrong", failure);
    }
}
