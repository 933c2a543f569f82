using System.Text.Json;
using Bladewalk.Engine;

namespace Bladewalk.Desktop;

/// <summary>
/// Runs the game many times in one process, one run after another, for tools that start hundreds of
/// short headless runs (the level check): the runtime starts and compiles the game's code once
/// rather than once a run. Each run starts from a clean world (<see cref="Runtime.Reset"/>: every
/// object, system state, static state and loaded asset of the run before is gone), as a new process
/// would, and takes the same command line as a run of its own.
/// <para>
/// Standard input gives one run a line, a JSON object: <c>{"args": ["--headless", ...], "output":
/// "FILE", "dir": "DIR"}</c> (what the run prints goes to FILE instead of the console; DIR is its
/// working folder). After each run one line "exit N" with its exit code goes to standard output.
/// The queue ends at the end of input. A line that cannot be read answers "exit 2".
/// </para>
/// </summary>
public static class RunQueue
{
    public const string Option = "--run-queue";

    public static int Serve(TextReader requests, TextWriter answers)
    {
        var home = Directory.GetCurrentDirectory();
        while (requests.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            int code;
            try { code = RunOne(line); }
            finally { Directory.SetCurrentDirectory(home); }
            answers.WriteLine($"exit {code}");
            answers.Flush();
        }
        return ExitCodes.Ok;
    }

    private static int RunOne(string line)
    {
        var (console, problems) = (Console.Out, Console.Error);
        string[] args;
        string? output, dir;
        try
        {
            using var request = JsonDocument.Parse(line);
            var root = request.RootElement;
            args = root.GetProperty("args").EnumerateArray().Select(a => a.GetString() ?? "").ToArray();
            output = root.TryGetProperty("output", out var o) ? o.GetString() : null;
            dir = root.TryGetProperty("dir", out var d) ? d.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            problems.WriteLine($"[error] {Option}: the request \"{DataFiles.Shorten(line)}\" cannot be read: {e.Message}");
            return ExitCodes.BadInput;
        }

        StreamWriter? writer = null;
        try
        {
            if (output is not null)
            {
                writer = new StreamWriter(output, append: false);
                // Written from the game's other threads too (the host's log lines).
                var shared = TextWriter.Synchronized(writer);
                Console.SetOut(shared);
                Console.SetError(shared);
            }
            if (dir is not null) Directory.SetCurrentDirectory(dir);
            // The run before left its world behind; this one starts as a fresh process would.
            Runtime.Reset();
            return Launcher.Run(args);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.WriteLine($"[error] {Option}: the run's output {output} or folder {dir} cannot be used: {e.Message}");
            return ExitCodes.BadInput;
        }
        finally
        {
            // What is left of the run (objects, the data folder's files) goes before the next begins.
            Runtime.Reset();
            Console.Out.Flush();
            Console.SetOut(console);
            Console.SetError(problems);
            writer?.Dispose();
        }
    }
}
