using QuillMoor.Engine;

namespace QuillMoor.Client.Update;

/// <summary>
/// One array of the subpackage list read into entries: in file order into <see cref="list"/>
/// (<c>useList</c>), or keyed by target into <see cref="dict"/>. With <c>onlyTarget</c> only "target" is
/// kept and the other texts stay empty. The list's top-level "version" is kept as <see cref="subVersion"/>.
/// </summary>
/// <remarks>
/// The text is read by <see cref="SubpackageList"/>, which leaves out (and this reader logs) every entry
/// whose target is not a safe relative path, so no target of a reader can name a file outside the cache.
/// The arrays are "list" and "mustneed"; a target repeated in one array is a data error, logged and
/// kept once. Text that is not a subpackage list throws <see cref="FormatException"/>.
/// </remarks>
public sealed class VersionSortReader
{
    public const string LIST = "list";
    public const string MUST_NEED = "mustneed";

    /// <param name="useList">Entries go to <see cref="list"/>; otherwise to <see cref="dict"/>.</param>
    /// <param name="listName">"list" or "mustneed".</param>
    /// <param name="file">A file's path when <paramref name="isFile"/> is set, else the JSON text itself.</param>
    public VersionSortReader(bool useList, string listName, string file, bool isFile, bool onlyTarget)
    {
        ArgumentNullException.ThrowIfNull(listName);
        ArgumentNullException.ThrowIfNull(file);
        if (listName != LIST && listName != MUST_NEED)
        {
            throw new ArgumentException($"the subpackage list has the arrays \"{LIST}\" and \"{MUST_NEED}\", not \"{listName}\"", nameof(listName));
        }
        SubpackageList parsed = isFile ? SubpackageList.Parse(File.ReadAllBytes(file)) : SubpackageList.Parse(file);
        foreach (string problem in parsed.Problems)
        {
            if (problem.StartsWith(listName + "[", StringComparison.Ordinal))
            {
                Log.Warn("subpackage.json: " + problem);
            }
        }
        subVersion = parsed.version;
        IEnumerable<VersionSortAsset> entries = listName == LIST
            ? parsed.List.Select(e => onlyTarget ? new VersionSortAsset(e.target) : new VersionSortAsset(e.target, e.size, e.md5, e.sort))
            : parsed.MustNeed.Select(t => new VersionSortAsset(t));
        foreach (VersionSortAsset entry in entries)
        {
            if (useList)
            {
                list.Add(entry);
            }
            else if (!dict.TryAdd(entry.target, entry))
            {
                Log.Warn("subpackage.json: " + listName + " lists \"" + entry.target + "\" twice");
            }
        }
    }

    /// <summary>The entries in file order (with <c>useList</c>).</summary>
    public readonly List<VersionSortAsset> list = new();

    /// <summary>The entries by target (without <c>useList</c>).</summary>
    public readonly Dictionary<string, VersionSortAsset> dict = new(StringComparer.Ordinal);

    /// <summary>The list's "version".</summary>
    public readonly string subVersion;

    /// <summary>Entries read, whichever way they were kept.</summary>
    public int Count => list.Count + dict.Count;

    public bool Contains(string target) => dict.ContainsKey(target) || list.Exists(e => e.target == target);
}
