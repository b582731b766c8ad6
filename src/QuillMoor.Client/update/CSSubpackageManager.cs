using System.Collections.Concurrent;
using QuillMoor.Client.Asset;
using QuillMoor.Client.Net;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Update;

/// <summary>
/// The subpackage downloads: the bundles a subpackage build leaves out of its package ("subpackage.json")
/// are fetched one at a time in the background, in their preference order, while the game runs, and
/// written into the local cache by a writer thread. The scripts start, pause and resume the run, push the
/// files of a window they are about to open to the front, and hear its progress. The asset loader fetches
/// a still-missing bundle itself and hands its bytes here; while it (or the map loader) downloads, no
/// background download starts. Once everything is written the flag file "subpackage_flag.tag" marks the
/// cache as complete, and later runs skip all of this.
/// </summary>
/// <remarks>
/// <para>
/// WRITES. Every file goes to a temporary name in its folder, is flushed to the disk and renamed into
/// place (<see cref="Engine.IO.AtomicFile"/>), and only after its bytes matched the expected size and MD5;
/// so a kill at any moment leaves either no file or the whole file, and a file that is in the cache is a
/// good one. A run that is killed starts again from the cache's listing: what was written is skipped,
/// the rest is fetched. The flag file is made last, when every entry is written.
/// </para>
/// <para>
/// CONCURRENCY. Everything runs on the main thread except the writer thread. They share: the write queue
/// (a <see cref="SegmentQueue{T}"/>: the main thread is its one producer, the writer its one consumer), the
/// entries' <see cref="VersionSortAsset.status"/> (the writer only ever sets "written"), the count of
/// written entries, <see cref="needDownload"/>, and the asset system's set of local files, a concurrent
/// map that the writer adds to after each file. A file the writer refuses goes back to the main thread as
/// a timer task, which the main thread runs; the lists and maps here are touched by the main thread alone.
/// </para>
/// </remarks>
[LuaExport("CSSubpackageManager")]
public sealed partial class CSSubpackageManager : ISubpackageService
{
    public const string FLAG_FILE = "subpackage_flag.tag";

    /// <summary>Tries of one file download.</summary>
    public const int DEFAULT_TRY_COUNT = 10;

    /// <summary>Files up to this size get <see cref="SMALL_TIMEOUT_SECONDS"/>, larger ones <see cref="LARGE_TIMEOUT_SECONDS"/>.</summary>
    public const long SMALL_FILE_BYTES = 2000000;

    public const int SMALL_TIMEOUT_SECONDS = 8;
    public const int LARGE_TIMEOUT_SECONDS = 15;

    /// <summary>Pause between one written file and the next download.</summary>
    public const int NEXT_FILE_DELAY_MSEC = 20;

    /// <summary>Pause before a failed run starts again.</summary>
    public const int RETRY_DELAY_MSEC = 10000;

#pragma warning disable IDE1006 // names fixed by the script contract
    /// <summary>Subpackage mode, copied from the build's setting (<see cref="IUpdateContext.IsSubpackage"/>) when the manager is made.</summary>
    [LuaExport]
    public static bool isSubpackage;
#pragma warning restore IDE1006

    static CSSubpackageManager? instance;

    /// <summary>Files remain to be fetched; set false once the flag file exists.</summary>
    public volatile bool needDownload = true;

    public readonly IUpdateContext ctx;

    /// <summary>The start-up step that runs after <see cref="Init(Action)"/>.</summary>
    public Action? completedAction;

    /// <summary>The download list ("list"), once read.</summary>
    public VersionSortReader? reader;

    /// <summary>The must-need list ("mustneed", targets only), once read.</summary>
    public VersionSortReader? mustReader;

    /// <summary>The list's "version".</summary>
    [LuaExport]
    public string subpackVersion = "";

    /// <summary>The asset system's set of physical paths present in the local cache (a concurrent map).</summary>
    public readonly ConcurrentDictionary<string, bool> localDict;

    /// <summary>Every entry still to fetch when the run was set up, by physical path; fixed from then on.</summary>
    public readonly Dictionary<string, VersionSortAsset> subDict = new(StringComparer.Ordinal);

    /// <summary>Entries not downloaded yet, in preference order.</summary>
    public List<VersionSortAsset> subList = new();

    /// <summary>Entries the scripts asked for first, in the order they asked.</summary>
    public readonly List<VersionSortAsset> optimalList = new();

    /// <summary>The entry being downloaded, or null.</summary>
    public VersionSortAsset? loadingAsset;

    /// <summary>Entries in the download list.</summary>
    public int totalCount;

    /// <summary>Hear (total, remaining, reason) after each file and when a run cannot start; reason is empty unless something is wrong.</summary>
    public Action<int, int, string>? progressUpdateEvent;

    /// <summary>Hear that no file remains to be downloaded.</summary>
    public Action? completeEvent;

    /// <summary>Tries of one file download (at least one is made).</summary>
    [LuaExport]
    public int tryCount = DEFAULT_TRY_COUNT;

    public SubpackageStatus status = SubpackageStatus.Init;

    /// <summary>Downloads the asset or map loader is running; while above 0 no background download starts.</summary>
    public int pauseAssetLoadCount;

    /// <summary>A background download is in flight.</summary>
    public bool inDownLoad;

    public Thread? writeThread;

    /// <summary>Items for the writer thread: the main thread enqueues, the writer dequeues.</summary>
    public SegmentQueue<SubWriteAsset> writeQueue = new();

    /// <summary>Free bytes on the disk that holds a folder; tests replace it.</summary>
    public Func<string, long> freeSpace = FreeSpaceOf;

    CSSubpackageManager(IUpdateContext ctx)
    {
        this.ctx = ctx;
        localDict = AssetManager.LocalAssetDict;
        if (File.Exists(FlagFile))
        {
            needDownload = false;
        }
        isSubpackage = ctx.IsSubpackage;
        if (!isSubpackage)
        {
            needDownload = false;
        }
    }

    /// <summary>The context in force; the game context names itself here when its type is first used.</summary>
    public static Func<IUpdateContext>? ContextSource { get; set; }

    /// <summary>The manager of the context in force, made on first use.</summary>
    [LuaExport]
    public static CSSubpackageManager GetInstance()
    {
        IUpdateContext ctx = ContextSource?.Invoke() ?? throw new InvalidOperationException("the subpackage manager has no game context");
        if (instance == null || !ReferenceEquals(instance.ctx, ctx))
        {
            instance?.Stop();
            instance = new CSSubpackageManager(ctx);
        }
        return instance;
    }

    /// <summary>Drops the manager (between tests); its writer thread ends without touching anything more.</summary>
    public static void ResetInstance()
    {
        instance?.Stop();
        instance = null;
    }

    /// <summary>Files remain to be fetched.</summary>
    [LuaExport]
    public bool NeedDownload => needDownload;

    /// <summary>Subpackage mode (the same as the global table's isSubpackage).</summary>
    [LuaExport]
    public bool IsSubpackage => isSubpackage;

    /// <summary>The local cache root + "/subpackage_flag.tag".</summary>
    public string FlagFile => Path.Combine(ctx.LocalResPath, FLAG_FILE);

    /// <summary>Why the last run could not start or stopped (empty when nothing is wrong).</summary>
    [LuaExport(ReadOnly = true)]
    public string StopReason { get; private set; } = "";

    /// <summary>
    /// Reads "subpackage.json" from the streamed assets (subpackage or load-all-resources mode), then runs
    /// <paramref name="completion"/>. A list that cannot be had or read marks the cache complete.
    /// </summary>
    public void Init(Action completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        completedAction = completion;
        if (!isSubpackage && !ctx.LoadAllRes)
        {
            completion();
            return;
        }
        ctx.Download(new UpdateRequest
        {
            Url = ctx.World.Paths.StreamingAssetsPath + "/" + SubpackageList.FILE_NAME,
            Timeout = 8,
            TryCount = 3,
            MaxBytes = SubpackageContainer.HEADER_SIZE + SubpackageContainer.MAX_PLAIN_SIZE,
            Succeeded = (download, _) => OnListLoaded(download.Data),
            Failed = (_, error) => OnListFailed(error),
        });
    }

    void OnListLoaded(byte[] container)
    {
        string json;
        try
        {
            json = System.Text.Encoding.UTF8.GetString(SubpackageContainer.Decode(container));
            reader = new VersionSortReader(true, VersionSortReader.LIST, json, false, false);
            mustReader = new VersionSortReader(false, VersionSortReader.MUST_NEED, json, false, true);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            reader = null;
            mustReader = null;
            OnListFailed(e.Message);
            return;
        }
        subpackVersion = reader.subVersion;
        RunCompletion();
    }

    void OnListFailed(string message)
    {
        Log.Info("下载subpackage.json失败:" + message);
        needDownload = false;
        MakeFlagFile();
        RunCompletion();
    }

    void RunCompletion()
    {
        Action? completion = completedAction;
        completedAction = null;
        completion?.Invoke();
    }

    /// <summary>
    /// Works out, from the asset system's set of local files, which entries of the list are still to be
    /// fetched; with none left the cache is marked complete, else the writer thread starts.
    /// </summary>
    public void SetLocalDict()
    {
        if (!needDownload || reader == null)
        {
            return;
        }
        totalCount = reader.list.Count;
        subDict.Clear();
        optimalList.Clear();
        var waiting = new List<VersionSortAsset>();
        foreach (VersionSortAsset entry in reader.list)
        {
            if (localDict.ContainsKey(entry.target) || entry.target.EndsWith(".lua", StringComparison.Ordinal))
            {
                continue;
            }
            if (TargetFileOf(entry.target) == null)
            {
                Log.Error("subpackage.json: refused target outside the cache \"" + entry.target + "\"");
                continue;
            }
            entry.status = VersionSortAsset.STATUS_WAITING;
            if (subDict.TryAdd(entry.target, entry))
            {
                waiting.Add(entry);
            }
        }
        // A stable sort: entries with equal keys keep the list's order.
        subList = waiting.OrderBy(e => e, Comparer<VersionSortAsset>.Default).ToList();
        if (subList.Count == 0)
        {
            MakeFlagFile();
            needDownload = false;
        }
        else
        {
            StartWriter();
        }
        Log.Debug("需要下载分包文件:" + subList.Count);
    }

    /// <summary>Entries in the download list.</summary>
    [LuaExport]
    public int GetTotal() => totalCount;

    /// <summary>Entries not downloaded yet.</summary>
    [LuaExport]
    public int GetRemain() => subList.Count;

    /// <summary>"Init", "Loading", "Pause" or "Unknown".</summary>
    [LuaExport]
    public string CurrentStatus() => status switch
    {
        SubpackageStatus.Init => "Init",
        SubpackageStatus.Loading => "Loading",
        SubpackageStatus.Pause => "Pause",
        _ => "Unknown",
    };

    /// <summary>The must-need list holds the physical path (false before the list is read).</summary>
    [LuaExport]
    public bool IsMustFile(string physicalPath) => physicalPath != null && mustReader?.dict.ContainsKey(physicalPath) == true;

    /// <summary>The physical path belongs to the subpackage and is not written yet.</summary>
    [LuaExport]
    public bool HaveSubpackagePhysicalFile(string physicalPath) =>
        physicalPath != null && subDict.TryGetValue(physicalPath, out VersionSortAsset? entry) && entry.status != VersionSortAsset.STATUS_WRITTEN;

    /// <summary>A file of the logic path's bundles is not written yet.</summary>
    [LuaExport]
    public bool HaveSubpackageFileSingle(string logicPath) =>
        logicPath != null && AssetManager.GetDependentPhysicalPaths(logicPath).Any(HaveSubpackagePhysicalFile);

    /// <summary>A file of the bundles of any logic path in the table (its values) is not written yet.</summary>
    [LuaExport]
    public bool HaveSubpackageFile(LuaTable logicPaths) => HaveSubpackageFile(LogicPathsOf(logicPaths));

    public bool HaveSubpackageFile(IEnumerable<string> logicPaths) => logicPaths.Any(HaveSubpackageFileSingle);

    /// <summary>Adds a progress listener: it gets (total, remaining, reason).</summary>
    public void AddProgressEvent(Action<int, int, string> listener) => progressUpdateEvent += listener;

    /// <summary>Adds a completion listener.</summary>
    public void AddCompleteEvent(Action listener) => completeEvent += listener;

    /// <summary>Adds a script's progress listener: it gets (total, remaining, reason); reason is "" unless the run cannot go on.</summary>
    [LuaExport("AddProgressEvent")]
    public void AddProgressEvent(LuaFunction listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        AddProgressEvent((total, remaining, reason) => CallScript(listener, total, remaining, reason));
    }

    /// <summary>Adds a script's completion listener.</summary>
    [LuaExport("AddCompleteEvent")]
    public void AddCompleteEvent(LuaFunction listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        AddCompleteEvent(() => CallScript(listener));
    }

    /// <summary>Replaces every progress listener with the script's function.</summary>
    [LuaExport]
    public void SetProgressUpdateEvent(LuaFunction listener)
    {
        progressUpdateEvent = null;
        AddProgressEvent(listener);
    }

    /// <summary>Replaces every completion listener with the script's function.</summary>
    [LuaExport]
    public void SetCompleteEvent(LuaFunction listener)
    {
        completeEvent = null;
        AddCompleteEvent(listener);
    }

    /// <summary>Calls a listener of the scripts; the function is kept for the rest of the run (listeners are never removed).</summary>
    static void CallScript(LuaFunction function, params object?[] args)
    {
        if (!function.IsAlive)
        {
            return;
        }
        try
        {
            (function.Call(args) as IDisposable)?.Dispose();
        }
        catch (LuaException e)
        {
            Log.Error("subpackage listener: " + e.Message);
        }
    }

    static IEnumerable<string> LogicPathsOf(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var paths = new List<string>();
        foreach (KeyValuePair<object, object?> pair in table)
        {
            if (pair.Value is string path)
            {
                paths.Add(path);
            }
        }
        return paths;
    }

    void NotifyProgress(string reason = "")
    {
        Delegate[] listeners = progressUpdateEvent?.GetInvocationList() ?? [];
        foreach (Action<int, int, string> listener in listeners.Cast<Action<int, int, string>>())
        {
            try
            {
                listener(totalCount, subList.Count, reason);
            }
            catch (Exception e)
            {
                Log.Error("subpackage progress listener failed: " + e.Message);
            }
        }
    }

    void NotifyComplete()
    {
        Delegate[] listeners = completeEvent?.GetInvocationList() ?? [];
        foreach (Action listener in listeners.Cast<Action>())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Error("subpackage completion listener failed: " + e.Message);
            }
        }
    }

    /// <summary>
    /// The cache file of a physical path (the cache root + "/" + its real path), or null when that would
    /// lie outside the cache root.
    /// </summary>
    internal string? TargetFileOf(string physicalPath)
    {
        if (!VersionList.IsSafeRelativePath(physicalPath))
        {
            return null;
        }
        string root = Path.GetFullPath(ctx.LocalResPath);
        string file = Path.GetFullPath(Path.Combine(root, AssetRecord.GetAssetRealPath(physicalPath)));
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return file.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? file : null;
    }

    /// <summary>Copies the base settings over the flag file (only its presence counts).</summary>
    void MakeFlagFile()
    {
        string flag = FlagFile;
        string settings = Path.Combine(ctx.LocalResPath, BaseSetting.FILE_NAME);
        try
        {
            if (File.Exists(settings))
            {
                Engine.IO.AtomicFile.Copy(settings, flag);
            }
            else
            {
                Engine.IO.AtomicFile.WriteAllText(flag, "");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("making " + flag + " failed: " + e.Message);
        }
    }

    static long FreeSpaceOf(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Unknown: do not hold the run back on a question the system cannot answer.
            return long.MaxValue;
        }
    }
}
