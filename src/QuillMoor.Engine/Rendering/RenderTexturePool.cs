/*
 * Moves render textures between a lent set and a free list. GetTemporary takes a matching free
 * texture or creates one, ReleaseTemporary puts it back stamped with the current frame, and
 * EndOfFrame has the renderer release those left idle too long. Textures still lent are never aged
 * out, so borrowers must return them.
 */
namespace QuillMoor.Engine.Rendering;

/// <summary>
/// Lends render textures by size and format for the length of an effect. Released ones are kept for reuse and
/// freed after <see cref="KEEP_FRAMES"/> frames without use.
/// </summary>
public sealed class RenderTexturePool
{
    public const int KEEP_FRAMES = 60;

    readonly List<RenderTexture> free = new();
    readonly HashSet<RenderTexture> lent = new(ReferenceEqualityComparer.Instance);
    readonly Graphics graphics;

    /// <summary>
    /// Runs while Graphics is still being constructed, so it only stores the reference.
    /// </summary>
    internal RenderTexturePool(Graphics graphics) => this.graphics = graphics;

    /// <summary>Textures lent out now.</summary>
    public int InUse => lent.Count;

    /// <summary>Textures kept for reuse.</summary>
    public int Free => free.Count;

    /// <summary>Total taken since the world started (for tests and statistics).</summary>
    public long TakenTotal { get; private set; }

    public long ReleasedTotal { get; private set; }

    public RenderTexture GetTemporary(int width, int height, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        // Sizes are raised to at least 1 before matching, so a 0x5 request shares textures with
        // 1x5.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        TakenTotal++;
        for (int i = 0; i < free.Count; i++)
        {
            RenderTexture rt = free[i];
            // Only an exact size and format match is reused, and the pixels aren't cleared here.
            if (rt.Width == width && rt.Height == height && rt.Format == format)
            {
                free.RemoveAt(i);
                rt.IsTemporary = true;
                lent.Add(rt);
                graphics.Renderer.OnTemporaryTaken(rt);
                return rt;
            }
        }
        var created = new RenderTexture(width, height, format) { Name = $"temporary {width}x{height}", IsTemporary = true };
        lent.Add(created);
        graphics.Renderer.OnTemporaryTaken(created);
        return created;
    }

    public void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture == null)
        {
            return;
        }
        // Removal from the lent set doubles as the ownership check: a second release of the same
        // texture only logs a warning and can't put it in the free list twice.
        if (!lent.Remove(texture))
        {
            Log.Warn($"{texture} was released to the temporary pool but was not lent by it");
            return;
        }
        ReleasedTotal++;
        texture.IsTemporary = false;
        texture.lastReleasedFrame = graphics.FrameCount;
        free.Add(texture);
        graphics.Renderer.OnTemporaryReleased(texture);
    }

    internal void EndOfFrame()
    {
        // Walks backwards so RemoveAt doesn't shift entries still to be visited. A texture
        // released in frame 100 survives frame 160 and goes in frame 161.
        for (int i = free.Count - 1; i >= 0; i--)
        {
            RenderTexture rt = free[i];
            if (graphics.FrameCount - rt.lastReleasedFrame > KEEP_FRAMES)
            {
                free.RemoveAt(i);
                graphics.Renderer.ReleaseTexture(rt);
            }
        }
    }
}
