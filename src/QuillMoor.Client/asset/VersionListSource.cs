using QuillMoor.Client.Update;

namespace QuillMoor.Client.Asset;

/// <summary>
/// The installed version list ("_version.json", read by the update pipeline) as the asset loader asks for
/// it. The list is looked up afresh on every question, so a list that the start-up reads or a patch
/// replaces later is the one in force, and there is no copy to go stale.
/// </summary>
/// <remarks>Main thread only, like the list it reads.</remarks>
public sealed class VersionListSource : IVersionSource
{
    readonly Func<VersionList?> current;

    /// <param name="current">Answers the list in force, or null while none has been read.</param>
    public VersionListSource(Func<VersionList?> current) => this.current = current ?? throw new ArgumentNullException(nameof(current));

    public AssetVersionEntry? GetVersionAsset(string physicalPath)
    {
        VersionEntry? entry = current()?.Get(physicalPath);
        return entry == null ? null : new AssetVersionEntry(entry.path, entry.version, entry.size, entry.md5);
    }
}
