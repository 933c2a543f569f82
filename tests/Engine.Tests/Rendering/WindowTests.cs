using System.Numerics;
using Bladewalk.Engine.Raylib;
using Bladewalk.Tests;
using RL = Raylib_cs.Raylib;

namespace Bladewalk.Engine.Tests.Rendering;

public sealed class LetterboxTests
{
    public static TheoryData<float, float, Vector2, Vector2> Points => new()
    {
        // window size, window point (top-left origin), canvas point (bottom-left origin)
        { 540, 960, new(0, 0), new(0, 960) },
        { 540, 960, new(540, 960), new(540, 0) },
        { 1080, 1920, new(540, 960), new(270, 480) },
        // A wide window: bars left and right, the canvas 960 high and centred.
        { 1280, 960, new(370, 960), new(0, 0) },
        { 1280, 960, new(640, 480), new(270, 480) },
        // A tall window: bars above and below.
        { 540, 1200, new(270, 120), new(270, 960) },
        // Outside the canvas maps past its edges rather than being clamped.
        { 1280, 960, new(0, 480), new(-370, 480) },
    };

    [Theory, MemberData(nameof(Points))]
    public void Window_points_map_back_onto_the_canvas(float w, float h, Vector2 window, Vector2 canvas)
    {
        // In a 1280 by 960 window the canvas keeps its size, with bars of (1280 - 540) / 2 = 370
        // on each side. Window point (0, 480) therefore maps to x = 0 - 370 = -370 and, with y
        // flipped, 960 - 480 = 480.
        var (offset, scale) = RaylibBackend.Letterbox(w, h);
        var got = RaylibBackend.WindowToCanvas(window, offset, scale);
        Assert.True(Vector2.Distance(canvas, got) < 1e-3f, $"{window} in {w}x{h} gave {got}, expected {canvas}");
    }
}

public sealed class DisplayProbeTests
{
    [Fact]
    public void A_missing_display_is_reported_instead_of_crashing()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var old = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // Setting null removes the variable. It belongs to the whole process, so the finally
            // block must put the old value back even when an assertion fails.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Assert.Contains("DISPLAY is not set", DisplayProbe.Missing());
            Environment.SetEnvironmentVariable("DISPLAY", ":0");
            Assert.Null(DisplayProbe.Missing());
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", old); }
    }
}

public sealed class WindowTests : GameTest
{
    private static string Artifacts => Bladewalk.Tests.TestDisplay.ArtifactsFolder;

    private static void Frame(RaylibBackend backend)
    {
        backend.PollEvents();
        Runtime.Step(FrameStep);
        backend.Render();
    }

    /// <summary>Reads pixels of a saved screenshot, by canvas point (bottom-left origin).</summary>
    private sealed class Picture : IDisposable
    {
        /// <summary>
        /// Holds native memory that the garbage collector does not free, so a Picture must be
        /// disposed.
        /// </summary>
        private Raylib_cs.Image m_Image;
        public Picture(string path) => m_Image = RL.LoadImage(path);
        public int Width => m_Image.Width;
        public int Height => m_Image.Height;
        /// <summary>
        /// Takes the result of WorldToScreenPoint: the depth is dropped and the fractions are cut
        /// off.
        /// </summary>
        public Color At(Vector3 screen) => At((int)screen.X, (int)screen.Y);
        public Color At(int x, int y)
        {
            // Image rows count down from the top: in a 960 high picture, canvas y 950 is row 9.
            var c = RL.GetImageColor(m_Image, x, m_Image.Height - 1 - y);
            return Color.FromBytes(c.R, c.G, c.B, c.A);
        }
        public void Dispose() => RL.UnloadImage(m_Image);
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha.
    /// </summary>
    private static void Near(Color expected, Color actual, float tolerance, string what) =>
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"{what}: expected about {expected}, got {actual}");

    [WindowFact]
    public void Showcase_scene_shows_sky_fog_lit_shapes_baked_figure_trail_and_particles()
    {
        using var backend = new RaylibBackend(540, 960, uncapped: true);
        // Taken before the scene exists, as the floor for the mesh counts after unloading.
        int baseline = backend.LiveGpuMeshes;
        var scene = Showcase.Build();
        // Several frames let the trail and the sparks build up before the picture is taken.
        for (int i = 0; i < 20; i++) Frame(backend);
        var path = Path.Combine(Artifacts, "showcase.png");
        Assert.True(backend.TakeScreenshot(path));
        Assert.Equal(1, backend.CulledLastFrame);

        var cam = scene.Camera;
        using (var pic = new Picture(path))
        {
            Assert.Equal((540, 960), (pic.Width, pic.Height));
            var sky = pic.At(270, 950);
            Assert.True(sky.B > sky.R + 0.2f && sky.B > sky.G + 0.2f, $"sky overhead is its blue tint: {sky}");
            Near(Showcase.Fog, pic.At(cam.WorldToScreenPoint(new Vector3(0, 0, 45))), 0.06f, "far ground under full fog");
            Near(Showcase.Fog, pic.At(cam.WorldToScreenPoint(new Vector3(0, 2, 60))), 0.06f, "a pillar past the fog's end");

            var cube = pic.At(cam.WorldToScreenPoint(new Vector3(-1.5f, 0.75f, 1.24f)));
            Assert.True(cube.R > 0.6f && cube.G < 0.2f && cube.B < 0.2f, $"the red cube's lit face: {cube}");
            var ground = pic.At(cam.WorldToScreenPoint(new Vector3(0f, 0f, -0.5f)));
            Assert.True(ground.G > ground.R + 0.2f && ground.G > ground.B + 0.2f, $"near ground is green: {ground}");
            var steel = pic.At(cam.WorldToScreenPoint(new Vector3(1.5f, 0.5f, 1.3f)));
            Assert.True(MathF.Abs(steel.R - steel.G) < 0.15f && steel.B >= steel.R - 0.02f, $"the steel sphere is grey-blue: {steel}");

            foreach (var at in new[] { new Vector3(-1.2f, 0.3f, -1.5f), new Vector3(1.3f, 0.3f, -1.5f) })
            {
                var c = pic.At(cam.WorldToScreenPoint(at));
                Assert.True(c.B > 0.5f && c.R > 0.3f && c.G < 0.3f, $"figure and its baked copy are purple at {at}: {c}");
            }
            // The copy keeps the arm as posed (60° down), mirrored by its half turn, not the arm's rest pose.
            var arm = pic.At(cam.WorldToScreenPoint(new Vector3(1.3f - 0.45f, 0.55f, -1.55f)));
            Assert.True(arm.B > 0.4f && arm.G < 0.35f, $"the baked arm where it was posed: {arm}");
            var rest = pic.At(cam.WorldToScreenPoint(new Vector3(1.3f - 0.65f, 0.9f, -1.5f)));
            // The arm's colour test negated: whatever shows here may have any colour but the
            // figure's purple.
            Assert.False(rest.B > 0.4f && rest.G < 0.35f, $"nothing where the arm would rest unposed: {rest}");

            // Points run newest first, so a third of the way along lies behind the moving object
            // but well before the trail's old end.
            var mid = scene.Trail.Points[scene.Trail.PositionCount / 3].Position;
            var trail = pic.At(cam.WorldToScreenPoint(mid));
            Assert.True(trail.G > 0.7f && trail.B > 0.7f && trail.R < 0.6f, $"the cyan trail: {trail}");

            var spark = pic.At(cam.WorldToScreenPoint(scene.Sparks.Transform.Position));
            Assert.True(spark.R > 0.8f && spark.G is > 0.3f and < 0.8f && spark.B < 0.45f, $"the orange sparks: {spark}");
        }

        // Gone with the level: its own meshes are freed. Shared shapes that a loaded template still
        // holds may stay, but loading and unloading again never adds to what is left.
        Assert.True(backend.LiveGpuMeshes > baseline);
        int UnloadLevel(Showcase.Scene level)
        {
            EngineObject.DestroyImmediate(level.Root);
            // The skybox is a global setting and does not go away with the level's root.
            RenderSettings.Skybox = null;
            // Meshes are freed during a drawn frame, so the count is right only after this one.
            Frame(backend);
            return backend.LiveGpuMeshes;
        }
        int after = UnloadLevel(scene);
        // Allows at most one leftover shared mesh per primitive type.
        Assert.InRange(after, baseline, baseline + Enum.GetValues<PrimitiveType>().Length);
        for (int level = 0; level < 3; level++)
        {
            var again = Showcase.Build();
            Frame(backend);
            // Exact equality, so a single mesh leaked by a reload fails the test.
            Assert.Equal(after, UnloadLevel(again));
        }
    }
}

public sealed class WindowMemoryTests : GameTest
{
    private static void Frames(RaylibBackend backend, int count)
    {
        for (int i = 0; i < count; i++)
        {
            backend.PollEvents();
            Runtime.Step(FrameStep);
            backend.Render();
        }
    }

    /// <summary>The showcase scene with a row of blocks, each with a mesh of its own, as a level has.</summary>
    private static Showcase.Scene Level()
    {
        var scene = Showcase.Build();
        for (int i = 0; i < 40; i++)
        {
            var block = Primitives.CreateObject(PrimitiveType.Cube, name: $"Block{i}");
            block.GetComponent<MeshFilter>()!.SharedMesh = Primitives.Get(PrimitiveType.Cube).Clone($"Block{i}");
            block.Transform.SetParent(scene.Root.Transform, false);
            block.Transform.LocalPosition = new Vector3(-2f + i % 8 * 0.5f, 0.2f, 4f + i / 8 * 0.5f);
            block.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
        }
        return scene;
    }

    [WindowFact]
    public void Levels_and_resizes_leave_no_gpu_meshes_behind_and_give_the_c_heap_back()
    {
        using var backend = new RaylibBackend(540, 960, uncapped: true);
        bool trims = OperatingSystem.IsLinux() && NativeHeap.Trim();
        var first = Level();
        Frames(backend, 3);
        EngineObject.DestroyImmediate(first.Root);
        RenderSettings.Skybox = null;
        Frames(backend, 1);
        int live = backend.LiveGpuMeshes;

        for (int level = 0; level < 3; level++)
        {
            int trimsBefore = backend.NativeTrims;
            var scene = Level();
            Frames(backend, 3);
            Assert.True(backend.LiveGpuMeshes >= live + 40, "the level is drawn");
            EngineObject.DestroyImmediate(scene.Root);
            RenderSettings.Skybox = null;
            Frames(backend, 1);
            Assert.Equal(live, backend.LiveGpuMeshes);
            // The frame whose end freed the level's meshes gives their native memory back.
            if (trims) Assert.Equal(trimsBefore + 1, backend.NativeTrims);
        }

        // A window dragged through many sizes: the canvas stays one target, so nothing new is
        // uploaded, and the C heap is trimmed once the window has settled, not on every size.
        var again = Level();
        Frames(backend, 3);
        int drawn = backend.LiveGpuMeshes;
        int trimsBeforeResize = backend.NativeTrims;
        for (int i = 0; i < 12; i++)
        {
            RL.SetWindowSize(400 + i * 20, 720 + i * 30);
            Frames(backend, 2);
        }
        Assert.Equal(drawn, backend.LiveGpuMeshes);
        Frames(backend, 40);
        if (trims) Assert.InRange(backend.NativeTrims - trimsBeforeResize, 1, 2);
        Assert.Equal(drawn, backend.LiveGpuMeshes);
        EngineObject.DestroyImmediate(again.Root);
        RenderSettings.Skybox = null;
    }

    /// <summary>
    /// What a level puts in the window's caches goes with it: its blocks' own meshes at once, its
    /// picture once nothing has drawn it for a while, and levels played again come back to the same
    /// counts (read from the memory dump's figures).
    /// </summary>
    [WindowFact]
    public void A_level_and_its_picture_leave_the_windows_caches_when_it_is_gone()
    {
        using var backend = new RaylibBackend(540, 960, uncapped: true);
        Frames(backend, 2);
        var empty = backend.MemoryCounts();

        for (int level = 0; level < 2; level++)
        {
            var scene = Level();
            // A picture of the level's own, as a level's painted props have.
            var picture = new Texture(16, 16, name: $"Painted{level}");
            var painted = new Material("Painted");
            painted.SetTexture("_MainTex", picture);
            foreach (var r in scene.Root.GetComponentsInChildren<MeshRenderer>()) r.SharedMaterial = painted;
            Frames(backend, 3);
            var drawn = backend.MemoryCounts();
            Assert.True((int)drawn["gpu_meshes"]! >= (int)empty["gpu_meshes"]! + 40, "the level is drawn");
            Assert.Equal((int)empty["scene_textures"]! + 1, (int)drawn["scene_textures"]!);

            EngineObject.DestroyImmediate(scene.Root);
            RenderSettings.Skybox = null;
            Frames(backend, 1);
            var gone = backend.MemoryCounts();
            Assert.Equal(empty["gpu_meshes"], gone["gpu_meshes"]);
            Assert.Equal(empty["mesh_cache"], gone["mesh_cache"]);
            // Pictures have no owner to say they died: the copy goes after ten idle seconds.
            Frames(backend, 601);
            Assert.Equal(empty["scene_textures"], backend.MemoryCounts()["scene_textures"]);
        }
    }
}
