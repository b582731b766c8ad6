using System.Runtime.CompilerServices;
using QuillMoor.Engine.Raylib.Gl;
using QuillMoor.Engine.Rendering;
using PixelFormat = Raylib_cs.PixelFormat;

namespace QuillMoor.Engine.Raylib.Backend;

/// <summary>
/// Uploads textures when their revision changes, creates render-texture framebuffers on first use and
/// frees both. Textures that are collected without <see cref="IRenderer.ReleaseTexture"/> are found by
/// <see cref="Sweep"/> and freed then, so dropped ones do not hold GPU memory until the window closes.
/// </summary>
internal sealed class TextureStore
{
    readonly object owner;
    readonly List<GpuTexture> live = new();
    // Weak, so that a warned-about texture can still be collected and swept.
    readonly ConditionalWeakTable<Texture, object> warned = new();

    public TextureStore(object owner) => this.owner = owner;

    /// <summary>The framebuffer the renderer has bound; restored after creating a framebuffer disturbs it.</summary>
    public uint boundFramebuffer;

    public int LiveCount => live.Count;

    /// <summary>The GL texture to sample for <paramref name="texture"/>; white for null, released or unknown kinds.</summary>
    public uint Resolve(Texture? texture)
    {
        switch (texture)
        {
            case null:
                return RlTextures.White;
            case { IsReleased: true }:
                WarnOnce(texture, $"{texture} was released but is still drawn; drawing white instead");
                return RlTextures.White;
            case Texture2D t2:
                GpuTexture uploaded = Upload(t2);
                return uploaded.id == 0 ? RlTextures.White : Sampled(uploaded);
            case RenderTexture rt:
                GpuTexture? target = Target(rt);
                return target == null ? RlTextures.White : Sampled(target);
            default:
                WarnOnce(texture, $"{texture}: the renderer cannot draw textures of type {texture.GetType().Name}; drawing white instead");
                return RlTextures.White;
        }

        uint Sampled(GpuTexture g)
        {
            Texture t = texture!;
            if (!g.samplingSet || g.filter != t.FilterMode || g.wrap != t.WrapMode)
            {
                RlTextures.SetSampling(g.id, t.FilterMode == FilterMode.Bilinear, t.WrapMode == WrapMode.Repeat);
                g.filter = t.FilterMode;
                g.wrap = t.WrapMode;
                g.samplingSet = true;
            }
            return g.id;
        }
    }

    GpuTexture Upload(Texture2D texture)
    {
        GpuTexture g = Get(texture);
        if (g.id != 0 && g.revision == texture.Revision)
        {
            return g;
        }
        if (g.id != 0 && g.width == texture.Width && g.height == texture.Height)
        {
            RlTextures.Update(g.id, texture.Pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
        }
        else
        {
            RlTextures.Unload(g.id);
            g.id = RlTextures.Load(texture.Pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
            g.width = texture.Width;
            g.height = texture.Height;
            g.format = PixelFormat.UncompressedR8G8B8A8;
            g.samplingSet = false;
            if (g.id == 0)
            {
                // Tried again when the pixels change.
                WarnOnce(texture, $"{texture} could not be uploaded; drawing white instead");
            }
        }
        g.revision = texture.Revision;
        return g;
    }

    /// <summary>The render texture's framebuffer, created on first use; null (logged once) if the driver refuses it.</summary>
    public GpuTexture? Target(RenderTexture texture)
    {
        if (texture.IsReleased)
        {
            WarnOnce(texture, $"{texture} was released but is used again as a target; its draws are dropped");
            return null;
        }
        GpuTexture g = Get(texture);
        if (g.framebuffer != 0)
        {
            return g;
        }
        PixelFormat format = FormatOf(texture.Format);
        if (!RlTextures.LoadFramebuffer(texture.Width, texture.Height, format, texture.HasDepth, out uint fb, out uint color))
        {
            RlTextures.BindFramebuffer(boundFramebuffer);
            WarnOnce(texture, $"{texture}: the GL driver refused a {texture.Format} framebuffer of {texture.Width}x{texture.Height}");
            return null;
        }
        // Creating a framebuffer leaves framebuffer 0 bound.
        RlTextures.BindFramebuffer(boundFramebuffer);
        g.framebuffer = fb;
        g.id = color;
        g.width = texture.Width;
        g.height = texture.Height;
        g.format = format;
        g.samplingSet = false;
        return g;
    }

    public static PixelFormat FormatOf(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.DefaultHdr => PixelFormat.UncompressedR16G16B16A16,
        RenderTextureFormat.R8 => PixelFormat.UncompressedGrayscale,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>Frees the GPU side; the texture keeps its pixels and would upload again if drawn.</summary>
    public void Release(Texture texture)
    {
        if (texture.BackendData is GpuTexture g && ReferenceEquals(g.Owner, owner))
        {
            Free(g);
            live.Remove(g);
        }
        texture.BackendData = null;
        warned.Remove(texture);
    }

    /// <summary>Frees textures whose owners were collected without being released.</summary>
    public int Sweep()
    {
        int freed = 0;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            if (!live[i].Source.TryGetTarget(out _))
            {
                Free(live[i]);
                live.RemoveAt(i);
                freed++;
            }
        }
        return freed;
    }

    public void Dispose()
    {
        foreach (GpuTexture g in live)
        {
            Free(g);
        }
        live.Clear();
    }

    GpuTexture Get(Texture texture)
    {
        if (texture.BackendData is GpuTexture g && ReferenceEquals(g.Owner, owner))
        {
            return g;
        }
        g = new GpuTexture(owner, texture);
        texture.BackendData = g;
        live.Add(g);
        return g;
    }

    static void Free(GpuTexture g)
    {
        if (g.framebuffer != 0)
        {
            RlTextures.UnloadFramebuffer(g.framebuffer, g.id);
        }
        else
        {
            RlTextures.Unload(g.id);
        }
        g.framebuffer = 0;
        g.id = 0;
    }

    void WarnOnce(Texture texture, string message)
    {
        if (!warned.TryGetValue(texture, out _))
        {
            warned.Add(texture, message);
            Log.Warn(message);
        }
    }
}
