/*
 * Fetches the resources record bundle in a per-frame routine and lends its first object to the
 * caller. DoLoadAssetRecord checks the path and starts LoadRecord, which reports through the
 * callback or the local Fail. Both share assetRecordLoad, the handle by which a newer request
 * stops an older one.
 */
using System.Collections;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;

namespace QuillMoor.Client.Asset;

// Loading the resources record.
public sealed partial class AssetLoader
{
    /// <summary>
    /// Loads the resources record bundle and calls back with its record; on any failure the error is logged
    /// and the callback is not called (<paramref name="failed"/>, when given, gets the logged reason).
    /// </summary>
    public void DoLoadAssetRecord(string physicalPath, Action<AssetRecordScriptableObject> callback, Action<string>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!IsSafePhysicalPath(physicalPath))
        {
            Fail("refused physical path \"" + physicalPath + "\"");
            return;
        }
        // A replaced load reports nothing: neither its callback nor its failed handler runs. A
        // refused path returned earlier, so it leaves a running load alone.
        StopRoutine(assetRecordLoad);
        assetRecordLoad = StartRoutine(LoadRecord(GetAssetUrl(physicalPath), callback, Fail));

        void Fail(string reason)
        {
            Log.Error("加载资源记录文件出错： " + reason);
            failed?.Invoke(reason);
        }
    }

    IEnumerator LoadRecord(string url, Action<AssetRecordScriptableObject> callback, Action<string> fail)
    {
        using var download = new AssetBundleDownload(AssetManager.Settings.Web, url, options: options);
        yield return download;
        AssetBundle? bundle = download.AssetBundle;
        if (bundle == null)
        {
            fail(download.Error);
            yield break;
        }
        object? first;
        string? problem = null;
        try
        {
            first = AssetPool.GetMainObject(bundle);
        }
        catch (InvalidDataException e)
        {
            first = null;
            problem = e.Message;
        }
        // Cleared before the callback, so a callback that requests another record does not stop
        // the routine it is running in.
        assetRecordLoad = null;
        if (first is AssetRecordScriptableObject record)
        {
            try
            {
                callback(record);
            }
            finally
            {
                // Runs even when the callback throws; the record must be used up before the
                // callback returns.
                bundle.Unload(true);
            }
        }
        else
        {
            bundle.Unload(true);
            fail(problem ?? "the first object of " + bundle.Name + " is not a resources record");
        }
    }
}
