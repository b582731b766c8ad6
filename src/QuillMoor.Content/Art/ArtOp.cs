/*
 * Turns the steps of a picture recipe into pixels. A step gets the picture as the steps before it
 * left it and changes it in place, so their order shows in the result. Draw covers pixels by their
 * distance to a shape, Noise rescales the colours already there, and Scatter paints its discs
 * through Draw. The pattern of Noise and Scatter comes from hashes of the seed, so the same input
 * repeats the same picture.
 */
using System.Numerics;
using QuillMoor.Engine;

namespace QuillMoor.Content.Art;

/// <summary>One painting step of a picture recipe.</summary>
public abstract class ArtOp
{
    public abstract void Apply(Raster raster);

    /// <summary>Fills a shape with a paint, then draws its outline if one is given.</summary>
    public sealed class Draw(Shape shape, Paint? paint, Color? outline, float outlineWidth, float alpha) : ArtOp
    {
        public override void Apply(Raster raster)
        {
            (float left, float top, float right, float bottom) = shape.Bounds;
            // The extra pixel leaves room for the soft rim, which reaches half a pixel past the
            // shape or its outline.
            float pad = outline.HasValue ? outlineWidth + 1 : 1;
            int x0 = Math.Max(0, (int)MathF.Floor(left - pad));
            int y0 = Math.Max(0, (int)MathF.Floor(top - pad));
            int x1 = Math.Min(raster.Width, (int)MathF.Ceiling(right + pad));
            int y1 = Math.Min(raster.Height, (int)MathF.Ceiling(bottom + pad));
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float d = shape.Distance(p);
                    if (paint != null)
                    {
                        // The distance is negative inside the shape: a pixel centre 0.5 or more
                        // inside is fully covered, one on the edge (d = 0) half covered, one 0.5
                        // outside untouched.
                        float fill = Math.Clamp(0.5f - d, 0f, 1f);
                        if (fill > 0)
                        {
                            raster.Blend(x, y, paint.At(p), fill * alpha);
                        }
                    }
                    if (outline is Color line)
                    {
                        // The outline straddles the edge: at width 2 it is full up to 0.5 from the
                        // edge, half at 1 and gone at 1.5.
                        float edge = Math.Clamp(0.5f - (MathF.Abs(d) - outlineWidth / 2f), 0f, 1f);
                        if (edge > 0)
                        {
                            raster.Blend(x, y, line, edge * alpha);
                        }
                    }
                }
            }
        }
    }

    /// <summary>Brightens and darkens pixels by a fixed pseudo-random amount per pixel and seed.</summary>
    public sealed class Noise(float amount, uint seed) : ArtOp
    {
        public override void Apply(Raster raster)
        {
            for (int y = 0; y < raster.Height; y++)
            {
                for (int x = 0; x < raster.Width; x++)
                {
                    Color c = raster.Get(x, y);
                    // A hash value of 0.75 with amount 0.08 gives 1 + 0.08 × 0.5 = 1.04; alpha is
                    // left as it was.
                    float f = 1f + amount * (Hash.Unit(seed, (uint)x, (uint)y) * 2f - 1f);
                    raster.Set(x, y, new Color(c.r * f, c.g * f, c.b * f, c.a));
                }
            }
        }
    }

    /// <summary>Small circles strewn over an area at positions fixed by the seed (grass tufts, sparkles).</summary>
    public sealed class Scatter(int count, uint seed, float minRadius, float maxRadius, Vector2 min, Vector2 max, Paint paint, float alpha) : ArtOp
    {
        public override void Apply(Raster raster)
        {
            for (int i = 0; i < count; i++)
            {
                // The disc's index keys its hashes, so a higher count adds discs without moving
                // the earlier ones.
                uint n = (uint)i;
                var centre = new Vector2(
                    min.X + (max.X - min.X) * Hash.Unit(seed, n, 1),
                    min.Y + (max.Y - min.Y) * Hash.Unit(seed, n, 2));
                float radius = minRadius + (maxRadius - minRadius) * Hash.Unit(seed, n, 3);
                new Draw(new Shape.Circle(centre, radius), paint, null, 0, alpha).Apply(raster);
            }
        }
    }
}
