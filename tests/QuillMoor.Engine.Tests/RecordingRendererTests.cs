/*
 * Steps a headless world and checks what the engine asked its renderer to do, by reading back the
 * list of recorded calls. A test sets up cameras, meshes, sprites or image hooks, steps the host,
 * then filters the records by kind and compares their order, targets, sizes and passes. ImageHook
 * is the component that takes part in a camera's image chain and remembers where it was told to
 * write. Scene setup has to come before the step, because the draw records are made during it. A
 * null target in a record means the screen.
 */
using System.Numerics;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Tests;

public sealed class RecordingRendererTests : IDisposable
{
    const string VERTEX = BuiltinShaders.VERTEX;
    const string FRAGMENT = BuiltinShaders.DEFAULT_FRAGMENT;

    readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    RecordingRenderer Renderer => t.Host.Renderer;

    /// <summary>
    /// Depth decides the drawing order, and the clear colour doubles as the camera's mark: Clear
    /// records carry no camera name, so tests recognise a camera by its colour.
    /// </summary>
    Camera AddCamera(string name, float depth, Color clear)
    {
        Camera camera = t.World.CreateObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.BackgroundColor = clear;
        return camera;
    }

    /// <summary>
    /// Both passes use the same sources, so a record tells them apart by name or index: OUTLINE is
    /// 0 and FILL is 1.
    /// </summary>
    static Shader TwoPasses() => new("Test/TwoPasses", [new ShaderPass("OUTLINE", VERTEX, FRAGMENT), new ShaderPass("FILL", VERTEX, FRAGMENT, BlendMode.Opaque)]);

    [Fact]
    public void Host_installs_the_recorder_and_a_mesh_draws_its_chosen_pass_or_every_pass_in_order()
    {
        Assert.Same(Renderer, t.World.Graphics.Renderer);
        Camera camera = AddCamera("cam", 0, Color.Black);
        // Moving the camera off the origin gives its view a real translation, so the matrix
        // comparison at the end covers more than the projection.
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var material = new Material(TwoPasses()) { Name = "two" };
        var texture = new Texture2D(2, 2) { Name = "tex" };
        material.MainTexture = texture;
        Mesh quad = Mesh.CreateQuad(Vector2.One, new Vector2(0.5f, 0.5f), Color.White);

        SceneObject one = t.World.CreateObject("one");
        one.Transform.LocalPosition = new Vector3(1, 2, 0);
        MeshRenderer chosen = one.AddComponent<MeshRenderer>();
        chosen.Mesh = quad;
        chosen.Material = material;
        // A chosen pass limits this renderer to one draw, here index 1. The second renderer leaves
        // Pass at its default and so draws both.
        chosen.Pass = material.FindPass("FILL");
        // The lower sorting order puts this mesh first, which is why draws[0] can be taken as its
        // record below.
        chosen.SortingOrder = 0;

        MeshRenderer every = t.World.CreateObject("every").AddComponent<MeshRenderer>();
        every.Mesh = quad;
        every.Material = material;
        every.SortingOrder = 1;

        t.Host.Step();

        RenderCall[] draws = Renderer.LastFrame.Where(c => c.Kind == RenderCallKind.DrawMesh).ToArray();
        Assert.Equal(new[] { "FILL", "OUTLINE", "FILL" }, draws.Select(d => d.PassName));
        // The first 1 is the chosen FILL pass; 0 and 1 are the two passes of the other mesh in
        // shader order.
        Assert.Equal(new[] { 1, 0, 1 }, draws.Select(d => d.PassIndex));
        Assert.All(draws, d =>
        {
            Assert.Same(material, d.Material);
            Assert.Equal("Test/TwoPasses", d.Shader!.Name);
            Assert.Same(texture, d.MainTexture);
            Assert.Same(quad, d.Mesh);
            Assert.Null(d.Target);
        });
        // The world matrix stands on the left because System.Numerics multiplies row vectors;
        // swapping the factors gives a different matrix.
        Assert.Equal(one.Transform.WorldMatrix * camera.ViewProjection, draws[0].Mvp);
        // Draw calls are counted per pass, not per mesh: one for the chosen pass plus two for the
        // other mesh.
        Assert.Equal(3, t.World.Graphics.DrawCalls);
    }

    [Fact]
    public void Sprite_draw_samples_the_sprite_texture_through_the_shared_default_material()
    {
        AddCamera("cam", 0, Color.Black);
        var texture = new Texture2D(4, 4) { Name = "sprite-tex" };
        SpriteRenderer sprite = t.World.CreateObject("s").AddComponent<SpriteRenderer>();
        // No material is set on the sprite, so the draw has to fall back to the one shared by the
        // world's graphics.
        sprite.Sprite = Sprite.FromTexture(texture);

        t.Host.Step();

        RenderCall draw = Assert.Single(Renderer.LastFrame, c => c.Kind == RenderCallKind.DrawMesh);
        Assert.Same(t.World.Graphics.DefaultMaterial, draw.Material);
        // The texture must travel with the draw and not be stored in the shared material, or one
        // sprite's texture would show up on others using the same material.
        Assert.Null(draw.Material!.MainTexture);
        Assert.Same(texture, draw.MainTexture);
        Assert.Equal("DEFAULT", draw.PassName);
    }

    [Fact]
    public void Cameras_draw_by_depth_and_equal_depths_keep_their_enabling_order()
    {
        // Cameras are added out of depth order, so creation order alone cannot give the expected
        // result. Sorted, the depths are -1, 2, 2, 5; the tie between the blue and yellow cameras
        // must keep the order in which they were added.
        AddCamera("late", 5, Color.Red);
        AddCamera("first", -1, Color.Green);
        AddCamera("middle-a", 2, Color.Blue);
        AddCamera("middle-b", 2, Color.Yellow);

        t.Host.Step();

        Color[] clears = Renderer.LastFrame.Where(c => c.Kind == RenderCallKind.Clear).Select(c => c.Color).ToArray();
        Assert.Equal(new[] { Color.Green, Color.Blue, Color.Yellow, Color.Red }, clears);
    }

    [Fact]
    public void Camera_image_hooks_chain_through_temporaries_that_are_all_given_back()
    {
        Camera camera = AddCamera("cam", 0, Color.Black);
        var effectShader = new Shader("Test/Effect", [new ShaderPass("COPY", VERTEX, FRAGMENT), new ShaderPass("GREY", VERTEX, FRAGMENT)]);
        var effect = new Material(effectShader);
        ImageHook first = camera.SceneObject.AddComponent<ImageHook>();
        // The first hook runs pass 1 (GREY) into its scratch texture and then pass 0 (COPY) into
        // its destination, so it accounts for two of the three blits expected below.
        first.material = effect;
        first.pass = 1;
        first.extraTemporary = true;
        ImageHook second = camera.SceneObject.AddComponent<ImageHook>();
        second.material = effect;
        second.pass = 0;
        SpriteRenderer sprite = t.World.CreateObject("s").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.FromTexture(new Texture2D(1, 1));

        t.Host.Step();

        RenderCall[] frame = Renderer.LastFrame.ToArray();
        RenderCall[] taken = frame.Where(c => c.Kind == RenderCallKind.TemporaryTaken).ToArray();
        RenderCall[] released = frame.Where(c => c.Kind == RenderCallKind.TemporaryReleased).ToArray();
        // The camera's image, the first hook's output, and the first hook's own scratch texture.
        Assert.Equal(3, taken.Length);
        // Compared as sets because textures may be given back in another order than they were
        // taken.
        Assert.Equal(taken.Select(c => c.Target).ToHashSet(), released.Select(c => c.Target).ToHashSet());
        Assert.All(taken, c => Assert.Equal((1280, 720), (c.Width, c.Height)));
        Assert.Equal(0, t.World.Graphics.Temporaries.InUse);

        // The camera's image is the first temporary taken, since the scene has to be drawn into it
        // before a hook can read it.
        RenderTexture image = taken[0].Target!;
        RenderCall draw = Assert.Single(frame, c => c.Kind == RenderCallKind.DrawMesh);
        Assert.Same(image, draw.Target);

        RenderCall[] blits = frame.Where(c => c.Kind == RenderCallKind.Blit).ToArray();
        // GREY and the first COPY come from the first hook, the last COPY from the second. The
        // checks after this follow the chain: the image feeds the scratch texture, and the scratch
        // texture feeds the first hook's destination.
        Assert.Equal(new[] { "GREY", "COPY", "COPY" }, blits.Select(b => b.PassName));
        Assert.Same(image, blits[0].Texture);
        Assert.Same(blits[0].Target, blits[1].Texture);
        // The last hook writes the camera's real target: the screen.
        Assert.Null(blits[2].Target);
        // A hook with another one after it is handed a temporary as destination, while the last
        // one is handed null.
        Assert.Same(blits[1].Target, first.seenDestination);
        Assert.Null(second.seenDestination);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_replaced_by_a_plain_copy_without_leaking_its_temporary()
    {
        Camera camera = AddCamera("cam", 0, Color.Black);
        // The hook throws before it blits, so the single Blit record expected below can come only
        // from the engine's own replacement copy.
        camera.SceneObject.AddComponent<ImageHook>().fail = true;
        // The capture has to be in place before the step, because the error is logged while the
        // frame is drawn.
        using var log = LogCapture.OnThisThread();

        t.Host.Step();

        Assert.Contains(log.Errors, e => e.Contains("camera-image hook failed", StringComparison.Ordinal));
        RenderCall blit = Assert.Single(Renderer.LastFrame, c => c.Kind == RenderCallKind.Blit);
        // The shader name shows that the copy uses the built-in blit. Its target is the screen
        // because the failed hook was the last in the chain.
        Assert.Equal(BuiltinShaders.BLIT_NAME, blit.Shader!.Name);
        Assert.Null(blit.Target);
        Assert.Equal(0, t.World.Graphics.Temporaries.InUse);
    }

    [Fact]
    public void Released_temporaries_are_reused_and_freed_after_the_keep_time()
    {
        Camera camera = AddCamera("cam", 0, Color.Black);
        // One enabled hook makes the camera take one temporary per frame. Two steps therefore
        // leave two records, and both must name the same texture if the pool reuses it.
        ImageHook hook = camera.SceneObject.AddComponent<ImageHook>();
        t.Host.Step();
        t.Host.Step();
        RenderTexture[] images = Renderer.OfKind(RenderCallKind.TemporaryTaken).Select(c => c.Target!).ToArray();
        Assert.Equal(2, images.Length);
        Assert.Same(images[0], images[1]);

        // With the hook disabled the camera draws without a temporary, so the pooled texture lies
        // idle and its keep time can run out. The two extra frames carry the run past that limit.
        hook.Enabled = false;
        t.Host.RunFrames(RenderTexturePool.KEEP_FRAMES + 2);

        // ReleaseTexture records the texture really being freed, unlike TemporaryReleased, which
        // records its return to the pool.
        RenderCall release = Assert.Single(Renderer.OfKind(RenderCallKind.ReleaseTexture));
        Assert.Same(images[0], release.Texture);
        Assert.True(images[0].IsReleased);
        Assert.Equal(0, t.World.Graphics.Temporaries.Free);
    }

    [Fact]
    public void Read_back_answers_zeros_of_the_right_size_and_old_frames_are_dropped()
    {
        Renderer.KeepFrames = 3;
        t.Host.RunFrames(10);
        // Old frames may be dropped late: after 10 frames with 3 to keep, records from frame 5 on
        // are tolerated, but frame 8, the oldest of the last three, must still be there.
        Assert.All(Renderer.Calls, c => Assert.True(c.Frame > 10 - 2 * 3));
        Assert.Contains(Renderer.Calls, c => c.Frame == 10 - 3 + 1);

        byte[] screen = Renderer.ReadPixels(null);
        byte[] small = Renderer.ReadPixels(new RenderTexture(3, 5));
        // Four bytes per pixel: a null target gives the screen's 1280x720 pixels, and the 3x5
        // texture gives 60 bytes.
        Assert.Equal(1280 * 720 * 4, screen.Length);
        Assert.Equal(3 * 5 * 4, small.Length);
        Assert.All(small, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Screen_cameras_clear_and_draw_in_their_viewport_only_and_a_new_target_is_whole_again()
    {
        Camera left = AddCamera("left", 0, Color.Red);
        left.Viewport = new Rect(0, 0, 0.5f, 1);
        Camera right = AddCamera("right", 1, Color.Blue);
        // Viewports are fractions of the target. On a 1280x720 screen this one starts at 640,180
        // and measures 640x360.
        right.Viewport = new Rect(0.5f, 0.25f, 0.5f, 0.5f);
        AddCamera("whole", 2, Color.Green);
        // A camera on a texture covers all of it whatever its viewport says.
        Camera onTexture = AddCamera("texture", 3, Color.Yellow);
        onTexture.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        onTexture.TargetTexture = new RenderTexture(64, 32);
        // A single quad is enough, since all four cameras draw it and each group of expected
        // records ends with its DrawMesh.
        MeshRenderer quad = t.World.CreateObject("quad").AddComponent<MeshRenderer>();
        quad.Mesh = Mesh.CreateQuad(Vector2.One, new Vector2(0.5f, 0.5f), Color.White);
        quad.Material = t.World.Graphics.DefaultMaterial;

        t.Host.Step();

        RenderCall[] frame = Renderer.LastFrame.Where(c => c.Kind is RenderCallKind.SetTarget or RenderCallKind.SetViewport
            or RenderCallKind.Clear or RenderCallKind.DrawMesh).ToArray();
        // Draw records carry no rectangle, so they print as 0,0 0x0 whatever viewport is in force.
        string Line(RenderCall c) => $"{c.Kind} {(c.Target == null ? "screen" : "texture")} {c.X},{c.Y} {c.Width}x{c.Height}";
        // SetViewport appears only for the two cameras that cover part of the screen. The third
        // camera clears the full screen without one, which shows that SetTarget undoes the
        // previous viewport.
        Assert.Equal(new[]
        {
            "SetTarget screen 0,0 1280x720", "SetViewport screen 0,0 640x720", "Clear screen 0,0 640x720", "DrawMesh screen 0,0 0x0",
            "SetTarget screen 0,0 1280x720", "SetViewport screen 640,180 640x360", "Clear screen 640,180 640x360", "DrawMesh screen 0,0 0x0",
            "SetTarget screen 0,0 1280x720", "Clear screen 0,0 1280x720", "DrawMesh screen 0,0 0x0",
            "SetTarget texture 0,0 64x32", "Clear texture 0,0 64x32", "DrawMesh texture 0,0 0x0",
        }, frame.Select(Line));
        // Each camera's projection is built for its own rectangle's shape, so nothing is stretched.
        Assert.Equal(quad.Transform.WorldMatrix * right.ViewProjection, frame[7].Mvp);
        // The aspect comes from the viewport's pixel size, 640 by 360. The frame[7] checked above
        // is the DrawMesh that closes this camera's group of four records.
        Assert.Equal(640f / 360f, right.Aspect);

        // The renderer is called directly here. A negative origin is accepted, and the blit to the
        // screen must end this viewport so that the following clear covers everything again.
        Renderer.SetViewport(-10, 5, 20, 1);
        Renderer.Blit(new RenderTexture(2, 2), null, null, 0);
        Renderer.Clear(Color.Black);
        // Last() is needed because the four cameras' own clears are still among the records.
        Assert.Equal((0, 0, 1280, 720), Renderer.Calls.Where(c => c.Kind == RenderCallKind.Clear).Select(c => (c.X, c.Y, c.Width, c.Height)).Last());
    }

    [Fact]
    public void The_last_image_hook_of_a_partial_screen_camera_copies_into_its_viewport_and_other_blits_stay_whole()
    {
        Camera camera = AddCamera("hooked", 0, Color.Red);
        // In pixels this is 960x360 starting at 320,0. The same size is expected of the clear, the
        // first hook's blit and the final viewport.
        camera.Viewport = new Rect(0.25f, 0, 0.75f, 0.5f);
        ImageHook first = camera.SceneObject.AddComponent<ImageHook>();
        camera.SceneObject.AddComponent<ImageHook>();
        var overlay = new RenderTexture(4, 4);
        // The callback runs after the cameras have finished. Its blit to the screen would expose a
        // viewport left over from the hooked camera.
        t.World.Graphics.AfterCameras += g => g.Blit(overlay, null);

        t.Host.Step();

        RenderCall[] frame = Renderer.LastFrame.ToArray();
        RenderCall clear = Assert.Single(frame, c => c.Kind == RenderCallKind.Clear);
        // The camera draws into a temporary of its viewport's size, so the clear fills that whole
        // texture and the offset of 320 matters only in the final copy.
        Assert.Equal((960, 360), (clear.Width, clear.Height));
        Assert.NotNull(clear.Target);
        Assert.NotNull(first.seenDestination);
        // The viewport is set for the last hook's copy to the screen, and the draw that performs
        // it must be the very next record.
        int view = Array.FindIndex(frame, c => c.Kind == RenderCallKind.SetViewport);
        Assert.Equal((320, 0, 960, 360), (frame[view].X, frame[view].Y, frame[view].Width, frame[view].Height));
        Assert.Null(frame[view].Target);
        RenderCall copy = frame[view + 1];
        Assert.Equal(RenderCallKind.DrawMesh, copy.Kind);
        Assert.Null(copy.Target);
        // An identity matrix means that no camera transform is applied to the quad; the viewport
        // alone places it on the screen.
        Assert.Equal(Matrix4x4.Identity, copy.Mvp);
        Assert.Equal("viewport-quad", copy.Mesh!.Name);
        Assert.Same(first.seenDestination, copy.MainTexture);
        // The first hook wrote a temporary of the camera's size; the overlay after the cameras covers the screen.
        RenderCall[] blits = frame.Where(c => c.Kind == RenderCallKind.Blit).ToArray();
        // Three copies are made but two are blits, because the one into the partial viewport is
        // recorded as a mesh draw.
        Assert.Equal(2, blits.Length);
        Assert.Equal((960, 360), (blits[0].Width, blits[0].Height));
        Assert.Same(overlay, blits[1].MainTexture);
        Assert.Equal((1280, 720), (blits[1].Width, blits[1].Height));
        Assert.Equal(0, t.World.Graphics.Temporaries.InUse);
    }

    /// <summary>
    /// Zero width, zero height and a negative width each have to be refused, even when the other
    /// side is valid.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(-4, 4)]
    public void A_viewport_without_pixels_is_refused_by_every_renderer(int width, int height)
    {
        IRenderer[] renderers = [Renderer, new NullRenderer()];
        foreach (IRenderer r in renderers)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => r.SetViewport(0, 0, width, height));
        }
        // The check must come before the recording, so a refused call leaves no record behind.
        Assert.DoesNotContain(Renderer.Calls, c => c.Kind == RenderCallKind.SetViewport);
    }

    /// <summary>
    /// By default it makes one blit from source to destination. The fields are set before the step
    /// and select a material pass, a detour through a scratch texture, or a failure.
    /// </summary>
    sealed class ImageHook : Component
    {
        public Material? material;
        public int pass;
        public bool extraTemporary;
        public bool fail;
        /// <summary>
        /// Null both before the hook has run and when it was told to write to the screen, so tests
        /// read it together with the blit records.
        /// </summary>
        public RenderTexture? seenDestination;

        public override bool WantsCameraImage => true;

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            if (fail)
            {
                throw new InvalidOperationException("effect broke");
            }
            seenDestination = destination;
            Graphics g = World!.Graphics;
            if (extraTemporary)
            {
                // The scratch texture belongs to this call and must be released before returning,
                // or the pool's InUse count would not come back to 0.
                RenderTexture scratch = g.Temporaries.GetTemporary(source.Width, source.Height);
                g.Blit(source, scratch, material, pass);
                g.Blit(scratch, destination, material, 0);
                g.Temporaries.ReleaseTemporary(scratch);
                return;
            }
            g.Blit(source, destination, material, pass);
        }
    }
}
