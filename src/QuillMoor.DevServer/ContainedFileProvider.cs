using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace QuillMoor.DevServer;

/// <summary>
/// The files of one folder and nothing else: the physical provider refuses rooted paths, ".." and hidden
/// files, and this one also refuses a file whose real location (every symbolic link on the way resolved)
/// lies outside the folder, so a link in the tree cannot publish the rest of the machine, and any file
/// inside a dot-folder. Links that stay inside the folder are answered with their target. Folders are
/// never listed.
/// </summary>
sealed class ContainedFileProvider : IFileProvider, IDisposable
{
    /// <summary>Links followed for one path before it is refused (a loop, or a chain too long to be meant).</summary>
    const int MAX_LINKS = 40;

    readonly PhysicalFileProvider inner;
    readonly string realRoot;

    public ContainedFileProvider(string root)
    {
        inner = new PhysicalFileProvider(root, ExclusionFilters.Sensitive);
        realRoot = RealPath(Path.GetFullPath(root)) ?? throw new DirectoryNotFoundException($"content folder \"{root}\" cannot be resolved");
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        if (InDotFolder(subpath))
        {
            return new NotFoundFileInfo(subpath);
        }
        IFileInfo file = inner.GetFileInfo(subpath);
        if (!file.Exists || file.PhysicalPath == null)
        {
            return file;
        }
        string? real = RealPath(file.PhysicalPath);
        if (real == null || !IsInside(real))
        {
            return new NotFoundFileInfo(subpath);
        }
        // A link is answered with its target's bytes and length, not the link's own.
        return real == file.PhysicalPath ? file : new PhysicalFileInfo(new FileInfo(real));
    }

    /// <summary>A folder on the way whose name starts with a dot ("/pc/.git/config"): refused like a dot-file.</summary>
    static bool InDotFolder(string subpath)
    {
        string[] segments = subpath.Split(['/', '\\'], StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < segments.Length - 1; i++)
        {
            if (segments[i].StartsWith('.'))
            {
                return true;
            }
        }
        return false;
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    public void Dispose() => inner.Dispose();

    bool IsInside(string real)
    {
        string prefix = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return real.StartsWith(prefix, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The absolute path with every symbolic link resolved, or null for a loop or an unreadable link.</summary>
    static string? RealPath(string fullPath)
    {
        var pending = new Stack<string>();
        string current = Path.GetPathRoot(fullPath) ?? "";
        PushSegments(fullPath[current.Length..], pending);
        int links = 0;
        while (pending.Count > 0)
        {
            string segment = pending.Pop();
            if (segment.Length == 0 || segment == ".")
            {
                continue;
            }
            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Combine(current, segment);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > MAX_LINKS)
            {
                return null;
            }
            // The target takes the link's place: an absolute one starts again at its root, a relative one
            // goes on from the link's folder.
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? "";
                target = target[current.Length..];
            }
            PushSegments(target, pending);
        }
        return current;
    }

    /// <summary>Pushes the segments of a relative path so that its first one is on top.</summary>
    static void PushSegments(string relative, Stack<string> pending)
    {
        string[] segments = relative.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]);
        for (int i = segments.Length - 1; i >= 0; i--)
        {
            pending.Push(segments[i]);
        }
    }
}
