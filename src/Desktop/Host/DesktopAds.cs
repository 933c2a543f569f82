using Bladewalk.Engine;

namespace Bladewalk.Desktop.Host;

/// <summary>What the desktop host does with each kind of ad.</summary>
internal enum AdShape
{
    /// <summary>A page over the whole game with a countdown and a close button.</summary>
    FullScreen,
    /// <summary>A strip over part of the screen until closed.</summary>
    Strip,
    /// <summary>A kind that names what to close; showing it does nothing.</summary>
    Closer,
    /// <summary>No ad.</summary>
    None,
}

/// <summary>
/// The stand-in for "com.ad.AdCall": shows and closes ads. Under the "ask" policy a rewarded ad is a
/// short card over the dimmed game, the other full-screen kinds small cards that close themselves,
/// native and banner kinds compact strips (HostPages places them); the start-up ad shows once a run.
/// The other policies answer without showing anything.
/// The host's answers follow a real ad network's order on the host thread: the listener hears
/// show, then reward (a rewarded ad watched to the end), then close; then the game is told by
/// send-message to "ADInterface": FinishAdvertisement when the ad ran to its end, else FailAdvertisement.
/// </summary>
internal sealed class DesktopAds
{
    public const string Bridge = "ADInterface";
    private static readonly string[] s_FullScreen = { "RewardVideoAD", "SceneVideoAD", "CPAD", "InsertAD", "NativeStartAD" };
    private static readonly string[] s_Strips = { "NativeAD_L", "NativeAD_M", "NativeAD_S", "BannerStartAD" };

    public static AdShape ShapeOf(string adType) =>
        s_FullScreen.Contains(adType) ? AdShape.FullScreen
        : s_Strips.Contains(adType) ? AdShape.Strip
        : adType.EndsWith("End", StringComparison.Ordinal) || adType.EndsWith("EndAD", StringComparison.Ordinal) ? AdShape.Closer
        : AdShape.None;

    public static bool IsRewarded(string adType) => adType == "RewardVideoAD";

    /// <summary>The kinds the game shows when it opens.</summary>
    public static bool IsStartUp(string adType) => adType is "NativeStartAD" or "SceneVideoAD";

    // Start-up ads shown in this run (kind and placement); a new host install starts afresh.
    private readonly HashSet<string> m_StartUpShown = new();
    private static HashSet<string> s_StartUpShown => DesktopHost.Ads.m_StartUpShown;

    /// <summary>The kind a closing kind closes: "NativeAD_M_End" → "NativeAD_M", "BannerEndAD" → "BannerStartAD", "NativeEndAD" → "NativeStartAD".</summary>
    public static string ClosedKind(string closer) => closer switch
    {
        "BannerEndAD" => "BannerStartAD",
        "NativeEndAD" => "NativeStartAD",
        _ when closer.EndsWith("_End", StringComparison.Ordinal) => closer[..^4],
        _ => closer,
    };

    // The bridge may be called from the host thread (the listener's follow-up ads): the work is done on the main thread.
    public void showAd(string adType, string adSpot, string mark) => DesktopHost.OnMainThread(() => Show(adType ?? "", adSpot ?? ""));

    public void closeAd(string adType, string adSpot, string mark) => DesktopHost.OnMainThread(() => Close(adType ?? "", adSpot ?? ""));

    private static void Show(string adType, string adSpot)
    {
        var shape = ShapeOf(adType);
        if (shape is AdShape.Closer or AdShape.None)
        {
            if (shape == AdShape.None) Log.Warning($"Host: no ad kind \"{adType}\" to show at {adSpot}");
            return;
        }

        var policy = HostOptions.Ads;
        if (policy == AdsPolicy.None)
        {
            Log.Info($"Host: ad {adType} at {adSpot} is left unanswered (ads policy none)");
            return;
        }
        if (policy == AdsPolicy.Fail)
        {
            Fail(adType, adSpot, shape);
            return;
        }
        if (policy == AdsPolicy.Reward)
        {
            DesktopHost.TellListener("onAdLoad", adType, adSpot);
            DesktopHost.TellListener("onAdShow", adType, adSpot);
            if (shape == AdShape.FullScreen) Finish(adType, adSpot, watched: true);
            return;
        }

        // Ask: the player sees the ad.
        if (shape == AdShape.FullScreen)
        {
            // The start-up ad greets a launch once: the play scene made again (a language change, a
            // reload) asks for it anew, and the host has no fill for it, as a network would answer.
            if (IsStartUp(adType) && !s_StartUpShown.Add(adType + " " + adSpot))
            {
                Log.Info($"Host: start-up ad {adType} at {adSpot} already shown this run: not shown again");
                Fail(adType, adSpot, shape);
                return;
            }
            if (HostPages.AdPageOpen)
            {
                Log.Warning($"Host: ad {adType} at {adSpot} refused: another ad is on screen");
                Fail(adType, adSpot, shape);
                return;
            }
            HostPages.OpenAdPage(adType, adSpot, DesktopHost.Settings.adSeconds, watched => Finish(adType, adSpot, watched));
        }
        else HostPages.OpenStrip(adType, adSpot, () => DesktopHost.TellListener("onAdClose", adType, adSpot));
        DesktopHost.TellListener("onAdLoad", adType, adSpot);
        DesktopHost.TellListener("onAdShow", adType, adSpot);
    }

    private static void Finish(string adType, string adSpot, bool watched)
    {
        if (watched && IsRewarded(adType)) DesktopHost.TellListener("onUserReward", adType, adSpot);
        DesktopHost.TellListener("onAdClose", adType, adSpot);
        DesktopHost.SendFromHost(Bridge, watched ? "FinishAdvertisement" : "FailAdvertisement");
    }

    private static void Fail(string adType, string adSpot, AdShape shape)
    {
        DesktopHost.TellListener("onAdShowFail", adType, adSpot);
        if (shape == AdShape.FullScreen) DesktopHost.SendFromHost(Bridge, "FailAdvertisement");
    }

    private static void Close(string adType, string adSpot)
    {
        var kind = ShapeOf(adType) == AdShape.Closer ? ClosedKind(adType) : adType;
        if (ShapeOf(kind) == AdShape.FullScreen) HostPages.CloseAdPage(kind, adSpot);
        else HostPages.CloseStrip(kind, adSpot);
    }
}

/// <summary>The stand-in for "com.ad.AdEvent": keeps the game's listener.</summary>
internal sealed class DesktopAdEvent
{
    public void setAdInterface(HostProxy listener)
    {
        DesktopHost.AdListener = listener;
        Log.Info($"Host: ad listener {listener.InterfaceName} registered");
    }
}
