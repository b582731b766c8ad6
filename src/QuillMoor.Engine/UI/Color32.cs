/*
 * Stores a colour as four bytes and converts implicitly both ways with Color, so either can be
 * passed where the other is expected. Both operators and the boxed comparison go through the typed
 * Equals, which needs all four channels to match.
 */
namespace QuillMoor.Engine.UI;

/// <summary>A colour of four 8-bit channels, as user-interface vertices carry it.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color32 White => new(255, 255, 255, 255);

    public static Color32 Clear => new(0, 0, 0, 0);

    /// <summary>Channel by channel, <c>x + (y - x) * t</c> with t clamped to 0..1 and the result truncated.</summary>
    public static Color32 Lerp(Color32 x, Color32 y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Bytes widen to int before the subtraction, so a falling channel gives a negative step:
        // 200 to 100 at 0.25 is 175. Truncation makes 0 to 255 at 0.5 give 127.
        return new Color32(
            (byte)(x.r + (y.r - x.r) * t),
            (byte)(x.g + (y.g - x.g) * t),
            (byte)(x.b + (y.b - x.b) * t),
            (byte)(x.a + (y.a - x.a) * t));
    }

    public static implicit operator Color32(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);

    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    /// <summary>
    /// A boxed Color is unequal here, since type patterns ignore the implicit conversions.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);

    /// <summary>
    /// Each channel fills its own eight bits, so different colours never share a hash; alpha from
    /// 128 up makes it negative.
    /// </summary>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    public override readonly string ToString() => $"RGBA32({r}, {g}, {b}, {a})";
}
