namespace QuillMoor.Client.Update;

/// <summary>
/// One file of a resource version: where it lies (a physical path, relative to a resource root), the
/// resource version that last changed it ("0" = shipped in the package), its size in bytes and the MD5
/// of its bytes (32 lower-case hexadecimal digits).
/// </summary>
public sealed class VersionEntry
{
    public const string PACKAGED_VERSION = "0";

    public readonly string path;
    public readonly string version;
    public readonly long size;
    public readonly string md5;

    public VersionEntry(string path, string version, long size, string md5)
    {
        this.path = path ?? throw new ArgumentNullException(nameof(path));
        this.version = version ?? throw new ArgumentNullException(nameof(version));
        this.md5 = (md5 ?? throw new ArgumentNullException(nameof(md5))).ToLowerInvariant();
        this.size = size;
    }

    /// <summary>True when the file came with the installed package rather than with a patch.</summary>
    public bool IsPackaged => version == PACKAGED_VERSION;

    /// <summary>Same bytes by size and MD5 (the path and the version that brought them may differ).</summary>
    public bool SameContent(VersionEntry other) => size == other.size && md5 == other.md5;

    /// <summary>The bytes are this entry's file: its size and its MD5.</summary>
    public bool Matches(ReadOnlySpan<byte> bytes) => bytes.Length == size && VersionList.Md5Of(bytes) == md5;

    /// <summary>The file on disk is this entry's file; false when it is missing or cannot be read.</summary>
    public bool MatchesFile(string file)
    {
        try
        {
            var fi = new FileInfo(file);
            return fi.Exists && fi.Length == size && VersionList.Md5OfFile(file) == md5;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public override string ToString() => $"{path} v{version} {size} {md5}";
}
