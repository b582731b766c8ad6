using QuillMoor.Engine;

namespace QuillMoor.Client.Asset;

/// <summary>
/// Keeps every load request until its bundles and their objects are ready, and answers at most
/// <see cref="MAX_COMPLETIONS_PER_FRAME"/> of them per frame, in request order, on the main thread.
/// Entries are recycled, so a steady stream of requests does not allocate per request.
/// </summary>
public static class LoadingEntryManager
{
    public const int MAX_COMPLETIONS_PER_FRAME = 15;

    static readonly Queue<LoadingEntry> pool = new();
    static readonly List<LoadingEntry> onboardList = new();

    /// <summary>Physical path → number of pending requests that list it.</summary>
    public static readonly Dictionary<string, int> waitLoadPathDict = new(StringComparer.Ordinal);

    /// <summary>Pending requests (inspection and tests).</summary>
    public static int PendingCount => onboardList.Count;

    /// <summary>Recycled entries ready for reuse (inspection and tests).</summary>
    public static int PooledCount => pool.Count;

    public static void LoadEntry(string[] physicalPaths, AssetLoadMode loadMode, Action<object?> callback)
    {
        LoadingEntry entry = pool.Count > 0 ? pool.Dequeue() : new LoadingEntry();
        entry.isLoaded = false;
        entry.loadMode = loadMode;
        entry.physicalPaths = physicalPaths;
        entry.singleModeCallback = callback;
        onboardList.Add(entry);
        foreach (string p in physicalPaths)
        {
            waitLoadPathDict[p] = waitLoadPathDict.GetValueOrDefault(p) + 1;
        }
    }

    /// <summary>Starts object extraction for every request whose bundles have all arrived.</summary>
    public static void PollLoadingAssets()
    {
        AssetLoader? loader = AssetLoader.Current;
        if (loader == null)
        {
            return;
        }
        for (int i = 0; i < onboardList.Count; i++)
        {
            LoadingEntry entry = onboardList[i];
            if (!entry.isLoaded && IsPhysicalPathBundleLoaded(entry.physicalPaths))
            {
                loader.LoadAllBundleAssets(entry.physicalPaths, entry.loadMode);
                entry.isLoaded = true;
            }
        }
    }

    /// <summary>
    /// Answers the requests that are ready, at most 15 per call: the callback gets the main object; an error
    /// it raises is logged and does not stop the walk. Then the request's bundles are checked for deletion
    /// and the entry is recycled.
    /// </summary>
    public static void PollLoadingEntry()
    {
        int budget = MAX_COMPLETIONS_PER_FRAME;
        int i = 0;
        while (i < onboardList.Count && budget > 0)
        {
            LoadingEntry entry = onboardList[i];
            string[] paths = entry.physicalPaths;
            if (paths.Length == 0)
            {
                Log.Error("PollLoadingEntry: a request without bundles from " + Describe(entry.singleModeCallback));
            }
            if (!IsPhysicalPathAssetsLoaded(paths))
            {
                i++;
                continue;
            }
            object? main = paths.Length == 0 ? null : AssetPool.GetMainObject(paths);
            try
            {
                entry.singleModeCallback?.Invoke(main);
            }
            catch (Exception e)
            {
                Log.Error("PollLoadingEntry:" + e.Message + " path:" + (paths.Length > 0 ? paths[^1] : "") + " StackTrace:" + e.StackTrace + "\r\n");
            }
            // The callback may have added requests or answered others; find the entry again before removing it.
            int at = onboardList[i] == entry ? i : onboardList.IndexOf(entry);
            if (at >= 0)
            {
                onboardList.RemoveAt(at);
            }
            foreach (string p in paths)
            {
                if (waitLoadPathDict.TryGetValue(p, out int n))
                {
                    if (n <= 1)
                    {
                        waitLoadPathDict.Remove(p);
                    }
                    else
                    {
                        waitLoadPathDict[p] = n - 1;
                    }
                }
            }
            AssetPool.CheckZeroReferencedPhysicalPaths(paths);
            RecycleEntry(entry);
            budget--;
        }
    }

    public static bool IsWaitForLoad(string physicalPath) => waitLoadPathDict.ContainsKey(physicalPath);

    /// <summary>All listed bundles are in the pool (true for an empty list).</summary>
    public static bool IsPhysicalPathBundleLoaded(string[] physicalPaths)
    {
        foreach (string p in physicalPaths)
        {
            if (!AssetPool.HasAsset(p))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>All listed bundles are in the pool with their objects taken out (true for an empty list).</summary>
    public static bool IsPhysicalPathAssetsLoaded(string[] physicalPaths)
    {
        foreach (string p in physicalPaths)
        {
            if (!AssetPool.HasAsset(p) || !AssetPool.GetAsset(p).loadAssetsDone)
            {
                return false;
            }
        }
        return true;
    }

    public static void RecycleEntry(LoadingEntry entry)
    {
        entry.Clear();
        pool.Enqueue(entry);
    }

    static string Describe(Delegate? callback) =>
        callback == null ? "(no callback)" : $"{callback.Method.DeclaringType?.FullName}.{callback.Method.Name}";

    internal static void Reset()
    {
        pool.Clear();
        onboardList.Clear();
        waitLoadPathDict.Clear();
    }
}
