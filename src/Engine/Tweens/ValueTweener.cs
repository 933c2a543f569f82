using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>Arithmetic a value type needs to be tweened: change = end − start, value = start + change × k.</summary>
internal interface ITweenMath<T>
{
    static abstract T Add(T a, T b);
    static abstract T Sub(T a, T b);
    static abstract T Lerp(T start, T change, float k);
    static abstract float Distance(T a, T b);
}

/// <summary>
/// A tween of one value read and written through a getter and a setter. The start value is read
/// when the tween starts; resolveEnd, when given, computes an absolute end from the start and the end
/// argument at that moment (look-at, shortest-path rotations); relative tweens add the end to the start.
/// </summary>
internal sealed class ValueTweener<T, TMath> : Tween where TMath : struct, ITweenMath<T>
{
    private readonly Func<T> m_Getter;
    private readonly Action<T> m_Setter;
    private readonly T m_EndArg;
    private Func<T, T, T>? m_ResolveEnd;
    private T m_Start = default!;
    private T m_Change = default!;

    public ValueTweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, T>? resolveEnd = null)
        : base(Tweens.DefaultEase)
    {
        m_Getter = getter;
        m_Setter = setter;
        m_EndArg = end;
        m_Duration = duration;
        m_ResolveEnd = resolveEnd;
    }

    internal void SetResolveEnd(Func<T, T, T> resolve) => m_ResolveEnd = resolve;

    public T StartValue => m_Start;
    public T EndValue => TMath.Add(m_Start, m_Change);

    private protected override void OnStartup()
    {
        m_Start = m_Getter();
        T end = m_Relative ? TMath.Add(m_Start, m_EndArg)
            : m_ResolveEnd is not null ? m_ResolveEnd(m_Start, m_EndArg)
            : m_EndArg;
        m_Change = TMath.Sub(end, m_Start);
    }

    private protected override float Distance() => TMath.Distance(m_Start, TMath.Add(m_Start, m_Change));

    private protected override void Render(int loop, float pos, bool callbacks)
    {
        if (TargetGone) return;
        m_Setter(TMath.Lerp(m_Start, m_Change, IncrementOf(loop) + EasedProgress(loop, pos)));
    }
}

internal struct FloatMath : ITweenMath<float>
{
    public static float Add(float a, float b) => a + b;
    public static float Sub(float a, float b) => a - b;
    public static float Lerp(float s, float c, float k) => s + c * k;
    public static float Distance(float a, float b) => MathF.Abs(b - a);
}

internal struct IntMath : ITweenMath<int>
{
    public static int Add(int a, int b) => a + b;
    public static int Sub(int a, int b) => a - b;
    public static int Lerp(int s, int c, float k) => (int)MathF.Round(s + c * k, MidpointRounding.AwayFromZero);
    public static float Distance(int a, int b) => Math.Abs(b - a);
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Lerp(Vector2 s, Vector2 c, float k) => s + c * k;
    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Lerp(Vector3 s, Vector3 c, float k) => s + c * k;
    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

internal struct ColorMath : ITweenMath<Color>
{
    public static Color Add(Color a, Color b) => a + b;
    public static Color Sub(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color Lerp(Color s, Color c, float k) => s + c * k;
    public static float Distance(Color a, Color b) => Vector4.Distance(a.ToVector4(), b.ToVector4());
}

/// <summary>
/// Rotations: the change is the rotation from start to end in the start's own frame, taken the short
/// way round; k scales its angle, so incremental loops keep turning and out-back overshoots the end.
/// </summary>
internal struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);

    public static Quaternion Sub(Quaternion end, Quaternion start)
    {
        var d = Quaternion.Normalize(Quaternion.Inverse(start) * end);
        return d.W < 0f ? -d : d;
    }

    public static Quaternion Lerp(Quaternion s, Quaternion c, float k)
    {
        float w = Math.Clamp(c.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        var axis = new Vector3(c.X, c.Y, c.Z);
        float len = axis.Length();
        if (len < 1e-7f || angle < 1e-7f) return s;
        return Quaternion.Normalize(s * Quaternion.CreateFromAxisAngle(axis / len, angle * k));
    }

    public static float Distance(Quaternion a, Quaternion b) => MathEx.Angle(a, b);
}
