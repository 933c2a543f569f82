using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bladewalk.Engine;

/// <summary>How a pair of colliders touches and who keeps it up to date.</summary>
internal enum PairKind : byte
{
    /// <summary>One of them is a trigger: found by the world's own overlap tests.</summary>
    Trigger,
    /// <summary>Two solid colliders, neither on a dynamic body: found by the world's own overlap tests.</summary>
    Solid,
    /// <summary>Two solid colliders, at least one dynamic: a contact of Jitter's solver.</summary>
    Contact,
}

/// <summary>Two colliders that touch. A is the one registered first.</summary>
internal sealed class ContactPair
{
    public ContactPair(Collider a, Collider b, PairKind kind)
    {
        Set(a, b, kind);
        m_RecordA = new Collision();
        m_RecordB = new Collision();
    }

    /// <summary>Makes a pair from the free list describe two new colliders.</summary>
    public void Set(Collider a, Collider b, PairKind kind)
    {
        A = a;
        B = b;
        Kind = kind;
        EnteredA = EnteredB = Dead = false;
        RelativeVelocity = default;
    }

    public Collider A { get; private set; } = null!;
    public Collider B { get; private set; } = null!;
    public PairKind Kind;
    /// <summary>Side A (B) heard the enter callback, so it is owed an exit.</summary>
    public bool EnteredA, EnteredB;
    /// <summary>One side left the world before the enter callback went out: it never will.</summary>
    public bool Dead;
    /// <summary>Velocity of B relative to A when they met.</summary>
    public Vector3 RelativeVelocity;

    public bool IsTrigger => Kind == PairKind.Trigger;

    // The records its two sides hear, made with the pair and kept with it on the free list, so a
    // contact's callbacks allocate nothing.
    private readonly Collision m_RecordA, m_RecordB;

    /// <summary>Lets go of its colliders and what its records name as it goes to the free list: a level's objects are not kept by it.</summary>
    public void Release()
    {
        A = B = null!;
        m_RecordA.Clear();
        m_RecordB.Clear();
    }

    /// <summary>The collision record of the side whose collider is <paramref name="self"/>.</summary>
    public Collision RecordFor(Collider self) => ReferenceEquals(self, A) ? m_RecordA : m_RecordB;
}

/// <summary>A callback owed after a step. Phases keep exits of old pairs before enters of new ones.</summary>
internal readonly struct PhysicsEvent
{
    public const int PhaseRemoved = 0, PhaseExit = 1, PhaseEnter = 2, PhasePassedThrough = 3;

    public PhysicsEvent(int phase, ContactPair pair, bool enter) { Phase = phase; Pair = pair; Enter = enter; }

    public readonly int Phase;
    public readonly ContactPair Pair;
    public readonly bool Enter;
}

/// <summary>
/// Keeps the set of touching collider pairs and delivers the enter and exit callbacks.
///
/// Solid contacts that involve a dynamic body come from Jitter's solver (begin and end of its contacts).
/// Everything else — any pair with a trigger, and solid pairs where neither side is dynamic (a blade
/// under the sword pivot against bamboo, a tweened rocket against an enemy) — is found here: after each
/// step every collider that moved tests the colliders around it. Such a mover is tested along its path
/// from the last step's pose to this one (a swept test), so a blade that crosses a thin hurt zone within
/// one step still enters it, and leaves it again in the same step. Moves longer than
/// <see cref="Physics.MaxSweepDistance"/> are teleports (pooled objects fetched from far away) and only
/// count where they end.
///
/// Callbacks go out on the main thread after each step, sorted (exits first, then enters, each in the
/// order the colliders were registered) so every run delivers them in the same order. A collider that
/// is disabled, deactivated or destroyed gets no more callbacks; the colliders it touched get their exit
/// after the next step, with the removed collider as the other one.
/// </summary>
internal sealed partial class PhysicsWorld
{
    // Sized for a busy level (a few dozen pairs, a handful of movers), so play does not grow them.
    private readonly Dictionary<long, ContactPair> m_Pairs = new(256);
    private List<PhysicsEvent> m_Events = new(64);
    private List<PhysicsEvent> m_Dispatching = new(64);
    private readonly List<SolverEvent> m_SolverEvents = new(64);
    private readonly List<Collider> m_Movers = new(64);
    private readonly List<JBoundingBox> m_MoverBoxes = new(64);
    private readonly List<Candidate> m_Candidates = new(128);
    private static readonly Comparison<PhysicsEvent> s_EventOrder = CompareEvents;
    // Pairs come and go as a blade sweeps through the scenery: ended pairs are kept for reuse once no
    // event still to be delivered names them, so touching and leaving allocates nothing.
    private readonly List<ContactPair> m_EndedPairs = new(256);
    private readonly Stack<ContactPair> m_FreePairs = new(256);
    private static readonly Comparison<Candidate> s_CandidateOrder = (x, y) => x.Key.CompareTo(y.Key);

    private readonly struct SolverEvent
    {
        public SolverEvent(Collider a, Collider b, bool begin, Vector3 relative) { A = a; B = b; Begin = begin; Relative = relative; }
        public readonly Collider A, B;
        public readonly bool Begin;
        public readonly Vector3 Relative; // velocity of B relative to A
    }

    private readonly struct Candidate
    {
        public Candidate(Collider a, Collider b) { A = a; B = b; Key = KeyOf(a, b); }
        public readonly Collider A, B;
        public readonly long Key;
    }

    private static long KeyOf(Collider a, Collider b) => ((long)a.m_Seq << 32) | (uint)b.m_Seq;

    private static (Collider, Collider) Ordered(Collider a, Collider b) => a.m_Seq < b.m_Seq ? (a, b) : (b, a);

    private void ResetContacts()
    {
        m_Pairs.Clear();
        m_EndedPairs.Clear();
        m_FreePairs.Clear();
        m_Events.Clear();
        m_Dispatching.Clear();
        m_SolverEvents.Clear();
        m_Movers.Clear();
        m_MoverBoxes.Clear();
        m_Candidates.Clear();
    }

    // ================================================================ solver contacts

    private void OnBeginCollide(Arbiter arb) => RecordSolverEvent(arb, true);

    private void OnEndCollide(Arbiter arb) => RecordSolverEvent(arb, false);

    private void RecordSolverEvent(Arbiter arb, bool begin)
    {
        ref var data = ref arb.Handle.Data;
        if (!m_ByShape.TryGetValue(data.Key.Key1, out var a) || !m_ByShape.TryGetValue(data.Key.Key2, out var b)) return;
        Vector3 relative = (Vector3)arb.Body2.Velocity - (Vector3)arb.Body1.Velocity;
        m_SolverEvents.Add(new SolverEvent(a, b, begin, relative));
    }

    /// <summary>A collider's shape leaves the solver (rebuilt or detached): its solver contacts end.</summary>
    private void EndSolverContacts(Collider c)
    {
        for (int i = c.m_Pairs.Count - 1; i >= 0; i--)
        {
            if (i >= c.m_Pairs.Count) continue;
            var p = c.m_Pairs[i];
            if (p.Kind != PairKind.Contact) continue;
            RemovePair(p);
            Emit(PhysicsEvent.PhaseRemoved, p, false);
        }
    }

    /// <summary>A collider leaves the world: its pairs end; only the other sides hear of it.</summary>
    private void DropPairs(Collider c)
    {
        for (int i = c.m_Pairs.Count - 1; i >= 0; i--)
        {
            if (i >= c.m_Pairs.Count) continue;
            var p = c.m_Pairs[i];
            RemovePair(p);
            p.Dead = true;
            Emit(PhysicsEvent.PhaseRemoved, p, false);
        }
    }

    private ContactPair AddPair(Collider x, Collider y, PairKind kind)
    {
        var (a, b) = Ordered(x, y);
        var p = NewPair(a, b, kind);
        m_Pairs[KeyOf(a, b)] = p;
        a.m_Pairs.Add(p);
        b.m_Pairs.Add(p);
        return p;
    }

    private void RemovePair(ContactPair p)
    {
        m_Pairs.Remove(KeyOf(p.A, p.B));
        p.A.m_Pairs.Remove(p);
        p.B.m_Pairs.Remove(p);
        m_EndedPairs.Add(p);
    }

    private ContactPair NewPair(Collider a, Collider b, PairKind kind)
    {
        if (!m_FreePairs.TryPop(out var p)) return new ContactPair(a, b, kind);
        p.Set(a, b, kind);
        return p;
    }

    private void Emit(int phase, ContactPair pair, bool enter) => m_Events.Add(new PhysicsEvent(phase, pair, enter));

    // ================================================================ after each step

    private void UpdateContacts()
    {
        ApplySolverEvents();
        CollectMovers();
        if (m_Movers.Count == 0) return;
        CollectCandidates();
        EvaluateCandidates();
    }

    private void ApplySolverEvents()
    {
        foreach (var e in m_SolverEvents)
        {
            if (!e.A.m_Registered || !e.B.m_Registered) continue;
            var (a, b) = Ordered(e.A, e.B);
            m_Pairs.TryGetValue(KeyOf(a, b), out var p);
            if (e.Begin)
            {
                if (p is not null)
                {
                    // A pair the overlap tests kept (a body just turned dynamic) is now the solver's.
                    if (p.Kind == PairKind.Solid) p.Kind = PairKind.Contact;
                    continue;
                }
                p = AddPair(a, b, PairKind.Contact);
                p.RelativeVelocity = ReferenceEquals(a, e.A) ? e.Relative : -e.Relative;
                Emit(PhysicsEvent.PhaseEnter, p, true);
            }
            else if (p is { Kind: PairKind.Contact })
            {
                RemovePair(p);
                Emit(PhysicsEvent.PhaseExit, p, false);
            }
        }
        m_SolverEvents.Clear();
    }

    private void CollectMovers()
    {
        m_Movers.Clear();
        m_MoverBoxes.Clear();
        bool anyTriggers = AnyTriggers;
        foreach (var c in m_MovedColliders)
        {
            if (!c.m_Registered || c.m_Shape is null) continue;
            // A dynamic solid's contacts are the solver's; it only has triggers to look for.
            if (c.m_OnCompound && !c.IsTrigger && !anyTriggers) continue;
            m_Movers.Add(c);
            m_MoverBoxes.Add(SweptBox(c));
        }
    }

    private JBoundingBox SweptBox(Collider c)
    {
        var shape = c.m_Shape!;
        shape.CalculateBoundingBox(c.m_CurRot, c.m_CurPos, out var box);
        if (!IsSwept(c)) return box;
        shape.CalculateBoundingBox(c.m_PrevRot, c.m_PrevPos, out var before);
        return JBoundingBox.CreateMerged(box, before);
    }

    /// <summary>Whether the collider moved this step by less than a teleport.</summary>
    private bool IsSwept(Collider c) =>
        c.m_Moved && (c.m_CurPos != c.m_PrevPos || c.m_CurRot != c.m_PrevRot)
        && ((Vector3)(c.m_CurPos - c.m_PrevPos)).Length() <= MaxSweepDistance;

    private void CollectCandidates()
    {
        m_Candidates.Clear();
        var tree = m_World.DynamicTree;
        for (int i = 0; i < m_Movers.Count; i++)
        {
            var m = m_Movers[i];
            var sink = new MoverSink(this, m);
            var box = m_MoverBoxes[i];
            tree.Query(ref sink, in box);
            foreach (var p in m.m_Pairs)
                if (p.Kind != PairKind.Contact) m_Candidates.Add(new Candidate(p.A, p.B));
        }
        // Two movers may cross each other's paths without either one's path box touching the other's end box.
        for (int i = 0; i < m_Movers.Count; i++)
            for (int j = i + 1; j < m_Movers.Count; j++)
            {
                var bi = m_MoverBoxes[i];
                var bj = m_MoverBoxes[j];
                if (!JBoundingBox.Disjoint(bi, bj) && DesiredKind(m_Movers[i], m_Movers[j]) is not null)
                {
                    var (a, b) = Ordered(m_Movers[i], m_Movers[j]);
                    m_Candidates.Add(new Candidate(a, b));
                }
            }
        m_Candidates.Sort(s_CandidateOrder);
    }

    private struct MoverSink : ISink<IDynamicTreeProxy>
    {
        private readonly PhysicsWorld m_World;
        private readonly Collider m_Mover;

        public MoverSink(PhysicsWorld world, Collider mover) { m_World = world; m_Mover = mover; }

        public void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is not RigidBodyShape shape || !m_World.m_ByShape.TryGetValue(shape.ShapeId, out var other)) return;
            if (ReferenceEquals(other, m_Mover) || DesiredKind(m_Mover, other) is null) return;
            var (a, b) = Ordered(m_Mover, other);
            m_World.m_Candidates.Add(new Candidate(a, b));
        }
    }

    /// <summary>What kind of pair the overlap tests keep for two colliders; null when they keep none.</summary>
    private static PairKind? DesiredKind(Collider a, Collider b)
    {
        if (ReferenceEquals(a.m_Body, b.m_Body)) return null;
        if (a.m_Rigidbody is not null && ReferenceEquals(a.m_Rigidbody, b.m_Rigidbody)) return null;
        if (a.IsTrigger || b.IsTrigger) return PairKind.Trigger;
        if (!a.m_OnCompound && !b.m_OnCompound) return PairKind.Solid;
        return null;
    }

    private void EvaluateCandidates()
    {
        long last = long.MinValue;
        foreach (var cand in m_Candidates)
        {
            if (cand.Key == last) continue;
            last = cand.Key;
            var a = cand.A;
            var b = cand.B;
            m_Pairs.TryGetValue(cand.Key, out var p);
            if (p is { Kind: PairKind.Contact }) continue;
            var desired = a.m_Registered && b.m_Registered && a.m_Shape is not null && b.m_Shape is not null ? DesiredKind(a, b) : null;
            bool apart = desired is not null && (Apart(a, b) || Apart(b, a));
            bool touching = desired is not null && !apart && (Inside(a, b) || Inside(b, a) || Touching(a, b));
            if (p is not null)
            {
                if (touching && p.Kind == desired) continue;
                RemovePair(p);
                Emit(PhysicsEvent.PhaseExit, p, false);
                if (!touching) continue;
            }
            if (touching)
            {
                var np = AddPair(a, b, desired!.Value);
                np.RelativeVelocity = VelocityOf(b) - VelocityOf(a);
                Emit(PhysicsEvent.PhaseEnter, np, true);
            }
            else if (desired is not null && p is null && !apart && PassedThrough(a, b))
            {
                // Crossed within the step: enter and leave in the same round of callbacks.
                var passing = NewPair(a, b, desired.Value);
                passing.RelativeVelocity = VelocityOf(b) - VelocityOf(a);
                m_EndedPairs.Add(passing);
                Emit(PhysicsEvent.PhaseEnter, passing, true);
                Emit(PhysicsEvent.PhasePassedThrough, passing, false);
            }
        }
        m_Candidates.Clear();
    }

    /// <summary>
    /// Whether <paramref name="inner"/> lies wholly inside the box of <paramref name="box"/>, so the two
    /// surely touch: a coin turning inside a slow-motion area, a blade deep in a hurt zone. The ball
    /// round the inner shape has to fit in the box on every axis of the box; the exact test decides
    /// everything else.
    /// </summary>
    private static bool Inside(Collider inner, Collider box)
    {
        if (box.m_Shape is not BoxShape shape) return false;
        var half = (Vector3)shape.Size * 0.5f;
        float r = inner.m_Reach;
        if (r >= half.X || r >= half.Y || r >= half.Z) return false;
        var local = Vector3.Transform((Vector3)(inner.m_CurPos - box.m_CurPos), Quaternion.Conjugate(box.m_CurRot));
        return MathF.Abs(local.X) + r < half.X && MathF.Abs(local.Y) + r < half.Y && MathF.Abs(local.Z) + r < half.Z;
    }

    /// <summary>
    /// Whether <paramref name="mover"/> stayed clear of the box of <paramref name="box"/> all through the
    /// step: the box did not move, and the ball round the mover is beyond one face of the box both where
    /// the mover's sweep starts and where it ends, so the whole path of the ball is (a blade swinging
    /// over a slow-motion area, above the ground). Such a pair is neither touching nor passed through.
    /// </summary>
    private bool Apart(Collider mover, Collider box)
    {
        if (box.m_Shape is not BoxShape shape || IsSwept(box)) return false;
        var half = (Vector3)shape.Size * 0.5f + new Vector3(mover.m_Reach);
        var turn = Quaternion.Conjugate(box.m_CurRot);
        var end = Vector3.Transform((Vector3)(mover.m_CurPos - box.m_CurPos), turn);
        var start = IsSwept(mover) ? Vector3.Transform((Vector3)(mover.m_PrevPos - box.m_CurPos), turn) : end;
        return (start.X > half.X && end.X > half.X) || (start.X < -half.X && end.X < -half.X)
            || (start.Y > half.Y && end.Y > half.Y) || (start.Y < -half.Y && end.Y < -half.Y)
            || (start.Z > half.Z && end.Z > half.Z) || (start.Z < -half.Z && end.Z < -half.Z);
    }

    private static bool Touching(Collider a, Collider b)
    {
        var sa = a.m_Shape!;
        var sb = b.m_Shape!;
        return NarrowPhase.Overlap(sa, sb, a.m_CurRot, b.m_CurRot, a.m_CurPos, b.m_CurPos);
    }

    /// <summary>The swept test: did the two meet anywhere between the last step's poses and these?</summary>
    private bool PassedThrough(Collider a, Collider b)
    {
        bool sweptA = IsSwept(a);
        bool sweptB = IsSwept(b);
        if (!sweptA && !sweptB) return false;
        var sa = a.m_Shape!;
        var sb = b.m_Shape!;
        JVector startA = sweptA ? a.m_PrevPos : a.m_CurPos;
        JVector startB = sweptB ? b.m_PrevPos : b.m_CurPos;
        JQuaternion rotA = sweptA ? a.m_PrevRot : a.m_CurRot;
        JQuaternion rotB = sweptB ? b.m_PrevRot : b.m_CurRot;
        JVector linA = sweptA ? a.m_CurPos - a.m_PrevPos : JVector.Zero;
        JVector linB = sweptB ? b.m_CurPos - b.m_PrevPos : JVector.Zero;
        JVector angA = sweptA ? AngularDelta(a.m_PrevRot, a.m_CurRot) : JVector.Zero;
        JVector angB = sweptB ? AngularDelta(b.m_PrevRot, b.m_CurRot) : JVector.Zero;
        float extA = a.m_Extent, extB = b.m_Extent;
        var status = NarrowPhase.Sweep(sa, sb, rotA, rotB, startA, startB, linA, linB, angA, angB, extA, extB, 1f,
            out _, out _, out _, out _);
        return status == NarrowPhase.SweepStatus.Hit;
    }

    // ================================================================ callbacks

    private static int CompareEvents(PhysicsEvent x, PhysicsEvent y)
    {
        int c = x.Phase.CompareTo(y.Phase);
        if (c != 0) return c;
        c = x.Pair.A.m_Seq.CompareTo(y.Pair.A.m_Seq);
        if (c != 0) return c;
        c = x.Pair.B.m_Seq.CompareTo(y.Pair.B.m_Seq);
        if (c != 0) return c;
        return x.Enter.CompareTo(y.Enter);
    }

    private void Dispatch()
    {
        if (m_Events.Count == 0) return;
        (m_Events, m_Dispatching) = (m_Dispatching, m_Events);
        m_Dispatching.Sort(s_EventOrder);
        try
        {
            foreach (var e in m_Dispatching)
            {
                var p = e.Pair;
                if (e.Enter)
                {
                    // Checked per side: the first side's callback may remove either collider.
                    if (p.Dead) continue;
                    p.EnteredA = Deliver(p.A, p.B, p, true, p.RelativeVelocity);
                    if (p.Dead) continue;
                    p.EnteredB = Deliver(p.B, p.A, p, true, -p.RelativeVelocity);
                }
                else
                {
                    // An exit goes only to a side that heard the enter and is still in the world.
                    if (p.EnteredA) { p.EnteredA = false; Deliver(p.A, p.B, p, false, p.RelativeVelocity); }
                    if (p.EnteredB) { p.EnteredB = false; Deliver(p.B, p.A, p, false, -p.RelativeVelocity); }
                }
            }
        }
        finally
        {
            m_Dispatching.Clear();
            // Callbacks may have ended more pairs, whose events wait for the next round: those stay.
            if (m_Events.Count == 0)
            {
                foreach (var p in m_EndedPairs) { p.Release(); m_FreePairs.Push(p); }
                m_EndedPairs.Clear();
            }
        }
    }

    /// <summary>Calls the behaviours of one side; false when that side is no longer in the world.</summary>
    private bool Deliver(Collider self, Collider other, ContactPair p, bool enter, Vector3 relative)
    {
        if (!self.m_Registered || self.IsDestroyed) return false;
        var go = self.GameObject;
        if (!go.ActiveInHierarchy) return false;
        // The collision record is made only once a behaviour is there to hear it: a blade sweeping
        // through the ground and the scenery meets many colliders nobody listens on.
        Collision? collision = null;
        DeliverTo(go, self, other, p, ref collision, enter, relative);
        var rb = self.m_Rigidbody;
        if (rb is not null && !rb.IsDestroyed && !ReferenceEquals(rb.GameObject, go) && rb.GameObject.ActiveInHierarchy)
            DeliverTo(rb.GameObject, self, other, p, ref collision, enter, relative);
        return true;
    }

    private static void DeliverTo(GameObject go, Collider self, Collider other, ContactPair p, ref Collision? collision, bool enter, Vector3 relative)
    {
        bool trigger = p.IsTrigger;
        var list = go.m_Components;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                if (trigger)
                {
                    if (enter) b.OnTriggerEnter(other); else b.OnTriggerExit(other);
                    continue;
                }
                // Renderers and most behaviours never look at collisions; only those that do get the record.
                if (!CollisionHearers.Hears(b.GetType(), enter)) continue;
                collision ??= p.RecordFor(self).Fill(other, relative, enter ? ContactOf(self, other) : null);
                if (enter) b.OnCollisionEnter(collision);
                else b.OnCollisionExit(collision);
            }
            catch (Exception ex) when (!Runtime.RethrowErrors)
            {
                string what = trigger ? (enter ? "OnTriggerEnter" : "OnTriggerExit") : (enter ? "OnCollisionEnter" : "OnCollisionExit");
                Runtime.Report(ex, $"{go.Path} ({b.GetType().Name}.{what})");
            }
        }
    }

    /// <summary>The touching point of two colliders as seen from <paramref name="self"/>.</summary>
    private static ContactPoint? ContactOf(Collider self, Collider other)
    {
        var sa = self.m_Shape;
        var sb = other.m_Shape;
        if (sa is null || sb is null) return null;
        if (!NarrowPhase.Collision(sa, sb, self.m_CurRot, other.m_CurRot, self.m_CurPos, other.m_CurPos,
                out var pa, out var pb, out var normal, out float penetration))
            return null;
        // Jitter's normal points from self toward other; a contact's normal points toward self.
        var point = ((Vector3)pa + (Vector3)pb) * 0.5f;
        return new ContactPoint(point, -(Vector3)normal, -penetration, self, other);
    }
}

/// <summary>Which behaviour types have their own collision callbacks, found once per type.</summary>
internal static class CollisionHearers
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Enter, bool Exit)> s_Types = new();

    public static bool Hears(Type type, bool enter)
    {
        if (!s_Types.TryGetValue(type, out var hears)) hears = s_Types.GetOrAdd(type, Find);
        return enter ? hears.Enter : hears.Exit;
    }

    private static (bool, bool) Find(Type type)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        bool Own(string name) => type.GetMethod(name, flags, new[] { typeof(Collision) })?.DeclaringType != typeof(Behaviour);
        return (Own(nameof(Behaviour.OnCollisionEnter)), Own(nameof(Behaviour.OnCollisionExit)));
    }
}
