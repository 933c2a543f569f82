/*
 * Replaces the desktop host with one that throws on each call, or with none, and makes the calls
 * the game would make. Failures must end up in the error log and not in the caller or the frame
 * loop. HostBridge holds the registered host classes and the activity, so it is cleared before
 * StartHostLayer connects the game to it. The last test turns this round: the host works and the
 * game's own listener throws.
 */
using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Host;

/// <summary>A host that fails every call, or is not there at all: the game logs and plays on.</summary>
[Collection(WorldCollection.Name)]
public sealed class HostFailureTests : HostTest
{
    /// <summary>A host class whose instance fails every method the game calls.</summary>
    private sealed class Broken
    {
        /// <summary>
        /// This one succeeds, so that the failure comes from the method called on the instance and
        /// not from fetching it.
        /// </summary>
        public Broken getInstance() => this;
        public void showAd(string t, string s, string m) => throw new InvalidOperationException("showAd broke");
        public void closeAd(string t, string s, string m) => throw new InvalidOperationException("closeAd broke");
        /// <summary>
        /// Called while the host layer starts, so the game has to get through its own set-up
        /// without a listener registered on the host.
        /// </summary>
        public void setAdInterface(HostProxy p) => throw new InvalidOperationException("setAdInterface broke");
        public void SendEvent(string n, string p) => throw new InvalidOperationException("SendEvent broke");
        public void gameEvent(string n, string p) => throw new InvalidOperationException("gameEvent broke");
        public void StartLevel(string l) => throw new InvalidOperationException("StartLevel broke");
        public void FailLevel(string l) => throw new InvalidOperationException("FailLevel broke");
        public void FinishLevel(string l) => throw new InvalidOperationException("FinishLevel broke");
        public void PayEvent(float a, float b, int c) => throw new InvalidOperationException("PayEvent broke");
        public void pageStart(string p) => throw new InvalidOperationException("pageStart broke");
        public void ShakePhone(long ms, int a) => throw new InvalidOperationException("ShakePhone broke");
        public void ShakeStop() => throw new InvalidOperationException("ShakeStop broke");
        /// <summary>
        /// Throws rather than answering false, which separates "could not ask" from "not allowed".
        /// </summary>
        public bool IsADEnable(string s) => throw new InvalidOperationException("IsADEnable broke");
        public void MoreGame() => throw new InvalidOperationException("MoreGame broke");
        public void OnAboutInfo() => throw new InvalidOperationException("OnAboutInfo broke");
        public void OnExitGame() => throw new InvalidOperationException("OnExitGame broke");
        public void runOnUiThread(Action a) => throw new InvalidOperationException("runOnUiThread broke");
    }

    /// <summary>
    /// Rows carry names only; the test itself builds the matching host.
    /// </summary>
    public static TheoryData<string> Hosts => new() { "throwing", "missing" };

    [Theory]
    [MemberData(nameof(Hosts))]
    public void Every_host_call_failing_leaves_the_game_running(string host)
    {
        // The two hosts fail with different texts: a throwing one with its own message, a missing
        // one at the class lookup.
        ExpectError(host == "throwing" ? " broke" : "host class not found");
        ExpectError("Send Start Level Info Fail");
        // Clearing is all the "missing" case needs; the "throwing" case then fills the empty
        // registry.
        HostBridge.Clear();
        if (host == "throwing")
        {
            var broken = new Broken();
            // One object stands behind all four class names and the activity, so whichever way the
            // game reaches the host, the call fails.
            foreach (var c in new[] { DesktopHost.AdCallClass, DesktopHost.AdEventClass, DesktopHost.UmEventClass, DesktopHost.ZephUtilsClass })
                HostBridge.Register(c, broken);
            HostBridge.RegisterActivity(broken);
        }
        // The flag is static, so the finally block resets it even when an assertion fails; left
        // on, it would change how later tests treat errors.
        Runtime.RethrowErrors = true;   // anything escaping to the frame loop fails the test
        try
        {
            var (bridge, ads) = StartHostLayer();
            var heard = new List<bool>();
            ads.ShowAD(ADSpot.GetCoin, heard.Add);
            ads.CloseAD(ADType.NativeAD_M_End, ADSpot.ShowWinPanel);
            Assert.True(ads.IsEnable(ADSpot.GetCoin));      // the host could not be asked: allowed
            BuildSetting.Instance.isZephShowToast = true;
            ADInterface.ShowToast("hello");
            CollectInfoEvent.StartLevel(3);
            CollectInfoEvent.FailLevel(3);
            CollectInfoEvent.FinishLevel(3);
            CollectInfoEvent.PayEvent(1f, 2f, 3);
            CollectInfoEvent.PageStart("Home");
            AndroidUtil.ShakePhone(100, 50);
            AndroidUtil.ShakeStop();
            PlatformSetting.Instance.MoreGame();
            PlatformSetting.Instance.AboutInfo();
            PlatformSetting.Instance.ExitGame();
            // The loop asks for its banner from inside a frame, so this failure happens in the
            // frame loop itself, where RethrowErrors would expose it.
            bridge.canLoopBanner = true;
            Seconds(1);

            // A failed showAd leaves the callback waiting; the host's answer still reaches it.
            Assert.Empty(heard);
            // The test plays the host's part here. The callback was stored although showAd failed,
            // so the answer finds it.
            Messages.Send(ADInterface.ObjectName, "FailAdvertisement", "");
            Frames();
            Assert.Equal(new[] { false }, heard);
            Assert.Contains("Send Start Level Info Fail", Errors);
            if (host == "throwing") Assert.Contains(Errors, e => e.Contains("showAd broke"));
            else Assert.Contains(Errors, e => e.Contains("host class not found: com.ad.AdCall"));
            // The log line for the registration is there even though setAdInterface itself failed.
            Assert.Contains("AdEventInterface-Init-setAdInterface", Lines(LogLevel.Debug));
        }
        finally { Runtime.RethrowErrors = false; }
    }

    [Fact]
    public void The_game_listener_failing_on_the_host_thread_is_logged_and_the_host_goes_on()
    {
        ExpectError("listener broke");
        StartHostLayer();
        // Puts a throwing callback in the listener's place after the normal start, so only the ad
        // events themselves run into it.
        AdEventInterface.Instance.SetAdCallBack(_ => throw new InvalidOperationException("listener broke"));
        ADInterface.Instance.ShowAd(ADType.RewardVideoAD, ADSpot.GetCoin, "");
        Frames(3);
        Assert.Contains(Errors, e => e.Contains("listener broke"));
        // The result message still arrives after the listener has thrown, so the host finished its
        // sequence.
        Assert.Contains("FinishAdvertisement", Lines(LogLevel.Debug));
    }
}
