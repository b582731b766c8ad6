/*
 * Each shape answers two questions from its constructor values: Distance, which is negative inside
 * and zero on the edge, and Bounds, the box that holds it. Bounds may be fractional or reach
 * outside a picture, since shapes other than Whole are not told the picture's size.
 */
using System.Numerics;

namespace QuillMoor.Content.Art;

/// <summary>
/// A shape given by its signed distance in pixels (negative inside), which gives anti-aliased edges and
/// outlines from one sample per pixel.
/// </summary>
public abstract class Shape
{
    /// <summary>Signed distance from a point to the shape's edge.</summary>
    public abstract float Distance(Vector2 p);

    /// <summary>Pixel box that holds the shape: left, top, right, bottom (exclusive).</summary>
    public abstract (float Left, float Top, float Right, float Bottom) Bounds { get; }

    public sealed class Whole(int width, int height) : Shape
    {
        /// <summary>
        /// Far below zero, so no pixel counts as near an edge and none is softened.
        /// </summary>
        public override float Distance(Vector2 p) => -1e6f;

        public override (float Left, float Top, float Right, float Bottom) Bounds => (0, 0, width, height);
    }

    public sealed class Circle(Vector2 centre, float radius) : Shape
    {
        public override float Distance(Vector2 p) => Vector2.Distance(p, centre) - radius;

        public override (float Left, float Top, float Right, float Bottom) Bounds =>
            (centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);
    }

    public sealed class Ring(Vector2 centre, float radius, float width) : Shape
    {
        /// <summary>
        /// Abs folds the band around its centre line, which gives it two edges. With radius 10 and
        /// width 4, a point 13 from the centre gives 3 - 2 = 1, and one 9 away gives 1 - 2 = -1.
        /// </summary>
        public override float Distance(Vector2 p) => MathF.Abs(Vector2.Distance(p, centre) - radius) - width / 2f;

        public override (float Left, float Top, float Right, float Bottom) Bounds
        {
            get
            {
                float r = radius + width / 2f;
                return (centre.X - r, centre.Y - r, centre.X + r, centre.Y + r);
            }
        }
    }

    /// <summary>Ellipse by scaling space: exact on the axes, close enough between them for drawing.</summary>
    public sealed class Ellipse(Vector2 centre, Vector2 radii) : Shape
    {
        /// <summary>
        /// Dividing by the radii, which must be above zero, turns the ellipse into a unit circle;
        /// the shorter radius scales back to pixels. With radii (20, 10), a point 15 along the
        /// short axis gives 1.5 * 10 - 10 = 5.
        /// </summary>
        public override float Distance(Vector2 p) => ((p - centre) / radii).Length() * MathF.Min(radii.X, radii.Y) - MathF.Min(radii.X, radii.Y);

        public override (float Left, float Top, float Right, float Bottom) Bounds =>
            (centre.X - radii.X, centre.Y - radii.Y, centre.X + radii.X, centre.Y + radii.Y);
    }

    public sealed class Box(Vector2 min, Vector2 size, float radius) : Shape
    {
        public override float Distance(Vector2 p)
        {
            Vector2 half = size / 2f;
            // Abs folds the four corners into one, and q is measured from that corner's arc
            // centre. For a 20 x 10 box at the origin with radius 2, point (21, 12) has q = (3, 4)
            // and ends as 5 - 2 = 3; the middle has q = (-8, -3) and ends as -3 - 2 = -5.
            Vector2 q = Vector2.Abs(p - (min + half)) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }

        public override (float Left, float Top, float Right, float Bottom) Bounds => (min.X, min.Y, min.X + size.X, min.Y + size.Y);
    }

    public sealed class Segment(Vector2 a, Vector2 b, float width) : Shape
    {
        public override float Distance(Vector2 p)
        {
            Vector2 ab = b - a;
            // The clamp gives the line round ends. When a equals b, t stays 0 to avoid 0 / 0, and
            // the shape is a disc.
            float t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - width / 2f;
        }

        public override (float Left, float Top, float Right, float Bottom) Bounds
        {
            get
            {
                float h = width / 2f;
                return (MathF.Min(a.X, b.X) - h, MathF.Min(a.Y, b.Y) - h, MathF.Max(a.X, b.X) + h, MathF.Max(a.Y, b.Y) + h);
            }
        }
    }

    /// <summary>A simple polygon (any winding); the even-odd rule decides inside.</summary>
    public sealed class Polygon : Shape
    {
        readonly Vector2[] points;

        public Polygon(Vector2[] points)
        {
            if (points.Length < 3)
            {
                throw new ArgumentException("a polygon needs at least 3 points", nameof(points));
            }
            // The array is kept, not copied, so a later change to it changes the shape.
            this.points = points;
        }

        public override float Distance(Vector2 p)
        {
            float d = Vector2.DistanceSquared(p, points[0]);
            bool inside = false;
            // j trails i and starts at the last point, so the closing edge is included.
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
            {
                Vector2 e = points[j] - points[i];
                Vector2 w = p - points[i];
                float t = e.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
                d = MathF.Min(d, (w - e * t).LengthSquared());
                // Counts edges that cross p's height to the right of p. A level edge fails the
                // first test, so the division is never by zero. In a square from 0 to 10, p = (5,
                // 5) meets only the edge at x = 10, so inside flips once.
                if ((points[i].Y > p.Y) != (points[j].Y > p.Y) &&
                    p.X < (points[j].X - points[i].X) * (p.Y - points[i].Y) / (points[j].Y - points[i].Y) + points[i].X)
                {
                    inside = !inside;
                }
            }
            float distance = MathF.Sqrt(d);
            return inside ? -distance : distance;
        }

        public override (float Left, float Top, float Right, float Bottom) Bounds
        {
            get
            {
                float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
                foreach (Vector2 p in points)
                {
                    l = MathF.Min(l, p.X);
                    t = MathF.Min(t, p.Y);
                    r = MathF.Max(r, p.X);
                    b = MathF.Max(b, p.Y);
                }
                return (l, t, r, b);
            }
        }
    }
}
