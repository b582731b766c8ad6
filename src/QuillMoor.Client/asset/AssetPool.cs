using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Client.Asset;

/// <summary>
/// Every loaded bundle and every object taken out of one, with reference counts by logic path and the
/// deletion of bundles nobody has used for their hold time. Process-wide; main thread only.
/// </summary>
public static partial class AssetPool
{
    static readonly Dictionary<string, object> objectDict = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Asset> assetDict = new(StringComparer.Ordinal);
    static readonly HashSet<string> zeroReferencedPhysicalPathSet = new(StringComparer.Ordinal);
    static readonly List<string> deletedPhysicalPathList = new();

    /// <summary>Number of objects in the object map (inspection and tests).</summary>
    public static int ObjectCount => objectDict.Count;

    /// <summary>Number of bundles in the pool (inspection and tests).</summary>
    public static int AssetCount => assetDict.Count;

    public static bool HasAsset(string physicalPath) => physicalPath != null && assetDict.ContainsKey(physicalPath);

    /// <summary>The bundle; check <see cref="HasAsset"/> first.</summary>
    public static Asset GetAsset(string physicalPath) => assetDict[physicalPath];

    /// <summary>The object under a key, or null after logging the missing key as an error.</summary>
    public static object? GetObject(string objectKey)
    {
        if (objectKey != null && objectDict.TryGetValue(objectKey, out object? obj))
        {
            return obj;
        }
        Log.Error("Object not found: " + objectKey);
        return null;
    }

    /// <summary>Looks an object up without logging (references between bundles).</summary>
    public static bool TryGetObject(string objectKey, out object? obj) => objectDict.TryGetValue(objectKey, out obj);

    /// <summary>The object keyed by this name if it is a shader, else null (silently).</summary>
    public static Shader? GetShader(string name) =>
        name != null && objectDict.TryGetValue(name, out object? obj) ? obj as Shader : null;

    /// <summary>The main object of a dependency list: the last object of its last bundle, or null.</summary>
    public static object? GetMainObject(string[] physicalPaths)
    {
        if (physicalPaths == null || physicalPaths.Length == 0 || !assetDict.TryGetValue(physicalPaths[^1], out Asset? asset))
        {
            return null;
        }
        return asset.objKeyList.Count == 0 ? null : GetObject(asset.objKeyList[^1]);
    }

    /// <summary>The bundle's first object (the resources record is the first object of its bundle).</summary>
    public static object? GetMainObject(AssetBundle bundle)
    {
        object[] all = bundle.LoadAllAssets();
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Adds a loaded bundle; its objects are taken out later through <see cref="FillAssetObjs"/>.</summary>
    public static void ParseBundle(string physicalPath, int holdTime, AssetBundle bundle)
    {
        var asset = new Asset { physicalPath = physicalPath, holdTime = holdTime, assetBundle = bundle };
        if (!assetDict.TryAdd(physicalPath, asset))
        {
            Log.Warn("ParseBundle Asset already exists: " + physicalPath);
            return;
        }
        LoadingEntryManager.OnAssetAdded(physicalPath, asset);
    }

    /// <summary>Adds the shader bundle and takes out all its shaders at once, keyed by their names.</summary>
    public static void ParseShaderBundle(string physicalPath, int holdTime, AssetBundle bundle)
    {
        var asset = new Asset { physicalPath = physicalPath, holdTime = holdTime, assetBundle = bundle, loadAssetsDone = true };
        if (!assetDict.TryAdd(physicalPath, asset))
        {
            Log.Warn("ParseBundle Asset already exists: " + physicalPath);
            return;
        }
        LoadingEntryManager.OnAssetAdded(physicalPath, asset);
        foreach (object obj in TakeAllObjects(bundle))
        {
            string name = NameOf(obj);
            if (!objectDict.TryAdd(name, obj))
            {
                Log.Warn("ParseShaderBundle Object Key already exists: " + physicalPath + " " + name);
            }
            else
            {
                asset.objKeyList.Add(name);
            }
        }
    }

    /// <summary>Registers the objects taken from a bundle under their keys.</summary>
    public static void FillAssetObjs(string physicalPath, Asset asset, object[] objects)
    {
        asset.objKeyList = new List<string>(objects.Length);
        // The bundle is in the pool before its objects are taken out, so a list kept by an earlier call is
        // the empty one; it would otherwise hide the objects for as long as the bundle stays.
        asset.objList = null;
        bool single = objects.Length == 1;
        foreach (object obj in objects)
        {
            string key = single ? physicalPath : physicalPath + KindNameOf(obj) + NameOf(obj);
            if (!objectDict.TryAdd(key, obj))
            {
                Log.Warn("ParseBundle Object Key already exists: " + physicalPath + " " + key);
            }
            else
            {
                asset.objKeyList.Add(key);
            }
            if (physicalPath.Contains("camerapathroot", StringComparison.Ordinal))
            {
                break;
            }
        }
    }

    /// <summary>
    /// Takes every object out of a bundle at once. A bundle whose objects cannot be built is logged and gives
    /// none, so its requests complete with nothing.
    /// </summary>
    internal static object[] TakeAllObjects(AssetBundle bundle)
    {
        try
        {
            return bundle.LoadAllAssets();
        }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
            return [];
        }
    }

    /// <summary>Adds a bundle that failed for good, so that requests waiting for it complete with nothing.</summary>
    public static void AddEmptyAsset(string physicalPath)
    {
        if (!assetDict.ContainsKey(physicalPath))
        {
            var asset = new Asset { physicalPath = physicalPath };
            assetDict.Add(physicalPath, asset);
            LoadingEntryManager.OnAssetAdded(physicalPath, asset);
        }
    }

    /// <summary>The bundle's objects in order, built on first call and kept; null for a bundle not in the pool.</summary>
    public static List<object?>? GetObjectListByPhysicalPath(string physicalPath)
    {
        if (physicalPath == null || !assetDict.TryGetValue(physicalPath, out Asset? asset))
        {
            return null;
        }
        if (asset.objList == null)
        {
            asset.objList = new List<object?>(asset.objKeyList.Count);
            foreach (string key in asset.objKeyList)
            {
                asset.objList.Add(objectDict.GetValueOrDefault(key));
            }
        }
        return asset.objList;
    }

    /// <summary>Physical path → that bundle's live list of referencing logic paths (a new map).</summary>
    public static Dictionary<string, List<string>> GetAssetDict()
    {
        var result = new Dictionary<string, List<string>>(assetDict.Count, StringComparer.Ordinal);
        foreach (var kv in assetDict)
        {
            result[kv.Key] = kv.Value.referencePathList;
        }
        return result;
    }

    /// <summary>The live set of delete candidates.</summary>
    public static HashSet<string> GetZeroReferenceAssetSet() => zeroReferencedPhysicalPathSet;

    /// <summary>Physical path → reference count (a new map).</summary>
    public static Dictionary<string, int> GetAssetReferenceCountDict()
    {
        var result = new Dictionary<string, int>(assetDict.Count, StringComparer.Ordinal);
        foreach (var kv in assetDict)
        {
            result[kv.Key] = kv.Value.referenceCount;
        }
        return result;
    }

    internal static string KindNameOf(object obj) => AssetTypeRegistry.Shared.KindNameOf(obj) ?? obj.GetType().Name;

    internal static string NameOf(object obj) => AssetTypeRegistry.Shared.NameOf(obj);

    /// <summary>Forgets every bundle and object without unloading them (tests, restarts).</summary>
    internal static void Reset()
    {
        objectDict.Clear();
        assetDict.Clear();
        zeroReferencedPhysicalPathSet.Clear();
        deletedPhysicalPathList.Clear();
    }
}
