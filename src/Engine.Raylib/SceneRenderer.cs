using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Bladewalk.Engine.Raylib;

/// <summary>
/// The 3D pass: opaque meshes and skinned parts (nearest first), the sky behind them, world text,
/// then blended meshes, particles and trails, seen through <see cref="Camera.Main"/>. The software
/// renderer pays for every pixel a fragment shader runs on: drawn nearest first, the depth test
/// turns away what lies behind before it is shaded, and the sky is shaded only where nothing covers it. The engine's world is left-handed (+z forward,
/// +x right); the pass mirrors z in the view so OpenGL's right-handed space shows it the right way
/// round. Everything drawn inside the pass takes engine world positions as they are.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    private readonly RaylibMeshUploader m_Uploader = new();
    private readonly TextureCache m_Textures = new();
    private Shader m_Scene;
    private Shader m_Sky;
    private RMaterial m_Material;
    private RMaterial m_SkyMaterial;
    private Texture2D m_White;
    private readonly Mesh m_SkyMesh = Primitives.Create(PrimitiveType.Sphere);
    // Blended parts of a busy frame (fading scenery, glows, halves): sized so play grows no list.
    private readonly List<DrawItem> m_Blended = new(256);
    // Opaque parts of a frame, drawn nearest first once all are known; sized for a busy level.
    private readonly List<DrawItem> m_Opaque = new(1024);
    private readonly HashSet<int> m_Broken = new();
    private bool m_Disposed;

    // Uniform locations of the scene shader.
    private int m_LocLightDir, m_LocLightColor, m_LocAmbient, m_LocViewPos, m_LocFogColor, m_LocFogRange, m_LocSkyColor, m_LocMetallic, m_LocUnlit, m_LocFlash;
    private int m_LocSkyTint, m_LocHorizon;

    public GpuMeshCache<GpuMesh> Meshes { get; }
    /// <summary>GPU meshes alive now (scene meshes and effect buffers).</summary>
    public int LiveGpuMeshes => m_Uploader.Live;
    /// <summary>GPU meshes freed since the renderer was made.</summary>
    public int FreedGpuMeshes => m_Uploader.Freed;
    /// <summary>Engine textures with a GPU copy now.</summary>
    public int LiveTextures => m_Textures.Count;
    /// <summary>
    /// Reset at the start of Draw and added to by each part, so a value read during the pass is
    /// only a partial count.
    /// </summary>
    public int TrianglesLastFrame { get; private set; }
    public int DrawCallsLastFrame { get; private set; }
    /// <summary>Sub-meshes skipped last frame because they were outside the camera's view.</summary>
    public int CulledLastFrame { get; private set; }
    /// <summary>
    /// Set by Draw for the culling test in Submit; while it is null, Submit culls nothing.
    /// </summary>
    private Camera? m_Camera;

    /// <summary>
    /// Holds all that DrawPart needs, because the loop that found the mesh is over when the queue
    /// is drawn.
    /// </summary>
    private struct DrawItem
    {
        public GpuMesh Gpu;
        public int Part;
        public Material Material;
        public Matrix4x4 Model;
        /// <summary>
        /// Squared distance from the eye; good enough for ordering, and it saves a square root.
        /// </summary>
        public float Distance;
        public float Flash;
    }

    public SceneRenderer()
    {
        Meshes = new GpuMeshCache<GpuMesh>(m_Uploader);
        m_Scene = RL.LoadShaderFromMemory(Shaders.SceneVertex, Shaders.SceneFragment);
        m_Sky = RL.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        // A name the shader does not have gives -1, which SetVec3 skips.
        m_LocLightDir = RL.GetShaderLocation(m_Scene, "lightDir");
        m_LocLightColor = RL.GetShaderLocation(m_Scene, "lightColor");
        m_LocAmbient = RL.GetShaderLocation(m_Scene, "ambient");
        m_LocViewPos = RL.GetShaderLocation(m_Scene, "viewPos");
        m_LocFogColor = RL.GetShaderLocation(m_Scene, "fogColor");
        m_LocFogRange = RL.GetShaderLocation(m_Scene, "fogRange");
        m_LocSkyColor = RL.GetShaderLocation(m_Scene, "skyColor");
        m_LocMetallic = RL.GetShaderLocation(m_Scene, "metallic");
        m_LocUnlit = RL.GetShaderLocation(m_Scene, "unlit");
        m_LocFlash = RL.GetShaderLocation(m_Scene, "flash");
        m_LocSkyTint = RL.GetShaderLocation(m_Sky, "skyTint");
        m_LocHorizon = RL.GetShaderLocation(m_Sky, "horizonColor");
        // The default material brings its own allocated map array and shader; only the shader is
        // replaced, and FreeMaterial later releases the array.
        m_Material = RL.LoadMaterialDefault();
        m_Material.Shader = m_Scene;
        m_SkyMaterial = RL.LoadMaterialDefault();
        m_SkyMaterial.Shader = m_Sky;
        var img = RL.GenImageColor(1, 1, RColor.White);
        m_White = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        InitEffects();
    }

    /// <summary>A raylib camera for the engine camera, in the mirrored space the pass draws in.</summary>
    public static Camera3D ToRaylibCamera(Camera cam)
    {
        // The target is one unit ahead of the eye. An eye at (0, 3, -6) looking along +z becomes
        // (0, 3, 6) looking along -z, which is forward in OpenGL.
        var t = cam.Transform;
        var p = t.Position;
        return new Camera3D
        {
            Position = Mirror(p),
            Target = Mirror(p + t.Forward),
            Up = Mirror(t.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Draws the scene; call inside the canvas target. Returns false when no camera is active.</summary>
    public bool Draw(Action<Camera3D>? worldOverlay)
    {
        TrianglesLastFrame = 0;
        DrawCallsLastFrame = 0;
        CulledLastFrame = 0;
        var cam = Camera.Main;
        m_Camera = cam;
        // Frames without a camera age both caches too, or a level's pictures would stay for as long as nothing 3D is shown.
        if (cam is null) { RL.ClearBackground(RColor.Black); Meshes.EndFrame(); m_Textures.EndFrame(); return false; }
        RL.ClearBackground(RaylibMeshUploader.ToRaylib(cam.BackgroundColor));

        var rcam = ToRaylibCamera(cam);
        float near = Math.Max(0.001f, cam.Near), far = Math.Max(near * 2f, cam.Far);
        Rlgl.SetClipPlanes(near, far);
        RL.BeginMode3D(rcam);
        Rlgl.Scalef(1f, 1f, -1f);

        var eye = cam.Transform.Position;
        SetFrameUniforms(eye);

        m_Blended.Clear();
        m_Opaque.Clear();
        DrawMeshRenderers(eye);
        DrawSkinned(eye);
        DrawOpaque();
        DrawSky(eye, far);
        worldOverlay?.Invoke(rcam);
        DrawBlended(eye);
        DrawEffects(cam);

        RL.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
        Meshes.EndFrame();
        m_Textures.EndFrame();
        return true;
    }

    /// <summary>
    /// These values stay in the shader until changed, so once a frame is enough; DrawPart sets only
    /// what differs between parts.
    /// </summary>
    private unsafe void SetFrameUniforms(Vector3 eye)
    {
        var light = RenderWorld.MainLight;
        // Without a light the colour is black, but the shader still uses the direction for its
        // shade bands and rim, so it gets a unit vector pointing straight down.
        Vector3 dir = light is not null ? Vector3.Normalize(light.Direction) : new Vector3(0, -1, 0);
        Vector3 lightColor = light is not null ? Rgb(light.Color) * light.Intensity : Vector3.Zero;
        SetVec3(m_Scene, m_LocLightDir, dir);
        SetVec3(m_Scene, m_LocLightColor, lightColor);
        SetVec3(m_Scene, m_LocAmbient, Rgb(RenderSettings.AmbientLight));
        // The eye is passed unmirrored because the model matrix gives the shader engine world
        // positions, and view direction and fog distance are measured between the two.
        SetVec3(m_Scene, m_LocViewPos, eye);
        SetVec3(m_Scene, m_LocFogColor, Rgb(RenderSettings.FogColor));
        // Packs start, end and an on/off switch into one vector; the shader applies fog when z is
        // above 0.5.
        SetVec3(m_Scene, m_LocFogRange, new Vector3(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.Fog ? 1f : 0f));
        SetVec3(m_Scene, m_LocSkyColor, SkyTint());
    }

    /// <summary>
    /// Also feeds the ambient light and reflections of the scene shader, so it needs a value even
    /// when no sky is drawn: the fog colour.
    /// </summary>
    private static Vector3 SkyTint() => RenderSettings.Skybox is { } sky ? Rgb(sky.GetColor("_Tint")) : Rgb(RenderSettings.FogColor);

    private void DrawSky(Vector3 eye, float far)
    {
        if (RenderSettings.Skybox is null) return;
        var tint = SkyTint();
        var horizon = RenderSettings.Fog ? Rgb(RenderSettings.FogColor) : Vector3.Lerp(tint, Vector3.One, 0.35f);
        SetVec3(m_Sky, m_LocSkyTint, tint);
        SetVec3(m_Sky, m_LocHorizon, horizon);
        var gpu = Meshes.Get(m_SkyMesh);
        if (!gpu.Valid[0]) return;
        // Drawn after the opaque parts, at the far end of the depth range (its shader puts it there)
        // and depth-tested without writing depth: it shows only where nothing opaque was drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        float size = far * 1.6f;
        var model = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(eye);
        RL.DrawMesh(gpu.Parts[0], m_SkyMaterial, Matrix4x4.Transpose(model));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawCallsLastFrame++;
    }

    private void DrawMeshRenderers(Vector3 eye)
    {
        var list = RenderWorld.Renderers.Items;
        for (int r = 0; r < list.Count; r++)
        {
            var renderer = list[r];
            if (!renderer.Enabled) continue;
            var mesh = renderer.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            Submit(mesh, renderer.SharedMaterials, renderer.Transform.LocalToWorldMatrix, eye, renderer.FlashAmount);
        }
    }

    private void DrawSkinned(Vector3 eye)
    {
        var list = RenderWorld.SkinnedRenderers.Items;
        for (int r = 0; r < list.Count; r++)
        {
            var sk = list[r];
            if (!sk.Enabled) continue;
            // Each part is a rigid mesh with its own matrix; no vertices are blended between bones
            // here. All parts share the renderer's material list.
            var meshes = sk.Meshes;
            for (int i = 0; i < meshes.Length; i++)
                if (meshes[i] is { VertexCount: > 0 } m) Submit(m, sk.SharedMaterials, sk.PartMatrix(i), eye, sk.FlashAmount);
        }
    }

    /// <summary>Keeps a mesh's visible sub-meshes: the opaque ones for <see cref="DrawOpaque"/>, blended ones for after it.</summary>
    internal void Submit(Mesh mesh, Material[] materials, Matrix4x4 model, Vector3 eye, float flash = 0f)
    {
        GpuMesh gpu;
        try { gpu = Meshes.Get(mesh); }
        catch (InvalidMeshException e)
        {
            // A broken mesh is left out of the picture, said once, and the game goes on.
            if (m_Broken.Add(mesh.Id)) Log.Error(e.Message);
            return;
        }
        float scale = MaxScale(model);
        for (int s = 0; s < gpu.Parts.Length; s++)
        {
            if (!gpu.Valid[s]) continue;
            var center = Vector3.Transform(gpu.Centers[s], model);
            if (m_Camera is not null && !m_Camera.IsVisible(center, gpu.Radii[s] * scale))
            {
                CulledLastFrame++;
                continue;
            }
            var mat = materials.Length == 0 ? DefaultMaterial : materials[Math.Min(s, materials.Length - 1)];
            if (IsBlended(mat))
            {
                m_Blended.Add(new DrawItem { Gpu = gpu, Part = s, Material = mat, Model = model, Distance = Vector3.DistanceSquared(eye, model.Translation), Flash = flash });
                continue;
            }
            // Nearest first by the far side of the part's bounds, so a wide floor under everything comes late.
            float key = Vector3.Distance(eye, center) + gpu.Radii[s] * scale;
            m_Opaque.Add(new DrawItem { Gpu = gpu, Part = s, Material = mat, Model = model, Distance = key, Flash = flash });
        }
    }

    // Made with the renderer (not on the first frame that draws something).
    private readonly Comparison<DrawItem> m_NearestFirst = static (a, b) => a.Distance.CompareTo(b.Distance);

    private void DrawOpaque()
    {
        m_Opaque.Sort(m_NearestFirst);
        foreach (var item in m_Opaque) DrawPart(item.Gpu, item.Part, item.Material, item.Model, item.Flash);
    }

    /// <summary>
    /// The rows are the transformed unit axes and their lengths the scales; comparing squares
    /// leaves one root to take.
    /// </summary>
    private static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    private static readonly Material DefaultMaterial = new("Default");

    /// <summary>
    /// Either a see-through colour or the shader's name is enough, so an additive material with
    /// alpha 1 is also queued.
    /// </summary>
    private static bool IsBlended(Material m) =>
        m.Color.A < 0.999f || m.Shader.Contains("Transparent", StringComparison.OrdinalIgnoreCase) || m.Shader.Contains("Additive", StringComparison.OrdinalIgnoreCase);

    // Made with the renderer (not on the first frame that draws something blended).
    private readonly Comparison<DrawItem> m_FarthestFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    private void DrawBlended(Vector3 eye)
    {
        if (m_Blended.Count == 0) return;
        m_Blended.Sort(m_FarthestFirst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var item in m_Blended)
        {
            bool additive = item.Material.Shader.Contains("Additive", StringComparison.OrdinalIgnoreCase);
            RL.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            DrawPart(item.Gpu, item.Part, item.Material, item.Model, item.Flash);
            RL.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
    }

    private unsafe void DrawPart(GpuMesh gpu, int part, Material mat, Matrix4x4 model, float flash)
    {
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibMeshUploader.ToRaylib(mat.Color);
        var tex = mat.GetTexture("_MainTex");
        // The texture is uploaded as four bytes per pixel from a raw pointer, so a shorter array
        // would be read past its end: 4 × 4 pixels need 64 bytes.
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex is not null && tex.Pixels.Length >= tex.Width * tex.Height * 4 && tex.Width > 0
            ? m_Textures.Get(tex) : m_White;
        // The shader has two looks and no mix between them, so the value becomes a switch: 0.5
        // counts as metal, 0.49 does not.
        float metallic = mat.GetFloat("_Metallic") >= 0.5f ? 1f : 0f;
        float unlit = mat.Shader.Contains("Unlit", StringComparison.OrdinalIgnoreCase) ? 1f : 0f;
        RL.SetShaderValue(m_Scene, m_LocMetallic, metallic, ShaderUniformDataType.Float);
        RL.SetShaderValue(m_Scene, m_LocUnlit, unlit, ShaderUniformDataType.Float);
        RL.SetShaderValue(m_Scene, m_LocFlash, flash, ShaderUniformDataType.Float);
        // A mirrored object (negative scale) turns its faces round once more.
        bool mirrored = model.GetDeterminant() < 0f;
        // 0 culls front faces and 1 back faces. Scale (-1, 1, 1) has a negative determinant, while
        // (-1, -1, 1) does not and needs no swap.
        if (mirrored) Rlgl.SetCullFace(0);
        RL.DrawMesh(gpu.Parts[part], m_Material, Matrix4x4.Transpose(model));
        if (mirrored) Rlgl.SetCullFace(1);
        TrianglesLastFrame += gpu.Parts[part].TriangleCount;
        DrawCallsLastFrame++;
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static unsafe void SetVec3(Shader shader, int loc, Vector3 v)
    {
        if (loc < 0) return;
        RL.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        // A second call returns here, because the handles below must be released only once.
        if (m_Disposed) return;
        m_Disposed = true;
        DisposeEffects();
        Meshes.Clear();
        m_Textures.Clear();
        RL.UnloadTexture(m_White);
        FreeMaterial(ref m_Material);
        FreeMaterial(ref m_SkyMaterial);
        RL.UnloadShader(m_Scene);
        RL.UnloadShader(m_Sky);
    }

    // UnloadMaterial would also unload the shader and the albedo texture, which are ours to free once.
    private static unsafe void FreeMaterial(ref RMaterial m)
    {
        RL.MemFree(m.Maps);
        m.Maps = null;
    }
}
