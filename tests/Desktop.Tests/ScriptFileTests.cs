/*
 * Starts the game executable on small JSON scripts and judges each run from outside, by its exit
 * code, its error text and its trace records. Three endings are told apart: 2 for a script
 * rejected while it is read, 3 for a step that fails or times out, and 0 for a script that
 * finishes, quits or reaches the frame limit. Steps are numbered from 0 and run one after another,
 * and the first that does not succeed ends the run.
 */
namespace Bladewalk.Desktop.Tests;

/// <summary>Scripts run through the game executable: what is rejected before the game starts, and how steps end.</summary>
public sealed class ScriptFileTests
{
    /// <summary>
    /// Each case breaks one rule and gives the part of the message that must appear. Steps count
    /// from 0, so in the third case the stray 5 after a valid wait is step 1. Once the kind is
    /// known the message names it in brackets, as in step 0 (tap). Errors that come before that,
    /// such as an empty step or two kinds in one, give only the number.
    /// </summary>
    [Theory]
    [InlineData("[{\"wait\": 1}", "not valid JSON")]
    [InlineData("{\"wait\": 1}", "must be a JSON array of steps")]
    [InlineData("[{\"wait\": 1}, 5]", "step 1: must be an object")]
    [InlineData("[{\"wait\": 1}, {\"jump\": true}]", "step 1: unknown step kind \"jump\"")]
    [InlineData("[{}]", "step 0: is empty")]
    [InlineData("[{\"tap\": [1, 2], \"wait\": 1}]", "step 0: has more than one step kind")]
    [InlineData("[{\"tap\": [1, 2], \"frames\": 3}]", "step 0 (tap): unknown field \"frames\"")]
    [InlineData("[{\"wait\": -1}]", "step 0 (wait): \"wait\" must be a number of seconds from 0 to")]
    [InlineData("[{\"wait_frames\": 1.5}]", "step 0 (wait_frames): \"wait_frames\" must be a whole number")]
    [InlineData("[{\"press\": [1]}]", "step 0 (press): \"press\" needs a point [x, y]")]
    [InlineData("[{\"tap\": [600, 10]}]", "step 0 (tap): point [600, 10] is outside the 540 x 960 canvas")]
    [InlineData("[{\"drag\": [[1, 2]]}]", "step 0 (drag): \"drag\" needs at least two points")]
    [InlineData("[{\"drag\": [[1, 2], [3, 4]], \"frames_per_point\": 0}]", "\"frames_per_point\" must be a whole number of at least 1")]
    [InlineData("[{\"click\": \"\"}]", "step 0 (click): \"click\" needs non-empty text")]
    [InlineData("[{\"key\": \"Esc\"}]", "step 0 (key): unknown key \"Esc\"")]
    [InlineData("[{\"until\": {\"index\": 1}}]", "step 0 (until): \"until\" needs the event name in \"ev\"")]
    [InlineData("[{\"until\": {\"ev\": \"scene\"}, \"timeout\": 0}]", "\"timeout\" must be a number of seconds above 0")]
    [InlineData("[{\"ads\": \"always\"}]", "step 0 (ads): \"ads\" must be ask, reward, fail or none")]
    [InlineData("[{\"host\": \"ADInterface\"}]", "step 0 (host): \"host\" must be OBJECT.METHOD")]
    [InlineData("[{\"host\": \"ADInterface.Go\", \"arg\": 3}]", "\"arg\" must be text")]
    [InlineData("[{\"focus\": \"no\"}]", "step 0 (focus): \"focus\" must be true or false")]
    [InlineData("[{\"cheat\": \"level\"}]", "step 0 (cheat): cheat \"level\" needs a \"value\"")]
    [InlineData("[{\"cheat\": \"coins\", \"value\": 2.5}]", "cheat \"coins\" needs a whole number")]
    [InlineData("[{\"dump\": \"object\"}]", "step 0 (dump): dump \"object\" needs the object's \"path\"")]
    [InlineData("[{\"screenshot\": \"shot.bmp\"}]", "step 0 (screenshot): \"screenshot\" must name a .png file")]
    [InlineData("[{\"quit\": false}]", "step 0 (quit): \"quit\" must be true")]
    [InlineData("[{\"autoplay\": \"robot\"}]", "step 0 (autoplay): \"autoplay\" must be true, false or \"human\"")]
    [InlineData("[{\"autoplay\": \"human\", \"skill\": 0}]", "step 0 (autoplay): \"skill\" must be a number above 0 and at most 5")]
    [InlineData("[{\"autoplay\": true, \"skill\": 1}]", "step 0 (autoplay): \"skill\" goes with \"autoplay\": \"human\"")]
    [InlineData("[{\"wait\": 1, \"wait\": 2}]", "step 0: field \"wait\" is given twice")]
    public void A_malformed_script_exits_2_naming_the_step_and_the_problem(string script, string message)
    {
        var run = DesktopProcess.Run(script, "--headless");
        // The run itself is passed as the failure text, so a wrong exit code shows what the
        // process did and not just that two numbers differ.
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Stderr);
        Assert.Empty(run.Trace); // rejected before the game started
    }

    [Fact]
    public void Every_step_kind_that_needs_no_game_runs_and_reports_ok_then_the_headless_run_ends()
    {
        // The order matters for the two until steps, which look for what the host step before them
        // causes: the message event and then the log line. The dump names an object that does not
        // exist, which still counts as ok.
        var run = DesktopProcess.Run("""
            [
              {"wait": 0.5},
              {"wait_frames": 3},
              {"host": "PlatformSetting.SetAdChannel", "arg": "2"},
              {"until": {"ev": "host.message", "object": "PlatformSetting", "arg": "2"}},
              {"until": {"ev": "log", "msg": "SetAdChannel:2"}, "timeout": 1},
              {"press": [100, 200]}, {"move": [120, 220]}, {"release": [120, 220]},
              {"tap": [270, 480]},
              {"drag": [[10, 10], [20, 20], [30, 30]], "frames_per_point": 2},
              {"key": "Escape"},
              {"focus": false}, {"focus": true},
              {"ads": "fail"},
              {"dump": "object", "path": "Nowhere/Thing"}
            ]
            """, "--headless");
        Assert.True(run.ExitCode == 0, run.ToString());
        var steps = run.Steps;
        // Fifteen steps must report in script order, numbered 0 to 14, with none missing or
        // reported twice.
        Assert.Equal(Enumerable.Range(0, 15), steps.Select(s => s.Step));
        Assert.All(steps, s => Assert.Equal("ok", s.Status));

        // Each script record carries the frame in which its step ended. The half second ends at
        // frame 30 and the three-frame wait at 33. The drag is step 9, directly after the tap, and
        // takes 3 × 2 + 1 = 7 frames.
        var frames = run.Events("script").Select(r => (int)r["f"]!).ToArray();
        Assert.Equal(30, frames[0]);             // 0.5 s of 1/60 s frames
        Assert.Equal(33, frames[1]);             // each step starts on the frame after the previous one ended
        Assert.Equal(frames[8] + 7, frames[9]);  // 3 points × 2 frames held, then the release frame

        // A missing object is reported as data, with exists set to false, and does not fail the
        // step.
        var dump = run.Events("dump").Single();
        Assert.Equal("Nowhere/Thing", (string?)dump["path"]);
        Assert.False((bool)dump["data"]!["exists"]!);
        Assert.Contains(run.Events("log"), r => (string?)r["msg"] == "Focus lost");
        Assert.Contains(run.Events("log"), r => (string?)r["msg"] == "Script finished");
        // The last trace record holds the exit code, so it has to agree with the code the process
        // returned.
        Assert.Equal(0, (int)run.Trace[^1]["code"]!);
    }

    [Theory]
    [InlineData("[{\"until\": {\"ev\": \"panel\", \"name\": \"UIWinPanel\"}, \"timeout\": 0.5}]", "timeout", "no event {\"ev\":\"panel\",\"name\":\"UIWinPanel\"} within 0.5 s")]
    [InlineData("[{\"screenshot\": \"shot.png\"}]", "failed", "screenshots need a window")]
    [InlineData("[{\"cheat\": \"win\"}]", "failed", "the win cheat needs a level being played")]
    [InlineData("[{\"dump\": \"enemies\"}]", "failed", "dump \"enemies\" is not available yet")]
    [InlineData("[{\"click\": \"Canvas/UIWinPanel/btn_NextB\"}]", "failed", "no UI element at Canvas/UIWinPanel/btn_NextB")]
    public void A_failing_or_timed_out_step_stops_the_script_and_exits_3(string script, string status, string detail)
    {
        // A long wait is added by replacing the closing bracket. Replace changes each bracket it
        // finds, so a case added here may contain only one ], the one that ends the script; a tap
        // with its [x, y] point would come out broken.
        var run = DesktopProcess.Run(script.Replace("]", ", {\"wait\": 100}]"), "--headless");
        Assert.True(run.ExitCode == 3, run.ToString());
        var step = Assert.Single(run.Steps); // the wait after it never ran
        Assert.Equal((0, status), (step.Step, step.Status));
        Assert.Contains(detail, step.Detail);
        Assert.Equal(3, (int)run.Trace[^1]["code"]!);
        // A timeout of 0.5 s is counted in game frames of 1/60 s, so the step gives up at frame
        // 30.
        if (status == "timeout") Assert.Equal(30, (int)run.Events("script").Single()["f"]!);
    }

    /// <summary>
    /// Quit ends the run on frame 1, long before the 100 s wait behind it. With the limit of 10
    /// frames the wait is cut off unfinished, so no step is reported, yet the exit code is still 0.
    /// </summary>
    [Fact]
    public void A_quit_step_ends_the_run_at_once_and_max_frames_ends_a_script_still_running()
    {
        var quit = DesktopProcess.Run("[{\"quit\": true}, {\"wait\": 100}]", "--headless");
        Assert.True(quit.ExitCode == 0, quit.ToString());
        Assert.Equal(1, (int)quit.Trace[^1]["f"]!);

        var capped = DesktopProcess.Run("[{\"wait\": 100}]", "--headless", "--max-frames", "10");
        Assert.True(capped.ExitCode == 0, capped.ToString());
        Assert.Empty(capped.Steps);
        Assert.Equal(10, (int)capped.Trace[^1]["f"]!);
    }

    /// <summary>
    /// The two cases fail at different points of the lookup. In the first the object is found but
    /// has no receiver of that name, as the method is spelled with one n. In the second there is no
    /// such object at all.
    /// </summary>
    [Theory]
    [InlineData("PlatformSetting.SetAdChanel", "has no message receiver SetAdChanel")]
    [InlineData("Nobody.Hello", "no active object named \"Nobody\"")]
    public void A_host_step_that_nothing_receives_fails_the_script(string target, string detail)
    {
        // With two dollar signs only double braces insert a value, so the single braces stay plain
        // JSON. The wait is step 0, which makes the host call Steps[1] below.
        var run = DesktopProcess.Run($$"""[{"wait_frames": 5}, {"host": "{{target}}", "arg": "2"}]""", "--headless");
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Equal("failed", run.Steps[1].Status);
        Assert.Contains(detail, run.Steps[1].Detail);
    }
}
