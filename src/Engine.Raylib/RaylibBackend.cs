using System.Diagnostics;
using System.Numerics;
using Bladewalk.Engine.Raylib.Ui;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bladewalk.Engine.Raylib;

/// <summary>
/// The desktop window: a resizable portrait window titled "Bladewalk" showing the 540 × 960 canvas
/// letterboxed to fit, the pointer and the back key fed into the engine's input, and the scene and
/// UI drawn each frame into the canvas target.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    public const string Title = "Bladewalk";
    private const int CanvasW = (int)Input.CanvasWidth;
    private const int CanvasH = (int)Input.CanvasHeight;

    private RenderTexture2D m_Canvas;
    private readonly SceneRenderer m_Scene;
    private readonly Stopwatch m_Clock = new();
    private bool m_Open;
    private bool m_FirstFrame = true;
    private bool m_CloseRequested;

    /// <summary>Opens the window; throws when no display can be opened.</summary>
    /// <param name="width">Window width in screen pixels.</param>
    /// <param name="height">Window height in screen pixels.</param>
    /// <param name="uncapped">Draw as fast as possible instead of at 60 frames a second.</param>
    /// <param name="fitToMonitor">Fit the window into the monitor's work area (keeping the portrait shape), or put it back where <paramref name="remembered"/> says if that still lies on a monitor.</param>
    /// <param name="remembered">Where the player left the window last time.</param>
    public RaylibBackend(int width = 540, int height = 960, bool uncapped = false, bool fitToMonitor = false, WindowRect? remembered = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The window needs a positive size");
        NativeHeap.SetUpForLevels();
        OpenWindow(width, height);
        m_Open = true;
        ShowFirstFrame();
        if (fitToMonitor) Place(width, height, remembered);
        WindowIcon.Apply();
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(135, 240);
        RL.SetTargetFPS(uncapped ? 0 : 60);
        m_Canvas = RL.LoadRenderTexture(CanvasW, CanvasH);
        RL.SetTextureFilter(m_Canvas.Texture, TextureFilter.Bilinear);
        m_Scene = new SceneRenderer();
        Warmup.UploadPicture = UiRenderer.Preload;
        SceneManager.SceneLoaded += OnSceneLoaded;
        if (!ButtonEvents.Install(out var why)) Log.Info($"Clicks are read once a frame ({why}): a press and release between two frames may be missed");
        Audio.UseBackend(RaylibAudio.Open());
        m_Clock.Start();
        Log.Info($"Window {RL.GetScreenWidth()}x{RL.GetScreenHeight()} open ({(uncapped ? "uncapped" : "60 fps")})");
    }

    /// <summary>
    /// The window shows a frame at once, the letterbox's black, before the first scene, its fonts
    /// and its pictures are made: it answers as soon as it opens instead of staying empty while the
    /// game loads. (Not held to the frame rate: it is not a frame of the game.)
    /// </summary>
    private static void ShowFirstFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.EndDrawing();
        FirstFrameShown?.Invoke();
    }

    /// <summary>
    /// Starts making the font's atlas, with the characters of these texts (the language table's),
    /// on a worker thread while the window opens, so the boot screen's first frame only uploads it.
    /// Any thread, before the first frame is drawn.
    /// </summary>
    public static void BuildFontAhead(IEnumerable<string> texts) => UiRenderer.BuildFontAhead(texts);

    /// <summary>Raised once a window has shown its first frame (the start-up benchmark listens).</summary>
    public static event Action? FirstFrameShown;

    private static void Place(int width, int height, WindowRect? remembered)
    {
        var works = WindowFit.WorkAreas();
        if (works.Count == 0) return;
        var work = works[Math.Clamp(RL.GetCurrentMonitor(), 0, works.Count - 1)];
        var rect = WindowFit.Restore(remembered, works) ?? WindowFit.Fit(work, width, height);
        RL.SetWindowSize(rect.Width, rect.Height);
        RL.SetWindowPosition(rect.X, rect.Y);
    }

    /// <summary>Where the window is now, to be remembered; null while it is full screen, minimised or maximised.</summary>
    public WindowRect? Placement
    {
        get
        {
            if (!m_Open || RL.IsWindowFullscreen() || RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowMinimized() || RL.IsWindowMaximized()) return null;
            var at = RL.GetWindowPosition();
            return new WindowRect((int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
        }
    }

    /// <summary>True while the window covers the whole monitor.</summary>
    public bool IsFullscreen => m_Open && RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Switches between the window and the whole monitor (borderless, so nothing changes the display mode).</summary>
    public void SetFullscreen(bool on)
    {
        if (!m_Open || on == IsFullscreen) return;
        RL.ToggleBorderlessWindowed();
        Log.Info(on ? "Full screen" : "Windowed");
    }

    private static void OpenWindow(int width, int height)
    {
        if (DisplayProbe.Missing() is { } problem) throw new InvalidOperationException($"The game window could not be opened: {problem}");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, Title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("The game window could not be opened (is there a display?)");
    }

    public bool IsHeadless => false;
    public bool CloseRequested => m_CloseRequested || (m_Open && RL.WindowShouldClose());

    /// <summary>Whether the window has the keyboard focus. A display without a window manager never gives focus, so that counts as focused.</summary>
    public bool HasFocus => !m_Open || RL.IsWindowFocused() || !m_FocusEverSeen;

    private bool m_FocusEverSeen;

    internal SceneRenderer Scene => m_Scene;
    internal RenderTexture2D Canvas => m_Canvas;

    /// <summary>Draws the canvas target letterboxed into the window and shows the frame.</summary>
    internal void Present()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        var (offset, scale) = Letterbox();
        // Blending off while copying the canvas, or its soft edges darken against the bars.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTexturePro(m_Canvas.Texture, new Rectangle(0, 0, CanvasW, -CanvasH),
            new Rectangle(offset.X, offset.Y, CanvasW * scale, CanvasH * scale), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawMargins?.Invoke(offset, scale);
        RL.EndDrawing();
        FramePresented?.Invoke();
    }

    /// <summary>
    /// Draws in the window's letterbox margins, over the bars, after the canvas: given where the
    /// canvas sits (its top-left corner in window pixels) and its scale. The desktop host puts its ad
    /// strips there when the window has room beside the game.
    /// </summary>
    public static Action<Vector2, float>? DrawMargins { get; set; }

    /// <summary>The letterbox bars above and below the canvas now, in canvas pixels (0 when the window has none).</summary>
    public (float Above, float Below) Margins
    {
        get
        {
            if (!m_Open) return (0, 0);
            var (offset, scale) = Letterbox();
            float bar = offset.Y / scale;
            return (bar, bar);
        }
    }

    /// <summary>Raised after every frame the window shows (the start-up benchmark reads its pixels).</summary>
    public static event Action? FramePresented;

    /// <summary>Triangles drawn in the last frame (scene meshes).</summary>
    public int TrianglesLastFrame => m_Scene.TrianglesLastFrame;
    public int DrawCallsLastFrame => m_Scene.DrawCallsLastFrame;
    public int CulledLastFrame => m_Scene.CulledLastFrame;
    /// <summary>Meshes on the GPU now; returns to its baseline once a level's objects are gone.</summary>
    public int LiveGpuMeshes => m_Scene.LiveGpuMeshes;

    /// <summary>
    /// What the window holds now, for the memory dump of soak runs: the GPU caches' counts, the font
    /// atlas, the C heap trims and the C heap's own figures (in use, freed but kept, mapped).
    /// </summary>
    public IReadOnlyDictionary<string, object?> MemoryCounts()
    {
        var counts = new Dictionary<string, object?>
        {
            ["gpu_meshes"] = m_Scene.LiveGpuMeshes,
            ["gpu_meshes_freed"] = m_Scene.FreedGpuMeshes,
            ["mesh_cache"] = m_Scene.Meshes.Count,
            ["scene_textures"] = m_Scene.LiveTextures,
            ["ui_textures"] = UiRenderer.LiveTextures,
            ["font_glyphs"] = UiRenderer.FontGlyphs,
            ["font_builds"] = UiRenderer.FontBuilds,
            ["native_trims"] = NativeTrims,
            ["level_collection_ms"] = Math.Round(LastLevelCollectionMs, 2),
        };
        if (NativeHeap.Info() is { } c)
        {
            counts["c_heap_in_use_bytes"] = c.InUse;
            counts["c_heap_free_kept_bytes"] = c.FreeKept;
            counts["c_heap_mapped_bytes"] = c.Mapped;
            counts["c_heap_arena_bytes"] = c.Arena;
        }
        return counts;
    }

    /// <summary>Where the canvas sits in the window now: top-left corner and scale.</summary>
    private (Vector2 Offset, float Scale) Letterbox() => Letterbox(RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>The canvas scaled to fit a window of this size, centred: its top-left corner and scale.</summary>
    internal static (Vector2 Offset, float Scale) Letterbox(float windowWidth, float windowHeight)
    {
        float scale = MathF.Max(1e-3f, MathF.Min(windowWidth / CanvasW, windowHeight / CanvasH));
        var offset = new Vector2((windowWidth - CanvasW * scale) * 0.5f, (windowHeight - CanvasH * scale) * 0.5f);
        return (offset, scale);
    }

    /// <summary>A window point (top-left origin) in canvas pixels (bottom-left origin, y up).</summary>
    internal static Vector2 WindowToCanvas(Vector2 window, Vector2 offset, float scale)
    {
        var local = (window - offset) / scale;
        return new Vector2(local.X, CanvasH - local.Y);
    }

    public void PollEvents()
    {
        if (!m_Open) return;
        if (RL.IsWindowFocused()) m_FocusEverSeen = true;
        var (offset, scale) = Letterbox();
        if (ButtonEvents.Listening)
        {
            // Every press and release since the last frame, in order; the input layer gives each its own frame.
            m_Buttons.Clear();
            ButtonEvents.Drain(m_Buttons);
            foreach (var (at, pressed) in m_Buttons) Input.Feed.Pointer(WindowToCanvas(at, offset, scale), pressed);
            Input.Feed.Pointer(WindowToCanvas(RL.GetMousePosition(), offset, scale), RL.IsMouseButtonDown(MouseButton.Left));
        }
        else
        {
            // Without the button events a press and release within one frame would be lost; a press seen this frame counts as down.
            bool down = RL.IsMouseButtonDown(MouseButton.Left) || RL.IsMouseButtonPressed(MouseButton.Left);
            Input.Feed.Pointer(WindowToCanvas(RL.GetMousePosition(), offset, scale), down);
        }
        // Keys: raylib queues presses, so a quick tap between two frames still counts as down for one frame.
        Array.Clear(m_TappedKeys);
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if (s_KeyOf.TryGetValue((KeyboardKey)k, out var key)) m_TappedKeys[(int)key] = true;
        foreach (var (raylibKey, key) in s_KeyOf) Input.Feed.KeyState(key, RL.IsKeyDown(raylibKey) || m_TappedKeys[(int)key]);
        if (RL.WindowShouldClose()) m_CloseRequested = true;
    }

    private readonly List<(Vector2 Window, bool Down)> m_Buttons = new();
    private readonly bool[] m_TappedKeys = new bool[64];

    /// <summary>Every key the game reads, by its raylib name.</summary>
    private static readonly Dictionary<KeyboardKey, Key> s_KeyOf = BuildKeyMap();

    private static Dictionary<KeyboardKey, Key> BuildKeyMap()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            if (Enum.TryParse<KeyboardKey>(key.ToString(), out var raylibKey)) map[raylibKey] = key;
            else throw new InvalidOperationException($"The key {key} has no raylib key");
        }
        return map;
    }

    public float FrameSeconds()
    {
        if (m_FirstFrame) { m_FirstFrame = false; m_Clock.Restart(); return HeadlessBackend.FrameStep; }
        float dt = (float)m_Clock.Elapsed.TotalSeconds;
        m_Clock.Restart();
        return Math.Max(0f, dt);
    }

    private bool m_Drawn;
    private int m_SceneLoadedOnFrame = -1;

    private void OnSceneLoaded(int index)
    {
        m_SceneLoadedOnFrame = Time.FrameCount;
        m_TrimInFrames = TrimAfterFrames;
    }

    /// <summary>Meshes freed in one frame that mark a level (or a scene) going: the C heap is trimmed then.</summary>
    private const int UnloadFreesMeshes = 24;
    /// <summary>Frames after the last resize, or a scene load, before the C heap is trimmed (a drag of the window's edge resizes every frame).</summary>
    private const int TrimAfterFrames = 20;
    private int m_FreedMeshesSeen;
    private int m_TrimInFrames = -1;

    /// <summary>
    /// Once a level's meshes are gone or the window has settled after a resize, the C heap gives
    /// its freed pages back (<see cref="NativeHeap"/>); otherwise the working set keeps every level's
    /// and every window size's peak. A trim costs one to two milliseconds (measured on the software renderer), on frames that already load or resize.
    /// </summary>
    private void TrimNativeHeapWhenDue()
    {
        if (RL.IsWindowResized()) m_TrimInFrames = TrimAfterFrames;
        int freed = m_Scene.FreedGpuMeshes;
        bool levelGone = freed - m_FreedMeshesSeen >= UnloadFreesMeshes;
        m_FreedMeshesSeen = freed;
        if (m_TrimInFrames > 0) m_TrimInFrames--;
        if (!levelGone && m_TrimInFrames != 0) return;
        m_TrimInFrames = -1;
        if (levelGone) GiveBackManagedMemory();
        if (NativeHeap.Trim()) NativeTrims++;
    }

    /// <summary>
    /// When a level has gone, the collector gives back the memory it kept committed for the level's
    /// objects: its ordinary collections keep free regions for later allocations, so without this
    /// the managed side's committed memory creeps up level after level although what lives stays
    /// flat. On the frame that already freed the level.
    /// </summary>
    private void GiveBackManagedMemory()
    {
        long start = Stopwatch.GetTimestamp();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        LastLevelCollectionMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>How long the last collection after a level went took, in milliseconds.</summary>
    internal double LastLevelCollectionMs { get; private set; }

    /// <summary>Times the C heap was trimmed (after level unloads, scene loads and resizes).</summary>
    internal int NativeTrims { get; private set; }

    public void Render()
    {
        if (!m_Open) return;
        if (RL.IsWindowMinimized())
        {
            // Nothing to show: read events (to see the window come back) and rest instead of drawing flat out.
            RL.PollInputEvents();
            Thread.Sleep(50);
            return;
        }
        if (m_Drawn && m_SceneLoadedOnFrame == Time.FrameCount)
        {
            // The frame that swapped scenes shows the last one again (the boot screen before play):
            // the new scene has not run a frame yet, so its screens are not up and it would show black.
            Present();
            return;
        }
        m_Drawn = true;
        RL.BeginTextureMode(m_Canvas);
        m_Scene.Draw(static cam => { UiRenderer.DrawWorldText(cam); PhysicsDebugDraw.DrawIfHeld(); });
        Rlgl.DrawRenderBatchActive();
        UiRenderer.Draw();
        RL.EndTextureMode();
        Present();
        TrimNativeHeapWhenDue();
    }

    /// <summary>Saves the last drawn canvas (540 × 960, whatever the window size) as a PNG at a path.</summary>
    public bool TakeScreenshot(string path)
    {
        if (!m_Open) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = RL.LoadImageFromTexture(m_Canvas.Texture);
            RL.ImageFlipVertical(ref img);
            // Opaque, as the player sees it: see-through overlays left their alpha in the canvas.
            RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            bool ok = RL.ExportImage(img, path);
            RL.UnloadImage(img);
            if (!ok) Log.Warning($"Screenshot could not be written to {path}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (!m_Open) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        // Everything on the GPU goes before the window: unloading after CloseWindow crashes.
        if (Warmup.UploadPicture == (Action<Texture>)UiRenderer.Preload) Warmup.UploadPicture = null;
        Runtime.Guard(UiRenderer.Unload, "UiRenderer.Unload");
        m_Scene.Dispose();
        RL.UnloadRenderTexture(m_Canvas);
        Audio.UseBackend(null);
        ButtonEvents.Uninstall();
        RL.CloseWindow();
        m_Open = false;
    }
}
