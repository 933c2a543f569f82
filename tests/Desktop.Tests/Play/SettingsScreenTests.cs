/*
 * Drives the Settings screen through taps and key presses, then reads the outcome from the texts
 * on screen, the preferences, the stored language and the saved player data. StartPlay loads the
 * play scene; a test that needs a given language or level stores it before that call. Clicks and
 * keys are followed by a few frames, in which the game handles the input and rebuilds its screens
 * before anything is asserted.
 */
using System.Numerics;
using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>The Settings screen over the play scene, opened from the home screen's gear as a player would.</summary>
[Collection(WorldCollection.Name)]
public sealed class SettingsScreenTests : PlaySceneTest
{
    /// <summary>
    /// Sets neither level nor language, so whatever the test stored beforehand is what the scene
    /// starts with.
    /// </summary>
    private static void StartPlay()
    {
        SceneManager.LoadSceneImmediate(1);
        Frames(2);
    }

    private static string TextAt(string path) => UiQuery.Find(path)!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// Share is the part of the track's width from its left edge: on a track at x 100 and 300 wide,
    /// a third taps x 200. The bar is looked up anew at each call, so the page must be open.
    /// </summary>
    private static void TapAlong(string slider, float share)
    {
        var bar = UiQuery.Find($"SettingsPage/{slider}/img_Track")!.ScreenRect;
        Tap(new Vector2(bar.X + bar.Width * share, bar.Center.Y));
        Frames(1);
    }

    /// <summary>
    /// The key is held for one frame and up for the next, so each call counts as one separate
    /// press.
    /// </summary>
    private static void Key(Key key)
    {
        Input.Feed.KeyState(key, true);
        Frames(1);
        Input.Feed.KeyState(key, false);
        Frames(1);
    }

    [Fact]
    public void The_gear_opens_settings_in_the_games_language_and_a_language_chosen_there_remakes_the_screens_and_is_kept()
    {
        GameData.Instance.Language = Language.CN;
        StartPlay();
        Click("SettingsButton/btn_Settings");
        Frames(1);
        Assert.Equal("设置", TextAt("SettingsPage/img_Title/tmp_Title"));
        Assert.Equal("音乐", TextAt("SettingsPage/tmp_Music"));

        Click("SettingsPage/btn_LanguageEN");
        Frames(3);
        // Checks what was stored as well as what is shown, because a change of the screens alone
        // would be lost at the next start.
        Assert.Equal(Language.EN, PlayerLanguage.Stored());
        Assert.Equal("Settings", TextAt("SettingsPage/img_Title/tmp_Title"));   // still open, now in English
        Assert.Equal("PRESS TO START", TextAt("UIHomePanel/rectTrans_Bottom/tmp_Start"));
        Assert.Contains(Infos, i => i.Contains("the screens are made again"));
        Click("SettingsPage/btn_Close");
        Frames(1);
        Assert.False(SettingsPage.IsOpen);
    }

    [Fact]
    public void Blade_sensitivity_runs_from_half_to_double_and_is_kept_in_the_preferences()
    {
        StartPlay();
        Assert.Equal(1f, SettingsPage.BladeSensitivity);
        Click("SettingsButton/btn_Settings");
        Frames(1);
        Assert.Equal("1.0×", TextAt("SettingsPage/tmp_SensitivityValue"));
        // Stays just inside the right end of the track. On a straight scale this share gives 0.5 +
        // 1.5 × 0.999 = 1.9985, yet 2 is expected to three decimals, so the slider has to settle
        // on its end value.
        TapAlong("sld_Sensitivity", 0.999f);
        Assert.Equal(2f, Prefs.GetFloat(SwordPivotController.SensitivityPref), 3);
        TapAlong("sld_Sensitivity", 0.001f);
        Assert.Equal(0.5f, Prefs.GetFloat(SwordPivotController.SensitivityPref), 3);
        // The scale runs from 0.5 to 2, so the default of 1 lies a third of the way along: 0.5 +
        // 1.5 / 3 = 1.
        TapAlong("sld_Sensitivity", 1f / 3f);
        Assert.Equal(1f, SettingsPage.BladeSensitivity, 3);
        Assert.Equal("1.0×", TextAt("SettingsPage/tmp_SensitivityValue"));

        // A hand-edited value out of range reads as the nearest allowed one.
        Prefs.SetFloat(SwordPivotController.SensitivityPref, 9f);
        Assert.Equal(2f, SettingsPage.BladeSensitivity);
    }

    [Fact]
    public void Resetting_progress_asks_first_and_only_a_yes_starts_over_from_level_one()
    {
        PlayerData.Instance.Level = 7;
        PlayerData.Instance.Coin = 450;
        StartPlay();
        Click("SettingsButton/btn_Settings");
        Click("SettingsPage/btn_Reset");
        Frames(1);
        Click("ResetConfirm/btn_ResetNo");
        Frames(1);
        // Answering no must leave the progress alone and return to Settings, which the second
        // reset below relies on being open.
        Assert.Equal(7, PlayerData.Instance.Level);
        Assert.True(SettingsPage.IsOpen);

        Click("SettingsPage/btn_Reset");
        Click("ResetConfirm/btn_ResetYes");
        Frames(3);
        Assert.Equal((1, 0), (PlayerData.Instance.Level, PlayerData.Instance.Coin));
        // Reads the saved data itself, since a reset held only in memory would pass the line
        // above.
        Assert.Contains("\"_level\":1", File.ReadAllText(DataFile("PlayerData")));
        Assert.False(SettingsPage.IsOpen);
        Assert.Equal("1", TextAt("UIHomePanel/LevelBar/tmp_Level"));
    }

    [Fact]
    public void Escape_closes_settings_before_anything_else_and_only_the_next_one_asks_to_leave()
    {
        StartPlay();
        Click("SettingsButton/btn_Settings");
        Frames(1);
        // The full name is needed because in an expression plain Key means the helper method of
        // this class.
        Key(Bladewalk.Engine.Key.Escape);
        Assert.False(SettingsPage.IsOpen);
        Assert.Null(UiQuery.Find("ExitPage"));
        Key(Bladewalk.Engine.Key.Escape);
        Assert.NotNull(UiQuery.Find("ExitPage/btn_Stay"));
    }

    [Fact]
    public void The_gear_shows_only_with_the_home_menu_in_the_top_right_corner()
    {
        StartPlay();
        var gear = UiQuery.Find("SettingsButton/btn_Settings")!.ScreenRect;
        // Canvas y grows upward, so the top right corner is where both maxima come within 30 units
        // of the canvas size.
        Assert.True(gear.XMax > Input.CanvasWidth - 30 && gear.YMax > Input.CanvasHeight - 30, $"gear at {gear}");
        var level = UiQuery.Find("UIHomePanel/LevelBar")!.ScreenRect;
        Assert.True(level.XMax < gear.X, $"the level counter {level} runs under the gear {gear}");
        // A tap on open ground starts the walk, which closes the home menu and must take the gear
        // with it.
        Tap(TopLeft(270, 420));
        Frames(2);
        Assert.Null(UiQuery.Find("SettingsButton/btn_Settings"));
    }
}
