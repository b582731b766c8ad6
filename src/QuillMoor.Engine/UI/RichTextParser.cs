/*
 * Walks a text once from left to right and writes a StyledChar for each shown character, stamped
 * with the style in force at that point. Parse offers each bracketed stretch to TryApplyTag, which
 * updates the open colours, sizes and depths or refuses; after a refusal the text is decoded as
 * plain characters. The open styles live in the instance and are reset when Parse starts, so one
 * parser must not run two calls at once.
 */
using System.Globalization;
using System.Text;

namespace QuillMoor.Engine.UI;

/// <summary>One character to lay out, with the style its rich-text tags gave it.</summary>
internal struct StyledChar
{
    public int codepoint;
    /// <summary>
    /// White when hasColor is false, so only hasColor tells an uncoloured character from one tagged
    /// white.
    /// </summary>
    public Color32 color;
    public bool hasColor;
    /// <summary>Font size in canvas units (before the canvas scale).</summary>
    public int size;
    public bool bold;
    public bool italic;
}

/// <summary>
/// Turns a text into styled characters. Tags understood: &lt;color=#RRGGBB&gt; (also #RGB, #RRGGBBAA and a few
/// colour names), &lt;size=N&gt;, &lt;b&gt; and &lt;i&gt;, each closed by its end tag; tags nest. Anything that is not a
/// well-formed known tag, and an end tag with nothing open, is shown as plain text.
/// </summary>
internal sealed class RichTextParser
{
    /// <summary>
    /// The innermost open value is last. Each kind of tag has its own stack or depth, so kinds may
    /// overlap: open b, open i, close b leaves the text italic only.
    /// </summary>
    readonly List<Color32> colors = new();
    readonly List<int> sizes = new();
    int bold;
    int italic;

    public void Parse(string text, bool richText, int baseSize, List<StyledChar> into)
    {
        into.Clear();
        colors.Clear();
        sizes.Clear();
        bold = italic = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<')
            {
                // After a refusal only the '<' is emitted and the scan resumes right behind it, so
                // a real tag following a stray '<' still works.
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryApplyTag(text.AsSpan(i + 1, close - i - 1)))
                {
                    i = close + 1;
                    continue;
                }
            }
            // A surrogate pair uses two chars but gives one entry, so list indexes need not match
            // text indexes. A lone surrogate becomes the replacement character and uses one char,
            // which keeps the loop moving.
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                used = 1;
            }
            i += used;
            if (rune.Value == '\r')
            {
                continue;
            }
            into.Add(new StyledChar
            {
                codepoint = rune.Value,
                hasColor = colors.Count > 0,
                color = colors.Count > 0 ? colors[^1] : Color32.White,
                size = sizes.Count > 0 ? sizes[^1] : baseSize,
                bold = bold > 0,
                italic = italic > 0,
            });
        }
    }

    /// <summary>
    /// Takes the tag without its angle brackets. True means it is consumed and hidden; on false the
    /// open styles are unchanged. Matching is exact, so an upper-case B is refused.
    /// </summary>
    bool TryApplyTag(ReadOnlySpan<char> tag)
    {
        if (tag.SequenceEqual("b"))
        {
            bold++;
            return true;
        }
        if (tag.SequenceEqual("i"))
        {
            italic++;
            return true;
        }
        if (tag.SequenceEqual("/b"))
        {
            return Pop(ref bold);
        }
        if (tag.SequenceEqual("/i"))
        {
            return Pop(ref italic);
        }
        if (tag.SequenceEqual("/color"))
        {
            return PopList(colors);
        }
        if (tag.SequenceEqual("/size"))
        {
            return PopList(sizes);
        }
        if (tag.StartsWith("color="))
        {
            if (TryParseColor(Unquote(tag[6..]), out Color32 c))
            {
                colors.Add(c);
                return true;
            }
            return false;
        }
        if (tag.StartsWith("size="))
        {
            // Sizes from 1 to Font.MAX_PIXEL_SIZE are accepted; any other, such as 0, leaves the
            // tag visible.
            if (int.TryParse(Unquote(tag[5..]), NumberStyles.Integer, CultureInfo.InvariantCulture, out int size) && size > 0 && size <= Font.MAX_PIXEL_SIZE)
            {
                sizes.Add(size);
                return true;
            }
            return false;
        }
        return false;
    }

    /// <summary>
    /// Refusing at zero keeps the depth from going negative, which would cancel out the next
    /// opening tag.
    /// </summary>
    static bool Pop(ref int depth)
    {
        if (depth == 0)
        {
            return false;
        }
        depth--;
        return true;
    }

    static bool PopList<T>(List<T> stack)
    {
        if (stack.Count == 0)
        {
            return false;
        }
        stack.RemoveAt(stack.Count - 1);
        return true;
    }

    /// <summary>
    /// Strips one pair of matching quotes. The length test matters because a lone quote is both
    /// first and last character, and slicing it would throw.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;

    internal static bool TryParseColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = Color32.White;
        if (value.Length > 0 && value[0] == '#')
        {
            ReadOnlySpan<char> hex = value[1..];
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                return false;
            }
            switch (hex.Length)
            {
                case 3:
                    // Multiplying a hex digit by 17 doubles it, so #F80 gives 15 * 17 = 255, 8 *
                    // 17 = 136 and 0.
                    color = new Color32((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17), 255);
                    return true;
                case 6:
                    color = new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255);
                    return true;
                case 8:
                    color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                    return true;
                default:
                    return false;
            }
        }
        // Names are case-sensitive, and green is (0, 128, 0), not the (0, 255, 0) of #0F0.
        switch (value)
        {
            case "white": color = new Color32(255, 255, 255, 255); return true;
            case "black": color = new Color32(0, 0, 0, 255); return true;
            case "red": color = new Color32(255, 0, 0, 255); return true;
            case "green": color = new Color32(0, 128, 0, 255); return true;
            case "blue": color = new Color32(0, 0, 255, 255); return true;
            case "yellow": color = new Color32(255, 255, 0, 255); return true;
            case "orange": color = new Color32(255, 165, 0, 255); return true;
            case "cyan": color = new Color32(0, 255, 255, 255); return true;
            case "magenta": color = new Color32(255, 0, 255, 255); return true;
            case "grey" or "gray": color = new Color32(128, 128, 128, 255); return true;
            default: return false;
        }
    }
}
