using System.Text;

namespace QuillMoor.Engine.Assets;

/// <summary>A text or data file carried by a bundle: scripts, protocol tables, JSON, any bytes.</summary>
public sealed class TextAsset
{
    readonly byte[] bytes;
    string? text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public string Name { get; set; }

    /// <summary>The raw bytes; shared, not copied, so do not change them.</summary>
    public byte[] Bytes => bytes;

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => text ??= Encoding.UTF8.GetString(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes);

    public override string ToString() => $"TextAsset({Name}, {bytes.Length} bytes)";
}
