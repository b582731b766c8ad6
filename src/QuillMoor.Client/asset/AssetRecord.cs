using System.Text;
using QuillMoor.Engine;

namespace QuillMoor.Client.Asset;

/// <summary>
/// The resources record in force: which bundles each logic path needs and how the pool keeps them, plus the
/// rules for paths the record does not list and for where a bundle's file lies under a resource root.
/// </summary>
public sealed class AssetRecord
{
    const string UI_PREFIX = "prefabs/ui";
    const int BUCKET_COUNT = 50;

    /// <summary>Logic path → physical paths of its entry.</summary>
    public readonly Dictionary<string, string[]> dependentPhysicalPathsDict = new(StringComparer.Ordinal);

    /// <summary>Physical path → how the pool keeps it; absent means <see cref="AssetMemoryMode.RERERENCE"/>.</summary>
    public readonly Dictionary<string, AssetMemoryMode> memoryStrategyDict = new(StringComparer.Ordinal);

    /// <summary>The current record, or null until the resources record has loaded.</summary>
    public static AssetRecord? Instance { get; private set; }

    /// <summary>
    /// Replaces the process-wide record with one built from <paramref name="record"/>, entries in array order.
    /// A second entry for the same logic path is a data error: it is refused with a logged error and the
    /// first one stays in force.
    /// </summary>
    public static void Initialize(AssetRecordScriptableObject record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var created = new AssetRecord();
        foreach (AssetDependencyEntry entry in record.dependencyEntries)
        {
            if (entry?.path == null)
            {
                continue;
            }
            if (!created.dependentPhysicalPathsDict.TryAdd(entry.path, entry.physicalPaths ?? []))
            {
                Log.Error("duplicate logic path in the resources record: " + entry.path);
            }
        }
        Instance = created;
    }

    /// <summary>Forgets the record (tests, restarts).</summary>
    internal static void Reset() => Instance = null;

    /// <summary>
    /// The bundles a logic path needs: the recorded list, nothing for an unrecorded user-interface path, else
    /// the default single bundle. The empty path is a path like any other and defaults to ".single"; only a
    /// missing one (null, a script's nil) has no bundles.
    /// </summary>
    public string[] GetDependentPhysicalPaths(string logicPath)
    {
        if (logicPath == null)
        {
            return [];
        }
        if (dependentPhysicalPathsDict.TryGetValue(logicPath, out string[]? recorded))
        {
            return recorded;
        }
        string lower = logicPath.ToLowerInvariant();
        if (lower.Contains(UI_PREFIX, StringComparison.Ordinal))
        {
            return [];
        }
        return [lower.Replace('/', '$') + AssetLoader.POSTFIX_SINGLE];
    }

    /// <summary>True when the record lists the path, or when the path is not a user-interface path (so true for "").</summary>
    public bool HasAsset(string logicPath) =>
        logicPath != null
        && (dependentPhysicalPathsDict.ContainsKey(logicPath) || !logicPath.ToLowerInvariant().Contains(UI_PREFIX, StringComparison.Ordinal));

    public void ChangeMemoryStrategy(string logicPath, AssetMemoryMode mode)
    {
        foreach (string p in GetDependentPhysicalPaths(logicPath))
        {
            memoryStrategyDict[p] = mode;
        }
    }

    /// <summary>(The name is spelled so in the script contract.)</summary>
    public AssetMemoryMode GetMemeoryStrategy(string physicalPath) =>
        memoryStrategyDict.TryGetValue(physicalPath, out AssetMemoryMode mode) ? mode : AssetMemoryMode.RERERENCE;

    /// <summary>
    /// Where a bundle's file lies under a resource root: at the root for paths containing "business" or no "$",
    /// else in bucket folder (sum of the path's ASCII bytes, non-ASCII counted as "?", modulo 50).
    /// The sum runs over UTF-16 code units, so a character outside the Basic Multilingual Plane (a surrogate
    /// pair) counts as two "?": the server trees are laid out so and the content tool shares this method.
    /// </summary>
    public static string GetAssetRealPath(string physicalPath)
    {
        string root = GetAssetRealPathRoot(physicalPath);
        return root.Length == 0 ? physicalPath : root + "/" + physicalPath;
    }

    /// <summary>The folder part of the real path: "" at the root, else the bucket number.</summary>
    public static string GetAssetRealPathRoot(string physicalPath)
    {
        ArgumentNullException.ThrowIfNull(physicalPath);
        if (physicalPath.Contains("business", StringComparison.Ordinal) || !physicalPath.Contains('$'))
        {
            return "";
        }
        int sum = 0;
        foreach (byte b in Encoding.ASCII.GetBytes(physicalPath))
        {
            sum += b;
        }
        return (sum % BUCKET_COUNT).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
