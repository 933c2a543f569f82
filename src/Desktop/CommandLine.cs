/*
 * Turns the argument array into either a DesktopOptions record to run with or a message and exit
 * code to leave with. CommandLine.Parse builds a fresh CommandLine, whose constructor hangs
 * validators on the option fields, and hands the arguments to Read. The validators have to pass
 * first, because Read then converts the same texts again without checking them. Read stops at the
 * first stage that settles the outcome: parse errors, then help or version, then an unreadable
 * script or recording. Script and recording are loaded last and replace parts of the finished
 * record, so a bad file is reported before a run begins.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Bladewalk.Engine;

namespace Bladewalk.Desktop;

/// <summary>Everything the command line decides about a run.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }
    public string? DataDir { get; init; }
    public string? ScriptPath { get; init; }
    public IReadOnlyList<ScriptStep> Script { get; init; } = Array.Empty<ScriptStep>();
    public string? TracePath { get; init; }
    /// <summary>
    /// Null when no seed was asked for; with --replay it holds the recording's seed.
    /// </summary>
    public int? Seed { get; init; }
    public int? MaxFrames { get; init; }
    /// <summary>
    /// Null means no policy was chosen, which is different from choosing the default: Read refuses
    /// --replay beside an explicit --ads but not beside a null here. Consumers that need a definite
    /// policy take EffectiveAds.
    /// </summary>
    public AdsPolicy? Ads { get; init; }
    public IReadOnlyList<HostMessage> HostMessages { get; init; } = Array.Empty<HostMessage>();
    public int WindowWidth { get; init; } = DefaultWindowWidth;
    public int WindowHeight { get; init; } = DefaultWindowHeight;
    public bool Uncapped { get; init; }
    /// <summary>Every windowed frame steps the game by 1/60 s, however long it took: window runs that repeat.</summary>
    public bool FixedStep { get; init; }
    public bool Verbose { get; init; }
    public bool Stats { get; init; }
    /// <summary>The size came from --window: used as it is, neither fitted to the monitor nor remembered.</summary>
    public bool WindowGiven { get; init; }
    public string? RecordPath { get; init; }
    public string? ReplayPath { get; init; }
    public Replay? Replay { get; init; }

    /// <summary>
    /// Same size as the logical canvas named in the --window help, so the default window shows it
    /// at one pixel per logical pixel.
    /// </summary>
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    /// <summary>The ad policy in force: the option, or the default of the kind of run.</summary>
    public AdsPolicy EffectiveAds => Ads ?? (Headless ? AdsPolicy.Reward : AdsPolicy.Ask);
}

/// <summary>The outcome of reading the command line: options to run with, or a message and the exit code to leave with.</summary>
public sealed record CommandLineResult(DesktopOptions? Options, int ExitCode, string? Message)
{
    /// <summary>
    /// The exit code cannot answer this: help and version leave with 0 just as a successful reading
    /// does, but without options.
    /// </summary>
    public bool ShouldRun => Options is not null;
}

/// <summary>The command line of the game (the options are the automation interface; keep them stable).</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Inclusive limit for each side; ParseWindow enforces it and the --window error message quotes
    /// it.
    /// </summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// These option objects are also the keys by which Read fetches values, so a new option needs
    /// its field here, a place in the root command's list, and a line in Read.
    /// </summary>
    private readonly Option<bool> m_Headless = new("--headless") { Description = "No window, no GPU, no sound device; every frame is 1/60 s; runs as fast as it can." };
    private readonly Option<string> m_DataDir = new("--data-dir") { Description = "The persistent data folder (save file, preferences, key storage, logs).", HelpName = "DIR" };
    private readonly Option<string> m_Script = new("--script") { Description = "Run the steps of a script file (a JSON array of steps).", HelpName = "FILE" };
    private readonly Option<string> m_Trace = new("--trace") { Description = "Write the trace as JSON lines to a file.", HelpName = "FILE" };
    /// <summary>
    /// With int.MinValue as the minimum, the range check never rejects anything: zero and negative
    /// seeds are accepted.
    /// </summary>
    private readonly Option<int?> m_Seed = WholeNumber("--seed", int.MinValue, "Seed of every random choice, for repeatable runs.");
    /// <summary>
    /// The minimum of 1 turns away 0 with "--max-frames must be at least 1".
    /// </summary>
    private readonly Option<int?> m_MaxFrames = WholeNumber("--max-frames", 1, "Quit cleanly after N frames.");
    private readonly Option<string> m_Ads = new("--ads") { Description = "How the simulated host answers ads: ask (default in a window), reward (default headless), fail or none.", HelpName = "ask|reward|fail|none" };
    private readonly Option<string[]> m_HostMsg = new("--host-msg") { Description = "A host send-message, delivered on the first frame after the first scene's objects exist; repeatable, in order.", HelpName = "OBJECT.METHOD=ARG" };
    private readonly Option<string> m_Window = new("--window") { Description = "Window size in pixels (the canvas keeps 540 x 960 logical pixels, letterboxed).", HelpName = "WxH" };
    private readonly Option<bool> m_Uncapped = new("--uncapped") { Description = "Do not wait for vertical sync (benchmarks)." };
    private readonly Option<bool> m_FixedStep = new("--fixed-step") { Description = "In a window, step the game by 1/60 s every frame however long the frame took (repeatable window runs and tests)." };
    private readonly Option<bool> m_Verbose = new("--verbose") { Description = "Print debug lines (each ad callback, ...) on the console too." };
    private readonly Option<bool> m_Stats = new("--stats") { Description = "Print frame-time percentiles and the slowest frames with their causes at exit." };
    private readonly Option<string> m_Record = new("--record") { Description = "Record every input the game receives, with its frame, the seed and the build, to a file.", HelpName = "FILE" };
    private readonly Option<string> m_Replay = new("--replay") { Description = "Play a recording back (headless with --headless, else in a window) in a fresh data folder and check that the run goes the same way; exit 3 if not.", HelpName = "FILE" };

    private readonly RootCommand m_Root;

    private CommandLine()
    {
        m_Root = new RootCommand("Bladewalk: walk the path, swing the sword, slice what comes at you.")
        {
            m_Headless, m_DataDir, m_Script, m_Trace, m_Seed, m_MaxFrames, m_Ads, m_HostMsg, m_Window, m_Uncapped, m_FixedStep, m_Verbose, m_Stats, m_Record, m_Replay,
        };
        // A value that passes here is sure to parse again in Read, where a failed parse would
        // quietly become null, the same as leaving the option out.
        m_Ads.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v is not null && !HostOptions.TryParseAds(v, out _)) r.AddError($"--ads must be ask, reward, fail or none, not \"{v}\"");
        });
        // Each repeated message is checked on its own, so several bad ones give several errors.
        // Read unwraps the parsed messages without a null check and depends on this.
        m_HostMsg.Validators.Add(r =>
        {
            foreach (var v in r.GetValueOrDefault<string[]>() ?? Array.Empty<string>())
                if (HostMessage.Parse(v) is null) r.AddError($"--host-msg must be OBJECT.METHOD=ARG, not \"{v}\"");
        });
        // Read unwraps ParseWindow's result without a null check and depends on this.
        m_Window.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v is not null && ParseWindow(v) is null) r.AddError($"--window must be WIDTHxHEIGHT in pixels (1 to {MaxWindowSide}), not \"{v}\"");
        });
        // Checks only the text of a path, not whether anything exists there: an empty path or one
        // with characters the platform forbids is refused. A new path option must join this array
        // to get the check.
        foreach (var path in new[] { m_DataDir, m_Script, m_Trace, m_Record, m_Replay })
        {
            path.Validators.Add(r =>
            {
                var v = r.GetValueOrDefault<string>();
                if (v is not null && (v.Length == 0 || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)) r.AddError($"{r.Option.Name} needs a usable path, not \"{v}\"");
            });
        }
    }

    /// <summary>Reads the arguments. Help and version print and end with 0; any problem ends with 2 and a message naming it.</summary>
    public static CommandLineResult Parse(string[] args) => new CommandLine().Read(args);

    private CommandLineResult Read(string[] args)
    {
        // A null replacer turns off response files, so an argument that starts with "@" stays
        // plain text instead of being expanded from a file.
        var result = m_Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

        if (result.Errors.Count > 0)
            return Fail(string.Join(Environment.NewLine, result.Errors.Select(e => e.Message)));

        // The root command is given no action of its own, so an action found here comes from an
        // option that prints and ends the run.
        if (result.Action is not null && result.Action is not System.CommandLine.Invocation.ParseErrorAction)
        {
            // --help, --version: print and leave.
            var output = new StringWriter();
            // The output goes into a string, not to the console, so it can travel back in the
            // result's Message.
            result.Invoke(new InvocationConfiguration { Output = output, Error = output });
            if (result.Action is System.CommandLine.Help.HelpAction) output.Write(ScriptParser.HelpText());
            return new CommandLineResult(null, 0, output.ToString());
        }

        var options = new DesktopOptions
        {
            Headless = result.GetValue(m_Headless),
            DataDir = result.GetValue(m_DataDir),
            ScriptPath = result.GetValue(m_Script),
            TracePath = result.GetValue(m_Trace),
            Seed = result.GetValue(m_Seed),
            MaxFrames = result.GetValue(m_MaxFrames),
            Ads = result.GetValue(m_Ads) is { } ads && HostOptions.TryParseAds(ads, out var policy) ? policy : null,
            HostMessages = (result.GetValue(m_HostMsg) ?? Array.Empty<string>()).Select(m => HostMessage.Parse(m)!.Value).ToArray(),
            Uncapped = result.GetValue(m_Uncapped),
            FixedStep = result.GetValue(m_FixedStep),
            Verbose = result.GetValue(m_Verbose),
            Stats = result.GetValue(m_Stats),
            RecordPath = result.GetValue(m_Record),
            ReplayPath = result.GetValue(m_Replay),
        };
        // Set apart from the initializer so that without --window the record's default size
        // stands. WindowGiven makes Backends.Create use this size rather than the remembered
        // placement.
        if (result.GetValue(m_Window) is { } window)
        {
            var (w, h) = ParseWindow(window)!.Value;
            options = options with { WindowWidth = w, WindowHeight = h, WindowGiven = true };
        }

        if (options.ScriptPath is { } scriptPath)
        {
            string text;
            // A pipe in place of the script would wait for a writer forever: only regular files are read.
            try { text = DataFiles.ReadAllText(scriptPath, 256 * 1024 * 1024); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return Fail($"script {scriptPath}: cannot be read: {e.Message}");
            }
            try { options = options with { Script = ScriptParser.Parse(text) }; }
            catch (ScriptException e) { return Fail($"script {scriptPath}: {e.Message}"); }
        }
        // Conflicts are refused before the recording is opened. --seed may accompany it if it
        // agrees: for a recording made with seed 7, --seed 7 passes and --seed 8 fails.
        if (options.ReplayPath is { } replayPath)
        {
            if (options.ScriptPath is not null) return Fail("--replay plays the input of a recording; it cannot be combined with --script");
            if (options.RecordPath is not null) return Fail("--replay cannot be combined with --record");
            if (options.HostMessages.Count > 0 || options.Ads is not null) return Fail("--replay takes the host messages and the ads policy from the recording; leave out --host-msg and --ads");
            Replay replay;
            try { replay = Replay.Read(replayPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or FormatException or InvalidOperationException)
            {
                return Fail($"recording {replayPath}: {e.Message}");
            }
            if (options.Seed is { } seed && seed != replay.Seed) return Fail($"recording {replayPath} was made with seed {replay.Seed}, not {seed}");
            // A header with no policy, or one that does not parse, gives null, and EffectiveAds
            // then falls back to the default for this kind of run.
            var recordedAds = (string?)replay.Header["ads"] is { } a && HostOptions.TryParseAds(a, out var p) ? p : (AdsPolicy?)null;
            // Entries that do not parse are dropped and the rest keep their order; a missing or
            // non-array value counts as no messages.
            var messages = replay.Header["host_msgs"] is System.Text.Json.Nodes.JsonArray list
                ? list.Select(m => HostMessage.Parse((string?)m ?? "")).Where(m => m is not null).Select(m => m!.Value).ToArray()
                : Array.Empty<HostMessage>();
            // Only these four values come from the recording; the window size, data folder, frame
            // limit and other switches stay as given on the command line.
            options = options with { Replay = replay, Seed = replay.Seed, Ads = recordedAds, HostMessages = messages };
        }
        return new CommandLineResult(options, 0, null);
    }

    /// <summary>An option holding one whole number of at least <paramref name="min"/>, with a plain message for anything else.</summary>
    private static Option<int?> WholeNumber(string name, int min, string description) => new(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            // Accepts "-3" and "+5"; refuses "5.0", "1,000", " 5" and numbers beyond int such as
            // 3000000000, whatever the system's locale.
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                r.AddError($"{name} must be a whole number, not \"{text}\"");
            else if (n < min)
                r.AddError($"{name} must be at least {min}");
            // After a failed parse n is 0, but the error just added makes Read stop before it
            // looks at the value.
            return n;
        },
    };

    /// <summary>"WxH" (also "W×H" or "W*H") to a size, or null.</summary>
    public static (int Width, int Height)? ParseWindow(string text)
    {
        // Only outer spaces are trimmed: " 720x1280 " gives (720, 1280), while "720 x 1280" fails
        // below because NumberStyles.None allows neither spaces nor signs. "1x2x3" splits into
        // three parts and is refused.
        var parts = text.Trim().Split('x', 'X', '×', '*');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        if (w < 1 || h < 1 || w > MaxWindowSide || h > MaxWindowSide) return null;
        return (w, h);
    }

    /// <summary>
    /// Shared exit for each problem Read finds, so they all leave with BadInput and end with the
    /// hint about --help.
    /// </summary>
    private static CommandLineResult Fail(string message) =>
        new(null, ExitCodes.BadInput, message + Environment.NewLine + "Run with --help to see the options.");
}

/// <summary>The exit codes of the program.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>
    /// Display.OnConnectionLost ends the process with this same number, written there as a literal.
    /// </summary>
    public const int GameFailed = 1;
    public const int BadInput = 2;
    /// <summary>
    /// Also the code the --replay help promises when a run does not go the same way as its
    /// recording.
    /// </summary>
    public const int StepFailed = 3;
}
