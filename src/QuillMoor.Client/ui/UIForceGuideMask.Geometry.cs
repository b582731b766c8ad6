/*
 * Turns the guide's rectangle into the two triangle streams that OnPopulateMesh joins: the dark
 * surround and the fade band inside the hole. UpdateGeometry calls the three steps in a fixed
 * order. ReCalGuideUIVertexList stores the hole's final outline in mask coordinates,
 * UpdateMaskStreamList moves it to its animated place and writes the surround, and
 * UpdateFadeStreamList reads that moved outline to write the band. Both combine methods pair
 * outlines by index, so each outline must run clockwise and keep its vertex order. The static
 * lists are scratch space that several steps reuse.
 */
using System.Numerics;
using QuillMoor.Engine;
using QuillMoor.Engine.UI;

namespace QuillMoor.Client.UI;

/// <summary>The hole's outline, the dark area round it and the fade band inside its edge.</summary>
public sealed partial class UIForceGuideMask
{
    /// <summary>Takes the guide's corners (rounded shape) or its ellipse (ellipse shape) into mask coordinates.</summary>
    public void ReCalGuideUIVertexList()
    {
        // The stored outline stays as it was here; the two stream steps make the same check and
        // leave their streams empty.
        if (!CanBuild())
        {
            return;
        }
        RectTransform guide = guide_rect_comp!;
        // LateUpdate compares the guide against these saved corners to notice that it has moved.
        guide.GetWorldCorners(last_guide_world_corners_array);
        Vector2 sum = Vector2.Zero;
        for (int i = 0; i < 4; i++)
        {
            sum += WorldToMask(last_guide_world_corners_array[i]);
        }
        // The mean of the four corners is the guide's centre whatever its pivot; the outer ellipse
        // casts its rays from this point.
        local_guide_center_pos = sum / 4f;
        Rect rect = guide.Rect;
        Color32 color = Color;
        if (guide_shape == GuideShape.RoundedRectangle)
        {
            // The offset is spread over both sides: a width of 100 with an offset of 20 gives hx =
            // 60.
            float hx = (rect.width + guide_size_offset.X) / 2f, hy = (rect.height + guide_size_offset.Y) / 2f;
            Vector2 c = rect.Center;
            local_guide_corners_array[0] = GuideToMask(c + new Vector2(-hx, -hy));
            local_guide_corners_array[1] = GuideToMask(c + new Vector2(-hx, hy));
            local_guide_corners_array[2] = GuideToMask(c + new Vector2(hx, hy));
            local_guide_corners_array[3] = GuideToMask(c + new Vector2(hx, -hy));
            // The whole circle's length is divided, but the count is used per corner: radius 20
            // gives 125.7 / 12, so 10 points for each arc. A radius of 5 gives 2, which falls to
            // plain corners.
            rounded_rect_divide_count = (int)MathF.Floor(rounded_rectangle_radius * 2f * MathF.PI / K_ROUNDED_RECT_ARC_DIVIDE_DIST);
            return;
        }
        // This call must come before the division, which only appends: it empties
        // static_ellipse_pos_list. The offset is added to the semi-axes, so here it counts in full
        // on each side.
        Vector2 axes = CalEllipseSizeByGuideRectE(rect, out _, out _) + guide_size_offset;
        DivideEllipseEquallyArcToList(axes.X, axes.Y, K_MAX_ELLIPSE_DIVIDE_COUNT, static_ellipse_pos_list);
        actual_guide_ellipse_vertex_list.Clear();
        foreach (Vector2 p in static_ellipse_pos_list)
        {
            // The points lie round the origin, so they are moved to the rectangle's centre in
            // guide space first; the conversion then brings in the guide's rotation and scale.
            actual_guide_ellipse_vertex_list.Add(Vertex(GuideToMask(p + rect.Center), color));
        }
    }

    /// <summary>
    /// The ellipse through the corners of <paramref name="ellipse_rect"/> with the guide rectangle's aspect
    /// ratio, as (x, y) semi-axes; <paramref name="ellipse_a"/> is the major and <paramref name="ellipse_b"/>
    /// the minor semi-axis. Also empties the shared point list.
    /// </summary>
    public Vector2 CalEllipseSizeByGuideRectE(Rect ellipse_rect, out float ellipse_a, out float ellipse_b)
    {
        static_ellipse_pos_list.Clear();
        Rect guide = guide_rect_comp?.Rect ?? ellipse_rect;
        float big = MathF.Max(guide.width, guide.height) / 2f, small = MathF.Min(guide.width, guide.height) / 2f;
        // (m / M)²; a guide without area would give an endless ellipse, so it is taken as a circle.
        float k = big > 0f && small > 0f ? small * small / (big * big) : 1f;
        // Putting the corner (x, y) into x²/a² + y²/(k·a²) = 1 gives the major semi-axis. A 100 x
        // 40 guide has k = 0.16, so a = √(2500 + 400 / 0.16) ≈ 70.7 and b = 0.4a ≈ 28.3.
        float x = ellipse_rect.width / 2f, y = ellipse_rect.height / 2f;
        // The longer side of ellipse_rect, not of the guide, decides which way the major axis
        // lies; equal sides take the upright case below.
        if (x > y)
        {
            ellipse_a = MathF.Sqrt(x * x + y * y / k);
            ellipse_b = ellipse_a * MathF.Sqrt(k);
            return new Vector2(ellipse_a, ellipse_b);
        }
        ellipse_a = MathF.Sqrt(y * y + x * x / k);
        ellipse_b = ellipse_a * MathF.Sqrt(k);
        return new Vector2(ellipse_b, ellipse_a);
    }

    /// <summary>
    /// Up to <paramref name="max_divide_count"/> points on the ellipse, about equally far apart along the arc,
    /// clockwise from just past the +x axis.
    /// </summary>
    public static void DivideEllipseEquallyArcToList(float ellipse_x_side, float ellipse_y_side, int max_divide_count, List<Vector2> ret_list)
    {
        if (max_divide_count <= 0)
        {
            return;
        }
        float max = MathF.Max(ellipse_x_side, ellipse_y_side), min = MathF.Min(ellipse_x_side, ellipse_y_side);
        // An estimate of the perimeter, exact for a circle, shared among the points. Semi-axes of
        // 70.7 and 28.3 give about 347 / 72 ≈ 4.8 per point.
        float wanted = (2f * MathF.PI * min + 4f * (max - min)) / max_divide_count;
        // Single precision throughout, angle included: the point counts (67 for a 100 x 40 guide, 72 for a
        // square one) depend on where the sums cross the wanted length.
        float angle = 360f;
        Vector2 previous = new(ellipse_x_side, 0f);
        do
        {
            float sum = 0f;
            int guard = 0;
            while (sum < wanted)
            {
                // The guard allows about 1000 degrees of walking, over two turns. Breaking out
                // still adds the current point, and the angle is then below 0, so the outer loop
                // ends too.
                if (guard++ >= ARC_WALK_GUARD)
                {
                    Log.Error("Maybe Dead While!!!!!!!!!!!!!!!!!!!!");
                    break;
                }
                float radians = angle * (MathF.PI / 180f);
                var point = new Vector2(ellipse_x_side * MathF.Cos(radians), ellipse_y_side * MathF.Sin(radians));
                // Chords of 0.1 degree stand in for the arc. The sum restarts at 0 for the next
                // point, so any overshoot is not carried over.
                sum += Vector2.Distance(point, previous);
                previous = point;
                angle -= K_ELLIPSE_DIVIDE_ANGLE_PRECISION;
            }
            ret_list.Add(previous);
        }
        while (ret_list.Count < max_divide_count && angle >= 0f);
    }

    /// <summary>One vertex per guide vertex where the ray from the guide centre through it meets the outer ellipse round the mask.</summary>
    public void GenerateMaskEllipseUIVertexListByGuide(Color32 color, List<UIVertex> ret_list)
    {
        ret_list.Clear();
        // This ellipse passes through the mask's corners and so encloses the whole mask. It is
        // centred on the mask's origin, and a is used below as the x semi-axis.
        CalEllipseSizeByGuideRectE(RectTransform.Rect, out float a, out float b);
        Vector2 g = local_guide_center_pos;
        // The line equations below divide by g.X, so a centre on the mask's vertical axis is
        // nudged off it. Only the local copy changes.
        if (MathF.Abs(g.X) < 0.0001f)
        {
            g.X = 0.0001f;
        }
        foreach (UIVertex vertex in actual_guide_ellipse_vertex_list)
        {
            var v = new Vector2(vertex.position.X, vertex.position.Y);
            Vector2 side = v - g;
            Vector2 hit;
            // A nearly upright ray has no usable slope, so x is held at the centre's and the
            // ellipse is solved for y.
            if (MathF.Abs(v.X - g.X) < 0.1f)
            {
                float y = MathF.Sqrt(MathF.Max(0f, b * b * (1f - g.X * g.X / (a * a))));
                hit = new Vector2(g.X, y);
                // The line meets the ellipse on both sides of the centre; a positive dot product
                // marks the hit on the vertex's side, otherwise the opposite one is taken.
                if (Vector2.Dot(hit - g, side) <= 0f)
                {
                    hit.Y = -y;
                }
            }
            else
            {
                // The line through g and v is written y = r + s·x. For g = (10, 20) and v = (20,
                // 30), r = (40 − 30) / (2 − 1) = 10 and s = 1.
                float r = (g.Y * v.X / g.X - v.Y) / (v.X / g.X - 1f);
                float s = (g.Y - r) / g.X;
                // Putting that line into the ellipse equation gives alpha·x² + beta·x + gamma = 0.
                // A negative discriminant, where the line misses the ellipse, is raised to 0.
                float alpha = 1f / (a * a) + s * s / (b * b);
                float beta = 2f * r * s / (b * b);
                float gamma = r * r / (b * b) - 1f;
                float root = MathF.Sqrt(MathF.Max(0f, beta * beta - 4f * alpha * gamma));
                float x = (root - beta) / (2f * alpha);
                if (Vector2.Dot(new Vector2(x, r + s * x) - g, side) <= 0f)
                {
                    x = (-beta - root) / (2f * alpha);
                }
                hit = new Vector2(x, r + s * x);
            }
            ret_list.Add(Vertex(hit, color));
        }
    }

    /// <summary>The dark area between the outer boundary and the (animated) hole.</summary>
    public void UpdateMaskStreamList()
    {
        outside_mask_stream_list.Clear();
        if (!CanBuild())
        {
            return;
        }
        float t = 1f;
        if (is_animation && animation_duration > 0f)
        {
            float u = animation_pass_time / animation_duration;
            // The time counts down, so u runs from 1 to 0 and t from 0 (hole at the outer
            // boundary) to 1 (hole on the guide); by default u = 0.25 gives t ≈ 0.84. A negative
            // u, as when no animation runs, means the final place.
            t = u >= 0f ? Math.Clamp(animation_curve(u), 0f, 1f) : 1f;
        }
        Color32 color = Color;
        if (guide_shape == GuideShape.RoundedRectangle)
        {
            Rect mask = RectTransform.Rect;
            // Clockwise from the bottom left, matching the order of the hole's corner arcs, which
            // are joined to these by index.
            static_four_pos_array[0] = mask.Min;
            static_four_pos_array[1] = new Vector2(mask.x, mask.YMax);
            static_four_pos_array[2] = mask.Max;
            static_four_pos_array[3] = new Vector2(mask.XMax, mask.y);
            for (int i = 0; i < 4; i++)
            {
                static_four_vertex_array[i] = Vertex(static_four_pos_array[i], color);
            }
            // Two opposite corners define the hole, so it stays upright in mask space even when
            // the guide is rotated.
            Vector2 min = Vector2.Lerp(static_four_pos_array[0], local_guide_corners_array[0], t);
            Vector2 max = Vector2.Lerp(static_four_pos_array[2], local_guide_corners_array[2], t);
            cur_local_guide_rect = Rect.FromMinMax(min, max);
            GenerateRoundedRectangleUIVertexList(cur_local_guide_rect, color, cur_guide_rounded_rect_vertex_list);
            CombineRectAndRoundedRectangleToStream(static_four_vertex_array, cur_guide_rounded_rect_vertex_list, outside_mask_stream_list);
            return;
        }
        GenerateMaskEllipseUIVertexListByGuide(color, static_ellipse_ui_vertex_list);
        cur_guide_ellipse_vertex_list.Clear();
        for (int i = 0; i < actual_guide_ellipse_vertex_list.Count; i++)
        {
            UIVertex v = actual_guide_ellipse_vertex_list[i];
            // Both lists have one entry per guide vertex, so each point slides along its own ray
            // from the outer ellipse to the guide.
            v.position = Vector3.Lerp(static_ellipse_ui_vertex_list[i].position, v.position, t);
            cur_guide_ellipse_vertex_list.Add(v);
        }
        CombineTwoSameGraphicsToStream(static_ellipse_ui_vertex_list, cur_guide_ellipse_vertex_list, outside_mask_stream_list);
    }

    /// <summary>The band inside the hole's edge that fades from the mask colour to transparent.</summary>
    public void UpdateFadeStreamList()
    {
        inside_fade_stream_list.Clear();
        if (!CanBuild() || inside_fade_dist <= 0f)
        {
            return;
        }
        Color32 clear = Color;
        clear.a = 0;
        if (guide_shape == GuideShape.RoundedRectangle)
        {
            Rect r = cur_local_guide_rect;
            // Limiting the inset to half a side keeps the inner rectangle from turning inside out:
            // a width of 10 with a distance of 6 gives dx = 5 and an inner width of 0.
            float dx = Math.Clamp(inside_fade_dist, 0f, r.width / 2f), dy = Math.Clamp(inside_fade_dist, 0f, r.height / 2f);
            var inner = new Rect(r.x + dx, r.y + dy, r.width - 2f * dx, r.height - 2f * dy);
            GenerateRoundedRectangleUIVertexList(inner, clear, static_rounded_rect_vertex_list);
            CombineTwoSameGraphicsToStream(cur_guide_rounded_rect_vertex_list, static_rounded_rect_vertex_list, inside_fade_stream_list);
            return;
        }
        List<UIVertex> edge = cur_guide_ellipse_vertex_list;
        // The outer ellipse held in this list is already in the mask stream, so its storage can be
        // reused.
        List<UIVertex> inner_list = static_ellipse_ui_vertex_list;
        inner_list.Clear();
        int n = edge.Count;
        for (int i = 0; i < n; i++)
        {
            Vector3 d = edge[(i + 1) % n].position - edge[(i - 1 + n) % n].position;
            // The chord between the two neighbours approximates the tangent, and its cross product
            // with +z points to its right, which is inward on a clockwise outline: (0, 1) gives
            // (1, 0). Coinciding neighbours give zero, which must not be normalised.
            Vector3 inward = Vector3.Cross(d, Vector3.UnitZ);
            if (inward != Vector3.Zero)
            {
                inward = Vector3.Normalize(inward);
            }
            UIVertex v = edge[i];
            v.position += inward * inside_fade_dist;
            v.color = clear;
            inner_list.Add(v);
        }
        CombineTwoSameGraphicsToStream(edge, inner_list, inside_fade_stream_list);
    }

    /// <summary>4n vertices clockwise from the bottom of the bottom-left corner; plain corners when n would be below 3.</summary>
    public void GenerateRoundedRectangleUIVertexList(Rect rect, Color32 color, List<UIVertex> ret_list)
    {
        // The radius is cut to half the shorter side so that arcs cannot overlap: a height of 30
        // turns 20 into 15.
        float r = MathF.Min(rounded_rectangle_radius, MathF.Min(rect.width / 2f, rect.height / 2f));
        int n = rounded_rect_divide_count;
        if (n < 3)
        {
            n = 1;
            r = 0f;
        }
        static_rounded_rect_center_array[0] = new Vector2(rect.x + r, rect.y + r);
        static_rounded_rect_center_array[1] = new Vector2(rect.x + r, rect.YMax - r);
        static_rounded_rect_center_array[2] = new Vector2(rect.XMax - r, rect.YMax - r);
        static_rounded_rect_center_array[3] = new Vector2(rect.XMax - r, rect.y + r);
        ret_list.Clear();
        if (ret_list.Capacity < 4 * n)
        {
            ret_list.Capacity = 4 * n;
        }
        float angle = -90f;
        for (int corner = 0; corner < 4; corner++)
        {
            for (int k = 0; k < n; k++)
            {
                float radians = angle * MathF.PI / 180f;
                ret_list.Add(Vertex(static_rounded_rect_center_array[corner] + r * new Vector2(MathF.Cos(radians), MathF.Sin(radians)), color));
                // Each corner turns exactly 90 degrees in n steps, so the next arc starts where
                // this one would end. With n = 10 the first arc covers −90 to −171 and the second
                // starts at −180.
                angle -= 90f / n;
            }
        }
    }

    /// <summary>Two triangles per vertex between two outlines of the same vertex count.</summary>
    public static void CombineTwoSameGraphicsToStream(List<UIVertex> out_graphics_list, List<UIVertex> in_graphics_list, List<UIVertex> ret_stream_list)
    {
        int count = out_graphics_list.Count;
        if (count != in_graphics_list.Count)
        {
            Log.Error("Combine Vertex Count Do't Same--->" + count + "##" + in_graphics_list.Count);
            return;
        }
        ret_stream_list.Clear();
        if (ret_stream_list.Capacity < 6 * count)
        {
            ret_stream_list.Capacity = 6 * count;
        }
        for (int i = 0; i < count; i++)
        {
            // The index wraps so that the last vertex joins the first and closes the ring.
            int j = (i + 1) % count;
            ret_stream_list.Add(in_graphics_list[i]);
            ret_stream_list.Add(out_graphics_list[i]);
            ret_stream_list.Add(out_graphics_list[j]);
            ret_stream_list.Add(in_graphics_list[i]);
            ret_stream_list.Add(out_graphics_list[j]);
            ret_stream_list.Add(in_graphics_list[j]);
        }
    }

    /// <summary>Joins the mask's four corners to the rounded hole: a fan per corner arc and two triangles per side.</summary>
    public static void CombineRectAndRoundedRectangleToStream(UIVertex[] out_rect_array, List<UIVertex> rounded_rect_vertex_list, List<UIVertex> ret_stream_list)
    {
        int count = rounded_rect_vertex_list.Count;
        if (count % 4 != 0)
        {
            Log.Error("RoundedRectangle Vertex Count Is Wrong!-->" + count);
            return;
        }
        int n = count / 4;
        ret_stream_list.Clear();
        // Each corner needs n − 1 fan triangles and two for the side: 4 · (3(n − 1) + 6) = 12n +
        // 12 vertices, or 132 for n = 10.
        if (ret_stream_list.Capacity < 12 * n + 12)
        {
            ret_stream_list.Capacity = 12 * n + 12;
        }
        for (int i = 0; i < 4; i++)
        {
            UIVertex corner = out_rect_array[i], next = out_rect_array[(i + 1) % 4];
            // With plain corners n is 1 and this loop adds nothing; only the side's two triangles
            // remain.
            for (int k = i * n; k <= i * n + n - 2; k++)
            {
                ret_stream_list.Add(rounded_rect_vertex_list[k]);
                ret_stream_list.Add(corner);
                ret_stream_list.Add(rounded_rect_vertex_list[k + 1]);
            }
            UIVertex last = rounded_rect_vertex_list[i * n + n - 1];
            // The first point of the next arc; the remainder takes the fourth side back to vertex
            // 0.
            UIVertex first = rounded_rect_vertex_list[(i * n + n) % count];
            ret_stream_list.Add(last);
            ret_stream_list.Add(corner);
            ret_stream_list.Add(next);
            ret_stream_list.Add(last);
            ret_stream_list.Add(next);
            ret_stream_list.Add(first);
        }
    }

    Vector2 GuideToMask(Vector2 guideLocal) => WorldToMask(guide_rect_comp!.Transform.TransformPoint(new Vector3(guideLocal, 0f)));

    Vector2 WorldToMask(Vector3 world)
    {
        // The point goes through screen space, with the same camera both ways, so it lands on the
        // mask where the guide is seen.
        Vector2 screen = RectTransformUtility.WorldToScreenPoint(canvas_camera, world);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screen, canvas_camera, out Vector2 local);
        return local;
    }
}
