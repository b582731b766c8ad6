using System.Collections;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.IO;
using QuillMoor.Engine.Net;

namespace QuillMoor.Client.Asset;

// The load workers: take the next bundle by priority, load it from where it lies, fall back to the patch servers.
public sealed partial class AssetLoader
{
    /// <summary>Failed loads of one path before the next failure enters an empty asset without downloading.</summary>
    const int RETRY_LIMIT = 8;

    const int PATH_KIND_PACKAGE = 0;
    const int PATH_KIND_DOWNLOAD = 1;
    const int PATH_KIND_LOCAL = 2;

    LoadAsset? NextLoad() =>
        toLoadHightQueue.Count > 0 ? toLoadHightQueue.Dequeue()
        : toLoadMedQueue.Count > 0 ? toLoadMedQueue.Dequeue()
        : toLoadQueue.Count > 0 ? toLoadQueue.Dequeue()
        : null;

    IEnumerator Worker()
    {
        while (true)
        {
            LoadAsset? item = NextLoad();
            if (item == null)
            {
                yield return null;
                continue;
            }
            string path = item.physicalPath;
            toLoadSet.Remove(path);
            loadingSet.Add(path);
            string location = GetAssetLoadFromFileUrl(path, out int kind);

            if (kind == PATH_KIND_DOWNLOAD)
            {
                if (location.Length == 0)
                {
                    // Not in the cache, not in the package, and the version list does not know it either.
                    yield return RetryFromPatch(item);
                }
                else
                {
                    yield return DownloadMissing(item, location);
                }
                loadingSet.Remove(path);
                yield return null;
                continue;
            }

            if (kind == PATH_KIND_LOCAL && !File.Exists(location))
            {
                Log.Debug("文件不存在：" + location);
            }
            else
            {
                string file = location.StartsWith(LOADPATH_PREFIX, StringComparison.Ordinal) ? location[LOADPATH_PREFIX.Length..] : location;
                AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(file, path, options);
                yield return request;
                if (request.AssetBundle is AssetBundle bundle)
                {
                    ParseLoadedAssetBundle(path, item.holdTime, bundle);
                    loadingSet.Remove(path);
                    yield return null;
                    continue;
                }
                Log.Debug("AssetBundle.LoadFromFileAsync failed [" + request.Error + "] " + location);
            }
            yield return RetryFromPatch(item);
            loadingSet.Remove(path);
            yield return null;
        }
    }

    /// <summary>
    /// A bundle of the subpackage that is not local yet: fetch it, check it against its version entry, and
    /// hand the bytes to the subpackage writer. The background download waits meanwhile.
    /// </summary>
    IEnumerator DownloadMissing(LoadAsset item, string url)
    {
        string path = item.physicalPath;
        ISubpackageService? subpackage = AssetManager.Settings.Subpackage;
        subpackage?.IncreaseAssetLoadCount();
        AssetVersionEntry? entry = AssetManager.Settings.VersionSource?.GetVersionAsset(path);
        long maxBytes = entry != null ? Math.Min(entry.Size, AssetManager.Settings.MaxDownloadBytes) : AssetManager.Settings.MaxDownloadBytes;
        WebDownload download = AssetManager.Settings.Web.Get(url, AssetManager.Settings.DownloadTimeoutSeconds, maxBytes);
        yield return download;
        byte[] bytes = download.Data;
        string? refusal = !download.Succeeded ? download.Error
            : entry != null && (bytes.LongLength != entry.Size || !string.Equals(QuillMoor.Client.Update.VersionList.Md5Of(bytes), entry.Md5, StringComparison.OrdinalIgnoreCase))
                ? $"{bytes.Length} bytes do not match the version entry ({entry.Size} bytes, MD5 {entry.Md5})"
                : null;
        if (refusal != null)
        {
            AssetPool.AddEmptyAsset(path);
            Log.Error($"Asset load failed {url} {refusal}");
            download.Dispose();
            subpackage?.DecreaseAssetLoadCount();
            yield break;
        }
        AssetBundleCreateRequest request = AssetBundle.LoadFromMemoryAsync(bytes, path, options);
        yield return request;
        if (request.AssetBundle is AssetBundle bundle)
        {
            subpackage?.AddResToWrite(path, bytes);
            ParseLoadedAssetBundle(path, item.holdTime, bundle);
        }
        else
        {
            // Damaged bytes are neither cached nor parsed: the request completes with nothing.
            AssetPool.AddEmptyAsset(path);
            Log.Error($"Asset load failed {url} {request.Error}");
        }
        download.Dispose();
        subpackage?.DecreaseAssetLoadCount();
    }

    /// <summary>
    /// After a failed local or packaged load: count the failure, then fetch the bundle from the patch servers,
    /// write it into the local cache and list it as local, so later loads take it from there.
    /// </summary>
    IEnumerator RetryFromPatch(LoadAsset item)
    {
        string path = item.physicalPath;
        Dictionary<string, int> retries = AssetManager.retryLoadCount;
        int count = retries.GetValueOrDefault(path) + 1;
        retries[path] = count;
        if (count >= RETRY_LIMIT)
        {
            AssetPool.AddEmptyAsset(path);
            Log.Error($"Asset retryload failed {path}");
            yield break;
        }
        AssetVersionEntry? entry = AssetManager.Settings.VersionSource?.GetVersionAsset(path);
        if (entry == null)
        {
            // Without a version entry nothing more can be tried; an empty asset lets waiting requests complete.
            Log.Warn("no version entry for " + path + ": the request completes without the bundle");
            AssetPool.AddEmptyAsset(path);
            yield break;
        }
        string? url = PatchUrl(path, entry, withQuery: false);
        if (url == null)
        {
            AssetPool.AddEmptyAsset(path);
            yield break;
        }
        ISubpackageService? subpackage = AssetManager.Settings.Subpackage;
        subpackage?.IncreaseAssetLoadCount();
        WebDownload download = AssetManager.Settings.Web.Get(url, AssetManager.Settings.DownloadTimeoutSeconds, AssetManager.Settings.MaxDownloadBytes);
        yield return download;
        if (!download.Succeeded)
        {
            AssetPool.AddEmptyAsset(path);
            Log.Error($"Asset load failed {url} {download.Error}");
        }
        else
        {
            byte[] bytes = download.Data;
            AssetBundleCreateRequest request = AssetBundle.LoadFromMemoryAsync(bytes, path, options);
            yield return request;
            if (request.AssetBundle is AssetBundle bundle)
            {
                ParseLoadedAssetBundle(path, item.holdTime, bundle);
                retries[path] = 1;
                WriteToCache(path, bytes);
            }
            else
            {
                AssetPool.AddEmptyAsset(path);
                Log.Error($"Asset load failed {url} {request.Error}");
            }
        }
        download.Dispose();
        subpackage?.DecreaseAssetLoadCount();
    }

    /// <summary>
    /// Writes a fetched bundle under the local cache through a temporary file renamed into place, so a crash
    /// never leaves a truncated file that the local set would list as present.
    /// </summary>
    static void WriteToCache(string physicalPath, byte[] bytes)
    {
        string target = AssetManager.LocalResPath + "/" + AssetRecord.GetAssetRealPath(physicalPath);
        try
        {
            AtomicFile.WriteAllBytes(target, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("writing " + target + " failed: " + e.Message);
            return;
        }
        AssetManager.AddLocalAsset(physicalPath);
    }
}
