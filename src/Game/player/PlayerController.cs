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

    protected override void OnCreate()
    {
        Instance = this;
        var glowParent = ps_Glow?.Transform.Parent;
        if (glowParent is not null)
        {
            originalGlowParentPos = glowParent.LocalPosition;
            originalGlowParentScale = glowParent.LocalScale;
        }
        ChangeGlow();
    }

    /// <summary>Level start hook of the level controller; nothing to prepare yet.</summary>
    public void Init() { }

    /// <summary>The per-frame step, driven by the level controller.</summary>
    public void Update_S() { }

    public void StartMove() { }

    public void Move(Transform camreaTarget, Vector3 targetPos, Action? endCallBack) { }

    public void CheckIsCanContinueMove()
    {
        if (m_CanMove) ContinueMove();
    }

    public void ContinueMove() { }

    /// <summary>Stops the walk at the end of the current leg.</summary>
    public void StopMove() => m_CanMove = false;

    public void RecoverMove()
    {
        m_CanMove = true;
        ContinueMove();
    }

    public void CheckCloserEnemy() { }

    public void Check() { }

    public void CheckWeapon() { }

    public void SetCameraView() => TweenFieldOfView(gameData.m_CameraView);

    public void ReSetCameraView() => TweenFieldOfView(100f);

    private void TweenFieldOfView(float to)
    {
        tweener_Cam?.Kill();
        tweener_Cam = null;
        if (m_Camera is null) return;
        var camera = m_Camera;
        tweener_Cam = Tweens.To(camera, () => camera.FieldOfView, v => camera.FieldOfView = v, to, gameData.m_CameraViewChangeTime);
    }

    public void Win() { }

    public void Die() { }

    public void ChangeGlow() { }

    private void EndSlowMotion() { }
}
