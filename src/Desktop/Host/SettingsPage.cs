using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Host;

/// <summary>
/// The desktop settings: music and sound volume, language (Chinese or English) and full screen, kept
/// in the preferences. A small "Settings" button on the left, across from the skin button, opens it
/// while the home screen is up and no other screen covers it ("SettingsButton/btn_Settings"); scripts
/// reach its buttons as "SettingsPage/btn_MusicUp" and so on.
/// </summary>
internal static class SettingsPage
{
    public const string LanguagePref = "Language";
    private const float Step = 0.1f;
    private const string CaptionCn = "设置";

    /// <summary>Toggles full screen for the page's button (the window, when there is one).</summary>
    public static Action<bool>? SetFullscreen;
    public static Func<bool>? IsFullscreen;

    private static GameObject? s_Gear;
    private static readonly Dictionary<string, Text> s_Values = new();

    /// <summary>The player's language (<see cref="PlayerLanguage"/>), applied to the tuning asset before any screen is made.</summary>
    public static void ApplyStoredLanguage(bool followSystem = false)
    {
        // The button's Chinese caption goes into the font with the game's own texts, so showing the
        // home screen never grows the atlas.
        Text.Prewarm(CaptionCn);
        PlayerLanguage.Apply(followSystem);
    }

    /// <summary>Shows the button while the home screen is open and nothing covers it; called once a frame.</summary>
    public static void Tick()
    {
        bool home = HomeMenuShown() && HostPages.Layer(HostPages.PagesLayer).Transform.ChildCount == 0;
        if (home == s_Gear.IsAlive()) return;
        if (!home)
        {
            if (s_Gear.IsAlive()) EngineObject.Destroy(s_Gear);
            s_Gear = null;
            return;
        }
        // On the left edge across from the skin button, in the home screen's own dark pill style, so it
        // reads as part of the menu and keeps the coin and level counters clear.
        s_Gear = HostPages.Box(HostPages.Layer(HostPages.StripsLayer), "SettingsButton", new Color(0, 0, 0, 0), new Vector2(0, 1), new Vector2(72, -420), new Vector2(120, 48));
        s_Gear.GetComponent<Image>()!.RaycastTarget = false;
        string caption = GameData.Instance.Language == Language.CN ? CaptionCn : "Settings";
        HostPages.Button(s_Gear, "btn_Settings", caption, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(116, 44), Open,
            new Color(0.13f, 0.18f, 0.28f, 0.78f), new Color(0.95f, 0.96f, 1f, 1f));
    }

    /// <summary>The home screen stays up during play with its menu hidden, and under the shop, the
    /// reward-skin and the super-power screens: the button shows only while the skin button does
    /// and none of those covers it. Read through the game controller's own screen references, as
    /// this runs every frame.</summary>
    private static bool HomeMenuShown()
    {
        var game = GameController.Instance;
        if (!game.IsAlive()) return false;
        var skin = game.uIHomePanel.Alive()?.rectTrans_BtnSkin;
        return skin.IsAlive() && skin.GameObject.ActiveInHierarchy
            && !Shown(game.uISkinPanel) && !Shown(game.uIGetPowerPanel) && !Shown(game.uIGetSkinPanel);
    }

    private static bool Shown(Component? screen) => screen.IsAlive() && screen.GameObject.ActiveInHierarchy;

    public static void Open()
    {
        var old = HostPages.Layer(HostPages.PagesLayer).Transform.Find("SettingsPage");
        if (old is not null) EngineObject.DestroyImmediate(old.GameObject);
        var root = HostPages.Page("SettingsPage", HostPages.Backdrop);
        HostPages.Label(root, "tmp_Title", "Settings", 44, HostPages.Accent, new Vector2(0, 1), new Vector2(0, -120), new Vector2(-40, 70));
        s_Values.Clear();
        Row(root, "Music", 260, () => Percent(Audio.GetVolume(Audio.Music)), d => Volume(Audio.Music, DesktopHabits.MusicVolumePref, d));
        Row(root, "Sound", 370, () => Percent(Audio.GetVolume(Audio.Sound)), d => Volume(Audio.Sound, DesktopHabits.SoundVolumePref, d));
        Row(root, "Language", 480, () => GameData.Instance.Language == Language.CN ? "中文" : "English", _ => ToggleLanguage(), toggle: true);
        Row(root, "Fullscreen", 590, () => IsFullscreen?.Invoke() == true ? "On" : "Off", _ => SetFullscreen?.Invoke(IsFullscreen?.Invoke() != true), toggle: true);
        HostPages.Button(root, "btn_Close", "Close", new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(220, 80), () => EngineObject.Destroy(root));
        Log.Info("Host: settings page open");
    }

    /// <summary>A setting's row: its name, its value, and buttons for less and more (or, for a choice of two, either way round).</summary>
    private static void Row(GameObject page, string name, float fromTop, Func<string> value, Action<int> change, bool toggle = false)
    {
        HostPages.Label(page, $"tmp_{name}", name, 30, HostPages.Light, new Vector2(0, 1), new Vector2(-140, -fromTop), new Vector2(-300, 50));
        var shown = HostPages.Label(page, $"tmp_{name}Value", value(), 30, HostPages.Accent, new Vector2(0.5f, 1), new Vector2(70, -fromTop), new Vector2(150, 50));
        void Refresh() => shown.Value = value();
        s_Values[name] = shown;
        HostPages.Button(page, $"btn_{name}Down", toggle ? "<" : "−", new Vector2(0.5f, 1), new Vector2(-30, -fromTop), new Vector2(60, 60), () => { change(-1); Refresh(); });
        HostPages.Button(page, $"btn_{name}Up", toggle ? ">" : "+", new Vector2(0.5f, 1), new Vector2(170, -fromTop), new Vector2(60, 60), () => { change(1); Refresh(); });
    }

    private static string Percent(float v) => $"{MathF.Round(v * 100):0}%";

    private static void Volume(string category, string pref, int direction)
    {
        float v = Math.Clamp(MathF.Round((Audio.GetVolume(category) + direction * Step) * 10f) / 10f, 0f, 1f);
        Audio.SetVolume(category, v);
        Prefs.SetFloat(pref, v);
    }

    private static void ToggleLanguage()
    {
        var language = GameData.Instance.Language == Language.CN ? Language.EN : Language.CN;
        GameData.Instance.Language = language;
        Prefs.SetString(LanguagePref, language.ToString());
        // Labels take their text when their screen is made: the play scene is made again in the new language.
        if (SceneManager.ActiveSceneIndex < 0) return;
        Log.Info($"Language {language}: the screens are made again");
        SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
    }

    public static void Forget()
    {
        s_Gear = null;
        s_Values.Clear();
    }
}
