using System.Numerics;
using Bladewalk.Engine;
using static Bladewalk.Game.ScreenParts;

namespace Bladewalk.Game;

/// <summary>
/// The fail screen: restart the level, or watch a rewarded ad to skip it, which counts the level as
/// won and goes on to the win screen. The level number still names the failed level while it shows.
/// In variant B both buttons show and restart appears after a delay; in variant A there is no ad
/// button and restart stands where it would be.
/// </summary>
public sealed class UIFailPanel : BasePanel
{
    public const float RestartDelay = 1.5f;

    public Button? btn_ReStart;
    public Button? btn_Ads;
    public Vector3 originalPos_BtnRestart;

    private static PlayerData playerData => PlayerData.Instance;

    protected override void OnCreate()
    {
        btn_ReStart.Alive()?.OnClick.AddListener(BtnOnClick_ReStart);
        btn_Ads.Alive()?.OnClick.AddListener(BtnOnClick_Ads);
        if (btn_ReStart is not null) originalPos_BtnRestart = btn_ReStart.Transform.Position;
    }

    public override void OnShowPanel()
    {
        base.OnShowPanel();
        AdManager.Instance.ShowAD(ADSpot.ShowFailPanel);
        if (playerData.IsA)
        {
            Show(btn_Ads, false);
            if (btn_ReStart is not null && btn_Ads is not null)
                btn_ReStart.Transform.Position = new Vector3(originalPos_BtnRestart.X, btn_Ads.Transform.Position.Y, originalPos_BtnRestart.Z);
            Show(btn_ReStart, true);
            return;
        }
        Event(CollectInfoEvent.EventType.ADSkipLevelShow, "Level", Number(playerData.Level));
        Show(btn_Ads, true);
        if (btn_ReStart is not null) btn_ReStart.Transform.Position = originalPos_BtnRestart;
        Show(btn_ReStart, false);
        Timers.Once(RestartDelay, () => Show(btn_ReStart, true), GameObject);
    }

    public override void OnHidePanel()
    {
        base.OnHidePanel();
        AdManager.Instance.CloseAD(ADType.NativeAD_M_End, ADSpot.ShowFailPanel);
    }

    public void BtnOnClick_ReStart()
    {
        ClosePanel();
        Controller(nameof(UIFailPanel))?.ReStartThisLevel();
    }

    public void BtnOnClick_Ads()
    {
        Event(CollectInfoEvent.EventType.ADSkipLevelClick, "Level", Number(playerData.Level));
        AdManager.Instance.ShowAD(ADSpot.ForceToWin, rewarded =>
        {
            if (!rewarded) return;
            Event(CollectInfoEvent.EventType.ADSkipLevelFinish, "Level", Number(playerData.Level));
            ClosePanel();
            var gc = Controller(nameof(UIFailPanel));
            gc?.uIUnlockPanel?.InitData(playerData.Level);
            playerData.Level = PlayerData.LevelAfter(playerData.Level);
            gc?.OpenScreen(gc.uIWinPanel);
        });
    }
}
