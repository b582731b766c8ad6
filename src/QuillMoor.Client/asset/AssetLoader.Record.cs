using System.Collections;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;

namespace QuillMoor.Client.Asset;

// Loading the resources record.
public sealed partial class AssetLoader
{
    /// <summary>
    /// Loads the resources record bundle and calls back with its record; on any failure the error is logged
    /// and the callback is not called.
    /// </summary>
    public void DoLoadAssetRecord(string physicalPath, Action<AssetRecordScriptableObject> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!IsSafePhysicalPath(physicalPath))
        {
            Log.Error("加载资源记录文件出错： refused physical path \"" + physicalPath + "\"");
            return;
        }
        StopRoutine(assetRecordLoad);
        assetRecordLoad = StartRoutine(LoadRecord(GetAssetUrl(physicalPath), callback));
    }

    IEnumerator LoadRecord(string url, Action<AssetRecordScriptableObject> callback)
    {
        using var download = new AssetBundleDownload(AssetManager.Settings.Web, url, options: options);
        yield return download;
        AssetBundle? bundle = download.AssetBundle;
        if (bundle == null)
        {
            Log.Error("加载资源记录文件出错： " + download.Error);
            yield break;
        }
        object? first;
        try
        {
            first = AssetPool.GetMainObject(bundle);
        }
        catch (InvalidDataException e)
        {
            first = null;
            Log.Error("加载资源记录文件出错： " + e.Message);
        }
        assetRecordLoad = null;
        if (first is AssetRecordScriptableObject record)
        {
            try
            {
                callback(record);
            }
            finally
            {
                bundle.Unload(true);
            }
        }
        else
        {
            if (first != null)
            {
                Log.Error("加载资源记录文件出错： the first object of " + bundle.Name + " is not a resources record");
            }
            bundle.Unload(true);
        }
    }
}
