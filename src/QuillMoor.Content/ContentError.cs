namespace QuillMoor.Content;

/// <summary>
/// A fault in the input that stops a command. It always names the file and, where there is one, the
/// place in it (a line, a key path or an entry), so the author can go straight to it.
/// </summary>
public sealed class ContentError : Exception
{
    public ContentError(string file, string? place, string message, Exception? inner = null)
        : base(message, inner)
    {
        File = file;
        Place = place;
    }

    /// <summary>The file at fault, as the author named it or relative to the source folder.</summary>
    public string File { get; }

    /// <summary>"line 12", a key path such as "walkable[3][0]", or null when the whole file is at fault.</summary>
    public string? Place { get; }

    /// <summary>Reads a whole input file; a file that cannot be read is a fault of the input, named as <paramref name="shownAs"/> (default: the path).</summary>
    public static byte[] ReadFile(string path, string? shownAs = null)
    {
        try
        {
            return System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentError(shownAs ?? path, null, "cannot be read: " + e.Message, e);
        }
    }

    /// <summary>The one-line form printed by the tool: file, place, message.</summary>
    public override string ToString() => Place == null ? $"{File}: {Message}" : $"{File}: {Place}: {Message}";
}
