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

    /// <summary>Builds (or refreshes) the layout and answers the working folder the client must use.</summary>
    public static string Prepare(string dataDir, string sources, string streaming, string platform)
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
        Link(Path.Combine(root, "lua"), lua);
        if (Directory.Exists(dataLua))
        {
            Link(Path.Combine(root, "data", "lua"), dataLua);
        }
        Link(Path.Combine(root, "release", platform), streaming);
        return working;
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
