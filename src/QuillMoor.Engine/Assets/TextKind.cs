/*
 * Stores a text asset as its bare bytes with no header or length, so decoding takes all the input
 * that remains.
 */
namespace QuillMoor.Engine.Assets;

/// <summary>Text and data files: the bytes as they are.</summary>
internal sealed class TextKind : AssetKind
{
    public const string NAME = "text";

    public TextKind() : base(NAME, typeof(TextAsset)) { }

    public override string GetName(object value) => ((TextAsset)value).Name;

    public override void Write(object value, AssetWriteContext context, AssetDataWriter output) => output.WriteRaw(((TextAsset)value).Bytes);

    /// <summary>
    /// The copy matters because the asset made from this array shares it; an empty file gives an
    /// empty array.
    /// </summary>
    public override object? Decode(AssetDataReader input, AssetDecodeContext context) => input.ReadRemaining().ToArray();

    public override object Create(string name, object? decoded, AssetCreateContext context) => new TextAsset(name, (byte[])decoded!);
}
