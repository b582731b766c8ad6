using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Client.Asset;

// Reference counts, release times and the delete pass.
public static partial class AssetPool
{
    /// <summary>Takes one reference on every bundle of the logic path's dependency list.</summary>
    public static void IncreaseReferenceCount(string logicPath)
    {
        if (logicPath == null)
        {
            return;
        }
        foreach (string p in AssetManager.GetDependentPhysicalPaths(logicPath))
        {
            IncreaseReferenceCountByPhysicalPath(p, logicPath);
        }
    }

    public static void IncreaseReferenceCountByPhysicalPath(string physicalPath, string logicPath)
    {
        if (!assetDict.TryGetValue(physicalPath, out Asset? asset))
        {
            Log.Error("IncreaseReferenceCountByPhysicalPath时出错，不存在资源:" + physicalPath + " \r\n");
            return;
        }
        asset.referencePathList.Add(logicPath);
        asset.referenceCount++;
        zeroReferencedPhysicalPathSet.Remove(physicalPath);
    }

    /// <summary>
    /// Releases one reference on every bundle of the logic path's dependency list. Each is kept at least the
    /// main bundle's hold time from now; a shared dependency keeps the latest release time it was given.
    /// </summary>
    public static void DecreaseReferenceCount(string logicPath)
    {
        if (logicPath == null)
        {
            return;
        }
        string[] paths = AssetManager.GetDependentPhysicalPaths(logicPath);
        float releaseTime = paths.Length > 0 && assetDict.TryGetValue(paths[^1], out Asset? main)
            ? AssetLoader.curFrameTime + main.holdTime
            : 0;
        foreach (string p in paths)
        {
            DecreaseReferenceCountByPhysicalPath(p, logicPath, releaseTime);
        }
    }

    public static void DecreaseReferenceCountByPhysicalPath(string physicalPath, string logicPath, float releaseTime)
    {
        if (!assetDict.TryGetValue(physicalPath, out Asset? asset))
        {
            Log.Error("DecreaseReferenceCountByPhysicalPath时出错，不存在资源:" + physicalPath + " \r\n");
            return;
        }
        if (asset.referencePathList.Remove(logicPath))
        {
            asset.referenceCount--;
        }
        else if (AssetManager.IsDesktop)
        {
            Log.Warn($"[Error]DelReferencePath时出错 {logicPath} -> {physicalPath}");
        }
        if (releaseTime > asset.releaseTime)
        {
            asset.releaseTime = releaseTime;
        }
        if (asset.referenceCount == 0)
        {
            zeroReferencedPhysicalPathSet.Add(physicalPath);
        }
    }

    /// <summary>After a request was answered: its bundles stay the main bundle's hold time, and unreferenced ones become delete candidates.</summary>
    public static void CheckZeroReferencedPhysicalPaths(string[] physicalPaths)
    {
        if (physicalPaths == null || physicalPaths.Length == 0)
        {
            return;
        }
        float t = AssetLoader.curFrameTime + (assetDict.TryGetValue(physicalPaths[^1], out Asset? main) ? main.holdTime : 0);
        foreach (string p in physicalPaths)
        {
            if (!assetDict.TryGetValue(p, out Asset? asset))
            {
                continue;
            }
            if (t > asset.releaseTime)
            {
                asset.releaseTime = t;
            }
            if (asset.referenceCount == 0)
            {
                zeroReferencedPhysicalPathSet.Add(p);
            }
        }
    }

    /// <summary>Deletes the candidates kept by reference count whose time has come (or all of them when forced) and that no request waits for.</summary>
    public static void DeleteZeroReferencedAsset(bool isForce)
    {
        if (zeroReferencedPhysicalPathSet.Count == 0)
        {
            return;
        }
        AssetRecord? record = AssetRecord.Instance;
        foreach (string p in zeroReferencedPhysicalPathSet)
        {
            AssetMemoryMode mode = record?.GetMemeoryStrategy(p) ?? AssetMemoryMode.RERERENCE;
            if (mode == AssetMemoryMode.RERERENCE && DeleteAsset(p, isForce))
            {
                deletedPhysicalPathList.Add(p);
            }
        }
        foreach (string p in deletedPhysicalPathList)
        {
            zeroReferencedPhysicalPathSet.Remove(p);
        }
        deletedPhysicalPathList.Clear();
    }

    /// <summary>Deletes one bundle and its objects; false while a request waits for it or, unless forced, before its release time.</summary>
    public static bool DeleteAsset(string physicalPath, bool isForce)
    {
        if (!assetDict.TryGetValue(physicalPath, out Asset? asset))
        {
            Log.Error("Try to delete inexist asset " + physicalPath);
            return false;
        }
        if (LoadingEntryManager.IsWaitForLoad(physicalPath))
        {
            return false;
        }
        if (!isForce && AssetLoader.curFrameTime < asset.releaseTime)
        {
            return false;
        }
        object? single = null;
        if (asset.objKeyList.Count == 1)
        {
            objectDict.TryGetValue(asset.objKeyList[0], out single);
        }
        foreach (string key in asset.objKeyList)
        {
            if (!objectDict.Remove(key))
            {
                Log.Error("Try to delete inexist object " + key);
            }
        }
        asset.objList = null;
        assetDict.Remove(physicalPath);
        AssetBundleLoadOptions options = asset.assetBundle?.Options ?? AssetBundleLoadOptions.Default;
        if (single != null && single is not SceneObject && single is not Material)
        {
            AssetBundle.UnloadAsset(single, options);
        }
        asset.assetBundle?.Unload(true);
        return true;
    }
}
