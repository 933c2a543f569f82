using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Dresses the player rig in the chosen skins: of the nine sword looks and nine trail looks the rig
/// carries, exactly the selected one of each kind is shown.
/// </summary>
public sealed class SkinManager : Behaviour
{
    /// <summary>The manager of the rig created last (each level load replaces it).</summary>
    public static SkinManager? Instance { get; private set; }

    static SkinManager() => Runtime.OnReset(static () => Instance = null);

    public GameObject? obj_SwordSkin0, obj_SwordSkin1, obj_SwordSkin2, obj_SwordSkin3, obj_SwordSkin4,
        obj_SwordSkin5, obj_SwordSkin6, obj_SwordSkin7, obj_SwordSkin8;
    public GameObject? obj_TrailSkin0, obj_TrailSkin1, obj_TrailSkin2, obj_TrailSkin3, obj_TrailSkin4,
        obj_TrailSkin5, obj_TrailSkin6, obj_TrailSkin7, obj_TrailSkin8;

    protected override void OnCreate() => Instance = this;

    /// <summary>The sword look of a skin id; null outside 0 to 8 or when the rig has none.</summary>
    public GameObject? SwordSkin(int id) => id switch
    {
        0 => obj_SwordSkin0,
        1 => obj_SwordSkin1,
        2 => obj_SwordSkin2,
        3 => obj_SwordSkin3,
        4 => obj_SwordSkin4,
        5 => obj_SwordSkin5,
        6 => obj_SwordSkin6,
        7 => obj_SwordSkin7,
        8 => obj_SwordSkin8,
        _ => null,
    };

    /// <summary>The trail look of a skin id; null outside 0 to 8 or when the rig has none.</summary>
    public GameObject? TrailSkin(int id) => id switch
    {
        0 => obj_TrailSkin0,
        1 => obj_TrailSkin1,
        2 => obj_TrailSkin2,
        3 => obj_TrailSkin3,
        4 => obj_TrailSkin4,
        5 => obj_TrailSkin5,
        6 => obj_TrailSkin6,
        7 => obj_TrailSkin7,
        8 => obj_TrailSkin8,
        _ => null,
    };

    /// <summary>
    /// Shows the selected sword and trail and hides the other looks (an id outside 0 to 8 shows none of
    /// its kind). The look already shown stays shown rather than being switched off and on, so its
    /// trail is not cleared by applying the same choice again.
    /// </summary>
    public void ChangeSkin()
    {
        var data = PlayerData.Instance;
        int sword = data.CurSwordId, trail = data.CurTrailId;
        for (int i = 0; i < PlayerData.SkinCount; i++) if (i != sword) SwordSkin(i).SetActiveEx(false);
        for (int i = 0; i < PlayerData.SkinCount; i++) if (i != trail) TrailSkin(i).SetActiveEx(false);
        SwordSkin(sword).SetActiveEx(true);
        TrailSkin(trail).SetActiveEx(true);
    }
}
