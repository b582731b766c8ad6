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

    /// <summary>Physical path not in the pool yet → the pending requests waiting for it to arrive.</summary>
    static readonly Dictionary<string, List<LoadingEntry>> arrivals = new(StringComparer.Ordinal);
    static readonly Stack<List<LoadingEntry>> spareLists = new();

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
        if (entry.assets.Length != physicalPaths.Length)
        {
            entry.assets = new Asset?[physicalPaths.Length];
        }
        entry.unresolved = 0;
        for (int i = 0; i < physicalPaths.Length; i++)
        {
            string p = physicalPaths[i];
            waitLoadPathDict[p] = waitLoadPathDict.GetValueOrDefault(p) + 1;
            if (AssetPool.HasAsset(p))
            {
                entry.assets[i] = AssetPool.GetAsset(p);
                continue;
            }
            entry.unresolved++;
            if (!arrivals.TryGetValue(p, out List<LoadingEntry>? waiting))
            {
                waiting = spareLists.Count > 0 ? spareLists.Pop() : new List<LoadingEntry>(2);
                arrivals.Add(p, waiting);
            }
            if (waiting.Count == 0 || waiting[^1] != entry)
            {
                waiting.Add(entry);
            }
        }
        onboardList.Add(entry);
    }

    /// <summary>Told by the pool when a bundle enters it: the requests waiting for it take it.</summary>
    internal static void OnAssetAdded(string physicalPath, Asset asset)
    {
        if (!arrivals.Remove(physicalPath, out List<LoadingEntry>? waiting))
        {
            return;
        }
        foreach (LoadingEntry entry in waiting)
        {
            string[] paths = entry.physicalPaths;
            for (int i = 0; i < paths.Length; i++)
            {
                if (entry.assets[i] == null && paths[i] == physicalPath)
                {
                    entry.assets[i] = asset;
                    entry.unresolved--;
                }
            }
        }
        waiting.Clear();
        spareLists.Push(waiting);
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
            if (!entry.isLoaded && entry.BundlesArrived)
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
            if (!entry.AssetsDone)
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

    /// <summary>All listed bundles are in the pool (true for an empty list, false for none).</summary>
    public static bool IsPhysicalPathBundleLoaded(string[]? physicalPaths)
    {
        if (physicalPaths == null)
        {
            return false;
        }
        foreach (string p in physicalPaths)
        {
            if (!AssetPool.HasAsset(p))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>All listed bundles are in the pool with their objects taken out (true for an empty list, false for none).</summary>
    public static bool IsPhysicalPathAssetsLoaded(string[]? physicalPaths)
    {
        if (physicalPaths == null)
        {
            return false;
        }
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
        arrivals.Clear();
        spareLists.Clear();
    }
}
