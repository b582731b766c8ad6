using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Assets;

/// <summary>What a kind or component codec can ask of the writer: how to write references and values.</summary>
public sealed class AssetWriteContext
{
    readonly AssetBundleWriter writer;
    internal TemplateWriteScope? scene;

    internal AssetWriteContext(AssetBundleWriter writer) => this.writer = writer;

    public AssetTypeRegistry Types => writer.Types;

    /// <summary>
    /// Writes a reference to <paramref name="target"/>: an object of this bundle, an object mapped to another
    /// bundle with <see cref="AssetBundleWriter.AddExternal"/>, or null.
    /// </summary>
    public void WriteObjectRef(AssetDataWriter output, object? target)
    {
        if (target == null)
        {
            output.WriteByte((byte)AssetValueTag.Null);
            return;
        }
        int index = writer.IndexOf(target);
        if (index >= 0)
        {
            output.WriteByte((byte)AssetValueTag.BundleRef);
            output.WriteCount(index);
            return;
        }
        if (writer.TryGetExternal(target, out AssetReference external))
        {
            output.WriteByte((byte)AssetValueTag.ExternalRef);
            output.WriteString(external.Bundle);
            output.WriteString(external.Kind);
            output.WriteString(external.Name);
            return;
        }
        throw new ArgumentException($"{target} is neither an object of this bundle nor mapped to another bundle");
    }

    /// <summary>Writes a self-describing value of a member declared as <paramref name="declared"/>.</summary>
    public void WriteValue(AssetDataWriter output, object? value, Type declared) => AssetValues.Write(output, value, declared, this);

    /// <summary>True when values of this type can be written with <see cref="WriteValue"/>.</summary>
    public bool CanWrite(Type declared) => AssetValues.IsSupported(declared, Types);

    internal void WriteSceneRef(AssetDataWriter output, object target)
    {
        if (scene == null)
        {
            throw new ArgumentException($"{target} is a scene object, which only a template can refer to");
        }
        scene.WriteRef(output, target);
    }

    internal bool TryGetPngSource(Texture2D texture, out byte[] png) => writer.TryGetPngSource(texture, out png);
}
