using System.Collections.Concurrent;
using QuillMoor.Engine;
using QuillMoor.Engine.IO;
using QuillMoor.Engine.Platform;
using QuillMoor.Engine.Rendering;
using QuillMoor.Lua;

namespace QuillMoor.Client.Asset;

/// <summary>
/// The face of the asset system for the scripts and the rest of the client: logic paths in, objects out,
/// references taken and released. Process-wide; main thread only. Answers always come back through
/// callbacks, at the earliest in the completion poll of a later frame, except for paths the resources
/// record does not allow, which are answered at once.
/// </summary>
/// <remarks>
/// The scripts reach the members marked for export through the global table "AssetManager". Not
/// exported: <see cref="Load"/> and <see cref="GetAssemblyObject"/>, the overload of GetSubObject that takes a
/// .NET type (scripts hold no types), and the run-time maps (counts, local set), which would only reach a
/// script as copies.
/// </remarks>
public sealed class AssetManager
{
    [LuaExport]
    public const string ASSET_RECORD_NAME = "_resources.asset";

    static AssetManager? instance;

#pragma warning disable IDE1006 // names fixed by the script contract
    /// <summary>A setting for the scripts; the asset system does not read it.</summary>
    [LuaExport]
    public static string ASSET_ROOT_PATH = "";
#pragma warning restore IDE1006

    /// <summary>Failed-load counts per physical path, for the whole run.</summary>
    public static readonly Dictionary<string, int> retryLoadCount = new(StringComparer.Ordinal);

    AssetManager()
    {
        ClientAssetTypes.Register();
        loader = AssetLoader.GetInstance();
    }

    readonly AssetLoader loader;

    /// <summary>Editor run: bundles come from the editor release folder.</summary>
    [LuaExport]
    public static bool Editor { get; set; }

    /// <summary>
    /// Local resource cache root (persistent data + "/res"). Downloaded bundles are written under it, so
    /// scripts only read it; the host sets it with <see cref="UseFolders"/>.
    /// </summary>
    [LuaExport]
    public static string LocalResPath { get; private set; } = "";

    /// <summary>Editor release folder; read-only to scripts like <see cref="LocalResPath"/>.</summary>
    [LuaExport]
    public static string EditorResPath { get; private set; } = "";

    /// <summary>Sets the folders the asset system reads bundles from and writes downloads into.</summary>
    public static void UseFolders(string localResPath, string editorResPath)
    {
        LocalResPath = localResPath ?? throw new ArgumentNullException(nameof(localResPath));
        EditorResPath = editorResPath ?? throw new ArgumentNullException(nameof(editorResPath));
    }

    /// <summary>
    /// Physical paths present in the local cache. The subpackage writer thread adds to it while workers read
    /// it, hence a concurrent map.
    /// </summary>
    public static ConcurrentDictionary<string, bool> LocalAssetDict { get; } = new(StringComparer.Ordinal);

    /// <summary>What the context hands the asset system (world, server folders, version list, subpackage downloads).</summary>
    public static AssetSettings Settings { get; set; } = new();

    /// <summary>True on desktop builds, where a few extra diagnostics are logged.</summary>
    internal static bool IsDesktop => Settings.World?.Paths.Platform is not ("android" or "ios");

    /// <summary>Creates the instance and, through it, the loader.</summary>
    [LuaExport]
    public static AssetManager GetInstance()
    {
        if (instance == null || AssetLoader.Current == null)
        {
            instance = new AssetManager();
        }
        return instance;
    }

    static AssetLoader Loader => GetInstance().loader;

    /// <summary>Loads the resources record, makes it the one in force, then calls back.</summary>
    [LuaExport]
    public static void GetAssetRecord(string physicalPath, Action callback) => GetAssetRecord(physicalPath, callback, null);

    /// <summary>As above; <paramref name="failed"/> gets the logged reason when the record cannot be had (the callback then never runs).</summary>
    [LuaExport]
    public static void GetAssetRecord(string physicalPath, Action callback, Action<string>? failed)
    {
        Loader.DoLoadAssetRecord(physicalPath, record =>
        {
            AssetRecord.Initialize(record);
            callback?.Invoke();
        }, failed);
    }

    /// <summary>
    /// Starts loading the shader bundle ("shaders.folder"), whose shaders <see cref="GetShader"/> then finds by
    /// name, and keeps it for the rest of the run: materials made from its shaders outlive any one user, so the
    /// delete pass never takes it. The bundle reaches the pool through the loader's workers, without waiting
    /// for the completion poll; <see cref="ShaderBundleSettled"/> tells when it is there (or failed). A game
    /// whose files list no shader bundle (neither the local files nor the version list) has none to load:
    /// the answer is then false and nothing is asked.
    /// </summary>
    public static bool LoadShaderBundle()
    {
        const string path = AssetLoader.SHADER_BUNDLE_PHYSICAL_PATH;
        if (!ExistLocalAsset(path) && Settings.VersionSource?.GetVersionAsset(path) == null)
        {
            return false;
        }
        if (AssetRecord.Instance is AssetRecord record)
        {
            record.memoryStrategyDict[path] = AssetMemoryMode.PERMANENT;
        }
        Loader.Load([path], 0, static _ => { }, AssetLoadMode.BothSync, AssetPriority.HIGH);
        return true;
    }

    /// <summary>The shader bundle is in the pool: loaded, or entered empty after its loads failed.</summary>
    public static bool ShaderBundleSettled => AssetPool.HasAsset(AssetLoader.SHADER_BUNDLE_PHYSICAL_PATH);

    /// <summary>The shader bundle is in the pool with at least one shader.</summary>
    public static bool ShaderBundleLoaded =>
        ShaderBundleSettled && AssetPool.GetAsset(AssetLoader.SHADER_BUNDLE_PHYSICAL_PATH).objKeyList.Count > 0;

    /// <summary>Asks the loader for a logic path's bundles; a path the record does not allow is answered with null at once.</summary>
    public static void Load(string logicPath, int holdTime, Action<object?> callback, int priority, AssetLoadMode loadMode)
    {
        AssetRecord? record = RecordOrLog(logicPath);
        if (record == null || !record.HasAsset(logicPath))
        {
            callback?.Invoke(null);
            return;
        }
        Loader.Load(record.GetDependentPhysicalPaths(logicPath), holdTime, callback ?? (static _ => { }), loadMode, priority);
    }

    /// <summary>
    /// Loads the main object and calls back with a clone of it: a template's clone goes into the scene and
    /// holds one reference through its auto-releaser; a material, picture, sprite or text is copied for the
    /// caller to change (no reference is taken for it, as for <see cref="GetObject"/>). Objects that cannot
    /// be cloned, and paths that give nothing, are answered with nil.
    /// </summary>
    [LuaExport]
    public static void GetGameObject(string logicPath, int holdTime, Action<object?> callback, int priority = AssetPriority.LOW)
    {
        Load(logicPath, holdTime, obj =>
        {
            object? clone = null;
            if (obj != null)
            {
                World world = Settings.World ?? throw new InvalidOperationException("the asset system has no world");
                clone = world.Clone(obj);
                if (clone is SceneObject sceneObject)
                {
                    AddAssetAutoReleaser(sceneObject, logicPath);
                }
                else if (clone == null)
                {
                    Log.Warn("GetGameObject: " + logicPath + " is a " + obj.GetType().Name + ", which is shared as it is and cannot be cloned");
                }
            }
            else
            {
                Log.Error("GetGameObject: there is no template \"" + logicPath + "\" (not in the resources record, or its bundle could not be loaded)");
            }
            callback?.Invoke(clone);
        }, priority, AssetLoadMode.BothAsync);
    }

    [LuaExport]
    public static void GetObject(string logicPath, int holdTime, Action<object?> callback, int priority = AssetPriority.LOW, AssetLoadMode loadMode = AssetLoadMode.BothAsync) =>
        Load(logicPath, holdTime, callback, priority, loadMode);

    /// <summary>Calls back with the logic path once its bundles are ready or could not be had.</summary>
    [LuaExport]
    public static void GetAsset(string logicPath, int holdTime, Action<string> callback, int priority = AssetPriority.LOW, AssetLoadMode loadMode = AssetLoadMode.BothAsync) =>
        Load(logicPath, holdTime, _ => callback?.Invoke(logicPath), priority, loadMode);

    /// <summary>Takes a reference on the logic path and gives the object an auto-releaser that owns it.</summary>
    /// <remarks>
    /// The releaser is added before the reference is taken: an object that refuses components (one already
    /// destroyed) then fails the call without leaving a reference that nothing would ever release.
    /// </remarks>
    [LuaExport]
    public static void AddAssetAutoReleaser(SceneObject obj, string logicPath)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var releaser = obj.AddComponent<AssetAutoReleaser>();
        AssetPool.IncreaseReferenceCount(logicPath);
        releaser.Add(logicPath);
    }

    [LuaExport]
    public static string[] GetDependentPhysicalPaths(string logicPath) => RecordOrLog(logicPath)?.GetDependentPhysicalPaths(logicPath) ?? [];

    /// <summary>The first object of the main bundle with this name.</summary>
    [LuaExport]
    public static object? GetSubObject(string logicPath, string name) => FindSubObject(MainBundle(logicPath), null, name);

    /// <summary>The first object of the main bundle of exactly this type with this name (any name when empty).</summary>
    public static object? GetSubObject(Type type, string logicPath, string name) => FindSubObject(MainBundle(logicPath), type, name);

    [LuaExport]
    public static object? GetSubObjectByPhysicalPath(string physicalPath, string name) => FindSubObject(physicalPath, null, name);

    /// <summary>Names of the main bundle's objects, in order.</summary>
    [LuaExport]
    public static List<string> GetSubObjectNames(string logicPath)
    {
        var names = new List<string>();
        foreach (object? obj in AssetPool.GetObjectListByPhysicalPath(MainBundle(logicPath) ?? "") ?? [])
        {
            if (obj != null)
            {
                names.Add(AssetPool.NameOf(obj));
            }
        }
        return names;
    }

    [LuaExport]
    public static List<object?>? GetObjectListByLogicPath(string logicPath) =>
        MainBundle(logicPath) is string main ? AssetPool.GetObjectListByPhysicalPath(main) : null;

    [LuaExport]
    public static List<object?>? GetObjectListByPhysicalPath(string physicalPath) => AssetPool.GetObjectListByPhysicalPath(physicalPath);

    [LuaExport]
    public static bool PoolHasAssetByLogicPath(string logicPath) => MainBundle(logicPath) is string main && AssetPool.HasAsset(main);

    [LuaExport]
    public static bool PoolHasAssetByPhysicalPath(string physicalPath) => AssetPool.HasAsset(physicalPath);

    /// <summary>The object under a key (the user-interface toolkit finds image sprites and materials this way).</summary>
    [LuaExport]
    public static object? GetUIAssemblyObject(string objectKey) => AssetPool.GetObject(objectKey);

    public static object? GetAssemblyObject(string objectKey) => AssetPool.GetObject(objectKey);

    [LuaExport]
    public static Shader? GetShader(string name) => AssetPool.GetShader(name);

    /// <summary>Stores the interval; the delete pass keeps its fixed ten-frame period.</summary>
    [LuaExport]
    public static void ChangeDeleteAssetInterval(int interval) => AssetLoader.DELETE_ASSET_INTERVAL = interval;

    /// <summary>Marks the bundles of these logic paths permanent for the rest of the run.</summary>
    [LuaExport]
    public static void DontDestroy(IEnumerable<string> logicPaths)
    {
        AssetRecord? record = AssetRecord.Instance;
        foreach (string path in logicPaths ?? [])
        {
            record?.ChangeMemoryStrategy(path, AssetMemoryMode.PERMANENT);
        }
    }

    [LuaExport]
    public static void IncreaseReferenceCount(string logicPath) => AssetPool.IncreaseReferenceCount(logicPath);

    [LuaExport]
    public static void DecreaseReferenceCount(string logicPath) => AssetPool.DecreaseReferenceCount(logicPath);

    [LuaExport]
    public static void Release(string logicPath) => AssetPool.DecreaseReferenceCount(logicPath);

    /// <summary>
    /// Deletes every unreferenced bundle no request waits for, whatever its release time; with the flag,
    /// also sweeps objects nothing refers to any more (the managed heap here).
    /// </summary>
    [LuaExport]
    public static void UnloadUnusedAssets(bool callResourcesUnload)
    {
        AssetPool.DeleteZeroReferencedAsset(true);
        if (callResourcesUnload)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    [LuaExport]
    public static bool ExistLocalAsset(string? physicalPath) => physicalPath != null && LocalAssetDict.ContainsKey(physicalPath);

    [LuaExport]
    public static void AddLocalAsset(string? physicalPath)
    {
        if (!string.IsNullOrEmpty(physicalPath))
        {
            LocalAssetDict.TryAdd(physicalPath, true);
        }
    }

    /// <summary>
    /// Lists the bundles of a local cache: file names at the root and in bucket folders (decimal integer
    /// names). The file name is the physical path, which is what <see cref="ExistLocalAsset"/> is asked.
    /// Temporary files of an interrupted atomic write are not bundles and are left out.
    /// </summary>
    public static void ScanLocalAssets(string root)
    {
        if (!Directory.Exists(root))
        {
            return;
        }
        AddFilesOf(root);
        foreach (string folder in Directory.EnumerateDirectories(root))
        {
            if (int.TryParse(Path.GetFileName(folder), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
            {
                AddFilesOf(folder);
            }
        }

        static void AddFilesOf(string folder)
        {
            foreach (string file in Directory.EnumerateFiles(folder))
            {
                if (!file.EndsWith(AtomicFile.TEMP_SUFFIX, StringComparison.Ordinal))
                {
                    AddLocalAsset(Path.GetFileName(file));
                }
            }
        }
    }

    [LuaExport]
    public static Dictionary<string, List<string>> GetAssetDict() => AssetPool.GetAssetDict();

    [LuaExport]
    public static HashSet<string> GetZeroReferenceAssetSet() => AssetPool.GetZeroReferenceAssetSet();

    [LuaExport]
    public static Dictionary<string, int> GetAssetReferenceCountDict() => AssetPool.GetAssetReferenceCountDict();

    static string? MainBundle(string logicPath)
    {
        string[] paths = GetDependentPhysicalPaths(logicPath);
        return paths.Length > 0 ? paths[^1] : null;
    }

    static object? FindSubObject(string? physicalPath, Type? type, string name)
    {
        if (physicalPath == null)
        {
            return null;
        }
        foreach (object? obj in AssetPool.GetObjectListByPhysicalPath(physicalPath) ?? [])
        {
            if (obj == null || (type != null && obj.GetType() != type))
            {
                continue;
            }
            if ((type != null && string.IsNullOrEmpty(name)) || AssetPool.NameOf(obj) == name)
            {
                return obj;
            }
        }
        return null;
    }

    static AssetRecord? RecordOrLog(string logicPath)
    {
        AssetRecord? record = AssetRecord.Instance;
        if (record == null)
        {
            Log.Error("the resources record is not loaded yet; asked for " + logicPath);
        }
        return record;
    }

    /// <summary>
    /// Returns the whole asset system to its state at process start: pool, requests, record, settings,
    /// local set, failure counts, loader and auto-release manager (tests, and a client restart).
    /// </summary>
    public static void Reset()
    {
        AssetLoader.Reset();
        AutoReleaseManager.Reset();
        AssetPool.Reset();
        LoadingEntryManager.Reset();
        AssetRecord.Reset();
        LocalAssetDict.Clear();
        retryLoadCount.Clear();
        Editor = false;
        LocalResPath = "";
        EditorResPath = "";
        ASSET_ROOT_PATH = "";
        Settings = new AssetSettings();
        instance = null;
        SystemInfo.ResetOverrides();
    }
}
