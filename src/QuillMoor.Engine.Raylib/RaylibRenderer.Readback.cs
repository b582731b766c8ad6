using QuillMoor.Engine.Raylib.Backend;
using QuillMoor.Engine.Raylib.Gl;
using QuillMoor.Engine.Rendering;
using PixelFormat = Raylib_cs.PixelFormat;

namespace QuillMoor.Engine.Raylib;

// Reading pixels back and screenshots.
public sealed partial class RaylibRenderer
{
    /// <summary>
    /// RGBA bytes, bottom row first. HDR targets are clamped to 0..1; single-channel targets read as grey,
    /// as they sample. The screen reads with alpha 255.
    /// </summary>
    public byte[] ReadPixels(RenderTexture? source)
    {
        ThrowIfDisposed();
        Flush();
        if (source == null)
        {
            return ReadScreen();
        }
        GpuTexture? g = textures.Target(source);
        var rgba = new byte[source.Width * source.Height * 4];
        if (g == null)
        {
            return rgba;
        }
        int pixels = g.width * g.height;
        switch (g.format)
        {
            case PixelFormat.UncompressedR16G16B16A16:
                var halves = new byte[pixels * 8];
                if (RlTextures.Read(g.id, g.width, g.height, g.format, halves))
                {
                    ReadOnlySpan<Half> h = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Half>(halves);
                    for (int i = 0; i < rgba.Length; i++)
                    {
                        rgba[i] = ToByte((float)h[i]);
                    }
                }
                break;
            case PixelFormat.UncompressedGrayscale:
                var grey = new byte[pixels];
                if (RlTextures.Read(g.id, g.width, g.height, g.format, grey))
                {
                    for (int i = 0; i < pixels; i++)
                    {
                        rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = grey[i];
                        rgba[i * 4 + 3] = 255;
                    }
                }
                break;
            default:
                RlTextures.Read(g.id, g.width, g.height, g.format, rgba);
                break;
        }
        return rgba;
    }

    /// <summary>Encodes the screen as it is drawn now (call before the frame is shown) as PNG bytes.</summary>
    public byte[] EncodeScreenPng()
    {
        ThrowIfDisposed();
        Flush();
        // The screen reads top row first, as PNG stores it: no flip either way.
        return RlImage.EncodePng(ReadScreenTopFirst(), screenWidth, screenHeight);
    }

    byte[] ReadScreen()
    {
        byte[] topFirst = ReadScreenTopFirst();
        var bottomFirst = new byte[topFirst.Length];
        Texture2D.FlipRows(topFirst, bottomFirst, screenWidth, screenHeight);
        return bottomFirst;
    }

    byte[] ReadScreenTopFirst()
    {
        var topFirst = new byte[screenWidth * screenHeight * 4];
        RlTextures.BindFramebuffer(0);
        RlTextures.ReadScreen(screenWidth, screenHeight, topFirst);
        BindTarget();
        return topFirst;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
