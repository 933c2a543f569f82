/*
 * Carries a thrown axe: Init stores the heading and drops any tween left from an earlier throw,
 * and OnUpdate moves the axe along that heading only while m_StartFreedomMove is set.
 */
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

    public void Init(Vector3 dir)
    {
        m_StartFreedomMove = false;
        m_Dir = dir;
        DoMove();
    }

    public void DoMove()
    {
        tweener?.Kill();
        tweener = null;
    }

    public void ClearTrail() => trailRenderer?.Clear();

    protected override void OnUpdate()
    {
        // The step uses the fixed m_DeltaTime, not the frame's time: by default a unit m_Dir gives
        // 0.02 * 2 = 0.04 units per update.
        if (m_StartFreedomMove) Transform.Translate(m_Dir * m_DeltaTime * m_Speed, worldSpace: true);
    }
}
