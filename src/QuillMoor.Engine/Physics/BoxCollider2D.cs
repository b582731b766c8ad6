using System.Numerics;

namespace QuillMoor.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> round <see cref="Collider.Offset"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider
{
    Vector2 size = Vector2.One;

    /// <summary>Full width and height in the object's local units; negative values are an error.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (!(value.X >= 0 && value.Y >= 0) || float.IsInfinity(value.X) || float.IsInfinity(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a box size must be finite and not negative");
            }
            size = value;
        }
    }

    internal override Shape2D ComputeShape()
    {
        Matrix4x4 m = Transform.WorldMatrix;
        Vector3 centre = Vector3.Transform(new Vector3(Offset, 0), m);
        Vector3 ex = Vector3.TransformNormal(new Vector3(size.X * 0.5f, 0, 0), m);
        Vector3 ey = Vector3.TransformNormal(new Vector3(0, size.Y * 0.5f, 0), m);
        return Shape2D.Box(centre, new Vector2(ex.X, ex.Y), new Vector2(ey.X, ey.Y));
    }
}
