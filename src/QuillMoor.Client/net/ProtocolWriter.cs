/*
 * Each write reserves its bytes through Grow, which advances Length, and then fills the span it
 * got back; Rewind only resets Length, so the grown array is kept.
 */
using System.Buffers.Binary;

namespace QuillMoor.Client.Net;

/// <summary>A growable byte buffer with a little-endian writer over it, reused for every outgoing body.</summary>
public sealed class ProtocolWriter
{
    byte[] buffer;

    public ProtocolWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written since the last <see cref="Rewind"/>.</summary>
    public int Length { get; private set; }

    /// <summary>
    /// A view of the live buffer, so use it before the next write or Rewind.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => new(buffer, 0, Length);

    public byte[] ToArray() => WrittenSpan.ToArray();

    public void Rewind() => Length = 0;

    public void WriteUInt8(byte value) => Grow(1)[0] = value;

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);

    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), value);

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    Span<byte> Grow(int count)
    {
        if (buffer.Length - Length < count)
        {
            // Doubles, or takes the exact need if larger: 256 bytes holding 250 become 512 for 10
            // more, 1250 for 1000 more. The long arithmetic keeps the sums from overflowing.
            Array.Resize(ref buffer, (int)Math.Min(Array.MaxLength, Math.Max((long)buffer.Length * 2, (long)Length + count)));
        }
        // Throws if the capped array is still too short, before Length moves.
        Span<byte> span = buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }
}
