using QuillMoor.Client.Asset;
using QuillMoor.Client.Update;

namespace QuillMoor.Content.Build;

/// <summary>
/// The package's and the update server's files for built versions. Layout (F = each platform folder):
/// <code>
/// StreamingAssets/_base_setting.json, _version.json, subpackage.json, {real path of every packaged file}
/// server/F/_base_setting.json        newest base settings ("res_version" on offer)
/// server/F/_version.json             newest version list
/// server/F/{physical path}           every file of patch version "0"
/// server/F_patch/{v}/{md5}           every file that version v changed
/// server/F_patch/{v}/_version.json   the version list of version v
/// server/F_subpatch/{physical path}  files the package leaves out (the subpackage)
/// </code>
/// Patch version "0" files left out of the package are also under F_patch/0/{md5}, where the
/// subpackage downloader looks for them.
/// </summary>
public static class ServerTree
{
    public const string PACKAGE_FOLDER = "StreamingAssets";
    public const string SERVER_FOLDER = "server";

    /// <summary>Writes the package and the server tree of a first build: every file has patch version "0".</summary>
    public static VersionList WriteBase(StagingFolder staging, BuiltVersion v, IReadOnlyList<string> platforms)
    {
        var list = new VersionList(v.files.Select(f => new VersionEntry(f.Key, VersionEntry.PACKAGED_VERSION, f.Value.Length, VersionList.Md5Of(f.Value))));
        byte[] listJson = list.ToJson();
        byte[] settings = v.baseSetting.ToJson();

        foreach ((string path, byte[] bytes) in v.files)
        {
            if (!v.subpackage.ContainsKey(path))
            {
                staging.Write(Package(AssetRecord.GetAssetRealPath(path)), bytes);
            }
        }
        staging.Write(Package(VersionList.FILE_NAME), listJson);
        staging.Write(Package(BaseSetting.FILE_NAME), settings);
        var sub = v.subpackage.Select(s => new SubpackageEntry(s.Key, v.files[s.Key].Length.ToString(System.Globalization.CultureInfo.InvariantCulture), list.Get(s.Key)!.md5, s.Value)).ToList();
        staging.Write(Package(SubpackageList.FILE_NAME), Packing.SubpackageWriter.Write(v.subpackageVersion, sub, v.mustNeed.ToList()));

        foreach (string f in platforms)
        {
            foreach ((string path, byte[] bytes) in v.files)
            {
                staging.Write(Server(f, path), bytes);
                if (v.subpackage.ContainsKey(path))
                {
                    staging.Write(Server(f + "_patch", VersionEntry.PACKAGED_VERSION, list.Get(path)!.md5), bytes);
                    staging.Write(Server(f + "_subpatch", path), bytes);
                }
            }
            staging.Write(Server(f, VersionList.FILE_NAME), listJson);
            staging.Write(Server(f + "_patch", v.resVersion, VersionList.FILE_NAME), listJson);
            staging.Write(Server(f, BaseSetting.FILE_NAME), settings);
        }
        return list;
    }

    /// <summary>
    /// Adds a release to the server tree: files whose bytes match the previous list keep its patch
    /// version; changed and new ones get this version and go into its patch folder. Answers the new list
    /// and the physical paths of the patch files.
    /// </summary>
    public static (VersionList List, IReadOnlyList<string> Patched) WriteRelease(StagingFolder staging, BuiltVersion v, VersionList previous, IReadOnlyList<string> platforms)
    {
        var entries = new List<VersionEntry>();
        var patched = new List<string>();
        foreach ((string path, byte[] bytes) in v.files)
        {
            string md5 = VersionList.Md5Of(bytes);
            VersionEntry? old = previous.Get(path);
            if (old != null && old.size == bytes.Length && old.md5 == md5)
            {
                entries.Add(old);
            }
            else
            {
                entries.Add(new VersionEntry(path, v.resVersion, bytes.Length, md5));
                patched.Add(path);
            }
        }
        var list = new VersionList(entries);
        byte[] listJson = list.ToJson();
        foreach (string f in platforms)
        {
            foreach (string path in patched)
            {
                staging.Write(Server(f + "_patch", v.resVersion, list.Get(path)!.md5), v.files[path]);
            }
            staging.Write(Server(f, VersionList.FILE_NAME), listJson);
            staging.Write(Server(f + "_patch", v.resVersion, VersionList.FILE_NAME), listJson);
            staging.Write(Server(f, BaseSetting.FILE_NAME), v.baseSetting.ToJson());
        }
        return (list, patched);
    }

    static string Package(string relative) => Path.Combine(PACKAGE_FOLDER, relative);

    static string Server(params string[] parts) => Path.Combine([SERVER_FOLDER, .. parts]);
}
