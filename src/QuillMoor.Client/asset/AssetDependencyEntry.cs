namespace QuillMoor.Client.Asset;

/// <summary>One recorded logic path and the bundles it needs, dependencies first, its own bundle last.</summary>
public sealed class AssetDependencyEntry
{
    /// <summary>The logic path exactly as the scripts pass it (case and separators as authored).</summary>
    public string path = "";

    public string[] physicalPaths = [];
}
