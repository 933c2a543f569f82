using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The beam of a laser weapon: grows out to full length while the weapon's animation has "active"
/// set and shrinks back when it is cleared. It cuts only while it is out.
/// </summary>
public sealed class LaserBeam : Behaviour
{
    public Animator? animator;
    /// <summary>Fraction of the full length gained per second of game time.</summary>
    public float m_GrowSpeed = 12f;
    /// <summary>Where a beam without an animator stays: always out.</summary>
    public float m_Extent = 1f;
    [NoField] public Collider? m_Collider;

    protected override void OnCreate()
    {
        m_Collider = GetComponent<Collider>();
        Apply();
    }

    protected override void OnUpdate()
    {
        float target = animator is null || animator.GetBool("active") ? 1f : 0f;
        if (m_Extent == target) return;
        float step = m_GrowSpeed * Time.DeltaTime;
        m_Extent = target > m_Extent ? MathF.Min(target, m_Extent + step) : MathF.Max(target, m_Extent - step);
        Apply();
    }

    private void Apply()
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, s.Y, MathF.Max(0.001f, m_Extent));
        if (m_Collider is not null) m_Collider.Enabled = m_Extent > 0.5f;
    }
}
