using QuillMoor.Engine;

namespace QuillMoor.Desktop.Native;

/// <summary>
/// The cloud storage of the desktop build: each bucket is a folder under <see cref="Root"/> and each key a
/// file below it. Keys come from scripts and the voice layer, so every key is checked before it is used:
/// an empty key, a rooted one, one with an empty, "." or ".." part, or one with a backslash or a control
/// character is refused, and the resolved path must still lie inside the bucket's folder.
/// </summary>
/// <remarks>
/// Uploads are written to a temporary file and renamed, so a reader never sees half an object.
/// </remarks>
public sealed class LocalObjectStorage
{
    public const string OK = "success";

    public LocalObjectStorage(string root) => Root = Path.GetFullPath(root ?? throw new ArgumentNullException(nameof(root)));

    public string Root { get; }

    /// <summary>The file of a key in a bucket, or null for a bucket or key that is refused.</summary>
    public string? PathOf(string? bucket, string? key)
    {
        if (!IsSafeName(bucket) || !IsSafeKey(key))
        {
            return null;
        }
        string folder = Path.GetFullPath(Path.Combine(Root, bucket!));
        string file = Path.GetFullPath(Path.Combine(folder, key!));
        return file.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? file : null;
    }

    public static bool IsSafeKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 1024 || key[0] == '/' || Path.IsPathRooted(key) || key.Contains('\\') || key.Any(char.IsControl))
        {
            return false;
        }
        return key.Split('/').All(part => part.Length > 0 && part != "." && part != "..");
    }

    static bool IsSafeName(string? bucket) =>
        !string.IsNullOrEmpty(bucket) && bucket.Length <= 63 && bucket.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    /// <summary>The keys of a bucket that start with <paramref name="prefix"/>, sorted, joined by "$".</summary>
    public string List(string? bucket, string? prefix)
    {
        if (!IsSafeName(bucket))
        {
            return "";
        }
        string folder = Path.Combine(Root, bucket!);
        if (!Directory.Exists(folder))
        {
            return "";
        }
        IEnumerable<string> keys = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".part", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Where(k => k.StartsWith(prefix ?? "", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        return string.Join("$", keys);
    }

    /// <summary>Copies a local file in as the key's object; "success" or the reason it failed.</summary>
    public string Upload(string? bucket, string? key, string? sourcePath)
    {
        string? target = PathOf(bucket, key);
        if (target == null)
        {
            return "error:bad key " + key;
        }
        if (string.IsNullOrEmpty(sourcePath) || !File.Exists(sourcePath))
        {
            return "error:no file " + sourcePath;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            string part = target + ".part";
            File.Copy(sourcePath, part, overwrite: true);
            File.Move(part, target, overwrite: true);
            return OK;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "error:" + e.Message;
        }
    }

    /// <summary>Copies the key's object out to folder/file; "success" or the reason it failed.</summary>
    public string Download(string? bucket, string? key, string? folder, string? fileName)
    {
        string? source = PathOf(bucket, key);
        if (source == null)
        {
            return "error:bad key " + key;
        }
        if (!File.Exists(source))
        {
            return "error:no object " + key;
        }
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(fileName) || fileName.Contains('/') || fileName.Contains('\\') || fileName is "." or "..")
        {
            return "error:bad local file " + fileName;
        }
        try
        {
            Directory.CreateDirectory(folder);
            File.Copy(source, Path.Combine(folder, fileName), overwrite: true);
            return OK;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "error:" + e.Message;
        }
    }

    public string Delete(string? bucket, string? key)
    {
        string? file = PathOf(bucket, key);
        if (file == null)
        {
            return "error:bad key " + key;
        }
        try
        {
            File.Delete(file);
            return OK;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("storage delete " + key + ": " + e.Message);
            return "error:" + e.Message;
        }
    }
}
