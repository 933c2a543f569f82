using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The bridge between the game's ads and the host: shows and closes ads through the host's
/// "com.ad.AdCall", asks whether a placement may show, shows toasts, keeps the one pending result
/// callback, and runs the banner loop while the home screen is open. The host answers by
/// send-message to the object named "ADInterface".
/// </summary>
public sealed class ADInterface : MonoSingletonBase<ADInterface>
{
    public const string ObjectName = "ADInterface";
    public const float bannerTime = 30.0f;
    private const string AdCallClass = "com.ad.AdCall";
    private const string ToastClass = "android.widget.Toast";

    public bool isInit;
    /// <summary>The one pending result callback; a newer request replaces it.</summary>
    public Action<bool>? adFinishCallBack;
    /// <summary>The banner loop runs (the home screen is open).</summary>
    public bool canLoopBanner;
    /// <summary>Seconds since the last loop ad; full at creation so the first comes at once.</summary>
    public float bannerCT = bannerTime;

    private static readonly HostHandle s_AdCall = HostHandle.OfSingleton(AdCallClass);
    private static readonly HostHandle s_Activity = HostHandle.OfActivity();

    /// <summary>Kinds closed at the same placement before a kind is shown, in order.</summary>
    private static readonly Dictionary<ADType, ADType[]> s_CloseFirst = new()
    {
        [ADType.BannerStartAD] = new[] { ADType.NativeAD_M_End, ADType.NativeAD_S_End },
        [ADType.NativeAD_L] = new[] { ADType.NativeAD_M_End, ADType.NativeAD_S_End, ADType.BannerEndAD },
        [ADType.NativeAD_M] = new[] { ADType.NativeAD_L_End, ADType.NativeAD_S_End, ADType.BannerEndAD },
        [ADType.NativeAD_S] = new[] { ADType.NativeAD_L_End, ADType.NativeAD_M_End, ADType.BannerEndAD },
    };

    public override void Init()
    {
        isInit = true;
        DontDestroyOnLoad(GameObject);
        GameObject.Name = ObjectName;
        AdConfigData.Instance.JustInit();
        try
        {
            AdEventInterface.Instance.Bridge = this;
            AdEventInterface.Instance.Init();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The listener is optional: without it the send-message answers still arrive.
        }
    }

    /// <summary>Asks the host to show an ad, after closing the kinds that would cover it. Safe from the host's thread.</summary>
    public void ShowAd(ADType adType, ADSpot adSpot, string mark)
    {
        if (s_CloseFirst.TryGetValue(adType, out var first))
            foreach (var kind in first) CloseAd(kind, adSpot, mark);
        Log.Debug($"<color=#00FF00>展示广告-{adType}-{adSpot}-{mark}</color>");
        HostLink.Try(() => s_AdCall.Get().Call("showAd", adType.ToString(), adSpot.ToString(), mark));
    }

    /// <summary>Asks the host to close an ad kind at a placement. Safe from the host's thread.</summary>
    public void CloseAd(ADType adType, ADSpot adSpot, string mark)
    {
        Log.Debug($"<color=#FF0033>关闭广告-{adType}-{adSpot}-{mark}</color>");
        HostLink.Try(() => s_AdCall.Get().Call("closeAd", adType.ToString(), adSpot.ToString(), mark));
    }

    /// <summary>The host's answer whether the placement may show an ad; true when the host cannot be asked.</summary>
    public bool IsADEnable(ADSpot adSpot)
    {
        try { return s_Activity.Get().Call<bool>("IsADEnable", adSpot.ToString()); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(e.Message);
            return true;
        }
    }

    /// <summary>Logs the text and, when the build allows toasts, has the host show it as a long toast.</summary>
    public static void ShowToast(string info)
    {
        Log.Info(info);
        if (!BuildSetting.Instance.isZephShowToast) return;
        HostLink.Try(() =>
        {
            var activity = s_Activity.Get();
            activity.Call("runOnUiThread", (Action)(() => HostLink.Try(() =>
            {
                var toast = new HostClass(ToastClass);
                int length = toast.GetStatic<int>("LENGTH_LONG");
                toast.CallStatic<HostObject>("makeText", activity, info, length)?.Call("show");
            })));
        });
    }

    public void SetCallBack(Action<bool>? action) => adFinishCallBack = action;

    /// <summary>The host: the ad shown was watched to the end.</summary>
    [MessageReceiver]
    public void FinishAdvertisement() => Answer(true, "FinishAdvertisement");

    /// <summary>The host: the ad shown was not watched to the end (closed early, or it could not show).</summary>
    [MessageReceiver]
    public void FailAdvertisement() => Answer(false, "FailAdvertisement");

    private void Answer(bool finished, string line)
    {
        Log.Debug(line);
        var callback = adFinishCallBack;
        if (callback is null) return;
        // Cleared before the call: a callback that asks for the next ad sets a new one.
        adFinishCallBack = null;
        Runtime.Guard(() => callback(finished), "ad result callback");
        Log.Debug(line + " end");
    }

    [MessageReceiver]
    public void AdGamePause() { }

    [MessageReceiver]
    public void AdGameResume() { }

    protected override void OnLateUpdate()
    {
        if (!isInit || !canLoopBanner) return;
        bannerCT += Time.DeltaTime;
        if (bannerCT < bannerTime) return;
        bannerCT = 0f;
        ShowAd(ADType.NativeAD_S, ADSpot.Banner, "");
    }
}
