using System.Numerics;

namespace Bladewalk.Engine;

public enum ParticleShape { Sphere, Hemisphere, Cone, Point }
public enum ParticleSpace { World, Local }

/// <summary>A number of particles emitted at a moment of the system's cycle.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;
    public ParticleBurst(float time, int count) { Time = time; Count = count; }
}

/// <summary>One live particle. Position is in world space, or local to the system's object when simulated locally.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>This frame's size and colour after the over-life curves.</summary>
    public float Size;
    public Color Color;
    public readonly float Life01 => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// Sprays particles: bursts at set times of a cycle and a steady rate, each with a start colour,
/// size, speed and lifetime, pulled by gravity and shaded by size and colour over life. It plays when
/// enabled and starts over each time it is re-enabled, so pooled effects replay. Simulated in the
/// frame loop with or without a window; the renderer draws camera-facing blended quads.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    private const float Gravity = 9.81f;
    private Particle[] m_Particles = new Particle[16];
    private int m_Count;
    private float m_Time;
    private float m_EmitDebt;
    private int m_NextBurst;
    private bool m_Playing;
    private bool m_Emitting;
    private Random m_Random = new(1);

    // ---- main
    /// <summary>Seconds of one cycle; a looping system starts a new cycle (and its bursts) after it.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Seconds a particle lives: a random value between the two.</summary>
    public float StartLifetime { get; set; } = 1f;
    public float StartLifetimeMax { get; set; } = -1f;
    public float StartSpeed { get; set; } = 2f;
    public float StartSpeedMax { get; set; } = -1f;
    public float StartSize { get; set; } = 0.3f;
    public float StartSizeMax { get; set; } = -1f;
    /// <summary>The colour particles are born with (changing it affects particles born after).</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When not empty, each particle is born with one of these at random in place of <see cref="StartColor"/>.</summary>
    public Color[] StartColorChoices { get; set; } = Array.Empty<Color>();
    /// <summary>Multiplies 9.81 units/s² of downward pull.</summary>
    public float GravityModifier { get; set; }
    public int MaxParticles { get; set; } = 500;
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;
    /// <summary>Runs in real time, unaffected by slow motion.</summary>
    public bool UseUnscaledTime { get; set; }

    // ---- emission
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; }
    public ParticleBurst[] Bursts { get; set; } = Array.Empty<ParticleBurst>();

    // ---- shape
    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float Radius { get; set; } = 0.1f;
    /// <summary>Half-angle of the cone in degrees (the cone opens along the object's +z).</summary>
    public float ConeAngle { get; set; } = 25f;

    // ---- over life (evenly spaced keys from birth to death; empty = unchanged)
    public float[] SizeOverLifetime { get; set; } = Array.Empty<float>();
    public Color[] ColorOverLifetime { get; set; } = Array.Empty<Color>();

    /// <summary>How the particles are drawn; "Additive" in the shader name adds light, otherwise alpha blends.</summary>
    public Material? Material { get; set; }

    public bool IsPlaying => m_Playing;
    public bool IsEmitting => m_Playing && m_Emitting;
    /// <summary>Playing, or still showing particles.</summary>
    public bool IsAlive => m_Playing || m_Count > 0;
    public int ParticleCount => m_Count;
    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => m_Time;
    public ReadOnlySpan<Particle> Particles => m_Particles.AsSpan(0, m_Count);

    protected internal override void OnCreate() => m_Random = new Random(InstanceId * 7919 + 17);

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) { Clear(); Play(); }
    }

    protected internal override void OnDisable()
    {
        m_Playing = false;
        Clear();
    }

    /// <summary>Starts (or resumes) emitting from the start of a cycle if it had stopped.</summary>
    public void Play()
    {
        if (!m_Playing || !m_Emitting) { m_Time = 0f; m_NextBurst = 0; m_EmitDebt = 0f; }
        ReserveForPeak();
        m_Playing = true;
        m_Emitting = true;
    }

    /// <summary>
    /// Makes room, as it starts, for as many particles as the system is expected to show at once (its
    /// rate over a lifetime and its bursts), so the frames it plays in do not grow the store.
    /// </summary>
    private void ReserveForPeak()
    {
        float life = Math.Max(StartLifetime, StartLifetimeMax);
        double peak = 1 + (RateOverTime > 0f && life > 0f && float.IsFinite(RateOverTime * life) ? Math.Ceiling(RateOverTime * life) : 0);
        foreach (var b in Bursts) peak += Math.Max(0, b.Count);
        // A system tuned for thousands grows past this as it needs, as before.
        const int MostReserved = 1024;
        int want = (int)Math.Min(peak, Math.Min(MostReserved, Math.Max(0, MaxParticles)));
        if (want > m_Particles.Length) Array.Resize(ref m_Particles, want);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        m_Emitting = false;
        if (clear) { Clear(); m_Playing = false; }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => m_Count = 0;

    /// <summary>Emits particles at once, whether playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Runs the simulation forward (the frame loop calls this; tests and tools may too).</summary>
    public void Simulate(float seconds)
    {
        // A system that waits (not playing, nothing alive) has nothing to do: asked first, before
        // its object is looked at, as most of a level's effects wait most of the time.
        if (!m_Playing && m_Count == 0) return;
        if (!IsActiveAndEnabled || seconds <= 0f) return;
        if (m_Playing && m_Emitting) EmitOver(seconds);
        Age(seconds);
        if (m_Playing && !m_Emitting && m_Count == 0) m_Playing = false;
    }

    internal void Simulate(float dt, float unscaledDt) => Simulate(UseUnscaledTime ? unscaledDt : dt);

    private void EmitOver(float dt)
    {
        float end = m_Time + dt;
        float duration = Math.Max(1e-3f, Duration);
        while (true)
        {
            float stop = Math.Min(end, duration);
            var bursts = Bursts;
            while (m_NextBurst < bursts.Length && bursts[m_NextBurst].Time <= stop)
            {
                if (bursts[m_NextBurst].Time >= m_Time || m_Time == 0f) Emit(bursts[m_NextBurst].Count);
                m_NextBurst++;
            }
            if (RateOverTime > 0f)
            {
                m_EmitDebt += (stop - m_Time) * RateOverTime;
                int n = (int)m_EmitDebt;
                m_EmitDebt -= n;
                Emit(n);
            }
            if (end < duration) { m_Time = end; return; }
            if (!Loop) { m_Time = duration; m_Emitting = false; return; }
            end -= duration;
            m_Time = 0f;
            m_NextBurst = 0;
            if (end <= 0f) return;
        }
    }

    private void Age(float dt)
    {
        // Most systems wait with nothing alive (an effect not playing): nothing to age.
        if (m_Count == 0) return;
        var pull = new Vector3(0f, -Gravity * GravityModifier * dt, 0f);
        if (SimulationSpace == ParticleSpace.Local) pull = Transform.InverseTransformDirection(pull);
        int w = 0;
        for (int i = 0; i < m_Count; i++)
        {
            var p = m_Particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += pull;
            p.Position += p.Velocity * dt;
            float t = p.Life01;
            p.Size = p.StartSize * Sample(SizeOverLifetime, t, 1f);
            p.Color = p.StartColor * Sample(ColorOverLifetime, t, Color.White);
            m_Particles[w++] = p;
        }
        m_Count = w;
    }

    private void Spawn()
    {
        if (m_Count >= Math.Max(0, MaxParticles)) return;
        if (m_Count == m_Particles.Length) Array.Resize(ref m_Particles, m_Particles.Length * 2);
        var (pos, dir) = ShapePoint();
        float speed = Range(StartSpeed, StartSpeedMax);
        var p = new Particle
        {
            Lifetime = Math.Max(1e-3f, Range(StartLifetime, StartLifetimeMax)),
            StartSize = Range(StartSize, StartSizeMax),
            StartColor = StartColorChoices.Length > 0 ? StartColorChoices[m_Random.Next(StartColorChoices.Length)] : StartColor,
        };
        if (SimulationSpace == ParticleSpace.World)
        {
            p.Position = Transform.TransformPoint(pos);
            p.Velocity = Transform.TransformDirection(dir) * speed;
        }
        else { p.Position = pos; p.Velocity = dir * speed; }
        p.Size = p.StartSize * Sample(SizeOverLifetime, 0f, 1f);
        p.Color = p.StartColor * Sample(ColorOverLifetime, 0f, Color.White);
        m_Particles[m_Count++] = p;
    }

    private (Vector3 Pos, Vector3 Dir) ShapePoint()
    {
        switch (Shape)
        {
            case ParticleShape.Point:
                return (Vector3.Zero, RandomDirection());
            case ParticleShape.Cone:
                {
                    float angle = ConeAngle * MathF.PI / 180f;
                    float a = (float)m_Random.NextDouble() * MathF.Tau;
                    float r = MathF.Sqrt((float)m_Random.NextDouble());
                    float tilt = angle * r;
                    var dir = new Vector3(MathF.Sin(tilt) * MathF.Cos(a), MathF.Sin(tilt) * MathF.Sin(a), MathF.Cos(tilt));
                    var pos = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * Radius * r;
                    return (pos, dir);
                }
            default:
                {
                    var dir = RandomDirection();
                    if (Shape == ParticleShape.Hemisphere && dir.Y < 0f) dir.Y = -dir.Y;
                    return (dir * Radius * MathF.Cbrt((float)m_Random.NextDouble()), dir);
                }
        }
    }

    private Vector3 RandomDirection()
    {
        float z = (float)m_Random.NextDouble() * 2f - 1f;
        float a = (float)m_Random.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private float Range(float min, float max) => max < min ? min : min + (float)m_Random.NextDouble() * (max - min);

    /// <summary>The world position of a live particle (local particles move with their object).</summary>
    public Vector3 WorldPosition(in Particle p) => SimulationSpace == ParticleSpace.Local ? Transform.TransformPoint(p.Position) : p.Position;

    internal static float Sample(float[] keys, float t, float fallback)
    {
        if (keys.Length == 0) return fallback;
        if (keys.Length == 1) return keys[0];
        float x = t * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return keys[i] + (keys[i + 1] - keys[i]) * (x - i);
    }

    internal static Color Sample(Color[] keys, float t, Color fallback)
    {
        if (keys.Length == 0) return fallback;
        if (keys.Length == 1) return keys[0];
        float x = t * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return Color.LerpUnclamped(keys[i], keys[i + 1], x - i);
    }
}
