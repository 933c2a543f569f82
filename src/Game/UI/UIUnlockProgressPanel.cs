using System.Collections;
using Bladewalk.Engine;
using static Bladewalk.Game.ScreenParts;

namespace Bladewalk.Game;

/// <summary>
/// The unlock-progress screen after every won or skipped level: the next level reward under a dark
/// silhouette of itself that draws back wedge by wedge as its level nears, with a lock badge on top
/// until the reward's own level, and a bar that fills a fifth per level. On the reward's own
/// level the bar completes and the reward goes to the reward skin screen; otherwise next leads on.
/// Bar and masks keep their values between openings, so each opening fills on from the last.
/// </summary>
public sealed class UIUnlockProgressPanel : BasePanel
{
    public const float NextButtonDelay = 1.5f;
    public const float FillSeconds = 1f;

    public Button? btn_NextB;
    public Slider? slider;
    public Image? img_Sword;
    public Image? img_Trail;
    public Image? img_SwordMask;
    public Image? img_TrailMask;
    public Image? img_Lock;
    public Text? tmp_Progress;
    public int curLevel;
    [NoField] public LevelReward? curRewardData;

    private static GameData gameData => GameData.Instance;
    private static PlayerData playerData => PlayerData.Instance;

    protected override void OnCreate() => btn_NextB.Alive()?.OnClick.AddListener(nextBtnOnClick);

    /// <summary>The level just won; set before the level number is raised.</summary>
    public void InitData(int level) => curLevel = level;

    public override void OnShowPanel()
    {
        base.OnShowPanel();
        AdManager.Instance.ShowAD(ADSpot.ShowUnlockProgressPanel);
        UpdateLevelReward();
        UpdateSlider();
        StartRoutine(ShowNextLater());
    }

    private IEnumerator ShowNextLater()
    {
        Show(btn_NextB, false);
        yield return new WaitSeconds(NextButtonDelay);
        Show(btn_NextB, true);
    }

    public override void OnHidePanel()
    {
        base.OnHidePanel();
        AdManager.Instance.CloseAD(ADType.NativeAD_M_End, ADSpot.ShowUnlockProgressPanel);
    }

    /// <summary>The first reward at or beyond the level just won, shown behind its mask.</summary>
    public void UpdateLevelReward()
    {
        curRewardData = null;
        foreach (var reward in gameData.LevelRewardList)
            if (reward is not null && reward.level >= curLevel) { curRewardData = reward; break; }
        if (curRewardData is not { } r)
        {
            Show(img_Sword, false);
            Show(img_Trail, false);
            Show(img_Lock, false);
            return;
        }
        SetTitle(this, RewardTitle(r));
        Image? mask;
        switch (r.type)
        {
            case LevelRewardType.Sword:
                Show(img_Sword, true);
                Show(img_Trail, false);
                SetSprite(img_Sword, gameData.sprite_SwordList, r.id);
                mask = Silhouette(img_SwordMask, img_Sword);
                break;
            case LevelRewardType.Trail:
                Show(img_Trail, true);
                Show(img_Sword, false);
                SetSprite(img_Trail, gameData.sprite_TrailList, r.id);
                mask = Silhouette(img_TrailMask, img_Trail);
                break;
            default:
                return;
        }
        SetSprite(img_Lock, gameData.sprite_Mask, r.maskId);
        Show(img_Lock, curLevel < r.level);
        // The mask covers what is still to go: empty on the reward's own level.
        mask?.TweenFillAmount((r.level - curLevel) / (float)r.level, FillSeconds);
    }

    // The mask is the reward's own picture in the silhouette tint the template gives it, so what is
    // still locked keeps the reward's outline instead of a plate over it. The template draws it back
    // as a pie from twelve o'clock: each level uncovers a whole wedge of the reward (a fill from the
    // bottom first uncovered only a sword's pommel, which read as a stray dot on the silhouette).
    private static Image? Silhouette(Image? mask, Image? picture)
    {
        if (mask is not null && picture is not null) mask.Sprite = picture.Sprite;
        return mask;
    }

    internal static void SetSprite(Image? image, List<Sprite> list, int index)
    {
        if (image is null) return;
        if (index < 0 || index >= list.Count) { Log.Error($"{image.GameObject.Path}: no picture {index} in a list of {list.Count}"); return; }
        image.Sprite = list[index];
    }

    public void UpdateSlider()
    {
        if (slider is null) return;
        if (curRewardData is null)
        {
            Show(slider, false);
            return;
        }
        if (slider.Value > 0.95f) slider.Value = 0f;
        int k = curLevel % 5;
        float target;
        if (k != 0)
        {
            SetText(tmp_Progress, Number(k * 20) + "%");
            target = k / 5f;
        }
        else
        {
            SetText(tmp_Progress, "100%");
            target = 1f;
        }
        var reward = curRewardData;
        slider.TweenValue(target, FillSeconds).OnComplete(() =>
        {
            if (!m_IsShowing || curLevel != reward.level) return;
            InitSliderState();
            ClosePanel();
            var getSkin = Controller(nameof(UIUnlockProgressPanel))?.uIGetSkinPanel;
            if (getSkin is null) return;
            getSkin.curLevelReward = reward;
            getSkin.OpenPanel();
        });
    }

    public void InitSliderState()
    {
        if (img_SwordMask is not null) img_SwordMask.FillAmount = 0f;
        if (img_TrailMask is not null) img_TrailMask.FillAmount = 0f;
        if (slider is not null) slider.Value = 0f;
    }

    public void nextBtnOnClick()
    {
        ClosePanel();
        Controller(nameof(UIUnlockProgressPanel))?.NextLevel();
    }
}
