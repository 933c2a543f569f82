using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// A thrown axe: flies to a point 10 units out along the tap's ray without slowing there, then
/// straight on at the same speed, and shrinks away once it has left the camera's view or flown on
/// for a while. An axe that eased to a stop at the tapped point and hung there spinning read as stuck.
/// </summary>
public sealed class Axe : Behaviour
{
    public const float FirstLegReach = 10f;
    /// <summary>Seconds of game time the straight flight lasts before the axe fades, if it has not left the view by then.</summary>
    public const float FlightSeconds = 2.5f;
    /// <summary>Seconds of game time the axe takes to shrink away.</summary>
    public const float FadeSeconds = 0.3f;

    public float m_SpeedStart = 5f;
    /// <summary>Units per second (game time) of the straight flight: the first leg's speed, so the throw does not change pace.</summary>
    public float m_Speed = 5f;
    public bool m_StartFreedomMove;
    public TrailRenderer? trailRenderer;
    public Vector3 m_Dir = Vector3.UnitZ;
    [NoField] public Tween? tweener;

    protected override void OnCreate()
    {
        trailRenderer ??= GameObject.GetComponentInChildren<TrailRenderer>(includeInactive: true);
    }

    /// <summary>The level the axe was thrown in; once another is loaded the axe is back in its pool and keeps still.</summary>
    [NoField] public LevelController? m_ThrownIn;

    public void Init(Vector3 dir)
    {
        m_ThrownIn = LevelController.Instance;
        m_StartFreedomMove = false;
        m_Flown = 0f;
        m_Fade = -1f;
        m_Dir = dir;
        DoMove();
    }

    public void DoMove()
    {
        tweener?.Kill();
        var camera = PlayerController.Instance?.m_Camera;
        var from = camera.IsAlive() ? camera.Transform.Position : Transform.Position;
        var end = from + m_Dir * FirstLegReach;
        tweener = Transform.TweenMove(end, m_SpeedStart).SetSpeedBased().SetEase(Ease.Linear).OnComplete(m_OnFirstLegDone ??= () => m_StartFreedomMove = true);
    }

    private Action? m_OnFirstLegDone;

    public void ClearTrail() => trailRenderer?.Clear();

    /// <summary>
    /// Stops the flight: the pool parks its instances without hiding them, and an axe still under
    /// way would otherwise fly on from the parking place, or its first leg pull it back into view.
    /// </summary>
    private void Park()
    {
        m_ThrownIn = null;
        tweener?.Kill();
        tweener = null;
        m_StartFreedomMove = false;
        m_Fade = -1f;
        ClearTrail();
    }

    // Seconds of straight flight so far, and seconds into the fade (negative while there is none).
    private float m_Flown;
    private float m_Fade = -1f;
    private Vector3 m_FadeFrom;

    private bool InView()
    {
        var camera = PlayerController.Instance?.m_Camera;
        return !camera.IsAlive() || camera.IsVisible(Transform.Position, 0.3f);
    }

    /// <summary>The straight flight, and the fade that ends it: the axe shrinks to nothing and hides until the pool takes it back.</summary>
    private void Fly(float dt)
    {
        Transform.Position += m_Dir * m_Speed * dt;
        m_Flown += dt;
        if (m_Fade < 0f && (m_Flown >= FlightSeconds || !InView()))
        {
            m_Fade = 0f;
            m_FadeFrom = Transform.LocalScale;
        }
        if (m_Fade < 0f) return;
        m_Fade += dt;
        float k = 1f - m_Fade / FadeSeconds;
        if (k > 0f)
        {
            Transform.LocalScale = m_FadeFrom * k;
            return;
        }
        m_StartFreedomMove = false;
        m_Fade = -1f;
        ClearTrail();
        GameObject.SetActive(false);
    }

    /// <summary>The axe's model, spun end over end while it flies.</summary>
    public Transform? trans_Model;
    /// <summary>Degrees per second of the spin.</summary>
    public float m_SpinSpeed = 900f;

    protected override void OnUpdate()
    {
        if (m_ThrownIn is not null && !ReferenceEquals(m_ThrownIn, LevelController.Instance)) Park();
        if (m_StartFreedomMove) Fly(Time.DeltaTime);
        if (m_ThrownIn is not null && trans_Model is not null) trans_Model.LocalRotation = MathEx.AngleAxis(m_SpinSpeed * Time.DeltaTime, Vector3.UnitX) * trans_Model.LocalRotation;
    }
}
