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

    /// <summary>
    /// Real seconds the screen waits before it starts to come in, and by when it is fully in: the
    /// fatal blow stays in view meanwhile. The screen takes no tap until it is in.
    /// </summary>
    public const float EnterDelay = 0.3f, EnterSeconds = 0.6f;

    private CanvasGroup? m_EnterGroup;
    private float m_EnterAge = float.MaxValue;

    /// <summary>How far the screen has come in, 0 (unseen) to 1.</summary>
    public float Entered => m_EnterGroup is null ? 1f : m_EnterGroup.Alpha;

    public override void OnShowPanel()
    {
        base.OnShowPanel();
        BeginEntrance();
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
        // Real time: the hit-stop and slow motion of the fatal blow do not stretch the wait.
        Timers.Once(RestartDelay, () => Show(btn_ReStart, true), GameObject, realTime: true);
    }

    private void BeginEntrance()
    {
        m_EnterGroup ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        m_EnterAge = 0f;
        ApplyEntrance();
    }

    protected override void OnUpdate()
    {
        if (m_EnterAge >= EnterSeconds) return;
        if (!Time.Paused) m_EnterAge += Time.UnscaledDeltaTime;
        ApplyEntrance();
    }

    private void ApplyEntrance()
    {
        if (m_EnterGroup is null) return;
        float k = Math.Clamp((m_EnterAge - EnterDelay) / (EnterSeconds - EnterDelay), 0f, 1f);
        m_EnterGroup.Alpha = k * (2f - k);
        bool inPlace = m_EnterAge >= EnterSeconds;
        m_EnterGroup.Interactable = inPlace;
        m_EnterGroup.BlocksRaycasts = inPlace;
    }

    public override void OnHidePanel()
    {
        base.OnHidePanel();
        m_EnterAge = float.MaxValue;
        ApplyEntrance();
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
