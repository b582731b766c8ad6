/*
 * Stores a texture as an encoding byte, filter and wrap modes, then either a PNG image or a size
 * with raw pixels. Decoding checks the size before pixels are copied or decompressed, and both
 * encodings end in the same record of plain pixels. Creation wraps that record in a texture
 * without needing to know the encoding, and unloading releases the texture through the renderer
 * when there is one.
 */
using System.Buffers.Binary;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Assets;

/// <summary>
/// Textures: PNG bytes as given to the writer, or raw RGBA for textures made in code. Images are decoded
/// while the bundle is parsed (off the main thread for asynchronous loads); the texture object itself is
/// made when objects are taken out.
/// </summary>
internal sealed class TextureKind : AssetKind
{
    public const string NAME = "texture";
    /// <summary>
    /// Encoding values are part of the stored data; changing one makes existing bundles unreadable.
    /// </summary>
    const byte RAW = 0;
    const byte PNG = 1;
    /// <summary>
    /// Longest side in pixels; the area has its own limit besides.
    /// </summary>
    const int MAX_SIZE = 16384;

    /// <summary>Pixels a texture may have: checked before the pixels are allocated.</summary>
    public const long MAX_PIXELS = Rendering.Texture2D.MAX_DECODED_PIXELS;

    public TextureKind() : base(NAME, typeof(Texture2D)) { }

    sealed record Decoded(int Width, int Height, byte[] Pixels, FilterMode Filter, WrapMode Wrap);

    public override string GetName(object value) => ((Texture2D)value).Name;

    public override void Write(object value, AssetWriteContext context, AssetDataWriter output)
    {
        var texture = (Texture2D)value;
        // PNG source bytes are preferred when the context has them, yet the modes come from the
        // texture itself. No size is written here, since the PNG header carries it.
        if (context.TryGetPngSource(texture, out byte[] png))
        {
            output.WriteByte(PNG);
            output.WriteByte((byte)texture.FilterMode);
            output.WriteByte((byte)texture.WrapMode);
            output.WriteRaw(png);
            return;
        }
        output.WriteByte(RAW);
        output.WriteByte((byte)texture.FilterMode);
        output.WriteByte((byte)texture.WrapMode);
        output.WriteCount(texture.Width);
        output.WriteCount(texture.Height);
        output.WriteRaw(texture.Pixels);
    }

    public override object? Decode(AssetDataReader input, AssetDecodeContext context)
    {
        byte encoding = input.ReadByte();
        var filter = (FilterMode)input.ReadByte();
        var wrap = (WrapMode)input.ReadByte();
        // A cast from byte accepts any number, so undefined modes have to be refused here.
        if (!Enum.IsDefined(filter) || !Enum.IsDefined(wrap))
        {
            throw input.Fail($"unknown filter mode {(int)filter} or wrap mode {(int)wrap}");
        }
        if (encoding == RAW)
        {
            int width = input.ReadCount(0);
            int height = input.ReadCount(0);
            CheckSize(input, width, height);
            // Four bytes per pixel, and the match must be exact: a 2x3 texture needs 24 bytes, and
            // both missing and trailing bytes are errors.
            if ((long)width * height * 4 != input.Remaining)
            {
                throw input.Fail($"a {width}x{height} texture needs {(long)width * height * 4} bytes of pixels, {input.Remaining} present");
            }
            return new Decoded(width, height, input.ReadRemaining().ToArray(), filter, wrap);
        }
        if (encoding != PNG)
        {
            throw input.Fail($"unknown texture encoding {encoding}");
        }
        ReadOnlySpan<byte> png = input.ReadRemaining().Span;
        // Must come before the decoder, which allocates by the size in this header.
        CheckPngHeader(input, png);
        Texture2D image;
        try
        {
            image = Texture2D.Decode(png, input.Context);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            // Decoder errors become input failures, but running out of memory passes through, as
            // it does not mean the data is bad.
            throw input.Fail($"PNG image could not be decoded: {e.Message}");
        }
        catch (InvalidDataException e)
        {
            throw input.Fail(e.Message);
        }
        return new Decoded(image.Width, image.Height, image.Pixels, filter, wrap);
    }

    public override object Create(string name, object? decoded, AssetCreateContext context)
    {
        var d = (Decoded)decoded!;
        return new Texture2D(d.Width, d.Height, d.Pixels) { Name = name, FilterMode = d.Filter, WrapMode = d.Wrap };
    }

    /// <summary>
    /// Without graphics there is no renderer to ask, so the texture is only marked as released. One
    /// that is already released is left alone.
    /// </summary>
    public override void Unload(object value, AssetBundleLoadOptions options)
    {
        var texture = (Texture2D)value;
        if (texture.IsReleased)
        {
            return;
        }
        if (options.Graphics != null)
        {
            options.Graphics.Renderer.ReleaseTexture(texture);
        }
        else
        {
            texture.IsReleased = true;
        }
    }

    static void CheckSize(AssetDataReader input, int width, int height)
    {
        if (width < 1 || height < 1 || width > MAX_SIZE || height > MAX_SIZE)
        {
            throw input.Fail($"texture size {width}x{height} is outside 1..{MAX_SIZE}");
        }
        // Sides within the limit can still multiply to 16384 x 16384 = 268,435,456 pixels, hence
        // the separate check on the area.
        if ((long)width * height > MAX_PIXELS)
        {
            throw input.Fail($"texture size {width}x{height} is more than the {MAX_PIXELS} pixels a texture may have");
        }
    }

    /// <summary>
    /// Checks the signature and the header chunk (with its checksum) before the decoder sees the image, so a
    /// damaged size can never make the decoder allocate gigabytes.
    /// </summary>
    static void CheckPngHeader(AssetDataReader input, ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // 33 bytes are the 8 of the signature plus the whole header chunk: 4 length, 4 type, 13
        // data and 4 checksum. The fixed offsets below rely on them.
        if (png.Length < 33 || !png.StartsWith(signature))
        {
            throw input.Fail("texture data is not a PNG image");
        }
        if (BinaryPrimitives.ReadUInt32BigEndian(png[8..]) != 13 || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            throw input.Fail("PNG image does not start with its header chunk");
        }
        uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[29..]);
        // The checksum covers the chunk's type and data, 4 + 13 = 17 bytes from offset 12, but not
        // its length field.
        if (Crc32.Compute(png.Slice(12, 17)) != crc)
        {
            throw input.Fail("PNG header chunk is damaged (checksum mismatch)");
        }
        uint width = BinaryPrimitives.ReadUInt32BigEndian(png[16..]);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(png[20..]);
        // Clamped because an unsigned size above int.MaxValue would turn negative in the cast;
        // clamped, it is refused as too large.
        CheckSize(input, (int)Math.Min(width, int.MaxValue), (int)Math.Min(height, int.MaxValue));
    }
}
