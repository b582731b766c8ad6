namespace QuillMoor.Client.Asset;

/// <summary>One material property as texts: kind, property name, then the values (see <see cref="AssetCreator.ParseMaterialProprety"/>).</summary>
public sealed class MaterialPropertyEntry
{
    public string[] tokens = [];
}
