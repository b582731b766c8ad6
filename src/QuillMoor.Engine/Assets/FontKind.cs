/*
 * Stores a font as its bare file bytes, so the payload is the whole file. Decode checks just the
 * length and leading signature; bytes that pass can still prove unusable when the font is first
 * made.
 */
namespace QuillMoor.Engine.Assets;

/// <summary>Fonts: the TrueType or OpenType file as it is.</summary>
internal sealed class FontKind : AssetKind
{
    public const string NAME = "font";

    public FontKind() : base(NAME, typeof(FontAsset)) { }

    public override string GetName(object value) => ((FontAsset)value).Name;

    public override void Write(object value, AssetWriteContext context, AssetDataWriter output) => output.WriteRaw(((FontAsset)value).Data);

    public override object? Decode(AssetDataReader input, AssetDecodeContext context)
    {
        ReadOnlyMemory<byte> data = input.ReadRemaining();
        if (!FontAsset.LooksLikeFont(data.Span))
        {
            throw input.Fail("font data is not a TrueType or OpenType file");
        }
        return data.ToArray();
    }

    public override object Create(string name, object? decoded, AssetCreateContext context) => new FontAsset(name, (byte[])decoded!);

    /// <summary>
    /// Does nothing if the font was never made; otherwise its atlas is unloaded before the font is
    /// disposed.
    /// </summary>
    public override void Unload(object value, AssetBundleLoadOptions options) => ((FontAsset)value).Release(options);
}
