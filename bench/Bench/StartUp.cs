using System.Diagnostics;
using System.Reflection;
using System.Text.Json.Nodes;
using Raylib_cs;
using static Bladewalk.Bench.AllRatios;
using RL = Raylib_cs.Raylib;

namespace Bladewalk.Bench;

/// <summary>
/// Start-up as whole processes under the same display: the game started for one frame (a 540 × 960
/// window, uncapped, a fresh data folder) against a bare Raylib-cs program that opens a window of
/// the same size and draws one frame. Both are one executable, started in turn, so the runtime's
/// own start is the same on both sides: this benchmark published as players get the game
/// (self-contained, ReadyToRun), or this very executable where it cannot be published.
/// </summary>
internal static class StartUp
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// <c>-- startup-bare [FRAMES]</c>: the baseline program. Given a number of frames it draws that
    /// many and then prints its working set after a full collection, as the game's memory dump does.
    /// </summary>
    public static int Bare(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 1;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(540, 960, "bare");
        for (int i = 0; i < frames; i++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(Color.SkyBlue);
            RL.DrawText("bare", 20, 20, 20, Color.White);
            RL.EndDrawing();
            if (i == 0) Console.WriteLine("First frame shown");
        }
        if (frames > 1)
        {
            GC.GetTotalMemory(forceFullCollection: true);
            using var self = Process.GetCurrentProcess();
            Console.WriteLine(System.FormattableString.Invariant($"Working set {self.WorkingSet64}"));
        }
        RL.CloseWindow();
        return 0;
    }

    /// <summary><c>-- startup-game ARGS</c>: the game's own entry point with those arguments.</summary>
    public static int Game(string[] args)
    {
        Bladewalk.Engine.Raylib.RaylibBackend.FirstFrameShown += () => Console.WriteLine("First frame shown");
        // The boot screen is up once most of the window is lit: read back from the screen after each swap until then.
        bool bootSeen = false;
        Bladewalk.Engine.Raylib.RaylibBackend.FramePresented += () =>
        {
            if (bootSeen || !ShowsContent()) return;
            bootSeen = true;
            Console.WriteLine("Boot screen shown");
        };
        var entry = typeof(Bladewalk.Desktop.App).Assembly.EntryPoint!;
        return (int)entry.Invoke(null, [args])!;
    }

    /// <summary>Whether more than half of what the window shows is not black (the letterbox's black frame is not content).</summary>
    private static unsafe bool ShowsContent()
    {
        var img = RL.LoadImageFromScreen();
        try
        {
            int lit = 0, total = 0;
            var px = (byte*)img.Data;
            int channels = img.Format == PixelFormat.UncompressedR8G8B8 ? 3 : 4;
            // Every 7th pixel is plenty to tell a picture from black.
            for (long i = 0; i < (long)img.Width * img.Height; i += 7, total++)
                if (px[i * channels] + px[i * channels + 1] + px[i * channels + 2] > 48) lit++;
            return total > 0 && lit * 2 > total;
        }
        finally { RL.UnloadImage(img); }
    }

    public static IEnumerable<Figure> StartUpFigures()
    {
        const string name = "Start-up to the first frame (game / bare raylib)";
        if (!HasDisplay) return [new Figure(name, null, 0, 0, null, null, "skipped: no display")];
        var data = Directory.CreateTempSubdirectory("bladewalk-bench-startup-").FullName;
        try
        {
            var (exe, how) = s_Published.Value;
            // Two frames: the window's first (black, as it opens) and the boot screen's first.
            string[] game = ["startup-game", "--window", "540x960", "--uncapped", "--max-frames", "2", "--data-dir", data];
            // One of each first, so the files are in the page cache and the data folder exists.
            Time(["startup-bare"], exe);
            Time(game, exe);
            const int rounds = 9;
            var tb = new double[rounds];
            var tg = new double[rounds];
            var eb = new double[rounds];
            var eg = new double[rounds];
            var sg = new double[rounds];
            for (int i = 0; i < rounds; i++)
            {
                (tb[i], _, eb[i]) = Time(["startup-bare"], exe);
                (tg[i], sg[i], eg[i]) = Time(game, exe);
                // Not seen before the run ended: counted as the whole run.
                if (double.IsNaN(sg[i])) sg[i] = eg[i];
            }
            foreach (var a in new[] { tb, tg, eb, eg, sg }) Array.Sort(a);
            double b = tb[rounds / 2], g = tg[rounds / 2], s = sg[rounds / 2];
            var (gameMb, bareMb, memoryNote) = MemoryAfterBoot(exe, data);
            return [
                new Figure("Working set after boot in a window (game / bare raylib window)", gameMb / bareMb, 0, 0, 1.6, null, memoryNote),
                new Figure(name, g / b, g * 1e6, 0, 1.5, null, $"whole processes ({how}), median of {rounds} each in turn: game {g:0} ms, bare {b:0} ms"),
                new Figure("Start-up to the boot screen shown (game / bare raylib's first frame)", s / b, s * 1e6, 0, 2, null,
                    $"the first frame whose pixels, read back, are mostly lit: game {s:0} ms, bare {b:0} ms"),
                new Figure("Start-up to exit after two game frames (game / bare raylib)", eg[rounds / 2] / eb[rounds / 2], eg[rounds / 2] * 1e6, 0, null, null,
                    $"for the record: game {eg[rounds / 2]:0} ms, bare {eb[rounds / 2]:0} ms"),
            ];
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The working set after boot: the game on its home screen (5 s in, the boot screen gone, after
    /// a full collection: the script's memory dump) against the bare program after as many frames,
    /// both from the same executable, three of each in turn; the medians in MB and a note.
    /// </summary>
    private static (double Game, double Bare, string Note) MemoryAfterBoot(string? exe, string data)
    {
        var script = Path.Combine(data, "memory.json");
        var trace = Path.Combine(data, "memory-trace.jsonl");
        File.WriteAllText(script, """[{"wait": 5}, {"dump": "memory"}, {"quit": true}]""");
        const int rounds = 3;
        var game = new double[rounds];
        var bare = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            var (_, output) = Run(["startup-bare", "300"], exe);
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("Working set ", StringComparison.Ordinal));
            bare[i] = line is null ? double.NaN : double.Parse(line["Working set ".Length..], System.Globalization.CultureInfo.InvariantCulture) / (1024 * 1024);
            File.Delete(trace);
            Run(["startup-game", "--window", "540x960", "--fixed-step", "--ads", "reward", "--script", script, "--trace", trace, "--data-dir", data], exe);
            var dump = File.Exists(trace)
                ? File.ReadLines(trace).Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)).LastOrDefault(n => (string?)n?["ev"] == "dump")
                : null;
            game[i] = dump is null ? double.NaN : (double)dump["data"]!["working_set_bytes"]! / (1024 * 1024);
        }
        Array.Sort(game);
        Array.Sort(bare);
        double g = game[rounds / 2], b = bare[rounds / 2];
        return (g, b, System.FormattableString.Invariant($"home screen 5 s in, after a full collection, median of {rounds}: game {g:0} MB, bare {b:0} MB"));
    }

    /// <summary>Runs <paramref name="exe"/> (or this executable) with the arguments to its end; its exit code and output.</summary>
    private static (int Code, string Output) Run(string[] args, string? exe, TimeSpan? timeout = null)
    {
        using var p = Process.Start(exe is null ? SelfStart(args) : new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromMinutes(1))) p.Kill(true);
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// The published copy the start-up, played-run and memory figures share (published on first use, into a
    /// temporary folder deleted when the benchmark ends).
    /// </summary>
    private static readonly Lazy<(string? Exe, string How)> s_Published = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("bladewalk-bench-published-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return Publish(folder);
    });

    /// <summary>
    /// This benchmark published into <paramref name="folder"/> the way the game's publish profiles
    /// build it (self-contained, ReadyToRun, for this machine's runtime), and how the figure was
    /// taken; this executable itself when the source or the SDK is not at hand or publishing fails.
    /// </summary>
    private static (string? Exe, string How) Publish(string folder)
    {
        var project = Bladewalk.Engine.RepositoryRoot.OfProgram is { } checkout ? Path.Combine(checkout, "bench", "Bench", "Bench.csproj") : null;
        if (project is null || !File.Exists(project)) return (null, "as built: no source to publish");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier,
                     "--self-contained", "-p:PublishReadyToRun=true", "-p:GameRuntime=true", "-o", folder })
            psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(5))) { p.Kill(true); return (null, "as built: publishing timed out"); }
            var exe = Path.Combine(folder, OperatingSystem.IsWindows() ? "Bladewalk.Bench.exe" : "Bladewalk.Bench");
            if (p.ExitCode != 0 || !File.Exists(exe))
                return (null, $"as built: publishing failed ({output.Result.Split('\n').LastOrDefault(l => l.Contains("error", StringComparison.OrdinalIgnoreCase))?.Trim() ?? $"exit {p.ExitCode}"})");
            return (exe, "published self-contained, ReadyToRun");
        }
        catch (System.ComponentModel.Win32Exception e) { return (null, $"as built: no dotnet to publish with ({e.Message})"); }
    }

    /// <summary>
    /// A played run in a window with <c>--stats</c>: the boot screen, the home screen, then the player
    /// bot through levels, cuts and screens for 45 seconds. The figure is the worst frame outside
    /// start-up and scene or level loads against the 60 Hz display's period (goal at most 1.25: no
    /// frame a player sees dropped); the worst frame against the run's median, the percentiles and
    /// the worst load frame are printed for the record. It runs this benchmark published as players
    /// get the game (see <see cref="Publish"/>), or as built where it cannot be published.
    /// </summary>
    public static IEnumerable<Figure> PlayedRunFigures()
    {
        const string name = "Worst play frame / 60 Hz display period (--stats run)";
        if (!HasDisplay) return [new Figure(name, null, 0, 0, null, null, "skipped: no display")];
        var data = Directory.CreateTempSubdirectory("bladewalk-bench-stats-").FullName;
        try
        {
            var script = Path.Combine(data, "run.json");
            File.WriteAllText(script, """[{"wait": 3.5}, {"autoplay": true}, {"wait": 45}, {"quit": true}]""");
            // The game as players get it (self-contained, ReadyToRun, the game's runtime settings): an
            // as-built run compiles every method on its first call, in the frame that first calls it.
            var (exe, how) = s_Published.Value;
            // Ads answered at once as watched: with the ad pages of a window the bot would wait on the home screen.
            // Uncapped, each frame lasts what it costs, not the display's period; stepped by a fixed
            // 1/60 s, the game plays the same 45 s whatever the machine's speed.
            var (code, output) = RunSelf(["startup-game", "--window", "540x960", "--uncapped", "--fixed-step", "--stats", "--ads", "reward", "--script", script, "--data-dir", Path.Combine(data, "d")], TimeSpan.FromMinutes(4), exe);
            var lines = output.Split('\n');
            var worst = lines.FirstOrDefault(l => l.StartsWith("Worst frame outside", StringComparison.Ordinal));
            var vsync = lines.FirstOrDefault(l => l.StartsWith("Worst play frame against the 60 Hz", StringComparison.Ordinal));
            if (code != 0 || worst is null || vsync is null) return [new Figure(name, null, 0, 0, 1.25, null, $"failed (exit {code}): {lines.LastOrDefault(l => l.Length > 0)}")];
            // "... 22.56 ms (3.75x the median)": the figure in the last brackets.
            static double Times(string line) => double.Parse(line[(line.LastIndexOf('(') + 1)..line.IndexOf('x', line.LastIndexOf('('))], System.Globalization.CultureInfo.InvariantCulture);
            static double Ms(string line) => double.Parse(line[(line.IndexOf(": ", StringComparison.Ordinal) + 2)..line.IndexOf(" ms", StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
            var summary = lines.First(l => l.StartsWith("Frame times", StringComparison.Ordinal)).Trim();
            if (lines.FirstOrDefault(l => l.StartsWith("Machine load", StringComparison.Ordinal)) is { } load) summary += "; " + load.Trim();
            Console.WriteLine("  " + string.Join("\n  ", lines.SkipWhile(l => !l.StartsWith("Frame times", StringComparison.Ordinal)).TakeWhile(l => !l.StartsWith("Exit", StringComparison.Ordinal)).Where(l => l.Length > 0)));
            var figures = new List<Figure>
            {
                new(name, Times(vsync), Ms(vsync) * 1e6, 0, 1.25, null, $"{how}; {summary}"),
                new("Worst play frame / median frame (--stats run)", Times(worst), Ms(worst) * 1e6, 0, null, null, "for the record: uncapped, the median is the software renderer's usual frame"),
            };
            if (lines.FirstOrDefault(l => l.StartsWith("Worst load frame", StringComparison.Ordinal)) is { } levelLoad)
            {
                double loadMs = Ms(levelLoad);
                figures.Add(new Figure("Worst level-load frame / 60 Hz display period (--stats run)", loadMs / (1000.0 / 60), loadMs * 1e6, 0, null, null,
                    "for the record: a load frame shows the last frame again, at most one over is the aim"));
            }
            // "... plain frames (nothing recorded): A of N allocate, B B in all; ..."
            var alloc = lines.FirstOrDefault(l => l.StartsWith("Allocated per play frame", StringComparison.Ordinal));
            if (alloc is not null && System.Text.RegularExpressions.Regex.Match(alloc, @"plain frames \(nothing recorded\): (\d+) of (\d+) allocate, (\d+) B") is { Success: true } m)
            {
                long plain = long.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
                long bytes = long.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
                figures.Add(new Figure("Bytes per plain play frame (--stats run, bot playing)", null, 0, plain > 0 ? bytes / plain : 0, null, 0,
                    $"{m.Groups[1].Value} of {plain} plain frames allocate"));
            }
            return figures;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>
    /// The working set a window keeps per level played, in the published game. The bot plays a round
    /// of two levels from different tiers (jumped to with the level cheat) and then the same round
    /// seven times more, uncapped; memory is dumped (after a full collection) two seconds after each
    /// level ends, when the home screen is up with the next level loaded behind it. The first round
    /// meets once what later levels share (templates, pictures, the renderer's shader variants) and is
    /// printed apart. Single readings move by up to a megabyte or two for a round or two (what the
    /// runtime's pools and the C heap hold at that moment), so the rounds are many and the figure
    /// compares lowest readings (see <see cref="KeptPerLevel"/>), each level only with itself (with its
    /// own meshes and pictures loaded at its dump), so a level's own size, or a bigger later level, is
    /// not counted as growth.
    /// </summary>
    public static IEnumerable<Figure> MemoryPerLevelFigures()
    {
        const string name = "Working set growth per level (window, bot playing levels 5 and 25 eight times), MB";
        if (!HasDisplay) return [new Figure(name, null, 0, 0, null, null, "skipped: no display")];
        var data = Directory.CreateTempSubdirectory("bladewalk-bench-memory-").FullName;
        int[] levels = [5, 25];
        const int rounds = 8;
        try
        {
            var (exe, how) = s_Published.Value;
            var script = Path.Combine(data, "run.json");
            var trace = Path.Combine(data, "trace.jsonl");
            var steps = new JsonArray { new JsonObject { ["wait"] = 3.5 }, new JsonObject { ["autoplay"] = true } };
            for (int r = 0; r < rounds; r++)
                foreach (int level in levels)
                {
                    steps.Add(new JsonObject { ["cheat"] = "level", ["value"] = level });
                    steps.Add(new JsonObject { ["until"] = new JsonObject { ["ev"] = "bot", ["level"] = level }, ["timeout"] = 300 });
                    steps.Add(new JsonObject { ["wait"] = 2 });
                    steps.Add(new JsonObject { ["dump"] = "memory" });
                }
            steps.Add(new JsonObject { ["quit"] = true });
            File.WriteAllText(script, steps.ToJsonString());
            var sw = Stopwatch.StartNew();
            var (code, output) = Run(["startup-game", "--window", "540x960", "--uncapped", "--fixed-step", "--ads", "reward", "--script", script, "--trace", trace, "--data-dir", Path.Combine(data, "d")], exe, TimeSpan.FromMinutes(12));
            var dumps = File.Exists(trace)
                ? File.ReadLines(trace).Select(l => JsonNode.Parse(l)).Where(n => (string?)n?["ev"] == "dump" && (string?)n?["what"] == "memory").ToList()
                : [];
            if (code != 0 || dumps.Count < levels.Length * rounds)
                return [new Figure(name, null, 0, 0, 0.1, null, $"failed (exit {code}, {dumps.Count} dumps): {output.Split('\n').LastOrDefault(l => l.Length > 0)}")];
            double Mb(int i, string key) => (double)dumps[i]!["data"]![key]! / (1024 * 1024);
            var (ws, wsRounds) = KeptPerLevel(levels.Length, rounds, i => Mb(i, "working_set_bytes"));
            var (heap, _) = KeptPerLevel(levels.Length, rounds, i => Mb(i, "heap_bytes"));
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            Console.WriteLine($"  working set (heap) at each level's dump, MB, levels {string.Join(", ", levels)}:");
            for (int r = 0; r < rounds; r++)
                Console.WriteLine($"    round {r + 1}: " + string.Join("  ", Enumerable.Range(r * levels.Length, levels.Length)
                    .Select(i => string.Create(inv, $"{Mb(i, "working_set_bytes"):0.0} ({Mb(i, "heap_bytes"):0.0})"))));
            return [new Figure(name, ws, 0, 0, 0.1, null, string.Create(inv,
                $"lowest of rounds {rounds - Math.Max(1, (rounds + 1) / 3) + 1}-{rounds} against rounds 2-{Math.Max(1, (rounds + 1) / 3) + 1}, x99 levels: {ws * 99:0.0} MB; round medians {string.Join(" → ", wsRounds.Select(m => m.ToString("0.0", inv)))} MB; heap {heap:0.00} MB a level; {levels.Length * rounds} levels in {sw.Elapsed.TotalSeconds:0} s ({how})"))];
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Memory kept per level played, from readings taken after each level of <paramref name="rounds"/>
    /// rounds of the same <paramref name="perRound"/> levels (reading <c>r * perRound + l</c> is level
    /// <c>l</c> in round <c>r</c>). Round 1 is left out. For each level, the lowest of its readings in
    /// the last third of the rounds against the lowest in the first third (from round 2), over the
    /// levels played between the two thirds' middles; the median of the levels' figures. Memory kept
    /// lifts every later reading, the lowest too; what the runtime's pools and the C heap hold for a
    /// while (up to 2 MB here, given back a round or two later) lifts some readings but not the
    /// lowest. Also each round's median reading.
    /// </summary>
    internal static (double PerLevel, double[] RoundMedians) KeptPerLevel(int perRound, int rounds, Func<int, double> reading)
    {
        static double Median(IEnumerable<double> values)
        {
            var v = values.Order().ToArray();
            return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        }
        // A third of the readings after round 1 each side, rounded up (rounds 2-4 and 6-8 of eight).
        int third = Math.Max(1, (rounds + 1) / 3);
        double levelsBetween = (rounds - 1 - third) * perRound;
        var perLevel = Enumerable.Range(0, perRound).Select(l =>
        {
            double early = Enumerable.Range(1, third).Min(r => reading(r * perRound + l));
            double late = Enumerable.Range(rounds - third, third).Min(r => reading(r * perRound + l));
            return (late - early) / levelsBetween;
        });
        var medians = Enumerable.Range(0, rounds).Select(r => Median(Enumerable.Range(0, perRound).Select(l => reading(r * perRound + l)))).ToArray();
        return (Median(perLevel), medians);
    }

    /// <summary>
    /// Milliseconds from starting this executable (or <paramref name="exe"/>) with the arguments to its first frame shown (the
    /// line both print once the window has drawn one), and to its exit.
    /// A failed run throws.
    /// </summary>
    private static (double FirstFrame, double BootScreen, double Exit) Time(string[] args, string? exe = null)
    {
        var psi = exe is null ? SelfStart(args) : new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        double first = double.NaN, boot = double.NaN;
        var err = p.StandardError.ReadToEndAsync();
        string? line;
        var seen = new List<string>();
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (double.IsNaN(first) && (line.StartsWith("First frame shown", StringComparison.Ordinal)))
                first = sw.Elapsed.TotalMilliseconds;
            if (double.IsNaN(boot) && line.StartsWith("Boot screen shown", StringComparison.Ordinal))
                boot = sw.Elapsed.TotalMilliseconds;
            seen.Add(line);
        }
        p.WaitForExit();
        double exit = sw.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0 || double.IsNaN(first))
            throw new InvalidOperationException($"{args[0]} exited with {p.ExitCode}{(double.IsNaN(first) ? " without showing a frame" : "")}: {seen.LastOrDefault()} {err.Result.Trim().Split('\n').LastOrDefault()}");
        return (first, boot, exit);
    }

    private static ProcessStartInfo SelfStart(string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            psi.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs this executable (or <paramref name="exe"/>) with the arguments; its exit code and what it printed.</summary>
    public static (int Code, string Output) RunSelf(string[] args, TimeSpan timeout, string? exe = null)
    {
        using var p = Process.Start(exe is null ? SelfStart(args) : new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout)) { p.Kill(true); return (-1, "timed out"); }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
