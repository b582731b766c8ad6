/*
 * Stores an AssetBridge's entries in a template and restores them: Write puts them out, Decode
 * rebuilds them as an array without touching a component, and Apply assigns that array to one.
 */
using QuillMoor.Engine.Assets;

namespace QuillMoor.Client.Asset;

/// <summary>Template codec of <see cref="AssetBridge"/>: its entries (asset text and tokens) in order.</summary>
public sealed class AssetBridgeCodec() : ComponentCodec<AssetBridge>(NAME)
{
    public const string NAME = "AssetBridge";

    protected override void Write(AssetBridge component, AssetWriteContext context, AssetDataWriter output)
    {
        output.WriteCount(component.entries.Length);
        foreach (AssetEntry entry in component.entries)
        {
            output.WriteString(entry.asset);
            output.WriteStrings(entry.tokens);
        }
    }

    public override object? Decode(AssetDataReader input, AssetDecodeContext context)
    {
        int count = input.ReadCount(2);
        var entries = new AssetEntry[count];
        for (int i = 0; i < count; i++)
        {
            // Initializers run in written order, so the asset is read before the tokens, as Write
            // puts them out; reorder both or neither.
            entries[i] = new AssetEntry { asset = input.ReadString(), tokens = input.ReadStrings() };
        }
        return entries;
    }

    /// <summary>
    /// The cast relies on Decode returning an AssetEntry array, empty for a count of zero; the
    /// array is assigned without a copy.
    /// </summary>
    protected override void Apply(AssetBridge component, object? decoded, AssetCreateContext context) => component.entries = (AssetEntry[])decoded!;
}
