using System.Runtime.InteropServices;

namespace QuillMoor.Engine.Raylib.Gl;

/// <summary>
/// Whether the X display can be reached. raylib does not stop when its window library cannot open the
/// display: it goes on into GL calls and the process dies of a segmentation fault. Asking first turns
/// that into an answer the host can report.
/// </summary>
/// <remarks>
/// Linux only; the window library there speaks X11 (libX11 is loaded with it anyway). The probe's connection
/// is held until the window exists: an X server whose last client leaves resets and refuses connections
/// meanwhile, so closing the probe first could make the window library's own connection fail.
/// </remarks>
internal static partial class X11Display
{
    const string LIB = "libX11.so.6";

    /// <summary>Opens a connection to the display, or answers zero when there is none; close it with <see cref="Close"/>.</summary>
    public static IntPtr Probe()
    {
        try
        {
            return XOpenDisplay(null);
        }
        catch (DllNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    public static void Close(IntPtr display)
    {
        if (display != IntPtr.Zero)
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport(LIB, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(LIB)]
    private static partial int XCloseDisplay(IntPtr display);
}
