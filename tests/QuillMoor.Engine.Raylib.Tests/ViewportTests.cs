/*
 * Checks that a camera clears and draws only inside its viewport rectangle, judged by the colours
 * of single screen pixels. Each test adds cameras of a higher depth than the boot screen's, reads
 * the screen back in an AfterCameras handler and runs frames through the shared WindowFixture. The
 * window and its world outlive a test, so each one detaches its handler and removes its objects in
 * a finally block. Pixel rows count from the bottom.
 */
using System.Numerics;
using QuillMoor.Desktop;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Raylib.Tests;

[Collection(WindowCollection.NAME)]
public sealed class ViewportTests
{
    readonly WindowFixture w;

    public ViewportTests(WindowFixture window) => w = window;

    /// <summary>
    /// The camera sees the test layer alone, so what it draws over its clear colour can only be a
    /// test's object. An orthographic size of 1 makes its viewport 2 units high.
    /// </summary>
    Camera ScreenCamera(string name, Rect viewport, float depth, Color clear)
    {
        SceneObject obj = w.World.CreateObject(name);
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera camera = obj.AddComponent<Camera>();
        camera.Viewport = viewport;
        camera.Depth = depth;
        camera.OrthographicSize = 1f;
        camera.CullingMask = WindowFixture.TEST_MASK;
        camera.BackgroundColor = clear;
        return camera;
    }

    /// <summary>
    /// One texel at 1 pixel per unit, with the pivot at its centre, gives a square from -0.5 to 0.5
    /// on both axes.
    /// </summary>
    SceneObject Square(string name, Color color)
    {
        var texture = new Texture2D(1, 1) { FilterMode = FilterMode.Point };
        texture.Fill(color);
        texture.Apply();
        SceneObject o = w.TestObject(name);
        o.AddComponent<SpriteRenderer>().Sprite = new Sprite(texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f);
        return o;
    }

    [Fact]
    public void Two_cameras_side_by_side_clear_and_draw_only_their_own_half_with_or_without_an_image_hook()
    {
        // Over the boot screen's cameras, each on its half; both see the same unit square at the origin,
        // which must land in the middle of each half (a whole-screen draw would put it at the screen's middle).
        Camera left = ScreenCamera("left-camera", new Rect(0, 0, 0.5f, 1), 10, Color.Red);
        Camera right = ScreenCamera("right-camera", new Rect(0.5f, 0, 0.5f, 1), 11, Color.Blue);
        CopyHook hook = right.SceneObject.AddComponent<CopyHook>();
        hook.Enabled = false;
        SceneObject square = Square("viewport-square", Color.White);
        byte[]? screen = null;
        void Grab(Graphics g) => screen = w.Renderer.ReadPixels(null);
        w.World.Graphics.AfterCameras += Grab;
        try
        {
            foreach (bool hooked in new[] { false, true })
            {
                hook.Enabled = hooked;
                w.Step();
                Assert.Equal((1280, 720), (w.World.Screen.Width, w.World.Screen.Height));
                var px = new Pixels(screen!, 1280, 720);
                // 720 pixels show 2 units: the square is 360 pixels wide around x = 320 and x = 960.
                px.AssertColor(10, 360, Color.Red);
                px.AssertColor(320, 360, Color.White);
                px.AssertColor(320, 700, Color.Red);
                px.AssertColor(630, 360, Color.Red);
                px.AssertColor(650, 360, Color.Blue);
                px.AssertColor(960, 360, Color.White);
                px.AssertColor(960, 10, Color.Blue);
                px.AssertColor(1270, 360, Color.Blue);
            }
            Assert.True(hook.copies > 0);
            // Temporary render textures taken for the hook must be back by now, or they would pile
            // up frame by frame.
            Assert.Equal(0, w.World.Graphics.Temporaries.InUse);
        }
        finally
        {
            w.World.Graphics.AfterCameras -= Grab;
            w.Remove(left.SceneObject, right.SceneObject, square);
        }
    }

    [Fact]
    public void A_viewport_reaching_past_the_screen_touches_only_the_screen_and_a_whole_camera_after_it_clears_all()
    {
        // In pixels the rectangle runs from x 960 to 1600 and y -360 to 360, which leaves
        // 960..1280 by 0..360 on the screen: (1000, 300) is inside, (900, 10) is left of it and
        // (1270, 400) above it.
        Camera outside = ScreenCamera("outside-camera", new Rect(0.75f, -0.5f, 0.5f, 1), 10, Color.Green);
        byte[]? screen = null;
        void Grab(Graphics g) => screen = w.Renderer.ReadPixels(null);
        w.World.Graphics.AfterCameras += Grab;
        try
        {
            w.Step();
            var px = new Pixels(screen!, 1280, 720);
            px.AssertColor(1270, 10, Color.Green);
            px.AssertColor(1000, 300, Color.Green);
            px.AssertColor(900, 10, ClientBoot.cameraColor);
            px.AssertColor(1270, 400, ClientBoot.cameraColor);

            // The point (5, 715) lay outside the first rectangle, so green there shows that the
            // clear is no longer held to it.
            outside.Viewport = new Rect(0, 0, 1, 1);
            w.Step();
            px = new Pixels(screen!, 1280, 720);
            px.AssertColor(5, 715, Color.Green);
            px.AssertColor(1275, 5, Color.Green);
        }
        finally
        {
            w.World.Graphics.AfterCameras -= Grab;
            w.Remove(outside.SceneObject);
        }
    }

    sealed class CopyHook : Component
    {
        public int copies;

        public override bool WantsCameraImage => true;

        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            copies++;
            // The hook has to fill the destination itself; a plain copy leaves the picture
            // unchanged, so both passes can share their expected colours.
            World!.Graphics.Blit(source, destination);
        }
    }
}
