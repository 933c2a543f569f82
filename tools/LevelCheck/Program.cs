using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Bladewalk.LevelCheck;

/// <summary>
/// Proves every level: for each one, seeded and headless, the built-in bot must win it, and a
/// player who presses once to start walking and never swings must lose it whenever it holds a
/// threat. Writes a table per level (markdown and CSV) and a chart of the difficulty curve (PNG),
/// and exits 1 when any level fails the check.
///
///   dotnet run --project tools/LevelCheck -- [--game PATH/Bladewalk.Desktop.dll] [--levels 1-99]
///       [--out DIR] [--jobs N] [--seed N] [--keep-runs]   (--help lists them)
/// The traces of failing levels are kept under DIR/runs (of every level with --keep-runs).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var o = Options.Parse(args, Console.Out, Console.Error, out int exit);
        if (o is null) return exit;
        if (!File.Exists(o.Game))
        {
            Console.Error.WriteLine($"The game is not built at {o.Game} (dotnet build src/Desktop -c Release, or give --game)");
            return 2;
        }
        Directory.CreateDirectory(o.Out);
        var runs = Path.Combine(o.Out, "runs");
        Directory.CreateDirectory(runs);

        var watch = Stopwatch.StartNew();
        var results = new LevelResult[o.Levels.Count];
        Parallel.For(0, o.Levels.Count, new ParallelOptions { MaxDegreeOfParallelism = o.Jobs }, i =>
        {
            results[i] = CheckLevel(o, o.Levels[i], runs);
            Console.WriteLine(results[i].Line());
            // The runs of a level that passes say nothing new; those of a failing one are kept to look into.
            if (results[i].Passed && !o.KeepRuns)
                foreach (var kind in (ReadOnlySpan<string>)["bot", "idle"])
                    try { Directory.Delete(Path.Combine(runs, $"{o.Levels[i]:00}-{kind}"), recursive: true); }
                    catch (IOException) { }
        });

        Report.Write(o.Out, results);
        int failed = results.Count(r => !r.Passed);
        Console.WriteLine($"Level check: {results.Length - failed} of {results.Length} levels pass ({watch.Elapsed.TotalSeconds:0} s); report in {Path.Combine(o.Out, "report.md")}");
        return failed == 0 ? 0 : 1;
    }

    private static LevelResult CheckLevel(Options o, int level, string runs)
    {
        var bot = Run(o, level, runs, "bot", BotScript(level), 60 * 300);
        var botEvent = bot.Events("bot").FirstOrDefault(e => (int?)e["level"] == level);
        var r = new LevelResult { Level = level };
        if (botEvent is not null)
        {
            r.Name = (string?)botEvent["name"] ?? "";
            r.Slot = (int?)botEvent["slot"] ?? 0;
            r.BotOutcome = (string?)botEvent["outcome"] ?? "?";
            r.Time = (double?)botEvent["time"] ?? 0;
            r.Threats = (int?)botEvent["threats"] ?? 0;
            r.Slow = (double?)botEvent["slow"] ?? 0;
            r.Closest = (double?)botEvent["closest"] ?? -1;
        }
        else
        {
            r.BotOutcome = "none";
            r.Problem = bot.Problem();
        }
        // Cuts: objects the sword cut in two between the level's start and the bot's report.
        r.Cuts = bot.Between(level).Count(e => (string?)e["ev"] == "slice" && (bool?)e["cut"] == true);

        // The idle player walks at the bot's pace without slow motion; past the bot's time and a margin it has survived.
        int idleFrames = (int)((r.Time + 20) * 60) + 600;
        bool ability = r.Name.Contains("Ability", StringComparison.Ordinal);
        var idle = Run(o, level, runs, "idle", IdleScript(level, ability), idleFrames);
        // A build whose super-power screen does not open has nothing to decline: start at once.
        if (ability && idle.Events("script").Any(e => (string?)e["status"] == "failed" && ((string?)e["detail"] ?? "").Contains("btn_No", StringComparison.Ordinal)))
            idle = Run(o, level, runs, "idle", IdleScript(level, false), idleFrames);
        bool idleWon = idle.Ended("UIWinPanel", "Win");
        bool idleLost = idle.Ended("UIFailPanel", "Fail");
        r.IdleOutcome = idleLost ? "fail" : idleWon ? "win" : "alive";
        if (idle.Death() is { } death)
        {
            r.IdleDeathCause = death.Cause;
            r.IdleSlowAtDeath = idle.SlowWithin(death.Time, SlowWindow);
        }
        if (!idleLost && !idleWon && r.Problem is null && idle.Exit is not (0 or 3)) r.Problem = idle.Problem();
        return r;
    }

    /// <summary>How long before a fatal blow slow motion counts as having dropped in for it (real seconds).</summary>
    public const double SlowWindow = 0.3;

    private static JsonArray Start(int level) => new()
    {
        new JsonObject { ["until"] = new JsonObject { ["ev"] = "scene", ["index"] = 1 }, ["timeout"] = 20 },
        new JsonObject { ["wait_frames"] = 2 },
        new JsonObject { ["cheat"] = "level", ["value"] = level },
    };

    private static string BotScript(int level)
    {
        var s = Start(level);
        s.Add(new JsonObject { ["autoplay"] = true });
        s.Add(new JsonObject { ["until"] = new JsonObject { ["ev"] = "bot", ["level"] = level }, ["timeout"] = 240 });
        s.Add(new JsonObject { ["quit"] = true });
        return s.ToJsonString();
    }

    /// <summary>One press to start walking (after declining the super power on an ability level), then hands off.</summary>
    private static string IdleScript(int level, bool ability)
    {
        var s = Start(level);
        s.Add(new JsonObject { ["wait"] = 0.5 });
        if (ability)
        {
            s.Add(new JsonObject { ["wait"] = 2 });
            s.Add(new JsonObject { ["click"] = "UIGetPowerPanel/btn_No" });
            s.Add(new JsonObject { ["wait"] = 0.5 });
        }
        s.Add(new JsonObject { ["tap"] = new JsonArray(270, 630) });
        s.Add(new JsonObject { ["until"] = new JsonObject { ["ev"] = "panel", ["open"] = true, ["name"] = "UIFailPanel" }, ["timeout"] = 600 });
        s.Add(new JsonObject { ["quit"] = true });
        return s.ToJsonString();
    }

    private static Run Run(Options o, int level, string runs, string kind, string script, int maxFrames)
    {
        var dir = Path.Combine(runs, $"{level:00}-{kind}");
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        var scriptFile = Path.Combine(dir, "script.json");
        File.WriteAllText(scriptFile, script);
        var trace = Path.Combine(dir, "trace.jsonl");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        foreach (var a in new[] { o.Game, "--headless", "--seed", (o.Seed + level).ToString(CultureInfo.InvariantCulture),
                     "--data-dir", Path.Combine(dir, "data"), "--script", scriptFile, "--trace", trace, "--ads", "fail", "--max-frames", maxFrames.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5))) { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }
        p.WaitForExit();
        File.WriteAllText(Path.Combine(dir, "output.txt"), stdout.Result + stderr.Result);
        return new Run(p.ExitCode, trace, stdout.Result + stderr.Result);
    }
}

internal sealed record Run(int Exit, string TracePath, string Output)
{
    private readonly Lazy<List<JsonObject>> m_Trace = new(() =>
        File.Exists(TracePath)
            ? File.ReadLines(TracePath).Where(l => l.Length > 0).Select(l => JsonNode.Parse(l) as JsonObject).OfType<JsonObject>().ToList()
            : new List<JsonObject>());

    public IEnumerable<JsonObject> Events(string ev) => m_Trace.Value.Where(e => (string?)e["ev"] == ev);

    /// <summary>The level ended this way: its screen opened, or its sound played.</summary>
    public bool Ended(string panel, string sound) =>
        Events("panel").Any(e => (string?)e["name"] == panel && (bool?)e["open"] == true) || Events("sound").Any(e => (string?)e["id"] == sound);

    /// <summary>Events after the level's template was made, up to the bot's report of it.</summary>
    public IEnumerable<JsonObject> Between(int level)
    {
        bool inside = false;
        foreach (var e in m_Trace.Value)
        {
            string? ev = (string?)e["ev"];
            if (ev == "level") inside = (int?)e["level"] == level;
            else if (ev == "bot" && (int?)e["level"] == level) yield break;
            else if (inside) yield return e;
        }
    }

    /// <summary>
    /// The fatal blow, from the game's "LevelFail" analytics call: when (real seconds of the run) and
    /// what struck (the enemy's or projectile's name); null when the hero did not die.
    /// </summary>
    public (double Time, string Cause)? Death()
    {
        foreach (var e in Events("host.call"))
        {
            if ((string?)e["method"] != "SendEvent" || e["args"] is not JsonArray { Count: >= 2 } a || (string?)a[0] != "LevelFail") continue;
            string cause = "?";
            foreach (var field in ((string?)a[1] ?? "").Split('|'))
                if (field.StartsWith("reason-", StringComparison.Ordinal)) cause = CauseKind(field["reason-".Length..]);
            return ((double?)e["t"] ?? 0, cause);
        }
        return null;
    }

    /// <summary>The kind of what struck: "EnemySword" for "EnemySword1", "Barrel" for "Barrel(Clone)".</summary>
    public static string CauseKind(string name)
    {
        var kind = name.Replace("(Clone)", "", StringComparison.Ordinal).Trim();
        kind = kind.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
        return kind.Length > 0 ? kind : name;
    }

    /// <summary>Whether the time scale was below 1 at any moment of the <paramref name="window"/> seconds up to <paramref name="time"/>.</summary>
    public bool SlowWithin(double time, double window)
    {
        double atOpen = 1;
        bool slow = false;
        foreach (var e in Events("timescale"))
        {
            double t = (double?)e["t"] ?? 0, scale = (double?)e["value"] ?? 1;
            if (t > time) break;
            if (t <= time - window) atOpen = scale;
            else if (scale < 0.999) slow = true;
        }
        // The scale in force as the window opened counts too.
        return slow || atOpen < 0.999;
    }

    /// <summary>What went wrong, from the last error or failed step of the run.</summary>
    public string Problem()
    {
        var bad = m_Trace.Value.LastOrDefault(e => (string?)e["ev"] == "crash" || ((string?)e["ev"] == "log" && (string?)e["level"] == "error")
            || ((string?)e["ev"] == "script" && (string?)e["status"] != "ok"));
        if (bad is not null) return ((string?)bad["msg"] ?? (string?)bad["error"] ?? (string?)bad["detail"] ?? "").Replace('|', '/');
        return $"exit {Exit}";
    }
}

internal sealed class LevelResult
{
    public int Level, Slot, Threats, Cuts;
    public string Name = "", BotOutcome = "", IdleOutcome = "";
    public double Time, Slow, Closest;
    public string? Problem;
    /// <summary>What struck the idle player, and whether slow motion was on in the moments before; null when it did not die.</summary>
    public string? IdleDeathCause;
    public bool? IdleSlowAtDeath;

    /// <summary>The bot wins; a level that holds a threat is lost by the idle player.</summary>
    public bool Passed => BotOutcome == "win" && (IdleOutcome == "fail" || Threats == 0);

    public string Verdict => Passed ? "pass" : BotOutcome != "win" ? "bot did not win" : "idle player survived";

    public string Line() => $"level {Level,2} {Name,-22} bot {BotOutcome,-4} idle {IdleOutcome,-5} {Time,6:0.0} s threats {Threats,2} cuts {Cuts,2} slow {Slow,4:P0} closest {Closest,5:0.00}  {Verdict}{(Problem is null ? "" : " — " + Problem)}";
}

internal sealed record Options(string Game, IReadOnlyList<int> Levels, string Out, int Jobs, int Seed, bool KeepRuns)
{
    /// <summary>Reads the arguments: options to run with, or null and the exit code after --help (0) or a problem (2, with a message).</summary>
    public static Options? Parse(string[] args, TextWriter output, TextWriter errors, out int exit)
    {
        var game = new Option<string>("--game") { Description = "The built game to run (default: src/Desktop's Release build, else its Debug build).", HelpName = "PATH/Bladewalk.Desktop.dll" };
        var levels = new Option<string>("--levels") { Description = "The levels to check: numbers and ranges, e.g. 1-99 or 1,5,9-11.", HelpName = "LIST", DefaultValueFactory = _ => "1-99" };
        var outDir = new Option<string>("--out") { Description = "Where the report, chart and kept runs go (default: out/levelcheck).", HelpName = "DIR" };
        var jobs = WholeNumber("--jobs", 1, "How many runs at once.", Math.Clamp(Environment.ProcessorCount / 2, 1, 4));
        var seed = WholeNumber("--seed", 0, "Seed of the runs (a level's run takes seed + level).", 1);
        var keep = new Option<bool>("--keep-runs") { Description = "Keep the traces of every level under DIR/runs, not only of failing ones." };
        var root = new RootCommand("Proves every level: the built-in bot wins it, and a player who never swings loses it whenever it holds a threat.")
        {
            game, levels, outDir, jobs, seed, keep,
        };
        levels.Validators.Add(r =>
        {
            try { ParseLevels(r.GetValueOrDefault<string>() ?? ""); }
            catch (FormatException e) { r.AddError(e.Message); }
        });
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) errors.WriteLine(e.Message);
            errors.WriteLine("LevelCheck --help lists the options.");
            exit = 2;
            return null;
        }
        if (result.Action is not null and not System.CommandLine.Invocation.ParseErrorAction)
        {
            // --help, --version: print and leave.
            exit = result.Invoke(new InvocationConfiguration { Output = output, Error = output });
            return null;
        }
        exit = 0;
        var repo = RepoRoot();
        string? path = result.GetValue(game);
        path ??= Path.Combine(repo, "src", "Desktop", "bin", "Release", "net10.0", "Bladewalk.Desktop.dll");
        if (!File.Exists(path))
        {
            var debug = Path.Combine(repo, "src", "Desktop", "bin", "Debug", "net10.0", "Bladewalk.Desktop.dll");
            if (File.Exists(debug)) path = debug;
        }
        return new Options(Path.GetFullPath(path), ParseLevels(result.GetValue(levels) ?? "1-99"),
            Path.GetFullPath(result.GetValue(outDir) ?? Path.Combine(repo, "out", "levelcheck")),
            result.GetValue(jobs), result.GetValue(seed), result.GetValue(keep));
    }

    /// <summary>An option holding one whole number of at least <paramref name="min"/>, with a plain message for anything else.</summary>
    private static Option<int> WholeNumber(string name, int min, string description, int fallback) => new(name)
    {
        Description = description,
        HelpName = "N",
        DefaultValueFactory = _ => fallback,
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                r.AddError($"{name} must be a whole number, not \"{text}\"");
            else if (n < min)
                r.AddError($"{name} must be at least {min}");
            return n;
        },
    };

    private static List<int> ParseLevels(string text)
    {
        var list = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var ends = part.Split('-');
            if (ends.Length is < 1 or > 2 || !ends.All(e => int.TryParse(e, out int n) && n >= 1)) throw new FormatException($"--levels: \"{part}\" is not a level or a range like 1-99");
            int a = int.Parse(ends[0], CultureInfo.InvariantCulture), b = int.Parse(ends[^1], CultureInfo.InvariantCulture);
            if (b < a) throw new FormatException($"--levels: the range \"{part}\" runs backwards");
            for (int l = a; l <= b; l++) if (!list.Contains(l)) list.Add(l);
        }
        return list;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Bladewalk.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
