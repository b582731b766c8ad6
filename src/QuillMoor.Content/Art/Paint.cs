using System.Numerics;
using QuillMoor.Engine;

namespace QuillMoor.Content.Art;

/// <summary>The colour a shape is filled with at a point: one colour, or stops along a line or a radius.</summary>
public abstract class Paint
{
    public abstract Color At(Vector2 p);

    public sealed class Solid(Color colour) : Paint
    {
        public override Color At(Vector2 p) => colour;
    }

    /// <summary>Evenly spaced colour stops from one point to another; clamped beyond both ends.</summary>
    public sealed class Linear(Vector2 from, Vector2 to, Color[] stops) : Paint
    {
        public override Color At(Vector2 p)
        {
            Vector2 axis = to - from;
            float t = axis.LengthSquared() == 0 ? 0 : Vector2.Dot(p - from, axis) / axis.LengthSquared();
            return Along(stops, t);
        }
    }

    public sealed class Radial(Vector2 centre, float radius, Color[] stops) : Paint
    {
        public override Color At(Vector2 p) => Along(stops, radius <= 0 ? 0 : Vector2.Distance(p, centre) / radius);
    }

    static Color Along(Color[] stops, float t)
    {
        if (stops.Length == 1)
        {
            return stops[0];
        }
        float x = Math.Clamp(t, 0f, 1f) * (stops.Length - 1);
        int i = Math.Min((int)x, stops.Length - 2);
        return Color.Lerp(stops[i], stops[i + 1], x - i);
    }
}
