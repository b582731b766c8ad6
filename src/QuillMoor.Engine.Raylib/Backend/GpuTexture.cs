using QuillMoor.Engine.Rendering;
using PixelFormat = Raylib_cs.PixelFormat;

namespace QuillMoor.Engine.Raylib.Backend;

/// <summary>
/// The GPU side of one texture (and, for a render texture, its framebuffer). Kept in
/// <see cref="Texture.BackendData"/>; the weak reference lets the store free textures that were dropped
/// without being released.
/// </summary>
internal sealed class GpuTexture
{
    public GpuTexture(object owner, Texture texture)
    {
        Owner = owner;
        Source = new WeakReference<Texture>(texture);
    }

    public object Owner { get; }

    public WeakReference<Texture> Source { get; }

    public uint id;
    public uint framebuffer;
    public int width;
    public int height;
    public PixelFormat format;

    /// <summary>The <see cref="Texture.Revision"/> last uploaded.</summary>
    public int revision = int.MinValue;

    public FilterMode filter;
    public WrapMode wrap;
    public bool samplingSet;

    public bool IsTarget => framebuffer != 0;
}
