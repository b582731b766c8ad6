/*
 * Stores a corner and a size and derives far edges, centre and tests from them on each call, so
 * changing a field needs no other update.
 */
using System.Numerics;

namespace QuillMoor.Engine;

/// <summary>An axis-aligned rectangle: x, y of the lower-left corner, width and height.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>
    /// Corners are not reordered: min.X 5 with max.X 3 gives width -2, and Contains is then false
    /// everywhere.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public readonly float XMax => x + width;
    public readonly float YMax => y + height;
    public readonly Vector2 Min => new(x, y);
    public readonly Vector2 Max => new(x + width, y + height);
    public readonly Vector2 Center => new(x + width / 2, y + height / 2);
    public readonly Vector2 Size => new(width, height);

    /// <summary>
    /// Half-open: with x 0 and width 10, 0 is inside but 10 is not.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    /// <summary>
    /// Strict comparisons: rectangles that only touch do not overlap, but a zero-size one strictly
    /// inside another does.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.x < XMax && o.XMax > x && o.y < YMax && o.YMax > y;

    /// <summary>
    /// Exact, without tolerance; a NaN field makes a rectangle unequal even to itself.
    /// </summary>
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() => FormattableString.Invariant($"Rect({x}, {y}, {width}, {height})");
}
