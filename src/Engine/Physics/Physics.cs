using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Bladewalk.Engine;

/// <summary>
/// Questions to the physics world and its settings. The overlap queries write at most
/// <c>results.Length</c> colliders into the caller's array and return how many they wrote; they
/// allocate nothing, and clear the entries after the last one written. Results come in the order the
/// colliders were registered (the same every run); when more colliders overlap than fit, the earliest
/// registered are kept. A query sees every collider where its transform is now, including ones added
/// or moved this frame.
///
/// How the world behaves, in short:
/// <list type="bullet">
/// <item>The physics step runs in each fixed step of the frame, single-threaded, with Jitter2's
/// deterministic solver and <see cref="Time.FixedDeltaTime"/> as its length.</item>
/// <item>Callbacks (<c>OnTriggerEnter/Exit</c>, <c>OnCollisionEnter/Exit</c>) go to the enabled
/// behaviours of the collider's object and of its rigid body's object, after each step, exits
/// before enters, in registration order.</item>
/// <item>Trigger callbacks come for a trigger and any other collider; collision callbacks for two solid
/// colliders, whether or not either has a rigid body (a collider without one is moved by its
/// transform, like a kinematic body).</item>
/// <item>Colliders that move are swept from the last step's pose to this one for triggers and for
/// solid colliders without a dynamic body: crossing within one step still enters (and leaves in
/// the same round of callbacks). Moves longer than <see cref="MaxSweepDistance"/> are teleports.</item>
/// <item>A collider disabled, deactivated or destroyed gets no more callbacks; the colliders it
/// touched get one exit after the next step.</item>
/// </list>
/// </summary>
public static class Physics
{
    private static PhysicsWorld World => PhysicsWorld.Instance;

    // Jitter's query shapes need a size: a zero radius (a designer value not filled in yet) is a point.
    private const float MinimumSize = 1e-6f;

    /// <summary>Acceleration of every dynamic body that uses gravity (default (0, −9.81, 0)).</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// A collider that moves farther than this within one physics step has been teleported: it is not
    /// swept along the way for triggers (default 5 units).
    /// </summary>
    public static float MaxSweepDistance
    {
        get => World.MaxSweepDistance;
        set => World.MaxSweepDistance = MathF.Max(0f, value);
    }

    /// <summary>Pushes moved transforms into the physics world now (queries do this themselves).</summary>
    public static void SyncTransforms() => World.SyncIfNeeded();

    /// <summary>Colliders overlapping the sphere.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Layers.AllLayers, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !IsFinite(center) || !float.IsFinite(radius)) return 0;
        radius = MathF.Max(MinimumSize, radius);
        var shape = SupportPrimitives.CreateSphere(radius);
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        return Run(shape, JQuaternion.Identity, center, box, results, layerMask, includeTriggers);
    }

    /// <summary>Colliders overlapping the box (centre, half extents, rotation; a zero rotation means none).</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation = default, int layerMask = Layers.AllLayers, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !IsFinite(center) || !IsFinite(halfExtents) || !IsFinite(orientation)) return 0;
        orientation = orientation == default ? Quaternion.Identity : Quaternion.Normalize(orientation);
        halfExtents = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(MinimumSize));
        var shape = SupportPrimitives.CreateBox(halfExtents);
        // The box around a rotated box: each world axis gets the sum of the half extents projected on it.
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        var reach = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox(center - reach, center + reach);
        return Run(shape, orientation, center, box, results, layerMask, includeTriggers);
    }

    /// <summary>Colliders overlapping the capsule around the segment from point0 to point1.</summary>
    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = Layers.AllLayers, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !IsFinite(point0) || !IsFinite(point1) || !float.IsFinite(radius)) return 0;
        radius = MathF.Max(MinimumSize, radius);
        var box = new JBoundingBox(Vector3.Min(point0, point1) - new Vector3(radius), Vector3.Max(point0, point1) + new Vector3(radius));
        var axis = point1 - point0;
        float length = axis.Length();
        var center = (point0 + point1) * 0.5f;
        if (length < 1e-6f)
            return Run(SupportPrimitives.CreateSphere(radius), JQuaternion.Identity, center, box, results, layerMask, includeTriggers);
        // Jitter's capsule lies along its local Y; turn Y onto the segment (the upper half of the
        // sphere of directions, so the turn is never a half turn).
        var dir = axis / length;
        if (dir.Y < 0f) dir = -dir;
        var rotation = MathEx.FromToRotation(Vector3.UnitY, dir);
        var shape = SupportPrimitives.CreateCapsule(radius, length * 0.5f);
        return Run(shape, rotation, center, box, results, layerMask, includeTriggers);
    }

    /// <summary>Colliders overlapping the sphere, as a new array (for tools; games use the NonAlloc form).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers, bool includeTriggers = true)
    {
        var buffer = new Collider[Math.Max(16, World.ColliderCount)];
        int n = OverlapSphereNonAlloc(center, radius, buffer, layerMask, includeTriggers);
        return buffer.AsSpan(0, n).ToArray();
    }

    private static int Run<TShape>(in TShape shape, JQuaternion rotation, JVector position, in JBoundingBox box,
        Collider[] results, int layerMask, bool includeTriggers) where TShape : struct, ISupportMappable
    {
        var world = World;
        world.SyncIfNeeded();
        var sink = new OverlapSink<TShape>(world.m_ByShape, shape, rotation, position, box, results, layerMask, includeTriggers);
        world.World.DynamicTree.Query(ref sink, in box);
        // Entries past the count are cleared, so code that walks the whole buffer sees no stale hits.
        Array.Clear(results, sink.Count, results.Length - sink.Count);
        return sink.Count;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Collects the colliders that pass the mask and the trigger rule and overlap the query shape.</summary>
    private struct OverlapSink<TShape> : ISink<IDynamicTreeProxy> where TShape : struct, ISupportMappable
    {
        private readonly Dictionary<ulong, Collider> m_Map;
        private readonly TShape m_Shape;
        private readonly JQuaternion m_Rotation;
        private readonly JVector m_Position;
        private readonly JBoundingBox m_Box;
        private readonly Collider[] m_Results;
        private readonly int m_Mask;
        private readonly bool m_Triggers;
        public int Count;

        public OverlapSink(Dictionary<ulong, Collider> map, in TShape shape, JQuaternion rotation, JVector position, in JBoundingBox box,
            Collider[] results, int mask, bool triggers)
        {
            m_Box = box;
            m_Map = map;
            m_Shape = shape;
            m_Rotation = rotation;
            m_Position = position;
            m_Results = results;
            m_Mask = mask;
            m_Triggers = triggers;
            Count = 0;
        }

        public void Add(in IDynamicTreeProxy proxy)
        {
            // The tree's boxes are grown for movers; a shape whose own box misses the query's cannot touch it.
            if (proxy is not RigidBodyShape s || JBoundingBox.Disjoint(s.WorldBoundingBox, m_Box) || !m_Map.TryGetValue(s.ShapeId, out var c)) return;
            int layer = c.GameObject.Layer;
            if (layer is < 0 or >= Layers.Count || (m_Mask & (1 << layer)) == 0) return;
            if (!m_Triggers && c.IsTrigger) return;
            int seq = c.m_Seq;
            // Full and later than everything kept: no need to test it.
            if (Count == m_Results.Length && seq > m_Results[Count - 1].m_Seq) return;
            var body = s.RigidBody;
            if (!NarrowPhase.Overlap(m_Shape, s, m_Rotation, body.Orientation, m_Position, body.Position)) return;
            Insert(c, seq);
        }

        /// <summary>Keeps the results sorted by registration order, dropping the latest when full.</summary>
        private void Insert(Collider c, int seq)
        {
            int i = Count < m_Results.Length ? Count++ : m_Results.Length - 1;
            while (i > 0 && m_Results[i - 1].m_Seq > seq)
            {
                m_Results[i] = m_Results[i - 1];
                i--;
            }
            m_Results[i] = c;
        }
    }
}
