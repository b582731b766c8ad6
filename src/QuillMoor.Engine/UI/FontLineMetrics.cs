namespace QuillMoor.Engine.UI;

/// <summary>Vertical measures of a font at one pixel size, in pixels: ascent above the baseline, descent (negative) below, gap between lines.</summary>
public readonly record struct FontLineMetrics(float Ascent, float Descent, float LineGap)
{
    public float LineHeight => Ascent - Descent + LineGap;
}
