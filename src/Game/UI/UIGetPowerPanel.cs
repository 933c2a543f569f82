using System.Collections;
using Bladewalk.Engine;
using static Bladewalk.Game.ScreenParts;

namespace Bladewalk.Game;

/// <summary>
/// The super power screen, over the home screen on an ability level: after a rewarded ad a
/// highlight jumps between three powers, blinks on the winner, and the winner's weapon mode is given
/// to the sword for this level. Declining leaves the level as it is. The decline button stays hidden
/// while a pick runs, so the reward of the ad just watched cannot be thrown away by a stray click.
/// </summary>
public sealed class UIGetPowerPanel : BasePanel
{
    public const float DeclineDelay = 1.5f;
    public const float StepSeconds = 0.1f;
    public const int PickSteps = 6;

    public Button? btn_Ads;
    public Button? btn_No;
    public SuperPowerCell[] m_SuperPowerCellArray = Array.Empty<SuperPowerCell>();
    public bool m_IsAxe;
    [NoField] public Routine? m_Coroutine_RandomPower;

    private static PlayerData playerData => PlayerData.Instance;

    protected override void OnCreate()
    {
        btn_Ads.Alive()?.OnClick.AddListener(BtnOnClick_Ads);
        btn_No.Alive()?.OnClick.AddListener(BtnOnClick_No);
    }

    public override void OnShowPanel()
    {
        base.OnShowPanel();
        AdManager.Instance.ShowAD(ADSpot.ShowGetPowerPanel);
        Event(CollectInfoEvent.EventType.ADAbilityShow, "Level", Number(playerData.Level));
        HideAllSelect();
        m_IsAxe = false;
        Show(btn_No, false);
        Invoke(nameof(ShowNoBtn), DeclineDelay);
        // The home screen's skin button would show through the backdrop beside the cards.
        Show(Home?.rectTrans_BtnSkin, false);
    }

    private static UIHomePanel? Home => GameController.Instance is { } gc && gc ? gc.uIHomePanel : null;

    public override void OnHidePanel()
    {
        base.OnHidePanel();
        m_Coroutine_RandomPower = null; // the routine stopped with the screen; no mode is applied
        if (Home is { m_IsShowing: true } home && PlayerController.Instance is not { m_IsMoving: true }) Show(home.rectTrans_BtnSkin, true);
        AdManager.Instance.CloseAD(ADType.NativeAD_M_End, ADSpot.ShowGetPowerPanel);
    }

    public void HideAllSelect()
    {
        foreach (var cell in m_SuperPowerCellArray)
            if (cell.IsAlive()) cell.ShowOrHideSelect(false);
    }

    /// <summary>Shows the decline button, unless a pick is running (it closes the screen itself).</summary>
    public void ShowNoBtn()
    {
        if (m_Coroutine_RandomPower is { IsRunning: true }) return;
        Show(btn_No, true);
    }

    public void RandomPower()
    {
        if (m_SuperPowerCellArray.Length < 3)
        {
            Log.Error($"{nameof(UIGetPowerPanel)}: the pick needs three power cells, the layout has {m_SuperPowerCellArray.Length}");
            CloseThisPanel();
            return;
        }
        if (m_Coroutine_RandomPower is not null) StopRoutine(m_Coroutine_RandomPower);
        Show(btn_No, false);
        m_Coroutine_RandomPower = StartRoutine(RandomAnim());
    }

    public IEnumerator RandomAnim()
    {
        var wait = new WaitSeconds(StepSeconds);
        SuperPowerCell? winner = null;
        for (int i = 0; i < PickSteps; i++)
        {
            winner?.ShowOrHideSelect(false);
            winner = m_SuperPowerCellArray[GameRandom.Range(0, 3)];
            winner.ShowOrHideSelect(true);
            yield return wait;
        }
        var cell = winner!;
        for (int blink = 0; blink < 3; blink++)
        {
            cell.ShowOrHideSelect(false);
            yield return wait;
            cell.ShowOrHideSelect(true);
            if (blink < 2) yield return wait;
        }

        var mode = cell.m_AttackMode;
        var steering = PlayerController.Instance is { } pc && pc ? pc.swordPivotController : null;
        if (steering.IsAlive())
        {
            steering.m_AttackMode = mode;
            steering.ShowByMode();
        }
        else Log.Error($"{nameof(UIGetPowerPanel)}: there is no sword steering to give {mode} to");
        Event(CollectInfoEvent.EventType.ADAbilityFinish, "Level", Number(playerData.Level), "Model", mode.ToString());
        if (mode == AttackMode.Axe) m_IsAxe = true;
        m_Coroutine_RandomPower = null;
        CloseThisPanel();
    }

    public void CloseThisPanel()
    {
        ClosePanel();
        if (!m_IsAxe) return;
        var home = Controller(nameof(UIGetPowerPanel))?.uIHomePanel;
        if (home is null) return;
        Show(home.rectTrans_Center, true);
        Show(home.rectTrans_Bottom, false);
    }

    public void BtnOnClick_Ads()
    {
        Event(CollectInfoEvent.EventType.ADAbilityClcik, "Level", Number(playerData.Level));
        AdManager.Instance.ShowAD(ADSpot.GetPower, rewarded =>
        {
            if (rewarded && m_IsShowing) RandomPower();
        });
    }

    public void BtnOnClick_No() => CloseThisPanel();
}
