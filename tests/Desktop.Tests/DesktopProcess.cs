using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Bladewalk.Desktop.Tests;

/// <summary>What one run of the game executable left: exit code, output, trace and data folder.</summary>
public sealed record GameRun(int ExitCode, string Stdout, string Stderr, string DataDir, string? TracePath)
{
    /// <summary>The trace records in order (empty when no trace was written).</summary>
    public IReadOnlyList<JsonObject> Trace =>
        TracePath is not null && File.Exists(TracePath)
            ? File.ReadAllLines(TracePath).Where(l => l.Length > 0).Select(l => (JsonObject)JsonNode.Parse(l)!).ToArray()
            : Array.Empty<JsonObject>();

    public IEnumerable<JsonObject> Events(string ev) => Trace.Where(r => (string?)r["ev"] == ev);

    /// <summary>The "script" events as (step, status, detail).</summary>
    public IReadOnlyList<(int Step, string Status, string Detail)> Steps =>
        Events("script").Select(r => ((int)r["step"]!, (string)r["status"]!, (string)r["detail"]!)).ToArray();

    public override string ToString() => $"exit {ExitCode}\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
}

/// <summary>Runs the built game executable as a child process, the way a player or a tool starts it.</summary>
public static class DesktopProcess
{
    // Only a guard against a run that hangs: window runs step a fixed time per frame, so a machine
    // loaded by other work makes a run slower, never different; the guard leaves room for that.
    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(300);

    // Every run's folder lives under one folder of this test process, removed when it ends.
    private static readonly Lazy<string> s_Root = new(() =>
    {
        var root = Directory.CreateTempSubdirectory("bladewalk-tests-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        return root;
    });

    /// <summary>A new empty folder for one run or fixture.</summary>
    public static string NewFolder(string name) => Directory.CreateDirectory(Path.Combine(s_Root.Value, $"{name}-{Guid.NewGuid():N}")).FullName;

    /// <summary>The game with exactly these arguments, in a fresh working folder.</summary>
    public static GameRun RunRaw(params string[] args) => Start(args, NewFolder("run"), null);

    /// <summary>The game with a fresh data folder and trace, a script (JSON text, or null) and further arguments.</summary>
    public static GameRun Run(string? script, params string[] args) => RunCore(script, null, null, args);

    /// <summary>As <see cref="Run(string?, string[])"/>, calling <paramref name="onStarted"/> with the running process and its trace path.</summary>
    public static GameRun RunWatched(string? script, Action<Process, string> onStarted, params string[] args) => RunCore(script, null, onStarted, args);

    /// <summary>As <see cref="Run(string?, string[])"/>, with environment variables set (or, when null, removed) for the child.</summary>
    public static GameRun Run(string? script, IReadOnlyDictionary<string, string?>? environment, params string[] args) => RunCore(script, environment, null, args);

    private static GameRun RunCore(string? script, IReadOnlyDictionary<string, string?>? environment, Action<Process, string>? onStarted, string[] args)
    {
        var dir = NewFolder("run");
        var trace = Path.Combine(dir, "trace.jsonl");
        var all = new List<string> { "--data-dir", Path.Combine(dir, "data"), "--trace", trace };
        if (script is not null)
        {
            var file = Path.Combine(dir, "script.json");
            File.WriteAllText(file, script);
            all.AddRange(["--script", file]);
        }
        all.AddRange(args);
        // A window run steps the game by a fixed time each frame, so a slow frame on a loaded machine
        // never moves what the test looks at.
        if (args.Contains("--window") && !args.Contains("--headless")) all.Add("--fixed-step");
        return Start(all.ToArray(), dir, trace, environment, onStarted) with { DataDir = Path.Combine(dir, "data") };
    }

    private static GameRun Start(string[] args, string workDir, string? trace, IReadOnlyDictionary<string, string?>? environment = null, Action<Process, string>? onStarted = null)
    {
        var psi = StartInfo(workDir, args);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        onStarted?.Invoke(p, trace ?? "");
        if (!p.WaitForExit(s_Timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not end within {s_Timeout.TotalSeconds} s: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new GameRun(p.ExitCode, stdout.Result, stderr.Result, workDir, trace);
    }

    /// <summary>How the built game executable is started with these arguments, output redirected.</summary>
    public static ProcessStartInfo StartInfo(string workDir, IEnumerable<string> args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bladewalk.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
