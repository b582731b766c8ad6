namespace QuillMoor.Client.Asset;

/// <summary>The newest version list as the asset loader needs it. The update pipeline serves it from "_version.json".</summary>
public interface IVersionSource
{
    /// <summary>The entry for a physical path, or null when the list has none.</summary>
    AssetVersionEntry? GetVersionAsset(string physicalPath);
}
