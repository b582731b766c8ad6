using System.Collections;
using System.Diagnostics;
using QuillMoor.Engine;
using QuillMoor.Engine.IO;

namespace QuillMoor.Client.Update;

using World = QuillMoor.Engine.World;

/// <summary>
/// The MD5 repair pass: checks every file of the installed version list that lies in the cache against its
/// size and MD5 and replaces each damaged one, from the package when the package holds the same bytes,
/// else from the update server (the patch folder, or the platform folder for packaged files). Files that
/// are not in the cache are left to the asset loader, which fetches them on demand. Runs a slice per frame.
/// </summary>
public sealed class LocalFileRepair
{
    const double SLICE_MSEC = 12;

    readonly IUpdateContext ctx;
    readonly Action<int> completed;
    readonly List<VersionEntry> damaged = new();

    /// <param name="completed">gets the number of files repaired.</param>
    public LocalFileRepair(IUpdateContext ctx, Action<int> completed)
    {
        this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));
        this.completed = completed ?? throw new ArgumentNullException(nameof(completed));
    }

    public int Repaired { get; private set; }

    public int Failed { get; private set; }

    public IReadOnlyList<VersionEntry> Damaged => damaged;

    public void Run()
    {
        VersionList? list = ctx.NewestAssetVersionReader;
        if (list == null)
        {
            try
            {
                list = VersionList.ReadFile(Path.Combine(ctx.LocalResPath, VersionList.FILE_NAME));
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Log.Error("修复失败，本地版本列表无法读取: " + e.Message);
                completed(0);
                return;
            }
        }
        ctx.StartRoutine(Check(list));
    }

    IEnumerator Check(VersionList list)
    {
        var clock = Stopwatch.StartNew();
        int total = list.Count;
        for (int i = 0; i < total; i++)
        {
            VersionEntry e = list.Entries[i];
            string? file = CacheLayout.FileUnder(ctx.LocalResPath, e.path);
            if (file != null && File.Exists(file) && !e.MatchesFile(file))
            {
                damaged.Add(e);
            }
            if (clock.Elapsed.TotalMilliseconds >= SLICE_MSEC)
            {
                ctx.LoadingPage?.Progress(string.Format(CnRes.TIPS_REPAIR, i + 1, total), (i + 1) * 100f / total);
                yield return null;
                clock.Restart();
            }
        }
        Log.Info($"MD5检查完成: {damaged.Count} 个文件损坏");
        Next(0);
    }

    void Next(int index)
    {
        if (index >= damaged.Count)
        {
            Log.Info($"修复完成: {Repaired} 个修复, {Failed} 个失败");
            completed(Repaired);
            return;
        }
        VersionEntry e = damaged[index];
        string to = CacheLayout.FileUnder(ctx.LocalResPath, e.path)!;
        string? packaged = CacheLayout.FileUnder(ctx.World.Paths.StreamingAssetsPath, e.path);
        if (packaged != null && e.MatchesFile(packaged))
        {
            Replace(to, () => File.ReadAllBytes(packaged), e);
            Next(index + 1);
            return;
        }
        string url = PatchDownloader.UrlOf(ctx, e);
        var info = new UpdateRequest
        {
            Url = url,
            TryCount = 3,
            File = e,
            Succeeded = (download, _) =>
            {
                byte[] bytes = download.Data;
                if (e.Matches(bytes))
                {
                    Replace(to, () => bytes, e);
                }
                else
                {
                    Failed++;
                    Log.Error("修复下载的文件校验失败: " + e.path);
                }
                Next(index + 1);
            },
            Failed = (_, error) =>
            {
                Failed++;
                Log.Error("修复下载失败: " + e.path + " " + error);
                Next(index + 1);
            },
        };
        ctx.Download(info);
    }

    void Replace(string to, Func<byte[]> bytes, VersionEntry e)
    {
        try
        {
            AtomicFile.WriteAllBytes(to, bytes());
            Repaired++;
            Log.Info("已修复: " + e.path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Failed++;
            Log.Error("修复失败: " + e.path + " " + ex.Message);
        }
    }
}
