using System.Text.Json.Nodes;

namespace Bladewalk.Desktop.Tests;

public sealed class RecordReplayTests
{
    private const string Script = """
        [
          {"wait_frames": 190},
          {"tap": [270, 700]},
          {"key": "Escape"},
          {"drag": [[100, 500], [300, 400], [400, 600]], "frames_per_point": 3},
          {"focus": false},
          {"focus": true},
          {"host": "PlatformSetting.SetAdChannel", "arg": "2"},
          {"wait": 3},
          {"dump": "progress"},
          {"quit": true}
        ]
        """;

    /// <summary>The trace lines a replay must write exactly as its recording did: all but the script's reports, the exit and the launcher's own lines.</summary>
    private static List<string> Compared(GameRun run) =>
        File.ReadAllLines(run.TracePath!).Where(l =>
        {
            var r = (JsonObject)JsonNode.Parse(l)!;
            return (string?)r["ev"] is not ("script" or "dump" or "exit") && (string?)r["by"] != "launcher";
        }).ToList();

    private static (GameRun Recorded, string File) Record()
    {
        var file = Path.Combine(DesktopProcess.NewFolder("rec"), "run.jsonl");
        var run = DesktopProcess.Run(Script, "--headless", "--seed", "7", "--record", file);
        Assert.True(run.ExitCode == 0, run.ToString());
        return (run, file);
    }

    [Fact]
    public void A_recorded_headless_run_replays_to_the_same_trace_line_for_line()
    {
        var (recorded, file) = Record();
        var replay = DesktopProcess.RunRaw("--headless", "--replay", file, "--trace", "t.jsonl");
        Assert.True(replay.ExitCode == 0, replay.ToString());
        Assert.Contains("The replay matches the recording", replay.Stdout);

        var expected = Compared(recorded);
        Assert.Contains(expected, l => l.Contains("\"ev\":\"scene\"") && l.Contains("\"index\":1"));
        Assert.Contains(expected, l => l.Contains("Focus lost"));
        Assert.Equal(expected, Compared(replay with { TracePath = Path.Combine(replay.DataDir, "t.jsonl") }));
    }

    [Fact]
    public void A_replay_that_goes_another_way_ends_with_code_3_and_names_the_frame()
    {
        var (_, file) = Record();
        // Take the focus changes out: the replay no longer writes "Focus lost" where the recording did.
        var lines = File.ReadAllLines(file);
        int frame = (int)JsonNode.Parse(lines.First(l => l.Contains("\"focus\":false")))!["f"]!;
        File.WriteAllLines(file, lines.Where(l => !l.Contains("\"focus\"")));

        var replay = DesktopProcess.RunRaw("--headless", "--replay", file);
        Assert.True(replay.ExitCode == 3, replay.ToString());
        Assert.Contains($"the trace differs from frame {frame} on", replay.Stderr);
    }

    [Fact]
    public void A_replay_never_writes_over_a_data_folder_in_use()
    {
        var (_, file) = Record();
        var data = DesktopProcess.NewFolder("data");
        File.WriteAllText(Path.Combine(data, "PlayerData"), "{\"Level\":40}\n");
        var replay = DesktopProcess.RunRaw("--headless", "--replay", file, "--data-dir", data);
        Assert.True(replay.ExitCode == 2, replay.ToString());
        Assert.Contains("empty data folder", replay.Stderr);
        Assert.Equal("{\"Level\":40}\n", File.ReadAllText(Path.Combine(data, "PlayerData")));
    }
}
