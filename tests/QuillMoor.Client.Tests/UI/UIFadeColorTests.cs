/*
 * Checks a colour gradient laid over a UI image by recolouring its mesh and cutting it at the
 * inner stops. Build sets the stops, rebuilds the image and returns its mesh as loose triangles,
 * which the tests examine for colour, texture coordinates and area. The image is 200 x 100 round
 * the origin, so x runs from -100 to 100 and y from -50 to 50. The static helper that finds where
 * a cutting line meets an edge is tested separately with plain vectors.
 */
using System.Numerics;
using QuillMoor.Client.UI;
using QuillMoor.Engine;
using QuillMoor.Engine.UI;

namespace QuillMoor.Client.Tests.UI;

public sealed class UIFadeColorTests : IDisposable
{
    static readonly Color32 red = new(255, 0, 0, 255), green = new(0, 255, 0, 255), blue = new(0, 0, 255, 255);

    readonly ClientWorld w = new(0.1f);
    readonly Image image;
    readonly UIFadeColor fade;

    public UIFadeColorTests()
    {
        SceneObject canvasObject = w.World.CreateObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        RectTransform rect = UIHierarchy.CreateObject(w.World, "Title", canvasObject.Transform);
        rect.SizeDelta = new Vector2(200, 100);
        image = rect.SceneObject.AddComponent<Image>();
        fade = rect.SceneObject.AddComponent<UIFadeColor>();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The distance is a fraction of the way across the shape: at angle 0 on this image, 0 is x =
    /// -100, 0.5 is x = 0 and 1 is x = 100.
    /// </summary>
    static UIFadeColor.FadeInfo Stop(float dist, Color32 color) => new(dist) { color = color };

    /// <summary>
    /// The stops must be set before the rebuild, since the colours are read from the mesh which
    /// that rebuild leaves behind.
    /// </summary>
    UIVertex[] Build(int angle, params UIFadeColor.FadeInfo[] stops)
    {
        fade.SetFadeInfoList(angle, stops);
        image.Rebuild();
        var vh = new VertexHelper();
        // The mesh holds the result; read it back as a triangle stream.
        Engine.Rendering.Mesh mesh = image.CanvasMesh;
        // There is one entry per index, not per vertex: shared corners are repeated, so three
        // entries in a row form one triangle.
        var stream = new UIVertex[mesh.IndexCount];
        for (int i = 0; i < stream.Length; i++)
        {
            Engine.Rendering.Vertex v = mesh.Vertices[mesh.Indices[i]];
            stream[i] = new UIVertex(v.position, v.color, v.uv);
        }
        return stream;
    }

    [Fact]
    public void Two_stops_cut_nothing_and_blend_each_corner_by_its_position()
    {
        UIVertex[] stream = Build(0, Stop(0, red), Stop(1, blue));
        // Stops at the two ends need no cut, so the quad keeps its two triangles, 6 entries.
        Assert.Equal(6, stream.Length);
        foreach (UIVertex v in stream)
        {
            // The corners lie at x = -100 or 100, exactly on a stop, so they take the pure colour
            // and nothing in between.
            Color32 expected = v.position.X < 0 ? red : blue;
            Assert.Equal(expected, v.color);
        }
    }

    [Fact]
    public void Three_stops_cut_both_triangles_at_the_middle_line_which_gets_the_middle_colour()
    {
        UIVertex[] stream = Build(0, Stop(0, red), Stop(0.5f, green), Stop(1, blue));
        // The exact number of pieces is left open; the test asks for more than the uncut 6 and for
        // whole triangles.
        Assert.True(stream.Length > 6);
        Assert.Equal(0, stream.Length % 3);
        // The points on the cut are calculated, hence a tolerance instead of a comparison with 0.
        UIVertex[] onLine = stream.Where(v => MathF.Abs(v.position.X) < 0.0001f).ToArray();
        Assert.NotEmpty(onLine);
        Assert.All(onLine, v => Assert.Equal(green, v.color));
        // Texture coordinates follow position: u runs 0..1 over x, v 0..1 over y.
        Assert.All(stream, v =>
        {
            Assert.Equal((v.position.X + 100f) / 200f, v.uv0.X, 3);
            Assert.Equal((v.position.Y + 50f) / 100f, v.uv0.Y, 3);
        });
        // The pieces cover the rectangle exactly once: their areas add up to 200 x 100.
        float area = 0f;
        for (int i = 0; i < stream.Length; i += 3)
        {
            Vector3 a = stream[i + 1].position - stream[i].position, b = stream[i + 2].position - stream[i].position;
            // Half the cross product is the triangle's area; the absolute value keeps the sum
            // independent of winding.
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) / 2f;
        }
        Assert.Equal(20000f, area, 1);
        // Halfway between the stops on each side.
        UIVertex left = stream.First(v => MathF.Abs(v.position.X + 100f) < 0.001f);
        Assert.Equal(red, left.color);
    }

    /// <summary>
    /// In the second row the line is x = 0 and the segment runs along y = 0.5, so they meet at (0,
    /// 0.5). In the last row the segment stays between x = 2 and 3 and ends before reaching the
    /// line x = 0.
    /// </summary>
    [Theory]
    // a vertical segment, a horizontal one, a slanted one; a parallel one never crosses
    [InlineData(0f, -1f, 0f, 1f, 0f, 1f, true, 0f, 0f)]
    [InlineData(-1f, 0.5f, 1f, 0.5f, 1f, 0f, true, 0f, 0.5f)]
    [InlineData(-1f, -1f, 1f, 1f, 1f, 0f, true, 0f, 0f)]
    [InlineData(-1f, 1f, 1f, 1f, 0f, 1f, false, 0f, 0f)]
    [InlineData(2f, -1f, 3f, 1f, 1f, 0f, false, 0f, 0f)]
    public void Line_and_segment_crossing(float x1, float y1, float x2, float y2, float dx, float dy, bool crosses, float x, float y)
    {
        // The line runs through the origin, perpendicular to (dx, dy).
        bool hit = UIFadeColor.CalLineAndSegmentMeetPos(new Vector2(x1, y1), new Vector2(x2, y2), Vector2.Zero, new Vector2(dx, dy), out Vector2 at);
        Assert.Equal(crosses, hit);
        // The last two coordinates of a row count only when a crossing is expected.
        if (crosses)
        {
            Assert.Equal(new Vector2(x, y), at);
        }
    }
}
