using System.Globalization;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>Small steps every screen takes: showing parts that may be missing from a layout, numbers as text, the screens of the play scene.</summary>
internal static class ScreenParts
{
    /// <summary>Shows or hides an object; an empty reference is skipped and an object already so is left alone.</summary>
    public static void Show(GameObject? go, bool show) => go.SetActiveEx(show);

    public static void Show(Component? c, bool show) => c.SetActiveEx(show);

    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static void SetText(Text? label, string value)
    {
        if (label.IsAlive()) label.Value = value;
    }

    /// <summary>The game controller of the play scene; null (with one error) when a screen is used outside it.</summary>
    public static GameController? Controller(string who)
    {
        var gc = GameController.Instance;
        if (!gc.IsAlive()) Log.Error($"{who}: there is no game controller in the scene");
        return gc.IsAlive() ? gc : null;
    }

    /// <summary>Plays a sound of the game's bank.</summary>
    public static void Sound(SoundName name) => AudioManager.Instance.PlaySound(name, true);

    /// <summary>Sends an analytics event as a plain event and as a game event.</summary>
    public static void Event(CollectInfoEvent.EventType type, params string[] parameters)
    {
        CollectInfoEvent.SendEvent(type, parameters);
        CollectInfoEvent.GameEvent(type, parameters);
    }
}
