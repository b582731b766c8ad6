/*
 * Checks how a Text component turns a string into a mesh: glyph positions, line breaks, rich-text
 * colours, atlas coordinates and font fallback. AddText puts a text on a new overlay canvas, Quads
 * rebuilds it and reads each glyph back as a rectangle, and Rows counts the lines among those
 * rectangles. xUnit makes a new instance for each test, so the UI world is fresh each time, while
 * the font bytes are static and read once. Tests that need a font file are skipped where it is not
 * installed.
 */
using System.Numerics;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Engine.Tests;

public sealed class TextTests : IDisposable
{
    /// <summary>
    /// Null when the file is missing; the uses of droid.Value! rely on FontFact having skipped the
    /// test in that case.
    /// </summary>
    static readonly Lazy<byte[]?> droid = new(() => File.Exists(UiFixture.DROID_FONT) ? File.ReadAllBytes(UiFixture.DROID_FONT) : null);

    readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    Text AddText(string content, Vector2 size, int fontSize = 24, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        Canvas canvas = ui.AddOverlayCanvas("canvas");
        Text text = ui.Add<Text>(canvas, "text", size);
        text.Font = new Font(droid.Value!, "droid");
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Content = content;
        return text;
    }

    /// <summary>Quads of the built mesh as (min, max) positions, in mesh order.</summary>
    static (Vector2 Min, Vector2 Max)[] Quads(Text text)
    {
        // Rebuilding here makes the mesh match the properties just set, without running a frame.
        text.Rebuild();
        ReadOnlySpan<Vertex> v = text.CanvasMesh.Vertices;
        var quads = new (Vector2, Vector2)[v.Length / 4];
        for (int q = 0; q < quads.Length; q++)
        {
            // A quad has four vertices in a row; vertices 0 and 2 are opposite corners, taken as
            // min and max.
            quads[q] = (new Vector2(v[q * 4].position.X, v[q * 4].position.Y), new Vector2(v[q * 4 + 2].position.X, v[q * 4 + 2].position.Y));
        }
        return quads;
    }

    /// <summary>Lines of glyphs: bottoms within a line differ by a pixel or two, lines by a line height.</summary>
    static int Rows((Vector2 Min, Vector2 Max)[] quads)
    {
        float[] bottoms = quads.Select(q => q.Min.Y).OrderBy(y => y).ToArray();
        int rows = bottoms.Length > 0 ? 1 : 0;
        for (int i = 1; i < bottoms.Length; i++)
        {
            if (bottoms[i] - bottoms[i - 1] > 10)
            {
                rows++;
            }
        }
        return rows;
    }

    [FontFact(UiFixture.DROID_FONT)]
    public void Chinese_text_makes_one_textured_quad_per_character_from_the_atlas()
    {
        Text text = AddText("初始化环境", new Vector2(400, 60));
        (Vector2 Min, Vector2 Max)[] quads = Quads(text);

        Assert.Equal(5, quads.Length);
        // Five quads of two triangles, three indices each.
        Assert.Equal(30, text.CanvasMesh.IndexCount);
        for (int i = 0; i < quads.Length; i++)
        {
            Vector2 size = quads[i].Max - quads[i].Min;
            Assert.InRange(size.X, 10, 26);
            Assert.InRange(size.Y, 10, 26);
            if (i > 0)
            {
                Assert.True(quads[i].Min.X > quads[i - 1].Min.X + 15, "characters run left to right, about one em apart");
            }
        }
        // Centred: the line is balanced round the rectangle's centre.
        Assert.InRange(quads[0].Min.X + quads[^1].Max.X, -4, 4);
        // Min plus Max is twice the middle, so a bound of 12 lets the glyph sit up to 6 units off
        // the centre, as ink is seldom centred on its line.
        Assert.InRange(quads[0].Min.Y + quads[0].Max.Y, -12, 12);

        // Each quad samples a part of the atlas with ink in it.
        Texture2D atlas = text.Font!.Atlas;
        Assert.Same(atlas, text.MainTexture);
        ReadOnlySpan<Vertex> v = text.CanvasMesh.Vertices;
        for (int q = 0; q < 5; q++)
        {
            Vector2 uv0 = v[q * 4].uv, uv1 = v[q * 4 + 2].uv;
            int alpha = 0;
            // Texture coordinates times the atlas size give the block of pixels behind the quad.
            for (int y = (int)(uv0.Y * atlas.Height); y < (int)(uv1.Y * atlas.Height); y++)
            {
                for (int x = (int)(uv0.X * atlas.Width); x < (int)(uv1.X * atlas.Width); x++)
                {
                    // Pixels take four bytes with alpha last. The highest alpha in the block tells
                    // a drawn glyph from an empty patch.
                    alpha = Math.Max(alpha, atlas.Pixels[(y * atlas.Width + x) * 4 + 3]);
                }
            }
            Assert.True(alpha > 200, $"glyph {q} has no ink in the atlas");
        }
    }

    [FontFact(UiFixture.DROID_FONT)]
    public void Lines_wrap_between_CJK_characters_and_after_spaces_and_hide_what_does_not_fit()
    {
        Text text = AddText("初始化环境", new Vector2(55, 200), alignment: TextAnchor.UpperLeft);
        (Vector2 Min, Vector2 Max)[] quads = Quads(text);
        // At size 24 a character is about 24 wide, so 55 holds two and the five characters fall
        // into lines of 2, 2 and 1.
        Assert.Equal(3, Rows(quads));
        // The pivot is in the centre, so the right edge lies at half the width, 27.5, with one
        // unit of slack.
        Assert.All(quads, q => Assert.True(q.Max.X <= 55 / 2f + 1, "no character runs past the right edge"));

        // Only the first line fits in a short rectangle; overflow shows all.
        text.Content = "初始化环境";
        text.RectTransform.SizeDelta = new Vector2(55, 40);
        // A height of 40 has room for one line of this size but not for two, which leaves the two
        // characters of the first line.
        Assert.Equal(2, Quads(text).Length);
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(5, Quads(text).Length);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, Rows(Quads(text)));
        Assert.True(text.PreferredWidth > 100);
    }

    [FontFact(UiFixture.DROID_FONT)]
    public void Rich_text_colours_parts_and_shows_malformed_tags_as_written()
    {
        Text text = AddText("修复<color=#dd1f43>注意</color>完", new Vector2(400, 60));
        text.Color = new Color(1, 1, 1, 0.5f);
        text.Rebuild();
        ReadOnlySpan<Vertex> v = text.CanvasMesh.Vertices;
        Assert.Equal(20, v.Length);
        // Half alpha is 127.5 of 255 and rounds to 128. The tag gives no alpha, yet its characters
        // carry 128 too: the text's own alpha still applies to them. Vertices 8 and 12 start the
        // third and fourth characters, the two inside the tag.
        Assert.Equal(new Color32(255, 255, 255, 128), (Color32)v[0].color);
        Assert.Equal(new Color32(0xdd, 0x1f, 0x43, 128), (Color32)v[8].color);
        Assert.Equal(new Color32(0xdd, 0x1f, 0x43, 128), (Color32)v[12].color);
        Assert.Equal(new Color32(255, 255, 255, 128), (Color32)v[16].color);

        // Without overflow the long literal tag could wrap and lose lines, and the quad count
        // would be off.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Content = "<color=nope>a</color>";
        // A tag with an unknown colour is drawn letter for letter, 21 quads here. This font lacks
        // at least the letter a, so a missing glyph still counts as a quad.
        Assert.Equal("<color=nope>a</color>".Count(ch => ch != ' '), Quads(text).Length);
        text.SupportRichText = false;
        text.Content = "<b>a</b>";
        Assert.Equal(8, Quads(text).Length);
    }

    [FontFact(UiFixture.DROID_FONT)]
    public void A_scaled_canvas_rasterises_at_screen_pixels_and_a_grown_atlas_rebuilds_older_texts()
    {
        Text text = AddText("界", new Vector2(200, 100), fontSize: 20);
        (Vector2 Min, Vector2 Max) at1 = Quads(text)[0];
        Glyph small = text.Font!.GetGlyph('界', 20);

        text.Canvas!.ConstantScale = 2;
        // The frame lets the new canvas scale take effect before the text is measured again.
        ui.Host.RunFrames(1);
        (Vector2 Min, Vector2 Max) at2 = Quads(text)[0];
        // Font size 20 at scale 2 is rasterised at 40 pixels, so that is the size to ask the font
        // for.
        Glyph large = text.Font.GetGlyph('界', 40);
        Assert.InRange(large.Height, small.Height * 2 - 2, small.Height * 2 + 2);
        // Same size in canvas units, twice the pixels.
        Assert.InRange((at2.Max - at2.Min).Y, (at1.Max - at1.Min).Y - 1, (at1.Max - at1.Min).Y + 1);

        int revision = text.Font.AtlasRevision;
        int height = text.Font.Atlas.Height;
        int before = text.CanvasMesh.Revision;
        // Requests one new large glyph after another until the atlas revision changes; that change
        // is the loop's only exit.
        for (int cp = 0x4E00; text.Font.AtlasRevision == revision; cp++)
        {
            text.Font.GetGlyph(cp, 64);
        }
        Assert.True(text.Font.Atlas.Height > height);
        ui.Host.RunFrames(1);
        // Nothing on the text itself was changed, so a new mesh revision shows that the frame
        // rebuilt it because of the atlas.
        Assert.NotEqual(before, text.CanvasMesh.Revision);
        Vector2 uv = text.CanvasMesh.Vertices[0].uv;
        Glyph now = text.Font.GetGlyph('界', 40);
        // The vertical coordinate is the glyph's row divided by the atlas height. When the height
        // grows, coordinates from before would point at the wrong row.
        Assert.Equal((float)now.AtlasY / text.Font.Atlas.Height, uv.Y, 5);
    }

    [FontFact(UiFixture.DROID_FONT, UiFixture.DEJAVU_FONT)]
    public void Characters_the_font_lacks_come_from_its_fallback_and_Latin_words_wrap_at_spaces()
    {
        Text text = AddText("ab cd ef", new Vector2(40, 200), alignment: TextAnchor.UpperLeft);
        Font cjk = text.Font!;
        Assert.True(cjk.GetGlyph('a', 24).IsMissing);
        using var latin = Font.FromFile(UiFixture.DEJAVU_FONT);
        var freshCjk = new Font(droid.Value!, "droid");
        freshCjk.AddFallback(latin);
        text.Font = freshCjk;
        Assert.False(freshCjk.GetGlyph('a', 24).IsMissing);
        Assert.True(freshCjk.GetGlyph('中', 24).Advance > freshCjk.GetGlyph('a', 24).Advance);
        // The CJK font already falls back to the Latin one, so the reverse link would close a loop
        // and is refused.
        Assert.Throws<ArgumentException>(() => latin.AddFallback(freshCjk));

        (Vector2 Min, Vector2 Max)[] quads = Quads(text);
        // Six letters and no quads for the two spaces. With two letters to a line, quads 0, 2 and
        // 4 start the lines, near the left edge at -20.
        Assert.Equal(6, quads.Length);
        Assert.Equal(3, Rows(quads));
        // Every line starts at the left edge: the spaces at the breaks are dropped.
        Assert.All(new[] { 0, 2, 4 }, i => Assert.InRange(quads[i].Min.X, -21, -17));
    }

    [Fact]
    public void Fonts_that_are_not_TrueType_are_refused_with_their_name()
    {
        // 64 zero bytes hold no font tables. The message must carry the name given to the
        // constructor, or the path when loading from a file.
        var e = Assert.Throws<InvalidDataException>(() => new Font(new byte[64], "junk"));
        Assert.Contains("junk", e.Message);
        string missing = Path.Combine(Path.GetTempPath(), "qm-no-such-font.ttf");
        Assert.Contains(missing, Assert.Throws<IOException>(() => Font.FromFile(missing)).Message);
    }
}
