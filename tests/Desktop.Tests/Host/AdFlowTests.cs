/*
 * Follows ad requests from the game to the desktop host and back to the caller's callback,
 * stepping frames by hand so that the moment of each answer can be checked. A test starts the host
 * layer, sets the ads policy if it needs one, asks for a placement and then steps frames or
 * seconds. The Reward and Fail policies answer by themselves, Ask puts up a page that a click or
 * the clock ends, and None leaves the answering to the test. Tests with their own host.json write
 * it and install the host again before starting the layer. The shared collection keeps xUnit from
 * running its tests in parallel.
 */
using System.Numerics;
using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Host;

/// <summary>Ads from the game's request through the real bridge to the desktop host and back by send-message and the listener.</summary>
[Collection(WorldCollection.Name)]
public sealed class AdFlowTests : HostTest
{
    /// <summary>
    /// A list rather than a flag, so that a repeated, missing or misordered answer shows as well as
    /// a wrong one. xUnit makes a new instance for each test, so it starts empty.
    /// </summary>
    private readonly List<bool> m_Heard = new();

    private void Ask(ADSpot spot) => AdManager.Instance.ShowAD(spot, m_Heard.Add);

    [Theory]
    [InlineData(AdsPolicy.Reward, true, new[] { "onAdLoad", "onAdShow", "onUserReward", "onAdClose" })]
    [InlineData(AdsPolicy.Fail, false, new[] { "onAdShowFail" })]
    public void A_rewarded_placement_answered_by_the_host_calls_back_exactly_once_with_its_result(AdsPolicy policy, bool expected, string[] listener)
    {
        StartHostLayer();
        HostOptions.Ads = policy;
        Ask(ADSpot.GetMulCoin);
        Assert.Empty(m_Heard);                           // the host answers later, never inside the request
        Assert.Contains("showAd RewardVideoAD GetMulCoin", AdCalls());

        // Three frames are enough for the answer to arrive; the thirty that follow would bring out
        // a second one.
        Frames(3);
        Assert.Equal(new[] { expected }, m_Heard);
        Frames(30);
        Assert.Equal(new[] { expected }, m_Heard);

        // The listener heard the network's order, then the bridge the result.
        var heard = Lines(LogLevel.Debug).Where(l => l.StartsWith("AdEventInterface-on", StringComparison.Ordinal) || l.StartsWith("FinishAd", StringComparison.Ordinal) || l.StartsWith("FailAd", StringComparison.Ordinal)).ToArray();
        string result = expected ? "FinishAdvertisement" : "FailAdvertisement";
        // The fail row, for example, expects AdEventInterface-onAdShowFail-RewardVideoAD,
        // FailAdvertisement and FailAdvertisement end. The reward row has a further onAdClose-end
        // line between the listener's events and the result.
        Assert.Equal(listener.Select(m => $"AdEventInterface-{m}-RewardVideoAD")
            .Concat(listener.Contains("onAdClose") ? new[] { "AdEventInterface-onAdClose-end" } : Array.Empty<string>())
            .Concat(new[] { result, result + " end" }), heard);
    }

    [Fact]
    public void A_rewarded_ad_runs_three_seconds_at_most_rewards_only_when_it_ends_and_its_close_gives_nothing()
    {
        // Asks for 30 seconds so that the cap of three is what ends the ad below.
        File.WriteAllText(Path.Combine(DataDir, "host.json"), """{ "adSeconds": 30 }""");
        DesktopHost.Install(DataDir);
        StartHostLayer();
        HostOptions.Ads = AdsPolicy.Ask;

        Ask(ADSpot.GetPower);
        Frames(2);
        Assert.True(HostPages.AdPageOpen);
        Assert.Equal("Close · no reward", UiQuery.Find("AdPage/btn_Close/tmp_Caption")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal("Reward in 3 s", UiQuery.Find("AdPage/img_Card/tmp_Countdown")!.GameObject.GetComponent<Text>()!.Value);
        // One second is well short of the three, so the click is what closes the page, and the
        // answer is false.
        Seconds(1);
        Click("AdPage/btn_Close");
        Frames(2);
        Assert.False(HostPages.AdPageOpen);
        Assert.Equal(new[] { false }, m_Heard);

        // Left to run, it ends itself after 3 s however long host.json asks, and rewards.
        Ask(ADSpot.GetPower);
        // The times on either side of the end are 2.8 s, with the page still up, and 2.8 + 0.4 =
        // 3.2 s, with it gone.
        Seconds(2.8f);
        Assert.True(HostPages.AdPageOpen);
        // The fill's right anchor is the share of the time run, here 2.8 / 3 = 0.93. The tolerance
        // of 0.05 amounts to 0.15 s.
        Assert.Equal(2.8f / 3f, UiQuery.Find("AdPage/img_Card/img_Progress/img_Fill")!.AnchorMax.X, 0.05f);   // the bar shows how far it ran
        Seconds(0.4f);
        Frames(2);
        Assert.False(HostPages.AdPageOpen);
        Assert.Equal(new[] { false, true }, m_Heard);
        Assert.Contains("AdEventInterface-onUserReward-RewardVideoAD", Lines(LogLevel.Debug));
        Assert.Equal("Reward earned", HostPages.ToastText);
    }

    [Fact]
    public void The_start_up_ad_is_a_card_that_leaves_the_game_playable_closes_itself_and_shows_once_a_run()
    {
        StartHostLayer();
        HostOptions.Ads = AdsPolicy.Ask;
        var beneath = new GameObject("Beneath");
        beneath.AddComponent<Canvas>();
        beneath.AddComponent<RectTransform>().Stretch();
        int clicks = 0;
        // The button is 300 high and centred 150 above the bottom edge, so it covers heights 0 to
        // 300. That is why the card may not begin below 300.
        HostPages.Button(beneath, "btn_Game", "Play", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(540, 300), () => clicks++);

        // This placement is asked for without a callback, so its outcome is read from the page,
        // the host's log and the listener's lines.
        AdManager.Instance.ShowAD(ADSpot.OpenGame, null);
        Frames(2);
        Assert.True(HostPages.AdPageOpen);
        var card = UiQuery.Find("AdPage")!.ScreenRect;
        Assert.True(card.Width <= 420 && card.Height <= 200, $"the start-up ad should be a small card, not {card}");
        Assert.False(card.Y < 300, $"the card {card} should leave the game's button clear");
        Click("btn_Game");                                 // the game beneath still takes the pointer
        Frames(2);
        // Counting the clicks proves that the pointer reached the button under the card, which a
        // look at the layout alone would not.
        Assert.Equal(1, clicks);

        Seconds(3.2f);
        Assert.False(HostPages.AdPageOpen);
        Assert.Contains("Host: ad page NativeStartAD at OpenGame closed after the end", Infos);

        // The play scene made again (a language change) asks again: nothing shows, the game hears "no fill".
        AdManager.Instance.ShowAD(ADSpot.OpenGame, null);
        Frames(3);
        Assert.False(HostPages.AdPageOpen);
        Assert.Contains(Infos, i => i.Contains("already shown this run"));
        Assert.Contains("AdEventInterface-onAdShowFail-NativeStartAD", Lines(LogLevel.Debug));
    }

    [Fact]
    public void An_interstitial_is_a_small_card_that_closes_itself_and_its_x_closes_it_early()
    {
        StartHostLayer();
        HostOptions.Ads = AdsPolicy.Ask;
        Ask(ADSpot.ChangeShopTab);
        Frames(2);
        Assert.True(UiQuery.Find("AdPage")!.ScreenRect.Height <= 200);
        Click("AdPage/btn_Close");
        Frames(2);
        Assert.Equal(new[] { false }, m_Heard);
        Ask(ADSpot.ChangeShopTab);
        Seconds(3.2f);
        // As with a rewarded ad, closing early answers false and running to the end answers true.
        // The list keeps both answers in order.
        Assert.Equal(new[] { false, true }, m_Heard);
    }

    [Theory]
    [InlineData(AdsPolicy.Reward, true)]
    [InlineData(AdsPolicy.Fail, false)]
    public void Switching_the_policy_while_the_ad_page_is_up_answers_the_page_at_once(AdsPolicy policy, bool expected)
    {
        StartHostLayer();
        HostOptions.Ads = AdsPolicy.Ask;
        Ask(ADSpot.GetLevelReward);
        Frames(2);
        Assert.True(HostPages.AdPageOpen);
        HostOptions.Ads = policy;
        // Two frames are far less than an ad's length, so only the change of policy can have
        // closed the page and given the answer.
        Frames(2);
        Assert.False(HostPages.AdPageOpen);
        Assert.Equal(new[] { expected }, m_Heard);
    }

    [Fact]
    public void A_placement_with_no_ad_on_the_channel_answers_false_at_once_and_still_reports_the_attempt()
    {
        StartHostLayer();
        // A sent message takes effect when frames run, hence the step before asking.
        Messages.Send(PlatformSetting.ObjectName, "SetAdChannel", "0");   // a channel with no column
        Frames();
        Ask(ADSpot.GetCoin);
        // No frame has run since the request, so this answer came from inside the call, unlike one
        // that goes by way of the host.
        Assert.Equal(new[] { false }, m_Heard);
        Assert.DoesNotContain(AdCalls(), c => c.StartsWith("showAd", StringComparison.Ordinal));

        var events = Analytics();
        // One attempt is reported twice, in a fixed order and in two notations: GetCoin_NoAd after
        // the parameter names, then GetCoin.NoAd.
        Assert.Equal(("SendEvent", "ADEvent", "adSpot_adType-GetCoin_NoAd"), ((string)events[0]["method"]!, (string)events[0]["name"]!, (string)events[0]["params"]!));
        Assert.Equal(("gameEvent", "B_ADEvent_1.0.0", "GetCoin.NoAd"), ((string)events[1]["method"]!, (string)events[1]["name"]!, (string)events[1]["params"]!));
    }

    [Fact]
    public void A_callback_that_asks_for_the_next_ad_keeps_that_request_waiting_for_its_own_answer()
    {
        StartHostLayer();
        var second = new List<bool>();
        // The callback asks again while the first answer is still being delivered. The bridge
        // therefore has to let go of the pending callback before calling it; clearing it
        // afterwards would wipe out the new request and leave the second list empty.
        AdManager.Instance.ShowAD(ADSpot.GetMulCoin, ok =>
        {
            m_Heard.Add(ok);
            AdManager.Instance.ShowAD(ADSpot.GetCoin, second.Add);
        });
        Frames(3);
        Assert.Equal(new[] { true }, m_Heard);
        Frames(3);
        Assert.Equal(new[] { true }, second);
    }

    [Fact]
    public void A_table_cell_that_names_no_ad_kind_is_logged_and_shows_nothing()
    {
        ExpectError("which is not an ad kind");
        StartHostLayer();
        // Parsed after the layer has started, so that this cell is the one the request meets.
        // "RewardVideo" lacks the ending of the kind RewardVideoAD, and a near match does not
        // count.
        AdConfigData.Instance.Parse("ID,VIVO\nGetCoin,RewardVideo\n");
        Ask(ADSpot.GetCoin);
        Assert.Equal(new[] { false }, m_Heard);
        Assert.Contains(Errors, e => e.Contains("\"RewardVideo\", which is not an ad kind"));
        Assert.Empty(AdCalls());
    }

    [Fact]
    public void Ads_granted_by_default_answer_true_at_once_without_asking_the_host()
    {
        StartHostLayer();
        Messages.Send(PlatformSetting.ObjectName, "SetAdsDefaultEnable", "TRUE");
        Frames();
        Ask(ADSpot.ForceToWin);
        // Checked before any frame runs, which shows that the grant is given inside the request.
        // The ten frames below make sure that no second answer follows.
        Assert.Equal(new[] { true }, m_Heard);
        Assert.Empty(AdCalls());
        Frames(10);
        Assert.Equal(new[] { true }, m_Heard);
    }

    /// <summary>
    /// The closed kinds are listed in call order, parted by "|". A native size leaves itself out of
    /// its list, the starting banner does not close BannerEndAD, and InsertAD closes nothing, so
    /// its empty text must split into no entries.
    /// </summary>
    [Theory]
    [InlineData(ADType.NativeAD_S, "closeAd NativeAD_L_End ShowHomePanel|closeAd NativeAD_M_End ShowHomePanel|closeAd BannerEndAD ShowHomePanel")]
    [InlineData(ADType.NativeAD_M, "closeAd NativeAD_L_End ShowHomePanel|closeAd NativeAD_S_End ShowHomePanel|closeAd BannerEndAD ShowHomePanel")]
    [InlineData(ADType.NativeAD_L, "closeAd NativeAD_M_End ShowHomePanel|closeAd NativeAD_S_End ShowHomePanel|closeAd BannerEndAD ShowHomePanel")]
    [InlineData(ADType.BannerStartAD, "closeAd NativeAD_M_End ShowHomePanel|closeAd NativeAD_S_End ShowHomePanel")]
    [InlineData(ADType.InsertAD, "")]
    public void Showing_a_kind_first_closes_the_kinds_it_would_cover_in_order_at_the_same_placement(ADType kind, string closed)
    {
        var (bridge, _) = StartHostLayer();
        // Goes straight to the bridge, so the row picks the ad kind and no placement table has a
        // say in it.
        bridge.ShowAd(kind, ADSpot.ShowHomePanel, "");
        var expected = closed.Split('|', StringSplitOptions.RemoveEmptyEntries).Append($"showAd {kind} ShowHomePanel");
        Assert.Equal(expected, AdCalls());
        Assert.Equal($"<color=#00FF00>展示广告-{kind}-ShowHomePanel-</color>", Lines(LogLevel.Debug).Last(l => l.Contains("展示广告")));
    }

    [Fact]
    public void The_banner_loop_shows_a_small_native_ad_at_once_and_every_thirty_seconds_while_the_home_screen_is_open()
    {
        var (bridge, _) = StartHostLayer();
        bridge.canLoopBanner = true;
        Seconds(65);
        // Frames become whole seconds at 60 a second. The 1 is taken off so that a show on the
        // first frame counts as second 0.
        var shown = Calls.Where(c => c.Method == "showAd").Select(c => (c.Args[0], c.Args[1], MathF.Round((c.Frame - 1) / 60f))).ToArray();
        Assert.Equal(new[] { ("NativeAD_S", "Banner", 0f), ("NativeAD_S", "Banner", 30f), ("NativeAD_S", "Banner", 60f) }, shown);

        // Closed at 65 s with 5 s counted: reopened, it waits only the rest of the interval.
        bridge.canLoopBanner = false;
        // The 40 seconds with the loop off must not count towards the interval, or the next ad
        // would come as soon as it is turned on again.
        Seconds(40);
        Calls.Clear();
        bridge.canLoopBanner = true;
        Seconds(26);
        // Taking off the frame count at the moment of reopening, which is now less 26 * 60, gives
        // the time since then. A show 1,500 frames after reopening comes out as 25 s, the 30 less
        // the 5 already counted.
        Assert.Equal(new[] { 25f }, Calls.Where(c => c.Method == "showAd").Select(c => MathF.Round((c.Frame - Time.FrameCount + 26 * 60) / 60f)).ToArray());
    }

    [Fact]
    public void A_second_answer_finds_no_callback_and_only_logs()
    {
        var (bridge, ads) = StartHostLayer();
        // Under None the host gives no answer of its own, so the messages sent below are the only
        // ones.
        HostOptions.Ads = AdsPolicy.None;
        Ask(ADSpot.GetLevelReward);
        Messages.Send(ADInterface.ObjectName, "FinishAdvertisement", "ignored");
        Messages.Send(ADInterface.ObjectName, "FinishAdvertisement", "");
        Frames(2);
        Assert.Equal(new[] { true }, m_Heard);
        // The " end" line is logged only when a callback was there to call. The first message
        // gives both lines and the second just its name.
        Assert.Equal(new[] { "FinishAdvertisement", "FinishAdvertisement end", "FinishAdvertisement" },
            Lines(LogLevel.Debug).Where(l => l.StartsWith("FinishAdvertisement", StringComparison.Ordinal)));

        // A newer request replaces a pending one, which is then never called.
        var first = new List<bool>();
        ads.ShowAD(ADSpot.GetCoin, first.Add);
        Ask(ADSpot.GetCoin);
        Messages.Send(ADInterface.ObjectName, "FailAdvertisement", "");
        Frames(2);
        // Both requests are for the same placement, and the single failure message goes to the
        // newer one alone.
        Assert.Empty(first);
        Assert.Equal(new[] { true, false }, m_Heard);
    }

    [Fact]
    public void A_large_native_strip_closes_itself_after_an_ad_length_and_the_screen_gets_a_medium_one()
    {
        StartHostLayer();
        HostOptions.Ads = AdsPolicy.Ask;
        ADInterface.Instance.ShowAd(ADType.NativeAD_L, ADSpot.ShowWinPanel, "");
        Frames(2);
        Assert.Contains(("NativeAD_L", "ShowWinPanel"), HostPages.Strips);
        // The length is read from the settings so that the test follows them. The extra 0.2 s
        // carries it past the end.
        Seconds(DesktopHost.Settings.adSeconds + 0.2f);
        Assert.DoesNotContain(("NativeAD_L", "ShowWinPanel"), HostPages.Strips);
        Assert.Contains(("NativeAD_M", "ShowWinPanel"), HostPages.Strips);
        Seconds(DesktopHost.Settings.adSeconds + 0.2f);
        Assert.Contains(("NativeAD_M", "ShowWinPanel"), HostPages.Strips);   // only the large one times out
    }

    [Fact]
    public void A_large_native_ad_closed_on_one_of_the_five_screens_is_followed_by_a_medium_one_there_and_a_failed_small_one_by_a_banner()
    {
        StartHostLayer();
        var listener = AdEventInterface.Instance;
        // The host calls the listener on its own thread.
        var host = new Thread(() =>
        {
            listener.Invoke("onAdClose", "NativeAD_L", "ShowFailPanel");
            listener.Invoke("onAdClose", "NativeAD_L", "ShowHomePanel");
        });
        host.Start();
        // Waiting for the thread makes sure that both calls are in before the frame below handles
        // them on the test's own thread.
        host.Join();
        Frames();
        // The three closes are those that showing a medium ad makes by itself, as in the table of
        // kinds above. Nothing appears for ShowHomePanel, so closing a large ad there brings no
        // medium one.
        Assert.Equal(new[] { "closeAd NativeAD_L_End ShowFailPanel", "closeAd NativeAD_S_End ShowFailPanel", "closeAd BannerEndAD ShowFailPanel", "showAd NativeAD_M ShowFailPanel" }, AdCalls());

        // Under the "fail" policy the host reports the small native ad failed; the listener asks for a banner instead.
        Calls.Clear();
        HostOptions.Ads = AdsPolicy.Fail;
        ADInterface.Instance.ShowAd(ADType.NativeAD_S, ADSpot.ShowHomePanel, "");
        Frames(3);
        Assert.Contains("showAd BannerStartAD Banner", AdCalls());
        Assert.Contains("AdEventInterface-onAdShowFail-BannerStartAD", Lines(LogLevel.Debug));
        // The banner fails as well under this policy. Exactly one request shows that its failure
        // does not ask for yet another banner, which would go round without end.
        Assert.Single(AdCalls(), c => c.StartsWith("showAd BannerStartAD", StringComparison.Ordinal));
    }

    [Fact]
    public void The_host_says_whether_a_placement_may_show_ads_and_the_build_can_switch_all_ads_off()
    {
        File.WriteAllText(Path.Combine(DataDir, "host.json"), """{ "disabledSpots": ["Banner"] }""");
        // Installed again so that the host picks up the host.json just written.
        DesktopHost.Install(DataDir);
        var (_, ads) = StartHostLayer();
        Assert.True(ads.IsEnable(ADSpot.GetCoin));
        Assert.False(ads.IsEnable(ADSpot.Banner));
        Messages.Send(PlatformSetting.ObjectName, "SetAllAdsEnable", "false");
        Frames();
        Assert.False(ads.IsEnable(ADSpot.GetCoin));
        // The switch governs the question about a placement alone. Asked about a kind and a
        // placement together, the answer is still yes.
        Assert.True(ads.IsEnable(ADType.RewardVideoAD, ADSpot.GetCoin));
    }
}
