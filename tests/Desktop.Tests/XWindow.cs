using System.Runtime.InteropServices;

namespace Bladewalk.Desktop.Tests;

/// <summary>
/// The game's window on the X display, found by the process that owns it, and pointer events sent to
/// that window alone (XSendEvent): tests running side by side on one virtual display never touch
/// each other's windows, and the real pointer stays where it is.
/// </summary>
internal sealed unsafe class XWindow : IDisposable
{
    private readonly IntPtr m_Display;
    private readonly ulong m_Window;

    private XWindow(IntPtr display, ulong window)
    {
        m_Display = display;
        m_Window = window;
    }

    /// <summary>Waits up to <paramref name="timeout"/> for a top-level window of process <paramref name="pid"/>.</summary>
    public static XWindow? Find(int pid, TimeSpan timeout)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return null;
        var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            var root = XDefaultRootWindow(display);
            if (XQueryTree(display, root, out _, out _, out var children, out uint count) != 0 && children != IntPtr.Zero)
            {
                try
                {
                    for (int i = 0; i < count; i++)
                    {
                        ulong w = ((ulong*)children)[i];
                        if (PidOf(display, w, pidAtom) == pid) return new XWindow(display, w);
                    }
                }
                finally { _ = XFree(children); }
            }
            Thread.Sleep(50);
        }
        _ = XCloseDisplay(display);
        return null;
    }

    private static long PidOf(IntPtr display, ulong window, IntPtr atom)
    {
        const IntPtr Cardinal = 6;
        if (XGetWindowProperty(display, window, atom, 0, 1, false, Cardinal, out _, out int format, out ulong items, out _, out var data) != 0) return -1;
        try { return format == 32 && items == 1 && data != IntPtr.Zero ? *(long*)data : -1; }
        finally { if (data != IntPtr.Zero) _ = XFree(data); }
    }

    /// <summary>A move to (x, y), a left press and a left release there, sent together and flushed at once.</summary>
    public void Click(int x, int y)
    {
        Send(MotionNotify, x, y, 0, 1L << 6);
        Send(ButtonPress, x, y, 1, 1L << 2);
        Send(ButtonRelease, x, y, 1, 1L << 3);
        _ = XFlush(m_Display);
    }

    private const int ButtonPress = 4, ButtonRelease = 5, MotionNotify = 6;

    private void Send(int type, int x, int y, uint button, long mask)
    {
        // XButtonEvent / XMotionEvent on 64-bit Linux, inside the 192-byte XEvent union.
        var e = stackalloc byte[192];
        new Span<byte>(e, 192).Clear();
        *(int*)(e + 0) = type;
        *(int*)(e + 16) = 1;                                   // send_event
        *(IntPtr*)(e + 24) = m_Display;
        *(ulong*)(e + 32) = m_Window;                          // window
        *(ulong*)(e + 40) = XDefaultRootWindow(m_Display);     // root
        *(int*)(e + 64) = x;
        *(int*)(e + 68) = y;
        *(uint*)(e + 84) = button;                             // button (is_hint for motion: 0)
        *(int*)(e + 88) = 1;                                   // same_screen
        _ = XSendEvent(m_Display, m_Window, false, mask, e);
    }

    public void Dispose() => _ = XCloseDisplay(m_Display);

    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
#pragma warning disable CA2101 // Atom names go as UTF-8, as Xlib reads them.
    [DllImport(X11)] private static extern IntPtr XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, bool onlyIfExists);
#pragma warning restore CA2101
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, byte* e);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, IntPtr property, long offset, long length, bool delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
