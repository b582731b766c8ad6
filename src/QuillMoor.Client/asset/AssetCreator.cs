using System.Globalization;
using System.Numerics;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Client.Asset;

/// <summary>Builds materials from material records.</summary>
public static class AssetCreator
{
    public const string TYPE = "type";
    public const string MATERIAL = "Material";
    public const string SHADER_KEY = "shaderKey";
    public const string SHADER_FILE_NAME = "shaderFileName";
    public const string PROPERTY_LIST = "propertyTokenListList";
    public const string SHADOW = "_shadow";
    public const string RANGE = "Range";
    public const string FLOAT = "float";
    public const string COLOR = "color";
    public const string TEX_ENV = "TexEnv";
    public const string VECTOR = "Vector";

    /// <summary>Suffix of the vector property that holds a texture's scale (x, y) and offset (z, w).</summary>
    public const string TEXTURE_TRANSFORM_SUFFIX = "_ST";

    /// <summary>
    /// A material with the record's shader from the shader bundle, named as the record, with the record's
    /// properties applied in order. Null, with a logged error, when the shader is not loaded.
    /// </summary>
    public static Material? CreateMaterial(MaterialScriptableObject record)
    {
        ArgumentNullException.ThrowIfNull(record);
        Shader? shader = AssetPool.GetShader(record.shaderKey);
        if (shader == null)
        {
            Log.Error("CreateMaterial: shader \"" + record.shaderKey + "\" of material \"" + record.Name + "\" is not loaded");
            return null;
        }
        var material = new Material(shader) { Name = record.Name };
        foreach (MaterialPropertyEntry entry in record.propertyTokenList)
        {
            ParseMaterialProprety(material, entry.tokens);
        }
        return material;
    }

    /// <summary>
    /// Applies one property: token 0 the kind, token 1 the property name, then the values as decimal texts.
    /// A "TexEnv" entry sets the texture (the pool object under its key if it is a texture, else none) and its
    /// scale and offset as the "_ST" vector. An entry with missing or malformed values is logged and skipped;
    /// unknown kinds are ignored. (The name is spelled so in the script contract.)
    /// </summary>
    public static void ParseMaterialProprety(Material material, string[] tokens)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (tokens == null || tokens.Length == 0)
        {
            return;
        }
        string kind = tokens[0];
        int needed = kind switch
        {
            RANGE or FLOAT => 3,
            COLOR or VECTOR => 6,
            TEX_ENV => 7,
            _ => 0,
        };
        if (needed == 0)
        {
            return;
        }
        if (tokens.Length < needed)
        {
            Log.Error($"material \"{material.Name}\": {kind} entry {string.Join(",", tokens)} has too few values");
            return;
        }
        string property = tokens[1];
        int first = kind == TEX_ENV ? 3 : 2;
        var values = new float[needed - first];
        for (int i = 0; i < values.Length; i++)
        {
            int at = first + i;
            if (!TryFP(tokens[at], out values[i]))
            {
                Log.Error($"material \"{material.Name}\": {kind} {property} has a value \"{tokens[at]}\" that is not a number");
                return;
            }
        }
        switch (kind)
        {
            case RANGE or FLOAT:
                material.SetFloat(property, values[0]);
                break;
            case COLOR:
                material.SetColor(property, new Color(values[0], values[1], values[2], values[3]));
                break;
            case VECTOR:
                material.SetVector(property, new Vector4(values[0], values[1], values[2], values[3]));
                break;
            case TEX_ENV:
                material.SetTexture(property, AssetPool.GetObject(tokens[2]) as Texture);
                material.SetVector(property + TEXTURE_TRANSFORM_SUFFIX, new Vector4(values[2], values[3], values[0], values[1]));
                break;
        }
    }

    /// <summary>Parses a decimal text as a float (invariant culture); 0 for text that is not a number.</summary>
    public static float FP(string text) => TryFP(text, out float value) ? value : 0f;

    static bool TryFP(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
