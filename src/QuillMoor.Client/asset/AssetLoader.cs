using System.Collections;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Platform;

namespace QuillMoor.Client.Asset;

/// <summary>
/// Turns requests for dependency lists into bundles in the pool, in the background and by priority, from
/// the installed package, the local cache or the update servers; runs the extraction poll and the delete
/// pass; loads the resources record. Lives on the kept scene object "AssetLoaderProxy"; one per process.
/// Everything runs on the main thread as per-frame routines; only file reads, parsing and downloads run on
/// worker threads and are awaited by polling.
/// </summary>
public sealed partial class AssetLoader : Component
{
    public const string POSTFIX_SINGLE = ".single";
    public const string POSTFIX_FOLDER = ".folder";
    public const string POSTFIX_SELECTION = ".selection";
    public const string POSTFIX_SINGLE_FBX = ".fbx.single";
    public const string SHADER_BUNDLE_PHYSICAL_PATH = "shaders.folder";
    public const string LOADPATH_PREFIX = "file:///";
    public const string PROXY_NAME = "AssetLoaderProxy";

    /// <summary>The delete pass runs every this many frames.</summary>
    const int DELETE_PASS_FRAMES = 10;

    /// <summary>Seconds of real time since start-up, refreshed once per frame.</summary>
    public static float curFrameTime;

#pragma warning disable IDE1006 // names fixed by the script contract
    /// <summary>Stored by <see cref="AssetManager.ChangeDeleteAssetInterval"/>; the delete pass keeps its fixed period.</summary>
    public static int DELETE_ASSET_INTERVAL = 30;

    /// <summary>Number of load workers: 8 until initialised, then 8, 10 or 12 by device memory.</summary>
    public int LOADING_COUNT = 8;
#pragma warning restore IDE1006

    static AssetLoader? instance;

    Queue<LoadAsset> toLoadQueue = new();
    Queue<LoadAsset> toLoadMedQueue = new();
    Queue<LoadAsset> toLoadHightQueue = new();
    HashSet<string> toLoadSet = new(StringComparer.Ordinal);
    HashSet<string> loadingSet = new(StringComparer.Ordinal);
    int interval;
    Routine? assetRecordLoad;
    bool initialized;
    AssetBundleLoadOptions options = AssetBundleLoadOptions.Default;

    /// <summary>The loader if one exists and is alive, else null (never creates one).</summary>
    internal static AssetLoader? Current => instance != null && !instance.IsDestroyed ? instance : null;

    /// <summary>The loader; the first call creates "AssetLoaderProxy" in the asset settings' world and initialises it.</summary>
    public static AssetLoader GetInstance()
    {
        if (Current is AssetLoader live)
        {
            return live;
        }
        instance = KeptComponent.Create<AssetLoader>(PROXY_NAME);
        instance.Initialize();
        return instance;
    }

    /// <summary>Bundles queued or loading (inspection and tests).</summary>
    public int BusyCount => toLoadSet.Count + loadingSet.Count;

    internal bool IsQueued(string physicalPath) => toLoadSet.Contains(physicalPath);

    /// <summary>Worker count for the device: 8 with at most 1024 MB of system or graphics memory, 10 up to 3096 MB of system memory, else 12.</summary>
    public static int WorkerCountFor(int systemMemoryMB, int? graphicsMemoryMB)
    {
        if (systemMemoryMB <= 1024 || graphicsMemoryMB is <= 1024)
        {
            return 8;
        }
        return systemMemoryMB <= 3096 ? 10 : 12;
    }

    void Initialize()
    {
        if (initialized)
        {
            return;
        }
        initialized = true;
        toLoadQueue = new Queue<LoadAsset>();
        toLoadMedQueue = new Queue<LoadAsset>();
        toLoadHightQueue = new Queue<LoadAsset>();
        toLoadSet = new HashSet<string>(StringComparer.Ordinal);
        loadingSet = new HashSet<string>(StringComparer.Ordinal);
        options = new AssetBundleLoadOptions
        {
            Types = AssetTypeRegistry.Shared,
            Resolver = ResolveReference,
            Graphics = World!.Graphics,
        };
        curFrameTime = (float)World.Time.RealTime;
        LOADING_COUNT = WorkerCountFor(SystemInfo.SystemMemoryMB, SystemInfo.GraphicsMemoryMB);
        for (int i = 0; i < LOADING_COUNT; i++)
        {
            StartRoutine(Worker());
        }
        StartRoutine(ExtractionPoll());
        StartRoutine(DeletePass());
    }

    protected override void Update() => curFrameTime = (float)World!.Time.RealTime;

    /// <summary>True when the objects' half of a load mode is asynchronous.</summary>
    public static bool IsAAsync(AssetLoadMode mode) => mode is AssetLoadMode.BothAsync or AssetLoadMode.FSyncAAsync;

    /// <summary>
    /// Queues the bundles of the list that are neither in the pool nor queued nor loading, and registers the
    /// request; the callback later gets the main object or null. A bundle already queued keeps its first
    /// priority and hold time. A physical path that could reach outside the resource root is refused with a
    /// logged error and entered as an empty asset.
    /// </summary>
    public void Load(string[] physicalPaths, int holdTime, Action<object?> callback, AssetLoadMode loadMode, int priority)
    {
        ArgumentNullException.ThrowIfNull(physicalPaths);
        foreach (string p in physicalPaths)
        {
            if (AssetPool.HasAsset(p) || toLoadSet.Contains(p) || loadingSet.Contains(p))
            {
                continue;
            }
            if (!IsSafePhysicalPath(p))
            {
                Log.Error("refused physical path \"" + p + "\": it could reach outside the resource root");
                AssetPool.AddEmptyAsset(p);
                continue;
            }
            var item = new LoadAsset { physicalPath = p, holdTime = holdTime, loadMode = loadMode };
            (priority == AssetPriority.HIGH ? toLoadHightQueue : priority == AssetPriority.MEDIUM ? toLoadMedQueue : toLoadQueue).Enqueue(item);
            toLoadSet.Add(p);
        }
        LoadingEntryManager.LoadEntry(physicalPaths, loadMode, callback);
    }

    /// <summary>
    /// A physical path is a flat file name. Paths come from downloaded records and version lists, so one that
    /// is empty, rooted, contains "..", a path separator, a drive colon or a control character is refused.
    /// </summary>
    public static bool IsSafePhysicalPath(string? physicalPath)
    {
        if (string.IsNullOrEmpty(physicalPath) || physicalPath.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(physicalPath))
        {
            return false;
        }
        foreach (char c in physicalPath)
        {
            if (c is '/' or '\\' or ':' || char.IsControl(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Hands a loaded bundle to the pool: the shader bundle's shaders are taken out at once.</summary>
    public static void ParseLoadedAssetBundle(string physicalPath, int holdTime, AssetBundle bundle)
    {
        if (physicalPath == SHADER_BUNDLE_PHYSICAL_PATH)
        {
            AssetPool.ParseShaderBundle(physicalPath, holdTime, bundle);
        }
        else
        {
            AssetPool.ParseBundle(physicalPath, holdTime, bundle);
        }
    }

    /// <summary>Starts taking out the objects of every listed bundle in the pool that has not started yet.</summary>
    public void LoadAllBundleAssets(string[] physicalPaths, AssetLoadMode loadMode)
    {
        foreach (string p in physicalPaths)
        {
            if (!AssetPool.HasAsset(p))
            {
                continue;
            }
            Asset asset = AssetPool.GetAsset(p);
            if (asset.loadAssetsDone || asset.loadingAssets)
            {
                continue;
            }
            if (asset.assetBundle == null)
            {
                asset.loadAssetsDone = true;
            }
            else if (IsAAsync(loadMode))
            {
                asset.loadingAssets = true;
                StartRoutine(ExtractAsync(asset, asset.assetBundle.LoadAllAssetsAsync()));
            }
            else
            {
                AssetPool.FillAssetObjs(p, asset, AssetPool.TakeAllObjects(asset.assetBundle));
                asset.loadAssetsDone = true;
                asset.loadingAssets = false;
            }
        }
    }

    IEnumerator ExtractAsync(Asset asset, AssetBundleRequest request)
    {
        yield return request;
        if (request.Exception != null)
        {
            // A bundle whose objects cannot be built answers its requests with nothing.
            Log.Error(request.Error);
        }
        AssetPool.FillAssetObjs(asset.physicalPath, asset, request.AllAssets);
        asset.loadAssetsDone = true;
        asset.loadingAssets = false;
    }

    IEnumerator ExtractionPoll()
    {
        while (true)
        {
            LoadingEntryManager.PollLoadingAssets();
            yield return null;
        }
    }

    IEnumerator DeletePass()
    {
        while (true)
        {
            if (interval == DELETE_PASS_FRAMES)
            {
                interval = 0;
                AssetPool.DeleteZeroReferencedAsset(false);
            }
            interval++;
            yield return null;
        }
    }

    /// <summary>References from one bundle into another: shaders by name, other objects by their keys in the pool.</summary>
    static object? ResolveReference(AssetReference reference)
    {
        if (reference.Bundle.Length == 0)
        {
            return reference.Kind == "shader" ? AssetPool.GetShader(reference.Name) : null;
        }
        if (AssetPool.TryGetObject(reference.Bundle + reference.Kind + reference.Name, out object? found)
            || AssetPool.TryGetObject(reference.Bundle, out found))
        {
            return found;
        }
        return null;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Forgets the loader (tests, restarts); its object, if still alive, is destroyed.</summary>
    internal static void Reset()
    {
        KeptComponent.Destroy(instance);
        instance = null;
        curFrameTime = 0;
        DELETE_ASSET_INTERVAL = 30;
    }
}
