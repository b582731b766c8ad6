using QuillMoor.Engine.Net;

namespace QuillMoor.Client.Core;

/// <summary>
/// What a script may fetch: http and https anywhere, and of local files only those under the client's own
/// folders (the web client reads "file:" URLs, which would otherwise hand a script any file of the machine).
/// </summary>
/// <remarks>
/// The folder check runs on the path the web client would open, with ".." and escapes resolved; a symbolic
/// link inside a client folder is followed as it stands (scripts cannot make one).
/// </remarks>
public static class ScriptUrlPolicy
{
    /// <summary>Why the URL is refused, or null when a script may fetch it.</summary>
    public static string? Refusal(string url, IEnumerable<string> folders)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(folders);
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return null;
        }
        string? file = WebClient.LocalFileOf(url);
        if (file == null)
        {
            return "only http, https and the client's own files can be fetched: " + url;
        }
        foreach (string folder in folders)
        {
            if (folder.Length == 0)
            {
                continue;
            }
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            if (file.StartsWith(root, StringComparison.Ordinal))
            {
                return null;
            }
        }
        return "the file is outside the client's folders: " + url;
    }
}
