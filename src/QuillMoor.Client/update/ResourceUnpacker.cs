using System.Collections;
using System.Diagnostics;
using System.IO.Compression;
using QuillMoor.Engine;

namespace QuillMoor.Client.Update;

using World = QuillMoor.Engine.World;

/// <summary>
/// The first run's unpacking: copies every file of the packaged version list that the package holds from
/// the streamed assets folder into the local cache (and, with data archives, extracts "data{n}.zip").
/// Runs a slice of the work per frame so the loading page keeps moving; each file is written to a
/// temporary name and renamed, so an interrupted run leaves no half file under a real name (and, without
/// the first-setup marker, the next start unpacks again).
/// </summary>
/// <remarks>
/// Limit: the streamed assets folder must be a plain folder (true on the desktop); a package whose assets
/// are only reachable by URL needs a download-based copy.
/// </remarks>
public sealed class ResourceUnpacker
{
    /// <summary>Milliseconds of copying per frame.</summary>
    const double SLICE_MSEC = 12;

    readonly IUpdateContext ctx;
    readonly VersionList list;
    readonly int zipFileCount;

    public ResourceUnpacker(IUpdateContext ctx, VersionList list, int zipFileCount)
    {
        this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));
        this.list = list ?? throw new ArgumentNullException(nameof(list));
        this.zipFileCount = zipFileCount;
    }

    /// <summary>Files copied by the last run.</summary>
    public int Copied { get; private set; }

    /// <summary>Files of the list that the package does not hold (subpackage files), left to their download.</summary>
    public int Absent { get; private set; }

    public void Run(Action completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        ctx.StartRoutine(Unpack(completed));
    }

    IEnumerator Unpack(Action completed)
    {
        string source = ctx.World.Paths.StreamingAssetsPath;
        string root = ctx.LocalResPath;
        Directory.CreateDirectory(root);
        for (int n = 0; n < zipFileCount; n++)
        {
            ExtractArchive(Path.Combine(source, "data" + n + ".zip"), root);
            yield return null;
        }
        int total = list.Count;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < total; i++)
        {
            VersionEntry e = list.Entries[i];
            string? to = CacheLayout.FileUnder(root, e.path);
            string? from = CacheLayout.FileUnder(source, e.path);
            if (to == null || from == null)
            {
                Log.Error("解压跳过不安全的路径: " + e.path);
            }
            else if (!File.Exists(from))
            {
                // Not in the package: a subpackage file, which the subpackage download fetches later.
                Absent++;
            }
            else
            {
                try
                {
                    CopyAtomically(from, to);
                    Copied++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // The asset loader fetches a file that is missing from the cache; go on with the rest.
                    Log.Error("解压文件失败: " + e.path + " " + ex.Message);
                }
            }
            if (clock.Elapsed.TotalMilliseconds >= SLICE_MSEC)
            {
                ctx.LoadingPage?.Progress(string.Format(CnRes.TIPS_1, i + 1, total), total == 0 ? 100 : (i + 1) * 100f / total);
                yield return null;
                clock.Restart();
            }
        }
        ctx.LoadingPage?.Progress(string.Format(CnRes.TIPS_1, total, total), 100);
        Log.Info(Absent == 0 ? $"解压完成: {Copied} 个文件" : $"解压完成: {Copied} 个文件 ({Absent} 个不在安装包里, 由分包下载)");
        completed();
    }

    static void CopyAtomically(string from, string to) => Engine.IO.AtomicFile.Copy(from, to);

    /// <summary>Extracts an archive of real paths into the cache; entries that would land outside it are refused.</summary>
    static void ExtractArchive(string archive, string root)
    {
        if (!File.Exists(archive))
        {
            Log.Error("找不到资源包: " + archive);
            return;
        }
        string fullRoot = Path.GetFullPath(root) + Path.DirectorySeparatorChar;
        try
        {
            using ZipArchive zip = ZipFile.OpenRead(archive);
            foreach (ZipArchiveEntry entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/'))
                {
                    continue;
                }
                string target = Path.GetFullPath(Path.Combine(fullRoot, entry.FullName));
                if (!VersionList.IsSafeRelativePath(entry.FullName) || !target.StartsWith(fullRoot, StringComparison.Ordinal))
                {
                    Log.Error("资源包中不安全的路径被拒绝: " + entry.FullName);
                    continue;
                }
                Engine.IO.AtomicFile.Write(target, stream =>
                {
                    using Stream content = entry.Open();
                    content.CopyTo(stream);
                });
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error("解压资源包失败: " + archive + " " + e.Message);
        }
    }
}
