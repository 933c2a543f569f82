using System.Runtime.InteropServices;
using Bladewalk.Engine;
using Bladewalk.Engine.Raylib;

namespace Bladewalk.Desktop;

/// <summary>Picks the backend of a run: no window for --headless, otherwise the game window.</summary>
public static class Backends
{
    /// <summary>
    /// Called, on the thread that found out, when the connection to the display is lost for good.
    /// The window library cannot go on after that, so this must end the process (it saves and writes
    /// the exit record first); if it returns, the process ends with exit code 1.
    /// </summary>
    public static Action? DisplayLost { get; set; }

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
        if (options.WindowGiven)
        {
            var (width, height) = FitScreen(options.WindowWidth, options.WindowHeight, display.ScreenSize());
            return new RaylibBackend(width, height, options.Uncapped);
        }
        var window = new RaylibBackend(options.WindowWidth, options.WindowHeight, options.Uncapped,
            fitToMonitor: true, remembered: WindowRect.Parse(Prefs.GetString(DesktopHabits.WindowPref)));
        if (Prefs.GetInt(DesktopHabits.FullscreenPref) == 1) window.SetFullscreen(true);
        return window;
    }

    /// <summary>
    /// The window size asked for, scaled down (keeping its shape) to what the screen can show: a
    /// window far larger than the screen only costs memory and time (16384 x 16384 took 2.3 GB).
    /// </summary>
    internal static (int Width, int Height) FitScreen(int width, int height, (int Width, int Height)? screen)
    {
        if (screen is not { } s || s.Width <= 0 || s.Height <= 0 || (width <= s.Width && height <= s.Height)) return (width, height);
        double scale = Math.Min((double)s.Width / width, (double)s.Height / height);
        var fitted = (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
        Log.Info($"The window of {width}x{height} does not fit the {s.Width}x{s.Height} screen; it opens at {fitted.Item1}x{fitted.Item2}");
        return fitted;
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
        WatchForLoss(x11);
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

    /// <summary>The size in pixels of the display's default screen, or null where it cannot be asked.</summary>
    public (int Width, int Height)? ScreenSize()
    {
        if (m_Connection == IntPtr.Zero || m_Library == IntPtr.Zero) return null;
        if (!NativeLibrary.TryGetExport(m_Library, "XDefaultScreen", out var screen)
            || !NativeLibrary.TryGetExport(m_Library, "XDisplayWidth", out var width)
            || !NativeLibrary.TryGetExport(m_Library, "XDisplayHeight", out var height)) return null;
        int n = Marshal.GetDelegateForFunctionPointer<XDefaultScreen>(screen)(m_Connection);
        return (Marshal.GetDelegateForFunctionPointer<XDisplaySize>(width)(m_Connection, n),
                Marshal.GetDelegateForFunctionPointer<XDisplaySize>(height)(m_Connection, n));
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XDefaultScreen(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XDisplaySize(IntPtr display, int screen);

    public void Dispose()
    {
        if (m_Connection != IntPtr.Zero) m_Close!(m_Connection);
        m_Connection = IntPtr.Zero;
        // The X11 library stays loaded: the window layer uses it from now on, and unloading it
        // under a live window has crashed later window calls.
        m_Library = IntPtr.Zero;
    }

    private static int s_Watching;
    private static int s_Lost;

    /// <summary>
    /// Xlib's answer to a lost display is to end the process on the spot: no quit, no save, no exit
    /// record. Its fatal-error hook hands the loss to <see cref="Backends.DisplayLost"/> instead.
    /// The hook belongs to the one libX11 of the process, which the window layer uses too.
    /// </summary>
    private static void WatchForLoss(IntPtr x11)
    {
        if (Interlocked.Exchange(ref s_Watching, 1) != 0) return;
        if (!NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set)) return;
        s_OnLost = OnConnectionLost; // kept alive for as long as the library may call it
        Marshal.GetDelegateForFunctionPointer<XSetIOErrorHandler>(set)(Marshal.GetFunctionPointerForDelegate(s_OnLost));
    }

    private static XIOErrorHandler? s_OnLost;

    private static int OnConnectionLost(IntPtr display)
    {
        // Closing the window afterwards touches the dead connection and comes back here: end at once then.
        if (Interlocked.Exchange(ref s_Lost, 1) == 0)
        {
            try { Backends.DisplayLost?.Invoke(); }
            catch (Exception e) { Console.Error.WriteLine($"[error] The display was lost and the game could not quit cleanly: {e.Message}"); }
        }
        Environment.Exit(1);
        return 0;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XIOErrorHandler(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XSetIOErrorHandler(IntPtr handler);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
