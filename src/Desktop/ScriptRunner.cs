using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json.Nodes;
using Bladewalk.Engine;

namespace Bladewalk.Desktop;

/// <summary>What the script runner needs from the application around it.</summary>
public interface IScriptHost
{
    bool IsHeadless { get; }
    /// <summary>Saves the last drawn frame; false when there is no window or it failed.</summary>
    bool TakeScreenshot(string path);
    /// <summary>The application gains or loses focus (told to every behaviour).</summary>
    void SetFocus(bool hasFocus);
    /// <summary>Quit after this frame as a player closing the window would.</summary>
    void RequestQuit();
}

/// <summary>
/// Runs a script's steps against the frame loop, as a player at the screen would: pointer and keys
/// go through the engine's input feed. The application calls <see cref="BeforeFrame"/> after the
/// backend read its events and <see cref="AfterFrame"/> after the frame ran. Each step starts on the
/// frame after the previous one ended and ends with a "script" trace event.
/// <para>
/// An "until" step also matches events written since the last step that acts began (any step but
/// "wait", "wait_frames" and "until"), so an event caused by that step (a click opening a screen) is
/// not missed, and several "until" steps can wait for the consequences of one action.
/// </para>
/// </summary>
public sealed class ScriptRunner
{
    private const int HistoryLimit = 100_000;

    private readonly IReadOnlyList<ScriptStep> m_Steps;
    private readonly IScriptHost m_Host;
    private readonly TraceWriter m_Trace;
    private readonly ConcurrentQueue<(long Seq, JsonObject Record)> m_Incoming = new();
    private readonly List<(long Seq, JsonObject Record)> m_History = new();

    private int m_Index;
    private ScriptStep? m_Current;
    private int m_Frame;
    private double m_Elapsed;
    private (string Status, string Detail)? m_Outcome;
    private long m_StepStartSeq, m_ActionStartSeq;
    private bool m_Matched;

    // The pointer and keys the script holds; fed again every frame so a backend's own reading does not undo them.
    private bool m_OwnsPointer;
    private Vector2 m_PointerPos;
    private bool m_PointerDown;
    private Vector2 m_TapPoint;
    private readonly Dictionary<Key, bool> m_Keys = new();
    private readonly List<Key> m_Released = new();

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, IScriptHost host, TraceWriter trace)
    {
        m_Steps = steps;
        m_Host = host;
        m_Trace = trace;
        if (steps.Any(s => s is UntilStep)) trace.Recorded += (seq, record) => m_Incoming.Enqueue((seq, record));
    }

    public bool Finished => m_Index >= m_Steps.Count;

    /// <summary>Told of what a step hands the game besides pointer and keys (a recording listens).</summary>
    public Action<JsonObject>? Noted { get; init; }

    /// <summary>A step failed or timed out; the script stopped there.</summary>
    public bool Failed { get; private set; }

    /// <summary>Index of the step running or next to run.</summary>
    public int StepIndex => m_Index;

    /// <summary>Starts the next step if none runs, and feeds this frame's input.</summary>
    public void BeforeFrame()
    {
        if (Failed || Finished)
        {
            // The script is over: the pointer and keys are the player's again.
            m_OwnsPointer = false;
            m_Keys.Clear();
            return;
        }
        if (m_Current is null) Begin(m_Steps[m_Index]);
        // A step that presses waits out the frames in which a screen that just changed takes no press,
        // as a player would; the frames waited are not the step's own.
        m_HeldBack = m_Current is not null && m_Outcome is null && m_Frame == 0 && StartsPress(m_Current) && Input.PressesHeld;
        if (m_HeldBack) m_WaitedForPress = true;
        else if (m_Current is not null && m_Outcome is null)
        {
            if (m_Frame == 0 && m_WaitedForPress && m_Current is ClickStep again)
            {
                if (UiQuery.FindClickTarget(again.Path, out var centre, out var problem)) m_TapPoint = ToScript(centre);
                else m_Outcome = ("failed", problem);
            }
            m_WaitedForPress = false;
            if (m_Outcome is null) Feed(m_Current, m_Frame);
        }

        if (m_OwnsPointer) Input.Feed.OverridePointer(ToEngine(m_PointerPos), m_PointerDown);
        foreach (var (key, down) in m_Keys) Input.Feed.KeyState(key, down);
        // Keys let go this frame are forgotten; a reused list, so a frame of the script allocates nothing.
        m_Released.Clear();
        foreach (var (key, down) in m_Keys) if (!down) m_Released.Add(key);
        foreach (var key in m_Released) m_Keys.Remove(key);
    }

    /// <summary>Counts the frame that ran and ends the step when it is done.</summary>
    public void AfterFrame(float realDelta)
    {
        if (m_Current is null) return;
        if (m_HeldBack) return;
        m_Frame++;
        m_Elapsed += realDelta;
        var outcome = m_Outcome ?? Check(m_Current);
        if (outcome is not { } o) return;

        // A step's detail may quote what the script gave (a path of any length): it is shortened for the trace and log.
        var detail = DataFiles.Shorten(o.Detail, 500);
        Trace.Emit("script", ("step", m_Index), ("status", o.Status), ("detail", detail));
        if (o.Status != "ok")
        {
            Failed = true;
            using (Trace.As("launcher")) Log.Error($"Script step {m_Index} ({m_Current.Kind}) {(o.Status == "timeout" ? "timed out" : "failed")}: {detail}");
        }
        m_Current = null;
        m_Outcome = null;
        m_Index++;
    }

    // ---------------------------------------------------------------- steps

    private void Begin(ScriptStep step)
    {
        m_Current = step;
        m_Frame = 0;
        m_Elapsed = 0;
        m_Outcome = null;
        m_Matched = false;
        m_StepStartSeq = m_Trace.Count;
        if (step is not (WaitStep or WaitFramesStep or UntilStep)) m_ActionStartSeq = m_StepStartSeq;
        DrainHistory();
        m_History.RemoveAll(r => r.Seq < m_ActionStartSeq);

        switch (step)
        {
            case ClickStep click:
                if (UiQuery.FindClickTarget(click.Path, out var centre, out var problem)) m_TapPoint = ToScript(centre);
                else m_Outcome = ("failed", problem);
                break;
            case UntilStep until:
                m_Matched = m_History.Any(r => r.Seq >= m_ActionStartSeq && TraceMatch.Matches(until.Pattern, r.Record));
                break;
            case AdsStep ads:
                HostOptions.Ads = ads.Policy;
                Noted?.Invoke(new JsonObject { ["ads"] = ads.Policy.ToString().ToLowerInvariant() });
                m_Outcome = ("ok", $"ads {ads.Policy.ToString().ToLowerInvariant()}");
                break;
            case HostStep host:
                Noted?.Invoke(new JsonObject { ["host"] = $"{host.Message.Object}.{host.Message.Method}", ["arg"] = host.Message.Arg });
                // Delivered now, so a message nothing receives fails the step instead of passing unnoticed.
                m_Outcome = Messages.Deliver(host.Message.Object, host.Message.Method, host.Message.Arg)
                    ? ("ok", host.Message.ToString())
                    : ("failed", Messages.FindActive(host.Message.Object) is null
                        ? $"no active object named \"{host.Message.Object}\" receives {host.Message.Method}"
                        : $"\"{host.Message.Object}\" has no message receiver {host.Message.Method}");
                break;
            case FocusStep focus:
                m_Host.SetFocus(focus.HasFocus);
                m_Outcome = ("ok", focus.HasFocus ? "focus gained" : "focus lost");
                break;
            case CheatStep cheat:
                Noted?.Invoke(new JsonObject { ["cheat"] = cheat.Name, ["value"] = cheat.Value });
                m_Outcome = RunCheat(cheat);
                break;
            case DumpStep dump:
                m_Outcome = RunDump(dump);
                break;
            case ScreenshotStep shot:
                m_Outcome = Screenshot(shot.File);
                break;
            case AutoplayStep { HumanSkill: { } skill }:
                if (ScriptHooks.HumanAutoplay is { } human)
                    m_Outcome = Hook(() => { human(skill); return $"autoplay as a person (skill {skill.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)})"; });
                else m_Outcome = ("failed", "the human model is not available yet");
                break;
            case AutoplayStep autoplay:
                if (ScriptHooks.Autoplay is { } bot)
                    m_Outcome = Hook(() => { bot(autoplay.On); return autoplay.On ? "autoplay on" : "autoplay off"; });
                else m_Outcome = ("failed", "autoplay is not available yet");
                break;
            case QuitStep:
                m_Host.RequestQuit();
                m_Outcome = ("ok", "quit");
                break;
        }
    }

    private bool m_HeldBack, m_WaitedForPress;

    private bool StartsPress(ScriptStep step) => step switch
    {
        PointerStep p => p.Action == PointerAction.Press && !m_PointerDown,
        TapStep or ClickStep or DragStep => true,
        _ => false,
    };

    /// <summary>Sets the input a step gives on the n-th frame of its run.</summary>
    private void Feed(ScriptStep step, int frame)
    {
        switch (step)
        {
            case PointerStep p:
                if (frame == 0) Pointer(p.Point, p.Action switch { PointerAction.Press => true, PointerAction.Release => false, _ => m_PointerDown });
                break;
            case TapStep tap:
                Pointer(tap.Point, frame == 0);
                break;
            case ClickStep:
                Pointer(m_TapPoint, frame == 0);
                break;
            case DragStep drag:
                int held = drag.Points.Count * drag.FramesPerPoint;
                Pointer(frame < held ? drag.Points[frame / drag.FramesPerPoint] : drag.Points[^1], frame < held);
                break;
            case KeyStep key:
                m_Keys[key.Key] = frame == 0;
                break;
        }
    }

    private void Pointer(Vector2 scriptPoint, bool down)
    {
        m_OwnsPointer = true;
        m_PointerPos = scriptPoint;
        m_PointerDown = down;
    }

    /// <summary>The step's outcome once it is done, or null while it goes on.</summary>
    private (string, string)? Check(ScriptStep step)
    {
        switch (step)
        {
            case WaitStep w:
                return m_Elapsed + 1e-6 >= w.Seconds ? ("ok", $"waited {m_Frame} frames") : null;
            case WaitFramesStep wf:
                return m_Frame >= Math.Max(1, wf.Frames) ? ("ok", $"waited {m_Frame} frames") : null;
            case PointerStep p:
                return ("ok", $"{p.Kind} at {Point(p.Point)}");
            case TapStep tap:
                return m_Frame >= 2 ? ("ok", $"tap at {Point(tap.Point)}") : null;
            case ClickStep click:
                return m_Frame >= 2 ? ("ok", $"clicked {click.Path} at {Point(m_TapPoint)}") : null;
            case DragStep drag:
                return m_Frame > drag.Points.Count * drag.FramesPerPoint ? ("ok", $"dragged through {drag.Points.Count} points") : null;
            case KeyStep key:
                return m_Frame >= 2 ? ("ok", $"key {key.Key}") : null;
            case UntilStep until:
                // Only the records written since the last frame are matched: what came before was
                // matched then, so a long wait costs the same every frame.
                if (!m_Matched) DrainHistory(until);
                if (m_Matched) return ("ok", $"{until.Pattern.ToJsonString()} seen after {m_Frame} frames");
                return m_Elapsed + 1e-6 >= until.Timeout ? ("timeout", $"no event {until.Pattern.ToJsonString()} within {until.Timeout} s") : null;
            default:
                return ("ok", "");
        }
    }

    private void DrainHistory(UntilStep? matching = null)
    {
        while (m_Incoming.TryDequeue(out var r))
        {
            if (matching is not null && !m_Matched && r.Seq >= m_StepStartSeq) m_Matched = TraceMatch.Matches(matching.Pattern, r.Record);
            m_History.Add(r);
            if (m_History.Count > HistoryLimit) m_History.RemoveRange(0, m_History.Count - HistoryLimit);
        }
    }

    private static (string, string) RunCheat(CheatStep cheat)
    {
        if (!ScriptHooks.TryGetCheat(cheat.Name, out var handler)) return ("failed", $"cheat \"{cheat.Name}\" is not available yet");
        return Hook(() => handler(cheat.Value) ?? $"cheat {cheat.Name}");
    }

    private static (string, string) RunDump(DumpStep dump)
    {
        if (dump.What == "object")
        {
            var (data, detail) = DescribeObject(dump.Path!);
            Trace.Emit("dump", ("what", dump.What), ("path", dump.Path), ("data", data));
            return ("ok", detail);
        }
        if (!ScriptHooks.TryGetDump(dump.What, out var provider)) return ("failed", $"dump \"{dump.What}\" is not available yet");
        return Hook(() =>
        {
            var data = provider();
            Trace.Emit("dump", ("what", dump.What), ("path", dump.Path), ("data", data));
            return $"dumped {dump.What}";
        });
    }

    private (string, string) Screenshot(string file)
    {
        if (m_Host.IsHeadless) return ("failed", "screenshots need a window; this run is headless");
        var path = Path.GetFullPath(file);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ("failed", $"cannot write {path}: {e.Message}");
        }
        return m_Host.TakeScreenshot(path) ? ("ok", path) : ("failed", $"the screenshot could not be saved to {path}");
    }

    private static (string, string) Hook(Func<string> run)
    {
        try { return ("ok", run()); }
        catch (ArgumentException e)
        {
            // A value the hook refuses is the script's mistake: said plainly, without a stack trace.
            Log.Error($"Script step refused: {e.Message}");
            return ("failed", e.Message);
        }
        catch (Exception e)
        {
            Log.Exception(e, "script hook");
            return ("failed", e.Message);
        }
    }

    // ---------------------------------------------------------------- objects

    private static (Dictionary<string, object?> Data, string Detail) DescribeObject(string path)
    {
        var found = SceneObjects.Matching(path, activeOnly: false).ToList();
        if (found.Count > 1 && found.Any(o => o.Path == path)) found.RemoveAll(o => o.Path != path);
        // Prefer an active one when a suffix names several.
        if (found.Count > 1 && found.Count(o => o.ActiveInHierarchy) == 1) found.RemoveAll(o => !o.ActiveInHierarchy);
        var data = new Dictionary<string, object?>();
        if (found.Count == 0)
        {
            data["exists"] = false;
            return (data, $"no object at {path}");
        }
        var obj = found[0];
        data["exists"] = true;
        data["path"] = obj.Path;
        data["active"] = obj.ActiveInHierarchy;
        data["activeSelf"] = obj.ActiveSelf;
        data["position"] = obj.Transform.Position;
        ScriptHooks.Ui?.Describe(obj, data);
        // UI places in the script's own coordinates (canvas pixels, origin top left, y down), so a
        // dumped point or rectangle can be clicked or compared with a screenshot as it stands.
        if (data.TryGetValue("rect", out var rect) && rect is float[] { Length: 4 } r)
        {
            data["rect"] = new[] { r[0], Input.CanvasHeight - (r[1] + r[3]), r[2], r[3] };
            var p = obj.Transform.Position;
            data["position"] = new Vector3(p.X, Input.CanvasHeight - p.Y, p.Z);
        }
        return (data, found.Count > 1 ? $"{path} matches {found.Count} objects; the first is {obj.Path}" : obj.Path);
    }

    // ---------------------------------------------------------------- coordinates

    /// <summary>A script point (top left origin, y down) to the engine's canvas point (bottom left, y up).</summary>
    public static Vector2 ToEngine(Vector2 scriptPoint) => new(scriptPoint.X, Input.CanvasHeight - scriptPoint.Y);

    public static Vector2 ToScript(Vector2 enginePoint) => new(enginePoint.X, Input.CanvasHeight - enginePoint.Y);

    private static string Point(Vector2 p) => FormattableString.Invariant($"[{p.X:0.#}, {p.Y:0.#}]");
}

/// <summary>Matching of trace records against an "until" pattern: every field of the pattern is present with an equal value (objects match as subsets).</summary>
public static class TraceMatch
{
    public static bool Matches(JsonObject pattern, JsonObject record)
    {
        foreach (var (key, want) in pattern)
        {
            if (!record.TryGetPropertyValue(key, out var have)) return false;
            if (!ValueMatches(want, have)) return false;
        }
        return true;
    }

    private static bool ValueMatches(JsonNode? want, JsonNode? have)
    {
        switch (want)
        {
            case null: return have is null;
            case JsonObject wo: return have is JsonObject ho && Matches(wo, ho);
            case JsonArray wa:
                if (have is not JsonArray ha || ha.Count != wa.Count) return false;
                for (int i = 0; i < wa.Count; i++) if (!ValueMatches(wa[i], ha[i])) return false;
                return true;
            case JsonValue wv:
                if (have is not JsonValue hv) return false;
                if (wv.GetValueKind() == System.Text.Json.JsonValueKind.Number && hv.GetValueKind() == System.Text.Json.JsonValueKind.Number)
                    return wv.GetValue<double>() == hv.GetValue<double>();
                return JsonNode.DeepEquals(wv, hv);
            default: return false;
        }
    }
}
