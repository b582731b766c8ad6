/*
 * Stores a material record as a bare sequence of three strings, a count and one string list per
 * property. Nothing in it names the fields, so Write and Read must handle the same ones in the
 * same order.
 */
using QuillMoor.Engine.Assets;

namespace QuillMoor.Client.Asset;

/// <summary>Bundle codec of <see cref="MaterialScriptableObject"/> (kind "materialrecord").</summary>
public sealed class MaterialRecordCodec() : RecordCodec<MaterialScriptableObject>(KIND)
{
    public const string KIND = "materialrecord";

    protected override void Write(MaterialScriptableObject record, AssetDataWriter output)
    {
        output.WriteString(record.type);
        output.WriteString(record.shaderKey);
        output.WriteString(record.shaderFileName);
        output.WriteCount(record.propertyTokenList.Count);
        foreach (MaterialPropertyEntry entry in record.propertyTokenList)
        {
            output.WriteStrings(entry.tokens);
        }
    }

    protected override void Read(MaterialScriptableObject record, AssetDataReader input)
    {
        record.type = input.ReadString();
        record.shaderKey = input.ReadString();
        record.shaderFileName = input.ReadString();
        int count = input.ReadCount(1);
        // Replaces the record's list instead of adding to it, so earlier entries do not survive; a
        // count of zero leaves it empty.
        record.propertyTokenList = new List<MaterialPropertyEntry>(count);
        for (int i = 0; i < count; i++)
        {
            record.propertyTokenList.Add(new MaterialPropertyEntry { tokens = input.ReadStrings() });
        }
    }
}
