using QuillMoor.Engine.Rendering;
using StbTrueTypeSharp;

namespace QuillMoor.Engine.UI;

/// <summary>
/// A TrueType font whose glyphs are rasterised on first use into one atlas texture (white, coverage in alpha)
/// shared by all pixel sizes, so that a text with several sizes still draws with one texture. The atlas grows by
/// doubling up to <see cref="MAX_ATLAS_SIZE"/>; when even that is full it is cleared and refilled on demand.
/// Either change bumps <see cref="AtlasRevision"/>, and texts built before it rebuild.
/// </summary>
/// <remarks>Main thread only. CJK fonts are large: load one once and share it.</remarks>
public sealed unsafe class Font : IDisposable
{
    public const int MAX_ATLAS_SIZE = 4096;
    public const int MAX_PIXEL_SIZE = 512;
    const int START_ATLAS_SIZE = 512;
    const int PADDING = 1;

    readonly StbTrueType.stbtt_fontinfo info;
    readonly Dictionary<long, Glyph> glyphs = new();
    readonly Dictionary<int, FontLineMetrics> metrics = new();
    readonly List<Shelf> shelves = new();
    readonly List<Font> fallbacks = new();
    byte[] bitmap = new byte[64 * 64];
    int nextShelfY;
    bool disposed;

    /// <summary>Reads a font from TrueType bytes; anything else is an <see cref="InvalidDataException"/>.</summary>
    public Font(byte[] trueTypeData, string name = "")
    {
        ArgumentNullException.ThrowIfNull(trueTypeData);
        Name = name;
        StbTrueType.stbtt_fontinfo? created = trueTypeData.Length < 12 ? null : StbTrueType.CreateFont(trueTypeData, FirstFontOffset(trueTypeData));
        if (created == null)
        {
            throw new InvalidDataException($"font \"{name}\" is not a TrueType font ({trueTypeData.Length} bytes)");
        }
        info = created;
        Atlas = new Texture2D(START_ATLAS_SIZE, START_ATLAS_SIZE) { Name = $"font atlas {name}" };
    }

    /// <summary>Byte offset of the first face: 0 for a plain font file, the first table directory in a collection (.ttc).</summary>
    static unsafe int FirstFontOffset(byte[] data)
    {
        fixed (byte* p = data)
        {
            int offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, 0);
            return offset < 0 || offset >= data.Length ? 0 : offset;
        }
    }

    /// <summary>Reads a font file; a missing or broken file is reported with its path.</summary>
    public static Font FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"font file \"{path}\" could not be read: {e.Message}", e);
        }
        try
        {
            return new Font(data, Path.GetFileNameWithoutExtension(path));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"font file \"{path}\": {e.Message}", e);
        }
    }

    public string Name { get; }

    /// <summary>White pixels with the glyphs' coverage in alpha; rows from the bottom.</summary>
    public Texture2D Atlas { get; }

    /// <summary>Bumped when glyph places in the atlas change meaning (the atlas grew or was cleared).</summary>
    public int AtlasRevision { get; private set; }

    /// <summary>Bumped when the atlas was cleared: glyphs fetched before are no longer in it.</summary>
    internal int ClearCount { get; private set; }

    /// <summary>Glyphs rasterised and held now.</summary>
    public int GlyphCount => glyphs.Count;

    /// <summary>Fonts asked, in order, for characters this one lacks (Latin beside a CJK-only font, say).</summary>
    public IReadOnlyList<Font> Fallbacks => fallbacks;

    /// <summary>
    /// Adds a font to take the characters this one lacks. Its glyphs go into this font's atlas at the same em
    /// size; line measures stay this font's. A font that would end up among its own fallbacks is refused.
    /// </summary>
    public void AddFallback(Font fallback)
    {
        ArgumentNullException.ThrowIfNull(fallback);
        CheckAlive();
        if (fallback == this || fallback.Reaches(this))
        {
            throw new ArgumentException($"font \"{fallback.Name}\" would fall back on itself", nameof(fallback));
        }
        if (!fallbacks.Contains(fallback))
        {
            fallbacks.Add(fallback);
        }
    }

    bool Reaches(Font font)
    {
        foreach (Font f in fallbacks)
        {
            if (f == font || f.Reaches(font))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether this font or one of its fallbacks has the character.</summary>
    public bool HasCharacter(int codepoint)
    {
        CheckAlive();
        return Resolve(codepoint, out _, out _);
    }

    /// <summary>The font (this or a fallback, depth first) with the character; else this font's replacement glyph.</summary>
    bool Resolve(int codepoint, out StbTrueType.stbtt_fontinfo source, out int index)
    {
        index = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
        source = info;
        if (index != 0)
        {
            return true;
        }
        foreach (Font f in fallbacks)
        {
            if (!f.disposed && f.Resolve(codepoint, out source, out index))
            {
                return true;
            }
        }
        source = info;
        index = 0;
        return false;
    }

    public FontLineMetrics GetLineMetrics(int pixelSize)
    {
        CheckAlive();
        CheckSize(pixelSize);
        if (!metrics.TryGetValue(pixelSize, out FontLineMetrics m))
        {
            int ascent, descent, lineGap;
            StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
            float scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, pixelSize);
            m = new FontLineMetrics(ascent * scale, descent * scale, lineGap * scale);
            metrics[pixelSize] = m;
        }
        return m;
    }

    /// <summary>Extra pen movement between two characters (usually 0 or negative).</summary>
    public float GetKerning(int left, int right, int pixelSize)
    {
        CheckAlive();
        CheckSize(pixelSize);
        // Only pairs within one font have kerning.
        if (!Resolve(left, out StbTrueType.stbtt_fontinfo fa, out int a) || !Resolve(right, out StbTrueType.stbtt_fontinfo fb, out int b) || fa != fb)
        {
            return 0;
        }
        int kern = StbTrueType.stbtt_GetGlyphKernAdvance(fa, a, b);
        return kern == 0 ? 0 : kern * StbTrueType.stbtt_ScaleForMappingEmToPixels(fa, pixelSize);
    }

    /// <summary>
    /// The glyph of a character at a pixel size (1..<see cref="MAX_PIXEL_SIZE"/>), rasterised into the atlas the
    /// first time. A character the font lacks gets the font's replacement glyph, marked <see cref="Glyph.IsMissing"/>.
    /// </summary>
    public Glyph GetGlyph(int codepoint, int pixelSize)
    {
        CheckAlive();
        CheckSize(pixelSize);
        long key = ((long)pixelSize << 32) | (uint)codepoint;
        if (glyphs.TryGetValue(key, out Glyph glyph))
        {
            return glyph;
        }
        glyph = Rasterise(codepoint, pixelSize);
        glyphs[key] = glyph;
        return glyph;
    }

    Glyph Rasterise(int codepoint, int pixelSize)
    {
        bool found = Resolve(codepoint, out StbTrueType.stbtt_fontinfo source, out int index);
        float scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(source, pixelSize);
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(source, index, &advance, &bearing);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(source, index, scale, scale, &x0, &y0, &x1, &y1);
        int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
        bool empty = w == 0 || h == 0 || StbTrueType.stbtt_IsGlyphEmpty(source, index) != 0;
        if (empty)
        {
            return new Glyph(codepoint, advance * scale, 0, 0, 0, 0, 0, 0, !found);
        }
        if (!Allocate(w + PADDING, h + PADDING, out int ax, out int ay))
        {
            // Full at the largest size: start again; texts rebuild and ask again for what they show.
            Log.Warn($"font atlas of \"{Name}\" is full at {Atlas.Width}x{Atlas.Height}; clearing it");
            Clear();
            Allocate(w + PADDING, h + PADDING, out ax, out ay);
        }
        if (bitmap.Length < w * h)
        {
            bitmap = new byte[Math.Max(w * h, bitmap.Length * 2)];
        }
        fixed (byte* p = bitmap)
        {
            StbTrueType.stbtt_MakeGlyphBitmap(source, p, w, h, w, scale, scale, index);
        }
        // The bitmap's rows run top down; the atlas's bottom up.
        byte[] pixels = Atlas.Pixels;
        int stride = Atlas.Width * 4;
        for (int row = 0; row < h; row++)
        {
            int dst = (ay + h - 1 - row) * stride + ax * 4;
            int src = row * w;
            for (int col = 0; col < w; col++, dst += 4)
            {
                pixels[dst] = 255;
                pixels[dst + 1] = 255;
                pixels[dst + 2] = 255;
                pixels[dst + 3] = bitmap[src + col];
            }
        }
        Atlas.Apply();
        return new Glyph(codepoint, advance * scale, x0, -y1, w, h, ax, ay, !found);
    }

    /// <summary>Shelf packing: a glyph goes on the first shelf tall enough (and not much taller) with room left.</summary>
    bool Allocate(int w, int h, out int x, out int y)
    {
        while (true)
        {
            foreach (Shelf s in shelves)
            {
                if (h <= s.height && h * 4 >= s.height * 3 && s.x + w <= Atlas.Width)
                {
                    x = s.x;
                    y = s.y;
                    s.x += w;
                    return true;
                }
            }
            if (w <= Atlas.Width && nextShelfY + h <= Atlas.Height)
            {
                var shelf = new Shelf { y = nextShelfY, height = h, x = w };
                shelves.Add(shelf);
                nextShelfY += h;
                x = 0;
                y = shelf.y;
                return true;
            }
            if (!Grow())
            {
                x = y = 0;
                return false;
            }
        }
    }

    /// <summary>Doubles the shorter side (height first), keeping every glyph at its pixel place.</summary>
    bool Grow()
    {
        int w = Atlas.Width, h = Atlas.Height;
        int nw = w, nh = h;
        if (h <= w && h < MAX_ATLAS_SIZE)
        {
            nh = h * 2;
        }
        else if (w < MAX_ATLAS_SIZE)
        {
            nw = w * 2;
        }
        else
        {
            return false;
        }
        byte[] old = Atlas.Pixels;
        var grown = new byte[nw * nh * 4];
        for (int row = 0; row < h; row++)
        {
            Buffer.BlockCopy(old, row * w * 4, grown, row * nw * 4, w * 4);
        }
        Atlas.Reinitialize(nw, nh);
        Atlas.SetPixels(grown);
        Atlas.Apply();
        AtlasRevision++;
        return true;
    }

    void Clear()
    {
        glyphs.Clear();
        shelves.Clear();
        nextShelfY = 0;
        Array.Clear(Atlas.Pixels);
        Atlas.Apply();
        AtlasRevision++;
        ClearCount++;
    }

    static void CheckSize(int pixelSize)
    {
        if (pixelSize < 1 || pixelSize > MAX_PIXEL_SIZE)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, $"font pixel sizes are 1..{MAX_PIXEL_SIZE}");
        }
    }

    void CheckAlive() => ObjectDisposedException.ThrowIf(disposed, this);

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            info.Dispose();
        }
    }

    public override string ToString() => $"Font({Name})";

    sealed class Shelf
    {
        public int y;
        public int height;
        public int x;
    }
}
