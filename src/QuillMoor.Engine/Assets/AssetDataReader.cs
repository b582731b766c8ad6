using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace QuillMoor.Engine.Assets;

/// <summary>
/// Reads the primitive values of the bundle format from a slice of memory. Every read is bounds-checked:
/// running past the end, an over-long integer or a malformed text throws <see cref="InvalidDataException"/>
/// naming the bundle and the object being read, never anything else. Counts are checked against the bytes
/// left, so a damaged count cannot make the reader allocate or loop far beyond the input.
/// </summary>
public sealed class AssetDataReader
{
    static readonly UTF8Encoding utf8 = new(false, true);

    readonly ReadOnlyMemory<byte> data;
    int position;

    public AssetDataReader(ReadOnlyMemory<byte> data, string bundleName, string context = "")
    {
        this.data = data;
        BundleName = bundleName ?? "";
        Context = context ?? "";
    }

    public string BundleName { get; }

    /// <summary>What is being read ("object \"x\" (sprite)"), put into error messages.</summary>
    public string Context { get; set; }

    public int Position => position;

    public int Remaining => data.Length - position;

    public bool AtEnd => position >= data.Length;

    /// <summary>A reader over the next <paramref name="count"/> bytes; this reader skips past them.</summary>
    public AssetDataReader Slice(int count, string context)
    {
        ReadOnlyMemory<byte> part = Take(count);
        return new AssetDataReader(part, BundleName, context);
    }

    public byte ReadByte() => Take(1).Span[0];

    public bool ReadBool()
    {
        byte b = ReadByte();
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw Fail($"expected a flag of 0 or 1, found {b}"),
        };
    }

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2).Span);

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4).Span);

    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8).Span);

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4).Span);

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8).Span);

    public ulong ReadVarUInt()
    {
        ulong result = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 63 && b > 1)
            {
                break;
            }
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return result;
            }
        }
        throw Fail("variable-length integer is longer than 64 bits");
    }

    public long ReadVarInt()
    {
        ulong raw = ReadVarUInt();
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    /// <summary>A signed 32-bit number written with <see cref="AssetDataWriter.WriteVarInt"/>.</summary>
    public int ReadVarInt32()
    {
        long v = ReadVarInt();
        if (v < int.MinValue || v > int.MaxValue)
        {
            throw Fail($"number {v} does not fit 32 bits");
        }
        return (int)v;
    }

    /// <summary>A count of items that each take at least <paramref name="minItemBytes"/> bytes of what is left.</summary>
    public int ReadCount(int minItemBytes = 1)
    {
        ulong count = ReadVarUInt();
        if (minItemBytes > 0 && count > (ulong)(Remaining / minItemBytes))
        {
            throw Fail($"count {count} is larger than the {Remaining} bytes left can hold");
        }
        if (count > int.MaxValue)
        {
            throw Fail($"count {count} is too large");
        }
        return (int)count;
    }

    public string ReadString()
    {
        int byteCount = ReadCount();
        ReadOnlyMemory<byte> bytes = Take(byteCount);
        try
        {
            return utf8.GetString(bytes.Span);
        }
        catch (DecoderFallbackException)
        {
            throw Fail("text is not valid UTF-8");
        }
    }

    /// <summary>A count, then that many texts (as <see cref="AssetDataWriter.WriteStrings"/> writes them).</summary>
    public string[] ReadStrings()
    {
        var values = new string[ReadCount(1)];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = ReadString();
        }
        return values;
    }

    public ReadOnlyMemory<byte> ReadBlock() => Take(ReadCount());

    /// <summary>Everything up to the end of this reader.</summary>
    public ReadOnlyMemory<byte> ReadRemaining() => Take(Remaining);

    public Vector2 ReadVector2() => new(ReadSingle(), ReadSingle());

    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());

    public Vector4 ReadVector4() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    public Quaternion ReadQuaternion() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    public Color ReadColor() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    public Rect ReadRect() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    /// <summary>Throws unless every byte has been read.</summary>
    public void ExpectEnd()
    {
        if (Remaining != 0)
        {
            throw Fail($"{Remaining} unexpected bytes after the end of the data");
        }
    }

    /// <summary>An error naming the bundle, the object being read and the offset.</summary>
    public InvalidDataException Fail(string what) =>
        new(AssetBundle.DescribeError(BundleName, Context.Length == 0 ? $"{what} (at byte {position})" : $"{Context}: {what} (at byte {position})"));

    ReadOnlyMemory<byte> Take(int count)
    {
        if (count < 0 || count > Remaining)
        {
            throw Fail($"truncated: needs {count} bytes, {Remaining} left");
        }
        ReadOnlyMemory<byte> part = data.Slice(position, count);
        position += count;
        return part;
    }
}
