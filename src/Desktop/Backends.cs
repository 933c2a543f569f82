using Bladewalk.Engine;
using Bladewalk.Engine.Raylib;

namespace Bladewalk.Desktop;

/// <summary>Picks the backend of a run: no window for --headless, otherwise the game window.</summary>
public static class Backends
{
    /// <summary>The backend for the options; throws when the window cannot be opened.</summary>
    public static IBackend Create(DesktopOptions options) =>
        options.Headless
            ? new HeadlessBackend()
            : new RaylibBackend(options.WindowWidth, options.WindowHeight, options.Uncapped);
}
