using System.Globalization;
using System.Numerics;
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

    /// <summary>
    /// Centres a number and the coin beside it (the label's sibling "img_Coin") as one group about
    /// <paramref name="centre"/> in their parent, <paramref name="gap"/> apart: however many digits
    /// the number has, they never run under the coin. The label is left-aligned in its rect.
    /// </summary>
    public static void LineUpWithCoin(Text? label, float centre, float gap)
    {
        if (!label.IsAlive()) return;
        var icon = label.Transform.Parent?.Find("img_Coin")?.GameObject.GetComponent<RectTransform>();
        var text = label.GameObject.GetComponent<RectTransform>();
        if (icon is null || text is null) return;
        float iconWidth = icon.SizeDelta.X;
        float textWidth = Text.MeasureWidth(label.Value, label.FontSize) + 4f; // the outline's few pixels
        float left = centre - (iconWidth + gap + textWidth) * 0.5f;
        icon.AnchoredPosition = new Vector2(left + iconWidth * 0.5f, icon.AnchoredPosition.Y);
        // Wide enough for the whole number on one line: a rect narrower than it would break the digits.
        float width = Math.Max(text.SizeDelta.X, textWidth + 8f);
        text.SizeDelta = new Vector2(width, text.SizeDelta.Y);
        text.AnchoredPosition = new Vector2(left + iconWidth + gap + width * text.Pivot.X, text.AnchoredPosition.Y);
    }

    /// <summary>A screen's title ribbon ("Title/tmp_Title") in the language table's text of an id; a layout without one is left alone.</summary>
    public static void SetTitle(Component screen, LanguageID languageId)
    {
        var title = screen.Transform.Find("Title")?.Find("tmp_Title")?.GameObject.GetComponent<Text>();
        var text = LanguageService.Instance.GetTextString(languageId);
        if (title.IsAlive() && text is not null) title.Value = text;
    }

    /// <summary>The language id of the title over a level reward: the kind of skin it is.</summary>
    public static LanguageID RewardTitle(LevelReward reward) => reward.type == LevelRewardType.Trail ? LanguageID.RewardTrail : LanguageID.RewardSword;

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
