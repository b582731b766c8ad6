using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace QuillMoor.Engine.Raylib.Gl;

/// <summary>Raw texture and framebuffer calls through rlgl.</summary>
internal static unsafe class RlTextures
{
    /// <summary>raylib's 1x1 white texture, loaded with the window.</summary>
    public static uint White => Rlgl.GetTextureIdDefault();

    /// <summary>Creates a texture; <paramref name="pixels"/> may be empty for an uninitialised one. 0 on failure.</summary>
    public static uint Load(ReadOnlySpan<byte> pixels, int width, int height, PixelFormat format)
    {
        fixed (byte* p = pixels)
        {
            return Rlgl.LoadTexture(pixels.IsEmpty ? null : p, width, height, format, 1);
        }
    }

    public static void Update(uint id, ReadOnlySpan<byte> pixels, int width, int height, PixelFormat format)
    {
        fixed (byte* p = pixels)
        {
            Rlgl.UpdateTexture(id, 0, 0, width, height, format, p);
        }
    }

    public static void SetSampling(uint id, bool bilinear, bool repeat)
    {
        int filter = bilinear ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST;
        int wrap = repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    public static void Unload(uint id)
    {
        if (id != 0 && id != White)
        {
            Rlgl.UnloadTexture(id);
        }
    }

    /// <summary>
    /// A framebuffer with one colour texture (and a depth buffer when asked). Returns false, with nothing
    /// left allocated, when the driver refuses the combination.
    /// </summary>
    /// <remarks>rlFramebufferComplete leaves framebuffer 0 bound; callers bind their target again.</remarks>
    public static bool LoadFramebuffer(int width, int height, PixelFormat format, bool depth, out uint framebuffer, out uint color)
    {
        color = 0;
        framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            return false;
        }
        color = Load(ReadOnlySpan<byte>.Empty, width, height, format);
        if (color != 0)
        {
            Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (depth)
            {
                uint depthBuffer = Rlgl.LoadTextureDepth(width, height, true);
                Rlgl.FramebufferAttach(framebuffer, depthBuffer, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            }
            if (Rlgl.FramebufferComplete(framebuffer))
            {
                return true;
            }
        }
        UnloadFramebuffer(framebuffer, color);
        framebuffer = color = 0;
        return false;
    }

    /// <summary>Frees a framebuffer, its depth buffer (rlgl finds and deletes it) and its colour texture.</summary>
    public static void UnloadFramebuffer(uint framebuffer, uint color)
    {
        if (framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(framebuffer);
        }
        Unload(color);
    }

    /// <summary>Reads a texture's level 0 in its own format into <paramref name="destination"/> (bottom row first).</summary>
    public static bool Read(uint id, int width, int height, PixelFormat format, Span<byte> destination)
    {
        void* data = Rlgl.ReadTexturePixels(id, width, height, format);
        if (data == null)
        {
            return false;
        }
        try
        {
            new ReadOnlySpan<byte>(data, destination.Length).CopyTo(destination);
            return true;
        }
        finally
        {
            RL.MemFree(data);
        }
    }

    /// <summary>Reads the bound framebuffer as RGBA; raylib returns rows top first with alpha forced to 255.</summary>
    public static void ReadScreen(int width, int height, Span<byte> topFirst)
    {
        byte* data = Rlgl.ReadScreenPixels(width, height);
        if (data == null)
        {
            throw new InvalidOperationException("reading the screen failed");
        }
        try
        {
            new ReadOnlySpan<byte>(data, width * height * 4).CopyTo(topFirst);
        }
        finally
        {
            RL.MemFree(data);
        }
    }

    public static void BindFramebuffer(uint framebuffer)
    {
        if (framebuffer == 0)
        {
            Rlgl.DisableFramebuffer();
        }
        else
        {
            Rlgl.EnableFramebuffer(framebuffer);
        }
    }

    /// <summary>Binds textures to slots 0..n-1 (after every upload, since uploads disturb the binding).</summary>
    public static void BindSlots(ReadOnlySpan<uint> ids)
    {
        for (int i = 0; i < ids.Length; i++)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(ids[i]);
        }
        Rlgl.ActiveTextureSlot(0);
    }
}
