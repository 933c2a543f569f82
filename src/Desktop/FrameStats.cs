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
            // The boot screen is the loading screen: what its frames do (reading the game's data) is loading.
            if (ev == "scene") m_Booting = (int?)record["index"] == 0;
            m_Now.Add(record["name"] is { } name ? ev + " " + name : ev);
        }
    };

    private static string Shorten(string text) => text.Length <= 60 ? text : text[..60] + "…";

    public void BeginFrame()
    {
        lock (m_Now)
        {
            m_Now.Clear();
            m_Logs = 0;
            m_FirstLog = null;
            m_LoadNow = false;
        }
        m_Collections = Collections();
        m_Made = EngineObject.MadeCount;
        m_Tweens = Tweens.MadeCount;
        m_Timers = Timers.MadeCount;
        m_Bytes = GC.GetAllocatedBytesForCurrentThread();
        m_Start = Stopwatch.GetTimestamp();
    }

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
        m_Ms.Add(Stopwatch.GetElapsedTime(m_Start).TotalMilliseconds);
        m_Allocated.Add(GC.GetAllocatedBytesForCurrentThread() - m_Bytes);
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
        // The first frame (window, fonts, first scene) is start-up, the boot screen's frames and the
        // frame of a scene or level load (and the one that first draws it) are loads, behind the
        // screen the player already sees; the rest is play.
        double worstPlay = 0;
        for (int i = 1; i < m_Ms.Count; i++)
            if (!m_Loads[i] && !m_Loads[i - 1]) worstPlay = Math.Max(worstPlay, m_Ms[i]);
        sb.Append(inv, $"\nWorst frame outside start-up and scene or level loads: {worstPlay:0.00} ms ({worstPlay / median:0.00}x the median)");
        sb.Append('\n').Append(PlayAllocations());
        // The slowest frames of play itself, with what happened in them: what to look at for a dropped frame.
        var play = Enumerable.Range(1, Math.Max(0, m_Ms.Count - 1)).Where(i => !m_Loads[i] && !m_Loads[i - 1]).OrderByDescending(i => m_Ms[i]).Take(Worst).ToList();
        if (play.Count > 0) sb.Append("\nSlowest play frames:");
        foreach (var i in play)
            sb.Append(inv, $"\n  play frame {i + 1}: {m_Ms[i]:0.00} ms ({m_Ms[i] / median:0.0}x the median) {(m_Causes[i].Length > 0 ? m_Causes[i] : "no event recorded")}");
        foreach (var i in Enumerable.Range(0, m_Ms.Count).OrderByDescending(i => m_Ms[i]).Take(Worst))
        {
            var cause = m_Causes[i].Length > 0 ? m_Causes[i] : "no event recorded";
            sb.Append(inv, $"\n  frame {i + 1}: {m_Ms[i]:0.00} ms ({m_Ms[i] / median:0.0}x the median){(i == 0 ? " start-up;" : "")} {cause}");
        }
        return sb.ToString();
    }
}
