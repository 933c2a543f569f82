/*
 * Records a seeded headless run of the game to a file, replays that file in a second run and
 * checks how the replay ends. The replay judges itself against the recording and answers by exit
 * code and text; the bot test also compares the two traces here. Three tests share the recording
 * helper, and the diverging one edits the file between recording and replay.
 */
using System.Text.Json.Nodes;

namespace Bladewalk.Desktop.Tests;

public sealed class RecordReplayTests
{
    /// <summary>
    /// The focus pair is needed by the diverging replay test, which looks up the focus loss and
    /// then cuts both lines from the recording.
    /// </summary>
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

    /// <summary>The trace lines a replay must write exactly as its recording did: all but the script's reports, the exit and the records of what drives the run (the launcher, the bot).</summary>
    private static List<string> Compared(GameRun run) =>
        File.ReadAllLines(run.TracePath!).Where(l =>
        {
            var r = (JsonObject)JsonNode.Parse(l)!;
            // A record with no ev is kept, since null matches none of the names; one with a by
            // field is dropped whoever it names.
            return (string?)r["ev"] is not ("script" or "dump" or "exit") && r["by"] is null;
        }).ToList();

    private static (GameRun Recorded, string File) Record()
    {
        var file = Path.Combine(DesktopProcess.NewFolder("rec"), "run.jsonl");
        var run = DesktopProcess.Run(Script, "--headless", "--seed", "7", "--record", file);
        Assert.True(run.ExitCode == 0, run.ToString());
        return (run, file);
    }

    /// <summary>Level 1 played by the built-in bot, through the pointer, to its end.</summary>
    private const string BotRun = """
        [
          {"until": {"ev": "level", "level": 1}, "timeout": 20},
          {"autoplay": true},
          {"until": {"ev": "bot", "level": 1}, "timeout": 120},
          {"wait": 1},
          {"quit": true}
        ]
        """;

    [Fact]
    public void A_recorded_bot_run_of_level_1_replays_headless_to_the_same_trace_line_for_line()
    {
        var file = Path.Combine(DesktopProcess.NewFolder("rec"), "bot.jsonl");
        var recorded = DesktopProcess.Run(BotRun, "--headless", "--seed", "7", "--record", file);
        Assert.True(recorded.ExitCode == 0, recorded.ToString());
        Assert.Contains(recorded.Events("bot"), r => (int)r["level"]! == 1);
        // The relative trace path ends up in the replay's data folder, where the lines below read
        // it.
        var replay = DesktopProcess.RunRaw("--headless", "--replay", file, "--trace", "t.jsonl");
        Assert.True(replay.ExitCode == 0, replay.ToString());
        Assert.Contains("The replay matches the recording", replay.Stdout);

        var expected = Compared(recorded);
        // Two empty lists would be equal, so this and the count below make sure there is a played
        // level to compare.
        Assert.Contains(expected, l => l.Contains("\"ev\":\"level\"") && l.Contains("\"level\":1"));
        // The walk was played by the recorded input alone: the replay ran without the bot.
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(replay.DataDir, "t.jsonl")), l => l.Contains("\"by\":\"bot\""));
        Assert.True(expected.Count > 20, $"only {expected.Count} lines to compare");
        // The copy points TracePath at the replay's trace, as Compared reads whatever file that
        // names; order and exact text both count.
        Assert.Equal(expected, Compared(replay with { TracePath = Path.Combine(replay.DataDir, "t.jsonl") }));
    }

    [Bladewalk.Tests.WindowFact]
    public void A_headless_recording_plays_back_the_same_in_a_window()
    {
        // The script taps at y 700 while this window is 480 high, so a match also shows that the
        // trace does not hang on the window's size.
        var (_, file) = Record();
        var replay = DesktopProcess.RunRaw("--replay", file, "--window", "270x480");
        Assert.True(replay.ExitCode == 0, replay.ToString());
        Assert.Contains("The replay matches the recording", replay.Stdout);
    }

    [Fact]
    public void A_replay_that_goes_another_way_ends_with_code_3_and_names_the_frame()
    {
        var (_, file) = Record();
        // Take the focus changes out: the replay no longer writes "Focus lost" where the recording did.
        var lines = File.ReadAllLines(file);
        // Taken before the rewrite drops this line: its f is the frame where the traces are
        // expected to part.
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
        // A save in the folder is enough to make the replay refuse; the file is read back below to
        // show that its text is unchanged.
        File.WriteAllText(Path.Combine(data, "PlayerData"), "{\"Level\":40}\n");
        var replay = DesktopProcess.RunRaw("--headless", "--replay", file, "--data-dir", data);
        Assert.True(replay.ExitCode == 2, replay.ToString());
        Assert.Contains("empty data folder", replay.Stderr);
        Assert.Equal("{\"Level\":40}\n", File.ReadAllText(Path.Combine(data, "PlayerData")));
    }
}
