using System.Reflection;

namespace QuillMoor.Content.Skeleton;

/// <summary>
/// The smallest game the client starts, as "new FOLDER" writes it: its settings, the scripts the client
/// calls (the set-up script with its done mark, the start class, the connection class), one window
/// template, one picture recipe and a README. The files live in Skeleton/files and travel inside the tool.
/// </summary>
/// <remarks>
/// The game is written into a staging folder beside the target and moved into place whole, so a failed
/// write leaves nothing behind; an existing folder is used only when it is empty, so nothing is overwritten.
/// </remarks>
public static class GameSkeleton
{
    const string PREFIX = "skeleton/";

    /// <summary>Relative path in the new game → bytes, in ordinal order.</summary>
    public static SortedDictionary<string, byte[]> Files()
    {
        Assembly assembly = typeof(GameSkeleton).Assembly;
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(PREFIX, StringComparison.Ordinal))
            {
                continue;
            }
            using Stream stream = assembly.GetManifestResourceStream(name)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            files[name[PREFIX.Length..].Replace('\\', '/')] = copy.ToArray();
        }
        return files;
    }

    /// <summary>Writes the game into <paramref name="folder"/>, which must not exist or be empty; answers the files written.</summary>
    public static IReadOnlyCollection<string> Write(string folder)
    {
        string target = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        if (File.Exists(target))
        {
            throw new ContentError(folder, null, "is a file; new writes a game into a new or empty folder");
        }
        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any())
        {
            throw new ContentError(folder, null, "is not empty; new writes a game into a new or empty folder, and overwrites nothing");
        }
        string parent = Path.GetDirectoryName(target) ?? throw new ContentError(folder, null, "has no parent folder");
        Directory.CreateDirectory(parent);
        string staging = Path.Combine(parent, "." + Path.GetFileName(target) + ".new-" + Guid.NewGuid().ToString("N")[..8]);
        SortedDictionary<string, byte[]> files = Files();
        try
        {
            foreach ((string relative, byte[] bytes) in files)
            {
                string file = Path.Combine(staging, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, bytes);
            }
            if (Directory.Exists(target))
            {
                Directory.Delete(target);
            }
            Directory.Move(staging, target);
        }
        finally
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
        return files.Keys;
    }
}
