using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

public enum BulletType
{
    Normal = 0,
    WithArrow = 1,
}

public enum BombType
{
    Bomb = 0,
    Stone = 1,
}

/// <summary>Shared by the enemies that launch projectiles: spawning from the tuning asset's templates.</summary>
public abstract class RangedEnemy : BaseEnemy
{
    /// <summary>Rotation of a projectile launched facing back toward the player.</summary>
    protected static readonly Quaternion Turned = MathEx.Euler(0f, 180f, 0f);

    /// <summary>Game seconds a shooter that fires the moment it sees the player glows before the shot.</summary>
    public const float TelegraphSeconds = 0.45f;

    /// <summary>The muzzle's warning glow, if the kind has one.</summary>
    public ShotTelegraph? telegraph;

    /// <summary>
    /// The wind-up of a shooter that fires at once when the player comes within <paramref name="reach"/>
    /// and again each <paramref name="span"/> while they stay: its shots keep their timing, so the
    /// glow starts ahead of them. Before the first shot it is the distance the hero walks in
    /// <see cref="TelegraphSeconds"/>; between shots it is the last part of the span, when the
    /// player will still be in reach.
    /// </summary>
    private void ChargeAhead(bool armed, float sinceShot, float span, float reach)
    {
        if (telegraph is null) return;
        if (m_IsDie) { telegraph.Cancel(); return; }
        float lead = TelegraphSeconds * MathF.Max(0.1f, GameData.Instance.m_PlayerMoveSpeed);
        float distance = DistanceToPlayer();
        if (distance >= reach + lead) { telegraph.Charge(0f); return; }
        float progress = armed
            ? (reach + lead - distance) / lead
            : (sinceShot - (span - TelegraphSeconds)) / TelegraphSeconds;
        telegraph.Charge(progress);
    }

    /// <summary>
    /// The sight of a shooter that fires the moment the player comes within <paramref name="reach"/>
    /// and again each <paramref name="span"/> while they stay: true on the frame it fires (its glow
    /// flashes and it takes the shooting pose; the caller shoots), else its glow charges ahead.
    /// </summary>
    protected bool ShootsOnSight(ref bool seen, ref float sinceShot, float span, float reach)
    {
        sinceShot += Time.DeltaTime;
        if (!SeesPlayer(seen, reach))
        {
            ChargeAhead(!seen, sinceShot, span, reach);
            return false;
        }
        seen = true;
        sinceShot = 0f;
        telegraph?.Fire();
        enemyAnim?.PlayEnemyAnim(EnemyAnimType.IdleShoot);
        return true;
    }

    /// <summary>
    /// A copy of a projectile template at a spawn point, kept for clean-up with the level and told who
    /// fired it. Null (logged) when the template is missing.
    /// </summary>
    protected GameObject? Spawn(GameObject? template, Transform? at, Quaternion localRotation, string what)
    {
        if (template is null)
        {
            Log.Error($"{GameObject.Path}: the tuning asset has no {what} template; nothing is fired");
            return null;
        }
        var pos = (at ?? Transform).Position;
        var go = GameObject.Instantiate(template, pos, Quaternion.Identity);
        go.Transform.LocalRotation = localRotation;
        PlayLinks.AddGarbage(go);
        if (go.GetComponent<DeflectableWeapon>() is { } shot) shot.m_Shooter = this;
        return go;
    }

    protected void After(float seconds, Action callback) => Timers.Once(seconds, callback, bindTo: GameObject);

    private float m_ChargeSeconds, m_Charged = -1f;

    /// <summary>A launch is <paramref name="seconds"/> away: the telegraph swells until it leaves.</summary>
    protected void BeginCharge(float seconds)
    {
        m_ChargeSeconds = seconds;
        m_Charged = 0f;
    }

    /// <summary>The shot left: the telegraph flashes and goes out.</summary>
    protected void Launched()
    {
        m_Charged = -1f;
        telegraph?.Fire();
    }

    protected override void OnUpdate()
    {
        if (m_Charged >= 0f && telegraph is not null)
        {
            m_Charged += Time.DeltaTime;
            telegraph.Charge(m_ChargeSeconds > 0f ? m_Charged / m_ChargeSeconds : 1f);
        }
        base.OnUpdate();
    }
}

/// <summary>Fires a bullet (or an arrow) the moment the player comes within 7, and again every 3 s.</summary>
public sealed class EnemyGun : RangedEnemy
{
    public Transform? trans_Gun;
    public float m_BulletDis = 10f;
    public float m_BulletSpeed = 2f;
    public float m_MinCheckDis = 7f;
    public BulletType m_BulletType;
    public bool m_IsCheckedPlayer;
    public float m_AttackSpan = 3f;
    public Tween? tweener_Bullet;
    private float m_SinceShot;

    public override void CheckPlayer()
    {
        if (!ShootsOnSight(ref m_IsCheckedPlayer, ref m_SinceShot, m_AttackSpan, m_MinCheckDis)) return;
        Shoot();
        After(m_AttackSpan, () => m_IsCheckedPlayer = false);
    }

    public void Shoot()
    {
        var data = GameData.Instance;
        GameObject? go;
        if (m_BulletType == BulletType.WithArrow)
        {
            var list = data.prefab_BulletWithArrowLise;
            int n = Math.Min(4, list.Count);
            var template = n > 0 ? list[GameRandom.Range(0, n)] : null;
            go = Spawn(template, trans_Gun, Turned, "arrow");
        }
        else go = Spawn(data.prefab_Bullet, trans_Gun, Quaternion.Identity, "bullet");
        if (go is null) return;
        tweener_Bullet = go.Transform.TweenMove(go.Transform.Position - new Vector3(0f, 0f, m_BulletDis), m_BulletSpeed).SetSpeedBased();
    }
}

/// <summary>Rolls a barrel down the middle of the arena 1 s after seeing the player, every 3 s.</summary>
public sealed class EnemyBarrel : RangedEnemy
{
    public Transform? trans_BarrelSpawPos;
    public float m_MoveDis = 20f;
    public float m_MoveTime = 10f;
    public bool m_IsCheckedPlayer;
    public float m_MinCheckDis = 20f;
    public float m_AttackSpan = 3f;
    public TimerHandle? disposableIdle;

    public override void CheckPlayer()
    {
        if (!SeesPlayer(m_IsCheckedPlayer, m_MinCheckDis)) return;
        m_IsCheckedPlayer = true;
        enemyAnim?.PlayEnemyAnim(EnemyAnimType.IdleShoot);
        Shoot();
        disposableIdle = IdleAfter(1.8f);
        After(m_AttackSpan, () =>
        {
            enemyAnim?.PlayEnemyAnim(EnemyAnimType.Idle);
            m_IsCheckedPlayer = false;
            disposableIdle?.Cancel();
        });
    }

    public void Shoot()
    {
        BeginCharge(1f);
        After(1f, Launch);
    }

    private void Launch()
    {
        Launched();
        var go = Spawn(GameData.Instance.prefab_Barrel, trans_BarrelSpawPos, Quaternion.Identity, "barrel");
        if (go is null) return;
        go.Transform.LocalScale = new Vector3(0.5f);
        var p = go.Transform.Position;
        go.Transform.Position = new Vector3(0f, p.Y, p.Z);
        go.Transform.TweenMoveZ(p.Z - m_MoveDis, m_MoveTime);
    }

    public override void PlayEffect() => PlayLinks.PlayEffect(EffectType.Red, EffectPosition, BurstColors);
}

/// <summary>Throws a star at the player 1 s after seeing them, every 3 s.</summary>
public sealed class EnemyNinja : RangedEnemy
{
    public Transform? trans_ThrowingStarSpawPos;
    public bool m_IsCheckedPlayer;
    public float m_MinCheckDis = 20f;
    public float m_AttackSpan = 3f;
    public TimerHandle? disposableIdel;
    public GameObject? obj_ThrowingStar;

    public override void CheckPlayer()
    {
        if (!SeesPlayer(m_IsCheckedPlayer, m_MinCheckDis)) return;
        m_IsCheckedPlayer = true;
        enemyAnim?.PlayEnemyAnim(EnemyAnimType.IdleShoot);
        Shoot();
        disposableIdel = IdleAfter(2f);
        After(m_AttackSpan, () =>
        {
            m_IsCheckedPlayer = false;
            disposableIdel?.Cancel();
        });
    }

    public void Shoot()
    {
        BeginCharge(1f);
        After(1f, Launch);
    }

    private void Launch()
    {
        Launched();
        var go = Spawn(GameData.Instance.prefab_ThrowingStar, trans_ThrowingStarSpawPos, MathEx.Euler(90f, 0f, 0f), "throwing star");
        if (go is null) return;
        obj_ThrowingStar = go;
        var star = go.GetComponent<ThrowingStar>();
        if (star is null)
        {
            Log.Error($"{go.Name}: the throwing star template has no ThrowingStar component");
            return;
        }
        star.Shoot();
        star.enemyPos = (trans_ThrowingStarSpawPos.Alive() ?? Transform).Position;
    }
}

/// <summary>Throws one bomb (or stone) 0.7 s after seeing the player, and never again.</summary>
public sealed class EnemyBomb : RangedEnemy
{
    public Transform? trans_Spawn;
    public GameObject? obj_HandBomb;
    public float m_MinCheckDis = 17f;
    public bool m_IsCheckedPlayer;
    public BombType m_bombType;

    public override void CheckPlayer()
    {
        if (!SeesPlayer(m_IsCheckedPlayer, m_MinCheckDis)) return;
        m_IsCheckedPlayer = true;
        enemyAnim?.PlayEnemyAnim(EnemyAnimType.Attack);
        Shoot();
        IdleAfter(1.7f);
    }

    public void Shoot()
    {
        BeginCharge(0.7f);
        After(0.7f, Launch);
    }

    private void Launch()
    {
        Launched();
        if (obj_HandBomb is not null) obj_HandBomb.SetActive(false);
        var data = GameData.Instance;
        bool stone = m_bombType == BombType.Stone;
        var go = Spawn(stone ? data.prefab_Stone : data.prefab_Bomb, trans_Spawn, Turned, stone ? "stone" : "bomb");
        if (go is null) return;
        if (stone) go.GetComponent<Stone>()?.Shoot();
        else go.GetComponent<Bomb>()?.Shoot();
    }
}

/// <summary>Lobs rocket shells from afar every 3 s; strikes in melee once the player is very close.</summary>
public sealed class EnemyRocket : RangedEnemy
{
    public Transform? trans_Spawn;
    public float m_MinCheckShootDis = 17f;
    public float m_MinCheckAttackDis = 5f;
    public bool m_IsShootCheckedPlayer;
    public bool m_IsAttackCheckedPlayer;
    public float m_AttackSpan = 3f;
    /// <summary>Game seconds from seeing the player to the shell leaving the launcher.</summary>
    public const float LaunchDelay = 0.7f;

    public override void CheckPlayer()
    {
        float dis = DistanceToPlayer();
        if (m_IsAttackCheckedPlayer || m_IsDie) return;
        if (dis < m_MinCheckAttackDis)
        {
            m_IsAttackCheckedPlayer = true;
            enemyAnim?.PlayEnemyAnim(EnemyAnimType.Attack);
        }
        if (!m_IsShootCheckedPlayer && !m_IsDie && dis > m_MinCheckAttackDis && dis < m_MinCheckShootDis)
        {
            m_IsShootCheckedPlayer = true;
            enemyAnim?.PlayEnemyAnim(EnemyAnimType.IdleShoot);
            Shoot();
            After(m_AttackSpan, () => m_IsShootCheckedPlayer = false);
        }
    }

    public void Shoot()
    {
        BeginCharge(LaunchDelay);
        After(LaunchDelay, Launch);
    }

    private void Launch()
    {
        Launched();
        var go = Spawn(GameData.Instance.prefab_RocketBullet, trans_Spawn, Turned, "rocket shell");
        if (go is null) return;
        go.Transform.LocalScale = new Vector3(0.5f);
        if (go.GetComponent<RocketBullet>() is not { } shell) return;
        shell.targetOffset = GetDis(go.Transform) - 5f;
        shell.Shoot();
    }

    /// <summary>Distance along z alone between the player and the given object.</summary>
    public float GetDis(Transform trans_Bullet)
    {
        var p = PlayerPosition;
        return p is null ? 0f : MathF.Abs(trans_Bullet.Position.Z - p.Value.Z);
    }
}

/// <summary>
/// Fires a straight rocket the moment the player is within 30, every 3 s. Only rockets sent back by
/// the blade wear it down (three by default); its bar shows how many it still takes.
/// </summary>
public sealed class EnemyAgentShoot : RangedEnemy
{
    public Transform? trans_RocketSpawPos;
    public bool m_IsCheckedPlayer;
    public float m_MinCheckDis = 30f;
    public float m_AttackSpan = 3f;
    public int m_MaxHp = 3;
    public WorldSlider? slider;
    public GameObject? obj_Rocket;
    private float m_SinceShot;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_SpecialHp = m_MaxHp;
    }

    public override void CheckPlayer()
    {
        if (!ShootsOnSight(ref m_IsCheckedPlayer, ref m_SinceShot, m_AttackSpan, m_MinCheckDis)) return;
        Shoot();
        enemyAnim?.PlayEnemyAnim(EnemyAnimType.Idle);
        After(m_AttackSpan, () => m_IsCheckedPlayer = false);
    }

    public void Shoot()
    {
        AudioManager.Instance.PlaySound(SoundName.Rocket, true);
        var go = Spawn(GameData.Instance.prefab_Rocket, trans_RocketSpawPos, Turned, "rocket");
        if (go is null) return;
        obj_Rocket = go;
        var p = go.Transform.Position;
        go.Transform.Position = new Vector3(0f, p.Y, p.Z);
        var rocket = go.GetComponent<Rocket>();
        if (rocket is null)
        {
            Log.Error($"{go.Name}: the rocket template has no Rocket component");
            return;
        }
        rocket.Shoot();
    }

    public override void TakeDamageSpecial()
    {
        m_SpecialHp--;
        if (m_SpecialHp <= 0) DieSpecial();
        if (slider is not null) slider.Value = m_MaxHp > 0 ? (float)m_SpecialHp / m_MaxHp : 0f;
    }
}
