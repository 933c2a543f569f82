using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>
/// Making and finding tweens. <c>Tweens.To(getter, setter, end, duration)</c> tweens any float, int,
/// 2- or 3-vector, rotation or colour; the transform and material shortcuts (<see cref="TransformTweens"/>,
/// <see cref="MaterialTweens"/>) are one-liners over it.
/// </summary>
/// <remarks>
/// Adding a tween shortcut for a component of another folder is one line over the overload that takes
/// a target, so that <see cref="Kill(object, bool)"/> and <see cref="IsTweening"/> find the tween by its
/// target and the tween ends by itself when the target is destroyed:
/// <code>
/// public static Tween TweenFill(this Image image, float to, float duration) =>
///     Tweens.To(image, () => image.FillAmount, v => image.FillAmount = v, to, duration);
/// public static Tween TweenFieldOfView(this Camera camera, float to, float duration) =>
///     Tweens.To(camera, () => camera.FieldOfView, v => camera.FieldOfView = v, to, duration);
/// </code>
/// The same serves slider values, anchored x, canvas-group alpha and image colours.
/// </remarks>
public static class Tweens
{
    private static readonly TweenSystem s_System = TweenSystem.Register();

    /// <summary>Ease of tweens made without an explicit one.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Random source of shakes; reseeded when the world is reset, so runs repeat.</summary>
    public static Random Random { get; internal set; } = new(TweenSystem.Seed);

    // ---------------------------------------------------------------- value tweens

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) => To(null, getter, setter, end, duration);
    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration) => To(null, getter, setter, end, duration);
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => To(null, getter, setter, end, duration);
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => To(null, getter, setter, end, duration);
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => To(null, getter, setter, end, duration);
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) => To(null, getter, setter, end, duration);

    public static Tween To(object? target, Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new ValueTweener<float, FloatMath>(getter, setter, end, duration), target);
    public static Tween To(object? target, Func<int> getter, Action<int> setter, int end, float duration) =>
        Add(new ValueTweener<int, IntMath>(getter, setter, end, duration), target);
    public static Tween To(object? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new ValueTweener<Vector2, Vector2Math>(getter, setter, end, duration), target);
    public static Tween To(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new ValueTweener<Vector3, Vector3Math>(getter, setter, end, duration), target);
    public static Tween To(object? target, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Add(new ValueTweener<Quaternion, QuaternionMath>(getter, setter, end, duration), target);
    public static Tween To(object? target, Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new ValueTweener<Color, ColorMath>(getter, setter, end, duration), target);

    /// <summary>An empty sequence, playing; fill it before the next frame.</summary>
    public static Sequence Sequence() => Add(new Sequence(), null);

    /// <summary>Registers a newly made tween with the frame loop. For tween kinds made in this folder.</summary>
    internal static T Add<T>(T tween, object? target) where T : Tween
    {
        if (!float.IsFinite(tween.m_Duration) || tween.m_Duration < 0f)
        {
            Log.Warning($"Tween duration {tween.m_Duration} is not a length of time; it finishes at once");
            tween.m_Duration = 0f;
        }
        tween.m_Target = target;
        s_System.Add(tween);
        MadeCount++;
        return tween;
    }

    // ---------------------------------------------------------------- finding and killing

    /// <summary>Kills the tweens (not nested ones) whose id equals, or whose target is, <paramref name="idOrTarget"/>. Returns how many.</summary>
    public static int Kill(object idOrTarget, bool complete = false) => s_System.Kill(idOrTarget, complete);

    /// <summary>Kills every tween.</summary>
    public static int KillAll(bool complete = false) => s_System.Kill(null, complete);

    /// <summary>True when a live tween has this id or target; with <paramref name="alsoPaused"/> false, only playing ones count.</summary>
    public static bool IsTweening(object idOrTarget, bool alsoPaused = true) => s_System.IsTweening(idOrTarget, alsoPaused);

    /// <summary>Live top-level tweens and sequences (paused included).</summary>
    public static int ActiveCount => s_System.ActiveCount;

    /// <summary>Top-level tweens and sequences made since the process started (a frame that makes one is not a quiet frame).</summary>
    public static int MadeCount { get; private set; }
}

/// <summary>Steps every top-level tween after the behaviours' frame step, and forgets dead ones.</summary>
internal sealed class TweenSystem : EngineSystem
{
    internal const int Seed = 20260101;

    private readonly List<Tween> m_Tweens = new(256);
    private int m_Dead;

    /// <summary>After timers and routines (<see cref="TimingSystem"/>).</summary>
    public override int Order => 110;

    internal static TweenSystem Register()
    {
        var system = new TweenSystem();
        Runtime.AddSystem(system);
        return system;
    }

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in m_Tweens) if (Live(t)) n++;
            return n;
        }
    }

    public void Add(Tween tween) => m_Tweens.Add(tween);

    public override void AfterUpdate()
    {
        float scaled = Time.DeltaTime, real = Time.UnscaledDeltaTime;
        int frame = Time.FrameCount;
        int count = m_Tweens.Count;   // tweens made during this pass start next frame anyway
        for (int i = 0; i < count && i < m_Tweens.Count; i++)
        {
            var t = m_Tweens[i];
            if (!Live(t)) { m_Dead++; continue; }
            if (t.TargetGone)
            {
                t.KillNow(callbacks: false);
                m_Dead++;
                continue;
            }
            if (t.m_CreatedFrame == frame) continue;
            try
            {
                t.Tick(t.m_RealTime ? real : scaled);
            }
            catch (Exception e) when (!Runtime.RethrowErrors)
            {
                // A callback that throws would throw every frame: report it once and drop the tween.
                Runtime.Report(e, t.Describe());
                t.KillNow(callbacks: false);
            }
            if (!t.IsActive) m_Dead++;
        }
        if (m_Dead > 0) Compact();
    }

    private static bool Live(Tween t) => t.IsActive && t.m_Parent is null;

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < m_Tweens.Count; r++)
        {
            var t = m_Tweens[r];
            if (Live(t)) m_Tweens[w++] = t;
        }
        m_Tweens.RemoveRange(w, m_Tweens.Count - w);
        m_Dead = 0;
    }

    public int Kill(object? idOrTarget, bool complete)
    {
        int killed = 0;
        // Completing runs callbacks that may add or kill tweens; walk a fixed count and re-check each.
        int count = m_Tweens.Count;
        for (int i = 0; i < count && i < m_Tweens.Count; i++)
        {
            var t = m_Tweens[i];
            if (!Live(t) || (idOrTarget is not null && !Matches(t, idOrTarget))) continue;
            t.Kill(complete);
            killed++;
            m_Dead++;
        }
        return killed;
    }

    public bool IsTweening(object idOrTarget, bool alsoPaused)
    {
        foreach (var t in m_Tweens)
            if (Live(t) && (alsoPaused || t.IsPlaying) && Matches(t, idOrTarget)) return true;
        return false;
    }

    private static bool Matches(Tween t, object idOrTarget) =>
        ReferenceEquals(t.m_Target, idOrTarget) || (t.m_Id is not null && t.m_Id.Equals(idOrTarget));

    public override void Reset()
    {
        m_Tweens.Clear();
        m_Dead = 0;
        Tweens.Random = new Random(Seed);
        Tweens.DefaultEase = Ease.OutQuad;
    }
}
