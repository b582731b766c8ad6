using System.Runtime.InteropServices;

namespace QuillMoor.Engine.Raylib.Gl;

/// <summary>
/// Whether the X display can be reached. raylib does not stop when its window library cannot open the
/// display: it goes on into GL calls and the process dies of a segmentation fault. Asking first turns
/// that into an answer the host can report.
/// </summary>
/// <remarks>Linux only; the window library there speaks X11 (libX11 is loaded with it anyway).</remarks>
internal static partial class X11Display
{
    const string LIB = "libX11.so.6";

    public static bool CanOpen()
    {
        IntPtr display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        if (display == IntPtr.Zero)
        {
            return false;
        }
        _ = XCloseDisplay(display);
        return true;
    }

    [LibraryImport(LIB, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(LIB)]
    private static partial int XCloseDisplay(IntPtr display);
}
