using System.Numerics;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.UI;

/// <summary>
/// A text in its rectangle: one quad per visible glyph, textured from the font's atlas and tinted by
/// <see cref="Graphic.Color"/> (rich-text colours replace the tint but keep its alpha). Without a font nothing
/// is drawn. See <see cref="SupportRichText"/> for the tags understood.
/// </summary>
public class Text : Graphic
{
    string text = "";
    Font? font;
    int fontSize = 14;
    TextAnchor alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    float lineSpacing = 1;
    bool supportRichText = true;
    int builtAtlasRevision = -1;
    float builtScale = -1;

    public string Content
    {
        get => text;
        set
        {
            value ??= "";
            if (!string.Equals(text, value, StringComparison.Ordinal))
            {
                text = value;
                SetVerticesDirty();
            }
        }
    }

    public Font? Font
    {
        get => font;
        set { if (font != value) { font = value; SetAllDirty(); } }
    }

    /// <summary>Size in canvas units (the em square); 1..<see cref="Font.MAX_PIXEL_SIZE"/>.</summary>
    public int FontSize
    {
        get => fontSize;
        set
        {
            if (value < 1 || value > Font.MAX_PIXEL_SIZE)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"font sizes are 1..{Font.MAX_PIXEL_SIZE}");
            }
            if (fontSize != value)
            {
                fontSize = value;
                SetVerticesDirty();
            }
        }
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set { if (alignment != value) { alignment = value; SetVerticesDirty(); } }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set { if (horizontalOverflow != value) { horizontalOverflow = value; SetVerticesDirty(); } }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set { if (verticalOverflow != value) { verticalOverflow = value; SetVerticesDirty(); } }
    }

    /// <summary>Line height as a multiple of the font's own.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "line spacing must be a positive number");
            }
            if (lineSpacing != value)
            {
                lineSpacing = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>
    /// Understands &lt;color=#RRGGBB&gt;…&lt;/color&gt; (also #RGB, #RRGGBBAA and colour names),
    /// &lt;size=N&gt;…&lt;/size&gt;, &lt;b&gt;…&lt;/b&gt; and &lt;i&gt;…&lt;/i&gt;; anything else shows as written.
    /// </summary>
    public bool SupportRichText
    {
        get => supportRichText;
        set { if (supportRichText != value) { supportRichText = value; SetVerticesDirty(); } }
    }

    public override Texture? MainTexture => font?.Atlas ?? base.MainTexture;

    /// <summary>Width of the text without wrapping, in canvas units.</summary>
    public float PreferredWidth => Measure(HorizontalWrapMode.Overflow, float.PositiveInfinity).X;

    /// <summary>Height of the text wrapped to the rectangle's width, in canvas units.</summary>
    public float PreferredHeight => Measure(horizontalOverflow, RectTransform.Rect.width).Y;

    Vector2 Measure(HorizontalWrapMode wrap, float width)
    {
        if (font == null)
        {
            return Vector2.Zero;
        }
        TextSettings s = Settings(wrap, VerticalWrapMode.Overflow);
        return Layout().Run(text, s, new Rect(0, 0, width, float.PositiveInfinity), null);
    }

    TextSettings Settings(HorizontalWrapMode wrap, VerticalWrapMode vertical) =>
        new(font!, fontSize, CurrentScale(), alignment, wrap, vertical, lineSpacing, supportRichText, Color);

    float CurrentScale() => Canvas?.ScaleFactor ?? 1;

    TextLayout Layout() => World == null ? new TextLayout() : CanvasManager.Of(World).TextLayout;

    internal override bool GeometryOutdated() =>
        font != null && (font.AtlasRevision != builtAtlasRevision || CurrentScale() != builtScale);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (font == null)
        {
            return;
        }
        TextSettings s = Settings(horizontalOverflow, verticalOverflow);
        builtScale = s.PixelsPerUnit;
        Layout().Run(text, s, RectTransform.Rect, vh);
        builtAtlasRevision = font.AtlasRevision;
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        builtAtlasRevision = -1;
        builtScale = -1;
    }
}
