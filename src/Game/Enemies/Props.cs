using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>A stalk of bamboo the blade cuts through, once.</summary>
public sealed class BambooDeathArea : Behaviour
{
    public bool m_IsSliced;

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.GameObject);

    // The blade's collider is usually a trigger: its entry counts as the same strike.
    protected override void OnTriggerEnter(Collider other) => Hit(other.GameObject);

    private void Hit(GameObject other)
    {
        if (m_IsSliced || !other.CompareTag(HazardTags.PlayerWeapon)) return;
        m_IsSliced = true;
        if (PlayLinks.AddBambooInArea() > 2) PlayLinks.EndAreaSlowMotion();
        PlayLinks.PlaySlice();
        var stalk = Transform.Parent?.GameObject;
        if (stalk is not null) PlayLinks.Slice(stalk);
        PlayLinks.PlayEffect(EffectType.LeafExplosion, Transform.Position);
        PlayLinks.CutFlash(Transform.Position, big: false);
    }
}

/// <summary>The hard knot of a bamboo stalk: the blade bounces off it every time.</summary>
public sealed class BambooFreezeArea : Behaviour
{
    public BambooMiddle? bambooMiddle;

    protected override void OnStart() => bambooMiddle ??= GameObject.GetComponentInParent<BambooMiddle>(true);

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.GameObject);
    protected override void OnTriggerEnter(Collider other) => Hit(other.GameObject);

    private void Hit(GameObject other)
    {
        if (other.CompareTag(HazardTags.PlayerWeapon)) bambooMiddle?.PlayAnim();
    }
}

/// <summary>The middle of a bamboo stalk that shakes when the blade bounces off it.</summary>
public sealed class BambooMiddle : Behaviour
{
    public Animator? animator;

    protected override void OnCreate() => animator ??= GameObject.GetComponent<Animator>();

    public void PlayAnim() => animator.Alive()?.SetTrigger("blocked");
}

/// <summary>Spins a bamboo stalk about its own z axis, a fixed step each frame.</summary>
public sealed class BambooRotate : Behaviour
{
    public bool m_IsRotate;
    public float m_Speed = 1f;

    protected override void OnUpdate()
    {
        if (m_IsRotate) Transform.LocalRotation *= MathEx.Euler(0f, 0f, m_Speed);
    }
}

/// <summary>A coin floating over the path: struck by the blade it bursts and pays 20 coins, once.</summary>
public sealed class CoinCollectable : Behaviour
{
    public const int CoinValue = 20;

    public Animator? animator;
    public GameObject? obj_Effect;
    public bool m_IsHasPlayedAnim;

    protected override void OnCreate()
    {
        animator ??= GameObject.GetComponent<Animator>();
        obj_Effect ??= Transform.Find("GoldCoinBlast")?.GameObject;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_IsHasPlayedAnim || !other.GameObject.CompareTag(HazardTags.PlayerWeapon)) return;
        m_IsHasPlayedAnim = true;
        PlayAnim();
        AddCoin();
        var face = Transform.Find("Face");
        CoinHud.Instance?.Pop((face ?? Transform).Position, CoinValue);
    }

    public void PlayAnim()
    {
        animator.Alive()?.SetTrigger("split");
        PlayEffect();
        if (PlayLinks.AddCoinInArea() > 2) PlayLinks.EndAreaSlowMotion();
    }

    public void AddCoin() => PlayLinks.AddExtraCoins(CoinValue);

    /// <summary>Restarts the gold burst (the "split" clip calls it too).</summary>
    public void PlayEffect()
    {
        if (obj_Effect is null) return;
        obj_Effect.SetActive(false);
        obj_Effect.SetActive(true);
    }

    /// <summary>Removes the coin (the end of its "split" clip).</summary>
    public void DestroySelf() => EngineObject.Destroy(GameObject);
}

/// <summary>A stretch of the path where time slows while the blade passes through it.</summary>
public sealed class SlowArea : Behaviour
{
    public bool m_IsEnter;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_IsEnter || !other.GameObject.CompareTag(HazardTags.PlayerWeapon)) return;
        m_IsEnter = true;
        PlayLinks.SlowAreaEntered();
        AudioManager.Instance.PlaySound(SoundName.SlowField, true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(HazardTags.PlayerWeapon)) PlayLinks.EndAreaSlowMotion();
    }
}

/// <summary>Spins a decoration about the world's up axis.</summary>
public sealed class RotateSelf : Behaviour
{
    public float m_Speed = 500f;

    protected override void OnUpdate() =>
        Transform.Rotation = MathEx.Euler(0f, m_Speed * Time.DeltaTime, 0f) * Transform.Rotation;
}

/// <summary>
/// Keeps a slow area alive on screen: its rim breathes and a band of light sweeps slowly through the
/// field from its near side to its far side, over and over, in real time so it moves the same in
/// slow motion. Only a look.
/// </summary>
public sealed class SlowAreaLook : Behaviour
{
    public Transform? sweep;
    public Transform? rim;
    /// <summary>Real seconds for the band to cross the field.</summary>
    public float m_SweepSeconds = 1.6f;
    /// <summary>Half the field's depth, along which the band travels.</summary>
    public float m_HalfDepth = 2f;

    private float m_Time;
    private Vector3 m_SweepScale;

    protected override void OnCreate()
    {
        if (sweep is not null) m_SweepScale = sweep.LocalScale;
    }

    protected override void OnUpdate()
    {
        m_Time += Time.UnscaledDeltaTime;
        if (sweep is not null && m_SweepSeconds > 0f)
        {
            float u = m_Time / m_SweepSeconds % 1f;
            var p = sweep.LocalPosition;
            sweep.LocalPosition = new Vector3(p.X, p.Y, -m_HalfDepth + 2f * m_HalfDepth * u);
            // It grows out of the near side and shrinks into the far one, so it never pops.
            float h = MathF.Sin(MathF.PI * u);
            sweep.LocalScale = new Vector3(m_SweepScale.X, m_SweepScale.Y * (0.3f + 0.7f * h), m_SweepScale.Z);
        }
        if (rim is not null)
        {
            float breathe = 1f + 0.25f * MathF.Sin(m_Time * MathF.Tau * 0.9f);
            rim.LocalScale = new Vector3(1f, breathe, 1f);
        }
    }
}
