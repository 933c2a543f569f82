using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The one long-lived component of the play scene: starts the services, loads the level of the
/// saved level number (tearing the previous one down first), sets sky and fog per tier, switches
/// slow motion, frees what a level leaves behind at the next load, saves the progress, and turns
/// the back key into the host's exit request. It holds the screens, through which the player and
/// the screens hand over to each other.
/// </summary>
public sealed partial class GameController : Behaviour
{
    public static GameController? Instance { get; private set; }

    static GameController() => Runtime.OnReset(static () => Instance = null);

    /// <summary>The pools the game registers at launch: name, initial count, most kept, template.</summary>
    public static readonly (string Name, int Init, int Max, string Path)[] Pools =
    {
        ("Axe", 10, 50, "Prefab/Axe"),
        ("Black", 10, 50, "Prefab/Effect/P_Splat_Black"),
        ("Blue", 1, 3, "Prefab/Effect/P_Splat_Blue"),
        ("Gold", 1, 3, "Prefab/Effect/P_Splat_Gold"),
        ("Red", 1, 3, "Prefab/Effect/P_Splat_Red"),
        ("RedProjectile", 1, 3, "Prefab/Effect/P_Splat_Red_Projectile"),
        ("SparkYellow", 1, 3, "Prefab/Effect/SparkRadialExplosionYellow"),
        ("ThrowingStar", 1, 3, "Prefab/Effect/NovaBlue"),
        ("Shield", 1, 3, "Prefab/Effect/BulletFatMuzzleFire"),
        ("Explosion", 1, 3, "Prefab/Effect/ExplosionFireballFire"),
        ("LeafExplosion", 1, 3, "Prefab/Effect/LeafExplosion"),
        ("CutFlash", 2, 6, "Prefab/Effect/CutFlash"),
        ("Confetti", 1, 2, "Prefab/Effect/Confetti"),
    };

    public const string LevelNamePrefix = "Level";
    public const float SlowMotionSeconds = 2f;

    [NoField] public GameObject? obj_CurLevel;
    public UIHomePanel? uIHomePanel;
    public UIFailPanel? uIFailPanel;
    public UIWinPanel? uIWinPanel;
    public UIUnlockProgressPanel? uIUnlockPanel;
    public UISkinPanel? uISkinPanel;
    public UIGetSkinPanel? uIGetSkinPanel;
    public UIGetPowerPanel? uIGetPowerPanel;
    /// <summary>The sky drawn behind the level; its "_Tint" follows the tier.</summary>
    public Material? mat_Sky;
    /// <summary>Where the fog begins and where it hides everything, in world units from the camera.</summary>
    public float m_FogStart = 22f;
    public float m_FogEnd = 80f;
    /// <summary>The light every surface gets besides the sun.</summary>
    public Color m_Ambient = new(0.34f, 0.36f, 0.4f, 1f);

    public int m_ExtraCoins;
    public int m_GetCoinInArea;
    public int m_KillBambooInArea;
    public bool m_IsAbilityLevel;
    [NoField] public List<GameObject> m_OtherGarbageList = new();
    [NoField] public List<GameObject> m_SliceObjList = new();
    [NoField] public List<GameObject> m_AxeList = new();
    public float fixedDeltaTime;
    [NoField] public TimerHandle? disposableReduceTime;

    /// <summary>Catalogue slot of the player's current level (0 to 98).</summary>
    public int CurLevelIndex => GameData.LevelSlot(PlayerData.Instance.Level);

    private bool m_Started;

    protected override void OnCreate()
    {
        Instance = this;
        if (mat_Sky is not null) RenderSettings.Skybox = mat_Sky;
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = m_FogStart;
        RenderSettings.FogEndDistance = m_FogEnd;
        RenderSettings.AmbientLight = m_Ambient;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        disposableReduceTime?.Cancel();
    }

    protected override void OnStart()
    {
        if (m_Started) return;
        m_Started = true;
        Init();
        uIHomePanel.Alive()?.OpenPanel();
        LoadLevel();
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) PlatformSetting.Instance.ExitGame();
        UpdateHitStop();
    }

    protected override void OnLateUpdate() => SaveWhenChanged();

    protected override void OnFocus(bool hasFocus) => Save();

    protected override void OnQuit() => Save();

    /// <summary>Starts the services, once, from the first frame.</summary>
    public void Init()
    {
        LanguageService.Instance.LoadConfig();
        RegisterPools();
        PlatformSetting.Instance.Init();
        CollectInfoEvent.Init();
        ADInterface.Instance.Init();
        AdManager.Instance.Init();
        fixedDeltaTime = Time.FixedDeltaTime;
        var data = PlayerData.Instance;
        if (data.isFirstPlayGameAndStart)
        {
            data.isFirstPlayGameAndStart = false;
            CollectInfoEvent.SendEvent(CollectInfoEvent.EventType.FirstPlayGameAndStart);
        }
        if (data.IsA) data.IsA = false;
        AdManager.Instance.ShowAD(ADSpot.OpenGame);
        AudioManager.Instance.PlayMusic(MusicName.BGM);
        WarnAboutMissingScreens();
        RememberSaved();
    }

    private void RegisterPools()
    {
        var pools = PoolManager.Instance;
        if (pools is null)
        {
            Log.Error("The play scene has no PoolManager; axes and effects cannot be shown");
            return;
        }
        List<string>? missing = null;
        foreach (var (name, init, max, path) in Pools)
        {
            // A template that is not shipped yet is named once here rather than failing every spawn.
            if (Resources.Load<GameObject>(path) is null) { (missing ??= new()).Add(path); continue; }
            pools.InitPool<GameObject>(name, init, max, path);
        }
        if (missing is not null) Log.Warning("Pools without a template are not registered: " + string.Join(", ", missing));
    }

    /// <summary>Sets the level of the current slot going: the old level and its garbage go first.</summary>
    public void LoadLevel()
    {
        m_IsAbilityLevel = false;
        if (obj_CurLevel.IsAlive()) EngineObject.DestroyImmediate(obj_CurLevel);
        obj_CurLevel = null;
        CleanGarbage();
        ChangeSkyAndFogColor();

        int slot = CurLevelIndex;
        var catalogue = GameData.Instance.prefab_LevelList;
        if (slot >= catalogue.Count || catalogue[slot] is null)
        {
            Log.Error("超出最大关卡");
            return;
        }
        int level = PlayerData.Instance.Level;
        var template = catalogue[slot];
        obj_CurLevel = GameObject.Instantiate(template);
        obj_CurLevel.Name = LevelNamePrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Trace.Enabled) Trace.Emit("level", ("level", level), ("slot", slot), ("name", obj_CurLevel.Name));
        Time.TimeScale = 1f;
        m_Slowed = false;
        m_SlowAreaOn = false;
        m_HitStopLeft = 0f;
        m_ExtraCoins = 0;
        m_GetCoinInArea = 0;
        m_KillBambooInArea = 0;
        m_IsAbilityLevel = GameData.IsAbilityLevelName(template.Name);
        if (!PlayerData.Instance.IsA && m_IsAbilityLevel) OpenScreen(uIGetPowerPanel);
    }

    public void NextLevel()
    {
        uIHomePanel.Alive()?.OpenPanel();
        LoadLevel();
    }

    public void ReStartThisLevel()
    {
        uIHomePanel.Alive()?.OpenPanel();
        LoadLevel();
    }

    /// <summary>Sky tint and fog colour of the current tier.</summary>
    public void ChangeSkyAndFogColor()
    {
        var data = GameData.Instance;
        if (data.co_MatLevelEveryTenLsit.Count == 0) return;
        int tier = data.SkyTier(CurLevelIndex);
        if (tier < 0) tier = 0;
        var sky = mat_Sky ?? RenderSettings.Skybox;
        sky?.SetColor("_Tint", data.co_MatLevelEveryTenLsit[tier]);
        if (tier < data.co_FogLevelEveryTenLsit.Count) RenderSettings.FogColor = data.co_FogLevelEveryTenLsit[tier];
    }

    /// <summary>
    /// Slow motion: scaled time and physics step, ended after 2 s of real time at the latest. A danger
    /// that is still within the sword's reach holds it (<see cref="HoldSlowMotion"/>), so the automatic
    /// end never comes while a blow is on its way.
    /// </summary>
    public void ReduceGameSpeed()
    {
        disposableReduceTime?.Cancel();
        // Asked for before the first frame (a test, a prop's own start), the step in force is the one to scale.
        if (fixedDeltaTime <= 0f) fixedDeltaTime = Time.FixedDeltaTime;
        m_Slowed = true;
        m_SlowHeldUntil = Time.RealTimeAsDouble + SlowMotionSeconds;
        ApplySpeed();
        CameraViewSlow();
        disposableReduceTime = Timers.Once(SlowMotionSeconds, m_SlowMotionTimeUp ??= SlowMotionTimeUp, bindTo: null, realTime: true);
    }

    public void ResetGameSpeed()
    {
        m_Slowed = false;
        m_SlowAreaOn = false;
        // Coins and bamboo count afresh in the next slow area.
        m_GetCoinInArea = 0;
        m_KillBambooInArea = 0;
        ApplySpeed();
        CameraViewNormal();
    }

    /// <summary>
    /// A danger already counted is still within the sword's reach: the automatic end of slow motion
    /// waits until 2 s of real time after the last frame this is said.
    /// </summary>
    public void HoldSlowMotion()
    {
        if (m_Slowed) m_SlowHeldUntil = Time.RealTimeAsDouble + SlowMotionSeconds;
    }

    // The real-time end: pushed on while a danger is held in reach, else back to normal speed.
    private void SlowMotionTimeUp()
    {
        disposableReduceTime = null;
        if (!m_Slowed) return;
        double left = m_SlowHeldUntil - Time.RealTimeAsDouble;
        if (left > 1e-3)
        {
            disposableReduceTime = Timers.Once((float)left, m_SlowMotionTimeUp!, bindTo: null, realTime: true);
            return;
        }
        ResetGameSpeed();
    }

    public void AddGarbage(GameObject obj, bool isSliceObj)
    {
        if (isSliceObj) m_SliceObjList.Add(obj);
        else m_OtherGarbageList.Add(obj);
    }

    public void AddToAxeList(GameObject obj) => m_AxeList.Add(obj);

    public void CleanGarbage()
    {
        foreach (var obj in m_SliceObjList) if (obj) EngineObject.DestroyImmediate(obj);
        m_SliceObjList.Clear();
        foreach (var obj in m_OtherGarbageList) if (obj) EngineObject.DestroyImmediate(obj);
        m_OtherGarbageList.Clear();
        var pools = PoolManager.Instance;
        foreach (var axe in m_AxeList) if (axe && pools is not null) pools.Recycle("Axe", axe);
        m_AxeList.Clear();
    }
}
