using System.Runtime.InteropServices;

namespace Bladewalk.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before raylib tries: when its window layer fails to start on
/// Linux, raylib goes on and crashes the process, so a missing or unreachable display is caught here
/// and reported as an error the application can handle.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when the display (by default $DISPLAY) is reachable, otherwise what is wrong.</summary>
    public static string? Problem(string? display = null)
    {
        if (!OperatingSystem.IsLinux()) return null;
        display ??= Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display: DISPLAY is not set (run under a desktop session or xvfb-run)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "no display: the X11 client library (libX11.so.6) is not installed";
        // libX11 stays loaded: the window layer uses it next, and unloading it is not safe once used.
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            var name = Marshal.StringToHGlobalAnsi(display);
            var handle = open(name);
            Marshal.FreeHGlobal(name);
            if (handle == IntPtr.Zero) return $"no display: cannot connect to X display '{display}'";
            close(handle);
            return null;
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
