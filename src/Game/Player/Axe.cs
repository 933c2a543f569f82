using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>A thrown axe: flies to a point 10 units out along the tap's ray, then straight on.</summary>
public sealed class Axe : Behaviour
{
    public const float FirstLegReach = 10f;

    public float m_SpeedStart = 5f;
    public float m_Speed = 2f;
    public float m_DeltaTime = 0.02f;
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
        m_Dir = dir;
        DoMove();
    }

    public void DoMove()
    {
        tweener?.Kill();
        var camera = PlayerController.Instance?.m_Camera;
        var from = camera.IsAlive() ? camera.Transform.Position : Transform.Position;
        var end = from + m_Dir * FirstLegReach;
        tweener = Transform.TweenMove(end, m_SpeedStart).SetSpeedBased().OnComplete(m_OnFirstLegDone ??= () => m_StartFreedomMove = true);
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
        ClearTrail();
    }

    /// <summary>The axe's model, spun end over end while it flies.</summary>
    public Transform? trans_Model;
    /// <summary>Degrees per second of the spin.</summary>
    public float m_SpinSpeed = 900f;

    protected override void OnUpdate()
    {
        if (m_ThrownIn is not null && !ReferenceEquals(m_ThrownIn, LevelController.Instance)) Park();
        if (m_StartFreedomMove) Transform.Position += m_Dir * m_DeltaTime * m_Speed;
        if (m_ThrownIn is not null && trans_Model is not null) trans_Model.LocalRotation = MathEx.AngleAxis(m_SpinSpeed * Time.DeltaTime, Vector3.UnitX) * trans_Model.LocalRotation;
    }
}
