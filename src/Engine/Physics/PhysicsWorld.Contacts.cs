using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bladewalk.Engine;

/// <summary>
/// What the solver and the contact tracker (ContactTracker.cs) ask of the physics world: which pairs
/// the solver may push apart, whether any trigger is registered, how fast a collider moved.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>Whether any registered collider is a trigger (dynamic bodies only look for triggers).</summary>
    private bool AnyTriggers
    {
        get
        {
            if (m_TriggerCount < 0)
            {
                int n = 0;
                foreach (var c in m_Colliders) if (c.IsTrigger) n++;
                m_TriggerCount = n;
            }
            return m_TriggerCount > 0;
        }
    }

    /// <summary>The velocity of a collider over the last step, however it moves.</summary>
    internal Vector3 VelocityOf(Collider c)
    {
        if (c.m_OnCompound && c.m_Rigidbody?.m_Body is { } body) return body.Velocity;
        if (c.m_Body is { MotionType: MotionType.Kinematic } kb && kb.Velocity != JVector.Zero) return kb.Velocity;
        return ((Vector3)(c.m_CurPos - c.m_PrevPos)) / m_LastDt;
    }

    /// <summary>Rejects every pair with a trigger (triggers are found by queries, never pushed).</summary>
    private sealed class BroadPhaseFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld m_Owner;
        public BroadPhaseFilter(PhysicsWorld owner) { m_Owner = owner; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            var map = m_Owner.m_ByShape;
            if (map.TryGetValue(a.ShapeId, out var ca) && ca.IsTrigger) return false;
            if (map.TryGetValue(b.ShapeId, out var cb) && cb.IsTrigger) return false;
            return true;
        }
    }
}
