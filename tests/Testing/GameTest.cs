using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Testing;

/// <summary>
/// The one base of game-level tests (engine, game and desktop alike). Each test starts from a fresh
/// world: <see cref="Runtime.Reset"/> (which puts back every piece of static state registered with
/// <see cref="Runtime.OnReset"/>), random choices seeded with <see cref="Seed"/>, a temporary data
/// folder, the game's script hooks registered, and errors in lifecycle hooks rethrown.
/// <para>
/// Every log line of the test is kept (<see cref="Logged"/>, <see cref="Errors"/>, <see cref="Warnings"/>).
/// An error logged during the test fails it, with the error's text, unless the test declared it
/// with <see cref="ExpectError"/>; an expected error that never came fails it too.
/// </para>
/// <para>
/// Drive the game as a player would: <see cref="Press"/>, <see cref="Move"/>, <see cref="Release"/>,
/// <see cref="Tap"/> and <see cref="Drag"/> at canvas points (origin bottom left, y up; use
/// <see cref="TopLeft"/> for a screenshot's or a script's top-left coordinates), <see cref="Click"/> a
/// UI element by its path as a script's "click" does, and let time pass with <see cref="Frames"/>,
/// <see cref="Seconds"/> and <see cref="Until"/>. docs/testing.md shows a whole test.
/// </para>
/// <para>The class can also be made directly (<c>new GameTest()</c>) to run two tests one after the other inside one.</para>
/// </summary>
public class GameTest : IDisposable
{
    /// <summary>The seed of <see cref="GameRandom"/> at the start of every test.</summary>
    public const int Seed = 1;

    /// <summary>Seconds of one frame: the headless backend's fixed step.</summary>
    public const float FrameStep = HeadlessBackend.FrameStep;

    private readonly List<(LogLevel Level, string Message)> m_Logged = new();
    private readonly List<string> m_ExpectedErrors = new();
    private readonly Action<LogLevel, string> m_Sink;
    private bool m_Disposed;

    private readonly string m_DataDir = Path.Combine(Path.GetTempPath(), "bladewalk-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>The test's own data folder (save file, preferences, key store, logs); made when first used, removed afterwards.</summary>
    protected string DataDir => Directory.CreateDirectory(m_DataDir).FullName;

    public GameTest()
    {
        ResetWorld();
        m_Sink = (level, msg) => { lock (m_Logged) m_Logged.Add((level, msg)); };
        Log.Sink += m_Sink;
    }

    /// <summary>
    /// Clears the world as at the start of the test (<see cref="Runtime.Reset"/>, then this test's data
    /// folder, seed, hooks and rethrown errors again), for a test that runs several sessions. The log
    /// is kept.
    /// </summary>
    protected void ResetWorld()
    {
        Runtime.Reset();
        // Most tests never touch it: the folder is made on first use, by the platform or by DataDir.
        Platform.DataFolder = m_DataDir;
        GameRandom.Reseed(Seed);
        GameHooks.Register();
        Messages.Install();
        Runtime.RethrowErrors = true;
    }

    // ---------------------------------------------------------------- the log

    /// <summary>Every log line written since the test began, in order.</summary>
    protected IReadOnlyList<(LogLevel Level, string Message)> Logged { get { lock (m_Logged) return m_Logged.ToArray(); } }

    protected IReadOnlyList<string> Lines(LogLevel level) { lock (m_Logged) return m_Logged.Where(l => l.Level == level).Select(l => l.Message).ToArray(); }
    protected IReadOnlyList<string> Errors => Lines(LogLevel.Error);
    protected IReadOnlyList<string> Warnings => Lines(LogLevel.Warning);
    protected IReadOnlyList<string> Infos => Lines(LogLevel.Info);

    /// <summary>
    /// Declares that this test causes an error whose text contains <paramref name="fragment"/>: such
    /// errors do not fail it, and the test fails if none was logged by its end. Assert on the error's
    /// text through <see cref="Errors"/> as well where its wording matters.
    /// </summary>
    protected void ExpectError(string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        m_ExpectedErrors.Add(fragment);
    }

    /// <summary>A file of the test's data folder.</summary>
    protected string DataFile(string name) => Path.Combine(DataDir, name);

    // ---------------------------------------------------------------- time

    /// <summary>Runs <paramref name="n"/> frames of <see cref="FrameStep"/>, as a headless run does.</summary>
    public static void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Step(FrameStep);
    }

    /// <summary>Runs the frames of <paramref name="seconds"/> of real time (rounded to whole frames).</summary>
    public static void Seconds(float seconds) => Frames((int)MathF.Round(seconds * 60f));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame and after the
    /// last) and returns how many ran; fails after <paramref name="timeoutSeconds"/> of frames.
    /// </summary>
    public static int Until(Func<bool> condition, float timeoutSeconds = 10f, string? what = null)
    {
        int limit = (int)MathF.Ceiling(timeoutSeconds * 60f);
        for (int frames = 0; ; frames++)
        {
            if (condition()) return frames;
            if (frames >= limit)
                throw new TimeoutException($"{what ?? "the condition"} did not come true within {timeoutSeconds} s ({limit} frames)");
            Frames();
        }
    }

    // ---------------------------------------------------------------- the pointer

    /// <summary>A point given as a screenshot or a script reads it (origin top left, y down) as a canvas point.</summary>
    public static Vector2 TopLeft(float x, float y) => new(x, Input.CanvasHeight - y);

    /// <summary>The pointer goes down at <paramref name="p"/> (canvas pixels, origin bottom left) and one frame runs.</summary>
    public static void Press(Vector2 p) => Pointer(p, true);

    /// <summary>The pointer, held down, moves to <paramref name="p"/> and one frame runs.</summary>
    public static void Move(Vector2 p) => Pointer(p, true);

    /// <summary>The pointer comes up at <paramref name="p"/> and one frame runs.</summary>
    public static void Release(Vector2 p) => Pointer(p, false);

    /// <summary>Press, then release on the next frame, at <paramref name="p"/>.</summary>
    public static void Tap(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    /// <summary>
    /// As a script's "drag": down at the first point, each point held for <paramref name="framesPerPoint"/>
    /// frames, then up at the last point on the next frame.
    /// </summary>
    public static void Drag(IReadOnlyList<Vector2> points, int framesPerPoint = 1)
    {
        if (points.Count == 0) throw new ArgumentException("a drag needs at least one point", nameof(points));
        framesPerPoint = Math.Max(1, framesPerPoint);
        foreach (var p in points)
            for (int i = 0; i < framesPerPoint; i++) Pointer(p, true);
        Release(points[^1]);
    }

    /// <summary>Drag through points given one after the other.</summary>
    public static void Drag(params Vector2[] points) => Drag(points, 1);

    /// <summary>
    /// Taps the centre of the active UI element at <paramref name="path"/>, found as a script's
    /// "click" finds it (full path, or names in order along it: "UIWinPanel/btn_NextB"); fails when
    /// none or several match.
    /// </summary>
    public static void Click(string path)
    {
        if (!UiQuery.FindClickTarget(path, out var centre, out var problem)) throw new InvalidOperationException(problem);
        Tap(centre);
    }

    private static void Pointer(Vector2 p, bool down)
    {
        // A player's new press comes after the frames in which a screen that just changed takes none.
        if (down && !Input.Feed.PointerDown)
            for (int i = 0; i < 120 && Input.PressesHeld; i++) Frames();
        Input.Feed.Pointer(p, down);
        Frames();
    }

    // ---------------------------------------------------------------- the end

    /// <summary>Clears the world and fails the test on an unexpected (or missing expected) logged error.</summary>
    public virtual void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        string? failure;
        try
        {
            // Tearing the world down may log too (a destroy hook that throws): that counts.
            Runtime.Reset();
        }
        finally
        {
            Log.Sink -= m_Sink;
            failure = CheckErrors();
            try { if (Directory.Exists(m_DataDir)) Directory.Delete(m_DataDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        GC.SuppressFinalize(this);
        if (failure is not null) throw new UnexpectedErrorException(failure);
    }

    private string? CheckErrors()
    {
        var errors = Errors;
        var unexpected = errors.Where(e => !m_ExpectedErrors.Any(f => e.Contains(f, StringComparison.Ordinal))).ToArray();
        var missing = m_ExpectedErrors.Where(f => !errors.Any(e => e.Contains(f, StringComparison.Ordinal))).ToArray();
        if (unexpected.Length == 0 && missing.Length == 0) return null;
        var lines = new List<string>();
        if (unexpected.Length > 0)
        {
            lines.Add($"{unexpected.Length} unexpected error(s) were logged during the test:");
            lines.AddRange(unexpected.Select(e => "  " + e));
        }
        foreach (var f in missing) lines.Add($"an error containing \"{f}\" was expected but none was logged");
        return string.Join(Environment.NewLine, lines);
    }
}

/// <summary>A test logged an error it did not expect (or missed one it did).</summary>
public sealed class UnexpectedErrorException(string message) : Exception(message);
