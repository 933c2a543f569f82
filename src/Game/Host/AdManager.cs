using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The one way the game asks for ads. A screen names a placement; the kind of ad comes from
/// "AdConfigData" for the build's channel; the request is reported to analytics and then answered
/// at once (no ad configured, or ads granted by default) or handed to the host through
/// <see cref="ADInterface"/>, whose answer later calls the callback once.
/// </summary>
public sealed class AdManager : MonoSingletonBase<AdManager>
{
    public override void Init() { }

    /// <summary>
    /// Shows the placement's ad. <paramref name="callback"/> (may be null) hears true when the player
    /// earned the reward and false when not; exactly once unless a newer request replaces it before
    /// the host answers. <paramref name="isAuto"/> has no effect.
    /// </summary>
    public void ShowAD(ADSpot adSpot, Action<bool>? callback = null, bool isAuto = false)
    {
        var adType = AdConfigData.Instance.GetADType(adSpot);
        CollectInfoEvent.SendEvent(CollectInfoEvent.EventType.ADEvent, "adSpot_adType", $"{adSpot}_{adType}");
        CollectInfoEvent.GameEvent(CollectInfoEvent.EventType.ADEvent, adSpot.ToString(), adType.ToString());

        if (adType == ADType.NoAd)
        {
            Answer(callback, false);
            return;
        }
        if (BuildSetting.Instance.adDefaultEnable)
        {
            Answer(callback, true);
            return;
        }
        var bridge = ADInterface.Instance;
        bridge.adFinishCallBack = callback;
        bridge.ShowAd(adType, adSpot, "");
    }

    private static void Answer(Action<bool>? callback, bool value)
    {
        if (callback is not null) Runtime.Guard(() => callback(value), "ad result callback");
    }

    public void CloseAD(ADType adType, ADSpot adSpot) => ADInterface.Instance.CloseAd(adType, adSpot, "");

    public bool IsEnable(ADType adType, ADSpot adSpot) => true;

    /// <summary>False when the build switched ads off; otherwise what the host says of the placement.</summary>
    public bool IsEnable(ADSpot adSpot) => BuildSetting.Instance.adEnable && ADInterface.Instance.IsADEnable(adSpot);
}
