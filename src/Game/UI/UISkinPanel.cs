using System.Collections;
using System.Numerics;
using Bladewalk.Engine;
using static Bladewalk.Game.ScreenParts;

namespace Bladewalk.Game;

/// <summary>
/// The skin shop over the home screen: a sword tab and a trail tab, each a grid of cells with a
/// large preview of the current skin. 400 coins draw a random buyable skin of the tab (a highlight
/// runs over the candidates and stops on the winner); each rewarded ad pays 200 coins and counts
/// toward the tab's ad skin, owned from the second ad on. The coins are taken and the skin granted
/// at the click, in one saved change, so quitting or closing the shop during the highlight never
/// leaves coins paid and no skin.
/// </summary>
public sealed class UISkinPanel : BasePanel
{
    public const int UnlockPrice = 400;
    public const int AdCoins = 200;
    public const int AdsForSkin = 2;
    public const float TabAdInterval = 5f;
    public const float DrawStep = 0.08f;
    public const int DrawSteps = 6;

    public Button? btn_Back;
    public Button? btn_Sword;
    public Button? btn_Trails;
    public Button? btn_CoinUnlock;
    public Button? btn_AdsAddCoin;
    public Text? tmp_Coin;
    public Text? tmp_NeedCoin;
    public Text? tmp_AdsAddCoin;
    public Text? tmp_AdsCount;
    public Text? tmp_SwordTxt;
    public Text? tmp_TrailsTxt;
    public GameObject? obj_ContentSword;
    public GameObject? obj_ContentTrail;
    public GameObject? obj_Hand;
    public Image? img_Sword;
    public Image? img_Trail;
    public Color co_BtnBlue = new(0.18f, 0.45f, 0.95f, 1f);
    public List<SwordCell> m_SwordCellList = new();
    public List<TrailCell> m_TrailCellList = new();
    public bool m_IsSword = true;
    public float time;
    public bool m_IsUnlocking;
    [NoField] public Routine? coroutine_Unlock;

    // The draw in progress: its tab, the skin it granted at the click, whether the shop shows it yet.
    private bool m_DrawSword;
    private int m_DrawResult = -1;
    private bool m_DrawShown;

    private static PlayerData playerData => PlayerData.Instance;
    private static GameData gameData => GameData.Instance;

    protected override void OnCreate()
    {
        btn_Back.Alive()?.OnClick.AddListener(BtnOnClick_Back);
        btn_Sword.Alive()?.OnClick.AddListener(BtnOnClick_Sword);
        btn_Trails.Alive()?.OnClick.AddListener(BtnOnClick_Trails);
        btn_CoinUnlock.Alive()?.OnClick.AddListener(BtnOnClick_CoinUnlock);
        btn_AdsAddCoin.Alive()?.OnClick.AddListener(BtnOnClick_AdsAddCoin);
        ChangeBtnState();
        Show(obj_ContentSword, m_IsSword);
        Show(obj_ContentTrail, !m_IsSword);
    }

    public override void OnShowPanel()
    {
        base.OnShowPanel();
        AdManager.Instance.ShowAD(ADSpot.ShowSkinPanel);
        ADInterface.Instance.canLoopBanner = false;
        UpdateText();
        UpdateBtn();
        UpdateImage();
        UpdateAllSwordCellState();
        UpdateAllTrailCellState();
        UpdateHand();
    }

    public override void OnHidePanel()
    {
        base.OnHidePanel();
        if (m_IsUnlocking) FinishDrawAtOnce();
        // The hint is spent once it has been seen; a visit that could not pay for a draw keeps it.
        if (playerData.Level >= 6 && m_HandShown) playerData.playerData.hasSkinCloseBtnGuide = false;
        m_HandShown = false;
    }

    /// <summary>
    /// The shop's hint: from level 6 on, the first visit that can pay for a draw points the hand at
    /// the draw button, the shop's own way to a new skin (a hand on the back button only sent the
    /// player away). It goes when the draw is used or can no longer be paid.
    /// </summary>
    private void UpdateHand()
    {
        bool show = m_IsShowing && playerData.Level >= 6 && playerData.playerData.hasSkinCloseBtnGuide
                    && !m_IsUnlocking && btn_CoinUnlock is { Interactable: true };
        m_HandShown |= show;
        Show(obj_Hand, show);
    }

    private bool m_HandShown;

    // ---------------------------------------------------------------- buttons

    public void BtnOnClick_Back()
    {
        Sound(SoundName.Click);
        ClosePanel();
        Controller(nameof(UISkinPanel))?.uIHomePanel?.OpenPanel();
        if (playerData.Level >= 6 && !playerData.playerData.hasSkinCloseBtnGuide) Show(obj_Hand, false);
    }

    public void BtnOnClick_Sword() => SwitchTab(true);

    public void BtnOnClick_Trails() => SwitchTab(false);

    private void SwitchTab(bool sword)
    {
        Sound(SoundName.Click);
        if (m_IsSword == sword) return;
        m_IsSword = sword;
        ChangeTab();
        ChangeBtnState();
        Show(obj_ContentSword, sword);
        Show(obj_ContentTrail, !sword);
        if (sword) UpdateAllSwordCellState(); else UpdateAllTrailCellState();
        UpdateText();
        UpdateBtn();
        UpdateImage();
    }

    public void BtnOnClick_CoinUnlock()
    {
        Sound(SoundName.Click);
        if (m_IsUnlocking) return;
        m_IsUnlocking = true;
        if (m_IsSword) RandomSword(); else RandomTrail();
        // A draw started (it took its coins with the skin): the hint at the draw has done its work.
        if (m_IsUnlocking && m_HandShown) playerData.playerData.hasSkinCloseBtnGuide = false;
        UpdateText();
        UpdateBtn();
    }

    public void BtnOnClick_AdsAddCoin()
    {
        Sound(SoundName.Click);
        playerData.AdsGetCoinClickCount += 1;
        Event(CollectInfoEvent.EventType.AD200CoinClick, "Count", Number(playerData.AdsGetCoinClickCount));
        bool sword = m_IsSword;
        AdManager.Instance.ShowAD(ADSpot.GetCoin, rewarded =>
        {
            if (!rewarded) return;
            playerData.AdsGetCoinSuccessCount += 1;
            Event(CollectInfoEvent.EventType.AD200CoinFinish, "Count", Number(playerData.AdsGetCoinSuccessCount));
            int count = sword ? ++playerData.AdsCountSword : ++playerData.AdsCountTrail;
            if (count >= AdsForSkin) GrantAdSkin(sword);
            playerData.AddCoins(AdCoins);
            UpdateText();
            UpdateBtn();
            UpdateImage();
        });
    }

    /// <summary>The first ad cell of a tab: its skin becomes owned (again on every later success).</summary>
    private void GrantAdSkin(bool sword)
    {
        SkinCell? cell = sword ? m_SwordCellList.FirstOrDefault(c => c is not null && c.m_IsAdsGetCell)
                               : m_TrailCellList.FirstOrDefault(c => c is not null && c.m_IsAdsGetCell);
        if (cell is null) return;
        if (!SetOwned(sword, cell.id)) return;
        cell.UpdateState();
        SendUnlock(sword, cell.id);
    }

    // ---------------------------------------------------------------- what the shop shows

    public void UpdateText()
    {
        SetText(tmp_Coin, Number(playerData.Coin));
        SetText(tmp_NeedCoin, Number(UnlockPrice));
        SetText(tmp_AdsAddCoin, Number(AdCoins));
        int n = m_IsSword ? playerData.AdsCountSword : playerData.AdsCountTrail;
        SetText(tmp_AdsCount, Number(Math.Min(n, AdsForSkin)) + "/" + Number(AdsForSkin));
    }

    public void UpdateBtn()
    {
        if (btn_CoinUnlock is not null) btn_CoinUnlock.Interactable = playerData.Coin >= UnlockPrice && !IsUnlockAllNotContainAds();
        UpdateHand();
    }

    /// <summary>True when every skin of the current tab that is not won by ads is owned.</summary>
    public bool IsUnlockAllNotContainAds()
    {
        if (m_IsSword)
        {
            foreach (var c in m_SwordCellList)
                if (c is not null && !c.m_IsAdsGetCell && !IsOwned(true, c.id)) return false;
        }
        else
        {
            foreach (var c in m_TrailCellList)
                if (c is not null && !c.m_IsAdsGetCell && !IsOwned(false, c.id)) return false;
        }
        return true;
    }

    public void UpdateImage()
    {
        Show(img_Sword, m_IsSword);
        Show(img_Trail, !m_IsSword);
        ShowPreImgByID();
    }

    public void ShowPreImgByID()
    {
        if (m_IsSword) UIUnlockProgressPanel.SetSprite(img_Sword, gameData.sprite_SwordList, playerData.CurSwordId);
        else UIUnlockProgressPanel.SetSprite(img_Trail, gameData.sprite_TrailList, playerData.CurTrailId);
    }

    public void ChangeBtnState()
    {
        Paint(btn_Sword, tmp_SwordTxt, m_IsSword);
        Paint(btn_Trails, tmp_TrailsTxt, !m_IsSword);
    }

    private void Paint(Button? button, Text? caption, bool current)
    {
        var image = button?.GameObject.GetComponent<Image>();
        if (image is not null) image.Color = current ? co_BtnBlue : IdleTab;
        if (caption is not null) caption.Color = current ? Color.White : IdleCaption;
    }

    /// <summary>The tab not shown: a dim plate with a muted caption, so the bright blue one reads as chosen.</summary>
    public static readonly Color IdleTab = new(0.16f, 0.21f, 0.36f, 1f);
    public static readonly Color IdleCaption = new(0.62f, 0.69f, 0.86f, 1f);

    /// <summary>The tab-change ad, at most once in five seconds of game time.</summary>
    public void ChangeTab()
    {
        if (Time.TotalTime - time < TabAdInterval) return;
        time = Time.TotalTime;
        AdManager.Instance.ShowAD(ADSpot.ChangeShopTab);
    }

    public void UpdateAllSwordCellState()
    {
        StartRoutine(SwordCellAnim());
        foreach (var c in m_SwordCellList) if (c.IsAlive()) c.UpdateState();
    }

    public void UpdateAllTrailCellState()
    {
        StartRoutine(TrialCellAnim());
        foreach (var c in m_TrailCellList) if (c.IsAlive()) c.UpdateState();
    }

    public IEnumerator SwordCellAnim() => PopIn(m_SwordCellList);

    public IEnumerator TrialCellAnim() => PopIn(m_TrailCellList);

    private static IEnumerator PopIn<T>(List<T> cells) where T : SkinCell
    {
        foreach (var c in cells) if (c.IsAlive()) c.Transform.LocalScale = Vector3.Zero;
        var wait = new WaitSeconds(0.04f);
        foreach (var c in cells)
        {
            if (!c.IsAlive()) continue;
            c.Transform.TweenScale(Vector3.One, 0.15f);
            yield return wait;
        }
    }

    public void HideAllSwordSelect()
    {
        foreach (var c in m_SwordCellList) if (c.IsAlive()) c.HideSelect();
    }

    public void HideAllTrailSelect()
    {
        foreach (var c in m_TrailCellList) if (c.IsAlive()) c.HideSelect();
    }

    // ---------------------------------------------------------------- the coin draw

    public void RandomSword() => StartDraw(true, Candidates(m_SwordCellList, true));

    public void RandomTrail() => StartDraw(false, Candidates(m_TrailCellList, false));

    /// <summary>Skins that may be bought: not owned, not an ad skin, and a level skin only from its level on.</summary>
    private List<int> Candidates<T>(List<T> cells, bool sword) where T : SkinCell
    {
        var ids = new List<int>();
        int count = sword ? playerData.SwordSkinDataList.Count : playerData.TrailSkinDataList.Count;
        for (int i = 0; i < count; i++)
        {
            if (IsOwned(sword, i)) continue;
            var cell = i < cells.Count ? cells[i] : null;
            if (cell is null || cell.m_IsAdsGetCell) continue;
            if (cell.m_IsLevelGetCell && playerData.Level < cell.m_NeedLevel) continue;
            ids.Add(i);
        }
        return ids;
    }

    /// <summary>
    /// The draw is settled at the click: the steps of the highlight are chosen, the last one wins,
    /// and the coins are taken and the skin granted in the same frame, so they reach the save file
    /// together. The highlight then only shows what was already decided.
    /// </summary>
    private void StartDraw(bool sword, List<int> ids)
    {
        if (coroutine_Unlock is not null) StopRoutine(coroutine_Unlock);
        coroutine_Unlock = null;
        if (ids.Count == 0 || playerData.Coin < UnlockPrice)
        {
            m_IsUnlocking = false;
            return;
        }
        var steps = new List<int>(DrawSteps);
        for (int i = 0; i < DrawSteps; i++) steps.Add(ids[GameRandom.Range(0, ids.Count)]);
        m_DrawSword = sword;
        m_DrawResult = steps[^1];
        if (!SetOwned(sword, m_DrawResult))
        {
            m_IsUnlocking = false;
            return;
        }
        playerData.AddCoins(-UnlockPrice);
        if (sword) playerData.CurSwordId = m_DrawResult; else playerData.CurTrailId = m_DrawResult;
        SendUnlock(sword, m_DrawResult);
        m_DrawShown = false;
        coroutine_Unlock = StartRoutine(sword ? RandomUnlockSword(steps) : RandomUnlockTrail(steps));
    }

    public IEnumerator RandomUnlockSword(List<int> steps) => Draw(true, steps);

    public IEnumerator RandomUnlockTrail(List<int> steps) => Draw(false, steps);

    private IEnumerator Draw(bool sword, List<int> steps)
    {
        if (!sword) Sound(SoundName.Random);
        var wait = new WaitSeconds(DrawStep);
        int shown = -1;
        foreach (int id in steps)
        {
            if (shown >= 0) CellOf(sword, shown)?.HideSelect();
            shown = id;
            CellOf(sword, shown)?.ShowSelect();
            yield return wait;
        }
        ShowDrawn();
        var cell = CellOf(sword, m_DrawResult);
        cell?.HideSelect();
        yield return wait;
        cell?.ShowSelect();
        yield return wait;
        cell?.HideSelect();
        yield return wait;
        cell?.ShowSelect();
        EndDraw();
    }

    /// <summary>The drawn skin, already owned and current, shows as such.</summary>
    private void ShowDrawn()
    {
        if (m_DrawShown) return;
        m_DrawShown = true;
        if (m_DrawSword) HideAllSwordSelect(); else HideAllTrailSelect();
        CellOf(m_DrawSword, m_DrawResult)?.UpdateState();
        if (!m_DrawSword) Sound(SoundName.RandomGet);
    }

    private void EndDraw()
    {
        UpdateImage();
        if (SkinManager.Instance is { } skins && skins) skins.ChangeSkin();
        m_IsUnlocking = false;
        coroutine_Unlock = null;
    }

    // The shop closed while a draw ran (its routine stopped with the screen): the skin, granted at
    // the click, shows at once, and the shop can draw again.
    private void FinishDrawAtOnce()
    {
        if (coroutine_Unlock is not null) StopRoutine(coroutine_Unlock);
        ShowDrawn();
        if (m_DrawSword) HideAllSwordSelect(); else HideAllTrailSelect();
        CellOf(m_DrawSword, m_DrawResult)?.UpdateState();
        EndDraw();
    }

    // ---------------------------------------------------------------- the skin lists

    private SkinCell? CellOf(bool sword, int id)
    {
        SkinCell? c = sword ? (id >= 0 && id < m_SwordCellList.Count ? m_SwordCellList[id] : null)
                            : (id >= 0 && id < m_TrailCellList.Count ? m_TrailCellList[id] : null);
        return c.IsAlive() ? c : null;
    }

    private static bool IsOwned(bool sword, int id) => sword
        ? id >= 0 && id < playerData.SwordSkinDataList.Count && playerData.SwordSkinDataList[id] is { isGet: true }
        : id >= 0 && id < playerData.TrailSkinDataList.Count && playerData.TrailSkinDataList[id] is { isGet: true };

    private static bool SetOwned(bool sword, int id) => sword
        ? UIGetSkinPanel.Grant(playerData.SwordSkinDataList, id, s => s.isGet = true)
        : UIGetSkinPanel.Grant(playerData.TrailSkinDataList, id, s => s.isGet = true);

    private static void SendUnlock(bool sword, int id)
    {
        if (sword) Event(CollectInfoEvent.EventType.UnlockWeapon, "ID", Number(id), "Count", Number(playerData.GetUnlockSwordCount()));
        else Event(CollectInfoEvent.EventType.UnlockTail, "ID", Number(id + 10), "Count", Number(playerData.GetUnlockTrailCount()));
    }
}
