/*
 * Drives ad requests through AdManager and ADInterface to the desktop host, then steps frames
 * until the answer comes back. StartHostLayer sets up the bridge and must come before a request.
 * HostOptions.Ads picks how the host answers: with a reward, with a failure, through an ad page
 * the test clicks, or not at all. The results are read from m_Heard, from the calls the host
 * recorded (AdCalls and Calls) and from the debug log. Host messages sent by a test need a frame
 * before their effect is checked.
 */
using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Host;

/// <summary>Ads from the game's request through the real bridge to the desktop host and back by send-message and the listener.</summary>
[Collection(WorldCollection.Name)]
public sealed class AdFlowTests : HostTest
{
    /// <summary>
    /// Holds the answers in the order they arrive. Comparing the whole list, not just the last
    /// value, also catches a callback that is called twice. xUnit makes a new instance for each
    /// test case, so it starts empty.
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

        Frames(3);
        Assert.Equal(new[] { expected }, m_Heard);
        // Half a second more of frames would bring out a late second answer.
        Frames(30);
        Assert.Equal(new[] { expected }, m_Heard);

        // The listener heard the network's order, then the bridge the result.
        var heard = Lines(LogLevel.Debug).Where(l => l.StartsWith("AdEventInterface-on", StringComparison.Ordinal) || l.StartsWith("FinishAd", StringComparison.Ordinal) || l.StartsWith("FailAd", StringComparison.Ordinal)).ToArray();
        string result = expected ? "FinishAdvertisement" : "FailAdvertisement";
        // Builds the whole expected log. Reward gives the four listener lines, then
        // "AdEventInterface-onAdClose-end", "FinishAdvertisement" and "FinishAdvertisement end".
        // Fail gives the onAdShowFail line, "FailAdvertisement" and "FailAdvertisement end", with
        // no close line because nothing was opened.
        Assert.Equal(listener.Select(m => $"AdEventInterface-{m}-RewardVideoAD")
            .Concat(listener.Contains("onAdClose") ? new[] { "AdEventInterface-onAdClose-end" } : Array.Empty<string>())
            .Concat(new[] { result, result + " end" }), heard);
    }

    [Fact]
    public void The_ad_page_rewards_only_when_watched_to_the_end_and_blocks_the_game_beneath()
    {
        StartHostLayer();
        HostOptions.Ads = AdsPolicy.Ask;

        Ask(ADSpot.GetPower);
        Frames(2);
        Assert.True(HostPages.AdPageOpen);
        Assert.Equal("Advertisement · RewardVideoAD", UiQuery.Find("AdPage/tmp_Kind")!.GameObject.GetComponent<Text>()!.Value);
        // Two seconds is less than the ad's length, so closing now counts as not watched and
        // answers false.
        Seconds(2);
        Click("AdPage/btn_Close");
        Frames(2);
        Assert.False(HostPages.AdPageOpen);
        Assert.Equal(new[] { false }, m_Heard);

        Ask(ADSpot.GetPower);
        // The extra 0.2 s takes the countdown safely past its end, whatever adSeconds is set to.
        Seconds(DesktopHost.Settings.adSeconds + 0.2f);
        Assert.Contains("Reward earned", UiQuery.Find("AdPage/tmp_Countdown")!.GameObject.GetComponent<Text>()!.Value);
        Click("AdPage/btn_Close");
        Frames(2);
        Assert.Equal(new[] { false, true }, m_Heard);
        Assert.Contains("AdEventInterface-onUserReward-RewardVideoAD", Lines(LogLevel.Debug));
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
        // The open page must not wait for a click under the old policy: it closes, and its request
        // gets the answer of the new one.
        HostOptions.Ads = policy;
        Frames(2);
        Assert.False(HostPages.AdPageOpen);
        Assert.Equal(new[] { expected }, m_Heard);
    }

    [Fact]
    public void A_placement_with_no_ad_on_the_channel_answers_false_at_once_and_still_reports_the_attempt()
    {
        StartHostLayer();
        // The frame after the message lets the new channel take effect before the request looks up
        // its ad kind.
        Messages.Send(PlatformSetting.ObjectName, "SetAdChannel", "0");   // a channel with no column
        Frames();
        Ask(ADSpot.GetCoin);
        Assert.Equal(new[] { false }, m_Heard);
        Assert.DoesNotContain(AdCalls(), c => c.StartsWith("showAd", StringComparison.Ordinal));

        var events = Analytics();
        // The same attempt is recorded twice in two styles. The plain event has a fixed key and
        // the value "GetCoin_NoAd"; the game event uses the placement itself as the key, joined to
        // "NoAd" by a dot.
        Assert.Equal(("SendEvent", "ADEvent", "adSpot_adType-GetCoin_NoAd"), ((string)events[0]["method"]!, (string)events[0]["name"]!, (string)events[0]["params"]!));
        Assert.Equal(("gameEvent", "B_ADEvent_1.0.0", "GetCoin.NoAd"), ((string)events[1]["method"]!, (string)events[1]["name"]!, (string)events[1]["params"]!));
    }

    [Fact]
    public void A_callback_that_asks_for_the_next_ad_keeps_that_request_waiting_for_its_own_answer()
    {
        StartHostLayer();
        var second = new List<bool>();
        // The second request is made while the first callback is still running. If the pending
        // callback were cleared after the call instead of before it, this new one would be wiped
        // out and "second" would stay empty.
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
        // The cell says "RewardVideo" while the kind is called RewardVideoAD, so the name does not
        // match and the request ends with false before it reaches the host.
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
        // The answer is already there before another frame runs; the ten frames further down show
        // that no second one follows.
        Assert.Equal(new[] { true }, m_Heard);
        Assert.Empty(AdCalls());
        Frames(10);
        Assert.Equal(new[] { true }, m_Heard);
    }

    [Theory]
    [InlineData(ADType.NativeAD_S, "closeAd NativeAD_L_End ShowHomePanel|closeAd NativeAD_M_End ShowHomePanel|closeAd BannerEndAD ShowHomePanel")]
    [InlineData(ADType.NativeAD_M, "closeAd NativeAD_L_End ShowHomePanel|closeAd NativeAD_S_End ShowHomePanel|closeAd BannerEndAD ShowHomePanel")]
    [InlineData(ADType.NativeAD_L, "closeAd NativeAD_M_End ShowHomePanel|closeAd NativeAD_S_End ShowHomePanel|closeAd BannerEndAD ShowHomePanel")]
    [InlineData(ADType.BannerStartAD, "closeAd NativeAD_M_End ShowHomePanel|closeAd NativeAD_S_End ShowHomePanel")]
    [InlineData(ADType.InsertAD, "")]
    public void Showing_a_kind_first_closes_the_kinds_it_would_cover_in_order_at_the_same_placement(ADType kind, string closed)
    {
        var (bridge, _) = StartHostLayer();
        bridge.ShowAd(kind, ADSpot.ShowHomePanel, "");
        // Dropping empty entries makes the "" of the InsertAD row an empty list, so that row
        // expects the showAd call alone. In the other rows the closes come first, since the order
        // is compared as well.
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
        // Turns the frame of a call into whole seconds at 60 frames a second. In 65 s the loop
        // shows at 0, 30 and 60; the next would be due at 90.
        var shown = Calls.Where(c => c.Method == "showAd").Select(c => (c.Args[0], c.Args[1], MathF.Round((c.Frame - 1) / 60f))).ToArray();
        Assert.Equal(new[] { ("NativeAD_S", "Banner", 0f), ("NativeAD_S", "Banner", 30f), ("NativeAD_S", "Banner", 60f) }, shown);

        // Closed at 65 s with 5 s counted: reopened, it waits only the rest of the interval.
        bridge.canLoopBanner = false;
        // The closed time is longer than a whole interval, so an ad would appear at once on
        // reopening if this time were counted.
        Seconds(40);
        Calls.Clear();
        bridge.canLoopBanner = true;
        Seconds(26);
        // Time.FrameCount less 26 * 60 is the frame of the reopening, so the result is the seconds
        // since then: 30 - 5 = 25.
        Assert.Equal(new[] { 25f }, Calls.Where(c => c.Method == "showAd").Select(c => MathF.Round((c.Frame - Time.FrameCount + 26 * 60) / 60f)).ToArray());
    }

    [Fact]
    public void A_second_answer_finds_no_callback_and_only_logs()
    {
        var (bridge, ads) = StartHostLayer();
        // Under this policy the host stays silent, which leaves the answers to the messages sent
        // below.
        HostOptions.Ads = AdsPolicy.None;
        Ask(ADSpot.GetLevelReward);
        Messages.Send(ADInterface.ObjectName, "FinishAdvertisement", "ignored");
        Messages.Send(ADInterface.ObjectName, "FinishAdvertisement", "");
        Frames(2);
        Assert.Equal(new[] { true }, m_Heard);
        // The first message logs its start and its "end"; the second finds the callback used up
        // and logs only the start.
        Assert.Equal(new[] { "FinishAdvertisement", "FinishAdvertisement end", "FinishAdvertisement" },
            Lines(LogLevel.Debug).Where(l => l.StartsWith("FinishAdvertisement", StringComparison.Ordinal)));

        // A newer request replaces a pending one, which is then never called.
        var first = new List<bool>();
        // Both requests are for the same placement, yet the one answer goes to the newer callback
        // only.
        ads.ShowAD(ADSpot.GetCoin, first.Add);
        Ask(ADSpot.GetCoin);
        Messages.Send(ADInterface.ObjectName, "FailAdvertisement", "");
        Frames(2);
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
        Seconds(DesktopHost.Settings.adSeconds + 0.2f);
        Assert.DoesNotContain(("NativeAD_L", "ShowWinPanel"), HostPages.Strips);
        Assert.Contains(("NativeAD_M", "ShowWinPanel"), HostPages.Strips);
        // A second full ad length passes for the medium strip, which must still be there.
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
        // Joining first makes sure both calls were made before the frame that handles them.
        host.Join();
        Frames();
        // Only ShowFailPanel gets a follow-up; ShowHomePanel is not one of the five screens and
        // adds no call. The medium ad closes the kinds it would cover before it shows, as it does
        // when asked for directly.
        Assert.Equal(new[] { "closeAd NativeAD_L_End ShowFailPanel", "closeAd NativeAD_S_End ShowFailPanel", "closeAd BannerEndAD ShowFailPanel", "showAd NativeAD_M ShowFailPanel" }, AdCalls());

        // Under the "fail" policy the host reports the small native ad failed; the listener asks for a banner instead.
        Calls.Clear();
        HostOptions.Ads = AdsPolicy.Fail;
        ADInterface.Instance.ShowAd(ADType.NativeAD_S, ADSpot.ShowHomePanel, "");
        Frames(3);
        Assert.Contains("showAd BannerStartAD Banner", AdCalls());
        Assert.Contains("AdEventInterface-onAdShowFail-BannerStartAD", Lines(LogLevel.Debug));
        // The banner fails under this policy as well. One single request for it shows that a
        // failed banner does not ask for another, which would go on without end.
        Assert.Single(AdCalls(), c => c.StartsWith("showAd BannerStartAD", StringComparison.Ordinal));
    }

    [Fact]
    public void The_host_says_whether_a_placement_may_show_ads_and_the_build_can_switch_all_ads_off()
    {
        File.WriteAllText(Path.Combine(DataDir, "host.json"), """{ "disabledSpots": ["Banner"] }""");
        // The settings file is written before Install, so that the host installed here has the
        // disabled placement.
        DesktopHost.Install(DataDir);
        var (_, ads) = StartHostLayer();
        Assert.True(ads.IsEnable(ADSpot.GetCoin));
        Assert.False(ads.IsEnable(ADSpot.Banner));
        Messages.Send(PlatformSetting.ObjectName, "SetAllAdsEnable", "false");
        Frames();
        Assert.False(ads.IsEnable(ADSpot.GetCoin));
        // The overload that also takes a kind still answers true with all ads switched off; the
        // one that takes only a placement follows the switch.
        Assert.True(ads.IsEnable(ADType.RewardVideoAD, ADSpot.GetCoin));
    }
}
