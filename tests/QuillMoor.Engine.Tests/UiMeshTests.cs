/*
 * Checks the meshes that UI graphics build and the order in which canvases draw them, on a
 * headless host whose renderer records its calls. Each test adds canvases and graphics through the
 * shared fixture, then steps frames or calls Rebuild on one graphic, and only after that reads
 * CanvasMesh or the recorded frame. SplitLeftRed is a mesh effect that the first test attaches to
 * replace a quad's geometry. xUnit creates the class anew for each case and disposes it
 * afterwards, so each case has its own fixture.
 */
using System.Numerics;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Engine.Tests;

public sealed class UiMeshTests : IDisposable
{
    readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>Takes the triangle stream, colours the left half red and cuts every triangle into three round its centre.</summary>
    sealed class SplitLeftRed : BaseMeshEffect
    {
        readonly List<UIVertex> stream = new();
        readonly List<UIVertex> output = new();

        public override void ModifyMesh(VertexHelper vh)
        {
            vh.GetUIVertexStream(stream);
            // The list is a field that outlives the call, so without this the triangles of the
            // previous rebuild would be added again.
            output.Clear();
            for (int i = 0; i < stream.Count; i += 3)
            {
                UIVertex a = stream[i], b = stream[i + 1], c = stream[i + 2];
                // Starting from a gives the centre a's colour and texture coordinates; only the
                // position is averaged.
                UIVertex centre = a;
                centre.position = (a.position + b.position + c.position) / 3;
                // Each new triangle keeps the turning direction of a, b, c. Three stream vertices
                // become nine.
                output.AddRange([centre, a, b, centre, b, c, centre, c, a]);
            }
            for (int i = 0; i < output.Count; i++)
            {
                UIVertex v = output[i];
                // A vertex at exactly zero keeps its colour. In the 100 wide quad one triangle's
                // centre lies at x = -16.7 and turns red, the other's lies at 16.7 and does not.
                if (v.position.X < 0)
                {
                    v.color = new Color32(255, 0, 0, 255);
                }
                output[i] = v;
            }
            // Drops the quad that the helper already holds, so that only the split triangles reach
            // the mesh.
            vh.Clear();
            vh.AddUIVertexTriangleStream(output);
        }
    }

    [Fact]
    public void A_mesh_modifier_rewrites_the_stream_and_the_mesh_is_rebuilt_only_when_marked()
    {
        Canvas canvas = ui.AddOverlayCanvas("canvas");
        Image image = ui.Add<Image>(canvas, "image", new Vector2(100, 50));
        SplitLeftRed effect = image.SceneObject.AddComponent<SplitLeftRed>();
        ui.Host.RunFrames(1);

        // This one object is read to the end of the test: rebuilds refill the graphic's mesh and
        // change its Revision.
        Mesh mesh = image.CanvasMesh;
        // A quad is two triangles, or 6 stream vertices, and the effect triples them to 18. The
        // stream shares no corners, so there are as many indices as vertices.
        Assert.Equal(18, mesh.VertexCount);
        Assert.Equal(18, mesh.IndexCount);
        foreach (Vertex v in mesh.Vertices)
        {
            Assert.Equal(v.position.X < 0 ? new Color32(255, 0, 0, 255) : Color32.White, (Color32)v.color);
        }

        int revision = mesh.Revision;
        ui.Host.RunFrames(3);
        Assert.Equal(revision, mesh.Revision);

        image.Color = new Color(0, 0, 1, 1);
        ui.Host.RunFrames(1);
        Assert.NotEqual(revision, mesh.Revision);
        // Only some vertices can be blue, because the effect runs again on the rebuild and paints
        // those left of zero red.
        Assert.Contains(mesh.Vertices.ToArray(), v => (Color32)v.color == new Color32(0, 0, 255, 255));

        // A new size rebuilds without being told; a disabled effect leaves the plain quad.
        image.RectTransform.SizeDelta = new Vector2(200, 50);
        effect.Enabled = false;
        ui.Host.RunFrames(1);
        // Without the effect the two triangles share corners, hence 4 vertices, and a 200 by 50
        // rectangle round its centre starts at (-100, -25).
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(new Vector3(-100, -25, 0), mesh.Vertices[0].position);
    }

    /// <summary>
    /// The last four values are the expected opposite corners. The full quad spans -50 to 50 by -25
    /// to 25, so a quarter of its width is 25 units: origin 0 keeps -50 to -25, origin 1 keeps 25
    /// to 50. Half the height from origin 0 keeps -25 to 0.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, -50f, -25f, -25f, 25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 25f, -25f, 50f, 25f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, -50f, -25f, 50f, 0f)]
    public void A_filled_image_shows_its_fraction_from_the_origin(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        Canvas canvas = ui.AddOverlayCanvas("canvas");
        var texture = new Texture2D(64, 32);
        Image bar = ui.Add<Image>(canvas, "bar", new Vector2(100, 50));
        bar.Sprite = Sprite.FromTexture(texture);
        bar.Type = ImageType.Filled;
        bar.FillMethod = method;
        bar.FillOrigin = origin;
        bar.FillAmount = amount;
        bar.Rebuild();

        ReadOnlySpan<Vertex> v = bar.CanvasMesh.Vertices;
        Assert.Equal(4, v.Length);
        Assert.Equal(new Vector3(x0, y0, 0), v[0].position);
        Assert.Equal(new Vector3(x1, y1, 0), v[2].position);
        // Texture coordinates are cut like the quad.
        Assert.Equal((x0 + 50) / 100, v[0].uv.X, 4);
        // Maps the position back to a fraction of the full quad: in the first row x1 = -25 gives
        // (-25 + 50) / 100 = 0.25.
        Assert.Equal((x1 + 50) / 100, v[2].uv.X, 4);
        Assert.Equal((y1 + 25) / 50, v[2].uv.Y, 4);

        bar.FillAmount = 0;
        bar.Rebuild();
        Assert.Equal(0, bar.CanvasMesh.IndexCount);
        // An amount out of range is clamped, so 7 reads back as 1, whereas an origin out of range
        // is refused with an exception.
        bar.FillAmount = 7;
        Assert.Equal(1, bar.FillAmount);
        Assert.Throws<ArgumentOutOfRangeException>(() => bar.FillOrigin = 2);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_shrinks_them_in_a_small_rectangle()
    {
        Canvas canvas = ui.AddOverlayCanvas("canvas");
        Image frame = ui.Add<Image>(canvas, "frame", new Vector2(200, 100));
        frame.Sprite = new Sprite(new Texture2D(40, 40), new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100);
        frame.Type = ImageType.Sliced;
        frame.Border = new Vector4(10, 10, 10, 10);
        frame.Rebuild();
        ReadOnlySpan<Vertex> v = frame.CanvasMesh.Vertices;
        // Three columns by three rows make nine cells of 4 vertices each. Vertex 2 is the inner
        // corner of the first cell: -100 + 10 and -50 + 10, with texture coordinate 10 / 40 =
        // 0.25.
        Assert.Equal(36, v.Length);
        Assert.Equal(new Vector3(-90, -40, 0), v[2].position);
        Assert.Equal(new Vector2(0.25f, 0.25f), v[2].uv);

        frame.FillCenter = false;
        frame.RectTransform.SizeDelta = new Vector2(10, 100);
        frame.Rebuild();
        // The borders share the 10 units: the middle column has no width left and the centre is not drawn.
        Assert.Equal(24, frame.CanvasMesh.VertexCount);
        // Borders of 10 + 10 do not fit in a width of 10, so each shrinks to 5 and the left column
        // runs from -5 to 0. Nine cells less the three of the empty middle column leave 6 × 4 = 24
        // vertices.
        Assert.Equal(-5, frame.CanvasMesh.Vertices[0].position.X);
        Assert.Equal(0, frame.CanvasMesh.Vertices[2].position.X);
    }

    [Fact]
    public void Canvases_draw_their_graphics_in_hierarchy_order_each_through_its_camera()
    {
        Camera world = ui.AddCamera("world");
        world.CullingMask = 1;
        Camera uiCamera = ui.AddCamera("ui camera", depth: 1);
        uiCamera.ClearFlags = CameraClearFlags.Nothing;
        Canvas cameraCanvas = ui.AddCameraCanvas("camera canvas", uiCamera);
        var picture = new Texture2D(8, 8) { Name = "picture" };
        RawImage raw = ui.Add<RawImage>(cameraCanvas, "raw", new Vector2(10, 10));
        raw.Texture = picture;
        Canvas overlay = ui.AddOverlayCanvas("overlay");
        Image first = ui.Add<Image>(overlay, "first", new Vector2(10, 10));
        Image second = ui.Add<Image>(overlay, "second", new Vector2(10, 10));
        Image child = ui.Add<Image>(first, "child of first", new Vector2(5, 5));
        // Switched off for one frame and on again for the next, which is the frame that LastFrame
        // holds below.
        second.SceneObject.SetActive(false);
        ui.Host.RunFrames(1);
        second.SceneObject.SetActive(true);
        ui.Host.RunFrames(1);

        RecordingRenderer r = ui.Host.Renderer;
        RenderCall[] draws = r.LastFrame.Where(c => c.Kind == RenderCallKind.DrawMesh).ToArray();
        // A child follows its parent and comes before the parent's next sibling, so child is drawn
        // before second although it was created after it.
        Assert.Equal(new[] { raw.CanvasMesh, first.CanvasMesh, child.CanvasMesh, second.CanvasMesh }, draws.Select(d => d.Mesh));
        Assert.Same(picture, draws[0].MainTexture);
        Assert.Equal("UI white", draws[1].MainTexture!.Name);

        // The camera canvas draws inside the ui camera's part of the frame, the overlays after every camera on the screen.
        RenderCall[] frame = r.LastFrame.ToArray();
        int clear = Array.FindIndex(frame, c => c.Kind == RenderCallKind.Clear);
        int rawDraw = Array.FindIndex(frame, c => c.Mesh == raw.CanvasMesh);
        // The last change of target separates the cameras' draws from the overlay's; its null
        // target stands for the screen.
        int overlayTarget = Array.FindLastIndex(frame, c => c.Kind == RenderCallKind.SetTarget);
        Assert.True(clear < rawDraw && rawDraw < overlayTarget);
        Assert.True(Array.FindIndex(frame, c => c.Mesh == first.CanvasMesh) > overlayTarget);
        Assert.Null(frame[overlayTarget].Target);

        // The camera canvas's quad lands on the screen where its rectangle is: 10 units of 1 pixel round the centre.
        Vector4 corner = Vector4.Transform(new Vector4(draws[0].Mesh!.Vertices[2].position, 1), draws[0].Mvp);
        // Vertex 2 is the corner at (5, 5). After the division by W the screen runs from -1 to 1,
        // so half of a 1280 by 720 screen is 640 by 360 pixels.
        Assert.Equal(5f / 640, corner.X / corner.W, 4);
        Assert.Equal(5f / 360, corner.Y / corner.W, 4);
    }
}
