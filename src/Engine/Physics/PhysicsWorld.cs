using System.Numerics;
using Jitter2;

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
///
/// This file holds the world's state, its reset and the registration of colliders and rigid bodies;
/// PhysicsWorld.Bodies.cs builds their Jitter bodies and shapes and syncs moved transforms into them,
/// PhysicsWorld.Stepping.cs runs the fixed step, and PhysicsWorld.Contacts.cs holds what the solver
/// and the contact tracker (ContactTracker.cs) ask of the world.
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
    private static bool s_ReserveWarned;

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
        var missing = JitterReserve.World(w);
        if (missing.Count > 0 && !s_ReserveWarned)
        {
            s_ReserveWarned = true;
            Log.Warning($"Physics: Jitter's working sets {string.Join(", ", missing)} were not found; they grow in play");
        }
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
        // Room for the pairs it will be in: the ground under every piece that falls, the sword's blade
        // through the scenery, a trigger or a body among the pieces that pass (a list that grows in play allocates).
        int pairs = c.GameObject.Layer switch { Layers.Ground => 64, Layers.PlayerWeapon => 32, _ => c.IsTrigger || c.m_Rigidbody is not null ? 16 : 4 };
        if (c.m_Pairs.Capacity < pairs) c.m_Pairs.Capacity = pairs;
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
}
