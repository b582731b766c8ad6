using System.Numerics;
using BenchmarkDotNet.Attributes;
using QuillMoor.Client.Asset;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Bench;

/// <summary>
/// The asset system's costs on the headless host:
/// the completion poll walking 1,000 requests that are not ready; an idle frame with the loader, its
/// workers and the auto-release watch running (against a bare world's frame, to show that the asset system
/// adds no allocation while idle); and 2,000 small bundles loaded from the local cache through the loader
/// against reading and parsing the same files in a plain loop. (loader − plain loop) / 2,000 is the
/// loader's own overhead per bundle.
/// </summary>
[MemoryDiagnoser]
public class AssetBenchmarks
{
    const int BUNDLES = 2_000;
    const int PENDING = 1_000;

    string dataDir = "";
    HeadlessHost host = null!;
    HeadlessHost bareHost = null!;
    string[] logicPaths = [];
    string[] files = [];
    int answered;
    Action<object?> count = null!;

    [GlobalSetup(Targets = [nameof(IdleFrame_asset_system), nameof(IdleFrame_bare_world), nameof(Load_2000_bundles_through_the_loader), nameof(Read_and_parse_2000_bundles_in_a_loop)])]
    public void Setup()
    {
        Log.ToConsole = false;
        dataDir = Path.Combine(Path.GetTempPath(), "qm-bench-assets-" + Guid.NewGuid().ToString("N"));
        bareHost = new HeadlessHost(new World(new AppPaths(Path.Combine(dataDir, "bare"), dataDir)));
        bareHost.RunFrames(3);

        AssetManager.Reset();
        var world = new World(new AppPaths(dataDir, Path.Combine(dataDir, "streaming")));
        host = new HeadlessHost(world);
        AssetManager.UseFolders(Path.Combine(dataDir, "res"), "");
        AssetManager.Settings = new AssetSettings { World = world, VersionSource = new MemoryVersionSource() };
        AssetRecord.Initialize(new AssetRecordScriptableObject());
        world.CreateObject("GameStart").AddComponent<CompletionPoll>();
        AssetManager.GetInstance();
        AutoReleaseManager.GetInstance();

        byte[] bundle = SmallBundle();
        logicPaths = new string[BUNDLES];
        files = new string[BUNDLES];
        for (int i = 0; i < BUNDLES; i++)
        {
            logicPaths[i] = $"Unit/Bench/{i}.prefab";
            string physical = AssetRecord.Instance!.GetDependentPhysicalPaths(logicPaths[i])[0];
            files[i] = Path.Combine(AssetManager.LocalResPath, AssetRecord.GetAssetRealPath(physical));
            Directory.CreateDirectory(Path.GetDirectoryName(files[i])!);
            File.WriteAllBytes(files[i], bundle);
            AssetManager.AddLocalAsset(physical);
        }
        count = _ => answered++;
        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        bareHost.Dispose();
        AssetManager.Reset();
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>A texture, a sprite and a template drawing it: what a small unit bundle holds.</summary>
    static byte[] SmallBundle()
    {
        var w = new AssetBundleWriter();
        Texture2D texture = w.Add("tex", new Texture2D(8, 8));
        Sprite sprite = w.AddSprite("s", texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        SceneObject root = SceneObject.CreateTemplate("Unit");
        root.AddComponent<SpriteRenderer>().Sprite = sprite;
        w.Add("Unit", root);
        return w.ToArray();
    }

    /// <summary>Requests whose bundles never arrive: the poll walks them all on every call and answers none.</summary>
    [GlobalSetup(Target = nameof(CompletionPoll_1000_pending))]
    public void SetupPending()
    {
        Setup();
        for (int i = 0; i < PENDING; i++)
        {
            LoadingEntryManager.LoadEntry([$"dep{i % 7}.folder", $"pending{i}.single"], AssetLoadMode.BothAsync, count);
        }
    }

    [Benchmark]
    public void CompletionPoll_1000_pending() => LoadingEntryManager.PollLoadingEntry();

    [Benchmark]
    public bool IdleFrame_asset_system() => host.Step();

    [Benchmark]
    public bool IdleFrame_bare_world() => bareHost.Step();

    [IterationCleanup(Targets = [nameof(Load_2000_bundles_through_the_loader)])]
    public void DeleteAll() => AssetManager.UnloadUnusedAssets(false);

    [Benchmark]
    public int Load_2000_bundles_through_the_loader()
    {
        answered = 0;
        foreach (string path in logicPaths)
        {
            AssetManager.GetObject(path, 0, count, AssetPriority.LOW, AssetLoadMode.BothSync);
        }
        while (answered < BUNDLES)
        {
            host.Step();
        }
        return answered;
    }

    [Benchmark(Baseline = true)]
    public int Read_and_parse_2000_bundles_in_a_loop()
    {
        int objects = 0;
        foreach (string file in files)
        {
            AssetBundle bundle = AssetBundle.LoadFromFile(file);
            objects += bundle.LoadAllAssets().Length;
            bundle.Unload(true);
        }
        return objects;
    }

    sealed class CompletionPoll : Component
    {
        protected override void Update() => LoadingEntryManager.PollLoadingEntry();
    }
}
