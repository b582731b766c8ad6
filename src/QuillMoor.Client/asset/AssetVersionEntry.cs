namespace QuillMoor.Client.Asset;

/// <summary>
/// A file's entry in the newest version list: its physical path, the patch version that last changed it
/// ("0" for files served from the platform root), its size in bytes and its MD5.
/// </summary>
public sealed record AssetVersionEntry(string Path, string PatchVersion, long Size, string Md5);
