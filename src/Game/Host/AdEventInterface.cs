using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The game's listener for the host's ad events ("com.ad.AdEventInterface"). The host calls it on
/// its own thread, so it touches only its own fields and asks the bridge to show a follow-up ad;
/// results reach the game through send-message to <see cref="ADInterface"/> instead.
/// </summary>
public sealed class AdEventInterface : HostProxy
{
    public const string HostInterface = "com.ad.AdEventInterface";
    private const string AdEventClass = "com.ad.AdEvent";

    private static readonly object s_Lock = new();
    private static AdEventInterface? s_Instance;

    static AdEventInterface() => Runtime.OnReset(ResetInstance);

    /// <summary>Screens whose large native ad is followed by a medium one when it closes.</summary>
    private static readonly HashSet<string> s_FollowUpSpots = new(StringComparer.Ordinal)
    {
        nameof(ADSpot.ShowWinPanel), nameof(ADSpot.ShowUnlockProgressPanel), nameof(ADSpot.ShowFailPanel),
        nameof(ADSpot.ShowGetSkinPanel), nameof(ADSpot.ShowGetPowerPanel),
    };

    private volatile bool m_HasReward;
    private volatile Action<bool>? m_AdCallBack;

    private AdEventInterface() : base(HostInterface) { }

    public static AdEventInterface Instance
    {
        get
        {
            lock (s_Lock) return s_Instance ??= new AdEventInterface();
        }
    }

    /// <summary>The host reported a reward for the ad on screen.</summary>
    public bool hasReward { get => m_HasReward; set => m_HasReward = value; }

    /// <summary>Called with the reward when an ad closes; set only through <see cref="SetAdCallBack"/>.</summary>
    public Action<bool>? adCallBack => m_AdCallBack;

    // Written on the main thread, read on the host's: volatile, so the host sees the bridge once set.
    private volatile ADInterface? m_Bridge;

    /// <summary>The bridge that shows follow-up ads; set by <see cref="ADInterface.Init"/> on the main thread.</summary>
    internal ADInterface? Bridge { get => m_Bridge; set => m_Bridge = value; }

    /// <summary>Registers this listener with the host. A failure is swallowed: the game works without it.</summary>
    public void Init()
    {
        Log.Debug("AdEventInterface-Init-setAdInterface");
        try
        {
            new HostClass(AdEventClass).CallStatic<HostObject>("getInstance")?.Call("setAdInterface", this);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    public void SetAdCallBack(Action<bool>? cb)
    {
        m_AdCallBack = cb;
        m_HasReward = false;
    }

    public void onAdLoad(string adType, string adSpot) => Log.Debug("AdEventInterface-onAdLoad-" + adType);

    public void onAdShow(string adType, string adSpot)
    {
        Log.Debug("AdEventInterface-onAdShow-" + adType);
        m_HasReward = false;
    }

    public void onUserReward(string adType, string adSpot)
    {
        Log.Debug("AdEventInterface-onUserReward-" + adType);
        m_HasReward = true;
    }

    public void onAdClose(string adType, string adSpot)
    {
        Log.Debug("AdEventInterface-onAdClose-" + adType);
        var cb = Interlocked.Exchange(ref m_AdCallBack, null);
        if (cb is not null)
        {
            bool reward = m_HasReward;
            Log.Debug($"AdEventInterface-执行回调-{reward}");
            m_HasReward = false;
            try { cb(reward); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e, "ad listener callback"); }
        }
        if (string.Equals(adType, nameof(ADType.NativeAD_L), StringComparison.Ordinal) && s_FollowUpSpots.Contains(adSpot)
            && Enum.TryParse(adSpot, out ADSpot spot))
            Bridge?.ShowAd(ADType.NativeAD_M, spot, "");
        Log.Debug("AdEventInterface-onAdClose-end");
    }

    public void onAdShowFail(string adType, string adSpot)
    {
        Log.Debug("AdEventInterface-onAdShowFail-" + adType);
        if (adType == nameof(ADType.NativeAD_S))
            Bridge?.ShowAd(ADType.BannerStartAD, ADSpot.Banner, "");
    }

    /// <summary>Forgets the listener (tests).</summary>
    internal static void ResetInstance()
    {
        lock (s_Lock) s_Instance = null;
    }
}
