/*
 * Produces small PNG files in memory, so tests need no image files on disk. Solid fills a pixel
 * buffer and hands it to Encode, which writes the signature and then the header, data and end
 * chunks in the order PNG demands. Chunk frames each of them with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace QuillMoor.Engine.Tests.Assets;

/// <summary>A minimal PNG encoder (8-bit RGBA, no filtering) for making test images.</summary>
internal static class TestPng
{
    /// <param name="rgba">Pixels top row first, as PNG stores them.</param>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: deflate compression, the standard filter method and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        // Colour type 6 is red, green, blue and alpha, which at 8 bits makes the 4 bytes per pixel
        // used below.
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // Disposing the compressor writes its final bytes, so this block must end before raw is
        // read; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Each row starts with a filter byte, 0 for none. A row 8 pixels wide thus takes 1
                // + 32 bytes.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>A solid-colour image.</summary>
    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = a;
        }
        return Encode(width, height, rgba);
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var c = new byte[4];
        // The checksum covers the type and the data but not the length, so it starts with the type
        // and is then continued over the data.
        BinaryPrimitives.WriteUInt32BigEndian(c, Engine.Assets.Crc32.Append(Engine.Assets.Crc32.Compute(typeBytes), data));
        s.Write(c);
    }
}
