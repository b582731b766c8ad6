namespace QuillMoor.Engine.Assets;

/// <summary>
/// Reads and writes one component type inside scene-object templates, registered under a stable short name.
/// <see cref="PropertyComponentCodec{T}"/> covers most types; write one by hand (deriving from
/// <see cref="ComponentCodec{T}"/>) for fields the default codec cannot express.
/// </summary>
public interface IComponentCodec
{
    /// <summary>The stable name written into files.</summary>
    string Name { get; }

    Type ComponentType { get; }

    /// <summary>A fresh component, made by code (never from a type name read from a file).</summary>
    Component Create();

    void Write(Component component, AssetWriteContext context, AssetDataWriter output);

    /// <summary>Checks and unpacks the payload; any thread.</summary>
    object? Decode(AssetDataReader input, AssetDecodeContext context);

    /// <summary>Sets the decoded values on a component of a template; main thread.</summary>
    void Apply(Component component, object? decoded, AssetCreateContext context);
}
