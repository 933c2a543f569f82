using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bladewalk.Engine;

namespace Bladewalk.Desktop;

/// <summary>
/// <c>--stats</c>: the real time of every frame (the game's step and the drawing), with what the trace
/// recorded during it, summed up at exit as the median, the 99th percentile and the worst frames with
/// their likely causes (a scene loaded, a cut, a screen opened, ...).
/// </summary>
internal sealed class FrameStats
{
    private const int Worst = 5;
    private readonly List<double> m_Ms = new(4096);
    private readonly List<string> m_Causes = new(4096);
    private readonly SortedSet<string> m_Now = new(StringComparer.Ordinal);
    private long m_Start;

    private int m_Logs;
    private string? m_FirstLog;
    private readonly List<bool> m_Loads = new(4096);
    private bool m_LoadNow;
    private bool m_Booting;
    private bool m_LevelSeen, m_LevelSeenBefore;
    // Frames of start-up: the boot screen's, through the frame that loads the first level behind it.
    private readonly List<bool> m_Boot = new(4096);

    /// <summary>Notes the events each frame records: each kind once, log lines counted with the first shown.</summary>
    public void Listen(TraceWriter trace) => trace.Recorded += (_, record) =>
    {
        var ev = (string?)record["ev"] ?? "?";
        lock (m_Now)
        {
            if (ev == "log")
            {
                m_Logs++;
                m_FirstLog ??= Shorten((string?)record["msg"] ?? "");
                return;
            }
            if (ev is "scene" or "level") m_LoadNow = true;
            // The boot screen stays up until the first level is loaded and drawn.
            if (ev == "level") m_LevelSeen = true;
            // The boot screen is the loading screen: what its frames do (reading the game's data) is loading.
            if (ev == "scene") m_Booting = (int?)record["index"] == 0;
            if (ev == "scene" && m_Booting) m_LevelSeen = false;
            m_Now.Add(record["name"] is { } name ? ev + " " + name : ev);
        }
    };

    private static string Shorten(string text) => text.Length <= 60 ? text : text[..60] + "…";

    /// <summary>The display's period the play frames are held to: 60 Hz.</summary>
    public const double VsyncMs = 1000.0 / 60;

    public void BeginFrame()
    {
        m_LoadAtStart ??= MachineLoad();
        lock (m_Now)
        {
            m_Now.Clear();
            m_Logs = 0;
            m_FirstLog = null;
            m_LoadNow = false;
            m_LevelSeenBefore = m_LevelSeen;
        }
        m_Collections = Collections();
        m_Made = EngineObject.MadeCount;
        m_Tweens = Tweens.MadeCount;
        m_Timers = Timers.MadeCount;
        m_Bytes = GC.GetAllocatedBytesForCurrentThread();
        m_JitStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        m_JitMethodsStart = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        m_PauseStart = GC.GetTotalPauseDuration();
        m_CpuStart = ThreadCpu.Now();
        m_Start = Stopwatch.GetTimestamp();
        m_Stepped = 0;
    }

    private string? m_LoadAtStart;

    /// <summary>The machine's one-minute load average (/proc/loadavg), or "?" where there is none: a slow frame on a busy machine reads differently.</summary>
    private static string MachineLoad()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "?"; }
    }

    /// <summary>The game's step (and the script's) is done: the rest of the frame is drawing and showing it.</summary>
    public void MarkStepped() => m_Stepped = Stopwatch.GetTimestamp();

    private long m_Stepped;
    private TimeSpan m_JitStart, m_PauseStart, m_CpuStart;
    private long m_JitMethodsStart;
    // Where each frame's time went: the step, the main thread's own compiling, the collector's pauses, the main thread's CPU time.
    private readonly List<FrameParts> m_Parts = new(4096);

    private readonly record struct FrameParts(double StepMs, double JitMs, long JitMethods, double PauseMs, double CpuMs);

    private long m_Bytes;
    private int m_Made, m_Tweens, m_Timers;
    // Bytes the main thread allocated in each frame (its step and its drawing).
    private readonly List<long> m_Allocated = new(4096);
    private readonly List<int> m_CollectedGen = new(4096);

    private (int, int, int) m_Collections;

    private static (int Gen0, int Gen1, int Gen2) Collections() => (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

    /// <summary>The deepest garbage collection run during the frame, as a cause ("gc gen2"), or null.</summary>
    private string? CollectionDuringFrame()
    {
        var (g0, g1, g2) = Collections();
        var (b0, b1, b2) = m_Collections;
        return g2 > b2 ? "gc gen2" : g1 > b1 ? "gc gen1" : g0 > b0 ? "gc gen0" : null;
    }

    public void EndFrame()
    {
        long end = Stopwatch.GetTimestamp();
        m_Ms.Add(Stopwatch.GetElapsedTime(m_Start, end).TotalMilliseconds);
        m_Allocated.Add(GC.GetAllocatedBytesForCurrentThread() - m_Bytes);
        m_Parts.Add(new FrameParts(
            Stopwatch.GetElapsedTime(m_Start, m_Stepped == 0 ? end : m_Stepped).TotalMilliseconds,
            (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - m_JitStart).TotalMilliseconds,
            System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - m_JitMethodsStart,
            (GC.GetTotalPauseDuration() - m_PauseStart).TotalMilliseconds,
            (ThreadCpu.Now() - m_CpuStart).TotalMilliseconds));
        lock (m_Now)
        {
            var gc = CollectionDuringFrame();
            m_CollectedGen.Add(gc is null ? -1 : gc[^1] - '0');
            if (gc is not null) m_Now.Add(gc);
            // Objects made (a projectile fired, an effect's copy) are something happening too, traced or not.
            int made = EngineObject.MadeCount - m_Made;
            if (made > 0) m_Now.Add(made == 1 ? "1 object made" : $"{made} objects made");
            // So is a tween or a timer begun (a button's press, a fade), even where another ended or was
            // cancelled in the same frame (a new leg's tween, slow motion set again): each is an object of its own.
            if (Tweens.MadeCount != m_Tweens) m_Now.Add("tween started");
            if (Timers.MadeCount != m_Timers) m_Now.Add("timer set");
            // A quiet frame's cause is empty: no joining, so measuring adds no garbage to play.
            var cause = m_Now.Count == 0 ? "" : string.Join(", ", m_Now);
            if (m_Logs > 0) cause += (cause.Length > 0 ? ", " : "") + (m_Logs == 1 ? $"log \"{m_FirstLog}\"" : $"{m_Logs} log lines (\"{m_FirstLog}\", ...)");
            m_Causes.Add(cause);
            m_Loads.Add(m_LoadNow || m_Booting);
            m_Boot.Add(m_Booting || !m_LevelSeenBefore);
        }
    }

    /// <summary>What the play frames (outside start-up and loads) allocated on the main thread, and the collections among them.</summary>
    private string PlayAllocations()
    {
        var bytes = new List<long>();
        var collections = new int[3];
        int plain = 0, plainAllocating = 0;
        long plainBytes = 0;
        for (int i = 1; i < m_Ms.Count; i++)
        {
            if (m_Loads[i] || m_Loads[i - 1]) continue;
            bytes.Add(m_Allocated[i]);
            // A plain frame recorded nothing: no cut, sound, screen, log line or other event, no object, tween or timer made.
            if (m_Causes[i].Length == 0)
            {
                plain++;
                if (m_Allocated[i] > 0) { plainAllocating++; plainBytes += m_Allocated[i]; }
            }
            if (m_CollectedGen[i] >= 0) collections[m_CollectedGen[i]]++;
        }
        if (bytes.Count == 0) return "Allocated per play frame: no play frame";
        int allocating = bytes.Count(b => b > 0);
        bytes.Sort();
        return string.Create(CultureInfo.InvariantCulture,
            $"Allocated per play frame: median {bytes[bytes.Count / 2]} B, mean {bytes.Average():0} B; {allocating} of {bytes.Count} frames allocate; plain frames (nothing recorded): {plainAllocating} of {plain} allocate, {plainBytes} B in all; collections in play: gen0 {collections[0]}, gen1 {collections[1]}, gen2 {collections[2]}");
    }

    /// <summary>Where a frame's time went: "[step 3.1, draw 12.0, cpu 9.5 ms; jit 4 methods 2.2 ms; gc pause 1.0 ms]".</summary>
    private string Parts(int i)
    {
        var p = m_Parts[i];
        var inv = CultureInfo.InvariantCulture;
        var text = string.Create(inv, $"[step {p.StepMs:0.0}, draw {m_Ms[i] - p.StepMs:0.0}");
        if (p.CpuMs > 0) text += string.Create(inv, $", main thread's cpu {p.CpuMs:0.0}");
        text += " ms";
        if (p.JitMethods > 0 || p.JitMs >= 0.05) text += string.Create(inv, $"; jit {p.JitMethods} methods {p.JitMs:0.0} ms");
        if (p.PauseMs >= 0.05) text += string.Create(inv, $"; gc pause {p.PauseMs:0.0} ms");
        return text + "]";
    }

    public string Report()
    {
        if (m_Ms.Count == 0) return "Frame times: no frame was run";
        var sorted = m_Ms.ToArray();
        Array.Sort(sorted);
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * (sorted.Length - 1) + 0.5))];
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        double median = At(0.5);
        sb.Append(inv, $"Frame times over {sorted.Length} frames: median {median:0.00} ms, 99th {At(0.99):0.00} ms, worst {sorted[^1]:0.00} ms");
        sb.Append(inv, $"\nMachine load (one-minute average): {m_LoadAtStart ?? "?"} at the first frame, {MachineLoad()} at the end");
        // The first frame (window, fonts, first scene) is start-up, the boot screen's frames and the
        // frame of a scene or level load (and the one that first draws it) are loads, behind the
        // screen the player already sees; the rest is play.
        // What a player sees: a frame that takes longer than the display's period shows the last one again.
        double worstPlay = 0;
        int over = 0, farOver = 0, playFrames = 0;
        for (int i = 1; i < m_Ms.Count; i++)
        {
            if (m_Loads[i] || m_Loads[i - 1]) continue;
            playFrames++;
            worstPlay = Math.Max(worstPlay, m_Ms[i]);
            if (m_Ms[i] > VsyncMs) over++;
            if (m_Ms[i] > 1.25 * VsyncMs) farOver++;
        }
        sb.Append(inv, $"\nWorst frame outside start-up and scene or level loads: {worstPlay:0.00} ms ({worstPlay / median:0.00}x the median)");
        sb.Append(inv, $"\nWorst play frame against the 60 Hz display period: {worstPlay:0.00} ms ({worstPlay / VsyncMs:0.00}x {VsyncMs:0.00} ms); of {playFrames} play frames {over} over the period, {farOver} over 1.25x it");
        // A load is the frame that loads and the one that first draws what it loaded (start-up and the boot screen are not play).
        double worstLoad = 0;
        int loadAt = -1;
        for (int i = 1; i < m_Ms.Count; i++)
            if ((m_Loads[i] || m_Loads[i - 1]) && !m_Boot[i] && m_Ms[i] > worstLoad) (worstLoad, loadAt) = (m_Ms[i], i);
        if (loadAt >= 0)
            sb.Append(inv, $"\nWorst load frame after the boot screen: {worstLoad:0.00} ms ({worstLoad / VsyncMs:0.00}x the display period), frame {loadAt + 1}: {Parts(loadAt)} {m_Causes[loadAt]}");
        sb.Append('\n').Append(PlayAllocations());
        // The slowest frames of play itself, with what happened in them: what to look at for a dropped frame.
        var play = Enumerable.Range(1, Math.Max(0, m_Ms.Count - 1)).Where(i => !m_Loads[i] && !m_Loads[i - 1]).OrderByDescending(i => m_Ms[i]).Take(Worst).ToList();
        if (play.Count > 0) sb.Append("\nSlowest play frames:");
        foreach (var i in play)
            sb.Append(inv, $"\n  play frame {i + 1}: {m_Ms[i]:0.00} ms ({m_Ms[i] / median:0.0}x the median) {Parts(i)} {(m_Causes[i].Length > 0 ? m_Causes[i] : "no event recorded")}");
        foreach (var i in Enumerable.Range(0, m_Ms.Count).OrderByDescending(i => m_Ms[i]).Take(Worst))
        {
            var cause = m_Causes[i].Length > 0 ? m_Causes[i] : "no event recorded";
            sb.Append(inv, $"\n  frame {i + 1}: {m_Ms[i]:0.00} ms ({m_Ms[i] / median:0.0}x the median){(i == 0 ? " start-up;" : "")} {Parts(i)} {cause}");
        }
        return sb.ToString();
    }
}

/// <summary>The CPU time the calling thread has used (Linux and other systems with per-thread clocks; zero elsewhere).</summary>
internal static class ThreadCpu
{
    private static bool s_Unavailable = !OperatingSystem.IsLinux();

    public static TimeSpan Now()
    {
        if (s_Unavailable) return TimeSpan.Zero;
        try
        {
            // CLOCK_THREAD_CPUTIME_ID
            if (ClockGetTime(3, out var t) != 0) return TimeSpan.Zero;
            return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_Unavailable = true;
            return TimeSpan.Zero;
        }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
}
