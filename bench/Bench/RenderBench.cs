/*
 * Times a full engine frame against a bare raylib frame that shows the same picture. Setup opens
 * the window, lets the showcase run for a while, stops game time and then flattens the scene into
 * lists of meshes, trail quads and particle quads. EngineFrame goes through the engine, while
 * RaylibOnly replays those lists into the same canvas and presents it through the same backend.
 * The lists are a snapshot, so the comparison holds only while the scene stands still after the
 * capture. The benchmark runner calls Setup and Cleanup itself, whereas RunRatio calls them by
 * hand around its own timing loop.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bladewalk.Engine;
using Bladewalk.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bladewalk.Bench;

/// <summary>
/// The showcase scene (sky, fog, lit and metallic shapes, a skinned figure and its baked copy, a
/// trail, particles) as a windowed frame of the engine — input, frame loop, render lists, uploads
/// check, drawing, letterboxed present — against raylib drawing the very same GPU meshes and
/// effect quads with the same shader and no engine around them (the baseline). Uncapped, under
/// Xvfb: <c>xvfb-run -a dotnet run -c Release --project bench/Bench -- --filter '*RenderBench*'</c>.
/// The goal is a ratio of at most 1.25. On a shared machine the two runs see different load, so
/// <see cref="RunRatio"/> (<c>-- render-ratio</c>) also times them frame by frame in turn and
/// prints the ratio of the medians.
/// </summary>
public class RenderBench
{
    private RaylibBackend m_Backend = null!;
    private Shader m_Shader, m_SkyShader;
    private Raylib_cs.Material m_Material, m_SkyMaterial;
    private Camera3D m_Camera;
    /// <summary>
    /// The meshes are handles to GPU data held by the backend's cache, so Cleanup leaves them
    /// alone. The matrices are copies taken at capture and don't follow later movement.
    /// </summary>
    private readonly List<(Raylib_cs.Mesh Mesh, Raylib_cs.Color Tint, Matrix4x4 Model, bool Sky)> m_Draws = new();
    private readonly List<(Vector3 Pos, float Size, Raylib_cs.Color Tint)> m_Quads = new();
    private readonly List<(Vector3 A, Vector3 B, Vector3 C, Vector3 D, Raylib_cs.Color Tint)> m_Strip = new();
    private Vector3 m_Right, m_Up;
    private Texture2D m_White;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        m_Backend = new RaylibBackend(540, 960, uncapped: true);
        var scene = Showcase.Build();
        // These frames run at normal time scale, so the trail and particles have had time to build
        // up before the capture reads them.
        for (int i = 0; i < 30; i++) EngineFrame();
        // Freeze the moving parts so both sides draw the same picture every frame.
        Time.TimeScale = 0f;
        CaptureBaseline(scene);
    }

    private unsafe void CaptureBaseline(Showcase.Scene scene)
    {
        var cache = m_Backend.Scene.Meshes;
        // Adds one draw for each part of the mesh that the cache marks valid, so a mesh split into
        // three valid parts becomes three entries with the same tint and matrix.
        void Add(Engine.Mesh mesh, Engine.Material mat, Matrix4x4 model)
        {
            var gpu = cache.Get(mesh);
            for (int s = 0; s < gpu.Parts.Length; s++)
                if (gpu.Valid[s]) m_Draws.Add((gpu.Parts[s], ToRaylib(mat.Color), model, false));
        }
        foreach (var r in RenderWorld.MeshRenderers)
            Add(r.GetComponent<MeshFilter>()!.SharedMesh!, r.SharedMaterial!, r.Transform.LocalToWorldMatrix);
        foreach (var sk in RenderWorld.SkinnedMeshRenderers)
            for (int i = 0; i < sk.PartCount; i++) Add(sk.Meshes[i]!, sk.SharedMaterial!, sk.PartMatrix(i));
        var sky = cache.Get(Primitives.Get(PrimitiveType.Sphere));
        // Goes in at index 0 because the sky is drawn without writing depth: each mesh drawn after
        // it simply paints over it. The sphere is centred on the camera, which therefore looks at
        // it from inside.
        m_Draws.Insert(0, (sky.Parts[0], ToRaylib(Showcase.SkyTint), Matrix4x4.CreateScale(1600f) * Matrix4x4.CreateTranslation(scene.Camera.Transform.Position), true));

        foreach (var p in scene.Sparks.Particles) m_Quads.Add((scene.Sparks.WorldPosition(p), p.Size, ToRaylib(p.Color)));
        // The trail as the same tapered strip the renderer builds, fixed in place.
        var pts = scene.Trail.Points;
        var eye = scene.Camera.Transform.Position;
        // Each pair of neighbouring points makes one quad. With 5 points there are 4 quads, and i
        // = 1 spans t 0.25 to 0.5. With no point or a single one the loop doesn't run, so the
        // division by Count - 1 never meets zero.
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            Vector3 p0 = pts[i].Position, p1 = pts[i + 1].Position;
            // Perpendicular to both the segment and the line to the eye, so the strip turns its
            // flat side to the camera.
            var side = Vector3.Normalize(Vector3.Cross(p1 - p0, eye - p0));
            float t0 = (float)i / (pts.Count - 1), t1 = (float)(i + 1) / (pts.Count - 1);
            var h0 = side * scene.Trail.WidthAt(t0) * 0.5f;
            var h1 = side * scene.Trail.WidthAt(t1) * 0.5f;
            // The corners go round the quad's outline, as the quad drawing mode needs; swapping
            // the last two would fold it into a bow tie. The whole quad takes the colour at its
            // starting end.
            m_Strip.Add((p0 - h0, p0 + h0, p1 + h1, p1 - h1, ToRaylib(scene.Trail.ColorAt(t0))));
        }

        m_Camera = SceneRenderer.ToRaylibCamera(scene.Camera);
        m_Right = scene.Camera.Transform.Right;
        m_Up = scene.Camera.Transform.Up;
        // Needs the GL context opened with the backend's window, and must come before the
        // SetUniform calls, which write to m_Shader.
        m_Shader = RL.LoadShaderFromMemory(Shaders.SceneVertex, Shaders.SceneFragment);
        SetUniform("lightDir", Vector3.Normalize(RenderWorld.MainLight!.Direction));
        SetUniform("lightColor", Vector3.One);
        SetUniform("ambient", new Vector3(0.35f, 0.35f, 0.4f));
        SetUniform("viewPos", scene.Camera.Transform.Position);
        SetUniform("fogColor", new Vector3(Showcase.Fog.R, Showcase.Fog.G, Showcase.Fog.B));
        SetUniform("fogRange", new Vector3(8f, 40f, 1f));
        m_Material = RL.LoadMaterialDefault();
        m_Material.Shader = m_Shader;
        m_SkyShader = RL.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        var tint = new Vector3(Showcase.SkyTint.R, Showcase.SkyTint.G, Showcase.SkyTint.B);
        var horizon = new Vector3(Showcase.Fog.R, Showcase.Fog.G, Showcase.Fog.B);
        RL.SetShaderValue(m_SkyShader, RL.GetShaderLocation(m_SkyShader, "skyTint"), &tint, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(m_SkyShader, RL.GetShaderLocation(m_SkyShader, "horizonColor"), &horizon, ShaderUniformDataType.Vec3);
        m_SkyMaterial = RL.LoadMaterialDefault();
        m_SkyMaterial.Shader = m_SkyShader;
        // A single white texel leaves the vertex colour unchanged wherever it is sampled, so the
        // trail quads can go without texture coordinates.
        var img = RL.GenImageColor(1, 1, Raylib_cs.Color.White);
        m_White = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
    }

    private unsafe void SetUniform(string name, Vector3 v) =>
        RL.SetShaderValue(m_Shader, RL.GetShaderLocation(m_Shader, name), &v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Expects channels from 0 to 1. The cast drops the fraction, so 0.5 becomes 127.
    /// </summary>
    private static Raylib_cs.Color ToRaylib(Engine.Color c) =>
        new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

    [Benchmark]
    public void EngineFrame()
    {
        m_Backend.PollEvents();
        Runtime.Step(m_Backend.FrameSeconds());
        m_Backend.Render();
    }

    [Benchmark(Baseline = true)]
    public unsafe void RaylibOnly()
    {
        RL.BeginTextureMode(m_Backend.Canvas);
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.BeginMode3D(m_Camera);
        // Mirrors Z between the engine's coordinates and raylib's. It changes the current matrix,
        // so it applies to the meshes and the quads below alike.
        Rlgl.Scalef(1f, 1f, -1f);
        foreach (var d in m_Draws)
        {
            if (d.Sky) { Rlgl.DisableBackfaceCulling(); Rlgl.DisableDepthMask(); Rlgl.DisableDepthTest(); }
            m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Tint;
            // System.Numerics keeps the translation in the last row and raylib expects it in the
            // last column, hence the transpose.
            RL.DrawMesh(d.Mesh, d.Sky ? m_SkyMaterial : m_Material, Matrix4x4.Transpose(d.Model));
            if (d.Sky) { Rlgl.EnableDepthTest(); Rlgl.EnableDepthMask(); Rlgl.EnableBackfaceCulling(); }
        }
        Rlgl.DisableBackfaceCulling();
        // The depth test stays on, so solid meshes still hide the blended quads, but the quads
        // leave no depth behind and can't cut holes in one another.
        Rlgl.DisableDepthMask();
        RL.BeginBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(m_White.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (a, b, c, d, tint) in m_Strip)
        {
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.Vertex3f(c.X, c.Y, c.Z);
            Rlgl.Vertex3f(d.X, d.Y, d.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(m_Backend.Scene.ParticleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (pos, size, tint) in m_Quads)
        {
            // Half extents along the camera's axes as captured, so each particle faces the camera:
            // size 2 reaches 1 unit to either side of its centre.
            var r = m_Right * size * 0.5f;
            var u = m_Up * size * 0.5f;
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(pos.X - r.X - u.X, pos.Y - r.Y - u.Y, pos.Z - r.Z - u.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(pos.X + r.X - u.X, pos.Y + r.Y - u.Y, pos.Z + r.Z - u.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(pos.X + r.X + u.X, pos.Y + r.Y + u.Y, pos.Z + r.Z + u.Z);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(pos.X - r.X + u.X, pos.Y - r.Y + u.Y, pos.Z - r.Z + u.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Draw the batch while culling is still off: the strip faces either way.
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        RL.EndTextureMode();
        m_Backend.Present();
    }

    /// <summary>Engine and baseline frames alternated, each timed; prints the medians and their ratio.</summary>
    public static void RunRatio(int pairs = 600)
    {
        var bench = new RenderBench();
        bench.Setup();
        var engine = new double[pairs];
        var baseline = new double[pairs];
        var sw = new System.Diagnostics.Stopwatch();
        // Untimed warm-up of both paths, so first-use costs stay out of the samples.
        for (int i = 0; i < 60; i++) { bench.EngineFrame(); bench.RaylibOnly(); }
        long allocated = 0;
        for (int i = 0; i < pairs; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart(); bench.EngineFrame(); engine[i] = sw.Elapsed.TotalMilliseconds;
            // Counts the engine frame only, and only what this thread allocates.
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            sw.Restart(); bench.RaylibOnly(); baseline[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Read before Cleanup disposes the backend.
        int triangles = bench.m_Backend.TrianglesLastFrame, draws = bench.m_Backend.DrawCallsLastFrame;
        // Both pictures, to check by eye that the baseline draws what the engine draws.
        var shots = Path.Combine(Path.GetTempPath(), "bladewalk-bench");
        bench.EngineFrame();
        bench.m_Backend.TakeScreenshot(Path.Combine(shots, "render-engine.png"));
        bench.RaylibOnly();
        bench.m_Backend.TakeScreenshot(Path.Combine(shots, "render-baseline.png"));
        bench.Cleanup();
        // Sorting breaks the pairing, so the result is a ratio of medians and not a median of
        // ratios. With 600 pairs the median is entry 300, p10 entry 60 and p90 entry 540; pairs
        // must be at least 1.
        Array.Sort(engine);
        Array.Sort(baseline);
        double me = engine[pairs / 2], mb = baseline[pairs / 2];
        Console.WriteLine($"Showcase frame ({triangles} triangles, {draws} draws; baseline {bench.m_Draws.Count} meshes, {bench.m_Strip.Count} trail quads, {bench.m_Quads.Count} particles), {pairs} alternating frames, uncapped:");
        Console.WriteLine($"  engine   median {me:0.000} ms  p10 {engine[pairs / 10]:0.000}  p90 {engine[pairs * 9 / 10]:0.000}");
        Console.WriteLine($"  raylib   median {mb:0.000} ms  p10 {baseline[pairs / 10]:0.000}  p90 {baseline[pairs * 9 / 10]:0.000}");
        Console.WriteLine($"  ratio    {me / mb:0.000} (goal <= 1.25)");
        // Whole-number division: fewer bytes in total than there are pairs prints as 0.
        Console.WriteLine($"  engine frame allocates {allocated / pairs} bytes");
    }

    [GlobalCleanup]
    public unsafe void Cleanup()
    {
        RL.UnloadTexture(m_White);
        // Frees only the map arrays. Raylib's UnloadMaterial would also unload the shader, which
        // is released separately below. The backend goes last, since these GPU releases need its
        // context.
        RL.MemFree(m_Material.Maps);
        RL.MemFree(m_SkyMaterial.Maps);
        RL.UnloadShader(m_Shader);
        RL.UnloadShader(m_SkyShader);
        Runtime.Reset();
        m_Backend.Dispose();
    }
}
