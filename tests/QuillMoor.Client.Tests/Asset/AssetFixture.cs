using System.Numerics;
using QuillMoor.Client.Asset;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Client.Tests.Asset;

/// <summary>The asset system is process-wide, so its tests run one at a time.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class AssetCollection
{
    public const string NAME = "asset system";
}

/// <summary>Stands in for the game's start component: runs the completion poll once per frame.</summary>
public sealed class CompletionPoll : Component
{
    protected override void Update() => LoadingEntryManager.PollLoadingEntry();
}

/// <summary>
/// A headless world with a fresh asset system: a temporary local cache ("res") and package folder
/// ("streaming"), an empty resources record, and a component that runs the completion poll every frame.
/// </summary>
public sealed class AssetFixture : IDisposable
{
    public AssetFixture(bool poll = true)
    {
        AssetManager.Reset();
        DataDir = Path.Combine(Path.GetTempPath(), "qm-asset-tests", Guid.NewGuid().ToString("N"));
        World = new World(new AppPaths(DataDir, Path.Combine(DataDir, "streaming")));
        Host = new HeadlessHost(World);
        LocalRes = Path.Combine(DataDir, "res");
        Directory.CreateDirectory(LocalRes);
        Directory.CreateDirectory(World.Paths.StreamingAssetsPath);
        AssetManager.UseFolders(LocalRes, "");
        AssetManager.Settings = new AssetSettings { World = World, VersionSource = Versions };
        AssetRecord.Initialize(new AssetRecordScriptableObject());
        if (poll)
        {
            World.CreateObject("GameStart").AddComponent<CompletionPoll>();
        }
        AssetManager.GetInstance();
    }

    public string DataDir { get; }

    public string LocalRes { get; }

    public string Package => World.Paths.StreamingAssetsPath;

    public World World { get; }

    public HeadlessHost Host { get; }

    public MemoryVersionSource Versions { get; } = new();

    public AssetLoader Loader => AssetLoader.GetInstance();

    /// <summary>Steps frames (letting worker threads finish between them) until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what) => Host.RunUntil(condition, what);

    /// <summary>Writes a bundle where the resource root keeps it (bucket folder included).</summary>
    public string Put(string root, string physicalPath, byte[] bytes)
    {
        string file = Path.Combine(root, AssetRecord.GetAssetRealPath(physicalPath));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>Writes a bundle into the local cache and lists it as present.</summary>
    public string PutLocal(string physicalPath, byte[] bytes)
    {
        AssetManager.AddLocalAsset(physicalPath);
        return Put(LocalRes, physicalPath, bytes);
    }

    public static void Record(params (string Logic, string[] Physical)[] entries) =>
        AssetRecord.Initialize(new AssetRecordScriptableObject
        {
            dependencyEntries = entries.Select(e => new AssetDependencyEntry { path = e.Logic, physicalPaths = e.Physical }).ToArray(),
        });

    public void Dispose()
    {
        Host.Dispose();
        AssetManager.Reset();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Fixture bundles.</summary>
public static class Bundles
{
    /// <summary>A template "name" with a sprite renderer over a 4x4 texture; the template last, as the main object.</summary>
    public static byte[] Template(string name = "Thing", bool active = true)
    {
        var w = new AssetBundleWriter();
        Texture2D texture = w.Add("tex", new Texture2D(4, 4));
        Sprite sprite = w.AddSprite("s", texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        SceneObject root = SceneObject.CreateTemplate(name);
        root.AddComponent<SpriteRenderer>().Sprite = sprite;
        root.SetActive(active);
        w.Add(name, root);
        return w.ToArray();
    }

    /// <summary>One text object: the bundle's only object, keyed by its physical path.</summary>
    public static byte[] Text(string text = "hello")
    {
        var w = new AssetBundleWriter();
        w.AddText("t", text);
        return w.ToArray();
    }

    /// <summary>Several objects of several kinds, the last a sprite.</summary>
    public static byte[] Atlas()
    {
        var w = new AssetBundleWriter();
        Texture2D texture = w.Add("atlas", new Texture2D(8, 8));
        w.AddSprite("1", texture, new Rect(0, 0, 4, 4), Vector2.Zero);
        w.AddSprite("2", texture, new Rect(4, 4, 4, 4), Vector2.Zero);
        return w.ToArray();
    }

    public static byte[] Shaders(params string[] names)
    {
        var w = new AssetBundleWriter();
        foreach (string n in names)
        {
            w.Add(new Shader(n, [new ShaderPass("P", "v", "f")]));
        }
        return w.ToArray();
    }

    public static byte[] ResourcesRecord(params (string Logic, string[] Physical)[] entries)
    {
        ClientAssetTypes.Register();
        var w = new AssetBundleWriter();
        w.Add(AssetManager.ASSET_RECORD_NAME, new AssetRecordScriptableObject
        {
            dependencyEntries = entries.Select(e => new AssetDependencyEntry { path = e.Logic, physicalPaths = e.Physical }).ToArray(),
        });
        return w.ToArray();
    }
}
