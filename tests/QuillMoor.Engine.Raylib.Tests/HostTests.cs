/*
 * Tests the host through the shared window: screen size, pointer origin, camera size after a
 * resize, and the refusal of a second window. Raylib calls go through OnWindow, and a Step follows
 * before the world's input is read.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace QuillMoor.Engine.Raylib.Tests;

[Collection(WindowCollection.NAME)]
public sealed class HostTests
{
    readonly WindowFixture w;

    public HostTests(WindowFixture window) => w = window;

    [Fact]
    public void The_screen_follows_the_window_and_the_pointer_has_its_origin_at_the_bottom_left()
    {
        try
        {
            w.Step();
            Assert.Equal((1280, 720), (w.World.Screen.Width, w.World.Screen.Height));

            w.OnWindow(() => RL.SetMousePosition(100, 50));
            w.Step();
            // Raylib counts y from the top, the engine from the bottom, so 50 becomes 670.
            Assert.Equal(new Vector2(100, 720 - 50), w.World.Input.PointerPosition);

            w.ResizeWindow(960, 600);
            Assert.Equal(960, w.World.Graphics.MainCamera!.PixelWidth);
        }
        finally
        {
            // The window is shared: a size left behind would fail the next test somewhere else.
            w.ResizeWindow(RaylibHost.DEFAULT_WIDTH, RaylibHost.DEFAULT_HEIGHT);
        }
    }

    [Fact]
    public void A_second_window_is_refused_while_one_is_open()
    {
        var other = new World(new IO.AppPaths(w.DataDir, w.DataDir));
        // Assert.Throws runs inside the window call, which hands the caught exception back for the
        // message check.
        var e = w.OnWindow(() => Assert.Throws<InvalidOperationException>(() => new RaylibHost(other)));
        Assert.Contains("already open", e.Message, StringComparison.Ordinal);
    }
}
