using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The developer commands and dumps the game offers to automation scripts (<see cref="ScriptHooks"/>).
/// The application calls <see cref="Register"/> at start-up, and the test harness after every reset
/// (a reset forgets all hooks). A part of the game that adds a cheat or a dump adds its registration
/// here, so both find it.
/// </summary>
public static class GameHooks
{
    /// <summary>Registers every hook of the game; calling again replaces them with the same ones.</summary>
    public static void Register()
    {
        ProgressScriptHooks.Register();
        HostScriptHooks.Register();
        CoreScriptHooks.Register();
        PlayerBot.Register();
        ScreenPictures.Register();
    }
}
