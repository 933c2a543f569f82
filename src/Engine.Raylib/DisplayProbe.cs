namespace Bladewalk.Engine.Raylib;

/// <summary>
/// Checks that a display is named before raylib tries to open a window: when its window layer
/// fails to start on Linux, raylib goes on and crashes the process, so a missing display is
/// reported here as an error the application can handle. (Probing the display by connecting to it
/// from here first was tried and dropped: an extra Xlib connection before the window layer's own
/// made its GL set-up fail now and then.)
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a display is named (or the platform needs none), otherwise what is wrong.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return null;
        return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no display: DISPLAY is not set (run under a desktop session or xvfb-run)" : null;
    }
}
