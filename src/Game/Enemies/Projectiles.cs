using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>A plain bullet: cut by the first touch of the blade. The gun enemy moves it.</summary>
public sealed class Bullet : BaseEnemyWeapon
{
}

/// <summary>
/// An arrow: cut only when the blade meets it at an angle inside its window, otherwise it blocks the
/// blow and can be hit again a moment later.
/// </summary>
public sealed class BulletWithArrow : BaseEnemyWeapon
{
    public Animator? animator;
    public float m_AngleMin;
    public float m_AngleMax;
    public float m_checkSpan = 0.2f;

    protected override void OnCreate() => animator ??= GameObject.GetComponentInChildren<Animator>(true);

    public override void ToDoWhenCheckPlayerWeapon()
    {
        if (FilterByAngle())
        {
            base.ToDoWhenCheckPlayerWeapon();
            return;
        }
        PlayLinks.TraceShot(GameObject, "blocked");
        animator.Alive()?.SetTrigger("blocked");
        Timers.Once(m_checkSpan, () => m_IsCheckPlayerWeapon = false, bindTo: GameObject);
    }

    /// <summary>Whether the blade's current angle lies inside this arrow's window.</summary>
    public bool FilterByAngle()
    {
        float angle = CheckAngle(PlayLinks.SwordAngleZ);
        if (GameObject.Name.Contains("Right", StringComparison.Ordinal))
            return angle > m_AngleMin || angle < m_AngleMax; // a window through ±180
        return angle > m_AngleMin && angle < m_AngleMax;
    }

    /// <summary>Maps an angle of 0 to 360 degrees to (−180, 180].</summary>
    public float CheckAngle(float value)
    {
        value -= 180f;
        return value > 0f ? value - 180f : value + 180f;
    }
}

/// <summary>A rolling barrel: hops on the ground, and shows black metal where it is cut.</summary>
public sealed class Barrel : BaseEnemyWeapon
{
    public Rigidbody? rigidbody;
    public float m_Force = 10f;

    protected override void OnCreate() => rigidbody ??= GameObject.GetComponent<Rigidbody>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Layer == Layers.Ground) rigidbody?.AddForce(new Vector3(0f, m_Force, 0f));
    }

    public override void ToDoWhenCheckPlayerWeapon()
    {
        PlayLinks.TraceShot(GameObject, "cut");
        PlayLinks.PlaySlice();
        PlaySliceEffect();
        PlayLinks.CutFlash(Transform.Position, big: false);
        var metal = new Material("BarrelInside", "Standard") { Color = Color.Black };
        metal.SetFloat("_Metallic", 1f);
        PlayLinks.Slice(GameObject, metal);
        PlayLinks.ProjectileGone(this);
    }

    public override void PlaySliceEffect() => PlayLinks.PlayEffect(EffectType.Black, Transform.Position);
}

/// <summary>The lob shared by bombs, stones and rocket shells: one jump of 1 s to a point straight ahead.</summary>
public abstract class ThrownWeapon : BaseEnemyWeapon
{
    public float targetOffset = 10f;

    public const float JumpPower = 2f;
    public const float JumpTime = 1f;

    public void Shoot()
    {
        var p = Transform.Position;
        Transform.TweenJump(new Vector3(p.X, p.Y, p.Z - targetOffset), JumpPower, 1, JumpTime);
    }

    public override void PlaySliceEffect() => PlayLinks.PlayEffect(EffectType.Black, Transform.Position);
}

/// <summary>A bomb, lobbed at the player; cut by the first touch of the blade.</summary>
public sealed class Bomb : ThrownWeapon
{
}

/// <summary>A rocket shell lobbed to land short of the player; cut by the first touch of the blade.</summary>
public sealed class RocketBullet : ThrownWeapon
{
}

/// <summary>A stone: the blade must strike it three separate times; its number counts them down.</summary>
public sealed class Stone : ThrownWeapon
{
    public int m_HP = 3;
    public TextMesh? tmp_Hp;
    public Animator? animator;
    private bool m_IsSliced;

    protected override void OnCreate()
    {
        animator ??= GameObject.GetComponentInChildren<Animator>(true);
        ShowHp();
    }

    // The first touch is noticed like any projectile's, but a stone answers only to separate entries.
    public override void ToDoWhenCheckPlayerWeapon() { }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(HazardTags.PlayerWeapon) || m_IsSliced) return;
        m_HP--;
        PlayLinks.TraceShot(GameObject, m_HP <= 0 ? "cut" : "hit");
        animator.Alive()?.SetTrigger("damage");
        PlayLinks.PlaySlice();
        ShowHp();
        if (m_HP <= 0) BeSlice();
    }

    private void ShowHp()
    {
        if (tmp_Hp is not null) tmp_Hp.Text = m_HP.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void BeSlice()
    {
        if (m_IsSliced) return;
        m_IsSliced = true;
        PlaySliceEffect();
        PlayLinks.CutFlash(Transform.Position, big: false);
        PlayLinks.Slice(GameObject);
        PlayLinks.ProjectileGone(this);
    }
}

/// <summary>A projectile that flies straight and can be sent back at the enemies by the blade.</summary>
public abstract class DeflectableWeapon : BaseEnemyWeapon
{
    public Rigidbody? rigidbody;
    public float m_MoveDis = 20f;
    public float m_MoveSpeed = 2f;

    /// <summary>The enemy that fired it: never hit by its own shot until the shot is sent back.</summary>
    public BaseEnemy? m_Shooter;
    /// <summary>Set once the blade has sent it back.</summary>
    public bool m_IsShotBack;

    protected override void OnCreate() => rigidbody ??= GameObject.GetComponent<Rigidbody>();

    public override void ToDoWhenCheckPlayerWeapon()
    {
        PlayLinks.TraceShot(GameObject, "deflected");
        PlayLinks.PlaySlice();
        ShootBack();
        PlaySliceEffect();
        PlayLinks.ProjectileGone(this);
    }

    public abstract void ShootBack();

    /// <summary>
    /// The shot changes sides: it joins the player's weapons and loses the tag that makes an enemy shot
    /// kill on contact. It flies back slower than the hero walks, so he may catch up with it; his own
    /// good swing must not kill him from behind.
    /// </summary>
    protected void TurnAgainstEnemies()
    {
        m_IsShotBack = true;
        GameObject.Layer = Layers.PlayerWeapon;
        GameObject.Tag = HazardTags.Untagged;
    }

    // Enemy bodies are triggers (they must not stop barrels or cut halves), solid ones collide: both count.
    protected override void OnCollisionEnter(Collision collision) => Hit(collision.GameObject);
    protected override void OnTriggerEnter(Collider other) => Hit(other.GameObject);

    /// <summary>The shot met another object.</summary>
    protected abstract void Hit(GameObject other);

    /// <summary>The enemy an object belongs to, or null when it is not one this shot may hit.</summary>
    protected BaseEnemy? EnemyHit(GameObject other, out bool isEnemy)
    {
        isEnemy = other.CompareTag(HazardTags.Enemy);
        if (!isEnemy) return null;
        var enemy = other.GetComponentInParent<BaseEnemy>(true);
        if (enemy is not null && ReferenceEquals(enemy, m_Shooter) && !m_IsShotBack)
        {
            isEnemy = false; // leaving its own shooter's body
            return null;
        }
        return enemy;
    }
}

/// <summary>A straight rocket: flies along −z; the blade sends it back along +z to wear the enemies down.</summary>
public sealed class Rocket : DeflectableWeapon
{
    public Tween? tweener_Rocket;

    public void Shoot()
    {
        tweener_Rocket = Transform.TweenMoveZ(Transform.Position.Z - m_MoveDis, m_MoveSpeed).SetSpeedBased();
    }

    public override void ShootBack()
    {
        tweener_Rocket?.Kill();
        Transform.LocalRotation = Quaternion.Identity;
        TurnAgainstEnemies();
        tweener_Rocket = Transform.TweenMoveZ(Transform.Position.Z + m_MoveDis, m_MoveSpeed).SetSpeedBased();
    }

    public override void PlaySliceEffect() => PlayLinks.PlayEffect(EffectType.Black, Transform.Position);

    protected override void Hit(GameObject other)
    {
        var enemy = EnemyHit(other, out bool isEnemy);
        if (!isEnemy) return;
        if (enemy is not null && !enemy.m_IsDie) enemy.TakeDamageSpecial();
        tweener_Rocket?.Kill();
        GameObject.SetActive(false);
    }
}

/// <summary>A throwing star aimed at the player; the blade sends it back at the ninja who threw it.</summary>
public sealed class ThrowingStar : DeflectableWeapon
{
    public Vector3 enemyPos;
    public Tween? tweener_Bullet;

    public void Shoot()
    {
        var target = PlayLinks.PlayerPosition ?? Transform.Position - Vector3.UnitZ;
        FlyToward(target);
    }

    public override void ShootBack()
    {
        tweener_Bullet?.Kill();
        TurnAgainstEnemies();
        FlyToward(enemyPos);
    }

    private void FlyToward(Vector3 point)
    {
        var p = Transform.Position;
        var dir = new Vector3(point.X - p.X, 0f, point.Z - p.Z);
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitZ;
        tweener_Bullet = Transform.TweenMove(p + dir * m_MoveDis, m_MoveSpeed).SetSpeedBased();
    }

    public override void PlaySliceEffect() => PlayLinks.PlayEffect(EffectType.ThrowingStar, Transform.Position);

    protected override void Hit(GameObject other)
    {
        var enemy = EnemyHit(other, out bool isEnemy);
        // Only ninjas are hurt by stars; any other enemy lets it pass.
        if (!isEnemy || enemy is not EnemyNinja ninja) return;
        if (!ninja.m_IsDie) ninja.TakeDamage();
        tweener_Bullet?.Kill();
        GameObject.SetActive(false);
    }
}
