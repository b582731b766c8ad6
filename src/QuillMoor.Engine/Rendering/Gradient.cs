namespace QuillMoor.Engine.Rendering;

/// <summary>A colour key of a <see cref="Gradient"/>: a colour at a position 0..1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a <see cref="Gradient"/>: an alpha at a position 0..1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// A colour ramp over 0..1 made of colour keys and alpha keys, each blended linearly between its two
/// nearest keys and held flat before the first and after the last. A new gradient is opaque white.
/// </summary>
public sealed class Gradient
{
    GradientColorKey[] colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    GradientAlphaKey[] alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public ReadOnlySpan<GradientColorKey> ColorKeys => colorKeys;

    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => alphaKeys;

    /// <summary>Replaces the keys; each list needs at least one key and is sorted by position.</summary>
    public void SetKeys(ReadOnlySpan<GradientColorKey> colors, ReadOnlySpan<GradientAlphaKey> alphas)
    {
        if (colors.IsEmpty || alphas.IsEmpty)
        {
            throw new ArgumentException("a gradient needs at least one colour key and one alpha key");
        }
        colorKeys = colors.ToArray();
        alphaKeys = alphas.ToArray();
        Array.Sort(colorKeys, static (a, b) => a.Time.CompareTo(b.Time));
        Array.Sort(alphaKeys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to 0..1).</summary>
    public Color Evaluate(float time)
    {
        float t = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, 1f);
        int c = Upper(colorKeys, t, static k => k.Time);
        Color rgb;
        if (c == 0 || c == colorKeys.Length)
        {
            rgb = colorKeys[Math.Min(c, colorKeys.Length - 1)].Color;
        }
        else
        {
            GradientColorKey a = colorKeys[c - 1], b = colorKeys[c];
            rgb = Color.Lerp(a.Color, b.Color, Fraction(a.Time, b.Time, t));
        }
        int k = Upper(alphaKeys, t, static k => k.Time);
        float alpha;
        if (k == 0 || k == alphaKeys.Length)
        {
            alpha = alphaKeys[Math.Min(k, alphaKeys.Length - 1)].Alpha;
        }
        else
        {
            GradientAlphaKey a = alphaKeys[k - 1], b = alphaKeys[k];
            alpha = a.Alpha + (b.Alpha - a.Alpha) * Fraction(a.Time, b.Time, t);
        }
        return new Color(rgb.r, rgb.g, rgb.b, alpha);
    }

    /// <summary>Index of the first key after <paramref name="t"/>.</summary>
    static int Upper<T>(T[] keys, float t, Func<T, float> time)
    {
        int i = 0;
        while (i < keys.Length && time(keys[i]) <= t)
        {
            i++;
        }
        return i;
    }

    static float Fraction(float from, float to, float t) => to > from ? (t - from) / (to - from) : 0f;
}
