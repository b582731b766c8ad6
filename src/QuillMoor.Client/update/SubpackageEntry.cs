namespace QuillMoor.Client.Update;

/// <summary>
/// One file of a subpackage list, with the texts as the file gives them: the physical path, its size in
/// bytes (decimal), its MD5 and its preference key (compared as text, descending, by the downloader).
/// </summary>
public sealed class SubpackageEntry
{
    public SubpackageEntry(string target, string size, string md5, string sort)
    {
        this.target = target ?? throw new ArgumentNullException(nameof(target));
        this.size = size ?? "";
        this.md5 = md5 ?? "";
        this.sort = sort ?? "";
    }

    public readonly string target;
    public readonly string size;
    public readonly string md5;
    public readonly string sort;

    public override string ToString() => $"{target} {size} {md5} sort {sort}";
}
