using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Engine.Raylib;

namespace Bladewalk.Desktop;

/// <summary>
/// What players expect of a game on a desktop: F11 or Alt+Enter for full screen, M to mute, F12 for a
/// screenshot in the data folder, F5 to reload the level's content, the game paused while the window
/// is in the background, and the window's place and the player's settings kept in the preferences.
/// Keys are read through the engine's input, so scripts and replays press them as a player does.
/// </summary>
internal sealed class DesktopHabits(IBackend backend, string dataFolder)
{
    public const string WindowPref = "Window", FullscreenPref = "Fullscreen", MutedPref = "Muted";
    public const string MusicVolumePref = "MusicVolume", SoundVolumePref = "SoundVolume";

    private bool m_PausedMusic;

    private RaylibBackend? Window => backend as RaylibBackend;

    /// <summary>Applies the stored settings (mute, volumes) once the game's audio is set up.</summary>
    public static void ApplyStoredSettings()
    {
        Audio.Muted = Prefs.GetInt(MutedPref) == 1;
        if (Prefs.HasKey(MusicVolumePref)) Audio.SetVolume(Audio.Music, Prefs.GetFloat(MusicVolumePref, 1f));
        if (Prefs.HasKey(SoundVolumePref)) Audio.SetVolume(Audio.Sound, Prefs.GetFloat(SoundVolumePref, 1f));
    }

    /// <summary>After each frame: the desktop keys pressed on it.</summary>
    public void AfterFrame()
    {
        bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        if (Input.GetKeyDown(Key.F11) || (alt && Input.GetKeyDown(Key.Enter))) SetFullscreen(!(Window?.IsFullscreen ?? false));
        if (Input.GetKeyDown(Key.M)) SetMuted(!Audio.Muted);
        if (Input.GetKeyDown(Key.F12)) Screenshot();
        if (Input.GetKeyDown(Key.F5)) HotReload.Reload();
    }

    public void SetFullscreen(bool on)
    {
        if (Window is not { } window) return;
        window.SetFullscreen(on);
        Prefs.SetInt(FullscreenPref, on ? 1 : 0);
    }

    public static void SetMuted(bool muted)
    {
        Audio.Muted = muted;
        Prefs.SetInt(MutedPref, muted ? 1 : 0);
        Log.Info(muted ? "Sound muted (M)" : "Sound on (M)");
    }

    /// <summary>The window went to the background (or came back): the game stops (time scale 0, music paused) and goes on where it was.</summary>
    public void OnFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            Time.Paused = true;
            if (!Audio.IsPaused(Audio.Music))
            {
                Audio.Pause(Audio.Music);
                m_PausedMusic = true;
            }
            return;
        }
        // The pause holds whatever the game sets meanwhile; a slow motion that ended on its real-time clock stays ended.
        Time.Paused = false;
        if (m_PausedMusic) Audio.Resume(Audio.Music);
        m_PausedMusic = false;
    }

    /// <summary>F12: the canvas as a picture in the data folder's Screenshots folder.</summary>
    public string? Screenshot()
    {
        if (backend.IsHeadless) return null;
        var dir = Path.Combine(dataFolder, "Screenshots");
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Screenshot not saved: {dir} cannot be made ({e.Message})");
            return null;
        }
        var path = Path.Combine(dir, $"Bladewalk-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        if (!backend.TakeScreenshot(path)) return null;
        Log.Info($"Screenshot saved: {path}");
        HostPages.ShowToast("Screenshot saved", 2f);
        return path;
    }

    /// <summary>Keeps where the window is for the next start (not while full screen, minimised or maximised).</summary>
    public void RememberWindow()
    {
        if (Window?.Placement is { } placement) Prefs.SetString(WindowPref, placement.ToString());
    }
}
