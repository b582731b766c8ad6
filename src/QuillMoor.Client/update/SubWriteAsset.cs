namespace QuillMoor.Client.Update;

/// <summary>
/// A downloaded subpackage file on its way to the writer thread: where it goes, its bytes, and the size
/// and MD5 those bytes must have (the installed version list's entry for the file when it has one, since
/// that is the file that was fetched, else the subpackage list's).
/// </summary>
public sealed class SubWriteAsset
{
    public SubWriteAsset(string targetFile, string target, byte[] content, VersionSortAsset asset, long expectedSize, string expectedMd5)
    {
        this.targetFile = targetFile ?? throw new ArgumentNullException(nameof(targetFile));
        this.target = target ?? throw new ArgumentNullException(nameof(target));
        this.content = content ?? throw new ArgumentNullException(nameof(content));
        this.asset = asset ?? throw new ArgumentNullException(nameof(asset));
        this.expectedSize = expectedSize;
        this.expectedMd5 = expectedMd5 ?? "";
    }

    /// <summary>The local cache root + "/" + the target's real path.</summary>
    public readonly string targetFile;

    /// <summary>The physical path.</summary>
    public readonly string target;

    /// <summary>Dropped by the writer once the file is written.</summary>
    public byte[]? content;

    public readonly VersionSortAsset asset;

    public readonly long expectedSize;

    /// <summary>32 lower-case hexadecimal digits.</summary>
    public readonly string expectedMd5;
}
