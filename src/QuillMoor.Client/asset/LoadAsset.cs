namespace QuillMoor.Client.Asset;

/// <summary>One queued bundle load.</summary>
public sealed class LoadAsset
{
    public string physicalPath = "";

    /// <summary>Seconds the bundle stays after its last release, handed to the pool.</summary>
    public int holdTime;

    public AssetLoadMode loadMode;
}
