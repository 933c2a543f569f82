using System.Numerics;
using System.Runtime.InteropServices;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Keeps the fight in view: scenery (rocks, pillars, trees, bamboo) standing between the camera and
/// the hero or the nearest living enemy fades to a ghost while it is in the way, and cut halves or
/// other leftovers that come close to the lens fade out before they can fill it; the start pad fades
/// away once the hero has walked off it (the camera passes right over it). Driven by the
/// camera each frame, after everything has moved; fades run in real time.
/// </summary>
public sealed class CameraClearView
{
    /// <summary>How see-through scenery in the way gets, and how fast it fades (real seconds end to end).</summary>
    public const float GhostAlpha = 0.22f, FadeSeconds = 0.18f;
    /// <summary>World units around the sight line that count as in the way.</summary>
    public const float SightMargin = 0.35f;
    /// <summary>Leftovers nearer the camera than this fade; nearer than <see cref="LensHide"/> they are gone.</summary>
    public const float LensNear = 3.5f, LensHide = 3f;
    /// <summary>Scenery nearer the camera than this fills the foreground: it fades whatever it hides.</summary>
    public const float ForegroundNear = 3.5f;
    /// <summary>Enemies farther than this from the hero are not yet the fight.</summary>
    public const float ThreatRange = 16f;

    private sealed class Faded
    {
        public Renderer Renderer = null!;
        public float[] Alphas = [];
        public float Amount = 1f;   // 1 = as authored, down to Floor
        public float Floor = GhostAlpha;
        public bool InWay;
    }

    private readonly List<Renderer> m_Scenery = new();
    private readonly Dictionary<int, Faded> m_Faded = new();
    private readonly List<int> m_Done = new();
    // Fades that ended, kept for the next piece that comes in the way (the camera runs every frame).
    private readonly Stack<Faded> m_Spare = new();
    private LevelController? m_Level;
    private Renderer? m_StartPad;
    private Vector3 m_StartPadAt;

    /// <summary>How far from the start pad's middle the hero is when it begins to fade (its radius is 0.9).</summary>
    public const float StartPadLeave = 0.5f;

    /// <summary>How far a renderer is faded now: 1 as authored, less while in the way (for tests and pictures).</summary>
    public float AmountOf(Renderer r) => m_Faded.TryGetValue(r.InstanceId, out var f) ? f.Amount : 1f;

    public void Update(Transform camera)
    {
        var level = LevelController.Instance;
        if (!ReferenceEquals(level, m_Level)) Collect(level);
        var player = PlayerController.Instance;
        if (player is null || !player) return;
        var eye = camera.Position;
        var hero = player.Transform.Position + new Vector3(0f, 1.1f, 0f);
        var threat = NearestThreat(level, player.Transform.Position);

        foreach (var f in m_Faded.Values) f.InWay = false;
        var reaches = CollectionsMarshal.AsSpan(m_Reach);
        for (int i = 0; i < m_Scenery.Count; i++)
        {
            var r = m_Scenery[i];
            if (!r.IsAlive() || !r.GameObject.ActiveInHierarchy) continue;
            ref var reach = ref reaches[i];
            // Only a mesh renderer has a box to test.
            var b = reach.Mesh is { } mr ? mr.LocalBounds : default;
            if (b.Extents == Vector3.Zero) continue;
            var rt = r.Transform;
            // Most scenery is nowhere near the sight lines or the lens: a sphere round its box, kept
            // while it stays put, rules it out before the exact tests in its own space.
            if (!MayBeInWay(b, rt, ref reach, eye, hero, threat)) continue;
            // The eye in the piece's own space and the sight margin there, worked out once for all three tests.
            var toLocal = rt.WorldToLocalMatrix;
            var eyeLocal = Vector3.Transform(eye, toLocal);
            var s = rt.LossyScale;
            var margin = new Vector3(SightMargin / Math.Max(1e-3f, MathF.Abs(s.X)), SightMargin / Math.Max(1e-3f, MathF.Abs(s.Y)), SightMargin / Math.Max(1e-3f, MathF.Abs(s.Z)));
            bool inWay = Blocks(b, toLocal, eyeLocal, margin, eye, hero, 0.5f) || (threat is { } t && Blocks(b, toLocal, eyeLocal, margin, eye, t, 0.9f))
                || NearLens(b, rt, eyeLocal, eye, ForegroundNear);
            if (inWay) Track(r).InWay = true;
        }
        if (m_StartPad.IsAlive() && Vector3.Distance(player.Transform.Position, m_StartPadAt) > StartPadLeave)
        {
            var pad = Track(m_StartPad!);
            pad.Floor = 0f;
            pad.InWay = true;
        }
        float step = Time.Paused ? 0f : Time.UnscaledDeltaTime / FadeSeconds * (1f - GhostAlpha);
        foreach (var (id, f) in m_Faded)
        {
            if (!f.Renderer.IsAlive()) { m_Done.Add(id); continue; }
            float target = f.InWay ? f.Floor : 1f;
            f.Amount = f.Amount < target ? MathF.Min(target, f.Amount + step) : MathF.Max(target, f.Amount - step);
            Apply(f);
            if (f.Amount >= 1f && !f.InWay) m_Done.Add(id);
        }
        foreach (var id in m_Done)
            if (m_Faded.Remove(id, out var gone)) { gone.Renderer = null!; m_Spare.Push(gone); }
        m_Done.Clear();
        FadeLeftovers(camera);
    }

    /// <summary>
    /// A world sphere holding a scenery renderer's box (<see cref="Box"/>) and that box grown by the
    /// sight margin (<see cref="Sight"/>), worked out again only when the renderer moved or its box changed.
    /// </summary>
    private struct Reach
    {
        /// <summary>The renderer as a mesh renderer (null for any other kind), found once.</summary>
        public MeshRenderer? Mesh;
        public bool Known;
        public int Version;
        public Bounds Bounds;
        public Vector3 Centre;
        public float Box, Sight;
    }

    private readonly List<Reach> m_Reach = new();

    /// <summary>False when the renderer cannot be in the way: both sight lines and the lens are beyond its sphere.</summary>
    private static bool MayBeInWay(Bounds b, Transform t, ref Reach reach, Vector3 eye, Vector3 hero, Vector3? threat)
    {
        if (!reach.Known || reach.Version != t.Version || reach.Bounds.Center != b.Center || reach.Bounds.Extents != b.Extents)
        {
            // A box point is the centre plus at most its extent along each local axis; an axis maps
            // to a matrix row, so the distance from the centre is at most the sum of extent × row length.
            var m = t.LocalToWorldMatrix;
            var s = t.LossyScale;
            float rx = new Vector3(m.M11, m.M12, m.M13).Length(), ry = new Vector3(m.M21, m.M22, m.M23).Length(), rz = new Vector3(m.M31, m.M32, m.M33).Length();
            var e = b.Extents;
            reach.Centre = Vector3.Transform(b.Center, m);
            reach.Box = MathF.Abs(e.X) * rx + MathF.Abs(e.Y) * ry + MathF.Abs(e.Z) * rz;
            reach.Sight = (MathF.Abs(e.X) + SightMargin / Math.Max(1e-3f, MathF.Abs(s.X))) * rx
                + (MathF.Abs(e.Y) + SightMargin / Math.Max(1e-3f, MathF.Abs(s.Y))) * ry
                + (MathF.Abs(e.Z) + SightMargin / Math.Max(1e-3f, MathF.Abs(s.Z))) * rz;
            reach.Version = t.Version;
            reach.Bounds = b;
            reach.Known = true;
        }
        // A little slack for rounding: the exact tests decide.
        const float Slack = 1e-3f;
        if (Vector3.Distance(eye, reach.Centre) - reach.Box < ForegroundNear + Slack) return true;
        float sight = reach.Sight * (1f + Slack) + Slack;
        if (SegmentDistanceSquared(eye, hero, reach.Centre) <= sight * sight) return true;
        return threat is { } th && SegmentDistanceSquared(eye, th, reach.Centre) <= sight * sight;
    }

    private static float SegmentDistanceSquared(Vector3 a, Vector3 b, Vector3 p)
    {
        var d = b - a;
        float len2 = d.LengthSquared();
        float k = len2 <= 0f ? 0f : Math.Clamp(Vector3.Dot(p - a, d) / len2, 0f, 1f);
        return Vector3.DistanceSquared(a + d * k, p);
    }

    // Scenery is whatever the level draws that is not the way, the hero, an enemy or a prop that must be seen.
    private void Collect(LevelController? level)
    {
        m_Level = level;
        m_Scenery.Clear();
        m_Reach.Clear();
        // Kept for the next level's pieces, without the old level's renderers.
        foreach (var f in m_Faded.Values) { f.Renderer = null!; m_Spare.Push(f); }
        m_Faded.Clear();
        m_StartPad = null;
        if (level is null || !level) return;
        int most = 1;
        if (level.Transform.Find("StartPad")?.GameObject.GetComponent<Renderer>() is { } pad)
        {
            m_StartPad = pad;
            m_StartPadAt = pad.Transform.Position;
            most = Math.Max(most, pad.Materials.Length);
        }
        foreach (var r in level.GetComponentsInChildren<Renderer>(includeInactive: true))
            if (IsScenery(r.Transform, level.Transform))
            {
                m_Scenery.Add(r);
                m_Reach.Add(new Reach { Mesh = r as MeshRenderer });
                // Its own materials now, with the level's load, rather than copied on the frame of play it first comes in the way.
                most = Math.Max(most, r.Materials.Length);
            }
        // Fades made ahead, with room for the most materials a piece has, so a piece coming in the way allocates nothing.
        m_Faded.EnsureCapacity(SpareFades);
        m_Done.Capacity = Math.Max(m_Done.Capacity, SpareFades);
        m_Spare.EnsureCapacity(SpareFades);
        while (m_Spare.Count < SpareFades) m_Spare.Push(new Faded { Alphas = new float[most] });
        foreach (var f in m_Spare) if (f.Alphas.Length < most) f.Alphas = new float[most];
    }

    // More pieces than are ever in the way at once.
    private const int SpareFades = 32;

    private static bool IsScenery(Transform t, Transform root)
    {
        for (var p = t; p is not null && p != root; p = p.Parent)
        {
            var go = p.GameObject;
            if (go.GetComponent<PlayerController>() is not null || go.GetComponent<BaseEnemy>() is not null
                || go.GetComponent<BaseEnemyWeapon>() is not null || go.GetComponent<CoinCollectable>() is not null
                || go.GetComponent<SlowArea>() is not null) return false;
            if (p.Parent == root || p.Parent?.Parent == root)
                switch (go.Name)
                {
                    case "Ground": case "Walkway": case "EndLine": case "StartPad": case "Path": case "Hills": return false;
                }
        }
        return true;
    }

    private static Vector3? NearestThreat(LevelController? level, Vector3 from)
    {
        if (level is null || !level) return null;
        Vector3? best = null;
        float bestD = ThreatRange;
        foreach (var e in level.m_AllEnemy)
        {
            if (!e.IsAlive() || e.m_IsDie || !e.GameObject.ActiveInHierarchy) continue;
            var p = e.Transform.Position;
            float d = Vector3.Distance(p, from);
            if (d < bestD) { bestD = d; best = p + new Vector3(0f, 1f, 0f); }
        }
        return best;
    }

    /// <summary>
    /// Whether the renderer's box lies across the sight line from <paramref name="eye"/> to
    /// <paramref name="target"/>, stopping <paramref name="shortOf"/> units before the target so what
    /// stands right beside it stays as it is.
    /// </summary>
    private static bool Blocks(Bounds b, in Matrix4x4 toLocal, Vector3 eyeLocal, Vector3 margin, Vector3 eye, Vector3 target, float shortOf)
    {
        float len = Vector3.Distance(eye, target);
        if (len <= shortOf + 0.1f) return false;
        var end = eye + (target - eye) * ((len - shortOf) / len);
        var z = Vector3.Transform(end, toLocal);
        return SegmentHitsBox(eyeLocal, z, b.Center - b.Extents - margin, b.Center + b.Extents + margin);
    }

    /// <summary>Whether any part of the renderer's box lies within <paramref name="near"/> units of the eye.</summary>
    private static bool NearLens(Bounds b, Transform t, Vector3 eyeLocal, Vector3 eye, float near)
    {
        var closest = Vector3.Clamp(eyeLocal, b.Center - b.Extents, b.Center + b.Extents);
        return Vector3.DistanceSquared(t.TransformPoint(closest), eye) < near * near;
    }

    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? a.X : i == 1 ? a.Y : a.Z, v = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z, hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float u0 = (lo - o) / v, u1 = (hi - o) / v;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1) return false;
        }
        return true;
    }

    private Faded Track(Renderer r)
    {
        if (m_Faded.TryGetValue(r.InstanceId, out var f)) return f;
        // The renderer's own materials, so the scenery sharing them elsewhere keeps its look.
        var mats = r.Materials;
        f = m_Spare.Count > 0 ? m_Spare.Pop() : new Faded();
        if (f.Alphas.Length < mats.Length) f.Alphas = new float[mats.Length];
        for (int i = 0; i < mats.Length; i++) f.Alphas[i] = mats[i].Color.A;
        f.Renderer = r;
        f.Amount = 1f;
        f.Floor = GhostAlpha;
        f.InWay = false;
        m_Faded[r.InstanceId] = f;
        return f;
    }

    private static void Apply(Faded f)
    {
        var mats = f.Renderer.Materials;
        for (int i = 0; i < mats.Length && i < f.Alphas.Length; i++)
        {
            var c = mats[i].Color;
            float a = f.Alphas[i] * f.Amount;
            // Back to exactly as authored, so an opaque part draws in the opaque pass again.
            if (f.Amount >= 1f) a = f.Alphas[i];
            if (c.A != a) mats[i].Color = new Color(c.R, c.G, c.B, a);
        }
    }

    // Cut halves and enemy copies are kept by the game controller until the next level.
    private static void FadeLeftovers(Transform camera)
    {
        var gc = GameController.Instance;
        if (gc is null || !gc) return;
        FadeNearLens(gc.m_SliceObjList, camera);
        FadeNearLens(gc.m_OtherGarbageList, camera);
    }

    private static void FadeNearLens(List<GameObject> objects, Transform camera)
    {
        var eye = camera.Position;
        var forward = camera.Forward;
        foreach (var go in objects)
        {
            if (!go || !go.ActiveSelf) continue;
            var r = go.GetComponent<MeshRenderer>();
            if (r is null) continue;
            var b = r.LocalBounds;
            var centre = go.Transform.TransformPoint(b.Center);
            var to = centre - eye;
            float ahead = Vector3.Dot(to, forward);
            // From the lens to the near side of the piece: a long bamboo half reaches far from its middle.
            float d = to.Length() - (b.Extents * go.Transform.LossyScale).Length();
            if (d >= LensNear || ahead < -0.5f)
            {
                if (!r.Enabled) r.Enabled = true;
                continue;
            }
            // Close to the lens: gone before it could cover the view.
            r.Enabled = d > LensHide;
        }
    }
}
