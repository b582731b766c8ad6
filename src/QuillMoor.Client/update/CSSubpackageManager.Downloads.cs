using System.Globalization;
using QuillMoor.Client.Asset;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Update;

// The background run (one file at a time, on the main thread), the files pushed forward by the scripts,
// and the hand-offs with the asset and map loaders.
public sealed partial class CSSubpackageManager
{
    /// <summary>Entries whose missing version entry has been logged (once each, not on every continue).</summary>
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    /// <summary>The request of the download in flight (for diagnostics and tests).</summary>
    public UpdateRequest? CurrentRequest { get; private set; }

    /// <summary>Starts the background run (from <see cref="SubpackageStatus.Init"/>).</summary>
    [LuaExport]
    public void StartDownload()
    {
        if (status == SubpackageStatus.Init && needDownload && CanStart())
        {
            status = SubpackageStatus.Loading;
            Continue();
        }
    }

    /// <summary>Pauses the run: a download in flight still finishes and is written; no new one starts.</summary>
    [LuaExport]
    public void PauseDownload() => status = SubpackageStatus.Pause;

    /// <summary>Resumes a paused run.</summary>
    [LuaExport]
    public void StartDownloadOnPause()
    {
        if (status == SubpackageStatus.Pause && needDownload && CanStart())
        {
            status = SubpackageStatus.Loading;
            Continue();
        }
    }

    /// <summary>
    /// A run starts only when the cache's disk has room for the bytes still to fetch; else the listeners
    /// hear why (the reason of a progress event) and nothing is fetched.
    /// </summary>
    bool CanStart()
    {
        long needed = 0;
        foreach (VersionSortAsset entry in subList)
        {
            if (entry.status == VersionSortAsset.STATUS_WAITING)
            {
                needed += ExpectedSize(entry);
            }
        }
        long free = freeSpace(ctx.LocalResPath);
        if (free >= needed)
        {
            StopReason = "";
            return true;
        }
        StopReason = string.Format(CultureInfo.InvariantCulture, "存储空间不足：分包还需要 {0:0.0} MB，可用 {1:0.0} MB", needed / 1048576.0, free / 1048576.0);
        Log.Warn(StopReason);
        NotifyProgress(StopReason);
        return false;
    }

    /// <summary>The size the file will have: its version entry's, else the list's (0 when neither says).</summary>
    long ExpectedSize(VersionSortAsset entry) =>
        ctx.GetVersionAsset(entry.target)?.size ?? (entry.TryGetSize(out long listed) ? listed : 0);

    /// <summary>Downloads the next entry: the scripts' first, else the list's; nothing while paused, held back or busy.</summary>
    void Continue()
    {
        if (status != SubpackageStatus.Loading || pauseAssetLoadCount > 0 || inDownLoad || !needDownload)
        {
            return;
        }
        VersionSortAsset? next = optimalList.Count > 0 ? optimalList[0] : subList.Count > 0 ? subList[0] : null;
        if (next == null)
        {
            return;
        }
        loadingAsset = next;
        Download(next);
    }

    void Download(VersionSortAsset entry)
    {
        VersionEntry? version = ctx.GetVersionAsset(entry.target);
        if (version == null)
        {
            // The run halts here; the next continue starts again with this entry.
            if (reportedMissing.Add(entry.target))
            {
                Log.Info("文件不存在:" + entry.target);
            }
            loadingAsset = null;
            return;
        }
        long listed = entry.TryGetSize(out long size) ? size : long.MaxValue;
        var request = new UpdateRequest
        {
            Url = ctx.PatchPath + "/" + version.version + "/" + version.md5 + "?version=" + version.version,
            TryCount = Math.Max(1, tryCount),
            Timeout = listed <= SMALL_FILE_BYTES ? SMALL_TIMEOUT_SECONDS : LARGE_TIMEOUT_SECONDS,
            MaxBytes = version.size,
            Args = entry.target,
            File = new VersionEntry(entry.target, subpackVersion, entry.TryGetSize(out long s) ? s : 0, entry.md5),
            Succeeded = (download, target) => OnDownloaded(download.Data, target),
            Failed = (_, error) => OnDownloadFailed(error),
        };
        CurrentRequest = request;
        inDownLoad = true;
        ctx.Download(request);
    }

    void OnDownloaded(byte[] bytes, string target)
    {
        inDownLoad = false;
        CurrentRequest = null;
        VersionSortAsset? entry = optimalList.Find(e => e.target == target) ?? subList.Find(e => e.target == target);
        if (entry == null)
        {
            loadingAsset = null;
            if (subDict.ContainsKey(target))
            {
                // The asset loader fetched the same file meanwhile and handed it over: it is on its way already.
                ScheduleContinue(NEXT_FILE_DELAY_MSEC);
                return;
            }
            Log.Error("Subpackage找不到源下载资源:" + target);
            return;
        }
        Enqueue(entry, bytes);
        NotifyProgress();
        if (subList.Count == 0)
        {
            NotifyComplete();
        }
        loadingAsset = null;
        ScheduleContinue(NEXT_FILE_DELAY_MSEC);
    }

    void OnDownloadFailed(string error)
    {
        loadingAsset = null;
        inDownLoad = false;
        CurrentRequest = null;
        Log.Error("下载Subpackage文件失败:" + error);
        RetryLater(error);
    }

    /// <summary>
    /// Back to <see cref="SubpackageStatus.Init"/>; the run starts again after ten seconds. The listeners
    /// hear why, so that a screen can say the download waits instead of showing it as running.
    /// </summary>
    void RetryLater(string why)
    {
        status = SubpackageStatus.Init;
        StopReason = string.Format(CultureInfo.InvariantCulture, RETRY_REASON, RETRY_DELAY_MSEC / 1000, why);
        NotifyProgress(StopReason);
        ctx.After(RETRY_DELAY_MSEC, StartDownload);
    }

    /// <summary>What the listeners hear after a failed file: the seconds until the retry, and the error.</summary>
    public const string RETRY_REASON = "分包下载失败，{0} 秒后重试：{1}";

    void ScheduleContinue(int milliseconds) => ctx.After(milliseconds, Continue);

    /// <summary>Queues a write of the entry's bytes and takes it off both lists.</summary>
    void Enqueue(VersionSortAsset entry, byte[] bytes)
    {
        // SetLocalDict let only targets inside the cache into the lists and subDict.
        string file = TargetFileOf(entry.target)!;
        VersionEntry? version = ctx.GetVersionAsset(entry.target);
        long size = version?.size ?? (entry.TryGetSize(out long listed) ? listed : -1);
        string md5 = (version?.md5 ?? entry.md5).ToLowerInvariant();
        entry.status = VersionSortAsset.STATUS_QUEUED;
        subList.Remove(entry);
        optimalList.Remove(entry);
        writeQueue.Enqueue(new SubWriteAsset(file, entry.target, bytes, entry, size, md5));
        writerWake.Set();
    }

    /// <summary>
    /// Puts the still-waiting files of the logic paths' bundles (the table's values) at the front, behind
    /// earlier pushes; the file being downloaded and files already downloaded are left alone.
    /// </summary>
    [LuaExport]
    public void AddOptimalFile(LuaTable logicPaths) => AddOptimalFile(LogicPathsOf(logicPaths));

    public void AddOptimalFile(IEnumerable<string> logicPaths)
    {
        ArgumentNullException.ThrowIfNull(logicPaths);
        foreach (string logicPath in logicPaths)
        {
            foreach (string physical in AssetManager.GetDependentPhysicalPaths(logicPath))
            {
                if (!subDict.TryGetValue(physical, out VersionSortAsset? entry) || ReferenceEquals(entry, loadingAsset))
                {
                    continue;
                }
                if (entry.status == VersionSortAsset.STATUS_WAITING && !optimalList.Contains(entry))
                {
                    optimalList.Add(entry);
                }
            }
        }
    }

    /// <summary>
    /// Bytes of a subpackage file that the asset loader fetched itself: written like a background download
    /// (checked first), without telling the listeners.
    /// </summary>
    public void AddResToWrite(string physicalPath, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!needDownload || physicalPath == null || !subDict.TryGetValue(physicalPath, out VersionSortAsset? entry))
        {
            return;
        }
        // Only a waiting entry: one that is queued already is the same file on its way.
        if (entry.status == VersionSortAsset.STATUS_WAITING)
        {
            Enqueue(entry, bytes);
        }
    }

    /// <summary>A foreground download starts: no background download starts until it ends.</summary>
    public void IncreaseAssetLoadCount() => pauseAssetLoadCount++;

    /// <summary>A foreground download ended; the last one lets the background run go on.</summary>
    public void DecreaseAssetLoadCount()
    {
        if (pauseAssetLoadCount > 0)
        {
            pauseAssetLoadCount--;
            if (pauseAssetLoadCount == 0 && status == SubpackageStatus.Loading && needDownload)
            {
                Continue();
            }
        }
    }
}
