namespace QuillMoor.Desktop;

/// <summary>
/// The folder layout of an editor run. The client reads scripts from working folder + "/../lua/" and
/// "/../data/lua/" and bundles from working folder + "/../release/" + platform; this builds such a layout
/// in the persistent data folder out of links to the game's sources and to the built streamed assets, so
/// that edited scripts are read as they are, with nothing copied.
/// </summary>
/// <remarks>Needs symbolic links (always available on Linux and macOS; on Windows, developer mode).</remarks>
public static class EditorLayout
{
    public const string FOLDER = "editor";

    /// <summary>Marks a script folder of links that this layout made (and may therefore delete).</summary>
    public const string MERGED_MARK = ".release-scripts";

    /// <summary>
    /// Builds (or refreshes) the layout and answers the working folder the client must use. With
    /// <paramref name="overlays"/> (a release's overlay folders, oldest first) the script folders are folders
    /// of links, one per script, to the newest overlay's file or else the sources', as the build lays a
    /// release over the sources; a script added while the run plays is seen on the next start.
    /// </summary>
    public static string Prepare(string dataDir, string sources, string streaming, string platform, IReadOnlyList<string>? overlays = null)
    {
        string lua = Path.Combine(sources, "lua");
        string dataLua = Path.Combine(sources, "data", "lua");
        if (!Directory.Exists(lua))
        {
            throw new DirectoryNotFoundException($"--editor: the sources {sources} have no lua folder");
        }
        string root = Path.Combine(dataDir, FOLDER);
        string working = Path.Combine(root, "work");
        Directory.CreateDirectory(working);
        Directory.CreateDirectory(Path.Combine(root, "data"));
        Directory.CreateDirectory(Path.Combine(root, "release"));
        if (overlays is { Count: > 0 })
        {
            Merge(Path.Combine(root, "lua"), [lua, .. overlays.Select(o => Path.Combine(o, "lua"))]);
            Merge(Path.Combine(root, "data", "lua"), [dataLua, .. overlays.Select(o => Path.Combine(o, "data", "lua"))]);
        }
        else
        {
            ClearMerged(Path.Combine(root, "lua"));
            ClearMerged(Path.Combine(root, "data", "lua"));
            Link(Path.Combine(root, "lua"), lua);
            if (Directory.Exists(dataLua))
            {
                Link(Path.Combine(root, "data", "lua"), dataLua);
            }
        }
        Link(Path.Combine(root, "release", platform), streaming);
        return working;
    }

    /// <summary>A folder of links to the scripts of <paramref name="layers"/>, a later layer's file in front.</summary>
    static void Merge(string folder, IReadOnlyList<string> layers)
    {
        var existing = new DirectoryInfo(folder);
        if (existing.LinkTarget != null)
        {
            existing.Delete();
        }
        ClearMerged(folder);
        if (Directory.Exists(folder))
        {
            throw new IOException($"--editor: {folder} is a folder this layout did not make; remove it");
        }
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, MERGED_MARK), "links to a release's scripts, made by the editor layout\n");
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string layer in layers.Where(Directory.Exists))
        {
            foreach (string file in Directory.EnumerateFiles(layer, "*.lua", SearchOption.AllDirectories))
            {
                files[Path.GetRelativePath(layer, file)] = Path.GetFullPath(file);
            }
        }
        foreach ((string relative, string target) in files)
        {
            string link = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(link)!);
            File.CreateSymbolicLink(link, target);
        }
    }

    static void ClearMerged(string folder)
    {
        if (new DirectoryInfo(folder).LinkTarget == null && File.Exists(Path.Combine(folder, MERGED_MARK)))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static void Link(string link, string target)
    {
        var existing = new DirectoryInfo(link);
        if (existing.LinkTarget != null)
        {
            if (Path.GetFullPath(existing.LinkTarget) == Path.GetFullPath(target))
            {
                return;
            }
            existing.Delete();
        }
        else if (existing.Exists)
        {
            throw new IOException($"--editor: {link} is a folder, not a link; remove it");
        }
        try
        {
            Directory.CreateSymbolicLink(link, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"--editor: cannot link {link} to {target}: {e.Message}", e);
        }
    }
}
