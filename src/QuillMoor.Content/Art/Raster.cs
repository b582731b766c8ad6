using QuillMoor.Engine;
using StbImageWriteSharp;

namespace QuillMoor.Content.Art;

/// <summary>
/// An RGBA picture in floating point that recipes paint into, written out as PNG. Blending is the plain
/// "over" operator on straight (not premultiplied) alpha; the result has no randomness or clock in it, so
/// the same recipe gives the same PNG bytes.
/// </summary>
public sealed class Raster
{
    /// <summary>Pictures larger than this are refused: a recipe typo should not eat the machine's memory.</summary>
    public const int MAX_SIDE = 4096;

    readonly float[] pixels;

    public Raster(int width, int height)
    {
        if (width < 1 || height < 1 || width > MAX_SIDE || height > MAX_SIDE)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width} x {height} is outside 1 to {MAX_SIDE}");
        }
        Width = width;
        Height = height;
        pixels = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public Color Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void Set(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        pixels[i] = c.r;
        pixels[i + 1] = c.g;
        pixels[i + 2] = c.b;
        pixels[i + 3] = c.a;
    }

    /// <summary>Draws a colour over a pixel with the given coverage (0 to 1).</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        float sa = c.a * coverage;
        if (sa <= 0f)
        {
            return;
        }
        int i = (y * Width + x) * 4;
        float da = pixels[i + 3];
        float oa = sa + da * (1f - sa);
        if (oa <= 0f)
        {
            return;
        }
        float keep = da * (1f - sa);
        pixels[i] = (c.r * sa + pixels[i] * keep) / oa;
        pixels[i + 1] = (c.g * sa + pixels[i + 1] * keep) / oa;
        pixels[i + 2] = (c.b * sa + pixels[i + 2] * keep) / oa;
        pixels[i + 3] = oa;
    }

    public byte[] ToRgba8()
    {
        var bytes = new byte[pixels.Length];
        for (int i = 0; i < pixels.Length; i++)
        {
            bytes[i] = (byte)MathF.Round(Math.Clamp(pixels[i], 0f, 1f) * 255f);
        }
        return bytes;
    }

    public byte[] ToPng()
    {
        var stream = new MemoryStream();
        new ImageWriter().WritePng(ToRgba8(), Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
