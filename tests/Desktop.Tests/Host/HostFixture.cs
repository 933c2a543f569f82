using System.Numerics;
using System.Text.Json.Nodes;
using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Host;

/// <summary>
/// A world with the desktop host installed, as the application sets it up: the real bridge, the
/// host thread, send-message, the game's host layer fresh, and the host calls and log kept.
/// </summary>
public abstract class HostTest : IDisposable
{
    protected readonly string DataDir = Directory.CreateTempSubdirectory("bladewalk-host-").FullName;
    protected readonly List<(string Target, string Method, string[] Args, int Frame)> Calls = new();
    protected readonly List<(LogLevel Level, string Msg)> Logged = new();
    private readonly Action<LogLevel, string> m_Sink;
    private readonly Trace.IWriter? m_OldWriter;

    protected HostTest()
    {
        Runtime.Reset();
        Platform.DataFolder = DataDir;
        PlayerData.ResetInstance();
        HostBridge.Clear();
        HostOptions.Ads = AdsPolicy.Reward;
        Messages.Install();
        m_OldWriter = Trace.Writer;
        Trace.Writer = new Recorder(this);
        m_Sink = (level, msg) => { lock (Logged) Logged.Add((level, msg)); };
        Log.Sink += m_Sink;
        DesktopHost.Install(DataDir);
    }

    public virtual void Dispose()
    {
        DesktopHost.Settle();
        Log.Sink -= m_Sink;
        Trace.Writer = m_OldWriter;
        Runtime.Reset();
        HostBridge.Clear();
        HostOptions.Ads = AdsPolicy.Reward;
        PlayerData.ResetInstance();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    private sealed class Recorder(HostTest test) : Trace.IWriter
    {
        public void Write(string ev, ReadOnlySpan<(string Key, object? Value)> fields)
        {
            if (ev != "host.call") return;
            string target = "", method = "";
            string[] args = Array.Empty<string>();
            foreach (var (k, v) in fields)
            {
                if (k == "target") target = (string)v!;
                else if (k == "method") method = (string)v!;
                else if (k == "args") args = (string[])v!;
            }
            lock (test.Calls) test.Calls.Add((target, method, args, Time.FrameCount));
        }
    }

    /// <summary>The game's start-up of its host layer, as the game controller runs it.</summary>
    protected static (ADInterface Bridge, AdManager Ads) StartHostLayer()
    {
        PlatformSetting.Instance.Init();
        CollectInfoEvent.Init();
        ADInterface.Instance.Init();
        AdManager.Instance.Init();
        return (ADInterface.Instance, AdManager.Instance);
    }

    protected static void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Step(HeadlessBackend.FrameStep);
    }

    protected static void Seconds(float s) => Frames((int)MathF.Round(s * 60));

    /// <summary>The ad calls the game made to the host, as "method type spot".</summary>
    protected string[] AdCalls() =>
        Calls.Where(c => c.Target == DesktopHost.AdCallClass && c.Method != "getInstance").Select(c => $"{c.Method} {string.Join(' ', c.Args.Take(2))}").ToArray();

    protected IEnumerable<string> Lines(LogLevel level) { lock (Logged) return Logged.Where(l => l.Level == level).Select(l => l.Msg).ToArray(); }
    protected IEnumerable<string> Infos => Lines(LogLevel.Info);
    protected IEnumerable<string> Errors => Lines(LogLevel.Error);

    /// <summary>The analytics file's records.</summary>
    protected JsonObject[] Analytics()
    {
        DesktopHost.Settle();
        var file = Path.Combine(DataDir, "analytics.jsonl");
        return File.Exists(file) ? File.ReadAllLines(file).Select(l => (JsonObject)JsonNode.Parse(l)!).ToArray() : Array.Empty<JsonObject>();
    }

    /// <summary>Forgets a quit request (the application clears it at each start; tests in one process share it).</summary>
    protected static void ClearQuitRequest() =>
        typeof(Platform).GetMethod("ClearQuitRequest", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.Invoke(null, null);

    /// <summary>A tap on the active UI element at a path, through the input layer, as a player would.</summary>
    protected static void Tap(string path)
    {
        var rt = UiQuery.Find(path) ?? throw new InvalidOperationException($"no UI element at {path}");
        Vector2 p = UiQuery.Center(rt);
        Input.Feed.Pointer(p, true);
        Frames();
        Input.Feed.Pointer(p, false);
        Frames();
    }
}
