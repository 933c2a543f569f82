/*
 * Drives DesktopHabits over a headless backend to show that losing focus pauses the game and that
 * sound choices survive a restart. The tests hold their own instance, so PressKey runs AfterFrame
 * by hand after each frame, while focus changes go straight to OnFocus. Settings are then followed
 * from key or tap to Audio, to prefs.json and back through ApplyStoredSettings.
 */
using Bladewalk.Desktop.Host;
using Bladewalk.Desktop.Tests.Host;
using Bladewalk.Engine;

namespace Bladewalk.Desktop.Tests;

[Collection(WorldCollection.Name)]
public sealed class DesktopHabitsTests : HostTest
{
    private readonly DesktopHabits m_Habits;

    public DesktopHabitsTests() => m_Habits = new DesktopHabits(new HeadlessBackend(), DataDir);

    /// <summary>
    /// Press and release fall in separate frames, each followed by AfterFrame, so the habits get
    /// one look at the key down and one at it up.
    /// </summary>
    private void PressKey(Key key)
    {
        Input.Feed.KeyState(key, true);
        Frames(1);
        m_Habits.AfterFrame();
        Input.Feed.KeyState(key, false);
        Frames(1);
        m_Habits.AfterFrame();
    }

    [Fact]
    public void Losing_focus_stops_the_game_and_the_music_and_regaining_it_goes_on_at_the_same_speed()
    {
        Audio.Register("BGM", Audio.Music, new AudioClip("BGM", new float[22050]), loop: true);
        Audio.Play("BGM");
        // A speed other than 1 tells restoring the earlier value apart from simply resetting it to
        // 1.
        Time.TimeScale = 0.5f;
        m_Habits.OnFocus(false);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Audio.IsPaused(Audio.Music));
        // The time scale is already 0 here; storing it again would make regaining focus restore 0
        // instead of 0.5.
        m_Habits.OnFocus(false); // told twice: still one pause to undo
        m_Habits.OnFocus(true);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.False(Audio.IsPaused(Audio.Music));
    }

    [Fact]
    public void The_mute_key_and_the_settings_sliders_change_the_sound_and_are_kept_for_the_next_start()
    {
        PressKey(Key.M);
        Assert.True(Audio.Muted);
        SettingsPage.Open();
        // Taps along the bars, as a player sets them: a quarter of the way, and the far left.
        var music = UiQuery.Find("SettingsPage/sld_Music/img_Track")!.ScreenRect;
        var sound = UiQuery.Find("SettingsPage/sld_Sound/img_Track")!.ScreenRect;
        Tap(new System.Numerics.Vector2(music.X + music.Width * 0.25f, music.Center.Y));
        Frames(1);
        // Five units left of the track, so the value has to stop at 0 rather than go negative.
        Tap(new System.Numerics.Vector2(sound.X - 5, sound.Center.Y));
        Frames(1);
        Assert.Equal(0.25f, Audio.GetVolume(Audio.Music), 2);
        Assert.Equal(0f, Audio.GetVolume(Audio.Sound), 2);
        Assert.Equal("25%", UiQuery.Find("SettingsPage/tmp_MusicValue")!.GameObject.GetComponent<Text>()!.Value);

        // Kept in the preferences file, and applied again at the next start.
        var prefs = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(DataFile("prefs.json")))!;
        Assert.Equal(1, (int)prefs["Muted"]!);
        Assert.Equal(0.25f, (float)prefs["MusicVolume"]!, 3);
        Audio.Reset();
        DesktopHabits.ApplyStoredSettings();
        Assert.True(Audio.Muted);
        Assert.Equal(0.25f, Audio.GetVolume(Audio.Music), 3);
        Assert.Equal(0f, Audio.GetVolume(Audio.Sound), 3);
    }
}
