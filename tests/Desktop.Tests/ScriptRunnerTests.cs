/*
 * Plays small JSON scripts through ScriptRunner against a live game world, then checks the input a
 * behaviour saw, the records in the trace and how a step failed. The constructor wires one
 * TraceWriter to a list of records and puts a probe object in the world. Run drives runner, engine
 * and runner again for each frame, so one frame gives one probe entry, and the tests compare
 * entries and "script" records afterwards. Scripts count y down from the top of a 540 x 960 canvas
 * while the engine counts y up, so y becomes 960 - y between them.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Bladewalk.Engine;

namespace Bladewalk.Desktop.Tests;

/// <summary>
/// The script runner in the frame loop of this process: what the game sees through its input layer
/// frame by frame, the click seam of the UI layer, and "until" and "dump" against the trace.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class ScriptRunnerTests : GameTest
{
    /// <summary>What a behaviour reads from Input each frame, in script coordinates (top left, y down).</summary>
    private sealed class InputProbe : Behaviour
    {
        /// <summary>
        /// One entry per Runtime.Step, in frame order, so a missing or extra frame shifts the list
        /// and fails the comparison.
        /// </summary>
        public readonly List<string> Frames = new();
        protected override void OnUpdate()
        {
            var p = ScriptRunner.ToScript(Input.MousePosition);
            // The order of the tests decides the word: a press frame reads "down" even if the
            // button also counts as held on it, and "held" is left for the frames between.
            var state = Input.GetMouseButtonDown(0) ? "down" : Input.GetMouseButtonUp(0) ? "up" : Input.GetMouseButton(0) ? "held" : "-";
            var key = Input.GetKeyDown(Key.Escape) ? " esc-down" : Input.GetKeyUp(Key.Escape) ? " esc-up" : "";
            Frames.Add(FormattableString.Invariant($"{state} {p.X},{p.Y}{key}"));
        }
    }

    /// <summary>Receives the host messages "Listener.First" and "Listener.Second".</summary>
    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// The tests look only for the "host.message" record of the delivery, so the bodies have
        /// nothing to do.
        /// </summary>
        [MessageReceiver] public void First() { }
        [MessageReceiver] public void Second() { }
    }

    /// <summary>
    /// Answers the runner without a window. Focus and quit requests do nothing here, so a run ends
    /// by the runner's Finished or Failed, or by the frame limit in Run.
    /// </summary>
    private sealed class FakeHost : IScriptHost
    {
        public bool IsHeadless => true;
        public bool TakeScreenshot(string path) => false;
        public void SetFocus(bool hasFocus) { }
        public void RequestQuit() { }
    }

    /// <summary>A UI probe that knows fixed rectangles by object (engine canvas coordinates).</summary>
    private sealed class FakeUi : IUiProbe
    {
        public readonly Dictionary<GameObject, (Vector2 Min, Vector2 Max)> Rects = new();
        public bool TryGetCanvasRect(GameObject obj, out Vector2 min, out Vector2 max)
        {
            // For an object without a rectangle r is the default, so both corners come out as zero
            // and only the return value tells it from a real rectangle.
            var found = Rects.TryGetValue(obj, out var r);
            (min, max) = r;
            return found;
        }
        public void Describe(GameObject obj, IDictionary<string, object?> data)
        {
            if (Rects.ContainsKey(obj)) data["interactable"] = true;
        }
    }

    private readonly TraceWriter m_Trace = new(null);
    private readonly List<JsonObject> m_Records = new();
    private readonly InputProbe m_Probe;

    public ScriptRunnerTests()
    {
        // The runner is handed m_Trace directly and other code writes through the static
        // Trace.Writer. With both on one writer, their records land in m_Records together.
        m_Trace.Recorded += (_, r) => m_Records.Add(r);
        Trace.Writer = m_Trace;
        // xUnit builds a new instance of the class for each test, so the probe's frames and the
        // records start empty every time.
        m_Probe = new GameObject("Probe").AddComponent<InputProbe>();
    }

    /// <summary>Runs the script to its end (or a frame limit), one frame at a time as the application does.</summary>
    private ScriptRunner Run(string script, int maxFrames = 600)
    {
        var runner = new ScriptRunner(ScriptParser.Parse(script), new FakeHost(), m_Trace);
        // A failed step ends the loop just as a finished script does, so callers must ask Failed
        // to tell them apart. At 1/60 s a frame, 600 frames are ten seconds of game time.
        for (int i = 0; i < maxFrames && !runner.Finished && !runner.Failed; i++)
        {
            // The runner acts before the game steps, so input fed by a script step is what the
            // behaviours read in this same frame.
            runner.BeforeFrame();
            Runtime.Step(HeadlessBackend.FrameStep);
            runner.AfterFrame(HeadlessBackend.FrameStep);
        }
        return runner;
    }

    /// <summary>
    /// A lazy query over the live list: each use filters again, so Steps.Last() is the newest step.
    /// Steps of earlier runs in the same test stay in it until m_Records is cleared.
    /// </summary>
    private IEnumerable<JsonObject> Steps => m_Records.Where(r => (string?)r["ev"] == "script");

    [Fact]
    public void Pointer_steps_reach_the_game_frame_by_frame_in_canvas_coordinates()
    {
        // Twelve frames in all: the tap takes 2, press, move and release 1 each, the drag 2 points
        // x 2 frames plus a release = 5, and the key 2. The key leaves the pointer where the drag
        // ended, hence "- 540,960".
        var runner = Run("""
            [
              {"tap": [100, 200]},
              {"press": [10, 950]}, {"move": [40, 900]}, {"release": [40, 900]},
              {"drag": [[0, 0], [540, 960]], "frames_per_point": 2},
              {"key": "Escape"}
            ]
            """);
        Assert.Equal(new[]
        {
            "down 100,200", "up 100,200",
            "down 10,950", "held 40,900", "up 40,900",
            "down 0,0", "held 0,0", "held 540,960", "held 540,960", "up 540,960",
            "- 540,960 esc-down", "- 540,960 esc-up",
        }, m_Probe.Frames);
        Assert.All(Steps, s => Assert.Equal("ok", (string?)s["status"]));

        // Once the script is over, the pointer is the player's again.
        Input.Feed.Pointer(ScriptRunner.ToEngine(new Vector2(5, 5)), true);
        // The point fed by hand reaches the probe only if the finished runner leaves the pointer
        // alone here.
        runner.BeforeFrame();
        Runtime.Step(HeadlessBackend.FrameStep);
        Assert.Equal("down 5,5", m_Probe.Frames[^1]);
    }

    [Fact]
    public void Click_taps_the_centre_of_the_one_active_UI_element_at_a_path_or_unique_suffix()
    {
        // Both messages belong to failures provoked further down, and are announced before those
        // scripts run.
        ExpectError("no UI element at UIWinPanel/btn_Hidden");
        ExpectError("btn_NextB matches several UI elements");
        var ui = new FakeUi();
        ScriptHooks.Ui = ui;
        var canvas = new GameObject("Canvas");
        var panel = new GameObject("UIWinPanel", canvas.Transform);
        var next = new GameObject("btn_NextB", new GameObject("BottomB", panel.Transform).Transform);
        var hidden = new GameObject("btn_Hidden", panel.Transform);
        // The centre is (250, 120) in engine coordinates, which a script sees as y = 960 - 120 =
        // 840.
        ui.Rects[next] = (new Vector2(200, 100), new Vector2(300, 140)); // engine coordinates: y up
        ui.Rects[hidden] = (new Vector2(0, 0), new Vector2(10, 10));
        // The fake still knows its rectangle, so the click below is refused because the object is
        // inactive, not because its place is unknown.
        hidden.SetActive(false);

        // The second path leaves out BottomB and must still find the button, so the names in a
        // path need not be direct parent and child.
        var runner = Run("""[{"click": "Canvas/UIWinPanel/BottomB/btn_NextB"}, {"click": "UIWinPanel/btn_NextB"}]""");
        Assert.False(runner.Failed, (string?)Steps.Last()["detail"]);
        Assert.Equal(new[] { "down 250,840", "up 250,840", "down 250,840", "up 250,840" }, m_Probe.Frames);

        Assert.True(Run("""[{"click": "UIWinPanel/btn_Hidden"}]""").Failed);
        Assert.Equal("no UI element at UIWinPanel/btn_Hidden", (string?)Steps.Last()["detail"]);

        // A second active btn_NextB under another panel makes the bare name ambiguous.
        var other = new GameObject("btn_NextB", new GameObject("UIFailPanel", canvas.Transform).Transform);
        ui.Rects[other] = (new Vector2(0, 0), new Vector2(20, 20));
        Assert.True(Run("""[{"click": "btn_NextB"}]""").Failed);
        Assert.StartsWith("btn_NextB matches several UI elements", (string?)Steps.Last()["detail"]);
    }

    [Fact]
    public void Click_presses_a_real_button_of_the_UI_canvas_and_dump_reports_its_state()
    {
        ScriptHooks.Ui = new UiProbe();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var go = new GameObject("btn_NextB", new GameObject("UIWinPanel", canvas.Transform).Transform);
        var rt = go.AddComponent<RectTransform>();
        // With anchors and pivot at zero the anchored position is the lower left corner, so the
        // button spans (200, 100) to (300, 140), y up.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(100, 40);
        rt.AnchoredPosition = new Vector2(200, 100);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        var runner = Run("""[{"click": "UIWinPanel/btn_NextB"}, {"dump": "object", "path": "Canvas/UIWinPanel/btn_NextB"}]""");
        Assert.False(runner.Failed, (string?)Steps.Last()["detail"]);
        // The press and the release of the tap must together give one click, not one each.
        Assert.Equal(1, clicks);
        Assert.Equal("down 250,840", m_Probe.Frames[0]);
        var data = m_Records.Single(r => (string?)r["ev"] == "dump")["data"]!;
        Assert.True((bool)data["interactable"]!);
        // In the script's coordinates, like the click's point: top left origin, y down.
        Assert.Equal("[200,820,100,40]", data["rect"]!.ToJsonString());
    }

    [Fact]
    public void Until_sees_what_the_last_acting_step_caused_through_waits_and_other_untils_but_not_older_events()
    {
        ExpectError("timed out: no event");
        new GameObject("Listener").AddComponent<Listener>();
        // The events an "until" may match start with the last acting step, here step 0. Neither
        // the wait nor the first "until" moves that start, so First still counts although it
        // arrived frames earlier.
        var fresh = Run("""
            [
              {"host": "Listener.First"},
              {"wait_frames": 2},
              {"until": {"ev": "script", "step": 0}, "timeout": 0.25},
              {"until": {"ev": "host.message", "method": "First"}, "timeout": 0.25}
            ]
            """);
        Assert.False(fresh.Failed, (string?)Steps.Last()["detail"]);

        // Clearing makes the positions below count from the stale run alone: element 1 is its
        // "focus" step.
        m_Records.Clear();
        var stale = Run("""[{"host": "Listener.Second"}, {"focus": false}, {"until": {"ev": "host.message", "method": "Second"}, "timeout": 0.25}]""");
        Assert.True(stale.Failed); // caused by a step before the last action: too old
        Assert.Equal("timeout", (string?)Steps.Last()["status"]);
        // 0.25 s at 1/60 s a frame is 15 frames, counted from the "focus" record to the timeout.
        Assert.Equal(15, (int)Steps.Last()["f"]! - (int)Steps.ElementAt(1)["f"]!);
    }

    [Fact]
    public void Until_matches_numbers_by_value_and_nested_objects_as_subsets()
    {
        new GameObject("Hero").Transform.Position = new Vector3(1, 2.5f, 3);
        // The script writes 1.0 where the dump has 1, and leaves out exists, path and activeSelf.
        // Neither may stop the match.
        var runner = Run("""
            [
              {"dump": "object", "path": "Hero"},
              {"until": {"ev": "dump", "data": {"active": true, "position": [1.0, 2.5, 3]}}, "timeout": 0.1}
            ]
            """);
        Assert.False(runner.Failed);
        var dump = m_Records.Single(r => (string?)r["ev"] == "dump");
        Assert.Equal("""{"exists":true,"path":"Hero","active":true,"activeSelf":true,"position":[1,2.5,3]}""", dump["data"]!.ToJsonString());
    }

    [Fact]
    public void Cheats_and_dumps_registered_by_the_game_run_between_frames_and_their_errors_fail_the_step()
    {
        ExpectError("no level is loaded");
        int level = 0;
        ScriptHooks.RegisterCheat("level", v => { level = (int)v!.Value; return $"level {level}"; });
        // The exception must not escape from Run: its message becomes the detail of the failed
        // step.
        ScriptHooks.RegisterCheat("win", _ => throw new InvalidOperationException("no level is loaded"));
        // The value is read when the dump step runs, so finding 12 in it shows that the cheat
        // before it had already taken effect.
        ScriptHooks.RegisterDump("progress", () => new Dictionary<string, object?> { ["Level"] = level });

        Assert.False(Run("""[{"cheat": "level", "value": 12}, {"dump": "progress"}]""").Failed);
        Assert.Equal(12, (int)m_Records.Single(r => (string?)r["ev"] == "dump")["data"]!["Level"]!);

        Assert.True(Run("""[{"cheat": "win"}]""").Failed);
        Assert.Equal("no level is loaded", (string?)Steps.Last()["detail"]);
    }
}
