namespace QuillMoor.Engine.Assets;

/// <summary>A TrueType or OpenType font file carried by a bundle; text rendering builds its glyphs from <see cref="Data"/>.</summary>
public sealed class FontAsset
{
    public FontAsset(string name, byte[] data)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public string Name { get; set; }

    public byte[] Data { get; }

    /// <summary>True when the bytes start like a font file (TrueType, OpenType or a collection).</summary>
    public static bool LooksLikeFont(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && (data.StartsWith((ReadOnlySpan<byte>)[0, 1, 0, 0]) || data.StartsWith("OTTO"u8)
            || data.StartsWith("true"u8) || data.StartsWith("ttcf"u8));

    public override string ToString() => $"FontAsset({Name}, {Data.Length} bytes)";
}
