using StbImageSharp;

namespace QuillMoor.Engine.Rendering;

/// <summary>
/// A texture with its pixels in memory: 8-bit RGBA, row 0 at the bottom (texture coordinate v = 0).
/// Change pixels, then call <see cref="Apply"/> so that the renderer uploads them.
/// </summary>
public sealed class Texture2D : Texture
{
    byte[] pixels;

    public Texture2D(int width, int height) : base(width, height) => pixels = new byte[width * height * 4];

    public Texture2D(int width, int height, byte[] rgba) : base(width, height)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}", nameof(rgba));
        }
        pixels = rgba;
    }

    /// <summary>The raw pixels, RGBA, bottom row first.</summary>
    public byte[] Pixels => pixels;

    /// <summary>Decodes a PNG or JPEG image; throws <see cref="InvalidDataException"/> for anything else.</summary>
    /// <summary>Pixels an encoded image may have (8192 × 8192, 256 MB decoded): larger ones are refused before decoding.</summary>
    public const long MAX_DECODED_PIXELS = 8192L * 8192;

    /// <summary>
    /// A PNG's chunks must each fit in the bytes that follow their length: the decoder sizes its buffer by
    /// the length a chunk claims, so a few bytes could make it take gigabytes.
    /// </summary>
    static void CheckPngChunks(byte[] png, string name)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!png.AsSpan().StartsWith(signature))
        {
            return;
        }
        long at = signature.Length;
        while (at + 12 <= png.Length)
        {
            uint length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan((int)at));
            if (length > png.Length - at - 12)
            {
                throw new InvalidDataException($"image \"{name}\": a PNG chunk at byte {at} claims {length} bytes, {png.Length - at - 12} follow");
            }
            if (png.AsSpan((int)at + 4, 4).SequenceEqual("IEND"u8))
            {
                return;
            }
            at += 12 + length;
        }
    }

    public static Texture2D Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        ImageResult image;
        byte[] bytes = encoded.ToArray();
        try
        {
            // The header's size first: a few bytes may claim gigabytes of pixels.
            ImageInfo? info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is not { } i)
            {
                throw new InvalidDataException($"image \"{name}\" is not an image this decoder reads");
            }
            if (i.Width < 1 || i.Height < 1 || (long)i.Width * i.Height > MAX_DECODED_PIXELS)
            {
                throw new InvalidDataException($"image \"{name}\" is {i.Width}x{i.Height}, more than the {MAX_DECODED_PIXELS} pixels an image may have");
            }
            CheckPngChunks(bytes, name);
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            throw new InvalidDataException($"image \"{name}\" could not be decoded: {e.Message}", e);
        }
        if (image?.Data == null)
        {
            throw new InvalidDataException($"image \"{name}\" could not be decoded");
        }
        var texture = new Texture2D(image.Width, image.Height) { Name = name };
        FlipRows(image.Data, texture.pixels, image.Width, image.Height);
        texture.Revision++;
        return texture;
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = Index(x, y);
        pixels[i] = color.R8;
        pixels[i + 1] = color.G8;
        pixels[i + 2] = color.B8;
        pixels[i + 3] = color.A8;
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color color)
    {
        uint packed = color.ToRgba32();
        Span<uint> words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        words.Fill(packed);
    }

    /// <summary>Replaces all pixels (RGBA, bottom row first).</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length)
        {
            throw new ArgumentException($"expected {pixels.Length} bytes, got {rgba.Length}", nameof(rgba));
        }
        rgba.CopyTo(pixels);
    }

    /// <summary>Resizes the texture, dropping its pixels.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width));
        }
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
        Revision++;
    }

    /// <summary>Marks the pixels changed so the renderer uploads them before the next draw.</summary>
    public void Apply() => Revision++;

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width}x{Height}");
        }
        return (y * Width + x) * 4;
    }

    /// <summary>Copies top-first rows into bottom-first order (or back).</summary>
    public static void FlipRows(ReadOnlySpan<byte> source, Span<byte> destination, int width, int height)
    {
        int stride = width * 4;
        for (int row = 0; row < height; row++)
        {
            source.Slice(row * stride, stride).CopyTo(destination.Slice((height - 1 - row) * stride, stride));
        }
    }
}
