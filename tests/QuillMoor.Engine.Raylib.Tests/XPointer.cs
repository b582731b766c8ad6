using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace QuillMoor.Engine.Raylib.Tests;

/// <summary>
/// The X server's own pointer, driven through its test extension: a click made so comes through the window
/// host's input exactly as a player's does. Window points count from the bottom left, as pixels are read.
/// </summary>
static class XPointer
{
    /// <summary>Moves the pointer over the window point and presses and releases its first button, a few frames apart.</summary>
    public static void Click(WindowFixture w, int x, int y)
    {
        IntPtr display = Open();
        try
        {
            MoveOver(w, display, x, y);
            w.Step(3);
            XTestFakeButtonEvent(display, 1, 1, 0);
            XFlush(display);
            w.Step(3);
            XTestFakeButtonEvent(display, 1, 0, 0);
            XFlush(display);
            w.Step(3);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    public static IntPtr Open()
    {
        IntPtr display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "no X display to click on");
        return display;
    }

    public static void MoveOver(WindowFixture w, IntPtr display, int x, int y)
    {
        System.Numerics.Vector2 origin = w.OnWindow(() => RL.GetWindowPosition());
        XTestFakeMotionEvent(display, -1, (int)origin.X + x, (int)origin.Y + 720 - y, 0);
        XFlush(display);
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    public static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    public static extern int XCloseDisplay(IntPtr display);

    [DllImport("libXtst.so.6")]
    static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    public static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
