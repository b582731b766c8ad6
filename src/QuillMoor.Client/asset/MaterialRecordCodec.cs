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
            output.WriteCount(entry.tokens.Length);
            foreach (string token in entry.tokens)
            {
                output.WriteString(token);
            }
        }
    }

    protected override void Read(MaterialScriptableObject record, AssetDataReader input)
    {
        record.type = input.ReadString();
        record.shaderKey = input.ReadString();
        record.shaderFileName = input.ReadString();
        int count = input.ReadCount(1);
        record.propertyTokenList = new List<MaterialPropertyEntry>(count);
        for (int i = 0; i < count; i++)
        {
            int tokens = input.ReadCount(1);
            var entry = new MaterialPropertyEntry { tokens = new string[tokens] };
            for (int t = 0; t < tokens; t++)
            {
                entry.tokens[t] = input.ReadString();
            }
            record.propertyTokenList.Add(entry);
        }
    }
}
