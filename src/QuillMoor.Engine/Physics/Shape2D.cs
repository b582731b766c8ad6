using System.Numerics;

namespace QuillMoor.Engine.Physics;

/// <summary>
/// A collider's shape in world space, computed from its transform for one query or one contact check:
/// a circle, or a box given by its centre, two unit axes and its half extents along them.
/// </summary>
internal struct Shape2D
{
    const float EPSILON = 1e-7f;

    public bool isCircle;
    public Vector2 centre;
    public float z;
    public float radius;
    public Vector2 axisX;
    public Vector2 axisY;
    public Vector2 half;
    public Rect bounds;

    public static Shape2D Circle(Vector3 centre, float radius)
    {
        var c = new Vector2(centre.X, centre.Y);
        return new Shape2D
        {
            isCircle = true,
            centre = c,
            z = centre.Z,
            radius = radius,
            bounds = new Rect(c.X - radius, c.Y - radius, radius * 2, radius * 2),
        };
    }

    /// <summary>A box from its centre and the world vectors of its half sides (which may be skewed by a parent's scale).</summary>
    public static Shape2D Box(Vector3 centre, Vector2 halfX, Vector2 halfY)
    {
        float hx = halfX.Length();
        float hy = halfY.Length();
        Vector2 ax = hx > EPSILON ? halfX / hx : Vector2.UnitX;
        // Keep the axes at right angles (a skewing parent scale is not followed), on the side of the y half.
        var ay = new Vector2(-ax.Y, ax.X);
        if (hy > EPSILON && Vector2.Dot(ay, halfY) < 0)
        {
            ay = -ay;
        }
        float ex = MathF.Abs(ax.X) * hx + MathF.Abs(ay.X) * hy;
        float ey = MathF.Abs(ax.Y) * hx + MathF.Abs(ay.Y) * hy;
        var c = new Vector2(centre.X, centre.Y);
        return new Shape2D
        {
            centre = c,
            z = centre.Z,
            axisX = ax,
            axisY = ay,
            half = new Vector2(hx, hy),
            bounds = new Rect(c.X - ex, c.Y - ey, ex * 2, ey * 2),
        };
    }

    public readonly bool Contains(Vector2 p)
    {
        Vector2 d = p - centre;
        if (isCircle)
        {
            return d.LengthSquared() <= radius * radius;
        }
        return MathF.Abs(Vector2.Dot(d, axisX)) <= half.X && MathF.Abs(Vector2.Dot(d, axisY)) <= half.Y;
    }

    public readonly bool Overlaps(in Shape2D other)
    {
        if (isCircle && other.isCircle)
        {
            float r = radius + other.radius;
            return Vector2.DistanceSquared(centre, other.centre) <= r * r;
        }
        if (isCircle)
        {
            return other.OverlapsCircle(centre, radius);
        }
        if (other.isCircle)
        {
            return OverlapsCircle(other.centre, other.radius);
        }
        // Separating axes: the two axes of each box.
        Vector2 d = other.centre - centre;
        return !Separated(axisX, d, other) && !Separated(axisY, d, other)
            && !Separated(other.axisX, d, other) && !Separated(other.axisY, d, other);
    }

    readonly bool Separated(Vector2 axis, Vector2 d, in Shape2D other)
    {
        float ra = half.X * MathF.Abs(Vector2.Dot(axisX, axis)) + half.Y * MathF.Abs(Vector2.Dot(axisY, axis));
        float rb = other.half.X * MathF.Abs(Vector2.Dot(other.axisX, axis)) + other.half.Y * MathF.Abs(Vector2.Dot(other.axisY, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb;
    }

    readonly bool OverlapsCircle(Vector2 c, float r)
    {
        Vector2 d = c - centre;
        float lx = Math.Clamp(Vector2.Dot(d, axisX), -half.X, half.X);
        float ly = Math.Clamp(Vector2.Dot(d, axisY), -half.Y, half.Y);
        Vector2 closest = centre + axisX * lx + axisY * ly;
        return Vector2.DistanceSquared(closest, c) <= r * r;
    }

    /// <summary>
    /// Ray in the x-y plane against the outline. A ray that starts inside hits at distance 0 with its normal
    /// against the ray.
    /// </summary>
    public readonly bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0;
        normal = -direction;
        if (Contains(origin))
        {
            return true;
        }
        if (isCircle)
        {
            Vector2 oc = origin - centre;
            float b = Vector2.Dot(oc, direction);
            float c = oc.LengthSquared() - radius * radius;
            float disc = b * b - c;
            if (disc < 0)
            {
                return false;
            }
            float t = -b - MathF.Sqrt(disc);
            if (t < 0 || t > maxDistance)
            {
                return false;
            }
            distance = t;
            Vector2 n = origin + direction * t - centre;
            normal = n.LengthSquared() > EPSILON ? Vector2.Normalize(n) : -direction;
            return true;
        }
        // Slabs in the box's own frame.
        Vector2 lo = new(Vector2.Dot(origin - centre, axisX), Vector2.Dot(origin - centre, axisY));
        Vector2 ld = new(Vector2.Dot(direction, axisX), Vector2.Dot(direction, axisY));
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        Vector2 enterNormal = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? lo.X : lo.Y;
            float dd = axis == 0 ? ld.X : ld.Y;
            float h = axis == 0 ? half.X : half.Y;
            Vector2 worldAxis = axis == 0 ? axisX : axisY;
            if (MathF.Abs(dd) < EPSILON)
            {
                if (MathF.Abs(o) > h)
                {
                    return false;
                }
                continue;
            }
            float t1 = (-h - o) / dd;
            float t2 = (h - o) / dd;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            if (t1 > tMin)
            {
                tMin = t1;
                enterNormal = dd > 0 ? -worldAxis : worldAxis;
            }
            tMax = MathF.Min(tMax, t2);
        }
        if (tMin > tMax || tMin < 0 || tMin > maxDistance)
        {
            return false;
        }
        distance = tMin;
        normal = enterNormal;
        return true;
    }
}
