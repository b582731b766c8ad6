namespace QuillMoor.Engine.UI;

/// <summary>
/// One character of a font at one pixel size, rasterised into the font's atlas. Distances are pixels; y is up,
/// measured from the baseline.
/// </summary>
public readonly struct Glyph
{
    internal Glyph(int codepoint, float advance, int offsetX, int offsetY, int width, int height, int atlasX, int atlasY, bool missing)
    {
        Codepoint = codepoint;
        Advance = advance;
        OffsetX = offsetX;
        OffsetY = offsetY;
        Width = width;
        Height = height;
        AtlasX = atlasX;
        AtlasY = atlasY;
        IsMissing = missing;
    }

    public int Codepoint { get; }

    /// <summary>How far the pen moves after this character.</summary>
    public float Advance { get; }

    /// <summary>Left edge of the bitmap relative to the pen.</summary>
    public int OffsetX { get; }

    /// <summary>Bottom edge of the bitmap relative to the baseline (negative below it).</summary>
    public int OffsetY { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bottom-left pixel of the bitmap in the atlas (rows counted from the bottom).</summary>
    public int AtlasX { get; }

    public int AtlasY { get; }

    /// <summary>The font has no such character; the glyph is the font's replacement box.</summary>
    public bool IsMissing { get; }

    /// <summary>Nothing to draw (a space, or a character without outline).</summary>
    public bool IsEmpty => Width == 0 || Height == 0;
}
