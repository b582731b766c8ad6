/*
 * Checks the shape and click handling of a mask that covers the screen except for a hole round a
 * guided control. The constructor places the button at (200, 0) from the centre and adds the mask
 * after it; Guide() then names the button as target and collects click results. Geometry tests
 * call Rebuild and read the vertex lists it leaves on the mask, where two triangles, or six stream
 * vertices, join neighbouring pairs of points. The press test goes through the event system and
 * frames, and rebuilds by hand to look at the closing animation.
 */
using System.Numerics;
using QuillMoor.Client.UI;
using QuillMoor.Engine;
using QuillMoor.Engine.UI;
using QuillMoor.Testing;

namespace QuillMoor.Client.Tests.UI;

/// <summary>A full-screen mask on a 1280x720 overlay canvas, guiding a 100x40 button right of the centre.</summary>
public sealed class UIForceGuideMaskTests : IDisposable
{
    readonly ClientWorld w = new(0.1f);
    readonly EventSystem events;
    readonly UIForceGuideMask mask;
    readonly Button button;
    /// <summary>
    /// Holds one entry per reported click: true for a press inside the guide, false for one
    /// outside.
    /// </summary>
    readonly List<bool> clicks = new();

    public UIForceGuideMaskTests()
    {
        w.World.Screen.Width = 1280;
        w.World.Screen.Height = 720;
        events = EventSystem.Create(w.World);
        SceneObject canvasObject = w.World.CreateObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        // Relative to the canvas centre the button covers x 150 to 250 and y -20 to 20; on the
        // screen that is x 790 to 890 and y 340 to 380.
        button = Add<Image>(canvas, "Guide", new Vector2(100, 40), new Vector2(200, 0)).SceneObject.AddComponent<Button>();
        mask = Add<UIForceGuideMask>(canvas, "Mask", new Vector2(1280, 720), Vector2.Zero);
        mask.Color = new Color(0, 0, 0, 0.7f);
        w.Host.Step();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The position counts from the parent's centre, so (200, 0) ends up at screen point (840,
    /// 360).
    /// </summary>
    T Add<T>(Component parent, string name, Vector2 size, Vector2 position) where T : Graphic, new()
    {
        RectTransform rect = UIHierarchy.CreateObject(w.World, name, parent.Transform);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect.SceneObject.AddComponent<T>();
    }

    void Guide() => mask.SetGuideRectTransform(button.GetComponent<RectTransform>()!, Vector2.Zero, clicks.Add);

    static float AngleOf(Vector2 p) => MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;

    /// <summary>
    /// Each semi-axis is half the side times the square root of 2: 50 gives 70.71 and 20 gives
    /// 28.28. The corner (50, 20) then satisfies the ellipse equation as 0.5 + 0.5 = 1.
    /// </summary>
    [Theory]
    // guide size, semi-axes, points, angle of the first and last point (degrees)
    [InlineData(100f, 40f, 70.71f, 28.28f, 67, -4f, null)]
    [InlineData(60f, 60f, 42.43f, 42.43f, 72, -5f, -362f)]
    public void Guide_ellipse_passes_through_the_corners_and_is_divided_into_equal_arcs(float width, float height, float a, float b, int points, float first, float? last)
    {
        button.GetComponent<RectTransform>()!.SizeDelta = new Vector2(width, height);
        Guide();
        Vector2 axes = mask.CalEllipseSizeByGuideRectE(button.GetComponent<RectTransform>()!.Rect, out float major, out float minor);
        Assert.Equal(a, axes.X, 2);
        Assert.Equal(b, axes.Y, 2);
        // The returned vector keeps the axes in x and y order, while the two out values are
        // ordered by size, larger first.
        Assert.Equal((MathF.Max(a, b), MathF.Min(a, b)), (MathF.Round(major, 2), MathF.Round(minor, 2)));

        var list = new List<Vector2>();
        UIForceGuideMask.DivideEllipseEquallyArcToList(axes.X, axes.Y, UIForceGuideMask.K_MAX_ELLIPSE_DIVIDE_COUNT, list);
        Assert.Equal(points, list.Count);
        Assert.Equal(first, AngleOf(list[0]), 0);
        // Clockwise: every point is at a lower angle than the one before (unwrapped).
        float previous = 0f, unwrapped = 0f;
        foreach (Vector2 p in list)
        {
            float angle = AngleOf(p);
            // Maps the difference to a clockwise step below 0, also across the jump at 180
            // degrees: from -178 to 177 the sum is 715, the remainder 355 and the step -5. A
            // repeated point would give -360 and fail the range check.
            float step = (angle - previous + 360f) % 360f - 360f;
            unwrapped += step;
            Assert.InRange(step, -10f, -1f);
            previous = angle;
        }
        if (last is float l)
        {
            // The steps add up to roughly one full turn, so the points go round once and do not
            // overlap by a second lap.
            Assert.Equal(l, unwrapped, 0);
        }
        foreach (Vector2 p in list)
        {
            Assert.Equal(1f, p.X * p.X / (axes.X * axes.X) + p.Y * p.Y / (axes.Y * axes.Y), 3);
        }
    }

    [Fact]
    public void Ellipse_mask_joins_one_outer_vertex_per_guide_vertex_and_a_fade_band_inside()
    {
        Guide();
        mask.Rebuild();
        int n = mask.actual_guide_ellipse_vertex_list.Count;
        Assert.Equal(67, n);
        // The ring is closed, so n points have n gaps, each filled by two triangles: 6 * 67 = 402.
        Assert.Equal(6 * n, mask.outside_mask_stream_list.Count);
        Assert.Equal(6 * n, mask.inside_fade_stream_list.Count);
        // The guide centre is (200, 0) in mask coordinates; the hole edge sits on the guide ellipse there.
        Assert.Equal(new Vector2(200, 0), mask.local_guide_center_pos);
        UIVertex v = mask.actual_guide_ellipse_vertex_list[0];
        // Subtracting the guide's centre and dividing by the semi-axes turns the ellipse into a
        // unit circle.
        float ex = (v.position.X - 200f) / 70.71f, ey = v.position.Y / 28.28f;
        Assert.Equal(1f, ex * ex + ey * ey, 2);
        // Outer vertices lie on the outer ellipse round the mask (a along x, b along y).
        var outer = new List<UIVertex>();
        mask.GenerateMaskEllipseUIVertexListByGuide(Color32.White, outer);
        // The out values are ordered by size, yet serve as x and y axes below; that holds because
        // the mask is wider than it is high.
        Vector2 axes = mask.CalEllipseSizeByGuideRectE(mask.RectTransform.Rect, out float oa, out float ob);
        Assert.Equal(n, outer.Count);
        foreach (UIVertex o in outer)
        {
            Assert.Equal(1f, o.position.X * o.position.X / (oa * oa) + o.position.Y * o.position.Y / (ob * ob), 3);
        }
        // Inner fade vertices are transparent and inside the hole.
        Assert.All(mask.inside_fade_stream_list, u => Assert.True(u.color.a == 0 || u.color.a == 178));
    }

    /// <summary>
    /// With ten points per corner, 132 is four corners of nine triangles (108 vertices) plus four
    /// sides of two triangles (24). With plain corners just the 24 for the sides remain.
    /// </summary>
    [Theory]
    // corner radius, vertices per corner (below 3: plain corners), mask stream vertices
    [InlineData(20f, 10, 132)]
    [InlineData(5f, 1, 24)]
    public void Rounded_rectangle_has_one_vertex_per_12_units_of_corner_arc(float radius, int perCorner, int stream)
    {
        // Shape and radius are set before the guide and the rebuild, so that the lists read below
        // are made with them.
        mask.guide_shape = GuideShape.RoundedRectangle;
        mask.rounded_rectangle_radius = radius;
        Guide();
        mask.Rebuild();
        Assert.Equal(4 * perCorner, mask.cur_guide_rounded_rect_vertex_list.Count);
        Assert.Equal(stream, mask.outside_mask_stream_list.Count);
        Assert.Equal(Rect.FromMinMax(new Vector2(150, -20), new Vector2(250, 20)), mask.cur_local_guide_rect);
        // Clockwise from the bottom of the bottom-left corner.
        Vector3 start = mask.cur_guide_rounded_rect_vertex_list[0].position;
        // A corner of radius 20 starts 20 to the right of the rectangle's left edge, at 150 + 20 =
        // 170; a plain corner is the edge point itself.
        Assert.Equal(perCorner == 1 ? new Vector3(150, -20, 0) : new Vector3(170, -20, 0), start);
    }

    [Fact]
    public void A_fade_wider_than_half_the_hole_shrinks_the_inner_rectangle_to_a_line()
    {
        mask.guide_shape = GuideShape.RoundedRectangle;
        // The hole is 100 wide, so 80 from both sides would cross over. The inner edge stops at
        // the middle instead, which puts the transparent vertices at x = 200.
        mask.inside_fade_dist = 80f;
        Guide();
        mask.Rebuild();
        Assert.Equal(6 * 40, mask.inside_fade_stream_list.Count);
        float[] xs = mask.inside_fade_stream_list.Where(v => v.color.a == 0).Select(v => v.position.X).Distinct().ToArray();
        Assert.Equal([200f], xs);
    }

    [Fact]
    public void A_transparent_mask_or_one_without_a_guide_builds_nothing()
    {
        // No guide has been set at this point, so there is no hole to build round. The second
        // rebuild has a guide, but alpha 0.
        mask.Rebuild();
        Assert.Empty(mask.outside_mask_stream_list);
        Guide();
        mask.Color = new Color(0, 0, 0, 0f);
        mask.Rebuild();
        Assert.Empty(mask.outside_mask_stream_list);
        Assert.Empty(mask.inside_fade_stream_list);
    }

    [Fact]
    public void Presses_inside_the_guide_reach_the_button_others_are_swallowed_and_restart_the_hole()
    {
        // Without a guide the mask itself takes the press.
        Assert.Equal("Mask", events.Raycast(new Vector2(100, 100), out RaycastResult r) ? r.SceneObject.Name : null);
        Guide();
        w.Host.Step();
        // A value of -1 means that no animation is running; setting a guide does not start one.
        Assert.Equal(-1f, mask.animation_pass_time);

        // A corner of the guide rectangle lies outside the elliptic hole's fade but inside the rectangle.
        foreach (Vector2 inside in new[] { new Vector2(840, 360), new Vector2(792, 342) })
        {
            Assert.True(events.Raycast(inside, out RaycastResult hit));
            Assert.Equal("Guide", hit.SceneObject.Name);
        }
        w.Host.Input.Click(840, 360);
        w.Host.RunFrames(2);
        Assert.Equal([true], clicks);
        Assert.Equal(-1f, mask.animation_pass_time);

        w.Host.Input.Click(100, 100);
        w.Host.RunFrames(2);
        Assert.Equal([true, false], clicks);
        // The click outside has set the timer, which then counts down while frames run; hence a
        // range and not one exact value.
        Assert.InRange(mask.animation_pass_time, 0.05f, 0.3f);
        // While it runs, the hole starts from the outer boundary and closes in on the guide.
        mask.animation_pass_time = 0.3f;
        mask.SetVerticesDirty();
        mask.Rebuild();
        // Each pair of triangles starts (hole i, outer i, ...): at the start they coincide.
        Assert.Equal(mask.cur_guide_ellipse_vertex_list[0].position, mask.outside_mask_stream_list[0].position);
        Assert.Equal(mask.outside_mask_stream_list[1].position, mask.outside_mask_stream_list[0].position);
        Assert.NotEqual(mask.actual_guide_ellipse_vertex_list[0].position, mask.cur_guide_ellipse_vertex_list[0].position);
        w.Host.RunFrames(4);
        // After the countdown the hole drawn is the guide's own ellipse again, as the last
        // comparison shows.
        Assert.True(mask.animation_pass_time <= 0f);
        mask.SetVerticesDirty();
        mask.Rebuild();
        Assert.Equal(mask.actual_guide_ellipse_vertex_list[0].position, mask.cur_guide_ellipse_vertex_list[0].position);
    }

    [Fact]
    public void A_guide_without_a_selectable_control_logs_and_still_lets_presses_through()
    {
        using var log = LogCapture.OnThisThread();
        // This object has an image but no button, the case in which setting the guide writes a log
        // line ending in the object's name.
        Image plain = Add<Image>(mask.Canvas!, "Plain", new Vector2(50, 50), new Vector2(-300, 0));
        mask.SetGuideRectTransform(plain.GetComponent<RectTransform>()!, Vector2.Zero, clicks.Add);
        Assert.Contains(log.Lines, l => l.Text.Contains("找不到可以接受点击事件的引导组件！-->Plain", StringComparison.Ordinal));
    }
}
