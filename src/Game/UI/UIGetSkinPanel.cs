using Bladewalk.Engine;
using static Bladewalk.Game.ScreenParts;

namespace Bladewalk.Game;

/// <summary>
/// The reward skin screen, opened by the unlock-progress screen on a reward level. The reward is
/// granted only through a rewarded ad; the decline button shows after a delay. Either way the next
/// level loads, and a granted skin becomes current and new there. Analytics name a trail by its id
/// plus ten.
/// </summary>
public sealed class UIGetSkinPanel : BasePanel
{
    public const float DeclineDelay = 1.5f;

    public Button? btn_Ads;
    public Button? btn_No;
    public Image? img_Sword;
    public Image? img_Trail;
    [NoField] public LevelReward? curLevelReward;

    private static GameData gameData => GameData.Instance;
    private static PlayerData playerData => PlayerData.Instance;

    protected override void OnCreate()
    {
        btn_Ads.Alive()?.OnClick.AddListener(BtnOnClick_Ads);
        btn_No.Alive()?.OnClick.AddListener(BtnOnClick_No);
    }

    public void InitData(LevelReward levelReward) => curLevelReward = levelReward;

    public override void OnShowPanel()
    {
        base.OnShowPanel();
        AdManager.Instance.ShowAD(ADSpot.ShowGetSkinPanel);
        UpdateImage();
        Show(btn_No, false);
        Invoke(nameof(ShowBtnNo), DeclineDelay);
        Event(CollectInfoEvent.EventType.ADWeaponShow, RewardParams());
    }

    public override void OnHidePanel()
    {
        base.OnHidePanel();
        AdManager.Instance.CloseAD(ADType.NativeAD_M_End, ADSpot.ShowGetSkinPanel);
    }

    private bool IsSword => curLevelReward?.type == LevelRewardType.Sword;

    /// <summary>The reward's id as analytics know it: a trail's id is sent plus ten.</summary>
    private int ReportedId => curLevelReward is null ? 0 : IsSword ? curLevelReward.id : curLevelReward.id + 10;

    private string[] RewardParams() => new[] { "Type", IsSword ? "Sword" : "Trail", "ID", Number(ReportedId) };

    public void UpdateImage()
    {
        if (curLevelReward is null) return;
        SetTitle(this, RewardTitle(curLevelReward));
        switch (curLevelReward.type)
        {
            case LevelRewardType.Sword:
                Show(img_Sword, true);
                UIUnlockProgressPanel.SetSprite(img_Sword, gameData.sprite_SwordList, curLevelReward.id);
                Show(img_Trail, false);
                break;
            case LevelRewardType.Trail:
                Show(img_Trail, true);
                UIUnlockProgressPanel.SetSprite(img_Trail, gameData.sprite_TrailList, curLevelReward.id);
                Show(img_Sword, false);
                break;
        }
    }

    public void ShowBtnNo() => Show(btn_No, true);

    public void BtnOnClick_Ads()
    {
        Sound(SoundName.Click);
        Event(CollectInfoEvent.EventType.ADWeaponClick, RewardParams());
        AdManager.Instance.ShowAD(ADSpot.GetLevelReward, rewarded =>
        {
            if (!rewarded || curLevelReward is not { } reward) return;
            int id = reward.id;
            if (reward.type == LevelRewardType.Sword)
            {
                if (Grant(playerData.SwordSkinDataList, id, s => { s.isGet = true; s.isNew = true; }))
                {
                    playerData.CurSwordId = id;
                    Event(CollectInfoEvent.EventType.UnlockWeapon, "ID", Number(id), "Count", Number(playerData.GetUnlockSwordCount()));
                    Event(CollectInfoEvent.EventType.ADWeaponFinish, "Type", "Sword", "ID", Number(id));
                }
            }
            else if (Grant(playerData.TrailSkinDataList, id, s => { s.isGet = true; s.isNew = true; }))
            {
                playerData.CurTrailId = id;
                Event(CollectInfoEvent.EventType.UnlockTail, "ID", Number(id + 10), "Count", Number(playerData.GetUnlockTrailCount()));
                Event(CollectInfoEvent.EventType.ADWeaponFinish, "Type", "Trail", "ID", Number(id + 10));
            }
            Log.Info("UIWinPanel Success");
            ClosePanel();
            Controller(nameof(UIGetSkinPanel))?.NextLevel();
        });
    }

    /// <summary>Changes the skin record of an id; a record list too short for it is reported and nothing changes.</summary>
    internal static bool Grant<T>(List<T> list, int id, Action<T> change)
    {
        if (id < 0 || id >= list.Count || list[id] is null)
        {
            Log.Error($"There is no skin {id} in the player's list of {list.Count}");
            return false;
        }
        change(list[id]);
        return true;
    }

    public void BtnOnClick_No()
    {
        Sound(SoundName.Click);
        Sound(SoundName.AdsNo);
        ClosePanel();
        Controller(nameof(UIGetSkinPanel))?.NextLevel();
    }
}
