using System.Text.Json.Nodes;

namespace Bladewalk.Desktop.Tests;

/// <summary>
/// The run queue (--run-queue) plays many runs in one process for the level check; each must go
/// exactly as it goes in a process of its own, whatever the run before it did.
/// </summary>
public sealed class RunQueueTests
{
    /// <summary>A level played by the built-in bot to its report, as the level check plays it.</summary>
    private static string BotRun(int level) => $$"""
        [
          {"until": {"ev": "scene", "index": 1}, "timeout": 20},
          {"wait_frames": 2},
          {"cheat": "level", "value": {{level}}},
          {"autoplay": true},
          {"until": {"ev": "bot", "level": {{level}}}, "timeout": 120},
          {"quit": true}
        ]
        """;

    private sealed record QueuedRun(string Dir, string[] Args)
    {
        public string Trace => Path.Combine(Dir, "trace.jsonl");
        public string Output => Path.Combine(Dir, "output.txt");
    }

    private static QueuedRun Prepare(string script, int seed)
    {
        var dir = DesktopProcess.NewFolder("queued");
        var file = Path.Combine(dir, "script.json");
        File.WriteAllText(file, script);
        return new QueuedRun(dir, ["--headless", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(dir, "data"), "--script", file, "--trace", Path.Combine(dir, "trace.jsonl"), "--ads", "fail"]);
    }

    private static string Request(QueuedRun run) => new JsonObject
    {
        ["args"] = new JsonArray(run.Args.Select(a => (JsonNode?)a).ToArray()),
        ["output"] = run.Output,
        ["dir"] = run.Dir,
    }.ToJsonString();

    /// <summary>Feeds the request lines to one game process and gives its answers and its own output.</summary>
    private static (string[] Answers, string Stderr, int Exit) Serve(params string[] requests)
    {
        var psi = DesktopProcess.StartInfo(DesktopProcess.NewFolder("queue"), [RunQueue.Option]);
        psi.RedirectStandardInput = true;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        foreach (var r in requests) p.StandardInput.WriteLine(r);
        p.StandardInput.Close();
        if (!p.WaitForExit(TimeSpan.FromSeconds(300)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the run queue did not end");
        }
        p.WaitForExit();
        return (stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries), stderr.Result, p.ExitCode);
    }

    /// <summary>The trace lines of what the game did: all but those of what drives the run (the launcher names paths).</summary>
    private static List<string> GameLines(string trace) =>
        File.ReadAllLines(trace).Where(l => l.Length > 0 && (string?)JsonNode.Parse(l)!["by"] != "launcher").ToList();

    [Fact]
    public void Runs_after_other_runs_in_one_process_go_line_for_line_as_in_a_process_of_their_own()
    {
        // Level 4 first: it plays on, wins and saves, so the world it leaves holds a later level and coins.
        var first = Prepare(BotRun(4), seed: 3);
        var second = Prepare(BotRun(2), seed: 11);
        var again = Prepare(BotRun(2), seed: 11);
        var missing = Path.Combine(DesktopProcess.NewFolder("gone"), "no-such-folder");
        var (answers, stderr, exit) = Serve(Request(first), "{not json", Request(second),
            new JsonObject { ["args"] = new JsonArray("--headless"), ["dir"] = missing }.ToJsonString(), Request(again));

        Assert.True(exit == 0, stderr);
        // A request that cannot be read, or names a folder that is not there, is a bad command line; the queue goes on with the next.
        Assert.Equal(["exit 0", "exit 2", "exit 0", "exit 2", "exit 0"], answers.Select(a => a.TrimEnd('\r')));
        Assert.Contains("cannot be read", stderr);
        Assert.Contains("cannot be used", stderr);
        // What a run prints goes to its own file, not to the queue's answers.
        Assert.Contains("Bladewalk starting (headless", File.ReadAllText(second.Output));

        var alone = DesktopProcess.Run(BotRun(2), "--headless", "--seed", "11", "--ads", "fail");
        Assert.True(alone.ExitCode == 0, alone.ToString());
        var expected = GameLines(alone.TracePath!);
        Assert.Contains(expected, l => l.Contains("\"ev\":\"bot\"", StringComparison.Ordinal));
        Assert.Equal(expected, GameLines(second.Trace));
        Assert.Equal(expected, GameLines(again.Trace));
    }
}
