namespace Bladewalk.Engine;

public static partial class Platform
{
    private static volatile bool s_QuitRequested;

    static Platform() => Runtime.OnReset(static () =>
    {
        s_QuitRequested = false;
        s_DataFolder = null;
        Prefs.Forget();
        KeyStore.Forget();
        Device.Forget();
    });

    /// <summary>
    /// Asks the application to end after the current frame, as a player closing the window would:
    /// behaviours are told (they save), then the program exits normally. Safe from any thread.
    /// </summary>
    public static void Quit()
    {
        if (s_QuitRequested) return;
        s_QuitRequested = true;
        Log.Info("Quit requested");
    }

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public static bool QuitRequested => s_QuitRequested;

    /// <summary>Clears a quit request (tests that run several sessions in one process).</summary>
    internal static void ClearQuitRequest() => s_QuitRequested = false;
}
