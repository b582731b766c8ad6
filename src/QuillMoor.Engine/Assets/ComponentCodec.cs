/*
 * Bridges the untyped codec interface to typed code: the public Write and Apply cast the component
 * to T and call the protected overloads that a subclass supplies. Decode receives no component, so
 * its result must hold whatever Apply needs from the input.
 */
namespace QuillMoor.Engine.Assets;

/// <summary>Typed base for hand-written component codecs.</summary>
public abstract class ComponentCodec<T> : IComponentCodec where T : Component, new()
{
    protected ComponentCodec(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public Type ComponentType => typeof(T);

    public virtual Component Create() => new T();

    /// <summary>
    /// A component that isn't a T fails in the cast, before the subclass runs.
    /// </summary>
    public void Write(Component component, AssetWriteContext context, AssetDataWriter output) => Write((T)component, context, output);

    public abstract object? Decode(AssetDataReader input, AssetDecodeContext context);

    public void Apply(Component component, object? decoded, AssetCreateContext context) => Apply((T)component, decoded, context);

    protected abstract void Write(T component, AssetWriteContext context, AssetDataWriter output);

    protected abstract void Apply(T component, object? decoded, AssetCreateContext context);
}
