namespace QuillMoor.Engine.Assets;

/// <summary>
/// The codec of one kind of bundle object (texture, sprite, template, a record type, …), registered in an
/// <see cref="AssetTypeRegistry"/> under a stable kind name. The kind name is written into files and forms
/// the object keys of multi-object bundles, so it must never change once content has been built with it.
/// </summary>
/// <remarks>
/// Reading happens in two stages. <see cref="Decode"/> runs wherever the bundle is parsed (a worker thread
/// for asynchronous loads): it checks and unpacks the payload, decodes images and so on, and must reject any
/// damage with <see cref="InvalidDataException"/> (use <see cref="AssetDataReader.Fail"/>). <see cref="Create"/>
/// runs on the thread that takes the objects out (the main thread) and builds the engine object, resolving
/// references to other objects through the context.
/// </remarks>
public abstract class AssetKind
{
    protected AssetKind(string name, Type objectType)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (char c in name)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                throw new ArgumentException($"kind name \"{name}\" must not contain blanks or control characters", nameof(name));
            }
        }
        Name = name;
        ObjectType = objectType ?? throw new ArgumentNullException(nameof(objectType));
    }

    /// <summary>The stable name written into files and used in object keys.</summary>
    public string Name { get; }

    /// <summary>The .NET type of the objects this kind reads and writes.</summary>
    public Type ObjectType { get; }

    /// <summary>The object's name as kept in the bundle.</summary>
    public abstract string GetName(object value);

    /// <summary>Writes the payload of <paramref name="value"/>; references to other objects go through <paramref name="context"/>.</summary>
    public abstract void Write(object value, AssetWriteContext context, AssetDataWriter output);

    /// <summary>Checks and unpacks a payload; any thread. Returns what <see cref="Create"/> needs.</summary>
    public abstract object? Decode(AssetDataReader input, AssetDecodeContext context);

    /// <summary>Builds the object from the decoded payload; main thread.</summary>
    public abstract object Create(string name, object? decoded, AssetCreateContext context);

    /// <summary>Frees what the object holds outside managed memory when its bundle is unloaded with its objects.</summary>
    public virtual void Unload(object value, AssetBundleLoadOptions options) { }

    public override string ToString() => $"AssetKind({Name})";
}
