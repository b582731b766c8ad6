using System.Buffers.Binary;
using System.Text;

namespace QuillMoor.Client.Net;

/// <summary>
/// Reads little-endian values from one message's bytes. It never reads past them: a read that would
/// fails with <see cref="InvalidDataException"/> naming how many bytes it wanted and how many were left.
/// </summary>
public sealed class ProtocolReader
{
    byte[] buffer = Array.Empty<byte>();
    int start;
    int end;

    public ProtocolReader()
    {
    }

    public ProtocolReader(byte[] bytes) => Reset(bytes);

    /// <summary>Reads <paramref name="bytes"/> from their start.</summary>
    public void Reset(byte[] bytes) => Reset(bytes, 0, bytes.Length);

    public void Reset(byte[] bytes, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, bytes.Length - offset);
        buffer = bytes;
        start = offset;
        Position = offset;
        end = offset + count;
    }

    /// <summary>Index of the next byte in the buffer.</summary>
    public int Position { get; private set; }

    /// <summary>Bytes read since the start of the message.</summary>
    public int Consumed => Position - start;

    public int Remaining => end - Position;

    public sbyte ReadInt8() => (sbyte)Take(1)[0];

    public byte ReadUInt8() => Take(1)[0];

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>A 2-byte unsigned length, then that many bytes (the raw UTF-8 of a text).</summary>
    public ReadOnlySpan<byte> ReadStringBytes() => Take(ReadUInt16());

    public string ReadString() => Encoding.UTF8.GetString(ReadStringBytes());

    /// <summary>A 4-byte signed length, then that many raw bytes; a negative length is refused.</summary>
    public ReadOnlySpan<byte> ReadByteArray()
    {
        int length = ReadInt32();
        if (length < 0)
        {
            throw new InvalidDataException($"negative byte length {length}");
        }
        return Take(length);
    }

    ReadOnlySpan<byte> Take(int count)
    {
        if (count > end - Position)
        {
            throw new InvalidDataException($"message too short: {count} more bytes wanted at offset {Consumed}, {end - Position} left");
        }
        var span = new ReadOnlySpan<byte>(buffer, Position, count);
        Position += count;
        return span;
    }
}
