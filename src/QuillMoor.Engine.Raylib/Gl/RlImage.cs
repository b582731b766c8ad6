/*
 * Turns raw RGBA pixels into PNG bytes by handing raylib a pinned view of them and copying its
 * native result into a managed array.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace QuillMoor.Engine.Raylib.Gl;

/// <summary>Raw image encoding through raylib.</summary>
internal static unsafe class RlImage
{
    /// <summary>Encodes RGBA pixels, top row first, as a PNG file in memory.</summary>
    public static byte[] EncodePng(ReadOnlySpan<byte> rgbaTopFirst, int width, int height)
    {
        // Raylib gets only a pointer and the dimensions, so a short span would be read past its
        // end; 2x3 pixels need exactly 24 bytes.
        if (rgbaTopFirst.Length != width * height * 4)
        {
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height}, got {rgbaTopFirst.Length}", nameof(rgbaTopFirst));
        }
        fixed (byte* p = rgbaTopFirst)
        fixed (byte* ext = ".png\0"u8)
        {
            // Borrows the pinned pixels, so it is valid only inside the fixed block and must not
            // be unloaded.
            var image = new Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            int size = 0;
            byte* encoded = RL.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (encoded == null || size <= 0)
            {
                throw new InvalidOperationException($"PNG encoding of a {width}x{height} image failed");
            }
            try
            {
                // Copied before the finally block frees raylib's buffer, which the garbage
                // collector does not manage.
                return new ReadOnlySpan<byte>(encoded, size).ToArray();
            }
            finally
            {
                RL.MemFree(encoded);
            }
        }
    }
}
