using System.Runtime.CompilerServices;
using QuillMoor.Engine.UI;

namespace QuillMoor.Engine.Assets;

/// <summary>
/// A TrueType or OpenType font file carried by a bundle. <see cref="Font"/> is the user-interface font made
/// from it on first use (main thread) and shared by every text that names this file. Component members
/// of type <see cref="UI.Font"/> are stored in templates as references to the font file they came from.
/// </summary>
public sealed class FontAsset
{
    static readonly ConditionalWeakTable<Font, FontAsset> owners = new();
    Font? font;

    public FontAsset(string name, byte[] data)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public string Name { get; set; }

    public byte[] Data { get; }

    /// <summary>The user-interface font of these bytes, made once.</summary>
    /// <exception cref="InvalidDataException">the bytes are not a usable font</exception>
    public Font Font
    {
        get
        {
            if (font == null)
            {
                font = new Font(Data, Name);
                owners.AddOrUpdate(font, this);
            }
            return font;
        }
    }

    /// <summary>True once <see cref="Font"/> has been made.</summary>
    public bool HasFont => font != null;

    /// <summary>The font file a user-interface font was made from, or null for fonts made some other way.</summary>
    public static FontAsset? OwnerOf(Font font) => owners.TryGetValue(font, out FontAsset? owner) ? owner : null;

    /// <summary>True when the bytes start like a font file (TrueType, OpenType or a collection).</summary>
    public static bool LooksLikeFont(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && (data.StartsWith((ReadOnlySpan<byte>)[0, 1, 0, 0]) || data.StartsWith("OTTO"u8)
            || data.StartsWith("true"u8) || data.StartsWith("ttcf"u8));

    /// <summary>Frees the font made from the file, if any.</summary>
    internal void Release(AssetBundleLoadOptions options)
    {
        if (font == null)
        {
            return;
        }
        AssetBundle.UnloadAsset(font.Atlas, options);
        font.Dispose();
    }

    public override string ToString() => $"FontAsset({Name}, {Data.Length} bytes)";
}
