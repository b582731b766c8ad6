namespace QuillMoor.Desktop;

/// <summary>
/// Where the client's content is: the streamed assets folder that ships with the client, the update
/// server's tree that the embedded dev server serves, and (for editor runs) the game's sources. The content
/// tool writes the first two as DIR/StreamingAssets and DIR/server.
/// </summary>
/// <remarks>
/// Without a --content option the content is looked for next to the binary ("content"), then as out/content
/// of a repository above the binary or above the working folder; a repository also gives demo/ as the sources.
/// </remarks>
public sealed class ContentLocation
{
    public const string STREAMING_FOLDER = "StreamingAssets";
    public const string SERVER_FOLDER = "server";
    public const string SOLUTION_FILE = "QuillMoor.slnx";

    ContentLocation(string streaming, string serverTree, string? sources)
    {
        Streaming = streaming;
        ServerTree = serverTree;
        Sources = sources;
    }

    /// <summary>The streamed assets folder (the package's built content).</summary>
    public string Streaming { get; }

    /// <summary>The update server's tree (platform folders, patch folders); may not exist when real servers are used.</summary>
    public string ServerTree { get; }

    /// <summary>The game's sources (lua/, data/lua/), or null when no repository was found.</summary>
    public string? Sources { get; }

    /// <summary>Resolves the options against the folders; throws <see cref="DirectoryNotFoundException"/> with a message for the user.</summary>
    public static ContentLocation Find(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string? repository = FindRepository(AppContext.BaseDirectory) ?? FindRepository(Directory.GetCurrentDirectory());
        string? content = options.ContentDir;
        if (content != null)
        {
            content = Path.GetFullPath(content);
            if (!Directory.Exists(content))
            {
                throw new DirectoryNotFoundException($"--content: folder {content} does not exist");
            }
        }
        else
        {
            string nextToBinary = Path.Combine(AppContext.BaseDirectory, "content");
            if (Directory.Exists(Path.Combine(nextToBinary, STREAMING_FOLDER)))
            {
                content = nextToBinary;
            }
            else if (repository != null && Directory.Exists(Path.Combine(repository, "out", "content", STREAMING_FOLDER)))
            {
                content = Path.Combine(repository, "out", "content");
            }
        }
        string? streaming = options.StreamingDir ?? (content == null ? null : Path.Combine(content, STREAMING_FOLDER));
        if (streaming == null || !Directory.Exists(streaming))
        {
            throw new DirectoryNotFoundException(streaming == null
                ? "no built content found: build the solution (it builds demo/ into out/content) or name it with --content DIR"
                : $"streamed assets folder {Path.GetFullPath(streaming)} does not exist");
        }
        string tree = options.ServerTree ?? (content == null ? Path.Combine(streaming, "..", SERVER_FOLDER) : Path.Combine(content, SERVER_FOLDER));
        string? sources = options.SourceDir ?? (repository == null ? null : Path.Combine(repository, "demo"));
        return new ContentLocation(Path.GetFullPath(streaming), Path.GetFullPath(tree), sources == null ? null : Path.GetFullPath(sources));
    }

    /// <summary>The nearest folder at or above <paramref name="start"/> that holds the solution file, or null.</summary>
    public static string? FindRepository(string start)
    {
        for (string? dir = Path.GetFullPath(start); dir != null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, SOLUTION_FILE)))
            {
                return dir;
            }
        }
        return null;
    }
}
