using System.Text.Json.Nodes;
using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Host;

/// <summary>
/// A test with the desktop host installed, as the application sets it up: the real bridge, the
/// host thread and send-message, and the host calls the game made kept in <see cref="Calls"/>.
/// </summary>
public abstract class HostTest : GameTest
{
    protected readonly List<(string Target, string Method, string[] Args, int Frame)> Calls = new();

    protected HostTest()
    {
        Trace.Writer = new Recorder(this);
        DesktopHost.Install(DataDir);
    }

    public override void Dispose()
    {
        DesktopHost.Settle();
        base.Dispose();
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

    /// <summary>The ad calls the game made to the host, as "method type spot".</summary>
    protected string[] AdCalls() =>
        Calls.Where(c => c.Target == DesktopHost.AdCallClass && c.Method != "getInstance").Select(c => $"{c.Method} {string.Join(' ', c.Args.Take(2))}").ToArray();

    /// <summary>The analytics file's records.</summary>
    protected JsonObject[] Analytics()
    {
        DesktopHost.Settle();
        var file = Path.Combine(DataDir, "analytics.jsonl");
        return File.Exists(file) ? File.ReadAllLines(file).Select(l => (JsonObject)JsonNode.Parse(l)!).ToArray() : Array.Empty<JsonObject>();
    }
}
