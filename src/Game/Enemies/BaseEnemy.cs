using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// What every enemy kind shares: hit points against the sword, a second count against deflected
/// rockets, the death that leaves a frozen copy of the body for the sword to cut, and the per-frame
/// <see cref="CheckPlayer"/> through which each kind watches the player.
/// </summary>
public class BaseEnemy : Behaviour
{
    public SkinnedMeshRenderer? skinnedMesh;
    public EnemyAnim? enemyAnim;
    public bool m_IsBoss;
    public bool m_IsGoldEffect;
    public float m_EffectOffsetY = 1f;
    public int m_Hp = 1;
    public bool m_IsDie;
    public float m_MoveSpeed = 0.5f;
    public int m_SpecialHp = 1;
    public bool m_NeedTurnCamera;
    public bool m_IsHaveShield;
    /// <summary>The colours of the enemy's own body its death burst is made of (the template's body colours).</summary>
    public Color[] m_BurstColors = Array.Empty<Color>();

    /// <summary>Seconds between a boss's death and the won level.</summary>
    public const float BossWinDelay = 0.7f;

    protected override void OnCreate()
    {
        skinnedMesh ??= GameObject.GetComponentInChildren<SkinnedMeshRenderer>(true);
        enemyAnim ??= GameObject.GetComponentInChildren<EnemyAnim>(true);
    }

    protected override void OnUpdate() => CheckPlayer();

    /// <summary>Watches the player each frame; each kind decides what to do about it.</summary>
    public virtual void CheckPlayer() { }

    /// <summary>The world position the player is at, or null without a player.</summary>
    protected static Vector3? PlayerPosition => PlayLinks.PlayerPosition;

    /// <summary>Straight-line distance to the player; infinite without one.</summary>
    protected float DistanceToPlayer()
    {
        var p = PlayerPosition;
        return p is null ? float.PositiveInfinity : Vector3.Distance(Transform.Position, p.Value);
    }

    /// <summary>True for a living enemy, not already attacking, with the player closer than its reach.</summary>
    protected bool SeesPlayer(bool attacking, float reach) => !attacking && !m_IsDie && DistanceToPlayer() < reach;

    /// <summary>Puts the animation back to idle after a while (a timer bound to the enemy, so it outlives a death).</summary>
    protected TimerHandle IdleAfter(float seconds) =>
        Timers.Once(seconds, () => enemyAnim?.PlayEnemyAnim(EnemyAnimType.Idle), bindTo: GameObject);

    public void InitSpecialHp(int hp) => m_SpecialHp = hp;

    public void TakeDamage()
    {
        // Once the hero is down the blade (or an axe still in flight) hurts no one.
        if (PlayLinks.PlayerIsDead) return;
        m_Hp--;
        FlashHit(GameObject);
        if (m_Hp <= 0) Die();
    }

    /// <summary>The white flash of a blow on everything drawn of <paramref name="target"/>.</summary>
    public static void FlashHit(GameObject target)
    {
        foreach (var r in target.GetComponentsInChildren<Renderer>()) r.Flash();
    }

    /// <summary>One hit by a rocket the player sent back.</summary>
    public virtual void TakeDamageSpecial()
    {
        if (PlayLinks.PlayerIsDead) return;
        m_SpecialHp--;
        FlashHit(GameObject);
        if (m_SpecialHp <= 0) DieSpecial();
    }

    public void Die()
    {
        if (m_IsDie || PlayLinks.PlayerIsDead) return;
        PlayLinks.PlaySlice();
        PlayEffect();
        PlayLinks.CutFlash(EffectPosition, big: true);
        m_IsDie = true;
        PlayLinks.TraceEnemy(GameObject, "sword");
        Impact.Kill(EffectPosition, m_IsBoss);
        var copy = CreateStaticMesh();
        if (copy is not null) PlayLinks.Slice(copy);
        PlayLinks.EnemyGone(this);
        if (m_IsBoss)
        {
            // The boss is already switched off; the timer is bound to it and survives that.
            Timers.Once(BossWinDelay, PlayLinks.Win, bindTo: GameObject);
            return;
        }
        if (m_NeedTurnCamera) PlayLinks.TurnCameraToNearestEnemy();
    }

    /// <summary>Death by a deflected rocket: the gold splash and the cut, nothing else.</summary>
    public void DieSpecial()
    {
        if (m_IsDie || PlayLinks.PlayerIsDead) return;
        PlayLinks.PlayEffect(EffectType.Gold, EffectPosition);
        PlayLinks.CutFlash(EffectPosition, big: true);
        m_IsDie = true;
        PlayLinks.TraceEnemy(GameObject, "rocket");
        var copy = CreateStaticMesh();
        if (copy is not null) PlayLinks.Slice(copy);
    }

    protected Vector3 EffectPosition => Transform.Position + new Vector3(0f, m_EffectOffsetY, 0f);

    /// <summary>The death burst: gold for a boss or a gold enemy, otherwise in the enemy's own colours.</summary>
    public virtual void PlayEffect()
    {
        if (m_IsBoss || m_IsGoldEffect) PlayLinks.PlayEffect(EffectType.Gold, EffectPosition);
        else PlayLinks.PlayEffect(EffectType.Blue, EffectPosition, BurstColors);
    }

    /// <summary>The colours of the death burst; null (the template's own) when the enemy names none.</summary>
    protected Color[]? BurstColors => m_BurstColors.Length > 0 ? m_BurstColors : null;

    /// <summary>
    /// Freezes the body's current pose into a plain object the sword can cut, switches the enemy off
    /// and leaves the copy to be cleared with the level. Null (logged) when the enemy has no body.
    /// </summary>
    public GameObject? CreateStaticMesh()
    {
        if (!skinnedMesh.IsAlive())
        {
            Log.Error($"Enemy {GameObject.Path} has no skinned body to leave behind; it just disappears");
            GameObject.SetActive(false);
            return null;
        }
        var mesh = new Mesh { Name = GameObject.Name + " (pose)" };
        skinnedMesh.BakeMesh(mesh);
        var body = skinnedMesh.Transform;
        var go = new GameObject(GameObject.Name + "_Body");
        // The pose is baked in the body's own space, so the copy takes the body's rotation and scale
        // too; otherwise an enemy facing the player would leave a copy facing away.
        go.Transform.Position = body.Position;
        go.Transform.Rotation = body.Rotation;
        go.Transform.LocalScale = body.LossyScale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = skinnedMesh.SharedMaterial;
        go.AddComponent<Rigidbody>().UseGravity = true;
        go.AddComponent<BoxCollider>();
        GameObject.SetActive(false);
        PlayLinks.AddGarbage(go);
        return go;
    }
}

public enum EnemyAnimType
{
    Idle = 0,
    Move = 1,
    Attack = 2,
    IdleShoot = 3,
    MoveShoot = 4,
}

/// <summary>Drives an enemy's animation controller through its three bool parameters.</summary>
public sealed class EnemyAnim : Behaviour
{
    public Animator? animator;

    protected override void OnCreate() => animator ??= GameObject.GetComponent<Animator>();

    private void Set(bool? attack, bool? moving, bool? shooting)
    {
        if (animator is null) return;
        if (attack is { } a) animator.SetBool("sword_attack", a);
        if (moving is { } m) animator.SetBool("moving", m);
        if (shooting is { } s) animator.SetBool("shooting", s);
    }

    public void Idle() => Set(false, false, false);
    public void Move() => Set(false, true, false);
    public void Attack() => Set(true, null, null);
    public void IdleShoot() => Set(false, false, true);
    public void MoveShoot() => Set(false, true, true);

    public void PlayEnemyAnim(EnemyAnimType animType)
    {
        switch (animType)
        {
            case EnemyAnimType.Idle: Idle(); break;
            case EnemyAnimType.Move: Move(); break;
            case EnemyAnimType.Attack: Attack(); break;
            case EnemyAnimType.IdleShoot: IdleShoot(); break;
            case EnemyAnimType.MoveShoot: MoveShoot(); break;
        }
    }
}

/// <summary>The enemy's hurt zone: turns the blade or a thrown axe entering it into damage.</summary>
public sealed class EnemyTriggerCollider : Behaviour
{
    public BaseEnemy? baseEnemy;
    public WorldSlider? slider;

    protected override void OnCreate() => baseEnemy ??= GameObject.GetComponentInParent<BaseEnemy>(true);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(HazardTags.PlayerWeapon)) return;
        if (baseEnemy is null)
        {
            Log.Error("未找到BaseEnemy");
            return;
        }
        if (other.GameObject.Name.Contains("Axe", StringComparison.Ordinal))
        {
            // A thrown axe is spent on the first enemy it meets and hits through any shield.
            other.GameObject.SetActive(false);
            baseEnemy.m_IsHaveShield = false;
        }
        if (baseEnemy.m_IsHaveShield || baseEnemy.m_IsDie) return;
        baseEnemy.TakeDamage();
        if (slider is not null) slider.Value = baseEnemy.m_Hp / 3f;
    }
}

/// <summary>A breakable shield in front of an enemy, its hit points shown as a number on it.</summary>
public sealed class Shield : Behaviour
{
    public BaseEnemy? baseEnemy;
    public TextMesh? tmp_Hp;
    public Animator? animator;
    public int m_Hp = 3;

    protected override void OnCreate()
    {
        animator ??= GameObject.GetComponent<Animator>();
        if (tmp_Hp is not null) tmp_Hp.Text = m_Hp.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(HazardTags.PlayerWeapon)) return;
        string name = other.GameObject.Name;
        if (name.Contains("Laser", StringComparison.Ordinal) || name.Contains("Axe", StringComparison.Ordinal)) TakeDamage(3);
        if (name.Contains("Sword", StringComparison.Ordinal)) TakeDamage(1);
    }

    public void TakeDamage(int val)
    {
        if (PlayLinks.PlayerIsDead) return;
        m_Hp -= val;
        BaseEnemy.FlashHit(GameObject);
        PlayLinks.PlaySlice();
        PlayLinks.PlayEffect(EffectType.Shield, Transform.Position);
        animator.Alive()?.SetTrigger("blocked");
        if (tmp_Hp is not null) tmp_Hp.Text = m_Hp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_Hp <= 0) HideShield();
        if (m_Hp == 1) Attack();
    }

    /// <summary>
    /// The shield breaks: its plate is cut in two along the blade (the halves show the plate's inside)
    /// and the rest of it is hidden.
    /// </summary>
    public void HideShield()
    {
        if (baseEnemy is not null) baseEnemy.m_IsHaveShield = false;
        var plate = Transform.Find("Plate")?.GameObject;
        if (plate is not null && plate.ActiveInHierarchy && plate.GetComponent<MeshRenderer>() is not null)
        {
            PlayLinks.CutFlash(plate.Transform.Position, big: false);
            PlayLinks.Slice(plate);
        }
        GameObject.SetActive(false);
    }

    public void Attack()
    {
        if (baseEnemy is EnemyShieldWithSword) baseEnemy.enemyAnim?.Attack();
    }
}

/// <summary>The tags and layer names the enemies, projectiles and props are built on.</summary>
internal static class HazardTags
{
    public const string PlayerWeapon = "PlayerWeapon";
    public const string Enemy = "Enemy";
    public const string EnemyWeapon = "EnemyWeapon";
    public const string Untagged = "Untagged";
}
