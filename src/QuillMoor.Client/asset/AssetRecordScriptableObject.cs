using QuillMoor.Engine.Assets;

namespace QuillMoor.Client.Asset;

/// <summary>The resources record: the main object of the bundle "_resources.asset".</summary>
public sealed class AssetRecordScriptableObject : BundleRecord
{
    public AssetDependencyEntry[] dependencyEntries = [];
}
