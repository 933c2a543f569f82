using System.Runtime.InteropServices;
using Bladewalk.Engine;
using Bladewalk.Engine.Raylib;

namespace Bladewalk.Desktop;

/// <summary>Picks the backend of a run: no window for --headless, otherwise the game window.</summary>
public static class Backends
{
    /// <summary>The backend for the options; throws with the reason when the window cannot be opened.</summary>
    public static IBackend Create(DesktopOptions options)
    {
        if (options.Headless) return new HeadlessBackend();
        // The window library does not survive a missing display: find out first and say so plainly.
        if (!Display.CanOpen(out var reason))
            throw new InvalidOperationException($"{reason}; run with --headless, or under a display (xvfb-run on a machine without one)");
        return new RaylibBackend(options.WindowWidth, options.WindowHeight, options.Uncapped);
    }
}

/// <summary>Whether this machine has a display a window can open on.</summary>
internal static partial class Display
{
    public static bool CanOpen(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "there is no display (DISPLAY is not set)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "the X11 library (libX11.so.6) is not installed";
            return false;
        }
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            var display = open(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                reason = $"the display \"{name}\" cannot be opened";
                return false;
            }
            close(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
