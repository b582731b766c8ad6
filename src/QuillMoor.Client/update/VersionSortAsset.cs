namespace QuillMoor.Client.Update;

/// <summary>
/// One file of the subpackage's download list, with the texts as the list gives them, and where its
/// download stands (<see cref="status"/>). Entries order themselves by <see cref="sort"/>, descending and
/// compared as text ("9" comes before "10"); an entry without a key compares equal to every other.
/// </summary>
/// <remarks>
/// CONCURRENCY. <see cref="status"/> is the one value the writer thread touches: it sets
/// <see cref="STATUS_WRITTEN"/> once the file is in place, the main thread sets the other values. Every
/// other field is fixed when the entry is made.
/// </remarks>
public sealed class VersionSortAsset : IComparable<VersionSortAsset>
{
    public const int STATUS_WAITING = 1;
    public const int STATUS_QUEUED = 2;
    public const int STATUS_WRITTEN = 3;

    public VersionSortAsset(string target, string size = "", string md5 = "", string sort = "")
    {
        this.target = target ?? throw new ArgumentNullException(nameof(target));
        this.size = size ?? "";
        this.md5 = md5 ?? "";
        this.sort = sort ?? "";
    }

    /// <summary>The physical path.</summary>
    public readonly string target;

    /// <summary>Bytes, in decimal (as the list gives it; see <see cref="TryGetSize"/>).</summary>
    public readonly string size;

    public readonly string md5;

    /// <summary>Preference key; the higher text is fetched first.</summary>
    public readonly string sort;

    /// <summary>1 waiting, 2 downloaded and queued for writing, 3 written.</summary>
    public volatile int status = STATUS_WAITING;

    /// <summary>The listed size when it is a decimal number of bytes (at most <see cref="long.MaxValue"/>).</summary>
    public bool TryGetSize(out long bytes) =>
        long.TryParse(size, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out bytes);

    /// <summary>Descending by <see cref="sort"/> as text; an entry without a key is equal to everything.</summary>
    public int CompareTo(VersionSortAsset? other)
    {
        if (other == null || sort.Length == 0 || other.sort.Length == 0)
        {
            return 0;
        }
        return string.CompareOrdinal(other.sort, sort);
    }

    public override string ToString() => $"{target} {size} {md5} sort {sort} status {status}";
}
