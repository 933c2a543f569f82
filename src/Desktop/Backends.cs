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
        if (options.Headless)
        {
            // Silence is what headless means: sounds still start, stop and count, through the
            // engine's silent audio backend, with nothing to warn about.
            return new HeadlessBackend();
        }
        // The window library does not survive a missing display: find out first and say so plainly.
        // The probe's connection stays open until the window has its own: a virtual display that
        // loses its last client resets, and would turn the window away in that moment.
        using var display = Display.Open(out var reason)
            ?? throw new InvalidOperationException($"{reason}; run with --headless, or under a display (xvfb-run on a machine without one)");
        if (options.WindowGiven) return new RaylibBackend(options.WindowWidth, options.WindowHeight, options.Uncapped);
        var window = new RaylibBackend(options.WindowWidth, options.WindowHeight, options.Uncapped,
            fitToMonitor: true, remembered: WindowRect.Parse(Prefs.GetString(DesktopHabits.WindowPref)));
        if (Prefs.GetInt(DesktopHabits.FullscreenPref) == 1) window.SetFullscreen(true);
        return window;
    }
}

/// <summary>A connection to the machine's display, held while the window opens.</summary>
internal sealed class Display : IDisposable
{
    private IntPtr m_Library;
    private IntPtr m_Connection;
    private readonly XCloseDisplay? m_Close;

    private Display(IntPtr library, IntPtr connection, XCloseDisplay? close)
    {
        m_Library = library;
        m_Connection = connection;
        m_Close = close;
    }

    /// <summary>A connection to the display, or null with the reason there is none. Where windows need no X server, an empty handle.</summary>
    public static Display? Open(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Display(IntPtr.Zero, IntPtr.Zero, null);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "there is no display (DISPLAY is not set)";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "the X11 library (libX11.so.6) is not installed";
            return null;
        }
        var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
        var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
        // A display that is just starting or resetting turns connections away for a moment.
        var connection = open(IntPtr.Zero);
        for (int attempt = 1; connection == IntPtr.Zero && attempt < 5; attempt++)
        {
            Thread.Sleep(200);
            connection = open(IntPtr.Zero);
        }
        if (connection == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            reason = $"the display \"{name}\" cannot be opened";
            return null;
        }
        return new Display(x11, connection, close);
    }

    public void Dispose()
    {
        if (m_Connection != IntPtr.Zero) m_Close!(m_Connection);
        m_Connection = IntPtr.Zero;
        // The X11 library stays loaded: the window layer uses it from now on, and unloading it
        // under a live window has crashed later window calls.
        m_Library = IntPtr.Zero;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
