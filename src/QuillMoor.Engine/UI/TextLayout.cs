using System.Numerics;
using System.Text;

namespace QuillMoor.Engine.UI;

/// <summary>The settings of one text layout.</summary>
internal readonly record struct TextSettings(
    Font Font,
    int FontSize,
    float PixelsPerUnit,
    TextAnchor Alignment,
    HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow,
    float LineSpacing,
    bool RichText,
    Color32 Color);

/// <summary>
/// Lays a text out in a rectangle and emits one quad per visible glyph. Glyphs are rasterised at the font size
/// times the canvas's pixels per unit, so that text stays sharp on a scaled canvas. Lines break at line feeds
/// and, when wrapping, after spaces and between CJK characters (not before closing or after opening
/// punctuation); a word longer than the line is broken where it overflows. Reused between texts; main thread.
/// </summary>
internal sealed class TextLayout
{
    const float ITALIC_SLANT = 0.2f;

    readonly RichTextParser parser = new();
    readonly List<StyledChar> chars = new();
    readonly List<Line> lines = new();
    Glyph[] glyphs = new Glyph[64];
    int[] pixelSizes = new int[64];
    float[] advances = new float[64];

    struct Line
    {
        public int start;
        public int end;
        public float width;
        public float ascent;
        public float descent;
        public float height;
    }

    /// <summary>Size of the laid-out block in canvas units; with a vertex helper, also emits the glyph quads.</summary>
    public Vector2 Run(string text, in TextSettings s, Rect rect, VertexHelper? output)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text))
        {
            return Vector2.Zero;
        }
        float ppu = s.PixelsPerUnit > 0 && float.IsFinite(s.PixelsPerUnit) ? s.PixelsPerUnit : 1;
        parser.Parse(text, s.RichText, s.FontSize, chars);
        int n = chars.Count;
        if (glyphs.Length < n)
        {
            int size = Math.Max(n, glyphs.Length * 2);
            glyphs = new Glyph[size];
            pixelSizes = new int[size];
            advances = new float[size];
        }
        // A cleared atlas (full at its largest) drops glyphs fetched earlier in this pass: fetch once more.
        int clears = s.Font.ClearCount;
        FetchGlyphs(s.Font, n, ppu);
        if (s.Font.ClearCount != clears)
        {
            FetchGlyphs(s.Font, n, ppu);
        }
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        BreakLines(n, wrap ? rect.width : float.PositiveInfinity);
        MeasureLines(s.Font, s.FontSize, ppu, s.LineSpacing);

        int visible = lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            float used = 0;
            visible = 0;
            while (visible < lines.Count && used + lines[visible].height <= rect.height + 0.001f)
            {
                used += lines[visible].height;
                visible++;
            }
        }
        float blockHeight = 0, blockWidth = 0;
        for (int i = 0; i < visible; i++)
        {
            blockHeight += lines[i].height;
            blockWidth = MathF.Max(blockWidth, lines[i].width);
        }
        if (output != null)
        {
            Emit(s, ppu, rect, visible, blockHeight, output);
        }
        return new Vector2(blockWidth, blockHeight);
    }

    void FetchGlyphs(Font font, int n, float ppu)
    {
        for (int i = 0; i < n; i++)
        {
            StyledChar c = chars[i];
            int px = Math.Clamp((int)MathF.Round(c.size * ppu), 1, Font.MAX_PIXEL_SIZE);
            pixelSizes[i] = px;
            if (c.codepoint == '\n')
            {
                glyphs[i] = default;
                advances[i] = 0;
                continue;
            }
            Glyph g = font.GetGlyph(c.codepoint, px);
            glyphs[i] = g;
            float advance = g.Advance + (c.bold ? BoldOffset(px) : 0);
            if (i > 0 && chars[i - 1].codepoint != '\n' && pixelSizes[i - 1] == px)
            {
                advances[i - 1] += font.GetKerning(chars[i - 1].codepoint, c.codepoint, px) / ppu;
            }
            advances[i] = advance / ppu;
        }
    }

    static float BoldOffset(int pixelSize) => MathF.Max(1, MathF.Round(pixelSize / 16f));

    void BreakLines(int n, float maxWidth)
    {
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        int i = 0;
        while (i < n)
        {
            int cp = chars[i].codepoint;
            if (cp == '\n')
            {
                AddLine(lineStart, i);
                lineStart = i + 1;
                x = 0;
                lastBreak = -1;
                i++;
                continue;
            }
            if (i > lineStart && CanBreakBefore(i))
            {
                lastBreak = i;
            }
            float advance = advances[i];
            if (i > lineStart && !IsSpace(cp) && x + advance > maxWidth + 0.001f)
            {
                int at = lastBreak > lineStart ? lastBreak : i;
                AddLine(lineStart, at);
                lineStart = at;
                while (lineStart < n && IsSpace(chars[lineStart].codepoint))
                {
                    lineStart++;
                }
                i = lineStart;
                x = 0;
                lastBreak = -1;
                continue;
            }
            x += advance;
            i++;
        }
        AddLine(lineStart, n);
    }

    void AddLine(int start, int end)
    {
        int trimmed = end;
        while (trimmed > start && IsSpace(chars[trimmed - 1].codepoint))
        {
            trimmed--;
        }
        float width = 0;
        for (int i = start; i < trimmed; i++)
        {
            width += advances[i];
        }
        lines.Add(new Line { start = start, end = end, width = width });
    }

    void MeasureLines(Font font, int fontSize, float ppu, float lineSpacing)
    {
        int basePx = Math.Clamp((int)MathF.Round(fontSize * ppu), 1, Font.MAX_PIXEL_SIZE);
        float spacing = lineSpacing > 0 && float.IsFinite(lineSpacing) ? lineSpacing : 1;
        for (int k = 0; k < lines.Count; k++)
        {
            Line line = lines[k];
            float ascent = 0, descent = 0, gap = 0;
            bool any = false;
            for (int i = line.start; i < line.end; i++)
            {
                if (chars[i].codepoint == '\n')
                {
                    continue;
                }
                FontLineMetrics m = font.GetLineMetrics(pixelSizes[i]);
                ascent = any ? MathF.Max(ascent, m.Ascent) : m.Ascent;
                descent = any ? MathF.Min(descent, m.Descent) : m.Descent;
                gap = any ? MathF.Max(gap, m.LineGap) : m.LineGap;
                any = true;
            }
            if (!any)
            {
                FontLineMetrics m = font.GetLineMetrics(basePx);
                (ascent, descent, gap) = (m.Ascent, m.Descent, m.LineGap);
            }
            line.ascent = ascent / ppu;
            line.descent = descent / ppu;
            line.height = (ascent - descent + gap) / ppu * spacing;
            lines[k] = line;
        }
    }

    void Emit(in TextSettings s, float ppu, Rect rect, int visible, float blockHeight, VertexHelper vh)
    {
        int column = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.y + rect.height * 0.5f + blockHeight * 0.5f,
            _ => rect.y + blockHeight,
        };
        float inv = 1 / ppu;
        float atlasW = s.Font.Atlas.Width, atlasH = s.Font.Atlas.Height;
        Color32 baseColor = s.Color;
        for (int k = 0; k < visible; k++)
        {
            Line line = lines[k];
            float baseline = top - line.ascent;
            top -= line.height;
            float pen = column switch
            {
                0 => rect.x,
                1 => rect.x + (rect.width - line.width) * 0.5f,
                _ => rect.XMax - line.width,
            };
            for (int i = line.start; i < line.end; i++)
            {
                StyledChar c = chars[i];
                Glyph g = glyphs[i];
                if (c.codepoint != '\n' && !g.IsEmpty)
                {
                    Color32 color = baseColor;
                    if (c.hasColor)
                    {
                        color = c.color;
                        color.a = (byte)(c.color.a * baseColor.a / 255);
                    }
                    var min = new Vector2(pen + g.OffsetX * inv, baseline + g.OffsetY * inv);
                    var max = new Vector2(min.X + g.Width * inv, min.Y + g.Height * inv);
                    var uvMin = new Vector2(g.AtlasX / atlasW, g.AtlasY / atlasH);
                    var uvMax = new Vector2((g.AtlasX + g.Width) / atlasW, (g.AtlasY + g.Height) / atlasH);
                    float slant = c.italic ? ITALIC_SLANT : 0;
                    AddGlyphQuad(vh, min, max, baseline, slant, color, uvMin, uvMax);
                    if (c.bold)
                    {
                        var shift = new Vector2(BoldOffset(pixelSizes[i]) * inv, 0);
                        AddGlyphQuad(vh, min + shift, max + shift, baseline, slant, color, uvMin, uvMax);
                    }
                }
                pen += advances[i];
            }
        }
    }

    static void AddGlyphQuad(VertexHelper vh, Vector2 min, Vector2 max, float baseline, float slant, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        float bottomShift = (min.Y - baseline) * slant, topShift = (max.Y - baseline) * slant;
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(min.X + bottomShift, min.Y, 0), color, uvMin);
        vh.AddVert(new Vector3(min.X + topShift, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X + topShift, max.Y, 0), color, uvMax);
        vh.AddVert(new Vector3(max.X + bottomShift, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    bool CanBreakBefore(int i)
    {
        int prev = chars[i - 1].codepoint, cur = chars[i].codepoint;
        if (IsSpace(prev) && !IsSpace(cur))
        {
            return true;
        }
        if (IsClosingPunctuation(cur) || IsOpeningPunctuation(prev))
        {
            return false;
        }
        return IsCjk(cur) || IsCjk(prev);
    }

    static bool IsSpace(int cp) => cp != '\n' && Rune.IsValid(cp) && Rune.IsWhiteSpace(new Rune(cp));

    static bool IsCjk(int cp) =>
        cp is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x2FFFF);

    static bool IsClosingPunctuation(int cp) => cp < 0x10000 && "，。、！？；：）」』”’》〉】〕…,.!?;:)]}".Contains((char)cp);

    static bool IsOpeningPunctuation(int cp) => cp < 0x10000 && "（「『“‘《〈【〔([{".Contains((char)cp);
}
