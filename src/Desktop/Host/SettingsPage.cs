using System.Globalization;
using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Host;

/// <summary>
/// The Settings screen: music and sound volume, blade sensitivity, language (中文 / English), full
/// screen, and a reset of progress behind a confirmation, all kept in the preferences. It is drawn
/// like the game's other screens (dark backdrop, ribbon title, the screens' pill and button
/// pictures, texts from the language table) and opened from the gear in the home screen's top right
/// corner ("SettingsButton/btn_Settings"), shown only while the home menu is up. Escape closes it
/// before anything else hears the key. Scripts reach its parts as "SettingsPage/btn_Close",
/// "SettingsPage/sld_Music", "SettingsPage/btn_LanguageEN", "ResetConfirm/btn_ResetYes" and so on.
/// </summary>
internal static class SettingsPage
{
    public const string LanguagePref = PlayerLanguage.Pref;

    /// <summary>The steering's sensitivity, as the slider shows it (steps of 0.1); the steering keeps it in the preferences.</summary>
    public const float SensitivityMin = SwordPivotController.MinSensitivity, SensitivityMax = SwordPivotController.MaxSensitivity;

    public static float BladeSensitivity
    {
        get => SwordPivotController.Sensitivity;
        set => SwordPivotController.Sensitivity = MathF.Round(value * 10f) / 10f;
    }

    /// <summary>Toggles full screen for the page's button (the window, when there is one).</summary>
    public static Action<bool>? SetFullscreen;
    public static Func<bool>? IsFullscreen;

    private static GameObject? s_Gear;
    private static GameObject? s_Page;
    private static Sprite? s_GearPicture;
    private static int s_ClosedByBackKey = -1;

    private static readonly Color Gold = new(1f, 0.714f, 0.18f, 1f);
    private static readonly Color Blue = new(0.243f, 0.482f, 1f, 1f);
    private static readonly Color Red = new(0.878f, 0.278f, 0.369f, 1f);
    private static readonly Color Dim = new(1f, 1f, 1f, 0.18f);
    private static readonly Color Ink = new(0.05f, 0.07f, 0.12f, 0.75f);
    private static readonly Color PanelTint = new(0.16f, 0.2f, 0.3f, 0.97f);

    public static bool IsOpen => s_Page.IsAlive();

    /// <summary>True in the frame the back key closed the page: the game's own use of the key (the exit question) waits.</summary>
    public static bool BackKeyUsedThisFrame => s_ClosedByBackKey == Time.FrameCount;

    /// <summary>The characters of the language switch: both names and the close button.</summary>
    public const string LanguageChoices = "中文 English ×";

    /// <summary>The player's language (<see cref="PlayerLanguage"/>), applied to the tuning asset before any screen is made.</summary>
    public static void ApplyStoredLanguage(bool followSystem = false)
    {
        // The language choices are written in their own script, whatever the language: they go into
        // the font with the game's texts, so opening Settings never grows the atlas.
        Text.Prewarm(LanguageChoices);
        PlayerLanguage.Apply(followSystem);
    }

    /// <summary>The gear with the home menu, and Escape; called once a frame before the game's update.</summary>
    public static void Tick()
    {
        if (IsOpen && Input.GetKeyDown(Key.Escape))
        {
            s_ClosedByBackKey = Time.FrameCount;
            Close();
        }
        bool home = HomeMenuShown() && HostPages.Layer(HostPages.PagesLayer).Transform.ChildCount == 0;
        if (home == s_Gear.IsAlive()) return;
        if (!home)
        {
            if (s_Gear.IsAlive()) EngineObject.Destroy(s_Gear);
            s_Gear = null;
            return;
        }
        // The top right corner of the HUD, in the counters' dark round style, beside the level counter.
        s_Gear = HostPages.Box(HostPages.Layer(HostPages.StripsLayer), "SettingsButton", new Color(0, 0, 0, 0), new Vector2(1, 1), new Vector2(-46, -50), new Vector2(56, 56));
        s_Gear.GetComponent<Image>()!.RaycastTarget = false;
        var button = HostPages.Box(s_Gear, "btn_Settings", Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        button.GetComponent<Image>()!.Sprite = s_GearPicture ??= GearPicture();
        var b = button.AddComponent<Button>();
        b.TargetGraphic = button.GetComponent<Image>();
        b.OnClick.AddListener(Open);
    }

    /// <summary>A white gear on a dark disc, as the counters' pills are drawn.</summary>
    private static Sprite GearPicture()
    {
        const int size = 112;
        var p = new PictureBuilder(size, size, "SettingsGear");
        float c = size / 2f;
        p.Circle(c, c, c - 1, new Color(0.09f, 0.13f, 0.22f, 0.82f));
        p.Ring(c, c, c - 2, 3f, new Color(1f, 1f, 1f, 0.25f));
        var points = new Vector2[48];
        for (int i = 0; i < points.Length; i++)
        {
            // Eight teeth: the outline steps out and back in every sixth of a tooth's turn.
            float a = i * MathF.Tau / points.Length;
            int phase = i % 6;
            float r = phase is 1 or 2 or 3 ? 36f : 27f;
            points[i] = new Vector2(c + r * MathF.Cos(a), c + r * MathF.Sin(a));
        }
        p.Polygon(points, Color.White);
        p.Circle(c, c, 12f, new Color(0.09f, 0.13f, 0.22f, 1f));
        return p.ToSprite();
    }

    /// <summary>The home screen stays up during play with its menu hidden, and under the shop, the
    /// reward-skin and the super-power screens: the gear shows only while the skin button does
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

    /// <summary>A text of the language table in the current language, or the English given when the table lacks it.</summary>
    private static string T(string id, string english)
    {
        var service = LanguageService.Instance;
        var text = service.GetTextString(id);
        if (text is null)
        {
            service.LoadConfig();
            text = service.GetTextString(id);
        }
        return string.IsNullOrEmpty(text) ? english : text;
    }

    public static void Open()
    {
        if (s_Page.IsAlive()) EngineObject.DestroyImmediate(s_Page);
        var root = HostPages.Page("SettingsPage", new Color(0.02f, 0.03f, 0.07f, 0.9f));
        s_Page = root;

        var ribbon = Picture(root, "img_Title", "UI/Screens/Ribbon", Gold, new Vector2(0.5f, 1), new Vector2(0, -124), new Vector2(400, 96));
        Caption(ribbon, "tmp_Title", T("Settings", "Settings"), 40, new Vector2(0, 6), new Vector2(320, 64));

        Picture(root, "img_Panel", "UI/Screens/Panel", PanelTint, new Vector2(0.5f, 1), new Vector2(0, -455), new Vector2(480, 520));

        float y = -250;
        SliderRow(root, "Music", T("SettingsMusic", "Music"), y, 0, 20, Audio.GetVolume(Audio.Music) * 20f, v => $"{v * 5:0}%",
            v => Volume(Audio.Music, DesktopHabits.MusicVolumePref, v / 20f));
        SliderRow(root, "Sound", T("SettingsSound", "Sound"), y -= 84, 0, 20, Audio.GetVolume(Audio.Sound) * 20f, v => $"{v * 5:0}%",
            v => Volume(Audio.Sound, DesktopHabits.SoundVolumePref, v / 20f));
        SliderRow(root, "Sensitivity", T("SettingsSensitivity", "Blade sensitivity"), y -= 84, SensitivityMin * 10, SensitivityMax * 10, BladeSensitivity * 10f,
            v => (v / 10f).ToString("0.0", CultureInfo.InvariantCulture) + "×", v => BladeSensitivity = v / 10f);

        y -= 88;
        RowLabel(root, "tmp_Language", T("SettingsLanguage", "Language"), y);
        bool cn = GameData.Instance.Language == Language.CN;
        Choice(root, "btn_LanguageCN", "中文", new Vector2(40, y), cn, () => ChooseLanguage(Language.CN));
        Choice(root, "btn_LanguageEN", "English", new Vector2(160, y), !cn, () => ChooseLanguage(Language.EN));

        y -= 80;
        RowLabel(root, "tmp_Fullscreen", T("SettingsFullscreen", "Full screen"), y);
        bool full = IsFullscreen?.Invoke() == true;
        Choice(root, "btn_Fullscreen", full ? T("SettingsOn", "On") : T("SettingsOff", "Off"), new Vector2(100, y), full, () =>
        {
            SetFullscreen?.Invoke(IsFullscreen?.Invoke() != true);
            Open();
        }, width: 140);

        y -= 88;
        ScreenButton(root, "btn_Reset", T("SettingsReset", "Reset progress"), Red, new Vector2(0, y), new Vector2(300, 64), 28, AskReset);

        ScreenButton(root, "btn_Close", T("SettingsClose", "Close"), Blue, new Vector2(0, -800), new Vector2(300, 96), 40, Close);
        Log.Info("Host: settings page open");
    }

    public static void Close()
    {
        if (!s_Page.IsAlive()) return;
        EngineObject.Destroy(s_Page);
        s_Page = null;
        Log.Info("Host: settings page closed");
    }

    // ---------------------------------------------------------------- the rows

    private static void RowLabel(GameObject page, string name, string text, float y)
    {
        var label = HostPages.Label(page, name, text, 28, HostPages.Light, new Vector2(0.5f, 1), new Vector2(-120, y), new Vector2(200, 44));
        label.Alignment = TextAnchor.MiddleLeft;
        label.BestFit = true;
        label.MinSize = 16;
    }

    /// <summary>A setting's name, a bar to drag or tap along, and its value; whole steps between <paramref name="min"/> and <paramref name="max"/>.</summary>
    private static void SliderRow(GameObject page, string name, string caption, float y, float min, float max, float value, Func<float, string> show, Action<float> changed)
    {
        var label = HostPages.Label(page, $"tmp_{name}", caption, 26, HostPages.Light, new Vector2(0.5f, 1), new Vector2(-120, y + 20), new Vector2(200, 36));
        label.Alignment = TextAnchor.MiddleLeft;
        label.BestFit = true;
        label.MinSize = 16;
        var shown = HostPages.Label(page, $"tmp_{name}Value", "", 26, Gold, new Vector2(0.5f, 1), new Vector2(170, y + 20), new Vector2(100, 36));
        shown.Alignment = TextAnchor.MiddleRight;

        // The whole row is the slider's target, taller than the bar, so a finger finds it.
        var root = HostPages.Box(page, $"sld_{name}", new Color(0, 0, 0, 0), new Vector2(0.5f, 1), new Vector2(0, y - 18), new Vector2(420, 44));
        var track = Picture(root, "img_Track", "UI/Screens/Pill", new Color(0f, 0f, 0f, 0.45f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 14));
        var fill = Picture(track, "img_Fill", "UI/Screens/Pill", Gold, new Vector2(0, 0), Vector2.Zero, Vector2.Zero);
        var fillRect = fill.GetComponent<RectTransform>()!;
        fillRect.AnchorMin = Vector2.Zero; fillRect.AnchorMax = new Vector2(0, 1); fillRect.SizeDelta = Vector2.Zero;
        var area = new GameObject("HandleArea", track.Transform).AddComponent<RectTransform>();
        area.Stretch();
        var handle = Picture(area.GameObject, "img_Handle", "UI/Screens/Pill", Color.White, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(34, 34));

        var slider = root.AddComponent<Slider>();
        slider.FillRect = fillRect;
        slider.HandleRect = handle.GetComponent<RectTransform>();
        slider.WholeNumbers = true;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(MathF.Round(value));
        shown.Value = show(slider.Value);
        slider.OnValueChanged.AddListener(v =>
        {
            changed(v);
            shown.Value = show(v);
        });
    }

    /// <summary>A pill to pick: gold with dark text when chosen, translucent with white text when not.</summary>
    private static void Choice(GameObject page, string name, string caption, Vector2 at, bool chosen, Action pick, float width = 112)
    {
        var go = Picture(page, name, "UI/Screens/Pill", chosen ? Gold : Dim, new Vector2(0.5f, 1), at, new Vector2(width, 52));
        go.GetComponent<Image>()!.RaycastTarget = true;
        var b = go.AddComponent<Button>();
        b.TargetGraphic = go.GetComponent<Image>();
        b.OnClick.AddListener(pick);
        var text = Caption(go, "tmp_Caption", caption, 26, new Vector2(0, 2), new Vector2(width - 16, 44));
        if (chosen)
        {
            text.Color = new Color(0.12f, 0.09f, 0.04f, 1f);
            EngineObject.DestroyImmediate(text.GameObject.GetComponent<Outline>()!);
        }
    }

    /// <summary>A button as the screens draw theirs: the sliced button picture in a colour, a white outlined caption.</summary>
    private static void ScreenButton(GameObject page, string name, string caption, Color color, Vector2 at, Vector2 size, int fontSize, Action click)
    {
        var go = Picture(page, name, "UI/Screens/Button", color, new Vector2(0.5f, 1), at, size);
        go.GetComponent<Image>()!.RaycastTarget = true;
        var b = go.AddComponent<Button>();
        b.TargetGraphic = go.GetComponent<Image>();
        b.OnClick.AddListener(click);
        Caption(go, "tmp_Caption", caption, fontSize, new Vector2(0, 4), size - new Vector2(40, 20));
    }

    private static GameObject Picture(GameObject parent, string name, string sprite, Color color, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var go = HostPages.Box(parent, name, color, anchor, at, size);
        var image = go.GetComponent<Image>()!;
        image.Sprite = Resources.Load<Sprite>(sprite);
        image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        return go;
    }

    private static Text Caption(GameObject parent, string name, string text, int size, Vector2 at, Vector2 box)
    {
        var label = HostPages.Label(parent, name, text, size, Color.White, new Vector2(0.5f, 0.5f), at, box);
        label.Alignment = TextAnchor.MiddleCenter;
        label.BestFit = true;
        label.MinSize = 14;
        var outline = label.GameObject.AddComponent<Outline>();
        outline.EffectColor = Ink;
        outline.EffectDistance = new Vector2(2, -2);
        return label;
    }

    // ---------------------------------------------------------------- what the rows change

    private static void Volume(string category, string pref, float v)
    {
        Audio.SetVolume(category, v);
        Prefs.SetFloat(pref, v);
    }

    private static void ChooseLanguage(Language language)
    {
        if (GameData.Instance.Language == language) return;
        PlayerLanguage.Choose(language);
        // Labels take their text when their screen is made: the play scene is made again in the new
        // language (the start-up ad does not come back), and this page with it.
        if (SceneManager.ActiveSceneIndex >= 0)
        {
            Log.Info($"Language {language}: the screens are made again");
            SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
        }
        Open();
    }

    private static void AskReset()
    {
        var layer = HostPages.Layer(HostPages.PagesLayer);
        if (layer.Transform.Find("ResetConfirm") is not null) return;
        var root = HostPages.Page("ResetConfirm", new Color(0f, 0f, 0f, 0.6f));
        Picture(root, "img_Box", "UI/Screens/Panel", PanelTint, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(440, 300));
        var question = HostPages.Label(root, "tmp_Question", T("SettingsResetAsk", "Erase all progress?\nLevels, coins and skins start over."), 28, HostPages.Light,
            new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(400, 120));
        question.Alignment = TextAnchor.MiddleCenter;
        ScreenButton(root, "btn_ResetNo", T("SettingsResetNo", "Cancel"), Blue, new Vector2(-105, -545), new Vector2(180, 76), 30, () => EngineObject.Destroy(root));
        ScreenButton(root, "btn_ResetYes", T("SettingsResetYes", "Erase"), Red, new Vector2(105, -545), new Vector2(180, 76), 30, () =>
        {
            EngineObject.Destroy(root);
            ResetProgress();
        });
        Log.Info("Host: reset progress asked");
    }

    /// <summary>Progress starts over as on a first start (the preferences stay); the play scene is made again at level 1.</summary>
    private static void ResetProgress()
    {
        var data = PlayerData.Instance;
        data.playerData = new PlayerDataParam();
        data.Init();
        data.SavePlayerData();
        Log.Info("Host: progress reset by the player");
        Close();
        if (SceneManager.ActiveSceneIndex >= 0) SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
        HostPages.ShowToast(T("SettingsResetDone", "Progress reset"), 2f);
    }

    public static void Forget()
    {
        s_Gear = null;
        s_Page = null;
        s_ClosedByBackKey = -1;
    }
}
