using System.Globalization;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The developer commands of play: "win" and "die" run the player's own win and death steps,
/// "level" sets the level number and loads that level as a restart would.
/// </summary>
internal static class CoreScriptHooks
{
    internal static void Register()
    {
        ScriptHooks.RegisterCheat("win", static _ =>
        {
            PlayingPlayer("win").Win();
            return "won level " + (PlayerData.Instance.Level - 1).ToString(CultureInfo.InvariantCulture);
        });
        ScriptHooks.RegisterCheat("die", static _ =>
        {
            PlayingPlayer("die").Die();
            return "died on level " + PlayerData.Instance.Level.ToString(CultureInfo.InvariantCulture);
        });
        ScriptHooks.RegisterCheat("level", static value =>
        {
            if (value is not { } v || v != Math.Floor(v) || v < 1 || v >= int.MaxValue)
                throw new ArgumentException($"the level cheat needs a level number from 1 to {int.MaxValue - 1} as its value");
            var game = GameController.Instance is { } g && g ? g : throw new InvalidOperationException("the play scene is not loaded yet");
            PlayerData.Instance.Level = (int)v;
            game.ReloadFromCheat();
            return "level set to " + PlayerData.Instance.Level.ToString(CultureInfo.InvariantCulture);
        });
    }

    /// <summary>The player of a level still being played: neither won nor lost yet.</summary>
    private static PlayerController PlayingPlayer(string cheat)
    {
        var player = LivePlayer(cheat);
        string level = PlayerData.Instance.Level.ToString(CultureInfo.InvariantCulture);
        if (player.HasWon) throw new InvalidOperationException($"the {cheat} cheat needs a level being played; the level was already won (level {level} is next)");
        if (player.m_IsDie) throw new InvalidOperationException($"the {cheat} cheat needs a level being played; the player already died on level {level}");
        return player;
    }

    private static PlayerController LivePlayer(string cheat) =>
        PlayerController.Instance is { } p && p && LevelController.Instance is { } l && l
            ? p
            : throw new InvalidOperationException($"the {cheat} cheat needs a level being played (none is loaded)");
}
