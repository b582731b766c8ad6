/*
 * Stores the table of logic paths and their bundle lists as a count followed by the entries, and
 * rebuilds it; no field names are written, so Write and Read must keep the same order.
 */
using QuillMoor.Engine.Assets;

namespace QuillMoor.Client.Asset;

/// <summary>Bundle codec of <see cref="AssetRecordScriptableObject"/> (kind "resourcesrecord"; layout in the engine's FORMAT.md).</summary>
public sealed class AssetRecordCodec() : RecordCodec<AssetRecordScriptableObject>(KIND)
{
    public const string KIND = "resourcesrecord";

    protected override void Write(AssetRecordScriptableObject record, AssetDataWriter output)
    {
        output.WriteCount(record.dependencyEntries.Length);
        // Array order is preserved because AssetRecord.Initialize keeps the first of two entries
        // with the same path.
        foreach (AssetDependencyEntry entry in record.dependencyEntries)
        {
            output.WriteString(entry.path);
            output.WriteStrings(entry.physicalPaths);
        }
    }

    protected override void Read(AssetRecordScriptableObject record, AssetDataReader input)
    {
        int count = input.ReadCount(2);
        record.dependencyEntries = new AssetDependencyEntry[count];
        for (int i = 0; i < count; i++)
        {
            // Initializers run left to right, so path is read before physicalPaths, as written;
            // swapping them would misread the data.
            record.dependencyEntries[i] = new AssetDependencyEntry { path = input.ReadString(), physicalPaths = input.ReadStrings() };
        }
    }
}
