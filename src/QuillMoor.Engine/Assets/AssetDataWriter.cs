using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace QuillMoor.Engine.Assets;

/// <summary>
/// Appends the primitive values of the bundle format: little-endian fixed-size numbers, LEB128
/// variable-length integers and length-prefixed UTF-8 texts. Output depends only on the values written,
/// so the same input always gives the same bytes.
/// </summary>
public sealed class AssetDataWriter
{
    static readonly UTF8Encoding utf8 = new(false, true);

    byte[] buffer;
    int length;

    public AssetDataWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int Length => length;

    public ReadOnlySpan<byte> WrittenSpan => buffer.AsSpan(0, length);

    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    public void Clear() => length = 0;

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void WriteUInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);

    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    /// <summary>Unsigned LEB128: seven bits per byte, high bit set on every byte but the last.</summary>
    public void WriteVarUInt(ulong value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>Signed values zigzag-encoded, so small negative numbers stay short.</summary>
    public void WriteVarInt(long value) => WriteVarUInt((ulong)((value << 1) ^ (value >> 63)));

    public void WriteCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        WriteVarUInt((ulong)count);
    }

    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int byteCount = utf8.GetByteCount(value);
        WriteCount(byteCount);
        utf8.GetBytes(value, Reserve(byteCount));
    }

    /// <summary>A count, then each text (read back with <see cref="AssetDataReader.ReadStrings"/>).</summary>
    public void WriteStrings(ReadOnlySpan<string> values)
    {
        WriteCount(values.Length);
        foreach (string value in values)
        {
            WriteString(value);
        }
    }

    /// <summary>Raw bytes without a length; the reader must know where they end.</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>A length-prefixed block of bytes.</summary>
    public void WriteBlock(ReadOnlySpan<byte> bytes)
    {
        WriteCount(bytes.Length);
        WriteRaw(bytes);
    }

    public void WriteVector2(Vector2 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
    }

    public void WriteVector3(Vector3 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
        WriteSingle(v.Z);
    }

    public void WriteVector4(Vector4 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
        WriteSingle(v.Z);
        WriteSingle(v.W);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteSingle(q.X);
        WriteSingle(q.Y);
        WriteSingle(q.Z);
        WriteSingle(q.W);
    }

    public void WriteColor(Color c)
    {
        WriteSingle(c.r);
        WriteSingle(c.g);
        WriteSingle(c.b);
        WriteSingle(c.a);
    }

    public void WriteRect(Rect r)
    {
        WriteSingle(r.x);
        WriteSingle(r.y);
        WriteSingle(r.width);
        WriteSingle(r.height);
    }

    Span<byte> Reserve(int count)
    {
        if (length + count > buffer.Length)
        {
            long wanted = Math.Max((long)buffer.Length * 2, (long)length + count);
            if (wanted > Array.MaxLength)
            {
                throw new InvalidOperationException("asset data larger than the largest array");
            }
            Array.Resize(ref buffer, (int)wanted);
        }
        Span<byte> span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }
}
