using QuillMoor.Client.Asset;
using QuillMoor.Engine;
using QuillMoor.Engine.IO;

namespace QuillMoor.Client.Update;

// The writer thread: checks each downloaded file, writes it into place, and marks the cache complete
// once every entry is written.
public sealed partial class CSSubpackageManager
{
    /// <summary>How long the writer sleeps when its queue is empty (a new item wakes it early).</summary>
    public const int WRITER_IDLE_MSEC = 30;

    readonly AutoResetEvent writerWake = new(false);

    /// <summary>Entries the writer has written; compared with the fixed size of <see cref="subDict"/>.</summary>
    int writtenCount;

    volatile bool stopped;

    /// <summary>Starts the writer thread (once).</summary>
    void StartWriter()
    {
        if (writeThread != null)
        {
            return;
        }
        int entries = subDict.Count;
        writeThread = new Thread(() => WriteLoop(entries))
        {
            IsBackground = true,
            Name = "subpackage writer",
        };
        writeThread.Start();
    }

    /// <summary>Stops the writer without touching anything more (a reset between runs, in tests).</summary>
    void Stop()
    {
        stopped = true;
        writerWake.Set();
    }

    void WriteLoop(int entries)
    {
        while (!stopped)
        {
            SubWriteAsset? item = writeQueue.Dequeue();
            if (item != null)
            {
                Write(item);
                continue;
            }
            if (Volatile.Read(ref writtenCount) >= entries)
            {
                break;
            }
            writerWake.WaitOne(WRITER_IDLE_MSEC);
        }
        if (stopped)
        {
            return;
        }
        writeQueue = new Net.SegmentQueue<SubWriteAsset>();
        MakeFlagFile();
        needDownload = false;
        Log.Debug("分包文件已全部写入");
    }

    void Write(SubWriteAsset item)
    {
        byte[] bytes = item.content ?? [];
        string? problem = null;
        if (bytes.LongLength != item.expectedSize)
        {
            problem = $"{bytes.LongLength} bytes, {item.expectedSize} expected";
        }
        else if (VersionList.Md5Of(bytes) != item.expectedMd5)
        {
            problem = "MD5 " + VersionList.Md5Of(bytes) + ", " + item.expectedMd5 + " expected";
        }
        else
        {
            try
            {
                AtomicFile.WriteAllBytes(item.targetFile, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "writing " + item.targetFile + " failed: " + e.Message;
            }
        }
        item.content = null;
        if (stopped)
        {
            return;
        }
        if (problem != null)
        {
            ctx.After(0, () => OnWriteRefused(item, problem));
            return;
        }
        AssetManager.AddLocalAsset(item.target);
        item.asset.status = VersionSortAsset.STATUS_WRITTEN;
        Interlocked.Increment(ref writtenCount);
    }

    /// <summary>
    /// Main thread: a file the writer would not take (wrong bytes, or the disk refused it) waits again at
    /// the front and is fetched again when the run restarts, after the retry pause of a failed download.
    /// </summary>
    void OnWriteRefused(SubWriteAsset item, string problem)
    {
        if (stopped)
        {
            return;
        }
        Log.Error("分包文件校验失败: " + item.target + " " + problem);
        VersionSortAsset entry = item.asset;
        entry.status = VersionSortAsset.STATUS_WAITING;
        if (!subList.Contains(entry))
        {
            subList.Insert(0, entry);
        }
        if (status == SubpackageStatus.Loading)
        {
            RetryLater(item.target + " " + problem);
        }
        else
        {
            NotifyProgress();
        }
    }
}
