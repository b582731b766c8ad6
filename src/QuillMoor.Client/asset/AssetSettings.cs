using QuillMoor.Engine;
using QuillMoor.Engine.Net;

namespace QuillMoor.Client.Asset;

/// <summary>
/// What the asset system needs from the game context besides the settings of <see cref="AssetManager"/>:
/// the world its components live in, the update-server folders, the version list and the subpackage
/// downloads. The context sets these as its own values change (the server folders after each derivation).
/// </summary>
public sealed class AssetSettings
{
    /// <summary>The world of "AssetLoaderProxy" and "AutoReleaseManager"; set before the first request.</summary>
    public World? World { get; set; }

    /// <summary>Update-server folder of this platform; bundles with patch version "0" come from here.</summary>
    public string RemotePath { get; set; } = "";

    /// <summary>Update-server folder of patches by version and MD5.</summary>
    public string PatchPath { get; set; } = "";

    /// <summary>Load-all-resources mode: every bundle is taken from the local cache.</summary>
    public bool LoadAllRes { get; set; }

    /// <summary>
    /// The read-only folder of bundles installed with the application. On the desktop this stands in for
    /// the Android package's "!assets/" location; empty means the world's streamed assets folder.
    /// </summary>
    public string PackagePath { get; set; } = "";

    /// <summary>The newest version list; without one, bundles that cannot be had locally end as empty assets.</summary>
    public IVersionSource? VersionSource { get; set; }

    /// <summary>Subpackage downloads; null when the build has none.</summary>
    public ISubpackageService? Subpackage { get; set; }

    /// <summary>Time-out of one bundle download.</summary>
    public int DownloadTimeoutSeconds { get; set; } = 30;

    /// <summary>Bytes one bundle download may have; a longer reply fails it.</summary>
    public long MaxDownloadBytes { get; set; } = 256L << 20;

    public WebClient Web => World?.Web ?? WebClient.Shared;

    internal string ResolvedPackagePath => PackagePath.Length > 0 ? PackagePath : World?.Paths.StreamingAssetsPath ?? "";

    internal string StreamingAssetsPath => World?.Paths.StreamingAssetsPath ?? "";
}
