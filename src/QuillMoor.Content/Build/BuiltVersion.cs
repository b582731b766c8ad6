using QuillMoor.Client.Update;

namespace QuillMoor.Content.Build;

/// <summary>
/// Every file of one resource version, by physical path (bundles, the resources record, the enciphered
/// script bundles, map files), with what the package and the update server need to know about them.
/// </summary>
public sealed class BuiltVersion
{
    public string resVersion = "";

    /// <summary>Physical path → file bytes, in ordinal order of the path.</summary>
    public SortedDictionary<string, byte[]> files = new(StringComparer.Ordinal);

    /// <summary>Physical paths left out of the package and fetched later (the subpackage), with their sort keys.</summary>
    public SortedDictionary<string, string> subpackage = new(StringComparer.Ordinal);

    /// <summary>Physical paths the subpackage manager must have before the game needs them.</summary>
    public SortedSet<string> mustNeed = new(StringComparer.Ordinal);

    /// <summary>The subpackage list's "version": the settings' one, else the resource version.</summary>
    public string subpackageVersion = "";

    public BaseSetting baseSetting = new();

    /// <summary>The resources record's entries (logic path → physical paths), for the path command and tests.</summary>
    public SortedDictionary<string, string[]> record = new(StringComparer.Ordinal);
}
