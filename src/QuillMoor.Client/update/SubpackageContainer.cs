using System.Buffers.Binary;
using SharpCompress.Compressors.LZMA;

namespace QuillMoor.Client.Update;

/// <summary>
/// Reads the LZMA container that "subpackage.json" is packed in: 5 property bytes, the plain size as an
/// 8-byte little-endian integer, then the LZMA stream. The content build tool writes the same layout.
/// </summary>
/// <remarks>
/// The plain size must be known (the "unknown size" marker -1 is refused) and at most
/// <see cref="MAX_PLAIN_SIZE"/>, so a damaged header cannot make the client allocate gigabytes. A stream
/// that ends before the plain size is reached is refused as truncated.
/// </remarks>
public static class SubpackageContainer
{
    public const int PROPERTIES_SIZE = 5;
    public const int HEADER_SIZE = PROPERTIES_SIZE + 8;

    /// <summary>A list of a few hundred thousand entries fits well below this.</summary>
    public const long MAX_PLAIN_SIZE = 64L * 1024 * 1024;

    /// <summary>Unpacks a container; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> container)
    {
        if (container.Length < HEADER_SIZE)
        {
            throw new InvalidDataException($"LZMA container too short: {container.Length} bytes, the header alone is {HEADER_SIZE}");
        }
        long plainSize = BinaryPrimitives.ReadInt64LittleEndian(container.Slice(PROPERTIES_SIZE, 8));
        if (plainSize < 0 || plainSize > MAX_PLAIN_SIZE)
        {
            throw new InvalidDataException($"LZMA container declares a plain size of {plainSize} bytes (0 to {MAX_PLAIN_SIZE} allowed)");
        }
        byte[] properties = container[..PROPERTIES_SIZE].ToArray();
        var plain = new byte[plainSize];
        if (plainSize == 0)
        {
            return plain;
        }
        byte[] packed = container[HEADER_SIZE..].ToArray();
        int filled = 0;
        try
        {
            using var input = new MemoryStream(packed, writable: false);
            using LzmaStream lzma = LzmaStream.Create(properties, input, packed.Length, plainSize);
            while (filled < plain.Length)
            {
                int read = lzma.Read(plain, filled, plain.Length - filled);
                if (read <= 0)
                {
                    break;
                }
                filled += read;
            }
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("LZMA stream is damaged: " + e.Message, e);
        }
        if (filled != plain.Length)
        {
            throw new InvalidDataException($"LZMA stream is truncated: {filled} of {plainSize} bytes");
        }
        return plain;
    }
}
