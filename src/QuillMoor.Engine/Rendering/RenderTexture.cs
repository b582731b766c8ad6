namespace QuillMoor.Engine.Rendering;

public enum RenderTextureFormat
{
    /// <summary>8-bit RGBA.</summary>
    Default,
    /// <summary>16-bit float RGBA, for effects that need values above 1.</summary>
    DefaultHdr,
    /// <summary>Single 8-bit channel.</summary>
    R8,
}

/// <summary>An image that cameras and full-screen draws render into. Temporary ones come from <see cref="RenderTexturePool"/>.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, RenderTextureFormat format = RenderTextureFormat.Default, bool depth = false)
        : base(width, height)
    {
        Format = format;
        HasDepth = depth;
    }

    public RenderTextureFormat Format { get; }

    public bool HasDepth { get; }

    /// <summary>True while lent out by the temporary pool.</summary>
    public bool IsTemporary { get; internal set; }

    internal long lastReleasedFrame;
}
