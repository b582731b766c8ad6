namespace QuillMoor.Engine.IO;

/// <summary>
/// Writes whole files so that a crash at any moment leaves either the old or the new content:
/// the bytes go to a temporary file in the same folder, are flushed to the disk, and the temporary
/// file is renamed over the target.
/// </summary>
public static class AtomicFile
{
    public const string TEMP_SUFFIX = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        FileStream stream = CreateTemp(path, out string full, out string temp);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Streams the new content through <paramref name="write"/>. If it throws, the target keeps its
    /// previous content, the temporary file is removed and the exception goes to the caller.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        FileStream stream = CreateTemp(path, out string full, out string temp);
        try
        {
            using (stream)
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Copies a file into place with the same guarantee: the target is the old file or the whole copy.</summary>
    public static void Copy(string from, string to)
    {
        using FileStream source = new(from, FileMode.Open, FileAccess.Read, FileShare.Read);
        Write(to, target => source.CopyTo(target));
    }

    static FileStream CreateTemp(string path, out string full, out string temp)
    {
        full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        temp = full + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + TEMP_SUFFIX;
        return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    /// <summary>True for the name of a temporary file of this writer ("{name}.{process id}.{8 hex digits}.tmp").</summary>
    public static bool IsTemp(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (!fileName.EndsWith(TEMP_SUFFIX, StringComparison.Ordinal))
        {
            return false;
        }
        string stem = fileName[..^TEMP_SUFFIX.Length];
        int dot = stem.LastIndexOf('.');
        if (dot < 0 || stem.Length - dot - 1 != 8 || !All(stem.AsSpan(dot + 1), char.IsAsciiHexDigit))
        {
            return false;
        }
        int pidDot = stem.LastIndexOf('.', dot - 1);
        return pidDot > 0 && dot - pidDot > 1 && All(stem.AsSpan(pidDot + 1, dot - pidDot - 1), char.IsAsciiDigit);
    }

    static bool All(ReadOnlySpan<char> text, Func<char, bool> test)
    {
        foreach (char c in text)
        {
            if (!test(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Deletes the temporary files that interrupted writes of other processes left in a folder and its
    /// sub-folders (this process's own may be in use); answers how many went. Files that cannot be
    /// deleted stay, as do folders that cannot be read.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!Directory.Exists(folder))
        {
            return 0;
        }
        string own = "." + Environment.ProcessId + ".";
        int removed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (string file in Directory.EnumerateFiles(folder, "*" + TEMP_SUFFIX, options))
        {
            string name = Path.GetFileName(file);
            if (!IsTemp(name) || name.Contains(own, StringComparison.Ordinal))
            {
                continue;
            }
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return removed;
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
