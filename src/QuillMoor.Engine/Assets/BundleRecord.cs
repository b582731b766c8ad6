namespace QuillMoor.Engine.Assets;

/// <summary>
/// Base of the typed data records that a bundle can carry (material records, the resources record and the
/// like). The layer above defines the record types and registers a <see cref="RecordCodec{T}"/> for each
/// under a stable kind name.
/// </summary>
public abstract class BundleRecord
{
    public string Name { get; set; } = "";

    public override string ToString() => $"{GetType().Name}({Name})";
}
