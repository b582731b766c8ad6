namespace QuillMoor.Client.Asset;

/// <summary>What the asset loader asks of the subpackage downloads: which bundles are still missing, where to hand fetched bytes, and when it downloads itself.</summary>
public interface ISubpackageService
{
    bool IsSubpackage { get; }

    /// <summary>The bundle belongs to the subpackage and is not written into the local cache yet.</summary>
    bool HaveSubpackagePhysicalFile(string physicalPath);

    /// <summary>Bytes fetched on demand, to be written into the local cache.</summary>
    void AddResToWrite(string physicalPath, byte[] bytes);

    /// <summary>A foreground download starts; background downloads wait.</summary>
    void IncreaseAssetLoadCount();

    void DecreaseAssetLoadCount();
}
