/*
 * Drives the host layer inside the test's own world: a test sends text messages or calls the
 * game's platform methods, steps some frames, and reads back the switches, log lines, pages or
 * recorded host calls. The switches live in the shared BuildSetting instance, and a listener added
 * in the constructor counts its change notices. Time moves only when a test steps it, which lets
 * the toast and vibration tests check exact durations.
 */
using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Host;

/// <summary>The host's switches by send-message to "PlatformSetting", and the host's own pages.</summary>
[Collection(WorldCollection.Name)]
public sealed class HostSettingsTests : HostTest
{
    /// <summary>
    /// Change notices received so far. xUnit builds a new instance for each case, so the count
    /// starts at zero each time.
    /// </summary>
    private int m_Told;

    public HostSettingsTests()
    {
        StartHostLayer();
        // Added after the host layer has started, so only notices raised from here on are counted.
        BuildSetting.Instance.eventChange.Add(() => m_Told++);
    }

    /// <summary>
    /// Sends one message and steps the game, so its effects are in place before the caller asserts.
    /// </summary>
    private void Send(string method, string arg)
    {
        Messages.Send(PlatformSetting.ObjectName, method, arg);
        Frames();
    }

    /// <summary>
    /// Puts six switches into one string, so a single comparison before and after a message shows
    /// whether any of them moved.
    /// </summary>
    private static string Switches()
    {
        var s = BuildSetting.Instance;
        return $"{s.adEnable} {s.adDefaultEnable} {s.isZephShowToast} {s.showMoreGame} {s.showCompanyInfo} {s.adChannel}";
    }

    /// <summary>
    /// Letter case doesn't matter in the values. Some log lines echo the text as sent ("TRUE" stays
    /// "TRUE"), while others print the parsed value ("tRuE" becomes "True"), so the expected lines
    /// are spelled out in full.
    /// </summary>
    [Theory]
    [InlineData("SetAllAdsEnable", "false", "SetAllAdsEnable: False", 0)]
    [InlineData("SetAdsDefaultEnable", "True", "SetAdsDefaultEnable: True", 0)]
    [InlineData("SetIsShowMoreGame", "TRUE", "SetIsShowMoreGame:TRUE", 1)]
    [InlineData("IsShowCompanyInfo", "false", "IsShowCompanyInfo:false", 1)]
    [InlineData("IsShowZephToast", "false", "isZephShowToast:false", 0)]
    [InlineData("SetAdChannel", "3", "SetAdChannel:3", 0)]
    [InlineData("SetExchangeCodeState", "false", "ExchangeCodeState: False", 0)]
    [InlineData("SetCompanyInfoState", "tRuE", "SetCompanyInfoState: True", 0)]
    public void Each_setter_logs_its_line_and_only_display_switches_tell_the_listeners(string method, string arg, string line, int told)
    {
        Send(method, arg);
        Assert.Equal(line, Infos[^1]);
        Assert.Equal(told, m_Told);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_switches_take_effect_and_a_channel_with_no_column_shows_no_ads()
    {
        Send("SetIsShowMoreGame", "true");
        Send("IsShowZephToast", "true");
        Send("SetAdChannel", "3");
        Assert.True(BuildSetting.Instance.showMoreGame);
        Assert.Equal(ADType.NativeAD_M, AdConfigData.Instance.GetADType(ADSpot.ShowWinPanel));   // DOUYIN's column
        Send("SetAdChannel", "1");
        Assert.Equal(ADType.NativeAD_L, AdConfigData.Instance.GetADType(ADSpot.ShowWinPanel));
        Send("SetAdChannel", "0");
        // Channel 0 is checked against every ad spot, since a single spot could be without an ad
        // for its own reasons.
        Assert.All(Enum.GetValues<ADSpot>(), spot => Assert.Equal(ADType.NoAd, AdConfigData.Instance.GetADType(spot)));

        // A second Init resets the host's fields but not the switches.
        PlatformSetting.Instance.CompanyName = "Studio";
        PlatformSetting.Instance.ChannelID = "c7";
        PlatformSetting.Instance.Init();
        // Init empties CompanyName but leaves ChannelID at "c7".
        Assert.Equal(("", "c7"), (PlatformSetting.Instance.CompanyName, PlatformSetting.Instance.ChannelID));
        Assert.True(BuildSetting.Instance.showMoreGame && BuildSetting.Instance.isZephShowToast);
    }

    /// <summary>
    /// The near misses matter here: "1" and "on" are not accepted as true, "2.5" is a number but
    /// not a whole one, and 99999999999 is beyond the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("SetAllAdsEnable", "yes")]
    [InlineData("SetAdsDefaultEnable", "")]
    [InlineData("SetIsShowMoreGame", "1")]
    [InlineData("IsShowCompanyInfo", "truee")]
    [InlineData("IsShowZephToast", "on")]
    [InlineData("SetAdChannel", "abc")]
    [InlineData("SetAdChannel", "2.5")]
    [InlineData("SetAdChannel", "99999999999")]
    [InlineData("SetExchangeCodeState", "nope")]
    public void A_host_message_with_bad_text_changes_nothing_and_is_logged_as_an_error(string method, string arg)
    {
        // The expected text stops after "is" because the reason that follows depends on the kind
        // of value.
        ExpectError($"{method}: \"{arg}\" is ");
        string before = Switches();
        Send(method, arg);
        Assert.Equal(before, Switches());
        Assert.Equal(0, m_Told);
        // Single also fails on a repeated error, so one bad message must give exactly one matching
        // line.
        Assert.Single(Errors, e => e.StartsWith(method + ":", StringComparison.Ordinal) && e.Contains($"\"{arg}\""));
        // The game plays on.
        Send("SetAllAdsEnable", "false");
        Assert.False(BuildSetting.Instance.adEnable);
    }

    [Fact]
    public void Toasts_show_at_the_bottom_for_three_seconds_when_the_build_allows_them()
    {
        Send("IsShowZephToast", "false");
        ADInterface.ShowToast("quiet");
        Frames(2);
        Assert.Null(HostPages.ToastText);

        Send("IsShowZephToast", "true");
        ADInterface.ShowToast("Reward on its way");
        Frames(2);
        Assert.Equal("Reward on its way", HostPages.ToastText);
        // Together with the two frames above this is just under three seconds, and the next 0.3
        // takes it just over, so the pair pins the duration from both sides.
        Seconds(2.8f);
        Assert.NotNull(HostPages.ToastText);
        Seconds(0.3f);
        Assert.Null(HostPages.ToastText);
    }

    [Fact]
    public void Exit_asks_first_then_quits_cleanly_and_more_games_and_about_are_pages_that_close()
    {
        var settings = PlatformSetting.Instance;
        settings.ExitGame();
        Frames();
        Click("ExitPage/btn_Stay");
        Assert.False(Platform.QuitRequested);
        // The missing Leave button shows that Stay closed the page as well as declining to quit.
        Assert.Null(UiQuery.Find("ExitPage/btn_Leave"));

        settings.MoreGame();
        Frames();
        Click("MoreGamesPage/btn_Close");
        settings.AboutInfo();
        Frames();
        Assert.Contains("Bladewalk", UiQuery.Find("AboutPage/tmp_Body")!.GameObject.GetComponent<Text>()!.Value);
        Click("AboutPage/btn_Close");
        // Lets the closed page leave the scene before the lookups below.
        Frames();
        Assert.Null(UiQuery.Find("AboutPage/btn_Close"));
        Assert.Null(UiQuery.Find("MoreGamesPage/btn_Close"));

        settings.ExitGame();
        Frames();
        Click("ExitPage/btn_Leave");
        Assert.True(Platform.QuitRequested);
    }

    [Fact]
    public void Vibration_reaches_the_host_at_most_once_per_tenth_of_a_second_but_stopping_always_does()
    {
        AndroidUtil.ShakePhone(200, 128);
        Frames(3);                                  // 50 ms
        // Only 50 ms after the first shake, so this one is dropped, yet the stop right after it
        // goes through. The sequence comes at 150 ms, past the 100 ms gap, and is passed on.
        AndroidUtil.ShakePhone(200, 128);
        AndroidUtil.ShakeStop();
        Frames(6);                                  // 150 ms after the first
        AndroidUtil.ShakePhoneSequence(100, 60, 3);
        // Calls to getInstance only fetch the object and are left out. ShakeStop has no arguments,
        // so its joined text ends in a space, which the expected list repeats.
        var shakes = Calls.Where(c => c.Target == DesktopHost.ZephUtilsClass && c.Method != "getInstance").Select(c => c.Method + " " + string.Join(' ', c.Args));
        Assert.Equal(new[] { "ShakePhone 200 128", "ShakeStop ", "ShakePhoneSequence 100 60 3" }, shakes);
        Assert.Contains("Host: vibrate 200 ms at amplitude 128", Infos);
    }
}
