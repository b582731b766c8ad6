namespace QuillMoor.Client.Asset;

/// <summary>An asset named by a loaded object, with free-form tokens.</summary>
public sealed class AssetEntry
{
    public string asset = "";

    public string[] tokens = [];
}
