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
        var results = o.Levels.Select(l => new LevelResult { Level = l }).ToArray();
        var targets = o.Human > 0 ? Targets.Read(Options.RepoRoot()) : new Dictionary<int, double>();
        foreach (var r in results) r.Target = targets.TryGetValue(r.Level, out double t) ? t : null;
        // One job for the bot and idle runs of a level (the idle run walks for the bot's time), one per human run.
        var jobs = new List<Action>();
        for (int i = 0; i < results.Length; i++)
        {
            var r = results[i];
            jobs.Add(() =>
            {
                CheckLevel(o, r, runs);
                Console.WriteLine(r.Line());
                // The runs of a level that passes say nothing new; those of a failing one are kept to look into.
                if (r.Passed && !o.KeepRuns)
                    foreach (var kind in (ReadOnlySpan<string>)["bot", "idle"])
                        try { Directory.Delete(Path.Combine(runs, $"{r.Level:00}-{kind}"), recursive: true); }
                        catch (IOException) { }
            });
            r.Human = new HumanRun?[o.Human];
            for (int k = 0; k < o.Human; k++)
            {
                int run = k;
                jobs.Add(() => r.Human[run] = PlayHuman(o, r.Level, run, runs));
            }
        }
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = o.Jobs }, job => job());
        s_Runners.Dispose();
        if (o.Human > 0)
            foreach (var r in results) Console.WriteLine(r.HumanLine(o.Band));

        Report.Write(o.Out, results, o.Band);
        int failed = results.Count(r => !r.Passed || (o.Human > 0 && !r.WithinTarget(o.Band)));
        Console.WriteLine($"Level check: {results.Length - failed} of {results.Length} levels pass ({watch.Elapsed.TotalSeconds:0} s); report in {Path.Combine(o.Out, "report.md")}");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// One run of the level by the human model, seeded apart from the bot's and from every other run
    /// of the check. Its trace is kept only with --keep-runs.
    /// </summary>
    private static HumanRun PlayHuman(Options o, int level, int k, string runs)
    {
        int seed = o.Seed * 7919 + level * 1009 + k * 31 + 17;
        var run = Run(o, level, runs, $"human{k:00}", HumanScript(level, o.Skill), 60 * 300, seed);
        var report = run.Events("bot").FirstOrDefault(e => (int?)e["level"] == level);
        var death = run.Death();
        var result = new HumanRun(
            report is null ? "none" : (string?)report["outcome"] ?? "?",
            (double?)report?["time"] ?? 0,
            death?.Cause);
        if (!o.KeepRuns)
            try { Directory.Delete(Path.Combine(runs, $"{level:00}-human{k:00}"), recursive: true); }
            catch (IOException) { }
        return result;
    }

    private static string HumanScript(int level, double skill)
    {
        var s = Start(level);
        s.Add(new JsonObject { ["autoplay"] = "human", ["skill"] = skill });
        s.Add(new JsonObject { ["until"] = new JsonObject { ["ev"] = "bot", ["level"] = level }, ["timeout"] = 240 });
        s.Add(new JsonObject { ["quit"] = true });
        return s.ToJsonString();
    }

    private static void CheckLevel(Options o, LevelResult r, string runs)
    {
        int level = r.Level;
        var bot = Run(o, level, runs, "bot", BotScript(level), 60 * 300);
        var botEvent = bot.Events("bot").FirstOrDefault(e => (int?)e["level"] == level);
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
    }

    /// <summary>How long before a fatal blow slow motion counts as having dropped in for it (real seconds).</summary>
    public const double SlowWindow = 0.3;

    /// <summary>
    /// Opening steps for both scripts: wait for scene 1, let two frames pass, then jump to the
    /// level. Each call returns a new array, because the callers append their own steps to it.
    /// </summary>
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
        // Waits for the report of this very level, the same event that CheckLevel looks up
        // afterwards.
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
            // The panel gets time to open before the click. CheckLevel looks for "btn_No" in the
            // failed step's detail to decide on a retry, so keep the button's name the same in
            // both places.
            s.Add(new JsonObject { ["wait"] = 2 });
            s.Add(new JsonObject { ["click"] = "UIGetPowerPanel/btn_No" });
            s.Add(new JsonObject { ["wait"] = 0.5 });
        }
        s.Add(new JsonObject { ["tap"] = new JsonArray(270, 630) });
        // A survivor is stopped by the frame limit and not by this timeout: even a bot time of 240
        // allows only 16,200 frames, or 270 s at 60 a second.
        s.Add(new JsonObject { ["until"] = new JsonObject { ["ev"] = "panel", ["open"] = true, ["name"] = "UIFailPanel" }, ["timeout"] = 600 });
        s.Add(new JsonObject { ["quit"] = true });
        return s.ToJsonString();
    }

    private static Run Run(Options o, int level, string runs, string kind, string script, int maxFrames, int? seed = null)
    {
        var dir = Path.Combine(runs, $"{level:00}-{kind}");
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        var scriptFile = Path.Combine(dir, "script.json");
        File.WriteAllText(scriptFile, script);
        var trace = Path.Combine(dir, "trace.jsonl");
        var output = Path.Combine(dir, "output.txt");
        string[] args = [ "--headless", "--seed", (seed ?? o.Seed + level).ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(dir, "data"), "--script", scriptFile, "--trace", trace, "--ads", "fail", "--max-frames", maxFrames.ToString(CultureInfo.InvariantCulture) ];
        int exit = s_Runners.Run(o.Game, args, dir, output);
        return new Run(exit, trace, File.Exists(output) ? File.ReadAllText(output) : "");
    }

    private static readonly RunnerPool s_Runners = new();
}

/// <summary>
/// The game processes the runs go to: each takes one run after another (the game's run queue,
/// every run from a clean world), so the runtime's start and the compiling of the game's code are
/// paid once a process, not once a run. A process that ends or hangs in a run is replaced.
/// </summary>
internal sealed class RunnerPool : IDisposable
{
    private readonly System.Collections.Concurrent.ConcurrentBag<Runner> m_Idle = new();

    /// <summary>How long one run may take before its process is ended.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    // A game build from before the run queue (given with --game) refuses the option: each run then gets a process of its own.
    private volatile bool m_NoQueue;

    public int Run(string game, string[] args, string dir, string output)
    {
        if (m_NoQueue) return RunAlone(game, args, dir, output);
        if (!m_Idle.TryTake(out var runner)) runner = new Runner(game);
        bool fresh = runner.Runs == 0;
        int? exit = runner.Run(args, dir, output);
        if (exit is { } code)
        {
            m_Idle.Add(runner);
            return code;
        }
        // The process ended in the run (or was ended for hanging): its code is the run's.
        int ended = runner.End();
        bool refused = fresh && ended == 2 && runner.Said.Contains("--run-queue", StringComparison.Ordinal);
        runner.Dispose();
        if (!refused) return ended;
        m_NoQueue = true;
        return RunAlone(game, args, dir, output);
    }

    /// <summary>One run in a process of its own; what it printed goes to <paramref name="output"/>.</summary>
    private static int RunAlone(string game, string[] args, string dir, string output)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        psi.Environment["DOTNET_TieredPGO"] = "0";
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit)) { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }
        p.WaitForExit();
        File.WriteAllText(output, stdout.Result + stderr.Result);
        return p.ExitCode;
    }

    public void Dispose()
    {
        while (m_Idle.TryTake(out var runner)) runner.Dispose();
    }

    private sealed class Runner : IDisposable
    {
        private readonly Process m_Process;

        public Runner(string game)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The runtime's profiling of fresh code costs more than the profile gains, even over a queue of runs (+20 % CPU).
            psi.Environment["DOTNET_TieredPGO"] = "0";
            // A run makes and drops a world's worth of objects: a 64 MB young generation collects
            // them less often, and full collections run in the run's own thread rather than beside
            // it (−9 % and −8 % CPU over the 99 levels, the same reports).
            psi.Environment["DOTNET_GCgen0size"] = "0x4000000";
            psi.Environment["DOTNET_gcConcurrent"] = "0";
            // Hot code is compiled optimised as soon as it is called often enough, not after the
            // start-up's quiet period: a long-lived process is past its start after the first run (−6 to −9 % CPU).
            psi.Environment["DOTNET_TC_CallCountingDelayMs"] = "0";
            psi.ArgumentList.Add(game);
            psi.ArgumentList.Add("--run-queue");
            m_Process = Process.Start(psi)!;
            // What the process says outside a run (a crash's last words, a build that does not know
            // the queue) is not a run's; its start is kept, and the rest drained so it never blocks.
            m_Process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (m_Said) if (m_Said.Length < 4096) m_Said.AppendLine(e.Data);
            };
            m_Process.BeginErrorReadLine();
        }

        private readonly StringBuilder m_Said = new();

        /// <summary>The start of what the process printed outside its runs.</summary>
        public string Said { get { lock (m_Said) return m_Said.ToString(); } }

        /// <summary>Runs answered so far.</summary>
        public int Runs { get; private set; }

        /// <summary>The run's exit code, or null when the process ended (or hung) in it.</summary>
        public int? Run(string[] args, string dir, string output)
        {
            var request = new JsonObject { ["args"] = new JsonArray(args.Select(a => (JsonNode?)a).ToArray()), ["output"] = output, ["dir"] = dir };
            try
            {
                m_Process.StandardInput.WriteLine(request.ToJsonString());
                m_Process.StandardInput.Flush();
            }
            catch (IOException) { return null; }
            var until = DateTime.UtcNow + RunnerPool.Limit;
            while (true)
            {
                var answer = m_Process.StandardOutput.ReadLineAsync();
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !answer.Wait(left)) return null;
                var line = answer.Result;
                if (line is null) return null;
                // Anything else the process printed outside a run is not an answer.
                if (line.StartsWith("exit ", StringComparison.Ordinal)
                    && int.TryParse(line.AsSpan(5), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int code))
                {
                    Runs++;
                    return code;
                }
            }
        }

        /// <summary>Ends the process (when it has not ended by itself) and gives its exit code.</summary>
        public int End()
        {
            if (!m_Process.WaitForExit(TimeSpan.FromSeconds(2)))
                try { m_Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            m_Process.WaitForExit();
            return m_Process.ExitCode;
        }

        public void Dispose()
        {
            try { m_Process.StandardInput.Close(); } catch (IOException) { }
            if (!m_Process.HasExited && !m_Process.WaitForExit(TimeSpan.FromSeconds(10)))
                try { m_Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            m_Process.Dispose();
        }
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

    /// <summary>The human model's runs (empty without --human) and the designer's target win rate.</summary>
    public HumanRun?[] Human = Array.Empty<HumanRun?>();
    public double? Target;

    public int HumanRuns => Human.Count(h => h is not null);
    public int HumanWins => Human.Count(h => h?.Outcome == "win");
    public double HumanRate => HumanRuns == 0 ? 0 : (double)HumanWins / HumanRuns;
    public (double Low, double High) HumanInterval => Stats.Wilson(HumanWins, HumanRuns, Stats.Z90);
    public double HumanMedianTime => Stats.Median(Human.OfType<HumanRun>().Select(h => h.Time));

    /// <summary>The human model's deaths by what struck, most first: "EnemySword 3, Arrow 1".</summary>
    public string HumanDeaths => string.Join(", ", Human.OfType<HumanRun>().Where(h => h.Cause is not null)
        .GroupBy(h => h.Cause!).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key} {g.Count()}"));

    /// <summary>
    /// Whether the human win rate keeps near its target: its 90 % interval reaches the band of
    /// <paramref name="band"/> about the target. A level without a target or runs always does.
    /// </summary>
    public bool WithinTarget(double band)
    {
        if (Target is not { } t || HumanRuns == 0) return true;
        var (lo, hi) = HumanInterval;
        return hi >= t - band && lo <= t + band;
    }

    public string HumanLine(double band)
    {
        var (lo, hi) = HumanInterval;
        string target = Target is { } t ? FormattableString.Invariant($" target {t:0.00}{(WithinTarget(band) ? "" : " — OUT OF BAND")}") : "";
        return FormattableString.Invariant($"level {Level,2} human {HumanWins,2}/{HumanRuns,-2} win rate {HumanRate:0.00} [{lo:0.00}, {hi:0.00}] median {HumanMedianTime,5:0.0} s{target}{(HumanDeaths.Length == 0 ? "" : "  deaths: " + HumanDeaths)}");
    }

    /// <summary>The bot wins; a level that holds a threat is lost by the idle player.</summary>
    public bool Passed => BotOutcome == "win" && (IdleOutcome == "fail" || Threats == 0);

    /// <summary>
    /// The bot's failure is named first, even if the idle player survived as well. The last text
    /// therefore means that the bot won a level with threats and the idle player did not lose.
    /// </summary>
    public string Verdict => Passed ? "pass" : BotOutcome != "win" ? "bot did not win" : "idle player survived";

    /// <summary>
    /// Fixed column widths keep the lines of different levels aligned. Slow is a fraction, so 0.25
    /// is shown as 25 per cent.
    /// </summary>
    public string Line() => $"level {Level,2} {Name,-22} bot {BotOutcome,-4} idle {IdleOutcome,-5} {Time,6:0.0} s threats {Threats,2} cuts {Cuts,2} slow {Slow,4:P0} closest {Closest,5:0.00}  {Verdict}{(Problem is null ? "" : " — " + Problem)}";
}

internal sealed record Options(string Game, IReadOnlyList<int> Levels, string Out, int Jobs, int Seed, bool KeepRuns, int Human = 0, double Skill = 1, double Band = 0.25)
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
        var human = WholeNumber("--human", 0, "Also play each level N times with the human model (different seeds): win rate with its 90 % interval, median time, deaths by cause.", 0);
        var skill = new Option<double>("--skill") { Description = "The human model's skill (1 = a typical player).", HelpName = "S", DefaultValueFactory = _ => 1.0 };
        var band = new Option<double>("--band") { Description = "With --human, a level fails when its win rate's 90 % interval stays farther than this from its target (content/Design/Levels.csv).", HelpName = "P", DefaultValueFactory = _ => 0.25 };
        skill.Validators.Add(r => { if (r.GetValueOrDefault<double>() is not (> 0 and <= 5)) r.AddError("--skill must be above 0 and at most 5"); });
        band.Validators.Add(r => { if (r.GetValueOrDefault<double>() is not (>= 0 and <= 1)) r.AddError("--band must be between 0 and 1"); });
        var root = new RootCommand("Proves every level: the built-in bot wins it, and a player who never swings loses it whenever it holds a threat.")
        {
            game, levels, outDir, jobs, seed, keep, human, skill, band,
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
            result.GetValue(jobs), result.GetValue(seed), result.GetValue(keep), result.GetValue(human), result.GetValue(skill), result.GetValue(band));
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

    public static string RepoRoot() => Bladewalk.Engine.RepositoryRoot.OfProgram ?? Directory.GetCurrentDirectory();
}

/// <summary>One run of a level by the human model: "win", "fail" or "none" (no report), its time, what killed it.</summary>
internal sealed record HumanRun(string Outcome, double Time, string? Cause);

internal static class Stats
{
    /// <summary>The normal quantile of a two-sided 90 % interval.</summary>
    public const double Z90 = 1.6448536269514722;

    /// <summary>The Wilson score interval of <paramref name="wins"/> in <paramref name="n"/>; (0, 1) without runs.</summary>
    public static (double Low, double High) Wilson(int wins, int n, double z)
    {
        if (n <= 0) return (0, 1);
        double p = (double)wins / n, z2 = z * z;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = z / (1 + z2 / n) * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n));
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0) return 0;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}

/// <summary>The designer's target human win rate per level: the "target" column of content/Design/Levels.csv.</summary>
internal static class Targets
{
    public static Dictionary<int, double> Read(string root)
    {
        var result = new Dictionary<int, double>();
        var file = Path.Combine(root, "content", "Design", "Levels.csv");
        if (!File.Exists(file)) return result;
        string[]? header = null;
        foreach (var raw in File.ReadLines(file))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split(',').Select(c => c.Trim()).ToArray();
            if (header is null) { header = cells; continue; }
            int li = Array.IndexOf(header, "level"), ti = Array.IndexOf(header, "target");
            if (li < 0 || ti < 0) return result;
            if (ti < cells.Length && int.TryParse(cells[li], NumberStyles.Integer, CultureInfo.InvariantCulture, out int level)
                && double.TryParse(cells[ti], NumberStyles.Float, CultureInfo.InvariantCulture, out double t))
                result[level] = t;
        }
        return result;
    }
}
