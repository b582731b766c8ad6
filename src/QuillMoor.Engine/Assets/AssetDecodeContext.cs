/*
 * Lets codecs check references before the objects they point to have been built: the kind table
 * tells which type each object of the bundle will have, so a wrong reference fails during
 * decoding. ReadObjectRef takes the tag byte and hands over to ReadObjectRefBody, while
 * AssetValues.Read has already taken the tag and calls the body reader directly. References
 * between scene objects go to the scope held in the scene field instead.
 */
namespace QuillMoor.Engine.Assets;

/// <summary>What a kind or component codec can ask of the parser while decoding: the bundle's object table and the readers of references and values.</summary>
public sealed class AssetDecodeContext
{
    /// <summary>
    /// Position in this array is the object number that references in the file use.
    /// </summary>
    readonly AssetKind[] kinds;
    /// <summary>
    /// Null while no template is being decoded; ReadSceneRefBody then rejects the reference, though
    /// skipping one still works.
    /// </summary>
    internal TemplateDecodeScope? scene;

    internal AssetDecodeContext(string bundleName, AssetTypeRegistry types, AssetKind[] kinds)
    {
        BundleName = bundleName;
        Types = types;
        this.kinds = kinds;
    }

    public string BundleName { get; }

    public AssetTypeRegistry Types { get; }

    public int ObjectCount => kinds.Length;

    /// <summary>Reads a reference written by <see cref="AssetWriteContext.WriteObjectRef"/>; null for an empty one.</summary>
    public AssetObjectRef? ReadObjectRef(AssetDataReader input, Type expected)
    {
        var tag = (AssetValueTag)input.ReadByte();
        if (tag == AssetValueTag.Null)
        {
            return null;
        }
        if (tag is not (AssetValueTag.BundleRef or AssetValueTag.ExternalRef))
        {
            throw input.Fail($"expected a reference to a {expected.Name}, found a {tag} value");
        }
        return ReadObjectRefBody(tag, input, expected);
    }

    /// <summary>Reads a value written by <see cref="AssetWriteContext.WriteValue"/>, converted to <paramref name="declared"/>; references stay pending until <see cref="AssetCreateContext.Materialize"/>.</summary>
    public object? ReadValue(AssetDataReader input, Type declared) => AssetValues.Read(input, declared, this);

    /// <summary>Reads past a value of any type.</summary>
    public void SkipValue(AssetDataReader input) => AssetValues.Skip(input);

    internal AssetObjectRef ReadObjectRefBody(AssetValueTag tag, AssetDataReader input, Type expected)
    {
        if (tag == AssetValueTag.BundleRef)
        {
            ulong index = input.ReadVarUInt();
            // Compared as ulong before the cast: an index of 4294967296 would otherwise turn into
            // 0 and pass as the first object.
            if (index >= (ulong)kinds.Length)
            {
                throw input.Fail($"reference to object #{index}, but the bundle holds {kinds.Length} objects");
            }
            AssetKind kind = kinds[(int)index];
            if (!expected.IsAssignableFrom(kind.ObjectType))
            {
                throw input.Fail($"object #{index} is a {kind.Name}, where a {expected.Name} is expected");
            }
            return new AssetObjectRef((int)index, null, expected);
        }
        // Arguments are evaluated left to right, so the file order is bundle, kind, name;
        // AssetValues.Skip relies on the same three texts.
        var external = new AssetReference(input.ReadString(), input.ReadString(), input.ReadString());
        AssetKind? target = Types.FindKind(external.Kind);
        if (target == null || !expected.IsAssignableFrom(target.ObjectType))
        {
            throw input.Fail($"reference to {external}, where a {expected.Name} is expected");
        }
        return new AssetObjectRef(-1, external, expected);
    }

    internal SceneRefValue ReadSceneRefBody(AssetDataReader input, Type expected)
    {
        if (scene == null)
        {
            throw input.Fail("a reference to a scene object outside a template");
        }
        return scene.ReadRef(input, expected);
    }

    /// <summary>
    /// Takes a count, that many integers, a target byte and, for a component only, one more
    /// integer. With a count of 2, a component reference is therefore five reads.
    /// </summary>
    internal static void SkipSceneRefBody(AssetDataReader input)
    {
        int depth = input.ReadCount();
        for (int i = 0; i < depth; i++)
        {
            input.ReadVarUInt();
        }
        if ((SceneRefTarget)input.ReadByte() == SceneRefTarget.Component)
        {
            input.ReadVarUInt();
        }
    }
}
