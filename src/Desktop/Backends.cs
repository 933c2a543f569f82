using Bladewalk.Engine;

namespace Bladewalk.Desktop;

/// <summary>Picks the backend of a run: no window for --headless, otherwise the game window.</summary>
public static class Backends
{
    public static IBackend Create(DesktopOptions options)
    {
        if (options.Headless) return new HeadlessBackend();
        throw new PlatformNotSupportedException("the game window is not available in this build; run with --headless");
    }
}
