using QuillMoor.Client.Asset;

namespace QuillMoor.Client.Update;

/// <summary>
/// Where the update pipeline puts a listed file under a resource root, and the guard that keeps every such
/// path inside the root.
/// </summary>
public static class CacheLayout
{
    /// <summary>Files of the cache root that a version list may not name: the pipeline's own records.</summary>
    static readonly HashSet<string> reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        VersionList.FILE_NAME,
        BaseSetting.FILE_NAME,
        AssetUpdater.TAG_NAME,
        AssetUpdater.TAG_NAME_ALL,
        "subpackage_flag.tag",
    };

    /// <summary>
    /// The real path of a physical path under a resource root: the asset system's bucket rule, so that the
    /// update pipeline writes every file exactly where the loader will look for it.
    /// </summary>
    public static string RealPath(string physicalPath) => AssetRecord.GetAssetRealPath(physicalPath);

    /// <summary>The bucket folder alone, or "" for files at the root.</summary>
    public static string RealPathRoot(string physicalPath) => AssetRecord.GetAssetRealPathRoot(physicalPath);

    /// <summary>
    /// The file of a listed path under <paramref name="root"/>, or null when the path is unsafe or names one
    /// of the pipeline's own records. The joined path is checked again after normalisation.
    /// </summary>
    public static string? FileUnder(string root, string physicalPath)
    {
        if (!VersionList.IsSafeRelativePath(physicalPath) || reserved.Contains(physicalPath))
        {
            return null;
        }
        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, RealPath(physicalPath)));
        string prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
