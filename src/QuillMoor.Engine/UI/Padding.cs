/*
 * Holds four edge widths as a mutable value type compared by value: the object overload and both
 * operators end in the typed Equals, and the hash covers the same four fields, so equal paddings
 * hash alike.
 */
namespace QuillMoor.Engine.UI;

/// <summary>Space kept free inside a rectangle's edges, in the rectangle's units.</summary>
public struct Padding : IEquatable<Padding>
{
    public float left;
    public float right;
    public float top;
    public float bottom;

    /// <summary>
    /// Takes left, right, top, bottom, while RectTransform.StretchToParent takes left, bottom,
    /// right, top; mixing up these floats still compiles.
    /// </summary>
    public Padding(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    /// <summary>The same space on all four edges.</summary>
    public static Padding All(float space) => new(space, space, space, space);

    public readonly bool Equals(Padding o) => left == o.left && right == o.right && top == o.top && bottom == o.bottom;

    public override readonly bool Equals(object? obj) => obj is Padding p && Equals(p);

    public override readonly int GetHashCode() => HashCode.Combine(left, right, top, bottom);

    public static bool operator ==(Padding a, Padding b) => a.Equals(b);

    public static bool operator !=(Padding a, Padding b) => !a.Equals(b);

    public override readonly string ToString() => $"Padding({left}, {right}, {top}, {bottom})";
}
