/*
 * Plays one level in a first process and starts a second on the same data folder, to show that
 * progress survives between runs. The first run is scripted, and its trace and save file are
 * checked for the analytics events, the stored level and the moment of saving. The second has no
 * script; its own trace tells which level it loaded.
 */
using System.Text.Json.Nodes;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>A player's first run, headless from an empty data folder: start, swing, win, quit; the next run goes on from there.</summary>
public sealed class FirstLevelRunTests
{
    private const string Script = """
        [
          {"until": {"ev": "level", "level": 1}, "timeout": 10},
          {"press": [270, 620]}, {"release": [270, 620]},
          {"drag": [[270, 600], [150, 520], [400, 520], [270, 640]], "frames_per_point": 4},
          {"cheat": "win"},
          {"wait_frames": 2},
          {"dump": "progress"},
          {"quit": true}
        ]
        """;

    /// <summary>
    /// The first argument of a SendEvent host call is the event name.
    /// </summary>
    private static IEnumerable<string> Analytics(GameRun run) =>
        run.Events("host.call").Where(c => (string?)c["method"] == "SendEvent").Select(c => (string)c["args"]![0]!);

    [Fact]
    public void A_won_first_level_is_saved_and_the_next_run_starts_at_level_two()
    {
        var first = DesktopProcess.Run(Script, "--headless", "--seed", "3");
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.All(first.Steps, s => Assert.Equal("ok", s.Status));
        var events = Analytics(first).ToList();
        Assert.Contains("LevelStartOnce", events);
        Assert.Contains("LevelStart", events);
        Assert.Contains("LevelSuccess", events);
        // IndexOf gives -1 for a missing entry, which would satisfy this comparison, so the
        // Contains checks above are needed first.
        Assert.True(events.IndexOf("LevelStart") < events.IndexOf("LevelSuccess"));
        var saved = PlayerData.ReadRecord(File.ReadAllText(Path.Combine(first.DataDir, "PlayerData")), out var problem);
        Assert.Null(problem);
        Assert.Equal(2, saved!._level);
        // Saved in the frame of the win, not only on the way out.
        var win = first.Steps.First(s => s.Detail.StartsWith("won level", StringComparison.Ordinal));
        // The step number links the script's result to its trace event, which holds the frame.
        // With a win in frame 100, a save in frame 101 or earlier is accepted.
        int winFrame = (int)first.Events("script").First(e => (int)e["step"]! == win.Step)["f"]!;
        Assert.Contains(first.Events("save"), e => (int)e["f"]! <= winFrame + 1);

        // The second trace is written beside the data folder under its own name, and the frame
        // limit ends this run.
        var second = DesktopProcess.RunRaw("--headless", "--data-dir", first.DataDir, "--max-frames", "240", "--trace", Path.Combine(first.DataDir, "..", "second.jsonl"));
        Assert.True(second.ExitCode == 0, second.ToString());
        var level = File.ReadAllLines(Path.Combine(first.DataDir, "..", "second.jsonl")).Select(l => JsonNode.Parse(l)!).First(n => (string?)n["ev"] == "level");
        Assert.Equal(2, (int)level["level"]!);
        Assert.Equal("Level2", (string)level["name"]!);
    }
}
