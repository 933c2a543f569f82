using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bladewalk.Engine;

/// <summary>The physics world's Jitter bodies and shapes, and the sync of moved transforms into them.</summary>
internal sealed partial class PhysicsWorld
{
    // ================================================================ bodies and shapes

    private JBody CreateBody(object tag)
    {
        var body = m_World.CreateRigidBody();
        body.Tag = tag;
        body.BeginCollide += arb => { if (arb.Body1 == body) OnBeginCollide(arb); };
        body.EndCollide += arb => { if (arb.Body1 == body) OnEndCollide(arb); };
        return body;
    }

    private void CreateDynamicBody(Rigidbody rb)
    {
        var body = CreateBody(rb);
        body.MotionType = MotionType.Dynamic;
        JitterReserve.Body(body, dynamic: true);
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = Rigidbody.MotionAxesOf(rb.Constraints);
        body.EnableCcd = rb.ContinuousCollision;
        var t = rb.Transform;
        rb.m_ComOffset = Vector3.Zero;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        SetMass(body, rb.Mass);
        body.Velocity = rb.m_StartVelocity;
        body.AngularVelocity = rb.m_StartAngularVelocity;
        rb.m_Body = body;
        rb.m_SyncedVersion = t.Version;
        rb.m_DampingDt = -1f;
    }

    public void ApplyMass(Rigidbody rb)
    {
        if (rb.m_Body is not null) SetMass(rb.m_Body, rb.Mass);
    }

    /// <summary>Mass and inertia from the body's shapes; shapes too thin for an inertia get a plain one.</summary>
    private static void SetMass(JBody body, float mass)
    {
        try { body.SetMassInertia(mass); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            body.SetMassInertia(JSymmetricMatrix.Identity * (mass / 6f), mass);
        }
    }

    /// <summary>World pose of a collider's own shape: its centre and rotation.</summary>
    private static void ColliderPose(Collider c, out Vector3 position, out Quaternion rotation)
    {
        var t = c.Transform;
        position = t.TransformPoint(c.LocalCenter);
        rotation = Quaternion.Normalize(t.Rotation * c.LocalShapeRotation);
    }

    /// <summary>Gives a registered collider its shape: on its rigid body's dynamic body, or on a body of its own.</summary>
    private void Attach(Collider c)
    {
        var t = c.Transform;
        c.m_BuiltParent = t.Parent;
        c.m_BuiltScale = t.LossyScale;
        c.m_SyncedVersion = t.Version;
        c.m_Dirty = false;
        var rb = c.m_Rigidbody;
        if (rb is not null && rb.m_Body is not null)
        {
            c.m_OnCompound = true;
            c.m_Body = rb.m_Body;
            rb.m_Colliders.Add(c);
            RebuildCompound(rb);
            return;
        }

        c.m_OnCompound = false;
        // A collider turned on again takes back the body (and, unchanged, the shape) it had.
        // Only a body of the same kind is taken back: Jitter2 leaves a body turned from static to
        // kinematic asleep for good. (A body parked before the world was made again is the old world's.)
        var kind = rb is not null ? MotionType.Kinematic : MotionType.Static;
        bool reuse = c.m_ParkedBody is { } old && old.World == m_World && old.MotionType == kind;
        if (!reuse) DropParked(c);
        JBody body;
        if (reuse) body = c.m_ParkedBody!;
        else
        {
            body = CreateBody(c);
            // The ground meets every piece that falls; other scenery a few.
            JitterReserve.Body(body, dynamic: false, ground: c.GameObject.Layer == Layers.Ground);
        }
        var shape = reuse && c.m_ParkedShape is { } parked && c.m_ParkedScale == c.m_BuiltScale && c is not MeshCollider
            ? parked : c.BuildShape(c.m_BuiltScale);
        c.m_ParkedBody = null;
        c.m_ParkedShape = null;
        body.MotionType = kind;
        if (rb is not null)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            m_KinematicColliders.Add(c);
            body.SetActivationState(true);
        }
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        ColliderPose(c, out var pos, out var rot);
        if (!IsFinite(pos, rot))
        {
            WarnBadPose(c.GameObject);
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
        }
        body.Position = pos;
        body.Orientation = rot;
        c.m_Body = body;
        SetShape(c, shape);
        c.m_CurPos = c.m_StepPos = pos;
        c.m_CurRot = c.m_StepRot = rot;
    }

    private void SetShape(Collider c, RigidBodyShape shape)
    {
        if (c.m_Shape is not null) m_ByShape.Remove(c.m_Shape.ShapeId);
        c.m_Shape = shape;
        m_ByShape[shape.ShapeId] = c;
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var local);
        c.m_Extent = MathF.Max(((Vector3)local.Min).Length(), ((Vector3)local.Max).Length());
        c.m_Reach = Vector3.Max(Vector3.Abs(local.Min), Vector3.Abs(local.Max)).Length();
    }

    /// <summary>Takes a collider's shape out of the world; contacts made by the solver end with it.</summary>
    private void Detach(Collider c, bool rebuildCompound)
    {
        EndSolverContacts(c);
        if (c.m_Shape is not null) m_ByShape.Remove(c.m_Shape.ShapeId);
        if (c.m_OnCompound)
        {
            var rb = c.m_Rigidbody!;
            rb.m_Colliders.Remove(c);
            if (rb.m_Body is not null && c.m_Shape is not null && rb.m_Body.Shapes.Contains(c.m_Shape))
                rb.m_Body.RemoveShape(c.m_Shape, MassInertiaUpdateMode.Preserve);
            if (rebuildCompound && rb.m_Body is not null) RebuildCompound(rb);
        }
        else if (c.m_Body is not null)
        {
            if (c.m_Body.MotionType == MotionType.Kinematic) m_KinematicColliders.Remove(c);
            // The body stays in the world without its shape (out of the tree, out of every contact),
            // ready for the collider's next Attach.
            if (c.m_Shape is not null) c.m_Body.RemoveShape(c.m_Shape, MassInertiaUpdateMode.Preserve);
            if (c.m_Body.MotionType == MotionType.Kinematic)
            {
                c.m_Body.Velocity = JVector.Zero;
                c.m_Body.AngularVelocity = JVector.Zero;
            }
            c.m_ParkedBody = c.m_Body;
            c.m_ParkedShape = c.m_Shape;
            c.m_ParkedScale = c.m_BuiltScale;
        }
        c.m_Body = null;
        c.m_Shape = null;
        c.m_OnCompound = false;
    }

    /// <summary>
    /// Rebuilds the shapes of a dynamic body from its colliders: the body sits at their centre of mass
    /// (weighted by volume, triggers weigh nothing) and each shape is placed relative to it.
    /// </summary>
    private void RebuildCompound(Rigidbody rb)
    {
        var body = rb.m_Body!;
        var t = rb.Transform;
        var rbPos = t.Position;
        var rbRot = t.Rotation;
        var inv = Quaternion.Inverse(rbRot);

        foreach (var c in rb.m_Colliders)
        {
            EndSolverContacts(c);
            if (c.m_Shape is not null) m_ByShape.Remove(c.m_Shape.ShapeId);
        }
        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        Vector3 sum = Vector3.Zero;
        float weight = 0f;
        foreach (var c in rb.m_Colliders)
        {
            ColliderPose(c, out var p, out _);
            float w = c.IsTrigger ? 0f : c.Volume(c.Transform.LossyScale);
            sum += Vector3.Transform(p - rbPos, inv) * w;
            weight += w;
        }
        var com = weight > 0f ? sum / weight : Vector3.Zero;
        rb.m_ComOffset = com;
        body.Position = rbPos + Vector3.Transform(com, rbRot);
        body.Orientation = rbRot;

        foreach (var c in rb.m_Colliders)
        {
            ColliderPose(c, out var p, out var r);
            var scale = c.Transform.LossyScale;
            c.m_BuiltScale = scale;
            c.m_Dirty = false;
            var inner = c.BuildShape(scale);
            var offset = Vector3.Transform(p - rbPos, inv) - com;
            var rel = Quaternion.Normalize(inv * r);
            c.m_BodyOffset = offset + com;
            c.m_BodyRotation = rel;
            RigidBodyShape shape = offset.LengthSquared() < 1e-12f && MathF.Abs(rel.W) > 0.999999f
                ? inner
                : new TransformedShape(inner, offset, JMatrix.CreateFromQuaternion(rel));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.m_Body = body;
            SetShape(c, shape);
            c.m_CurPos = body.Position;
            c.m_CurRot = body.Orientation;
            c.m_SyncedVersion = c.Transform.Version;
        }
        SetMass(body, rb.Mass);
        rb.m_SyncedVersion = t.Version;
        m_SyncDirty = true;
    }

    // ================================================================ transforms → bodies

    /// <summary>Brings the bodies up to date with transforms moved since the last sync.</summary>
    public void SyncIfNeeded()
    {
        foreach (var mc in m_MeshColliders)
            if (!mc.m_Dirty && mc.MeshChanged) MarkShapeDirty(mc);
        // A box waiting for its object's mesh takes the mesh's bounds once it is there.
        for (int i = m_UnfittedBoxes.Count - 1; i >= 0; i--)
            if (m_UnfittedBoxes[i].TryFitToMesh()) m_UnfittedBoxes.RemoveAt(i);
        int changes = Transform.Changes;
        if (changes == m_SyncedChanges && !m_SyncDirty) return;
        m_SyncedChanges = changes;
        m_SyncDirty = false;

        foreach (var rb in m_Rigidbodies)
        {
            if (rb.m_Body is null) continue;
            var t = rb.Transform;
            if (t.Version == rb.m_SyncedVersion) continue;
            // Game code moved a dynamic body's object: the body jumps there, keeping its velocity.
            rb.m_SyncedVersion = t.Version;
            var rot = t.Rotation;
            var target = t.Position + Vector3.Transform(rb.m_ComOffset, rot);
            if (!IsFinite(target, rot)) { WarnBadPose(rb.GameObject); continue; }
            rb.m_Body.Position = target;
            rb.m_Body.Orientation = rot;
            // The colliders' versions are left alone: one of them may also have moved on the body.
        }

        // Colliders on children of a dynamic body follow their child: an attack part swung by an
        // animation moves its shape on the body. A child that moved with the body changes nothing.
        m_CompoundsToRebuild.Clear();

        for (int i = 0; i < m_Colliders.Count; i++)
        {
            var c = m_Colliders[i];
            if (c.m_Dirty)
            {
                Rebuild(c);
                continue;
            }
            if (c.m_OnCompound)
            {
                if (c.Transform.Version != c.m_SyncedVersion && MovedOnBody(c) && !m_CompoundsToRebuild.Contains(c.m_Rigidbody!))
                    m_CompoundsToRebuild.Add(c.m_Rigidbody!);
                continue;
            }
            var t = c.Transform;
            int v = t.Version;
            if (v == c.m_SyncedVersion) continue;
            c.m_SyncedVersion = v;
            if (t.Parent != c.m_BuiltParent && FindRigidbody(c) != c.m_Rigidbody)
            {
                Reassign(c);
                continue;
            }
            c.m_BuiltParent = t.Parent;
            if (t.LossyScale != c.m_BuiltScale)
            {
                Rebuild(c);
                continue;
            }
            ColliderPose(c, out var pos, out var rot);
            if (!IsFinite(pos, rot)) { WarnBadPose(c.GameObject); continue; }
            var body = c.m_Body!;
            JVector jp = pos;
            JQuaternion jr = rot;
            // Each setter refits the body's shapes in the broad phase: set only what changed.
            bool moved = body.Position != jp, turned = body.Orientation != jr;
            if (!moved && !turned) continue;
            if (moved && turned) SetPose(body, jp, jr);
            else if (moved) body.Position = jp;
            else body.Orientation = jr;
            c.m_CurPos = jp;
            c.m_CurRot = jr;
            MarkMoved(c);
        }

        foreach (var rb in m_CompoundsToRebuild)
        {
            if (rb.m_Body is null) continue;
            RebuildCompound(rb);
            foreach (var c in rb.m_Colliders) MarkMoved(c);
        }
        m_CompoundsToRebuild.Clear();
    }

    private readonly List<Rigidbody> m_CompoundsToRebuild = new();

    /// <summary>Whether a collider on a compound body sits elsewhere on the body than its shape was built for.</summary>
    private static bool MovedOnBody(Collider c)
    {
        c.m_SyncedVersion = c.Transform.Version;
        var rb = c.m_Rigidbody;
        if (rb is null || ReferenceEquals(c.Transform, rb.Transform)) return false;
        var t = rb.Transform;
        var inv = Quaternion.Inverse(t.Rotation);
        ColliderPose(c, out var p, out var r);
        var offset = Vector3.Transform(p - t.Position, inv);
        var rel = Quaternion.Normalize(inv * r);
        const float Tolerance = 1e-4f;
        return Vector3.DistanceSquared(offset, c.m_BodyOffset) > Tolerance * Tolerance
               || MathF.Abs(Quaternion.Dot(rel, c.m_BodyRotation)) < 1f - Tolerance * Tolerance
               || c.Transform.LossyScale != c.m_BuiltScale;
    }

    /// <summary>Rebuilds a collider's shape after its size, trigger flag or scale changed.</summary>
    private void Rebuild(Collider c)
    {
        Detach(c, rebuildCompound: true);
        c.m_ParkedShape = null;
        Attach(c);
        MarkMoved(c);
        m_TriggerCount = -1;
    }
}
