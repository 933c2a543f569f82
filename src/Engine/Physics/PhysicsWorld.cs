using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bladewalk.Engine;

/// <summary>
/// The physics world of the scene, on Jitter2. Every registered collider has a Jitter shape in the
/// world's tree: colliders of a dynamic rigid body share that body; every other collider has a body
/// of its own that follows its transform (static, or kinematic under a kinematic rigid body).
///
/// Each fixed step: transforms are synced into the bodies, kinematic bodies get the velocity that
/// carries them to their transform's pose, Jitter steps single-threaded in its deterministic mode,
/// dynamic bodies write their pose back to their transforms, then contacts and trigger overlaps are
/// brought up to date and their callbacks delivered (see the contact tracker).
/// </summary>
internal sealed partial class PhysicsWorld : EngineSystem
{
    private static PhysicsWorld? s_Instance;

    public static PhysicsWorld Instance
    {
        get
        {
            if (s_Instance is null)
            {
                s_Instance = new PhysicsWorld();
                Runtime.AddSystem(s_Instance);
            }
            return s_Instance;
        }
    }

    /// <summary>The instance if one was made; the debug view uses it without creating a world.</summary>
    public static PhysicsWorld? Existing => s_Instance;

    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private World m_World;

    /// <summary>The Jitter world underneath, for benchmarks that compare the engine against it.</summary>
    internal World JitterWorld => m_World;
    internal readonly List<Collider> m_Colliders = new();
    private readonly List<Rigidbody> m_Rigidbodies = new();
    internal readonly Dictionary<ulong, Collider> m_ByShape = new();
    private readonly List<Collider> m_KinematicColliders = new();  // own bodies driven by velocity
    private readonly List<Collider> m_MovedColliders = new();      // marked moved since the last step
    private readonly List<MeshCollider> m_MeshColliders = new();   // watched for their mesh changing
    private readonly List<BoxCollider> m_UnfittedBoxes = new();    // sized by a mesh that has not arrived yet
    private readonly BroadPhaseFilter m_Filter;
    private int m_NextSeq;
    private int m_SyncedChanges = int.MinValue;
    private bool m_SyncDirty;
    private int m_TriggerCount;
    private float m_LastDt = 0.02f;
    private Vector3 m_Gravity = DefaultGravity;

    private PhysicsWorld()
    {
        m_Filter = new BroadPhaseFilter(this);
        m_World = CreateWorld();
    }

    public override int Order => 0;

    public World World => m_World;

    public Vector3 Gravity
    {
        get => m_Gravity;
        set { m_Gravity = value; m_World.Gravity = value; }
    }

    /// <summary>Moves farther than this in one step are teleports: they are not swept for triggers.</summary>
    public float MaxSweepDistance { get; set; } = 5f;

    public int ColliderCount => m_Colliders.Count;

    private World CreateWorld()
    {
        var w = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = m_Gravity,
            AllowDeactivation = true,
            BroadPhaseFilter = m_Filter,
        };
        return w;
    }

    public override void Reset()
    {
        ResetContacts();
        foreach (var c in m_Colliders) ForgetCollider(c);
        foreach (var rb in m_Rigidbodies) ForgetRigidbody(rb);
        m_Colliders.Clear();
        m_Rigidbodies.Clear();
        m_ByShape.Clear();
        m_KinematicColliders.Clear();
        m_MovedColliders.Clear();
        m_MeshColliders.Clear();
        m_UnfittedBoxes.Clear();
        m_WarnedPoses.Clear();
        m_World.Dispose();
        m_Gravity = DefaultGravity;
        m_World = CreateWorld();
        m_NextSeq = 0;
        m_TriggerCount = 0;
        m_SyncedChanges = int.MinValue;
        m_SyncDirty = false;
        m_LastDt = 0.02f;
        MaxSweepDistance = 5f;
    }

    public override void OnDestroyed(EngineObject obj)
    {
        if (obj is GameObject go && m_WarnedPoses.Count > 0) m_WarnedPoses.Remove(go);
    }

    private static void ForgetCollider(Collider c)
    {
        c.m_Registered = false;
        c.m_Moved = false;
        c.m_Body = null;
        c.m_Shape = null;
        c.m_Rigidbody = null;
        c.m_OnCompound = false;
        c.m_Pairs.Clear();
        c.m_ParkedBody = null;
        c.m_ParkedShape = null;
    }

    private static void ForgetRigidbody(Rigidbody rb)
    {
        rb.m_Registered = false;
        rb.m_Body = null;
        rb.m_Colliders.Clear();
    }

    // ================================================================ registration

    public void Refresh(Collider c)
    {
        // While a tree is built its objects wait; they register when the build ends and they wake.
        if (GameObjectBuild.IsBuilding) return;
        bool should = c.ShouldBeRegistered;
        if (should && !c.m_Registered) Add(c);
        else if (!should && c.m_Registered) Remove(c);
    }

    public void Refresh(Rigidbody rb)
    {
        if (GameObjectBuild.IsBuilding) return;
        bool should = rb.ShouldBeRegistered;
        if (should && !rb.m_Registered) Add(rb);
        else if (!should && rb.m_Registered) Remove(rb);
    }

    private void Add(Collider c)
    {
        c.m_Registered = true;
        if (c.m_Seq == 0) c.m_Seq = ++m_NextSeq;
        m_Colliders.Add(c);
        if (c is MeshCollider mc) m_MeshColliders.Add(mc);
        if (c is BoxCollider box && !box.TryFitToMesh()) m_UnfittedBoxes.Add(box);
        m_TriggerCount = -1;
        c.m_Rigidbody = FindRigidbody(c, includeWaking: true);
        Attach(c);
        c.m_PrevPos = c.m_CurPos;
        c.m_PrevRot = c.m_CurRot;
        MarkMoved(c);
        m_SyncDirty = true;
    }

    public void Remove(Collider c)
    {
        if (!c.m_Registered)
        {
            if (c.IsDestroyed) DropParked(c);
            return;
        }
        DropPairs(c);
        Detach(c, rebuildCompound: true);
        m_Colliders.Remove(c);
        if (c is MeshCollider mc) m_MeshColliders.Remove(mc);
        if (c is BoxCollider box) m_UnfittedBoxes.Remove(box);
        m_TriggerCount = -1;
        c.m_Registered = false;
        c.m_Rigidbody = null;
        if (c.IsDestroyed) DropParked(c);
    }

    /// <summary>Takes a collider's parked body out of the world for good (the collider is gone).</summary>
    private void DropParked(Collider c)
    {
        if (c.m_ParkedBody is { } body && body.World == m_World) m_World.Remove(body);
        c.m_ParkedBody = null;
        c.m_ParkedShape = null;
    }

    private void Add(Rigidbody rb)
    {
        rb.m_Registered = true;
        if (rb.m_Seq == 0) rb.m_Seq = ++m_NextSeq;
        m_Rigidbodies.Add(rb);
        if (rb.IsDynamic) CreateDynamicBody(rb);
        rb.m_LastStepPosition = rb.Transform.Position;
        // Colliders below this body now belong to it (unless a nearer rigid body claims them).
        var children = m_Children;
        children.Clear();
        rb.GameObject.GetComponentsInChildren(false, children);
        foreach (var c in children)
            if (c.m_Registered) Reassign(c);
        children.Clear();
        if (rb.m_Body is not null) RebuildCompound(rb);
    }

    public void Remove(Rigidbody rb)
    {
        if (!rb.m_Registered) return;
        rb.m_Registered = false;
        m_Rigidbodies.Remove(rb);
        var owned = m_Owned;
        owned.Clear();
        foreach (var c in m_Colliders)
            if (c.m_Rigidbody == rb) owned.Add(c);
        foreach (var c in owned) Detach(c, rebuildCompound: false);
        if (rb.m_Body is not null)
        {
            rb.m_StartVelocity = rb.m_Body.Velocity;
            rb.m_StartAngularVelocity = rb.m_Body.AngularVelocity;
            m_World.Remove(rb.m_Body);
            rb.m_Body = null;
        }
        rb.m_Colliders.Clear();
        foreach (var c in owned)
        {
            c.m_Rigidbody = FindRigidbody(c);
            // A collider turned off with its body leaves the world next, with nothing to attach to.
            if (!c.GameObject.ActiveInHierarchy && c.m_Rigidbody is null) continue;
            Attach(c);
            MarkMoved(c);
        }
        owned.Clear();
    }

    // Scratch lists of the registration paths, so turning objects off and on allocates nothing.
    private readonly List<Collider> m_Owned = new();
    private readonly List<Collider> m_Children = new();

    /// <summary>A rigid body switched between dynamic and kinematic: rebuild it and its colliders.</summary>
    public void Rebuild(Rigidbody rb)
    {
        int seq = rb.m_Seq;
        Remove(rb);
        rb.m_Seq = seq;
        Add(rb);
    }

    public void MarkShapeDirty(Collider c)
    {
        c.m_Dirty = true;
        m_SyncDirty = true;
    }

    private static bool IsFinite(Vector3 p, Quaternion q) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
        && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private readonly HashSet<GameObject> m_WarnedPoses = new();

    /// <summary>A transform that is not a number stays out of the solver; said once per object.</summary>
    private void WarnBadPose(GameObject go)
    {
        if (m_WarnedPoses.Add(go))
            Log.Warning($"Physics: {go.Path} has a position or rotation that is not a number; its colliders stay where they were");
    }

    /// <summary>The nearest registered rigid body on the collider's object or its parents.</summary>
    /// <remarks>
    /// With <paramref name="includeWaking"/>, a kinematic body turned on in the same call that is
    /// about to register counts too, so the collider of an object turned on gets its kinematic body
    /// at once instead of a static one swapped for it a moment later.
    /// </remarks>
    private static Rigidbody? FindRigidbody(Collider c, bool includeWaking = false)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && (rb.m_Registered || (includeWaking && !rb.IsDynamic && rb.ShouldBeRegistered && !GameObjectBuild.IsBuilding))) return rb;
        }
        return null;
    }

    private void Reassign(Collider c)
    {
        var rb = FindRigidbody(c);
        if (rb == c.m_Rigidbody && c.m_Body is not null) return;
        Detach(c, rebuildCompound: true);
        c.m_Rigidbody = rb;
        Attach(c);
        MarkMoved(c);
    }

    /// <summary>Notes that a collider needs its contacts looked at after the next step.</summary>
    private void MarkMoved(Collider c)
    {
        if (c.m_Moved) return;
        c.m_Moved = true;
        m_MovedColliders.Add(c);
    }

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
        var body = reuse ? c.m_ParkedBody! : CreateBody(c);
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
            if (moved) body.Position = jp;
            if (turned) body.Orientation = jr;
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
            body.Position = from;
            body.Orientation = fromRot;
            // A kinematic body that rested long enough to sleep is woken by being moved.
            if (!body.IsActive) body.SetActivationState(true);
            body.Velocity = (target - from) * (1f / dt);
            body.AngularVelocity = AngularDelta(fromRot, targetRot) * (1f / dt);
        }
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
