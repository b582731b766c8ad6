namespace QuillMoor.Engine.Assets;

/// <summary>
/// A decoded reference to another object: an object of the same bundle by index, or an object of another
/// bundle (<see cref="External"/>), checked against the type the reader expects. Resolved on the main
/// thread through <see cref="AssetCreateContext.Resolve"/>.
/// </summary>
public sealed class AssetObjectRef
{
    internal AssetObjectRef(int index, AssetReference? external, Type expected)
    {
        Index = index;
        External = external;
        Expected = expected;
    }

    /// <summary>Index of the object in its bundle, or -1 for an object of another bundle.</summary>
    public int Index { get; }

    public AssetReference? External { get; }

    public Type Expected { get; }

    public override string ToString() => External?.ToString() ?? $"object #{Index}";
}
