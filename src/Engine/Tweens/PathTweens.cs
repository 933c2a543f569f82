using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>Moves in a straight line to an end, rising in arcs above it (a thrown bomb).</summary>
internal sealed class JumpTweener : Tween
{
    private readonly Func<Vector3> m_Getter;
    private readonly Action<Vector3> m_Setter;
    private readonly Vector3 m_End;
    private readonly float m_Power;
    private readonly int m_Jumps;
    private Vector3 m_Start;

    public JumpTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float power, int jumps, float duration)
        : base(Tweens.DefaultEase)
    {
        m_Getter = getter;
        m_Setter = setter;
        m_End = end;
        m_Power = power;
        m_Jumps = Math.Max(1, jumps);
        m_Duration = duration;
    }

    private protected override void OnStartup() => m_Start = m_Getter();

    private protected override float Distance() => Vector3.Distance(m_Start, m_End);

    private protected override void Render(int loop, float pos, bool callbacks)
    {
        if (TargetGone) return;
        float e = EasedProgress(loop, pos);
        var change = m_End - m_Start;
        var p = m_Start + change * (IncrementOf(loop) + e);
        // Each jump is a parabola over its share of the path: 0 at both ends, the power in the middle.
        float u = Math.Clamp(e, 0f, 1f) * m_Jumps;
        float f = u - MathF.Floor(u);
        p.Y += m_Power * 4f * f * (1f - f);
        m_Setter(p);
    }
}

/// <summary>Shakes a position about its start through random points, ending back at the start.</summary>
internal sealed class ShakeTweener : Tween
{
    private readonly Func<Vector3> m_Getter;
    private readonly Action<Vector3> m_Setter;
    private readonly Vector3 m_Strength;
    private readonly int m_Vibrato;
    private readonly float m_Randomness;
    private readonly bool m_FadeOut;
    private Vector3 m_Start;
    private Vector3[] m_Points = Array.Empty<Vector3>();

    public ShakeTweener(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato,
        float randomness, bool fadeOut) : base(Ease.Linear)
    {
        m_Getter = getter;
        m_Setter = setter;
        m_Duration = duration;
        m_Strength = strength;
        m_Vibrato = Math.Max(1, vibrato);
        m_Randomness = Math.Clamp(randomness, 0f, 180f);
        m_FadeOut = fadeOut;
    }

    /// <summary>The offsets from the start the shake passes through, first and last zero.</summary>
    internal ReadOnlySpan<Vector3> Points => m_Points;

    private protected override void OnStartup()
    {
        m_Start = m_Getter();
        var rng = Tweens.Random;
        int moves = Math.Max(2, (int)MathF.Round(m_Vibrato * m_Duration));
        m_Points = new Vector3[moves + 1];
        var dir = RandomDirection(rng);
        for (int i = 1; i < moves; i++)
        {
            float fade = m_FadeOut ? (moves - i) / (float)moves : 1f;
            m_Points[i] = dir * m_Strength * fade;
            // The next move heads back across the start, turned by up to the randomness.
            var axis = Vector3.Cross(dir, RandomDirection(rng));
            if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, Vector3.UnitX + Vector3.UnitY * 0.5f);
            float angle = ((float)rng.NextDouble() * 2f - 1f) * m_Randomness;
            dir = Vector3.Normalize(Vector3.Transform(-dir, MathEx.AngleAxis(angle, axis)));
        }
    }

    private static Vector3 RandomDirection(Random rng)
    {
        while (true)
        {
            var v = new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f);
            float l2 = v.LengthSquared();
            if (l2 > 1e-4f && l2 <= 1f) return v / MathF.Sqrt(l2);
        }
    }

    private protected override void Render(int loop, float pos, bool callbacks)
    {
        if (TargetGone) return;
        float e = Math.Clamp(EasedProgress(loop, pos), 0f, 1f) * (m_Points.Length - 1);
        int i = Math.Min((int)e, m_Points.Length - 2);
        var offset = Vector3.Lerp(m_Points[i], m_Points[i + 1], e - i);
        m_Setter(m_Start + offset);
    }
}
