/*
 * Checks the window's renderer by pixels: small scenes are drawn into off-screen render textures,
 * then read back and compared with colours worked out by hand. Most tests follow one path: build a
 * solid or patterned texture, point a camera at a target, place sprites through the Sprite helper,
 * step the window a frame or more, then Read the target. The format test has no scene and blits
 * straight into its target instead. Between them they cover a camera-image pass, a shader that
 * fails to compile, target formats, draw batching and texture upload and release.
 */
using System.Numerics;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Raylib.Tests;

/// <summary>
/// The collection shares one window fixture and keeps its tests from running in parallel, so
/// objects, counters and textures outlive a test unless it removes them or compares with a value
/// taken beforehand.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class RendererTests
{
    /// <summary>
    /// Writes one weighted sum of red, green and blue to all three channels and keeps alpha, so any
    /// pixel that went through the pass can be recognised by its equal channels.
    /// </summary>
    const string GREY_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord);
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(l, l, l, c.a);
        }
        """;

    /// <summary>
    /// Uses a name it never declares, so compilation fails; the test looks for that same name in
    /// the logged error, so the two must change together.
    /// </summary>
    const string BROKEN_FRAGMENT = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = undeclaredColour;
        }
        """;

    /// <summary>A vertex stage that reads the position its own way, so its draws are not batched.</summary>
    const string OWN_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec3 p = vertexPosition * 1.0;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    readonly WindowFixture w;

    public RendererTests(WindowFixture window) => w = window;

    static Texture2D Solid(Color color, int width = 1, int height = 1)
    {
        var t = new Texture2D(width, height) { FilterMode = FilterMode.Point };
        // Fill alone changes only the texture's own pixels; Apply is what makes the renderer take
        // them, as the upload test below shows.
        t.Fill(color);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Places a centred sprite at one unit per texel, so its size in the world is the texture's
    /// size times the scale: a 1 x 1 texture at scale 4 covers 4 x 4 units.
    /// </summary>
    SpriteRenderer Sprite(string name, Texture texture, Vector3 position, Vector3 scale, Material? material = null)
    {
        SceneObject o = w.TestObject(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        SpriteRenderer r = o.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 1f);
        r.Material = material;
        return r;
    }

    /// <summary>
    /// Reads the target through OnWindow after a step has drawn it; row 0 of the result is the
    /// bottom row of the image.
    /// </summary>
    Pixels Read(RenderTexture rt) => w.OnWindow(() => new Pixels(w.Renderer.ReadPixels(rt), rt.Width, rt.Height));

    [Fact]
    public void A_camera_image_through_a_grey_pass_has_equal_channels_and_keeps_its_layout()
    {
        // Bottom row red, green, blue, white; top row black: checks left/right and up/down on the way.
        var texture = new Texture2D(4, 2) { FilterMode = FilterMode.Point };
        Color[] bottom = [Color.Red, Color.Green, Color.Blue, Color.White];
        for (int x = 0; x < 4; x++)
        {
            texture.SetPixel(x, 0, bottom[x]);
            texture.SetPixel(x, 1, Color.Black);
        }
        texture.Apply();
        var rt = new RenderTexture(64, 32) { Name = "grey-target" };
        Camera camera = w.TargetCamera("grey-camera", rt, 1f, Color.Clear);
        GreyHook hook = camera.SceneObject.AddComponent<GreyHook>();
        hook.material = new Material(new Shader("Test/Grey", [new ShaderPass("GREY", BuiltinShaders.VERTEX, GREY_FRAGMENT, BlendMode.Opaque)]));
        // Off for the first frame, so the plain image proves the layout before the pass changes
        // the colours.
        hook.Enabled = false;
        // View: 4 x 2 units at orthographic size 1 and aspect 2; the sprite, one unit per texel, covers it.
        SpriteRenderer sprite = Sprite("stripes", texture, Vector3.Zero, Vector3.One);
        try
        {
            w.Step();
            Pixels plain = Read(rt);
            for (int i = 0; i < 4; i++)
            {
                // Each texel covers 16 x 16 pixels of the 64 x 32 target, so column i is sampled
                // at its centre: 8, 24, 40 and 56, with the rows at 8 and 24.
                plain.AssertColor(i * 16 + 8, 8, bottom[i]);
                plain.AssertColor(i * 16 + 8, 24, Color.Black);
            }

            hook.Enabled = true;
            w.Step();
            Pixels grey = Read(rt);
            for (int y = 0; y < rt.Height; y++)
            {
                for (int x = 0; x < rt.Width; x++)
                {
                    (byte r, byte g, byte b, _) = grey[x, y];
                    // One step of difference is allowed between channels for rounding.
                    Assert.True(Math.Abs(r - g) <= 1 && Math.Abs(g - b) <= 1, $"pixel ({x}, {y}) is ({r}, {g}, {b})");
                }
            }
            // The shader's weights times 255: 0.299 gives 76, 0.587 gives 150, 0.114 gives 29, and
            // white keeps 255.
            int[] expected = [76, 150, 29, 255];
            for (int i = 0; i < 4; i++)
            {
                Assert.InRange(grey[i * 16 + 8, 8].R, expected[i] - 3, expected[i] + 3);
            }
            // The pass needs a temporary image for the camera's picture; none may still be held
            // once the frame is over.
            Assert.Equal(0, w.World.Graphics.Temporaries.InUse);
        }
        finally
        {
            w.Remove(camera.SceneObject, sprite.SceneObject);
        }
    }

    [Fact]
    public void A_pass_that_does_not_compile_is_logged_once_by_name_and_draws_with_the_default_pass()
    {
        var rt = new RenderTexture(16, 16);
        Camera camera = w.TargetCamera("broken-camera", rt, 1f, Color.Black);
        var broken = new Material(new Shader("Test/Broken", [new ShaderPass("BAD", BuiltinShaders.VERTEX, BROKEN_FRAGMENT)]));
        SpriteRenderer sprite = Sprite("broken-sprite", Solid(Color.Green), Vector3.Zero, new Vector3(4, 4, 1), broken);
        // The renderer is shared and its count carries over from other tests, so only the increase
        // is checked.
        int failedBefore = w.Renderer.FailedPasses;
        using var log = new LogCapture();
        try
        {
            // Three frames draw the broken pass repeatedly, so an error logged per frame would
            // fail the single-error check.
            w.Step(3);

            string error = Assert.Single(log.Errors, e => e.Contains("Test/Broken", StringComparison.Ordinal));
            Assert.Contains("\"BAD\"", error, StringComparison.Ordinal);
            Assert.Contains("undeclaredColour", error, StringComparison.Ordinal);
            Assert.Equal(failedBefore + 1, w.Renderer.FailedPasses);
            Read(rt).AssertColor(8, 8, Color.Green);
        }
        finally
        {
            w.Remove(camera.SceneObject, sprite.SceneObject);
        }
    }

    [Theory]
    [InlineData(RenderTextureFormat.Default, 204, 102, 51)]
    [InlineData(RenderTextureFormat.DefaultHdr, 204, 102, 51)]
    [InlineData(RenderTextureFormat.R8, 204, 204, 204)]
    public void Render_textures_of_each_format_take_a_blit_and_read_back(RenderTextureFormat format, int r, int g, int b)
    {
        // The source's 0.8, 0.4 and 0.2 are 204, 102 and 51 in bytes; R8 stores only red, and its
        // row expects that 204 back in all three channels.
        var rt = new RenderTexture(8, 4, format);
        Texture2D source = Solid(new Color(0.8f, 0.4f, 0.2f));
        w.OnWindow(() =>
        {
            try
            {
                w.World.Graphics.Blit(source, rt);
                var px = new Pixels(w.Renderer.ReadPixels(rt), 8, 4);
                px.AssertColor(0, 0, Color.FromBytes((byte)r, (byte)g, (byte)b));
                // Opposite corners together show that the blit filled the whole 8 x 4 target.
                px.AssertColor(7, 3, Color.FromBytes((byte)r, (byte)g, (byte)b));
            }
            finally
            {
                w.Renderer.ReleaseTexture(rt);
                w.Renderer.ReleaseTexture(source);
            }
        });
        Assert.True(rt.IsReleased);
    }

    [Fact]
    public void Batched_and_unbatched_draws_land_on_the_same_pixels_and_batching_merges_the_draw_calls()
    {
        var rt = new RenderTexture(100, 100);
        Camera camera = w.TargetCamera("grid-camera", rt, 5f, Color.Black);
        Texture2D white = Solid(Color.White);
        var own = new Material(new Shader("Test/OwnVertex", [new ShaderPass("OWN", OWN_VERTEX, BuiltinShaders.DEFAULT_FRAGMENT)]));
        var objects = new List<SceneObject> { camera.SceneObject };
        // A 10 x 10 grid of unit sprites over the 10 x 10 unit view, tinted by position (vertex colours).
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                // Centres run from -4.5 to 4.5, so cell (x, y) covers ten pixels each way with its
                // middle at x * 10 + 5. Only the last cell, (9, 9), takes the material with its
                // own vertex stage.
                SpriteRenderer s = Sprite($"cell{x},{y}", white, new Vector3(x - 4.5f, y - 4.5f, 0), Vector3.One, x == 9 && y == 9 ? own : null);
                s.Color = new Color(x / 9f, y / 9f, 0.5f);
                objects.Add(s.SceneObject);
            }
        }
        try
        {
            w.Step();
            Pixels px = Read(rt);
            // Samples three corners and an inner cell from the batched draws, and (9, 9) from the
            // unbatched one; a different transform in either route would shift or miscolour a
            // cell.
            foreach ((int x, int y) in new[] { (0, 0), (9, 0), (0, 9), (4, 6), (9, 9) })
            {
                px.AssertColor(x * 10 + 5, y * 10 + 5, new Color(x / 9f, y / 9f, 0.5f));
            }
            // DrawCalls counts what the scene asked for, at least one per sprite, while
            // GpuDrawCalls counts what is left after merging.
            Assert.True(w.World.Graphics.DrawCalls >= 100);
            // The grid in at most two runs around the unbatched cell, plus the boot screen's bar.
            Assert.InRange(w.Renderer.GpuDrawCalls, 2, 6);
        }
        finally
        {
            w.Remove(objects.ToArray());
        }
    }

    [Fact]
    public void A_texture_uploads_again_when_its_revision_changes_and_a_released_one_draws_white()
    {
        var rt = new RenderTexture(8, 8);
        Camera camera = w.TargetCamera("upload-camera", rt, 1f, Color.Black);
        Texture2D texture = Solid(Color.Red);
        SpriteRenderer sprite = Sprite("upload-sprite", texture, Vector3.Zero, new Vector3(4, 4, 1));
        using var log = new LogCapture();
        try
        {
            w.Step();
            Read(rt).AssertColor(4, 4, Color.Red);

            texture.Fill(Color.Blue);
            w.Step();
            // Still red: the fill has not been applied, so the frame goes on using the earlier
            // upload.
            Read(rt).AssertColor(4, 4, Color.Red);
            texture.Apply();
            w.Step();
            Read(rt).AssertColor(4, 4, Color.Blue);

            w.OnWindow(() => w.Renderer.ReleaseTexture(texture));
            // The sprite still refers to the released texture; two frames show that the warning
            // comes once, not once per frame.
            w.Step(2);
            Read(rt).AssertColor(4, 4, Color.White);
            Assert.Single(log.Warnings, l => l.Contains("released but is still drawn", StringComparison.Ordinal));
        }
        finally
        {
            w.Remove(camera.SceneObject, sprite.SceneObject);
        }
    }

    /// <summary>
    /// Routes the camera's image through pass 0 of its material. The material must be set before
    /// the hook is enabled for a frame, and a null destination is handed on to Blit unchanged.
    /// </summary>
    sealed class GreyHook : Component
    {
        public Material? material;

        public override bool WantsCameraImage => true;

        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
            World!.Graphics.Blit(source, destination, material, 0);
    }
}
