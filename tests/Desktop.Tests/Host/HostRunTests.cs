/*
 * Runs the game executable with a data folder, a script of steps and command-line switches, then
 * judges the finished run by its exit code, its console text and the events in its trace. The
 * headless tests prepare a host.json through RunWithHostJson, while the window test goes through
 * DesktopProcess.Run and also examines a screenshot that its script takes. Nothing is asserted
 * while the game is running, so whatever a test needs to see must be in the trace, the output or a
 * picture by the time the run ends.
 */
using Bladewalk.Tests;

namespace Bladewalk.Desktop.Tests.Host;

/// <summary>The game executable with the desktop host: start-up messages, the boot scene, and the ad page in a real window.</summary>
public sealed class HostRunTests
{
    /// <summary>A run whose data folder holds this host.json, with a trace and a script.</summary>
    private static GameRun RunWithHostJson(string json, string script, params string[] args)
    {
        // Each run gets a fresh folder, so no save or trace from another run can colour the
        // result. The settings file has to be written before the launch, since it is start-up
        // input.
        var dir = Directory.CreateTempSubdirectory("bladewalk-hostjson-").FullName;
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "host.json"), json);
        var trace = Path.Combine(dir, "trace.jsonl");
        File.WriteAllText(Path.Combine(dir, "script.json"), script);
        var run = DesktopProcess.RunRaw(["--data-dir", data, "--trace", trace, "--script", Path.Combine(dir, "script.json"), .. args]);
        // The paths were handed over as plain arguments, so they are put on the returned record
        // here for the caller to use.
        return run with { TracePath = trace, DataDir = data };
    }

    [Fact]
    public void A_headless_run_boots_into_the_play_scene_after_three_seconds_with_the_hosts_messages_and_survives_a_bad_channel()
    {
        // The script waits 3.5 seconds to outlast the three-second boot scene; a shorter wait
        // could end the run before scene 1 loads.
        var run = RunWithHostJson("""{ "messages": ["PlatformSetting.IsShowZephToast=true"] }""", """[{"wait": 3.5}]""", "--headless",
            "--host-msg", "PlatformSetting.SetAdChannel=abc", "--host-msg", "PlatformSetting.IsShowCompanyInfo=true");
        Assert.True(run.ExitCode == 0, run.ToString());

        var scenes = run.Events("scene").Select(r => ((int)r["index"]!, (double)r["t"]!)).ToArray();
        Assert.Equal(2, scenes.Length);
        Assert.Equal((0, 0.0), scenes[0]);
        Assert.Equal(1, scenes[1].Item1);
        // The tenth of a second of slack lets the change land on a frame slightly after 3.0
        // without accepting a late boot.
        Assert.InRange(scenes[1].Item2, 3.0, 3.1);

        // host.json first, then the command line, all on the first frame.
        // (The play scene's own ad requests answer through "ADInterface"; only the platform switches are counted here.)
        var messages = run.Events("host.message").Where(r => (string?)r["object"] == "PlatformSetting")
            .Select(r => ((int)r["f"]!, (string)r["method"]!, (string)r["arg"]!)).ToArray();
        Assert.Equal(new[] { (1, "IsShowZephToast", "true"), (1, "SetAdChannel", "abc"), (1, "IsShowCompanyInfo", "true") }, messages);
        var errors = run.Events("log").Where(r => (string?)r["level"] == "error").Select(r => (string)r["msg"]!).ToArray();
        // Comparing the whole list proves that "abc" gives exactly one error. The next assertion
        // shows that the message sent after the bad one was still handled.
        Assert.Equal(new[] { "SetAdChannel: \"abc\" is not a whole number; the ad channel stays VIVO" }, errors);
        Assert.Contains(run.Events("log"), r => (string?)r["msg"] == "IsShowCompanyInfo:true");
    }

    [Fact]
    public void A_malformed_host_settings_file_is_refused_before_the_game_starts()
    {
        // An empty script and a limit of five frames keep the run short even if the bad file were
        // accepted, and exit code 2 then tells refusal from a normal end.
        var run = RunWithHostJson("""{ "messages": [ "no dot here" ] }""", "[]", "--headless", "--max-frames", "5");
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("host.json", run.Stdout + run.Stderr);
        Assert.Contains("is not OBJECT.METHOD=ARG", run.Stdout + run.Stderr);
    }

    [WindowFact]
    public void In_a_window_the_rewarded_ad_shows_over_the_dimmed_game_and_closing_it_early_tells_the_caller_false()
    {
        var shot = Path.Combine(TestDisplay.ArtifactsFolder, "host-ad-page.png");
        // Removes the picture of an earlier run, so the check at the end can't pass on a stale
        // file. Deleting a file that doesn't exist is not an error.
        File.Delete(shot);
        // The start-up ad is closed first so that the rewarded one, raised by the cheat, has the
        // screen to itself. In this raw string single braces are plain JSON and only the doubled
        // ones insert a value. Backslashes in the path become slashes because JSON would read them
        // as escapes.
        var script = $$"""
            [
              {"until": {"ev": "log", "msg": "Host: ad page NativeStartAD at OpenGame open (3 s)"}, "timeout": 10},
              {"click": "AdPage/btn_Close"},
              {"until": {"ev": "host.message", "method": "FailAdvertisement"}, "timeout": 2},
              {"wait_frames": 2},
              {"cheat": "ad", "value": 2},
              {"wait_frames": 60},
              {"screenshot": "{{shot.Replace("\\", "/")}}"},
              {"click": "AdPage/btn_Close"},
              {"until": {"ev": "log", "msg": "Ad GetMulCoin answered: False"}, "timeout": 5},
              {"quit": true}
            ]
            """;
        var run = DesktopProcess.Run(script, "--window", "360x640", "--ads", "ask");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.All(run.Steps, s => Assert.Equal("ok", s.Status));
        Assert.Contains(run.Events("log"), r => (string?)r["msg"] == "Host: ad page RewardVideoAD at GetMulCoin open (3 s)");
        Assert.Contains(run.Events("log"), r => (string?)r["msg"] == "Host: ad page RewardVideoAD at GetMulCoin closed early");
        // Closing before the three seconds are up must not raise the reward event, on top of the
        // False given to the caller.
        Assert.DoesNotContain(run.Events("log"), r => (string?)r["msg"] == "AdEventInterface-onUserReward-RewardVideoAD");

        // A card over the game, which shows dimmed around it (no page of one colour over everything).
        var image = PngImage.Load(shot);
        Assert.True(image.DominantShare() < 0.5, $"the game should show around the rewarded ad; dominant share {image.DominantShare()}");
    }
}
