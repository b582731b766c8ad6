using System.Buffers.Binary;
using System.Text.Json;
using QuillMoor.Client.Update;
using SharpCompress.Compressors.LZMA;

namespace QuillMoor.Content.Packing;

/// <summary>
/// Writes "subpackage.json": the JSON list packed in the LZMA container that
/// <see cref="SubpackageContainer"/> reads (5 property bytes, 8-byte little-endian plain size, stream).
/// The encoder has no clock or random input, so the same list gives the same bytes.
/// </summary>
public static class SubpackageWriter
{
    /// <summary>1 MiB is ample for a list and keeps the decoder's window small on phones.</summary>
    const int DICTIONARY_SIZE = 1 << 20;

    public static byte[] Write(string version, IReadOnlyList<SubpackageEntry> list, IReadOnlyList<string> mustNeed) =>
        Pack(ToJson(version, list, mustNeed));

    /// <summary>The plain list: UTF-8 JSON, entries in the order given.</summary>
    public static byte[] ToJson(string version, IReadOnlyList<SubpackageEntry> list, IReadOnlyList<string> mustNeed)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("version", version);
            w.WriteStartArray("list");
            foreach (SubpackageEntry e in list)
            {
                w.WriteStartObject();
                w.WriteString("target", e.target);
                w.WriteString("size", e.size);
                w.WriteString("md5", e.md5);
                w.WriteString("sort", e.sort);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("mustneed");
            foreach (string target in mustNeed)
            {
                w.WriteStartObject();
                w.WriteString("target", target);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Packs bytes into the container.</summary>
    public static byte[] Pack(ReadOnlySpan<byte> plain)
    {
        var stream = new MemoryStream();
        byte[] properties;
        using (var lzma = LzmaStream.Create(new LzmaEncoderProperties(false, DICTIONARY_SIZE), false, stream))
        {
            properties = lzma.Properties;
            lzma.Write(plain);
        }
        byte[] packed = stream.ToArray();
        if (properties.Length != SubpackageContainer.PROPERTIES_SIZE)
        {
            throw new InvalidOperationException($"LZMA encoder gave {properties.Length} property bytes, the container holds {SubpackageContainer.PROPERTIES_SIZE}");
        }
        var result = new byte[SubpackageContainer.HEADER_SIZE + packed.Length];
        properties.CopyTo(result, 0);
        BinaryPrimitives.WriteInt64LittleEndian(result.AsSpan(SubpackageContainer.PROPERTIES_SIZE, 8), plain.Length);
        packed.CopyTo(result, SubpackageContainer.HEADER_SIZE);
        return result;
    }
}
