using System.Collections;
using System.Globalization;
using QuillMoor.Engine;
using QuillMoor.Engine.IO;

namespace QuillMoor.Client.Update;

/// <summary>
/// The patch step, from the installed resource version to the offered one:
/// <list type="number">
/// <item>fetch the version list of the target version ("{patchPath}/{target}/_version.json");</item>
/// <item>download every file whose entry differs from the local list (MD5 and size) into the staging
/// folder "{tmpPath}/update_patch/{target}", each checked against its entry — a staged file that already
/// checks out is kept, so an interrupted download resumes where it stopped;</item>
/// <item>move the staged files into the cache, then write the new "_version.json", then the base settings
/// with the new "res_version", in that order.</item>
/// </list>
/// Until the base settings are written the cache still claims the old version, so a start after a crash
/// at any point patches again (reusing the staged files) instead of running a half-patched cache.
/// </summary>
public sealed class PatchDownloader
{
    public const string STAGING_FOLDER = "update_patch";
    public const int TRY_COUNT = 99;

    /// <summary>The only load part there is: the whole patch.</summary>
    public const int WHOLE_PATCH = 1;

    /// <summary>Downloads of one file whose bytes fail the check before the patch asks the user.</summary>
    public const int CHECK_TRIES = 3;

    /// <summary>Files larger than this are downloaded straight into the staging folder.</summary>
    const long SMALL_FILE = 2000000;

    const string PART_SUFFIX = ".part";

    readonly IUpdateContext ctx;
    readonly Action completed;
    readonly int loadPart;
    readonly string target;
    readonly string staging;
    readonly string logPath;

    VersionList? newList;
    List<VersionEntry> needed = new();
    long totalBytes;
    long doneBytes;
    UpdateRequest? currentInfo;
    Routine? progressRoutine;

    public PatchDownloader(IUpdateContext ctx, Action completed, int loadPart)
    {
        this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));
        this.completed = completed ?? throw new ArgumentNullException(nameof(completed));
        this.loadPart = loadPart;
        target = ctx.RemoteResVersion ?? "";
        staging = Path.Combine(ctx.TmpPath, STAGING_FOLDER, target);
        logPath = Path.Combine(ctx.TmpPath, STAGING_FOLDER, "patchlog_" + target);
    }

    /// <summary>Files the patch installs.</summary>
    public IReadOnlyList<VersionEntry> Needed => needed;

    /// <summary>
    /// Starts the patch. A load part other than <see cref="WHOLE_PATCH"/> is logged and ignored: nothing
    /// is downloaded and the completion is not run, since nothing was patched.
    /// </summary>
    public void Start()
    {
        if (loadPart != WHOLE_PATCH)
        {
            Log.Error("未知的资源加载分段: " + loadPart.ToString(CultureInfo.InvariantCulture) + "，只有分段 1(完整更新)");
            return;
        }
        if (!VersionList.IsVersionText(target))
        {
            Log.Error("远程资源版本无效: \"" + target + "\"，无法更新");
            ctx.StopStartup(CnRes.ERROR_1);
            return;
        }
        if (File.Exists(logPath))
        {
            Log.Info("继续未完成的更新: " + target);
        }
        Log.Info("发现新资源版本 " + ctx.ResVersion + " -> " + target);
        ctx.LoadingPage?.Progress(CnRes.TIPS_3, 0);
        var info = new UpdateRequest
        {
            Url = ctx.PatchPath + "/" + target + "/" + VersionList.FILE_NAME,
            TryCount = TRY_COUNT,
            AlertText = CnRes.ERROR_1,
            Succeeded = (download, _) => OnList(download.Data),
            Failed = (_, error) => AskRetry("下载版本列表失败:" + CheckRemotAppProcessor.First45(error), CnRes.ERROR_1),
        };
        ctx.Download(info);
    }

    void OnList(byte[] bytes)
    {
        try
        {
            newList = VersionList.Parse(bytes);
        }
        catch (FormatException e)
        {
            AskRetry("版本列表无法读取: " + e.Message, CnRes.ERROR_1);
            return;
        }
        newList.LogProblems(ctx.PatchPath + "/" + target + "/" + VersionList.FILE_NAME);
        VersionList local = ctx.NewestAssetVersionReader ?? ReadLocalList();
        needed = new List<VersionEntry>();
        var installable = new List<VersionEntry>();
        foreach (VersionEntry e in newList.Entries)
        {
            if (CacheLayout.FileUnder(ctx.LocalResPath, e.path) == null)
            {
                Log.Error("更新列表中的路径被拒绝: " + e.path);
                continue;
            }
            installable.Add(e);
            VersionEntry? old = local.Get(e.path);
            if (old == null || !old.SameContent(e))
            {
                needed.Add(e);
            }
        }
        newList = new VersionList(installable);
        totalBytes = needed.Sum(e => e.size);
        AppendLog("target " + target + " files " + needed.Count + " bytes " + totalBytes);
        ctx.LoadingPage?.Progress(string.Format(CultureInfo.InvariantCulture, CnRes.UPDATE_3, totalBytes / 1048576.0), 0);
        try
        {
            Directory.CreateDirectory(staging);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AskRetry("无法创建更新目录 " + staging + ": " + e.Message, CnRes.ERROR_WRITE);
            return;
        }
        progressRoutine ??= ctx.StartRoutine(ShowProgress());
        doneBytes = 0;
        DownloadFrom(0, 0);
    }

    VersionList ReadLocalList()
    {
        string file = Path.Combine(ctx.LocalResPath, VersionList.FILE_NAME);
        try
        {
            return VersionList.ReadFile(file);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            Log.Error("本地版本列表无法读取，全部文件重新下载: " + e.Message);
            return new VersionList();
        }
    }

    /// <summary>Downloads the needed files from <paramref name="index"/> on, one at a time.</summary>
    void DownloadFrom(int index, int badChecks)
    {
        while (index < needed.Count && StagedOk(needed[index]))
        {
            doneBytes += needed[index].size;
            index++;
            badChecks = 0;
        }
        if (index >= needed.Count)
        {
            Install();
            return;
        }
        VersionEntry e = needed[index];
        string part = Path.Combine(staging, e.md5 + PART_SUFFIX);
        var info = new UpdateRequest
        {
            Url = UrlOf(ctx, e),
            File = e,
            TryCount = TRY_COUNT,
            AlertText = CnRes.ERROR_1,
            Timeout = e.size <= SMALL_FILE ? 8 : 15 + (int)(e.size / 262144),
            // The list gives the file's size: a reply much longer cannot be the file and is not taken in;
            // one a little off is taken, and fails the size and MD5 check like any other damaged copy.
            MaxBytes = e.size + (1 << 20),
            // A large file goes to the staging folder as it arrives, not into memory first.
            SaveTo = e.size > SMALL_FILE ? part : null,
            Succeeded = (download, _) =>
            {
                if (download.SaveTo != null)
                {
                    StagePart(e, index, badChecks);
                    return;
                }
                byte[] bytes = download.Data;
                if (!e.Matches(bytes))
                {
                    Log.Error($"更新文件校验失败: {e.path} 需要 {e.size} {e.md5}，得到 {bytes.LongLength} {VersionList.Md5Of(bytes)}");
                    if (badChecks + 1 >= CHECK_TRIES)
                    {
                        AskRetry("更新文件多次校验失败: " + e.path, CnRes.ERROR_PATCH_CHECK);
                    }
                    else
                    {
                        DownloadFrom(index, badChecks + 1);
                    }
                    return;
                }
                try
                {
                    AtomicFile.WriteAllBytes(Path.Combine(staging, e.md5), bytes);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    AskRetry("写入更新文件失败: " + e.path + " " + ex.Message, CnRes.ERROR_WRITE);
                    return;
                }
                AppendLog("staged " + e.md5 + " " + e.path);
                doneBytes += e.size;
                DownloadFrom(index + 1, 0);
            },
            Failed = (_, error) =>
            {
                AskRetry("下载更新文件失败:" + e.path + " " + CheckRemotAppProcessor.First45(error), CnRes.ERROR_1);
            },
        };
        ctx.Download(info);
        currentInfo = info;
    }

    /// <summary>A large file downloaded into "{md5}.part": checked there, then renamed to its staged name.</summary>
    void StagePart(VersionEntry e, int index, int badChecks)
    {
        string part = Path.Combine(staging, e.md5 + PART_SUFFIX);
        if (!e.MatchesFile(part))
        {
            long got = File.Exists(part) ? new FileInfo(part).Length : 0;
            Log.Error($"更新文件校验失败: {e.path} 需要 {e.size} {e.md5}，得到 {got} 字节");
            TryDeletePart(part);
            if (badChecks + 1 >= CHECK_TRIES)
            {
                AskRetry("更新文件多次校验失败: " + e.path, CnRes.ERROR_PATCH_CHECK);
            }
            else
            {
                DownloadFrom(index, badChecks + 1);
            }
            return;
        }
        try
        {
            File.Move(part, Path.Combine(staging, e.md5), overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            AskRetry("写入更新文件失败: " + e.path + " " + ex.Message, CnRes.ERROR_WRITE);
            return;
        }
        AppendLog("staged " + e.md5 + " " + e.path);
        doneBytes += e.size;
        DownloadFrom(index + 1, 0);
    }

    static void TryDeletePart(string part)
    {
        try
        {
            File.Delete(part);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("删除临时更新文件失败: " + part + " " + ex.Message);
        }
    }

    /// <summary>
    /// Where the update server has an entry's bytes: files of the package under the platform folder by path,
    /// patched files in the patch folder by version and MD5.
    /// </summary>
    internal static string UrlOf(IUpdateContext ctx, VersionEntry e)
    {
        if (e.IsPackaged)
        {
            return ctx.RemotePath + "/" + string.Join('/', e.path.Split('/').Select(Uri.EscapeDataString));
        }
        return ctx.PatchPath + "/" + e.version + "/" + e.md5 + "?version=" + e.version;
    }

    bool StagedOk(VersionEntry e) => e.MatchesFile(Path.Combine(staging, e.md5));

    void Install()
    {
        progressRoutine?.Stop();
        progressRoutine = null;
        ctx.LoadingPage?.Progress(CnRes.TIPS_11, 100);
        string root = ctx.LocalResPath;
        try
        {
            AppendLog("installing");
            foreach (VersionEntry e in needed)
            {
                // Flushed to the disk before the rename, so the version list written after them never claims a file
                // that a power cut could still take back.
                AtomicFile.Copy(Path.Combine(staging, e.md5), CacheLayout.FileUnder(root, e.path)!);
            }
            ctx.LoadingPage?.Progress(CnRes.TIPS_12, 100);
            AtomicFile.WriteAllBytes(Path.Combine(root, VersionList.FILE_NAME), newList!.ToJson());
            ctx.LoadingPage?.Progress(CnRes.TIPS_13, 100);
            WriteBaseSetting(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            AskRetry("写入更新文件失败: " + e.Message, CnRes.ERROR_WRITE);
            return;
        }
        ctx.ResVersion = target;
        ctx.NewestAssetVersionReader = newList;
        Log.Info($"更新完成: {needed.Count} 个文件, 资源版本 {target}");
        try
        {
            Directory.Delete(Path.Combine(ctx.TmpPath, STAGING_FOLDER), recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("清理更新临时目录失败: " + e.Message);
        }
        completed();
    }

    /// <summary>The local base settings with the new "res_version"; the last write of a patch.</summary>
    void WriteBaseSetting(string root)
    {
        string file = Path.Combine(root, BaseSetting.FILE_NAME);
        BaseSetting settings;
        try
        {
            settings = BaseSetting.Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or FormatException)
        {
            // The fetched copy carries the new version too; use it when the local one is gone or damaged.
            Log.Warn("本地base_setting无法读取，使用下载的副本: " + e.Message);
            settings = BaseSetting.Parse(File.ReadAllText(Path.Combine(ctx.TmpPath, BaseSetting.FILE_NAME)));
        }
        settings.resVersion = target;
        AtomicFile.WriteAllBytes(file, settings.ToJson());
    }

    /// <summary>Stops the patch with a message; confirm starts it again (staged files are kept).</summary>
    void AskRetry(string logText, string userText)
    {
        progressRoutine?.Stop();
        progressRoutine = null;
        Log.Error(logText);
        // A network hint is no help with a disk that is full.
        string yellow = userText == CnRes.ERROR_WRITE ? "" : CnRes.RETRY_YELLOW;
        ctx.PromptRetry(userText, yellow, () => new PatchDownloader(ctx, completed, loadPart).Start());
    }

    IEnumerator ShowProgress()
    {
        while (true)
        {
            long inFlight = currentInfo?.BytesReceived ?? 0;
            long done = Math.Min(totalBytes, doneBytes + inFlight);
            string text = string.Format(CultureInfo.InvariantCulture, CnRes.UPDATE_4, done / 1048576.0, totalBytes / 1048576.0, target, loadPart);
            ctx.LoadingPage?.Progress(text, totalBytes == 0 ? 100 : done * 100f / totalBytes);
            yield return null;
        }
    }

    void AppendLog(string line)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(logPath)!);
            File.AppendAllText(logPath, line + "\n");
        }
        catch (IOException e)
        {
            Log.Warn("写入更新日志失败: " + e.Message);
        }
    }
}
