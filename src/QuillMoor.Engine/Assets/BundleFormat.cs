/*
 * Packs named payloads into one bundle file and turns such a file back into decoded entries. Write
 * puts a fixed header before a body of kind, name and payload per object. Parse checks the whole
 * header, checksum included, before it reads any entry. It then passes over the objects twice,
 * first to slice payloads and look up kinds, then to decode them. Write and Parse must agree on
 * each offset and on the order of fields.
 */
using System.Buffers.Binary;

namespace QuillMoor.Engine.Assets;

/// <summary>The container layout (see FORMAT.md): a fixed header with a checksum, then the object table with each object's payload.</summary>
internal static class BundleFormat
{
    /// <summary>
    /// Field offsets: magic 0, version 4, flags 6, object count 8, body length 12, checksum 20. The
    /// checksum takes four bytes, which ends the header at 24. Numbers are little-endian.
    /// </summary>
    public const int HEADER_SIZE = 24;
    public const ushort VERSION = 1;
    public static ReadOnlySpan<byte> Magic => "QMAB"u8;

    /// <summary>Smallest object entry: empty kind, empty name, empty payload (one length byte each).</summary>
    const int MIN_ENTRY_BYTES = 3;

    public static byte[] Write(IReadOnlyList<(string Kind, string Name, byte[] Payload)> objects)
    {
        var body = new AssetDataWriter(1024);
        foreach ((string kind, string name, byte[] payload) in objects)
        {
            body.WriteString(kind);
            body.WriteString(name);
            body.WriteBlock(payload);
        }
        var file = new byte[HEADER_SIZE + body.Length];
        Span<byte> header = file.AsSpan(0, HEADER_SIZE);
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], VERSION);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)objects.Count);
        BinaryPrimitives.WriteUInt64LittleEndian(header[12..], (ulong)body.Length);
        body.WrittenSpan.CopyTo(file.AsSpan(HEADER_SIZE));
        // Must stay last: the checksum is computed over the finished file, so the count, length
        // and body have to be in place already.
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], Checksum(file));
        return file;
    }

    /// <summary>CRC-32 of the header before the checksum field and of the whole body.</summary>
    public static uint Checksum(ReadOnlySpan<byte> file) => Crc32.Append(Crc32.Compute(file[..20]), file[HEADER_SIZE..]);

    public static AssetBundle.Entry[] Parse(ReadOnlyMemory<byte> data, string bundleName, AssetTypeRegistry types)
    {
        ReadOnlySpan<byte> span = data.Span;
        string Fail(string what) => AssetBundle.DescribeError(bundleName, what);
        if (span.Length < HEADER_SIZE)
        {
            // A short input that still begins with the magic is reported as cut off, for example
            // 10 bytes starting with QMAB; other short input is not a bundle at all.
            throw new InvalidDataException(Fail(span.Length >= 4 && span[..4].SequenceEqual(Magic)
                ? $"truncated: {span.Length} bytes, the header alone takes {HEADER_SIZE}"
                : $"not an asset bundle ({span.Length} bytes, no header)"));
        }
        if (!span[..4].SequenceEqual(Magic))
        {
            throw new InvalidDataException(Fail("not an asset bundle (bad magic)"));
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != VERSION)
        {
            throw new InvalidDataException(Fail($"format version {version} is not supported (this build reads {VERSION})"));
        }
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(span[6..]);
        if (flags != 0)
        {
            throw new InvalidDataException(Fail($"unknown flags 0x{flags:X4}"));
        }
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        ulong bodyLength = BinaryPrimitives.ReadUInt64LittleEndian(span[12..]);
        ulong present = (ulong)(span.Length - HEADER_SIZE);
        // The length must match exactly. In a 100-byte file 76 bytes follow the header, so an
        // announced 80 means truncation and an announced 70 leaves 6 unexpected bytes.
        if (bodyLength > present)
        {
            throw new InvalidDataException(Fail($"truncated: the header announces {bodyLength} bytes of content, {present} are present"));
        }
        if (bodyLength < present)
        {
            throw new InvalidDataException(Fail($"{present - bodyLength} unexpected bytes after the announced {bodyLength} bytes of content"));
        }
        if (Checksum(span) != BinaryPrimitives.ReadUInt32LittleEndian(span[20..]))
        {
            throw new InvalidDataException(Fail("checksum mismatch: the file is damaged"));
        }
        // Bounds the count before the arrays below are sized by it: a body of 31 bytes can hold at
        // most 10 entries.
        if (count > bodyLength / MIN_ENTRY_BYTES)
        {
            throw new InvalidDataException(Fail($"{count} objects cannot fit {bodyLength} bytes"));
        }

        var body = new AssetDataReader(data[HEADER_SIZE..], bundleName);
        var kinds = new AssetKind[count];
        var names = new string[count];
        var payloads = new AssetDataReader[count];
        // Unknown kinds are collected rather than thrown at the first one, so a single error names
        // them all, sorted and without duplicates.
        var unknown = new SortedSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            body.Context = $"object #{i}";
            string kindName = body.ReadString();
            names[i] = body.ReadString();
            int length = body.ReadCount(0);
            payloads[i] = body.Slice(length, $"object \"{names[i]}\" ({kindName})");
            AssetKind? kind = types.FindKind(kindName);
            if (kind == null)
            {
                unknown.Add(kindName);
            }
            // Can be null for an unknown kind, but the check after the loop throws before the
            // array is used.
            kinds[i] = kind!;
        }
        body.Context = "";
        body.ExpectEnd();
        if (unknown.Count > 0)
        {
            throw new InvalidDataException(Fail($"unknown object kinds: {string.Join(", ", unknown)}"));
        }

        // Takes the kinds of all objects, including those later in the table, so decoding can't
        // begin until the first loop is done.
        var context = new AssetDecodeContext(bundleName, types, kinds);
        var entries = new AssetBundle.Entry[count];
        for (int i = 0; i < count; i++)
        {
            AssetDataReader payload = payloads[i];
            object? decoded;
            try
            {
                decoded = kinds[i].Decode(payload, context);
                // A codec has to consume its payload completely, as leftover bytes count as an
                // error.
                payload.ExpectEnd();
            }
            catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
            {
                // A codec that trips over damaged data in its own way still yields the format's error.
                throw payload.Fail($"{e.GetType().Name}: {e.Message}");
            }
            entries[i] = new AssetBundle.Entry(kinds[i], names[i], decoded);
        }
        return entries;
    }
}
