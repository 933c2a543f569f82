/*
 * Draws the scene's trails and then its particles as textured quads in engine world space, the
 * last step of the 3D pass. The renderer's constructor calls InitEffects once, its Draw calls
 * DrawEffects between BeginMode3D and EndMode3D after the blended meshes, and Dispose calls
 * DisposeEffects while the window is still open. Materials without a usable picture fall back to
 * the dot for particles and to the renderer's white pixel for trails. Both kinds add to the
 * per-frame counters that Draw sets to zero first.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bladewalk.Engine.Raylib;

// Particles and trails: camera-facing geometry built each frame through raylib's batch, blended,
// depth-tested but not depth-written, both sides visible.
internal sealed partial class SceneRenderer
{
    private Texture2D m_Dot;
    /// <summary>The soft dot particles are drawn with.</summary>
    internal Texture2D ParticleTexture => m_Dot;
    /// <summary>
    /// Cuts a long particle list into runs: 2500 particles go out as 1024, 1024 and 452, so one run
    /// asks the batch for at most 4096 vertices.
    /// </summary>
    private const int QuadsPerBatch = 1024;

    private void InitEffects()
    {
        // A soft round dot, drawn at 4× and shrunk so its rim is smooth.
        var img = RL.GenImageGradientRadial(64, 64, 0.35f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        m_Dot = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(m_Dot, TextureFilter.Bilinear);
    }

    private void DisposeEffects() => RL.UnloadTexture(m_Dot);

    private void DrawEffects(Camera cam)
    {
        var particles = RenderWorld.Particles.Items;
        var trails = RenderWorld.Trails.Items;
        if (particles.Count == 0 && trails.Count == 0) return;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var eye = cam.Transform.Position;

        // Queued vertices are drawn with the state in force when the batch is flushed, so what was
        // queued earlier must go out before culling and depth writes are switched off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < trails.Count; i++)
            if (trails[i].IsActiveAndEnabled) DrawTrail(trails[i], eye);
        for (int i = 0; i < particles.Count; i++)
            if (particles[i].IsActiveAndEnabled && particles[i].ParticleCount > 0) DrawParticles(particles[i], right, up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The material's "_MainTex" if it has a usable one, else the given fallback.</summary>
    private uint TextureOf(Material? m, Texture2D fallback)
    {
        var tex = m?.GetTexture("_MainTex");
        // Needs four entries per pixel, so a 64 × 64 picture counts only with at least 16384; a
        // missing, empty or short one gives the fallback.
        return tex is not null && tex.Width > 0 && tex.Pixels.Length >= tex.Width * tex.Height * 4 ? m_Textures.Get(tex).Id : fallback.Id;
    }

    private static BlendMode BlendOf(Material? m) =>
        m is not null && m.Shader.Contains("Additive", StringComparison.OrdinalIgnoreCase) ? BlendMode.Additive : BlendMode.Alpha;

    private void DrawParticles(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        var tint = ps.Material?.Color ?? Color.White;
        RL.BeginBlendMode(BlendOf(ps.Material));
        var list = ps.Particles;
        for (int start = 0; start < list.Length; start += QuadsPerBatch)
        {
            int end = Math.Min(list.Length, start + QuadsPerBatch);
            // Room for the whole run is made before Begin; if it does not fit, the batch is
            // flushed here and not between its quads.
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.SetTexture(TextureOf(ps.Material, m_Dot));
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i < end; i++)
            {
                ref readonly var p = ref list[i];
                var c = RaylibMeshUploader.ToRaylib(p.Color * tint);
                var centre = ps.WorldPosition(p);
                // Size is the full edge: a particle of size 0.4 reaches 0.2 each way along the
                // camera's axes.
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(centre - r - u, 0, 1);
                Vertex(centre + r - u, 1, 1);
                Vertex(centre + r + u, 1, 0);
                Vertex(centre - r + u, 0, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        RL.EndBlendMode();
        TrianglesLastFrame += list.Length * 2;
        // Counts one per system, however many runs it took.
        DrawCallsLastFrame++;
    }

    // A trail keeps up to 128 points, and its head may add one.
    private readonly List<(Vector3 Pos, float Along)> m_Strip = new(160);

    private void DrawTrail(TrailRenderer trail, Vector3 eye)
    {
        var pts = trail.Points;
        m_Strip.Clear();
        var head = trail.Transform.Position;
        // The points run from the head to the tail. The live position goes in front only when over
        // 0.0001 units from the newest point, as a zero-length first segment has no direction.
        if (trail.Emitting && (pts.Count == 0 || Vector3.DistanceSquared(pts[0].Position, head) > 1e-8f)) m_Strip.Add((head, 0f));
        for (int i = 0; i < pts.Count; i++) m_Strip.Add((pts[i].Position, 0f));
        if (m_Strip.Count < 2) return;
        float total = 0f;
        for (int i = 1; i < m_Strip.Count; i++)
        {
            // Replaces the placeholder zeros with the distance from the head: gaps of 3 and 1 give
            // 0, 3 and 4, so t below becomes 0, 0.75 and 1.
            total += Vector3.Distance(m_Strip[i - 1].Pos, m_Strip[i].Pos);
            m_Strip[i] = (m_Strip[i].Pos, total);
        }
        // Points that all coincide would make the division by total meaningless.
        if (total <= 1e-6f) return;
        var tint = trail.Material?.Color ?? Color.White;
        RL.BeginBlendMode(BlendOf(trail.Material));
        Rlgl.CheckRenderBatchLimit((m_Strip.Count - 1) * 4);
        // A texture runs along the trail: u across, v from the object to the tail.
        Rlgl.SetTexture(TextureOf(trail.Material, m_White));
        Rlgl.Begin(DrawMode.Quads);
        Vector3 prevL = default, prevR = default;
        float prevT = 0f;
        Raylib_cs.Color prevC = default;
        for (int i = 0; i < m_Strip.Count; i++)
        {
            var (pos, along) = m_Strip[i];
            // The first point looks ahead and the others look back, so each direction runs towards
            // the tail and left and right keep their sides along the strip.
            var dir = i == 0 ? m_Strip[1].Pos - pos : pos - m_Strip[i - 1].Pos;
            var side = Vector3.Cross(dir, eye - pos);
            // A segment aimed straight at the eye, or of no length, has a cross product near zero,
            // and normalising that could give NaN.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
            float t = along / total;
            var half = side * (trail.WidthAt(t) * 0.5f);
            var c = RaylibMeshUploader.ToRaylib(trail.ColorAt(t) * tint);
            var l = pos - half;
            var r = pos + half;
            if (i > 0)
            {
                // Each quad reuses the previous point's edge and colour, so neighbours meet
                // without gaps and the colour blends along the segment.
                Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, prevC.A);
                Vertex(prevL, 0, prevT);
                Vertex(prevR, 1, prevT);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(r, 1, t);
                Vertex(l, 0, t);
            }
            prevL = l; prevR = r; prevC = c; prevT = t;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        TrianglesLastFrame += (m_Strip.Count - 1) * 2;
        DrawCallsLastFrame++;
    }

    /// <summary>
    /// The texture coordinate comes first because Vertex3f stores the vertex with the coordinate
    /// and colour current at that moment.
    /// </summary>
    private static void Vertex(Vector3 v, float u, float w)
    {
        Rlgl.TexCoord2f(u, w);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }
}
