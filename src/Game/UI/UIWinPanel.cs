using System.Numerics;
using Bladewalk.Engine;
using static Bladewalk.Game.ScreenParts;

namespace Bladewalk.Game;

/// <summary>
/// The win screen. It pays the level's coins as soon as it shows and offers to multiply them: a
/// pointer swings over a wheel of four bands and a rewarded ad pays the band under the pointer at
/// the moment the reward arrives. Next, or a multiplier ad that pays, leads to the unlock-progress
/// screen. By the time it opens the level number already names the next level, so the level just
/// won is one less.
/// </summary>
public sealed class UIWinPanel : BasePanel
{
    public const int BaseCoins = 50;
    public const float NextButtonDelay = 1.5f;

    public GameObject? obj_BottomA;
    public GameObject? obj_BottomB;
    public Button? btn_NextA;
    public Text? tmp_CoinA;
    public RectTransform? trans_Pointer;
    public CanvasGroup? canvasGroup;
    public Button? btn_NextB;
    public Button? btn_Ads;
    public Text? tmp_Mul;
    public Text? tmp_AdsCoin;
    public Text? tmp_CoinB;
    public int m_CoinNum;
    public int m_Mul = 1;
    [NoField] public Sequence? quence;

    private static PlayerData playerData => PlayerData.Instance;
    private static string WonLevel => Number(playerData.Level - 1);

    protected override void OnCreate()
    {
        btn_NextA.Alive()?.OnClick.AddListener(BtnOnClick_Next);
        btn_NextB.Alive()?.OnClick.AddListener(BtnOnClick_Next);
        btn_Ads.Alive()?.OnClick.AddListener(BtnOnClick_Ads);
    }

    public override void OnShowPanel()
    {
        base.OnShowPanel();
        AdManager.Instance.ShowAD(ADSpot.ShowWinPanel);
        if (playerData.IsA)
        {
            Show(obj_BottomA, true);
            Show(obj_BottomB, false);
        }
        else
        {
            Event(CollectInfoEvent.EventType.ADManyTimesOfCoinShow, "Level", WonLevel);
            Show(obj_BottomA, false);
            Show(obj_BottomB, true);
        }
        var gc = Controller(nameof(UIWinPanel));
        m_CoinNum = (gc?.m_ExtraCoins ?? 0) + BaseCoins;
        m_Mul = 1;
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
        // The base amount is the player's from this moment, whatever is pressed next.
        playerData.AddCoins(m_CoinNum);
        TurntableAnim();
        ShowTurntable();
        UpdateInfo();
        UpdateAdsInfo();
        if (!playerData.IsA) Show(btn_NextB, false);
    }

    public override void OnHidePanel()
    {
        base.OnHidePanel();
        KillSwing();
        AdManager.Instance.CloseAD(ADType.NativeAD_M_End, ADSpot.ShowWinPanel);
    }

    /// <summary>(Re)starts the pointer's endless swing from 90° to −90° and back, one second each way.</summary>
    public void TurntableAnim()
    {
        KillSwing();
        int angle = 90;
        void Step(int value)
        {
            angle = value;
            if (trans_Pointer.IsAlive()) trans_Pointer.Transform.LocalEulerAngles = new Vector3(0f, 0f, value);
            GetMulByAngle(value);
        }
        quence = Tweens.Sequence();
        quence.Append(Tweens.To(this, () => angle, Step, -90, 1f));
        quence.Append(Tweens.To(this, () => angle, Step, 90, 1f));
        quence.SetLoops(-1);
    }

    /// <summary>Makes the content visible at once and, in variant B, shows the next button after a delay.</summary>
    public void ShowTurntable()
    {
        if (canvasGroup is not null) canvasGroup.Alpha = 1f;
        if (playerData.IsA) return;
        Timers.Once(NextButtonDelay, () => Show(btn_NextB, true), GameObject);
    }

    public void UpdateInfo()
    {
        SetText(tmp_CoinA, Number(m_CoinNum));
        SetText(tmp_CoinB, Number(m_CoinNum));
        LineUpWithCoin(tmp_CoinA, 0f, CoinGap);
        LineUpWithCoin(tmp_CoinB, 0f, CoinGap);
    }

    // Space between a coin and its number.
    private const float CoinGap = 10f;
    // The ad button's coins sit in its right part, beside the play mark and the multiplier.
    private const float AdsCoinCentre = 84f;

    public void UpdateAdsInfo()
    {
        SetText(tmp_Mul, MulLabel(m_Mul));
        SetText(tmp_AdsCoin, AdsCoinLabel(m_Mul));
        LineUpWithCoin(tmp_AdsCoin, AdsCoinCentre, CoinGap);
    }

    // The wheel's labels, made when the screen opens: as the pointer swings, a new band's texts make no garbage.
    private static readonly string[] s_MulLabels = ["x0", "x1", "x2", "x3", "x4", "x5"];
    private readonly string?[] m_AdsCoinLabels = new string?[s_MulLabels.Length];
    private int m_AdsCoinLabelsFor = -1;

    private static string MulLabel(int mul) => mul >= 0 && mul < s_MulLabels.Length ? s_MulLabels[mul] : "x" + Number(mul);

    private string AdsCoinLabel(int mul)
    {
        if (mul < 0 || mul >= m_AdsCoinLabels.Length) return Number(m_CoinNum * mul);
        if (m_AdsCoinLabelsFor != m_CoinNum)
        {
            m_AdsCoinLabelsFor = m_CoinNum;
            for (int i = 0; i < m_AdsCoinLabels.Length; i++) m_AdsCoinLabels[i] = Number(m_CoinNum * i);
        }
        return m_AdsCoinLabels[mul]!;
    }

    /// <summary>The multiplier of the wheel's band under a pointer angle in whole degrees.</summary>
    public static int MulOfAngle(int value) => value switch
    {
        >= 28 and <= 90 => 2,
        >= -15 and <= 27 => 3,
        >= -55 and <= -16 => 4,
        _ => 5,
    };

    public void GetMulByAngle(int value)
    {
        int mul = MulOfAngle(value);
        if (mul == m_Mul) return;
        m_Mul = mul;
        UpdateAdsInfo();
    }

    /// <summary>Stops the pointer where it is; the multiplier keeps its value.</summary>
    public void StopTurntable() => KillSwing();

    private void KillSwing()
    {
        if (quence is not null && quence.IsActive) quence.Kill();
        quence = null;
    }

    public void CloseThisPanel()
    {
        ClosePanel();
        Controller(nameof(UIWinPanel))?.uIUnlockPanel?.OpenPanel();
    }

    public void BtnOnClick_Next()
    {
        Sound(SoundName.Click);
        CloseThisPanel();
        int level = playerData.Level;
        if (level >= 10 && level % 5 == 0) AdManager.Instance.ShowAD(ADSpot.HideWinPanelAfter10Lv);
    }

    public void BtnOnClick_Ads()
    {
        Event(CollectInfoEvent.EventType.ADManyTimesOfCoinClick, "Level", WonLevel);
        AdManager.Instance.ShowAD(ADSpot.GetMulCoin, rewarded =>
        {
            if (!rewarded) return; // the swing runs on; the base coins are already paid
            KillSwing();
            playerData.AddCoins((long)m_CoinNum * (m_Mul - 1));
            Event(CollectInfoEvent.EventType.ADManyTimesOfCoinFinish, "Level", WonLevel, "Coin", Number(m_Mul));
            CloseThisPanel();
        });
    }
}
