using Bladewalk.Engine;
using static Bladewalk.Game.ScreenParts;

namespace Bladewalk.Game;

/// <summary>
/// What the sword and trail cells of the skin shop share: a cell shows whether its skin is owned,
/// waits behind ads or a level, is new or is current; choosing an owned cell makes its skin current
/// and applies it at once. The two kinds differ only in the lists they read.
/// </summary>
public abstract class SkinCell : Behaviour
{
    public GameObject? obj_Select;
    public GameObject? obj_Shadow;
    public GameObject? obj_AdsGet;
    public GameObject? obj_LevelGet;
    public GameObject? obj_RedPoint;
    public int id;
    public bool m_IsAdsGetCell;
    public bool m_IsLevelGetCell;
    public int m_NeedLevel;

    protected static PlayerData playerData => PlayerData.Instance;

    protected abstract Button? CellButton { get; }
    protected abstract GameObject? Picture { get; }
    /// <summary>The skin's record: owned and new.</summary>
    protected abstract (bool isGet, bool isNew)? Record { get; }
    protected abstract int CurrentId { get; set; }
    protected abstract void ClearNew();
    protected abstract void HideAllOfKind(UISkinPanel shop);

    protected override void OnCreate() => CellButton?.OnClick.AddListener(Choose);

    public void UpdateState()
    {
        if (m_IsLevelGetCell && playerData.Level >= m_NeedLevel) Show(obj_LevelGet, false);
        var record = Record;
        bool owned = record?.isGet ?? false;
        if (CellButton is not null) CellButton.Interactable = owned;
        if (owned)
        {
            Show(Picture, true);
            Show(obj_Shadow, false);
            if (m_IsAdsGetCell) Show(obj_AdsGet, false);
            if (m_IsLevelGetCell) Show(obj_LevelGet, false);
        }
        else
        {
            Show(Picture, false);
            Show(obj_Shadow, true);
        }
        Show(obj_RedPoint, record?.isNew ?? false);
        Show(obj_Select, CurrentId == id);
    }

    /// <summary>Makes this cell's (owned) skin current and applies it.</summary>
    protected void Choose()
    {
        CurrentId = id;
        var shop = GameController.Instance is { } gc && gc ? gc.uISkinPanel : null;
        if (shop is not null) HideAllOfKind(shop);
        ShowSelect();
        shop?.ShowPreImgByID();
        if (SkinManager.Instance is { } skins && skins) skins.ChangeSkin();
        Show(obj_RedPoint, false);
        ClearNew();
    }

    public void ShowSelect() => Show(obj_Select, true);
    public void HideSelect() => Show(obj_Select, false);
}

/// <summary>A sword skin's cell in the skin shop.</summary>
public sealed class SwordCell : SkinCell
{
    public Button? btn_Sword;
    public GameObject? obj_Sword;

    protected override Button? CellButton => btn_Sword;
    protected override GameObject? Picture => obj_Sword;
    protected override (bool, bool)? Record => id >= 0 && id < playerData.SwordSkinDataList.Count && playerData.SwordSkinDataList[id] is { } s ? (s.isGet, s.isNew) : null;
    protected override int CurrentId { get => playerData.CurSwordId; set => playerData.CurSwordId = value; }
    protected override void ClearNew() { if (Record is not null) playerData.SwordSkinDataList[id].isNew = false; }
    protected override void HideAllOfKind(UISkinPanel shop) => shop.HideAllSwordSelect();

    public void BtnOnClick_Sword() => Choose();
}

/// <summary>A trail skin's cell in the skin shop.</summary>
public sealed class TrailCell : SkinCell
{
    public Button? btn_Trail;
    public GameObject? obj_Trail;

    protected override Button? CellButton => btn_Trail;
    protected override GameObject? Picture => obj_Trail;
    protected override (bool, bool)? Record => id >= 0 && id < playerData.TrailSkinDataList.Count && playerData.TrailSkinDataList[id] is { } s ? (s.isGet, s.isNew) : null;
    protected override int CurrentId { get => playerData.CurTrailId; set => playerData.CurTrailId = value; }
    protected override void ClearNew() { if (Record is not null) playerData.TrailSkinDataList[id].isNew = false; }
    protected override void HideAllOfKind(UISkinPanel shop) => shop.HideAllTrailSelect();

    public void BtnOnClick_Trail() => Choose();
}
