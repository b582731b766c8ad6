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
