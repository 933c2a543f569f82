using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

public enum LevelRewardType
{
    Sword = 0,
    Trail = 1,
}

/// <summary>A skin handed out when the player reaches a level.</summary>
public sealed class LevelReward
{
    public LevelRewardType type;
    /// <summary>Skin id: index into the sword or trail pictures and the player's skin lists.</summary>
    public int id;
    /// <summary>The level number at which the reward is completed.</summary>
    public int level;
    /// <summary>Index into <see cref="GameData.sprite_Mask"/> of the lock badge drawn while locked.</summary>
    public int maskId;
}

/// <summary>
/// Every number and asset a designer tunes, read from the data asset "GameData". Nothing writes it
/// while the game runs. Field order matches the asset file.
/// </summary>
public sealed partial class GameData
{
    public const string ResourcePath = "GameData";

    public Language Language = Language.CN;
    public Vector3 playerCheck_point0;
    public Vector3 playerCheck_point1;
    public float playerCheck_radius;
    public float m_PlayerMoveSpeed = 3.5f;
    public float m_PlayerTurnSpeed = 2f;
    public float m_SwordTurnSpeed = 20f;
    public float m_SwordTurnFactor = 10f;
    public float m_SliceExploedForce = 1000f;
    public float m_TimeScaleSlowValue = 0.5f;
    public float m_CameraView = 80f;
    public float m_CameraViewChangeTime = 0.3f;
    public float m_SwordRotateMinDis = 4f;
    public float m_TwoHandMoveSpeed = 3f;
    public float m_TwoHandMoveSmooth = 5f;
    public float m_TwoHandMaxY = 3f;
    public float m_TwoHandMinY = -2f;
    public List<LevelReward> LevelRewardList = new();
    public Vector3 playerSwordCheck_center;
    public Vector3 playerSwordCheck_halfExtens;
    /// <summary>The level templates by slot, read as they are played (<see cref="LevelList"/>).</summary>
    public LevelList prefab_LevelList = new();
    /// <summary>Home-screen pictures per tier of ten levels.</summary>
    public List<Sprite> sprite_LevelEveryTenList = new();
    public List<Color> co_MatLevelEveryTenLsit = new();
    public List<Color> co_FogLevelEveryTenLsit = new();
    public List<Color> co_GlowLevelEveryTenList = new();
    public GameObject? prefab_Bullet;
    public GameObject? prefab_Barrel;
    public GameObject? prefab_ThrowingStar;
    public GameObject? prefab_Rocket;
    public GameObject? prefab_Bomb;
    public GameObject? prefab_Stone;
    public GameObject? prefab_RocketBullet;
    public List<GameObject> prefab_BulletWithArrowLise = new();
    /// <summary>Not read by the game: thrown axes come from the pool "Axe" ("Prefab/Axe").</summary>
    public GameObject? prefab_Axe;
    /// <summary>Sword skin pictures by skin id.</summary>
    public List<Sprite> sprite_SwordList = new();
    /// <summary>Trail skin pictures by skin id.</summary>
    public List<Sprite> sprite_TrailList = new();
    /// <summary>Lock badges drawn over locked rewards, by <see cref="LevelReward.maskId"/>.</summary>
    public List<Sprite> sprite_Mask = new();

    private static GameData? s_Instance;

    static GameData() => Runtime.OnReset(static () => { Forget(); s_ChosenLanguage = null; });

    /// <summary>The tuning asset, loaded from "GameData" on first use and shared.</summary>
    public static GameData Instance => s_Instance ??= WithChosenLanguage(LoadAsset());

    private static GameData LoadAsset()
    {
        GameData? data;
        // Damaged content is named once (start-up refuses it before play; this is a run without that
        // check): the game goes on with default values rather than failing on every later use.
        try { data = Resources.Load<GameData>(ResourcePath); }
        catch (ContentException e)
        {
            Log.Error($"Content error: {e.Message}; the game runs on default values and has no levels");
            return new GameData();
        }
        if (data is not null)
        {
            ReportProblems(data);
            return data;
        }
        Log.Error($"The tuning asset \"{ResourcePath}\" is missing; the game runs on default values and has no levels");
        return new GameData();
    }

    /// <summary>Drops the cached asset so the next <see cref="Instance"/> reads it again.</summary>
    internal static void Forget() => s_Instance = null;
}
