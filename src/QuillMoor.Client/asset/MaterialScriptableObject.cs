using QuillMoor.Engine.Assets;

namespace QuillMoor.Client.Asset;

/// <summary>A material described as texts, from which <see cref="AssetCreator.CreateMaterial"/> builds the material.</summary>
public sealed class MaterialScriptableObject : BundleRecord
{
    public string type = AssetCreator.MATERIAL;

    /// <summary>The shader's name in the shader bundle.</summary>
    public string shaderKey = "";

    public string shaderFileName = "";

    public List<MaterialPropertyEntry> propertyTokenList = new();
}
