using QuillMoor.Engine;

namespace QuillMoor.Client.Asset;

// Where a bundle is loaded from.
public sealed partial class AssetLoader
{
    /// <summary>
    /// The location of a bundle and its kind: 0 the editor release folder or the installed package, 2 the
    /// local cache, 1 a download from the patch servers (empty when the version list has no usable entry).
    /// </summary>
    public string GetAssetLoadFromFileUrl(string physicalPath, out int pathKind)
    {
        string real = AssetRecord.GetAssetRealPath(physicalPath);
        if (AssetManager.Editor)
        {
            pathKind = PATH_KIND_PACKAGE;
            return LOADPATH_PREFIX + AssetManager.EditorResPath + "/" + real;
        }
        AssetSettings settings = AssetManager.Settings;
        if (settings.LoadAllRes || AssetManager.ExistLocalAsset(physicalPath))
        {
            pathKind = PATH_KIND_LOCAL;
            return AssetManager.LocalResPath + "/" + real;
        }
        ISubpackageService? subpackage = settings.Subpackage;
        if (subpackage == null || !subpackage.IsSubpackage || !subpackage.HaveSubpackagePhysicalFile(physicalPath))
        {
            pathKind = PATH_KIND_PACKAGE;
            return settings.ResolvedPackagePath + "/" + real;
        }
        pathKind = PATH_KIND_DOWNLOAD;
        AssetVersionEntry? entry = settings.VersionSource?.GetVersionAsset(physicalPath);
        return entry == null ? "" : PatchUrl(physicalPath, entry, withQuery: true) ?? "";
    }

    /// <summary>The resources record's location: the editor folder, the local cache, else the streamed assets folder.</summary>
    public string GetAssetUrl(string physicalPath)
    {
        string real = AssetRecord.GetAssetRealPath(physicalPath);
        if (AssetManager.Editor)
        {
            return LOADPATH_PREFIX + AssetManager.EditorResPath + "/" + real;
        }
        if (AssetManager.ExistLocalAsset(physicalPath))
        {
            return LOADPATH_PREFIX + AssetManager.LocalResPath + "/" + real;
        }
        return AssetManager.Settings.StreamingAssetsPath + "/" + real;
    }

    /// <summary>
    /// The patch-server location of a version entry: the platform root for patch version "0", else the patch
    /// folder by version and MD5. The entry's texts come from a downloaded list, so values that are not
    /// single path segments are refused (logged, null).
    /// </summary>
    static string? PatchUrl(string physicalPath, AssetVersionEntry entry, bool withQuery)
    {
        if (!IsPlainSegment(entry.PatchVersion) || !IsPlainSegment(entry.Md5))
        {
            Log.Error("refused version entry of " + physicalPath + ": patch version \"" + entry.PatchVersion + "\" or md5 \"" + entry.Md5 + "\" is not a plain name");
            return null;
        }
        AssetSettings settings = AssetManager.Settings;
        if (entry.PatchVersion == "0")
        {
            return settings.RemotePath + "/" + physicalPath;
        }
        string url = settings.PatchPath + "/" + entry.PatchVersion + "/" + entry.Md5;
        return withQuery ? url + "?version=" + entry.PatchVersion : url;
    }

    static bool IsPlainSegment(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }
        foreach (char c in text)
        {
            if (c is '/' or '\\' or '?' or '#' or '%' or ':' || char.IsControl(c) || char.IsWhiteSpace(c))
            {
                return false;
            }
        }
        return true;
    }
}
