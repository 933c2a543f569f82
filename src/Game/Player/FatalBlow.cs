using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The beat after the fatal hit, so the player sees what killed them while the fail screen comes
/// in: the hero flashes and is knocked back away from the blow, and the thing that hit flashes too.
/// Counted in real time (the hit-stop all but freezes game time); it ends with the level.
/// </summary>
public sealed class FatalBlow : Behaviour
{
    /// <summary>Real seconds between the hero's flashes, and how many there are.</summary>
    public const float FlashEvery = 0.16f;
    public const int Flashes = 4;
    /// <summary>How far (world units) and how fast (real seconds) the hero is knocked back.</summary>
    public const float KnockBack = 0.35f, KnockSeconds = 0.28f;

    private Transform? m_Hero;
    private GameObject? m_Hitter;
    private Vector3 m_HeroStart, m_Away;
    private float m_Age;
    private int m_Flashed;

    /// <summary>Starts the beat on <paramref name="hero"/> (the figure), struck by <paramref name="hitter"/> at <paramref name="at"/>.</summary>
    public void Begin(Transform? hero, GameObject? hitter, Vector3 at)
    {
        m_Hero = hero;
        m_Hitter = hitter;
        m_Age = 0f;
        m_Flashed = 0;
        if (hero is null) return;
        m_HeroStart = hero.LocalPosition;
        var away = hero.Position - at;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-6f) away = -hero.Forward;
        away.Y = 0f;
        var parent = hero.Parent;
        var local = parent is null ? away : parent.InverseTransformDirection(away);
        local.Y = 0f;
        m_Away = local.LengthSquared() > 1e-6f ? Vector3.Normalize(local) : new Vector3(0f, 0f, -1f);
        Step();
    }

    protected override void OnUpdate()
    {
        if (Time.Paused || m_Flashed >= Flashes && m_Age >= KnockSeconds) return;
        m_Age += Time.UnscaledDeltaTime;
        Step();
    }

    private void Step()
    {
        if (m_Flashed < Flashes && m_Age >= m_Flashed * FlashEvery)
        {
            m_Flashed++;
            if (m_Hero.IsAlive()) BaseEnemy.FlashHit(m_Hero.GameObject);
            if (m_Hitter.IsAlive()) BaseEnemy.FlashHit(HitterRoot(m_Hitter));
        }
        if (m_Hero.IsAlive())
        {
            float k = Math.Clamp(m_Age / KnockSeconds, 0f, 1f);
            k = 1f - (1f - k) * (1f - k);
            m_Hero.LocalPosition = m_HeroStart + m_Away * (KnockBack * k);
        }
    }

    // A hurt zone or weapon part lights its whole enemy; a projectile lights itself.
    private static GameObject HitterRoot(GameObject hitter) =>
        hitter.GetComponentInParent<BaseEnemy>(includeInactive: true)?.GameObject ?? hitter;
}
