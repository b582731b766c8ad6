namespace QuillMoor.Content.Sources;

/// <summary>
/// The files of a game's sources as the build sees them: relative "/"-separated paths in ordinal order,
/// each backed by a file on disk. A release's overlay folder lays its files over the base (same
/// relative path replaces, a new one adds); overlay folders and notes (*.md, hidden files) are not
/// sources themselves.
/// </summary>
public sealed class SourceTree
{
    readonly SortedDictionary<string, string> files = new(StringComparer.Ordinal);

    SourceTree(string root) => Root = root;

    public string Root { get; }

    /// <summary>Relative path → full path, in ordinal order of the relative path.</summary>
    public IReadOnlyDictionary<string, string> Files => files;

    public static SourceTree Load(string root, IEnumerable<string> excludedFolders)
    {
        string full = Path.GetFullPath(root);
        if (!Directory.Exists(full))
        {
            throw new ContentError(root, null, "the source folder does not exist");
        }
        var tree = new SourceTree(full);
        var excluded = excludedFolders.Select(f => f.Trim('/') + "/").ToList();
        foreach ((string relative, string path) in Walk(full))
        {
            if (!excluded.Any(e => relative.StartsWith(e, StringComparison.Ordinal)))
            {
                tree.files[relative] = path;
            }
        }
        return tree;
    }

    /// <summary>A copy with an overlay folder's files laid over this tree's.</summary>
    public SourceTree WithOverlay(string overlayRelative)
    {
        string folder = Path.Combine(Root, overlayRelative);
        if (!Directory.Exists(folder))
        {
            throw new ContentError(ContentConfig.FILE_NAME, null, $"the release overlay \"{overlayRelative}\" is not a folder of the sources");
        }
        var tree = new SourceTree(Root);
        foreach (KeyValuePair<string, string> f in files)
        {
            tree.files[f.Key] = f.Value;
        }
        foreach ((string relative, string path) in Walk(folder))
        {
            tree.files[relative] = path;
        }
        return tree;
    }

    /// <summary>The name used for a source in messages: its path relative to the source folder.</summary>
    public string Describe(string relative)
    {
        string full = files[relative];
        return Path.GetRelativePath(Root, full).Replace('\\', '/');
    }

    public byte[] Read(string relative) => ContentError.ReadFile(files[relative], Describe(relative));

    static IEnumerable<(string Relative, string Path)> Walk(string folder)
    {
        var found = new List<(string, string)>();
        foreach (string path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            string relative = System.IO.Path.GetRelativePath(folder, path).Replace('\\', '/');
            if (relative.Split('/').Any(s => s.StartsWith('.')) || relative.EndsWith(".md", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            found.Add((relative, path));
        }
        found.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return found;
    }
}
