/*
 * Wraps a read-back image so tests can index and compare single pixels.
 */
namespace QuillMoor.Engine.Raylib.Tests;

/// <summary>RGBA pixels, bottom row first, with checks that tolerate a step of rounding.</summary>
public readonly struct Pixels
{
    public Pixels(byte[] rgba, int width, int height)
    {
        // Four bytes per pixel; a buffer of another size fails here, not later in the indexer.
        Assert.Equal(width * height * 4, rgba.Length);
        Data = rgba;
        Width = width;
        Height = height;
    }

    public byte[] Data { get; }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // With Width 8, pixel (3, 1) starts at (8 + 3) * 4 = 44. Keep x below Width, since a
            // larger x lands in the next row.
            int i = (y * Width + x) * 4;
            return (Data[i], Data[i + 1], Data[i + 2], Data[i + 3]);
        }
    }

    public void AssertColor(int x, int y, Color expected, int tolerance = 2)
    {
        (byte r, byte g, byte b, _) = this[x, y];
        // The tolerance is inclusive and applies to each channel separately; alpha is not
        // compared.
        bool close = Math.Abs(r - expected.R8) <= tolerance && Math.Abs(g - expected.G8) <= tolerance && Math.Abs(b - expected.B8) <= tolerance;
        Assert.True(close, $"pixel ({x}, {y}) is ({r}, {g}, {b}), expected ({expected.R8}, {expected.G8}, {expected.B8})");
    }
}
