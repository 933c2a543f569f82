using System.Globalization;
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The player of a level's rig. Waits for the first press outside the UI, then walks the level's path
/// leg by leg; every frame it tests the body capsule (end line: win; enemy weapon or hurt zone:
/// death) and the sword's reach box (an enemy or flying projectile arriving starts slow motion).
/// On the boss level it stands and the enemies come to it.
/// </summary>
public sealed class PlayerController : Behaviour
{
    public const int CheckBufferSize = 10;

    /// <summary>
    /// What the body and reach tests look at: every layer but the player's own weapons, the ground,
    /// cut pieces and the screens. Nothing there is an end line, an enemy or its weapon, and leaving
    /// them out keeps the ten result places for what matters when halves pile up around the player.
    /// </summary>
    public static readonly int CheckLayerMask = ~(Layers.MaskOf(Layers.PlayerWeapon) | Layers.MaskOf(Layers.Ground) | Layers.MaskOf(Layers.SliceObj) | Layers.MaskOf(Layers.UI));
    /// <summary>The camera's field of view at normal speed; slow motion narrows it to <see cref="GameData.m_CameraView"/>.</summary>
    public const float NormalFieldOfView = 100f;

    public static PlayerController? Instance { get; private set; }

    public Camera? m_Camera;
    public SwordPivotController? swordPivotController;
    public ParticleSystem? ps_Glow;
    public Vector3 originalGlowParentPos;
    public Vector3 originalGlowParentScale;
    public bool m_IsMoving;
    public bool m_IsDie;
    public bool m_CanMove = true;
    public bool m_IsArriveEndLine;
    public bool m_EnemyInBossLevelCanMove;
    [NoField] public Dictionary<int, int> m_HashCodeEnemyDict = new();
    [NoField] public Dictionary<int, int> m_HashCodeEnemyWeaponDict = new();
    public int m_checkEnemyCount;
    public int m_checkEnemyWeaponCount;
    public int m_pathIndex;
    [NoField] public Tween? tweener_Move;
    [NoField] public Collider?[] checkResults = new Collider?[CheckBufferSize];
    [NoField] public Collider?[] checkResults2 = new Collider?[CheckBufferSize];
    [NoField] public Tween? tweener_Cam;

    public GameData gameData => GameData.Instance;

    /// <summary>Enemies counted in the sword's reach and not yet dead; reaching 0 ends slow motion.</summary>
    public int CheckEnemyCount
    {
        get => m_checkEnemyCount;
        set
        {
            m_checkEnemyCount = value;
            if (value <= 0) EndSlowMotion();
        }
    }

    /// <summary>Flying projectiles counted in the sword's reach and not yet cut or deflected.</summary>
    public int CheckEnemyWeaponCount
    {
        get => m_checkEnemyWeaponCount;
        set
        {
            m_checkEnemyWeaponCount = value;
            if (value <= 0 && m_checkEnemyCount <= 0) EndSlowMotion();
        }
    }

    /// <summary>The level of the boss fight: the player stands and turns to the enemies.</summary>
    public bool m_IsBossLevel => GameController.Instance is { } gc ? GameData.IsBossSlot(gc.CurLevelIndex) : GameData.IsBossSlot(GameData.LevelSlot(PlayerData.Instance.Level));

    /// <summary>The hero figure's animator; "moving" is set while a leg is walked.</summary>
    public Animator? animator_Hero;

    /// <summary>The level is won; from then on nothing kills the player.</summary>
    private bool m_HasWon;
    /// <summary>What dealt the fatal blow (the body test's find), shown lit up while the fail screen comes in.</summary>
    private GameObject? m_FatalHitter;

    /// <summary>The level being played is won (its win screen is open or was).</summary>
    public bool HasWon => m_HasWon;
    private Action? m_ContinueMove;
    private Vector3 m_LegTarget;
    private Transform? m_LegCameraTarget;
    private Action? m_LegEnd;
    private Action? m_OnLegUpdate;
    private Action? m_OnLegComplete;
    private Func<Vector3>? m_GetPosition;
    private Action<Vector3>? m_SetPosition;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnCreate()
    {
        Instance = this;
        m_ContinueMove = CheckIsCanContinueMove;
        m_OnLegUpdate = OnLegUpdate;
        m_OnLegComplete = OnLegComplete;
        var glowParent = ps_Glow.Alive()?.Transform.Parent;
        if (glowParent is not null)
        {
            originalGlowParentPos = glowParent.LocalPosition;
            originalGlowParentScale = glowParent.LocalScale;
        }
        ChangeGlow();
    }

    /// <summary>
    /// Level start hook of the level controller, once the layout to play is chosen: the rig turns to
    /// face that layout's first waypoint, so the first view looks down the first leg (a level with two
    /// layouts places its rig for one of them; the other may start the other way).
    /// </summary>
    public void Init()
    {
        var path = PathArray;
        if (path.Length == 0 || !path[0].IsAlive()) return;
        var d = path[0].Position - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-4f) return;
        Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    /// <summary>The per-frame step, driven by the level controller: the first press, then the body and reach tests.</summary>
    public void Update_S()
    {
        if (PressBeganOutsideUI()) StartMove();
        Check();
        CheckWeapon();
    }

    /// <summary>
    /// A press begins this frame (mouse button or first touch) away from every UI element. The
    /// pointer-over-UI question is asked for the mouse as well as the finger, so a click on a
    /// home-screen button never starts the walk.
    /// </summary>
    private static bool PressBeganOutsideUI()
    {
        bool began = Input.GetMouseButtonDown(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began);
        return began && !UI.IsPointerOverUI();
    }

    public void StartMove()
    {
        if (m_IsMoving) return;
        m_IsMoving = true;
        var data = PlayerData.Instance;
        int level = data.Level;
        string levelText = level.ToString(CultureInfo.InvariantCulture);
        if (!data.LevelStartDict.ContainsKey(level))
        {
            SendBoth(CollectInfoEvent.EventType.LevelStartOnce, "Level", levelText);
            data.LevelStartDict[level] = level;
        }
        SendBoth(CollectInfoEvent.EventType.LevelStart, "ID", levelText);
        var home = GameController.Instance?.uIHomePanel;
        if (home.IsAlive() && home.m_IsShowing) home.ShowGameingUI();
        if (m_IsBossLevel)
        {
            m_EnemyInBossLevelCanMove = true;
            CheckCloserEnemy();
            return;
        }
        var path = PathArray;
        if (path.Length == 0) return;
        var first = path[m_pathIndex];
        Move(first, first.Position, m_ContinueMove);
    }

    private static Transform[] PathArray => LevelController.Instance?.m_PathArray ?? Array.Empty<Transform>();

    /// <summary>Walks to <paramref name="targetPos"/> at the tuned speed, turning the player and the camera on the way.</summary>
    public void Move(Transform camreaTarget, Vector3 targetPos, Action? endCallBack)
    {
        m_pathIndex++;
        m_LegTarget = targetPos;
        m_LegCameraTarget = camreaTarget;
        m_LegEnd = endCallBack;
        // The position's getter and setter are made once, so a new leg costs only its tween.
        var t = Transform;
        m_GetPosition ??= () => t.Position;
        m_SetPosition ??= v => t.Position = v;
        tweener_Move = Tweens.To(t, m_GetPosition, m_SetPosition, targetPos, gameData.m_PlayerMoveSpeed)
            .SetSpeedBased()
            .SetEase(Ease.Linear)
            .OnUpdate(m_OnLegUpdate!)
            .OnComplete(m_OnLegComplete!);
        SetWalking(true);
    }

    private void OnLegUpdate()
    {
        var t = Transform;
        var d = m_LegTarget - t.Position;
        if (d != Vector3.Zero)
            t.Rotation = MathEx.Nlerp(t.Rotation, MathEx.LookRotation(d, Vector3.UnitY), gameData.m_PlayerTurnSpeed * Time.DeltaTime);
        if (m_LegCameraTarget.IsAlive() && CameraController.Instance is { } cam)
            cam.Turn(m_LegCameraTarget.Rotation);
    }

    private void OnLegComplete()
    {
        tweener_Move = null;
        SetWalking(false);
        if (m_LegEnd is not null && !m_IsDie) m_LegEnd();
    }

    private void SetWalking(bool walking)
    {
        if (animator_Hero.IsAlive()) animator_Hero.SetBool("moving", walking);
    }

    public void CheckIsCanContinueMove()
    {
        if (m_CanMove) ContinueMove();
    }

    /// <summary>Starts the next leg, if there is one; at the last waypoint the player stands.</summary>
    public void ContinueMove()
    {
        var path = PathArray;
        if (m_pathIndex >= path.Length) return;
        var next = path[m_pathIndex];
        Move(next, next.Position, m_ContinueMove);
    }

    /// <summary>Stops the walk at the end of the current leg.</summary>
    public void StopMove() => m_CanMove = false;

    public void RecoverMove()
    {
        m_CanMove = true;
        ContinueMove();
    }

    /// <summary>Turns the camera over 0.7 s toward the nearest living enemy of the level.</summary>
    public void CheckCloserEnemy()
    {
        var enemies = LevelController.Instance?.m_AllEnemy;
        if (enemies is null || !m_Camera.IsAlive()) return;
        BaseEnemy? closest = null;
        float best = float.MaxValue;
        // World positions: the player and the enemies hang under different parents.
        var here = Transform.Position;
        foreach (var enemy in enemies)
        {
            if (!enemy.IsAlive() || enemy.m_IsDie) continue;
            float d = Vector3.Distance(enemy.Transform.Position, here);
            if (d < best)
            {
                best = d;
                closest = enemy;
            }
        }
        if (closest is null) return;
        CameraController.TurnToward(m_Camera.Transform, closest.Transform.Position, 0.7f);
    }

    /// <summary>The body capsule: the end line wins, an enemy weapon or hurt zone kills.</summary>
    public void Check()
    {
        var data = gameData;
        var pos = Transform.Position;
        int n = Physics.OverlapCapsuleNonAlloc(pos + data.playerCheck_point0, pos + data.playerCheck_point1, data.playerCheck_radius, checkResults!, CheckLayerMask);
        for (int i = 0; i < n; i++)
        {
            var c = checkResults[i];
            if (!c.IsAlive()) continue;
            var go = c.GameObject;
            if (go.CompareTag("EndLine"))
            {
                if (m_IsArriveEndLine) return;
                m_IsArriveEndLine = true;
                // Reaching the line after a death changes nothing.
                if (!m_IsDie) Win();
            }
            if (go.CompareTag("EnemyWeapon") || go.Layer == Layers.EnemyTrigger)
            {
                if (m_IsDie) return;
                // A hit that comes after the win no longer kills: the level is already won.
                if (m_IsArriveEndLine || m_HasWon) continue;
                m_IsDie = true;
                string level = PlayerData.Instance.Level.ToString(CultureInfo.InvariantCulture);
                SendBoth(CollectInfoEvent.EventType.LevelFail, "ID", level, "reason", HitReason(go));
                if (go.Name.Contains("Bomb", StringComparison.Ordinal))
                    EffectController.Instance?.PlayEffect(EffectType.Explosion, c.Transform.Position);
                m_FatalHitter = go;
                Die();
            }
        }
    }

    /// <summary>What hit the player, for the analytics: the enemy's name, or the object's, without underscores.</summary>
    private static string HitReason(GameObject hit)
    {
        var enemy = hit.GetComponentInParent<BaseEnemy>(includeInactive: true);
        var name = enemy is not null ? enemy.GameObject.Name : hit.Name;
        return name.Replace("_", "", StringComparison.Ordinal);
    }

    /// <summary>
    /// The sword's reach: the first arrival of each enemy or flying projectile starts slow motion, and
    /// while one of them is still within reach the slow motion is held, so it lasts until the blow.
    /// </summary>
    public void CheckWeapon()
    {
        // Once the level is over (won or lost) nothing in reach starts or holds slow motion.
        if (m_IsDie || m_HasWon) return;
        var data = gameData;
        var gc = GameController.Instance;
        int n = Physics.OverlapBoxNonAlloc(Transform.Position + data.playerSwordCheck_center, data.playerSwordCheck_halfExtens, checkResults2!, layerMask: CheckLayerMask);
        for (int i = 0; i < n; i++)
        {
            var c = checkResults2[i];
            if (!c.IsAlive()) continue;
            var go = c.GameObject;
            int id = go.InstanceId;
            if (go.CompareTag("Enemy"))
            {
                if (m_HashCodeEnemyDict.ContainsKey(id))
                {
                    // Still within reach and alive: the slow motion it started holds.
                    gc?.HoldSlowMotion();
                    continue;
                }
                m_HashCodeEnemyDict[id] = id;
                CheckEnemyCount += 1;
                gc?.ReduceGameSpeed();
            }
            if (go.Layer == Layers.EnemyWeaponFly)
            {
                if (m_HashCodeEnemyWeaponDict.ContainsKey(id))
                {
                    gc?.HoldSlowMotion();
                    continue;
                }
                CheckEnemyWeaponCount += 1;
                m_HashCodeEnemyWeaponDict[id] = id;
                gc?.ReduceGameSpeed();
            }
        }
    }

    public void SetCameraView() => TweenFieldOfView(gameData.m_CameraView);

    public void ReSetCameraView() => TweenFieldOfView(NormalFieldOfView);

    private void TweenFieldOfView(float to)
    {
        tweener_Cam?.Kill();
        tweener_Cam = null;
        if (!m_Camera.IsAlive()) return;
        var camera = m_Camera;
        tweener_Cam = Tweens.To(camera, () => camera.FieldOfView, v => camera.FieldOfView = v, to, gameData.m_CameraViewChangeTime);
    }

    /// <summary>The level is won: analytics, the win sound, the level raised, the win screen.</summary>
    public void Win()
    {
        // One win per level, and none once the player is dead.
        if (m_HasWon || m_IsDie) return;
        m_HasWon = true;
        var gc = GameController.Instance;
        int level = PlayerData.Instance.Level;
        string levelText = level.ToString(CultureInfo.InvariantCulture);
        if (gc is not null && gc.m_IsAbilityLevel) SendBoth(CollectInfoEvent.EventType.LevelAbilitySuccess, "Level", levelText, "Model", CurrentMode);
        AudioManager.Instance.PlaySound(SoundName.Win, true);
        SendBoth(CollectInfoEvent.EventType.LevelSuccess, "ID", levelText);
        SetUnlockLevel(gc, level);
        PlayerData.Instance.Level = PlayerData.LevelAfter(level);
        if (gc is not null)
        {
            Close(gc.uIHomePanel);
            Open(gc.uIWinPanel);
        }
        Destroy(GetComponent<Rigidbody>());
    }

    /// <summary>How far and how fast the hero's figure leans back when the fatal blow lands.</summary>
    public static readonly Vector3 HitLean = new(-28f, 0f, 12f);
    public const float HitLeanSeconds = 0.18f;

    /// <summary>The player is hit: analytics, the fail sound, the walk stopped where it is, the hero rocked back, the fail screen.</summary>
    public void Die()
    {
        // A won level stays won: nothing that lands after the end line opens the fail screen over the win.
        if (m_HasWon) return;
        m_IsDie = true;
        var gc = GameController.Instance;
        if (gc is not null && gc.m_IsAbilityLevel)
            SendBoth(CollectInfoEvent.EventType.LevelAbilityFail, "Level", PlayerData.Instance.Level.ToString(CultureInfo.InvariantCulture), "Model", CurrentMode);
        AudioManager.Instance.PlaySound(SoundName.Fail, true);
        tweener_Move?.Kill();
        tweener_Move = null;
        SetWalking(false);
        // The blow rocks the hero back on the heels, so the fail screen opens over a visible hit.
        if (animator_Hero.IsAlive()) animator_Hero.Transform.TweenLocalRotate(HitLean, HitLeanSeconds);
        CameraController.Instance?.Shake();
        ShowFatalBlow();
        m_CanMove = false;
        DestroyImmediate(GetComponent<Rigidbody>());
        if (gc is not null)
        {
            Close(gc.uIHomePanel);
            Open(gc.uIFailPanel);
        }
    }

    /// <summary>
    /// The beat of the blow before the fail screen covers it: a hit-stop, the camera punched toward
    /// what hit, the hero flashing and knocked back, the hitter lit. The weapons stop cutting at once.
    /// </summary>
    private void ShowFatalBlow()
    {
        var hitter = m_FatalHitter.Alive();
        var at = hitter is not null ? hitter.Transform.Position : Transform.Position + Transform.Forward;
        Impact.Fatal(at);
        var hero = animator_Hero.Alive()?.Transform;
        var beat = GetComponent<FatalBlow>() ?? GameObject.AddComponent<FatalBlow>();
        beat.Begin(hero, hitter, at);
        foreach (var c in GetComponentsInChildren<Collider>(includeInactive: true))
            if (c.GameObject.CompareTag("PlayerWeapon")) c.Enabled = false;
    }

    private string CurrentMode => (swordPivotController.Alive()?.m_AttackMode ?? AttackMode.Sword).ToString();

    /// <summary>The unlock screen shows the way from the level just won.</summary>
    private static void SetUnlockLevel(GameController? gc, int level)
    {
        var unlock = gc?.uIUnlockPanel;
        if (unlock.IsAlive()) unlock.curLevel = level;
    }

    private static void Open(BasePanel? panel)
    {
        if (panel.IsAlive()) panel.OpenPanel();
    }

    private static void Close(BasePanel? panel)
    {
        if (panel.IsAlive()) panel.ClosePanel();
    }

    private static void SendBoth(CollectInfoEvent.EventType type, params string[] args)
    {
        CollectInfoEvent.SendEvent(type, args);
        CollectInfoEvent.GameEvent(type, args);
    }

    /// <summary>The glow's colour by tier of ten levels; on tiers 4 to 7 it rises and stretches.</summary>
    public void ChangeGlow()
    {
        var data = gameData;
        var list = data.co_GlowLevelEveryTenList;
        if (ps_Glow is null || list.Count == 0) return;
        int tier = data.GlowTier(PlayerData.Instance.Level);
        ps_Glow.StartColor = list[tier];
        if (tier is >= 4 and <= 7 && ps_Glow.Transform.Parent is { } parent)
        {
            parent.LocalPosition = new Vector3(originalGlowParentPos.X, 10f, originalGlowParentPos.Z);
            parent.LocalScale = new Vector3(originalGlowParentScale.X, 15f, originalGlowParentScale.Z);
        }
    }

    private void EndSlowMotion() => GameController.Instance?.ResetGameSpeed();
}
