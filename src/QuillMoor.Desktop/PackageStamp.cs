using System.Security.Cryptography;
using QuillMoor.Client.Update;
using QuillMoor.Engine;

namespace QuillMoor.Desktop;

/// <summary>
/// Which package the local cache of a data folder was installed from: the MD5 of the package's version list,
/// kept in the data folder beside the cache. A desktop data folder serves whatever content the command line
/// names, and a new build of a game often keeps its resource version, so without this a cache installed from
/// one build (or from another game) would be used for the next and its pictures and scripts would stay old.
/// </summary>
/// <remarks>
/// The cache is cleared before the new stamp is written: a crash in between leaves the old stamp, and the next
/// start clears again. Clearing loses only what the package and the update server give again; preferences stay.
/// </remarks>
public static class PackageStamp
{
    public const string FILE_NAME = "package.md5";

    /// <summary>Clears the cache of <paramref name="dataDir"/> when it was installed from another package than the one in <paramref name="streaming"/>; answers whether it did.</summary>
    public static bool Check(string dataDir, string streaming)
    {
        string list = Path.Combine(streaming, VersionList.FILE_NAME);
        if (!File.Exists(list))
        {
            return false;
        }
        string current = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(list)));
        string stampFile = Path.Combine(dataDir, FILE_NAME);
        string? stamped = File.Exists(stampFile) ? File.ReadAllText(stampFile).Trim() : null;
        if (stamped == current)
        {
            return false;
        }
        bool cleared = false;
        if (Directory.Exists(Path.Combine(dataDir, Client.Core.GameContext.LOCAL_RES_FOLDER)))
        {
            Log.Info(stamped == null
                ? "the local cache has no record of its package; it is cleared and the package installed again"
                : "the local cache was installed from another package (another build or another game); it is cleared and the package installed again");
            DesktopSession.ClearCache(dataDir);
            cleared = true;
        }
        Engine.IO.AtomicFile.WriteAllText(stampFile, current + "\n");
        return cleared;
    }
}
