using System.Globalization;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The home screen over a freshly loaded level: coins, level number, the ten-step strip through the
/// current block of ten levels with this block's and the next block's pictures, the skin-shop button
/// with its red dot and hand guide, and the more-games button. Once the player starts walking the
/// screen stays open but hides its menu groups.
/// </summary>
public sealed class UIHomePanel : BasePanel
{
    public static readonly Color StripDone = new(0f, 1f, 0f, 1f);
    public static readonly Color StripCurrent = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color StripAhead = new(0f, 0f, 0f, 1f);
    public const float BtnSkinShownX = 480f;
    public const float BtnSkinHiddenX = 700f;

    public Button? btn_Skin;
    public RectTransform? rectTrans_BtnSkin;
    public RectTransform? rectTrans_Bottom;
    public RectTransform? rectTrans_Progress;
    public RectTransform? rectTrans_Center;
    public Text? tmp_Coin;
    public Text? tmp_Level;
    public Image[] ImgLevelArray = Array.Empty<Image>();
    public Image? imgL;
    public Image? imgR;
    public GameObject? obj_skinHandGuide;
    public GameObject? obj_skinRedDot;
    public GameObject? obj_moreGame;
    /// <summary>The running slide of the skin-button group, if any.</summary>
    [NoField] public Tween? tweener_BtnSkin;

    public PlayerData playerData => PlayerData.Instance;
    public GameData gameData => GameData.Instance;

    protected override void OnCreate()
    {
        btn_Skin.Alive()?.OnClick.AddListener(BtnOnClick_BtnSkin);
        obj_moreGame.Alive()?.GetComponent<Button>()?.OnClick.AddListener(BtnOnClick_BtnMoreGame);
        if (playerData.isFirstPlayGameAndLoadHomePanel)
        {
            playerData.isFirstPlayGameAndLoadHomePanel = false;
            CollectInfoEvent.SendEvent(CollectInfoEvent.EventType.FirstPlayGameAndLoadHomePanel);
        }
    }

    public override void OnShowPanel()
    {
        base.OnShowPanel();
        AdManager.Instance.ShowAD(ADSpot.ShowHomePanel);
        ADInterface.Instance.canLoopBanner = true;
        HideGameingUI();
        UpdateText();
        UpdateImage();
        UpdateSKinRedDot();
        if (playerData.Level >= 6 && playerData.playerData.hasSkinBtnGuide) obj_skinHandGuide.SetActiveEx(true);
    }

    public override void OnHidePanel()
    {
        base.OnHidePanel();
        AdManager.Instance.CloseAD(ADType.NativeAD_S_End, ADSpot.ShowHomePanel);
        ADInterface.Instance.canLoopBanner = false;
    }

    public void UpdateText()
    {
        if (tmp_Coin is not null) tmp_Coin.Value = playerData.Coin.ToString(CultureInfo.InvariantCulture);
        if (tmp_Level is not null) tmp_Level.Value = playerData.Level.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateImage()
    {
        obj_moreGame.SetActiveEx(BuildSetting.Instance.showMoreGame);

        var pictures = gameData.sprite_LevelEveryTenList;
        int slot = GameData.LevelSlot(playerData.Level);
        int b = GameData.HomePictureTier(slot);
        if (imgL is not null && b >= 0 && b < pictures.Count) imgL.Sprite = pictures[b];
        // The next block's picture shows whenever there is a next block, also after a level that had none.
        if (b + 1 < pictures.Count)
        {
            if (imgR is not null) imgR.Sprite = pictures[b + 1];
            imgR.SetActiveEx(true);
        }
        else imgR.SetActiveEx(false);

        int k = StripPosition(playerData.Level);
        for (int i = 0; i < ImgLevelArray.Length; i++)
        {
            var img = ImgLevelArray[i];
            if (img is null) continue;
            img.Color = i < k ? StripDone : i == k ? StripCurrent : StripAhead;
        }
    }

    /// <summary>Where a level stands in its block of ten: level 1 → 0, level 10 → 9, level 11 → 0.</summary>
    public static int StripPosition(int level)
    {
        int r = level % 10;
        return r == 0 ? 9 : r - 1;
    }

    public void UpdateSKinRedDot() => obj_skinRedDot.SetActiveEx(playerData.GetHasNewSkin());

    /// <summary>Brings the menu groups back (the centre group, the axe hint, is left as it is).</summary>
    public void HideGameingUI()
    {
        rectTrans_BtnSkin.SetActiveEx(true);
        rectTrans_Bottom.SetActiveEx(true);
        rectTrans_Progress.SetActiveEx(true);
    }

    /// <summary>The player started walking: the menu groups make way for play.</summary>
    public void ShowGameingUI()
    {
        if (playerData.isFirstPlayGameAndLoadGamePanel)
        {
            playerData.isFirstPlayGameAndLoadGamePanel = false;
            CollectInfoEvent.SendEvent(CollectInfoEvent.EventType.FirstPlayGameAndLoadGamePanel);
        }
        rectTrans_BtnSkin.SetActiveEx(false);
        rectTrans_Bottom.SetActiveEx(false);
        rectTrans_Center.SetActiveEx(false);
        rectTrans_Progress.SetActiveEx(false);
        // While the hero walks the counter shows the coins picked up in this level.
        CoinHud.Instance?.BeginLevel();
    }

    /// <summary>The axe hint: the centre group in place of the bottom one.</summary>
    public void ShowAxeTips()
    {
        rectTrans_Center.SetActiveEx(true);
        rectTrans_Bottom.SetActiveEx(false);
    }

    public void PlayAnim_BtnSkin(bool isShow)
    {
        tweener_BtnSkin?.Kill();
        tweener_BtnSkin = null;
        if (rectTrans_BtnSkin is null) return;
        tweener_BtnSkin = rectTrans_BtnSkin.TweenAnchorPosX(isShow ? BtnSkinShownX : BtnSkinHiddenX, 1f);
    }

    public void BtnOnClick_BtnSkin()
    {
        AudioManager.Instance.PlaySound(SoundName.Click);
        GameController.Instance?.OpenScreen(GameController.Instance.uISkinPanel);
        if (playerData.Level > 5)
        {
            obj_skinHandGuide.SetActiveEx(false);
            playerData.playerData.hasSkinBtnGuide = false;
        }
    }

    public void BtnOnClick_BtnMoreGame() => PlatformSetting.Instance.MoreGame();
}
