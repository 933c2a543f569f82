/*
 * Starts the real program with trace and recording paths that fail, collide with other files or
 * lead into a pipe, and checks the exit code, the message and what is left on disk. A trace that
 * fails while being written gives exit 1, a refused path gives exit 2 and an accepted one exit 0.
 * The refusal tests plant files first and compare them after the run, since a right message alone
 * would not prove that nothing was overwritten. The last two tests have two parties on one trace
 * at once, so the order in which they start matters.
 */
using static Bladewalk.Desktop.Tests.Faults.FaultFixtures;

namespace Bladewalk.Desktop.Tests.Faults;

/// <summary>The trace may be lost, but never silently, and it never writes over another file of the run.</summary>
public sealed class TraceFaultTests
{
    [Fact]
    public void A_trace_that_cannot_be_written_is_reported_and_the_run_exits_1()
    {
        // On Linux /dev/full can be opened but refuses each write for lack of space, so the
        // failure comes from writing and not from opening. The frame limit ends the run by itself,
        // which leaves the lost trace as the reason for exit 1.
        var run = DesktopProcess.RunRaw("--headless", "--data-dir", DesktopProcess.NewFolder("data"), "--max-frames", "30", "--trace", "/dev/full");
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("The trace file /dev/full could not be written (No space left on device", run.Stderr);
        Assert.False(HasStackTrace(run.Stderr), run.ToString());
    }

    /// <summary>
    /// The paths are functions of the data folder and the test's folder because neither exists when
    /// the rows are built. The second and third rows reach a run file by another spelling, through
    /// ".." or a symbolic link, so comparing the path texts as given would miss them.
    /// </summary>
    public static TheoryData<string, Func<string, string, string>, string> TracesOverRunFiles => new()
    {
        { "the save", (data, _) => Path.Combine(data, "PlayerData"), "would write over the data file PlayerData in" },
        { "the log, by a relative path", (data, _) => Path.Combine(data, "..", Path.GetFileName(data), "log.txt"), "would write over the data file log.txt in" },
        { "the save through a link", (data, dir) => Link(Path.Combine(dir, "trace.jsonl"), Path.Combine(data, "PlayerData")), "would write over the data file PlayerData in" },
        { "the script", (_, dir) => Path.Combine(dir, "script.json"), "would write over the script" },
    };

    /// <summary>
    /// What counts is the content, not the name: old.jsonl is accepted for a trace and refused for
    /// a recording, and run.jsonl the other way round. An empty file may be written over. In the
    /// program's folder even a new file is refused.
    /// </summary>
    public static TheoryData<string, string, string, string, int> OutputsOverOtherFiles => new()
    {
        // option, what is there, file name (a bare name lands in the test's folder, a "bin/" one in the program's own), the message or "", exit
        { "--trace", "a document", "notes.txt", "which is not a Bladewalk trace", 2 },
        { "--trace", "a recording", "run.jsonl", "which is not a Bladewalk trace", 2 },
        { "--trace", "an earlier trace", "old.jsonl", "", 0 },
        { "--trace", "an empty file", "empty.jsonl", "", 0 },
        { "--trace", "nothing", "bin/new-trace.jsonl", "a file in the program's own folder", 2 },
        { "--trace", "the program's dependency list", "bin/Bladewalk.Desktop.deps.json", "a file in the program's own folder", 2 },
        { "--record", "a document", "notes.txt", "which is not a Bladewalk recording", 2 },
        { "--record", "a trace", "old.jsonl", "which is not a Bladewalk recording", 2 },
        { "--record", "an earlier recording", "run.jsonl", "", 0 },
        { "--record", "nothing", "bin/new-recording.jsonl", "a file in the program's own folder", 2 },
    };

    [Theory]
    [MemberData(nameof(OutputsOverOtherFiles))]
    public void An_output_over_a_file_that_is_not_its_own_kind_or_in_the_program_folder_is_refused_leaving_it_as_it_was(
        string option, string what, string name, string message, int exit)
    {
        var dir = DesktopProcess.NewFolder("out");
        var files = new Dictionary<string, string>
        {
            ["notes.txt"] = "my notes\n",
            ["run.jsonl"] = "{\"recording\": 1, \"seed\": 1}\n{\"end\": 3}\n",
            ["old.jsonl"] = "{\"f\": 0, \"t\": 0, \"ev\": \"scene\"}\n",
            ["empty.jsonl"] = "",
        };
        foreach (var (file, text) in files) File.WriteAllText(Path.Combine(dir, file), text);
        // Dropping the four characters of "bin/" turns "bin/new-trace.jsonl" into new-trace.jsonl
        // in the folder the tests run from, which the run is expected to treat as the program's
        // own.
        var path = name.StartsWith("bin/", StringComparison.Ordinal) ? Path.Combine(AppContext.BaseDirectory, name[4..]) : Path.Combine(dir, name);
        // Null records that there was no file, so the check after the run is that none was made.
        // Otherwise the bytes are compared, which shows even a change of encoding.
        byte[]? before = File.Exists(path) ? File.ReadAllBytes(path) : null;

        var run = DesktopProcess.RunRaw("--headless", "--data-dir", Path.Combine(dir, "data"), "--max-frames", "5", option, path);
        Assert.True(run.ExitCode == exit, $"{option} over {what}: {run}");
        // An accepted output replaces the old file, so the comparison with its earlier bytes holds
        // only for refusals.
        if (exit == 0) return;
        Assert.Contains(message, run.Stderr);
        if (before is null) Assert.False(File.Exists(path), $"{path} was made");
        else Assert.Equal(before, File.ReadAllBytes(path));
    }

    /// <summary>
    /// Returns the link's own path so that a row can make the link and name it in one expression.
    /// It runs only when the test calls the row's function, after the folder and the save exist.
    /// </summary>
    private static string Link(string link, string target)
    {
        File.CreateSymbolicLink(link, target);
        return link;
    }

    [Theory]
    [MemberData(nameof(TracesOverRunFiles))]
    public void A_trace_that_would_land_on_a_file_of_the_run_is_refused_before_anything_is_written(string what, Func<string, string, string> tracePath, string message)
    {
        var dir = DesktopProcess.NewFolder("over");
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        var save = Path.Combine(data, "PlayerData");
        var script = Path.Combine(dir, "script.json");
        File.WriteAllText(save, "{\"_level\":9}\n");
        File.WriteAllText(Path.Combine(data, "log.txt"), "old log\n");
        File.WriteAllText(script, """[{"dump": "progress"}, {"quit": true}]""");
        var run = DesktopProcess.RunRaw("--headless", "--data-dir", data, "--script", script, "--trace", tracePath(data, dir));
        Assert.True(run.ExitCode == 2, $"{what}: {run}");
        Assert.Contains(message, run.Stderr);
        Assert.Equal("{\"_level\":9}\n", File.ReadAllText(save));
        // Only the start is compared, so the run may add to the log but not replace it. The save
        // and the script must stay exactly as they were.
        Assert.StartsWith("old log\n", File.ReadAllText(Path.Combine(data, "log.txt")));
        Assert.Equal("""[{"dump": "progress"}, {"quit": true}]""", File.ReadAllText(script));
    }

    /// <summary>
    /// The name is joined to the data folder, so "../trace.jsonl" climbs out of it and meets the
    /// very file given to --trace.
    /// </summary>
    [Theory]
    [InlineData("PlayerData", "would write over the data file PlayerData in")]
    [InlineData("../trace.jsonl", "would write over the trace")]
    public void A_recording_that_would_land_on_a_file_of_the_run_is_refused(string name, string message)
    {
        var dir = DesktopProcess.NewFolder("rec-over");
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "PlayerData"), "{\"_level\":9}\n");
        var run = DesktopProcess.RunRaw("--headless", "--data-dir", data, "--max-frames", "10",
            "--trace", Path.Combine(dir, "trace.jsonl"), "--record", Path.Combine(data, name));
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Stderr);
        Assert.Equal("{\"_level\":9}\n", File.ReadAllText(Path.Combine(data, "PlayerData")));
    }

    [Fact]
    public void A_second_run_on_a_trace_another_run_is_writing_exits_2_and_leaves_that_trace_whole()
    {
        var dir = DesktopProcess.NewFolder("shared-trace");
        var trace = Path.Combine(dir, "trace.jsonl");
        // The high frame limit keeps this run alive until Stop ends it, so that the second run
        // overlaps it.
        var first = Launch(dir, "--headless", "--data-dir", Path.Combine(dir, "a"), "--max-frames", "1000000", "--trace", trace);
        // Taken straight after the launch, so a failed check below does not leave the process
        // running. After a normal Stop it finds the process ended and does nothing.
        using var stopFirst = KillAtEnd(first);
        // The second run must not start before the first has the trace open, or it could be the
        // one to get the file.
        WaitFor(() => File.Exists(trace) && File.ReadAllText(trace).Contains("Scene 0 loaded"), "the first run's trace");

        var second = DesktopProcess.RunRaw("--headless", "--data-dir", Path.Combine(dir, "b"), "--max-frames", "5", "--trace", trace);
        Assert.True(second.ExitCode == 2, second.ToString());
        Assert.Contains($"the trace file {trace} is being written by another run", second.Stderr);

        // Stop sends SIGTERM and waits for the end. The trace is read only after that, because its
        // last line, the exit record, is written as the run finishes.
        Assert.Equal(0, Stop(first));
        var lines = File.ReadAllLines(trace);
        Assert.Contains("data in " + Path.Combine(dir, "a"), lines[0]);
        // The second run's data folder would show up here if it had written so much as an opening
        // line before giving up.
        Assert.DoesNotContain(lines, l => l.Contains(Path.Combine(dir, "b")));
        Assert.Contains("\"ev\":\"exit\",\"code\":0", lines[^1]);
    }

    [Fact]
    public async Task A_trace_into_a_pipe_is_written_as_it_goes()
    {
        // Process substitution and tools reading the trace live give a pipe; it is not refused.
        var dir = DesktopProcess.NewFolder("pipe-trace");
        var pipe = Path.Combine(dir, "trace.pipe");
        MakeFifo(pipe);
        // Opening a named pipe blocks until the other end is opened too, so the reader needs a
        // task of its own, started before the run. Without it the run would have no reader to
        // write to.
        var reader = Task.Run(() => File.ReadAllLines(pipe));
        var run = DesktopProcess.RunRaw("--headless", "--data-dir", Path.Combine(dir, "data"), "--max-frames", "10", "--trace", pipe);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The reader finishes only when the writer closes the pipe. The limit turns a run that
        // never opened it into a failure instead of a hang.
        var lines = await reader.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains("\"ev\":\"exit\"", lines[^1]);
    }
}
