/*
 * Asks another process's window to close by talking to the X server through libX11. RequestClose
 * opens its own connection, has Find walk the window tree from the root, and sends the close
 * message to the first window whose PidOf equals the wanted pid. The struct offsets and the reads
 * of C longs hold for 64-bit Linux only. Memory that Xlib hands out is freed by the method that
 * asked for it.
 */
using System.Runtime.InteropServices;

namespace QuillMoor.Desktop.Tests;

/// <summary>
/// Presses a window's close button the way a window manager does: the WM_DELETE_WINDOW message of the
/// X protocol, sent to the window that a process owns (found by its _NET_WM_PID). Needs an X display.
/// </summary>
static partial class X11Window
{
    const string LIB = "libX11.so.6";
    const int CLIENT_MESSAGE = 33;
    /// <summary>
    /// A predefined atom, so it needs no XInternAtom call.
    /// </summary>
    const long XA_CARDINAL = 6;

    /// <summary>Sends the close request to the window of process <paramref name="pid"/> on <paramref name="displayName"/>; false when it has none.</summary>
    public static bool RequestClose(string displayName, int pid)
    {
        // A display that cannot be opened fails the test; false is kept for a missing window.
        IntPtr display = XOpenDisplay(displayName);
        Assert.True(display != IntPtr.Zero, "no X display");
        try
        {
            IntPtr pidAtom = XInternAtom(display, "_NET_WM_PID", false);
            IntPtr window = Find(display, XDefaultRootWindow(display), pidAtom, pid);
            if (window == IntPtr.Zero)
            {
                return false;
            }
            // WM_PROTOCOLS is the message type and the first data item names the protocol. Fields
            // left out stay zero, the timestamp among them.
            var message = new ClientMessage
            {
                type = CLIENT_MESSAGE,
                window = window,
                messageType = XInternAtom(display, "WM_PROTOCOLS", false),
                format = 32,
                data0 = XInternAtom(display, "WM_DELETE_WINDOW", false),
            };
            // With an empty event mask the X server delivers the event to the client that created
            // the window. A result of zero means the event could not be encoded.
            Assert.NotEqual(0, XSendEvent(display, window, false, IntPtr.Zero, ref message));
            // XSendEvent only queues the request; the flush sends it.
            XFlush(display);
            return true;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Depth first, a window before its children; Zero when nothing matches. The walk goes below
    /// the root's direct children because window managers often put a client's window inside a
    /// frame of their own.
    /// </summary>
    static IntPtr Find(IntPtr display, IntPtr window, IntPtr pidAtom, int pid)
    {
        if (PidOf(display, window, pidAtom) == pid)
        {
            return window;
        }
        // A failed query, for instance on a window that has just gone, counts as no match in this
        // branch.
        if (XQueryTree(display, window, out _, out _, out IntPtr children, out uint count) == 0)
        {
            return IntPtr.Zero;
        }
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Window ids are C longs, 8 bytes each: child 3 is read at offset 24.
                IntPtr found = Find(display, Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom, pid);
                if (found != IntPtr.Zero)
                {
                    return found;
                }
            }
            return IntPtr.Zero;
        }
        finally
        {
            // Runs on the early return too. Xlib gives a null list for a window without children.
            if (children != IntPtr.Zero)
            {
                XFree(children);
            }
        }
    }

    /// <summary>
    /// Answers -1 when the property is missing or has another type or format, which equals no real
    /// process id.
    /// </summary>
    static long PidOf(IntPtr display, IntPtr window, IntPtr pidAtom)
    {
        // Reads one 32-bit unit from offset 0, enough for a pid, and leaves the property in place.
        int status = XGetWindowProperty(display, window, pidAtom, 0, 1, false, (IntPtr)XA_CARDINAL,
            out _, out int format, out IntPtr items, out _, out IntPtr data);
        if (status != 0 || data == IntPtr.Zero)
        {
            return -1;
        }
        try
        {
            // Format-32 properties come as C longs.
            return format == 32 && items != IntPtr.Zero ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            XFree(data);
        }
    }

    /// <summary>XClientMessageEvent inside the 192-byte XEvent union (64-bit layout).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct ClientMessage
    {
        /// <summary>
        /// The gaps hold the serial, send_event and display fields. The struct has the full union's
        /// size because Xlib may read all of it.
        /// </summary>
        [FieldOffset(0)] public int type;
        [FieldOffset(32)] public IntPtr window;
        [FieldOffset(40)] public IntPtr messageType;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public IntPtr data0;
    }

    [LibraryImport(LIB, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(LIB)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LIB)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    /// <summary>
    /// An X Bool is a 4-byte int, which UnmanagedType.Bool matches.
    /// </summary>
    [LibraryImport(LIB, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(LIB)]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [LibraryImport(LIB)]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, IntPtr type, out IntPtr actualType, out int actualFormat, out IntPtr items, out IntPtr bytesAfter, out IntPtr data);

    [LibraryImport(LIB)]
    private static partial int XSendEvent(IntPtr display, IntPtr window, [MarshalAs(UnmanagedType.Bool)] bool propagate, IntPtr mask, ref ClientMessage message);

    [LibraryImport(LIB)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(LIB)]
    private static partial int XFree(IntPtr data);
}
