using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bladewalk.Engine;

namespace Bladewalk.Desktop;

/// <summary>
/// A recording of a run (<c>--record FILE</c>), as JSON lines. The first line says how the run
/// started: build, seed, ads policy, host messages, whether it was headless, and the data files the
/// game reads at start (the save, preferences, host settings; never the key store). Then one line per
/// frame on which the input the game received changed (pointer, keys, focus, host messages, ad policy,
/// developer commands, quit), each with its frame; windowed runs also note each frame's length. Last
/// come digests of the trace, frame by frame, so a replay can tell where it went another way.
/// </summary>
public static class Recording
{
    public const int FormatVersion = 1;

    /// <summary>The data files a recording carries, as the game reads them at start.</summary>
    public static readonly string[] DataFiles = ["PlayerData", "prefs.json", "host.json"];

    public static string Build =>
        typeof(Recording).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>
    /// Whether a trace record takes part in the comparison of a replay with its recording: the
    /// script's own reports, the exit code and the records of what drives the run (the launcher's
    /// lines about paths and the window, the player bot's reports: "by") differ between the two and
    /// say nothing about the game.
    /// </summary>
    public static bool Compared(JsonObject record) =>
        (string?)record["ev"] is not ("script" or "dump" or "exit") && record["by"] is null;

    /// <summary>The record as compared: every field but the real time, in a fixed form.</summary>
    public static string Canonical(JsonObject record)
    {
        var copy = new JsonObject();
        foreach (var (key, value) in record)
            if (key != "t") copy[key] = value?.DeepClone();
        return copy.ToJsonString();
    }

    public static ulong Hash(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(text)) { h ^= b; h *= 1099511628211UL; }
        return h;
    }
}

/// <summary>
/// The digest of a trace, frame by frame: per frame the count of compared records and the sum of
/// their hashes, so records written in the same frame by the host thread and the main thread in
/// either order digest the same.
/// </summary>
public sealed class TraceDigest
{
    private readonly object m_Lock = new();
    private readonly SortedDictionary<int, (int Count, ulong Sum)> m_Frames = new();

    public void Listen(TraceWriter trace) => trace.Recorded += (_, record) => Add(record);

    public void Add(JsonObject record)
    {
        if (!Recording.Compared(record)) return;
        int f = (int?)record["f"] ?? 0;
        ulong h = Recording.Hash(Recording.Canonical(record));
        lock (m_Lock)
        {
            m_Frames.TryGetValue(f, out var d);
            m_Frames[f] = (d.Count + 1, d.Sum + h);
        }
    }

    public IReadOnlyList<(int Frame, int Count, ulong Sum)> Frames
    {
        get { lock (m_Lock) return m_Frames.Select(kv => (kv.Key, kv.Value.Count, kv.Value.Sum)).ToArray(); }
    }

    /// <summary>The first frame where two digests differ, or null when they are the same.</summary>
    public static int? FirstDifference(IReadOnlyList<(int Frame, int Count, ulong Sum)> a, IReadOnlyList<(int Frame, int Count, ulong Sum)> b)
    {
        int n = Math.Min(a.Count, b.Count);
        for (int i = 0; i < n; i++)
            if (a[i] != b[i]) return Math.Min(a[i].Frame, b[i].Frame);
        if (a.Count != b.Count) return a.Count > n ? a[n].Frame : b[n].Frame;
        return null;
    }
}

/// <summary>The input of one frame as the game received it.</summary>
internal readonly record struct FrameInput(bool HasPointer, Vector2 Pointer, bool Down, bool Touch, ulong Keys)
{
    /// <summary>Every key the game can read.</summary>
    public static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    public static FrameInput Current()
    {
        ulong keys = 0;
        foreach (var key in AllKeys)
            if (Input.GetKey(key)) keys |= 1UL << (int)key;
        // The raw button: a press the game held back is held back again on replay by the same rule.
        return new FrameInput(Input.HasPointer, Input.MousePosition, Input.RawButton, Input.TouchCount > 0 || (Input.PressHeldBack && Input.PointerIsTouch), keys);
    }

    public static IEnumerable<Key> KeysOf(ulong bits) => AllKeys.Where(k => (bits & (1UL << (int)k)) != 0);
}

/// <summary>Writes a recording while the game runs.</summary>
public sealed class Recorder : IDisposable
{
    private readonly StreamWriter m_File;
    private readonly TraceDigest m_Digest = new();
    private readonly bool m_Headless;
    private FrameInput m_Last;
    private int m_Frame;

    private Recorder(StreamWriter file, bool headless)
    {
        m_File = file;
        m_Headless = headless;
    }

    /// <summary>Starts a recording at a path; throws IO errors to the caller.</summary>
    public static Recorder Start(string path, DesktopOptions options, string dataFolder, TraceWriter trace)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { NewLine = "\n" };
        var files = new JsonObject();
        foreach (var name in Recording.DataFiles)
        {
            var at = Path.Combine(dataFolder, name);
            // Regular files only: a pipe in a data file's place would hang the start (the game keeps it aside later).
            if (Bladewalk.Engine.DataFiles.KindOf(at) == FileKind.Regular) files[name] = Bladewalk.Engine.DataFiles.ReadAllText(at);
        }
        var header = new JsonObject
        {
            ["recording"] = Recording.FormatVersion,
            ["build"] = Recording.Build,
            ["seed"] = GameRandom.Seed,
            ["headless"] = options.Headless,
            ["ads"] = options.EffectiveAds.ToString().ToLowerInvariant(),
            ["host_msgs"] = new JsonArray(options.HostMessages.Select(m => (JsonNode)$"{m.Object}.{m.Method}={m.Arg}").ToArray()),
            ["files"] = files,
        };
        file.WriteLine(header.ToJsonString());
        var recorder = new Recorder(file, options.Headless);
        recorder.m_Digest.Listen(trace);
        return recorder;
    }

    /// <summary>Something other than pointer and keys reached the game before the frame about to run (a focus change, a host message, ...).</summary>
    public void Note(JsonObject fields)
    {
        var line = new JsonObject { ["f"] = m_Frame };
        foreach (var (key, value) in fields) line[key] = value?.DeepClone();
        m_File.WriteLine(line.ToJsonString());
    }

    /// <summary>After a frame ran: what its input was, when it changed, and the frame's length in a window.</summary>
    public void AfterFrame(float dt)
    {
        var now = FrameInput.Current();
        var line = new JsonObject { ["f"] = m_Frame };
        if (!m_Headless) line["dt"] = dt;
        if (now.HasPointer && (now.Pointer, now.Down, now.Touch, now.HasPointer) != (m_Last.Pointer, m_Last.Down, m_Last.Touch, m_Last.HasPointer))
        {
            var p = ScriptRunner.ToScript(now.Pointer);
            line["p"] = new JsonArray(p.X, p.Y);
            line["down"] = now.Down;
            if (now.Touch) line["touch"] = true;
        }
        if (now.Keys != m_Last.Keys) line["keys"] = new JsonArray(FrameInput.KeysOf(now.Keys).Select(k => (JsonNode)k.ToString()).ToArray());
        if (line.Count > 1) m_File.WriteLine(line.ToJsonString());
        m_Last = now;
        m_Frame++;
        m_File.Flush();
    }

    public void Dispose()
    {
        try
        {
            m_File.WriteLine(new JsonObject { ["end"] = m_Frame }.ToJsonString());
            foreach (var (f, n, h) in m_Digest.Frames)
                m_File.WriteLine(new JsonObject { ["f"] = f, ["n"] = n, ["h"] = h.ToString("x16", CultureInfo.InvariantCulture) }.ToJsonString());
            m_File.Dispose();
        }
        catch (IOException e) { Log.Warning($"The recording could not be finished: {e.Message}"); }
    }
}

/// <summary>A recording read back for <c>--replay</c>.</summary>
public sealed class Replay
{
    public required JsonObject Header { get; init; }
    public required IReadOnlyList<JsonObject> Frames { get; init; }
    public required IReadOnlyList<(int Frame, int Count, ulong Sum)> Digest { get; init; }
    public int End { get; init; }

    public int Seed => (int?)Header["seed"] ?? 0;
    public bool RecordedHeadless => (bool?)Header["headless"] ?? true;

    /// <summary>Most frames a recording may run (about 46 hours at 60 frames a second).</summary>
    public const int MaxFrames = 10_000_000;

    /// <summary>Largest recording file read.</summary>
    public const long MaxBytes = 512L * 1024 * 1024;

    /// <summary>How far outside the 540 × 960 canvas a recorded pointer may be, in canvas pixels.</summary>
    public const float MaxPointer = 100_000f;

    /// <summary>
    /// Reads a recording; a malformed one is a <see cref="FormatException"/> naming the line and,
    /// for a value out of range, the allowed range. Only a regular file is opened (a named pipe
    /// would wait for a writer for ever; a device never ends).
    /// </summary>
    public static Replay Read(string path)
    {
        var lines = Bladewalk.Engine.DataFiles.ReadAllText(path, MaxBytes).Split('\n');
        if (lines.Length == 0 || lines.All(l => l.Trim().Length == 0)) throw new FormatException("the file is empty");
        JsonObject Parse(int i)
        {
            try { return JsonNode.Parse(lines[i]) as JsonObject ?? throw new FormatException($"line {i + 1} is not a JSON object"); }
            catch (JsonException e) { throw new FormatException($"line {i + 1} is not valid JSON: {e.Message}"); }
        }
        var header = Parse(0);
        if (header["recording"] is not JsonValue version || !version.TryGetValue(out int v) || v != Recording.FormatVersion)
            throw new FormatException($"line 1 is not a Bladewalk recording header (version {Recording.FormatVersion})");
        if (header["seed"] is { } seed && !IsInt(seed, out _)) throw new FormatException($"line 1: \"seed\" must be a whole number from {int.MinValue} to {int.MaxValue}");
        var frames = new List<JsonObject>();
        var digest = new List<(int, int, ulong)>();
        int? end = null;
        int lastFrame = -1;
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Trim().Length == 0) continue;
            var line = Parse(i);
            if (line["end"] is { } e)
            {
                int first = Math.Max(0, lastFrame + 1);
                if (!IsInt(e, out int n) || n < first || n > MaxFrames)
                    throw new FormatException($"line {i + 1}: \"end\" is {Quote(e)}; it must be a frame number from {first} to {MaxFrames:N0}");
                end = n;
                continue;
            }
            if (line["f"] is not { } f) throw new FormatException($"line {i + 1} has no frame (\"f\")");
            if (!IsInt(f, out int frame) || frame < 0 || frame > MaxFrames)
                throw new FormatException($"line {i + 1}: \"f\" is {Quote(f)}; it must be a frame number from 0 to {MaxFrames:N0}");
            if (end is null)
            {
                if (frame < lastFrame) throw new FormatException($"line {i + 1}: frame {frame} comes after frame {lastFrame}; frames must not go back");
                CheckInput(line, i + 1);
                lastFrame = frame;
                frames.Add(line);
            }
            else
            {
                if (!IsInt(line["n"], out int count) || count < 0)
                    throw new FormatException($"line {i + 1}: \"n\" must be a count of records from 0 to {int.MaxValue}");
                if ((line["h"] as JsonValue)?.TryGetValue(out string? hex) != true || !ulong.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong sum))
                    throw new FormatException($"line {i + 1}: \"h\" must be a hexadecimal digest");
                digest.Add((frame, count, sum));
            }
        }
        // A recording cut short (the game was killed) still plays back as far as it goes.
        int last = frames.Count > 0 ? lastFrame + 1 : 0;
        return new Replay { Header = header, Frames = frames, Digest = digest, End = end ?? last };
    }

    /// <summary>The input a frame line gives, each value checked against what the game can take.</summary>
    private static void CheckInput(JsonObject line, int number)
    {
        foreach (var (key, value) in line)
        {
            string? problem = key switch
            {
                "f" => null,
                "dt" => IsNumber(value, out double dt) && dt >= 0 && dt <= 60 ? null : "must be a frame length in seconds from 0 to 60",
                "p" => value is JsonArray { Count: 2 } xy && IsNumber(xy[0], out double x) && IsNumber(xy[1], out double y)
                       && Math.Abs(x) <= MaxPointer && Math.Abs(y) <= MaxPointer
                    ? null : $"must be a point [x, y] with each from {-MaxPointer:N0} to {MaxPointer:N0}",
                "down" or "touch" or "focus" => IsBool(value) ? null : "must be true or false",
                "keys" => value is JsonArray keys && keys.All(k => (k as JsonValue)?.TryGetValue(out string? name) == true && Enum.TryParse<Key>(name, out var parsed) && parsed != Key.None && Enum.IsDefined(parsed))
                    ? null : $"must be a list of key names ({string.Join(", ", FrameInput.AllKeys.Take(4))}, ...)",
                "ads" => (value as JsonValue)?.TryGetValue(out string? policy) == true && HostOptions.TryParseAds(policy, out _)
                    ? null : "must be one of ask, reward, fail, none",
                "cheat" or "host" or "arg" => (value as JsonValue)?.TryGetValue(out string? _) == true ? null : "must be a text",
                "value" => value is null || IsNumber(value, out _) ? null : "must be a number or null",
                "quit" => null,
                _ => null,
            };
            if (problem is not null) throw new FormatException($"line {number}: \"{key}\" is {Quote(value)}; it {problem}");
        }
    }

    private static bool IsInt(JsonNode? node, out int value)
    {
        value = 0;
        if (node is not JsonValue v || !v.TryGetValue(out double d) || !double.IsFinite(d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
    }

    private static bool IsNumber(JsonNode? node, out double value)
    {
        value = 0;
        return node is JsonValue v && v.TryGetValue(out value) && double.IsFinite(value);
    }

    private static bool IsBool(JsonNode? node) => node is JsonValue v && v.TryGetValue(out bool _);

    private static string Quote(JsonNode? node) => Bladewalk.Engine.DataFiles.Shorten(node?.ToJsonString() ?? "null", 60);

    /// <summary>The data files of the recording, written into an empty data folder.</summary>
    public void WriteDataFiles(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        if (Header["files"] is JsonObject files)
            foreach (var (name, text) in files)
                if (Recording.DataFiles.Contains(name) && text is not null) File.WriteAllText(Path.Combine(dataFolder, name), (string)text!);
    }
}

/// <summary>Feeds a recording's input back into the game, frame by frame, in place of the window's and the script's.</summary>
public sealed class ReplayPlayer(Replay replay, IScriptHost host)
{
    private int m_Next;
    private int m_Frame;
    private FrameInput m_State;
    private float? m_Dt;

    public bool Finished => m_Frame >= replay.End;
    public int Frame => m_Frame;

    /// <summary>Before the frame runs: this frame's input, and what else the recording says reached the game.</summary>
    public void BeforeFrame()
    {
        m_Dt = null;
        while (m_Next < replay.Frames.Count && (int)replay.Frames[m_Next]["f"]! == m_Frame)
        {
            var line = replay.Frames[m_Next++];
            foreach (var (key, value) in line)
            {
                switch (key)
                {
                    case "dt": m_Dt = (float)value!; break;
                    case "p":
                        var p = ScriptRunner.ToEngine(new Vector2((float)value![0]!, (float)value[1]!));
                        m_State = m_State with { HasPointer = true, Pointer = p, Down = (bool?)line["down"] ?? false, Touch = (bool?)line["touch"] ?? false };
                        break;
                    case "keys":
                        ulong bits = 0;
                        foreach (var k in value!.AsArray()) if (Enum.TryParse<Key>((string)k!, out var key2)) bits |= 1UL << (int)key2;
                        m_State = m_State with { Keys = bits };
                        break;
                    case "focus": host.SetFocus((bool)value!); break;
                    case "host":
                        if (HostMessage.ParseTarget((string)value!, (string?)line["arg"] ?? "") is { } m) Messages.Deliver(m.Object, m.Method, m.Arg);
                        break;
                    case "ads":
                        if (HostOptions.TryParseAds((string)value!, out var policy)) HostOptions.Ads = policy;
                        break;
                    case "cheat":
                        if (ScriptHooks.TryGetCheat((string)value!, out var cheat)) Runtime.Guard(() => cheat((double?)line["value"]), "replayed cheat");
                        break;
                    case "quit": host.RequestQuit(); break;
                }
            }
        }
        // The recorded input stands in for the window's: what the mouse did since the last frame is dropped.
        if (m_State.HasPointer) Input.Feed.OverridePointer(m_State.Pointer, m_State.Down, m_State.Touch);
        else Input.Feed.DropPointer();
        foreach (var key in FrameInput.AllKeys) Input.Feed.KeyState(key, (m_State.Keys & (1UL << (int)key)) != 0);
    }

    /// <summary>The length of the frame about to run: the recorded one in a windowed recording, else 1/60 s.</summary>
    public float FrameSeconds() => m_Dt ?? HeadlessBackend.FrameStep;

    public void AfterFrame() => m_Frame++;
}
