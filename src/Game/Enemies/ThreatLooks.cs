using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The glow around a projectile: one soft additive dot (a single long-lived particle of the object's
/// particle system, simulated in its own space so it rides along) that pulses gently and never shows
/// smaller than <see cref="m_MinPixels"/> canvas pixels, however far away the shot still is. It is
/// only a look: the projectile's collider keeps its size.
/// </summary>
public sealed class ThreatGlow : Behaviour
{
    /// <summary>Diameter of the glow in world units when it is near.</summary>
    public float m_Size = 0.9f;
    /// <summary>The least diameter on the canvas, in canvas pixels (the canvas is 540 wide).</summary>
    public float m_MinPixels = 34f;
    /// <summary>Pulses a second.</summary>
    public float m_PulseRate = 2.5f;

    private ParticleSystem? m_Glow;
    private readonly float[] m_SizeKey = { 1f };
    private float m_Age;

    protected override void OnCreate()
    {
        m_Glow = GetComponent<ParticleSystem>();
        if (m_Glow is null) return;
        m_Glow.StartSize = 1f;
        m_Glow.SizeOverLifetime = m_SizeKey;
    }

    protected override void OnUpdate()
    {
        m_Age += Time.DeltaTime;
        m_SizeKey[0] = Size(Transform.Position);
    }

    /// <summary>This frame's diameter in world units at <paramref name="at"/>.</summary>
    public float Size(Vector3 at)
    {
        float pulse = 1f + 0.12f * MathF.Sin(m_Age * m_PulseRate * MathF.Tau);
        return MathF.Max(m_Size * pulse, WorldSizeOfPixels(at, m_MinPixels));
    }

    /// <summary>World units that <paramref name="pixels"/> canvas pixels span at a point, seen from the main camera (0 without one).</summary>
    public static float WorldSizeOfPixels(Vector3 at, float pixels)
    {
        var camera = Camera.Main;
        if (camera is null) return 0f;
        float depth = Vector3.Dot(at - camera.Transform.Position, camera.Transform.Forward);
        if (depth <= camera.Near) return 0f;
        float span = 2f * depth * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        return pixels * span / Input.CanvasHeight;
    }
}

/// <summary>
/// A shooter's warning: a glow at the muzzle that swells while the shot winds up (<see cref="Charge"/>),
/// flashes as it fires (<see cref="Fire"/>) and goes out. It runs in game time, so in slow motion the
/// warning lasts as long, measured against the shot, as at full speed. The glow is a single particle
/// of the object's particle system, as <see cref="ThreatGlow"/>.
/// </summary>
public sealed class ShotTelegraph : Behaviour
{
    /// <summary>Diameter of the glow fully charged, in world units.</summary>
    public float m_Size = 0.8f;
    /// <summary>The least diameter of a full charge on the canvas, in canvas pixels.</summary>
    public float m_MinPixels = 34f;
    /// <summary>Game seconds of the flash at the shot.</summary>
    public float m_FlashSeconds = 0.12f;

    private ParticleSystem? m_Glow;
    private readonly float[] m_SizeKey = { 0f };
    private float m_Charge;
    private float m_Flash;
    private float m_Age;
    private bool m_Warned;

    /// <summary>How far the shot has wound up, 0 to 1 (0 when it is not coming).</summary>
    public float Charged => m_Charge;

    /// <summary>Whether the glow shows this frame.</summary>
    public bool Showing => m_SizeKey[0] > 0f;

    protected override void OnCreate()
    {
        m_Glow = GetComponent<ParticleSystem>();
        if (m_Glow is null) return;
        m_Glow.StartSize = 1f;
        m_Glow.SizeOverLifetime = m_SizeKey;
    }

    /// <summary>The shot is <paramref name="progress"/> (0 to 1) of the way through its wind-up; the first charge of a wind-up sounds.</summary>
    public void Charge(float progress)
    {
        m_Charge = Math.Clamp(progress, 0f, 1f);
        if (m_Charge > 0f && !m_Warned)
        {
            m_Warned = true;
            AudioManager.Instance.PlaySound(SoundName.Charge, false);
        }
    }

    /// <summary>The shot leaves: a flash, then the glow is out until the next wind-up.</summary>
    public void Fire()
    {
        m_Charge = 0f;
        m_Warned = false;
        m_Flash = m_FlashSeconds;
    }

    /// <summary>No shot is coming (the enemy died, or the player walked off): the glow goes out at once.</summary>
    public void Cancel()
    {
        m_Charge = 0f;
        m_Warned = false;
        m_Flash = 0f;
        m_SizeKey[0] = 0f;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        m_Age += dt;
        float full = MathF.Max(m_Size, ThreatGlow.WorldSizeOfPixels(Transform.Position, m_MinPixels));
        float size;
        if (m_Flash > 0f)
        {
            m_Flash = MathF.Max(0f, m_Flash - dt);
            size = full * 1.8f * (m_FlashSeconds > 0f ? m_Flash / m_FlashSeconds : 0f);
        }
        else
        {
            // Swells with the charge, flickering faster as the shot nears.
            float flicker = 1f + 0.15f * m_Charge * MathF.Sin(m_Age * (8f + 20f * m_Charge));
            size = m_Charge <= 0f ? 0f : full * (0.6f + 0.4f * m_Charge) * flicker;
        }
        m_SizeKey[0] = size;
    }
}
