using System.Numerics;
using Jitter2.LinearMath;

namespace Bladewalk.Engine;

/// <summary>The physics world's fixed step: kinematic bodies driven, forces applied, Jitter stepped, poses written back.</summary>
internal sealed partial class PhysicsWorld
{
    // ================================================================ the step

    public override void FixedStep(float dt)
    {
        if (dt <= 0f) return;
        m_LastDt = dt;
        SyncIfNeeded();
        DriveKinematicBodies(dt);
        ApplyPendingForces(dt);

        m_World.Step(dt, multiThread: false);

        WriteBackDynamicBodies();
        SyncIfNeeded();
        CapturePoses(dt);
        UpdateContacts();
        // This step's poses become the start of the next sweep before the callbacks run, so what the
        // callbacks add or move is looked at after the next step.
        foreach (var c in m_MovedColliders)
        {
            c.m_PrevPos = c.m_CurPos;
            c.m_PrevRot = c.m_CurRot;
            c.m_Moved = false;
        }
        m_MovedColliders.Clear();
        Dispatch();
    }

    /// <summary>
    /// A kinematic body is put back where the last step left it and given the velocity that carries it
    /// to its transform's pose over this step, so it pushes dynamic bodies instead of jumping into them.
    /// </summary>
    private void DriveKinematicBodies(float dt)
    {
        foreach (var c in m_KinematicColliders)
        {
            var body = c.m_Body!;
            JVector target = body.Position;
            JQuaternion targetRot = body.Orientation;
            var from = c.m_StepPos;
            var fromRot = c.m_StepRot;
            if (target == from && targetRot == fromRot)
            {
                if (body.Velocity != JVector.Zero) body.Velocity = JVector.Zero;
                if (body.AngularVelocity != JVector.Zero) body.AngularVelocity = JVector.Zero;
                continue;
            }
            if (((Vector3)(target - from)).Length() > MaxSweepDistance)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                continue;
            }
            SetPose(body, from, fromRot);
            // A kinematic body that rested long enough to sleep is woken by being moved.
            if (!body.IsActive) body.SetActivationState(true);
            body.Velocity = (target - from) * (1f / dt);
            body.AngularVelocity = AngularDelta(fromRot, targetRot) * (1f / dt);
        }
    }

    /// <summary>
    /// Puts a body at a position and orientation with one refit of its shapes in the broad phase:
    /// each of Jitter's two setters refits on its own, so setting both costs two.
    /// </summary>
    private static void SetPose(Jitter2.Dynamics.RigidBody body, JVector position, JQuaternion orientation)
    {
        body.Data.Orientation = orientation;
        body.Position = position;
    }

    private void ApplyPendingForces(float dt)
    {
        foreach (var rb in m_Rigidbodies)
        {
            var body = rb.m_Body;
            if (body is null) continue;
            if (rb.m_PendingAcceleration != Vector3.Zero)
            {
                body.Velocity += (JVector)(rb.m_PendingAcceleration * dt);
                rb.m_PendingAcceleration = Vector3.Zero;
                body.SetActivationState(true);
            }
            if (rb.m_PendingAngular != Vector3.Zero)
            {
                body.AngularVelocity += (JVector)(rb.m_PendingAngular * dt);
                rb.m_PendingAngular = Vector3.Zero;
                body.SetActivationState(true);
            }
            if (rb.m_DampingDt != dt)
            {
                rb.m_DampingDt = dt;
                body.Damping = (DampingPerStep(rb.CurrentDrag, dt), DampingPerStep(rb.CurrentAngularDrag, dt));
            }
        }
    }

    /// <summary>Drag per second turned into the fraction of velocity Jitter removes each step.</summary>
    internal static float DampingPerStep(float drag, float dt) => Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);

    /// <summary>
    /// Moves the objects of dynamic bodies that moved in the step (including a body that came to rest
    /// in it) and notes their colliders as moved.
    /// </summary>
    private void WriteBackDynamicBodies()
    {
        foreach (var rb in m_Rigidbodies)
        {
            var body = rb.m_Body;
            if (body is null) continue;
            JVector pos = body.Position;
            JQuaternion rot = body.Orientation;
            if (pos == rb.m_WrittenPos && rot == rb.m_WrittenRot) continue;
            rb.m_WrittenPos = pos;
            rb.m_WrittenRot = rot;
            var t = rb.Transform;
            Quaternion q = rot;
            t.Rotation = q;
            t.Position = (Vector3)pos - Vector3.Transform(rb.m_ComOffset, q);
            rb.m_SyncedVersion = t.Version;
            foreach (var c in rb.m_Colliders)
            {
                c.m_SyncedVersion = c.Transform.Version;
                c.m_CurPos = pos;
                c.m_CurRot = rot;
                MarkMoved(c);
            }
        }
    }

    /// <summary>Reads where kinematic bodies got to and how fast kinematic rigid bodies moved.</summary>
    private void CapturePoses(float dt)
    {
        foreach (var c in m_KinematicColliders)
        {
            var body = c.m_Body!;
            c.m_CurPos = c.m_StepPos = body.Position;
            c.m_CurRot = c.m_StepRot = body.Orientation;
            if (c.m_CurPos != c.m_PrevPos || c.m_CurRot != c.m_PrevRot) MarkMoved(c);
        }
        foreach (var rb in m_Rigidbodies)
        {
            if (rb.m_Body is not null) continue;
            var p = rb.Transform.Position;
            rb.m_KinematicVelocity = (p - rb.m_LastStepPosition) / dt;
            rb.m_LastStepPosition = p;
        }
    }

    /// <summary>The rotation from one orientation to another as an axis scaled by its angle (radians).</summary>
    internal static JVector AngularDelta(JQuaternion from, JQuaternion to)
    {
        var d = (Quaternion)to * Quaternion.Conjugate(from);
        if (d.W < 0f) d = -d;
        var v = new Vector3(d.X, d.Y, d.Z);
        float s = v.Length();
        if (s < 1e-9f) return JVector.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return v * (angle / s);
    }
}
