using System.Numerics;

namespace QuillMoor.Engine.Physics;

/// <summary>
/// A circle of <see cref="Radius"/> round <see cref="Collider.Offset"/>. Under a non-uniform scale it stays a
/// circle whose radius follows the larger of the two scaled axes.
/// </summary>
public sealed class CircleCollider2D : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a radius must be finite and not negative");
            }
            radius = value;
        }
    }

    internal override Shape2D ComputeShape()
    {
        Matrix4x4 m = Transform.WorldMatrix;
        Vector3 centre = Vector3.Transform(new Vector3(Offset, 0), m);
        Vector3 ex = Vector3.TransformNormal(Vector3.UnitX, m);
        Vector3 ey = Vector3.TransformNormal(Vector3.UnitY, m);
        float scale = MathF.Max(new Vector2(ex.X, ex.Y).Length(), new Vector2(ey.X, ey.Y).Length());
        return Shape2D.Circle(centre, radius * scale);
    }
}
