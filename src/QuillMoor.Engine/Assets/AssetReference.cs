namespace QuillMoor.Engine.Assets;

/// <summary>
/// An object of another bundle, named in a file: the bundle's name (empty when any bundle will do, as for
/// shaders found by name), the object's kind name and its name. A resolver callback given at load time
/// turns it into the object; nothing in the file is ever turned into a .NET type.
/// </summary>
public readonly record struct AssetReference(string Bundle, string Kind, string Name)
{
    public override string ToString() => Bundle.Length == 0 ? $"{Kind} \"{Name}\"" : $"{Kind} \"{Name}\" of bundle \"{Bundle}\"";
}
