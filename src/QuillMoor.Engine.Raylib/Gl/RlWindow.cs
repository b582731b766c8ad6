using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace QuillMoor.Engine.Raylib.Gl;

/// <summary>
/// The raw window calls. raylib keeps one window per process in global state, so this is static and
/// <see cref="RaylibHost"/> guards against a second window.
/// </summary>
/// <remarks>
/// We do not use raylib's BeginDrawing/EndDrawing: EndDrawing also takes a screenshot on F12 and records a
/// GIF on Ctrl+F12 into the working folder, and paces frames by its own clock. The host swaps, polls and
/// paces itself instead.
/// </remarks>
internal static class RlWindow
{
    public static bool Open(int width, int height, string title, bool resizable, bool vsync)
    {
        IntPtr probe = IntPtr.Zero;
        if (OperatingSystem.IsLinux() && (probe = X11Display.Probe()) == IntPtr.Zero)
        {
            return false;
        }
        try
        {
            RlLog.Install();
            ConfigFlags flags = 0;
            if (resizable)
            {
                flags |= ConfigFlags.ResizableWindow;
            }
            if (vsync)
            {
                flags |= ConfigFlags.VSyncHint;
            }
            RL.SetConfigFlags(flags);
            RL.InitWindow(width, height, title);
            if (!RL.IsWindowReady())
            {
                return false;
            }
            // Escape is the game's back key, not a request to close the window.
            RL.SetExitKey(KeyboardKey.Null);
            return true;
        }
        finally
        {
            X11Display.Close(probe);
        }
    }

    public static void Close() => RL.CloseWindow();

    public static bool IsReady => RL.IsWindowReady();

    public static bool ShouldClose => RL.WindowShouldClose();

    public static void SetMinimumSize(int width, int height) => RL.SetWindowMinSize(width, height);

    /// <summary>Pixels of the drawable surface (not the window's logical size on scaled displays).</summary>
    public static int RenderWidth => RL.GetRenderWidth();

    public static int RenderHeight => RL.GetRenderHeight();

    public static Vector2 DpiScale => RL.GetWindowScaleDPI();

    public static void SetVSync(bool on)
    {
        if (on)
        {
            RL.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            RL.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public static void Swap() => RL.SwapScreenBuffer();

    public static void PollEvents() => RL.PollInputEvents();

    /// <summary>raylib's precise wait (sleep, then a short spin), for frame pacing.</summary>
    public static void Wait(double seconds) => RL.WaitTime(seconds);
}
