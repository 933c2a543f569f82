namespace Bladewalk.Game;

/// <summary>Ad placements. The names travel to the host and key the rows of "AdConfigData".</summary>
public enum ADSpot
{
    GetLevelReward = 0,
    GetCoin = 1,
    GetMulCoin = 2,
    GetPower = 3,
    ForceToWin = 4,
    ShowWinPanel = 5,
    ShowUnlockProgressPanel = 6,
    ShowFailPanel = 7,
    ShowSkinPanel = 8,
    ShowGetSkinPanel = 9,
    ShowGetPowerPanel = 10,
    HideWinPanelAfter10Lv = 11,
    ShowHomePanel = 12,
    ChangeShopTab = 13,
    OpenGame = 14,
    Banner = 15,
}

/// <summary>Ad kinds the host knows. Kinds ending in "End" (and <see cref="BannerEndAD"/>) name what to close.</summary>
public enum ADType
{
    NoAd = 0,
    RewardVideoAD = 1,
    SceneVideoAD = 2,
    CPAD = 3,
    NativeStartAD = 4,
    NativeEndAD = 5,
    BannerStartAD = 6,
    BannerEndAD = 7,
    NativeAD_L = 8,
    InsertAD = 9,
    NativeAD_M = 10,
    NativeAD_S = 11,
    NativeAD_L_End = 12,
    NativeAD_M_End = 13,
    NativeAD_S_End = 14,
}

/// <summary>Distribution channels; each is a column of "AdConfigData". There is no channel 0.</summary>
public enum AdChannelsType
{
    VIVO = 1,
    OPPO = 2,
    DOUYIN = 3,
    DOUYIN_EXPAND = 4,
}

/// <summary>Kinds of gift-pack analytics.</summary>
public enum GiftEventType
{
    Activate = 0,
    Auto = 1,
    Show = 2,
    Click = 3,
    Pay = 4,
}
