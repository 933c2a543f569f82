/*
 * Runs the App loop inside the test process against a FakeWindow, whose poll count is the clock
 * for losing focus, closing and failing. The constructor puts a Listener into the world before Run
 * builds the App on that window and reads back the trace file. Each test then compares the exit
 * code with what the trace, the Listener or the window recorded. The Listener writes to static
 * fields, so the tests must not overlap.
 */
using System.Text.Json.Nodes;
using Bladewalk.Engine;

namespace Bladewalk.Desktop.Tests;

/// <summary>
/// The application loop in this process with a stand-in window: focus changes, closing, quitting from
/// game code, an error that escapes the loop, and a windowed run going on after its script.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class AppLoopTests : GameTest
{
    private sealed class FakeWindow : IBackend
    {
        /// <summary>
        /// Focus, CloseAt and ThrowAt are all judged against this count. It starts at 0 and only
        /// rises, so the default -1 never matches.
        /// </summary>
        public int Polls;
        public Func<int, bool> Focus = _ => true;
        public int CloseAt = -1;
        public int ThrowAt = -1;
        public readonly List<string> Shots = new();

        public bool IsHeadless => false;
        public bool CloseRequested => Polls == CloseAt;
        public bool HasFocus => Focus(Polls);
        public void PollEvents()
        {
            Polls++;
            if (Polls == ThrowAt) throw new InvalidOperationException("the window broke");
        }
        public float FrameSeconds() => HeadlessBackend.FrameStep;
        public void Render() { }
        public bool TakeScreenshot(string path) { Shots.Add(path); return true; }
        public void Dispose() { }
    }

    /// <summary>Survives the first scene's load and records what the application tells behaviours.</summary>
    private sealed class Listener : Behaviour
    {
        public static readonly List<string> Heard = new();
        public static int QuitAtFrame = -1;
        protected override void OnFocus(bool hasFocus) => Heard.Add($"focus {hasFocus} at {Time.FrameCount}");
        protected override void OnQuit() => Heard.Add("quit");
        protected override void OnUpdate()
        {
            if (Time.FrameCount == QuitAtFrame) Platform.Quit();
        }
    }

    private string m_Dir => DataDir;

    public AppLoopTests()
    {
        // xunit builds the class anew for each test but the statics outlive it; uncleared, one
        // test's "quit" would show up in the next.
        Listener.Heard.Clear();
        Listener.QuitAtFrame = -1;
        var go = new GameObject("Listener");
        go.AddComponent<Listener>();
        EngineObject.DontDestroyOnLoad(go);
    }

    private (int Code, JsonObject[] Trace) Run(FakeWindow window, string? script = null, int? maxFrames = null)
    {
        var trace = Path.Combine(m_Dir, "trace.jsonl");
        var options = new DesktopOptions
        {
            DataDir = Path.Combine(m_Dir, "data"),
            TracePath = trace,
            MaxFrames = maxFrames,
            Script = script is null ? Array.Empty<ScriptStep>() : ScriptParser.Parse(script),
        };
        // Without maxFrames, only a close, a quit or an error ends the run, so the caller must
        // arrange one.
        int code = new App(options, _ => window).Run();
        var records = File.ReadAllLines(trace).Select(l => (JsonObject)JsonNode.Parse(l)!).ToArray();
        return (code, records);
    }

    [Fact]
    public void Window_focus_changes_reach_behaviours_and_closing_the_window_quits_normally()
    {
        // Polls 3, 4 and 5 report no focus. Poll 3 comes before frame 3 runs, hence "at 2" below;
        // focus returns at poll 6, hence "at 5".
        var window = new FakeWindow { Focus = poll => poll is < 3 or > 5, CloseAt = 8 };
        var (code, trace) = Run(window);
        Assert.Equal(0, code);
        // Told between frames: after frame 2 ran, and after frame 5.
        Assert.Equal(new[] { "focus False at 2", "focus True at 5", "quit" }, Listener.Heard);
        Assert.Equal(0, (int)trace[^1]["code"]!);
    }

    [Fact]
    public void Quit_from_game_code_ends_the_run_after_that_frame_and_behaviours_hear_of_it_once()
    {
        Listener.QuitAtFrame = 4;
        var window = new FakeWindow();
        // The limit matters only if Quit is ignored: the run then still ends, and the poll count
        // fails instead of the test hanging.
        var (code, trace) = Run(window, maxFrames: 100);
        Assert.Equal(0, code);
        Assert.Equal(4, window.Polls);
        Assert.Equal(new[] { "quit" }, Listener.Heard);
        Assert.Equal(4, (int)trace[^1]["f"]!);
    }

    [Fact]
    public void An_error_escaping_the_loop_is_traced_and_logged_and_exits_1_after_telling_behaviours_to_quit()
    {
        ExpectError("Unhandled error: System.InvalidOperationException: the window broke");
        // Two polls pass and the third throws from the window itself, not from a behaviour's code.
        var (code, trace) = Run(new FakeWindow { ThrowAt = 3 });
        Assert.Equal(1, code);
        var crash = trace.Single(r => (string?)r["ev"] == "crash");
        Assert.Contains("the window broke", (string)crash["error"]!);
        Assert.Equal(new[] { "quit" }, Listener.Heard);
        Assert.Equal(1, (int)trace[^1]["code"]!);
        Assert.Contains("[error] Unhandled error: System.InvalidOperationException: the window broke",
            File.ReadAllText(Path.Combine(m_Dir, "data", "log.txt")));
    }

    [Fact]
    public void A_windowed_run_goes_on_after_its_script_and_script_steps_reach_the_window()
    {
        var window = new FakeWindow();
        var shot = Path.Combine(m_Dir, "shots", "a.png");
        // The script needs only a few frames and the window never asks to close, so ten polls mean
        // that the frame limit ended the run.
        var (code, trace) = Run(window, $$"""[{"wait_frames": 2}, {"screenshot": "{{shot}}"}]""", maxFrames: 10);
        Assert.Equal(0, code);
        Assert.Equal(10, window.Polls);
        Assert.Equal(new[] { shot }, window.Shots);
        // FakeWindow only notes the path and writes nothing, so the folder has to come from the
        // application.
        Assert.True(Directory.Exists(Path.GetDirectoryName(shot)));
        Assert.Equal(new[] { "ok", "ok" }, trace.Where(r => (string?)r["ev"] == "script").Select(r => (string)r["status"]!));
    }
}
