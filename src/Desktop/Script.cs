/*
 * Turns the JSON text of an automation script into a list of typed step records, checking each
 * step before any of the list is handed back. Parse walks the array and gives each element to
 * ParseStep, which finds the one kind key, refuses fields that kind may not carry, and sends the
 * values to a small reader for that kind. The readers report bad values with FormatException;
 * ParseStep adds the kind, and Parse adds the step's index and throws ScriptException. The static
 * tables are only read, so calls share no changing state. A new kind needs a record, an entry in
 * s_Kinds and an arm in ParseStep's switch; s_Help is a separate list and is not checked against
 * them.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bladewalk.Engine;

namespace Bladewalk.Desktop;

/// <summary>A script that cannot be run: the message names the step (0-based) and the problem.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>One step of an automation script. Points are canvas pixels with the origin top left, y down, as read off a screenshot.</summary>
public abstract record ScriptStep
{
    /// <summary>The key that names the step's kind in the script file.</summary>
    public abstract string Kind { get; }
}

/// <summary>
/// The limits on steps are kept by ScriptParser, not by the records: a step built directly in code
/// is not checked.
/// </summary>
public sealed record WaitStep(double Seconds) : ScriptStep { public override string Kind => "wait"; }
public sealed record WaitFramesStep(int Frames) : ScriptStep { public override string Kind => "wait_frames"; }
public enum PointerAction { Press, Move, Release }
/// <summary>
/// Three script kinds share this record, and Action tells them apart.
/// </summary>
public sealed record PointerStep(PointerAction Action, Vector2 Point) : ScriptStep
{
    /// <summary>
    /// These names must match the keys in s_Kinds. The last arm catches Release, so a new
    /// PointerAction would also call itself "release" until it gets an arm.
    /// </summary>
    public override string Kind => Action switch { PointerAction.Press => "press", PointerAction.Move => "move", _ => "release" };
}
public sealed record TapStep(Vector2 Point) : ScriptStep { public override string Kind => "tap"; }
/// <summary>
/// From the parser, Points holds at least two points and FramesPerPoint is at least 1. Two drags
/// with equal points in separate arrays are not equal as records, because the list is compared by
/// reference.
/// </summary>
public sealed record DragStep(IReadOnlyList<Vector2> Points, int FramesPerPoint) : ScriptStep { public override string Kind => "drag"; }
public sealed record ClickStep(string Path) : ScriptStep { public override string Kind => "click"; }
public sealed record KeyStep(Key Key) : ScriptStep { public override string Kind => "key"; }
/// <summary>
/// From the parser, Pattern has a non-empty text "ev" and Timeout is above zero. Unlike the other
/// values here, a JsonObject can be changed by whoever holds it.
/// </summary>
public sealed record UntilStep(JsonObject Pattern, double Timeout) : ScriptStep { public override string Kind => "until"; }
public sealed record AdsStep(AdsPolicy Policy) : ScriptStep { public override string Kind => "ads"; }
public sealed record HostStep(HostMessage Message) : ScriptStep { public override string Kind => "host"; }
public sealed record FocusStep(bool HasFocus) : ScriptStep { public override string Kind => "focus"; }
/// <summary>
/// Value is null when the script gives none. For the cheats listed in s_CheatValues the parser
/// ensures a whole number within the int range, though it is held as a double.
/// </summary>
public sealed record CheatStep(string Name, double? Value) : ScriptStep { public override string Kind => "cheat"; }
/// <summary>
/// Path is never null from the parser when What is "object"; for other dumps it is whatever the
/// script gave, or null.
/// </summary>
public sealed record DumpStep(string What, string? Path) : ScriptStep { public override string Kind => "dump"; }
public sealed record ScreenshotStep(string File) : ScriptStep { public override string Kind => "screenshot"; }
/// <summary>The bot on or off; <see cref="HumanSkill"/> set, it plays as the human model with that skill.</summary>
public sealed record AutoplayStep(bool On, double? HumanSkill = null) : ScriptStep { public override string Kind => "autoplay"; }
public sealed record QuitStep : ScriptStep { public override string Kind => "quit"; }

/// <summary>Reads script files: a JSON array of step objects, each with exactly one kind key and that kind's own fields.</summary>
public static class ScriptParser
{
    /// <summary>
    /// Used as it stands, without passing through Seconds, so it must itself stay above 0 and
    /// within MaxStepSeconds.
    /// </summary>
    public const double DefaultUntilTimeout = 30;

    // Each kind with the extra fields it may carry.
    private static readonly Dictionary<string, string[]> s_Kinds = new(StringComparer.Ordinal)
    {
        ["wait"] = [],
        ["wait_frames"] = [],
        ["press"] = [],
        ["move"] = [],
        ["release"] = [],
        ["tap"] = [],
        ["drag"] = ["frames_per_point"],
        ["click"] = [],
        ["key"] = [],
        ["until"] = ["timeout"],
        ["ads"] = [],
        ["host"] = ["arg"],
        ["focus"] = [],
        ["cheat"] = ["value"],
        ["dump"] = ["path"],
        ["screenshot"] = [],
        ["autoplay"] = ["skill"],
        ["quit"] = [],
    };

    /// <summary>The names of the step kinds.</summary>
    internal static IEnumerable<string> Kinds => s_Kinds.Keys;

    // Cheats that change a number need it.
    // Cheats that take a value, and the whole numbers each accepts (checked when the script is read).
    private static readonly Dictionary<string, (int Min, int Max)> s_CheatValues = new(StringComparer.Ordinal)
    {
        ["level"] = (1, int.MaxValue - 1),
        ["coins"] = (0, int.MaxValue),
        ["ad"] = (0, Enum.GetValues<Bladewalk.Game.ADSpot>().Max(s => (int)s)),
    };

    /// <summary>Most frames one step may count (the frame counter's range).</summary>
    public const long MaxStepFrames = int.MaxValue - 1;

    /// <summary>Most seconds a wait or an until may last: the frames a step may count, at 60 a second.</summary>
    public const double MaxStepSeconds = MaxStepFrames / 60;

    /// <summary>
    /// All or nothing: the first bad step ends the reading with a ScriptException and no steps are
    /// returned. An empty array is valid and gives an empty list.
    /// </summary>
    public static IReadOnlyList<ScriptStep> Parse(string json)
    {
        JsonDocument doc;
        try
        {
            // Scripts are written by hand, so comments and a trailing comma are let through, which
            // the reader refuses by default.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ScriptException($"not valid JSON: {e.Message}");
        }
        // The elements read from the document are unusable once it is disposed, so a step must
        // hold plain values or its own copy, never a JsonElement.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new ScriptException($"must be a JSON array of steps, not {Describe(doc.RootElement)}");
            var steps = new List<ScriptStep>();
            // Counted here because ParseStep does not know its position. For [{"quit": true},
            // {"wait_frames": -1}] the message starts with: step 1 (wait_frames).
            int index = 0;
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                try { steps.Add(ParseStep(element)); }
                catch (StepProblem p) { throw new ScriptException($"step {index}{(p.Kind is null ? "" : $" ({p.Kind})")}: {p.Message}"); }
                index++;
            }
            return steps;
        }
    }

    // What each step does, for --help; in the order of the README's table.
    private static readonly (string Form, string Meaning)[] s_Help =
    [
        ("{\"wait\": S}, {\"wait_frames\": N}", "let the game run (seconds of real time; 1/60 s a frame headless)"),
        ("{\"press\": [x, y]}, {\"move\": [x, y]}, {\"release\": [x, y]}", "pointer down, move, up"),
        ("{\"tap\": [x, y]}", "press, then release on the next frame"),
        ("{\"drag\": [[x, y], ...], \"frames_per_point\": N}", "press at the first point, hold each point N frames, release at the last"),
        ("{\"click\": \"PATH\"}", "tap the centre of the active UI element at that object path"),
        ("{\"key\": \"Escape\"}", "a key down this frame, up the next (any key the game reads: F1, F5, F11, F12, M, ...)"),
        ("{\"until\": {\"ev\": \"...\", ...}, \"timeout\": S}", "wait for a trace event with those fields (default timeout 30 s)"),
        ("{\"ads\": \"reward\"}", "change how the simulated host answers ads (ask, reward, fail, none)"),
        ("{\"host\": \"OBJECT.METHOD\", \"arg\": \"TEXT\"}", "a host send-message, delivered at once; fails when nothing receives it"),
        ("{\"focus\": false}", "the application loses (or gains) focus"),
        ("{\"cheat\": \"win\"}, \"die\", \"level\" / \"coins\" with \"value\": N", "developer commands"),
        ("{\"cheat\": \"ad\", \"value\": N}", "ask for the ad of placement N, as a screen would"),
        ("{\"dump\": \"progress\"}, {\"dump\": \"object\", \"path\": \"PATH\"}", "write state as a dump trace event"),
        ("{\"screenshot\": \"FILE.png\"}", "save the canvas as a picture (windowed runs only)"),
        ("{\"autoplay\": true}", "the built-in player bot takes over (or stops)"),
        ("{\"autoplay\": \"human\", \"skill\": 1}", "the bot plays as a person would: what is on screen only, reacting late, aiming and swiping by hand (skill 1 = typical)"),
        ("{\"quit\": true}", "quit as a player closing the window would"),
    ];

    /// <summary>The script steps, for the end of --help.</summary>
    public static string HelpText()
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine().AppendLine("Script steps (--script FILE: a JSON array of steps; points are canvas pixels, origin top left, y down):");
        // The longest form sets the column, so a long new entry in s_Help moves the meanings of
        // all the others to the right.
        int width = s_Help.Max(h => h.Form.Length);
        foreach (var (form, meaning) in s_Help)
            text.Append("  ").Append(form.PadRight(width)).Append("  ").AppendLine(meaning);
        return text.ToString();
    }

    /// <summary>
    /// Carries a problem from ParseStep to Parse, where the index is added. The kind is null when
    /// the step failed before its kind was known, and Parse then leaves out the brackets.
    /// </summary>
    private sealed class StepProblem(string? kind, string message) : Exception(message)
    {
        public string? Kind { get; } = kind;
    }

    /// <summary>
    /// The checks run from the outside in: object, repeated fields, exactly one kind, allowed
    /// extras, then values. The later ones rely on the earlier, as s_Kinds[kind] may only be looked
    /// up once the kind is known to be there.
    /// </summary>
    private static ScriptStep ParseStep(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new StepProblem(null, $"must be an object, not {Describe(e)}");
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        // A JSON object may repeat a name and the enumeration yields both, so a failed TryAdd is
        // what reveals the repeat.
        foreach (var p in e.EnumerateObject())
            if (!fields.TryAdd(p.Name, p.Value)) throw new StepProblem(null, $"field \"{p.Name}\" is given twice");

        // A field counts as a kind purely by its name, so no extra field may share a name with a
        // kind: it would be taken for a second kind. Case matters, so "Wait" is not "wait".
        var kinds = fields.Keys.Where(s_Kinds.ContainsKey).ToArray();
        if (kinds.Length == 0)
        {
            // The first field is the best guess at what was meant: {"timeout": 5} is reported as
            // unknown step kind "timeout".
            var name = fields.Keys.FirstOrDefault();
            throw new StepProblem(null, name is null ? "is empty: it needs one step kind" : $"unknown step kind \"{name}\" (known: {string.Join(", ", s_Kinds.Keys)})");
        }
        if (kinds.Length > 1) throw new StepProblem(null, $"has more than one step kind: {string.Join(", ", kinds)}");
        var kind = kinds[0];
        foreach (var f in fields.Keys)
            if (f != kind && !s_Kinds[kind].Contains(f)) throw new StepProblem(kind, $"unknown field \"{f}\"");

        var v = fields[kind];
        JsonElement? Extra(string name) => fields.TryGetValue(name, out var x) ? x : null;
        try
        {
            // The last arm is reached only if s_Kinds gains a key that has no arm here.
            return kind switch
            {
                "wait" => new WaitStep(Seconds(v, kind, allowZero: true)),
                "wait_frames" => new WaitFramesStep(Integer(v, kind, min: 0)),
                "press" => new PointerStep(PointerAction.Press, Point(v, kind)),
                "move" => new PointerStep(PointerAction.Move, Point(v, kind)),
                "release" => new PointerStep(PointerAction.Release, Point(v, kind)),
                "tap" => new TapStep(Point(v, kind)),
                "drag" => Drag(v, Extra("frames_per_point")),
                "click" => new ClickStep(Text(v, kind)),
                "key" => new KeyStep(KeyName(v)),
                "until" => Until(v, Extra("timeout")),
                "ads" => new AdsStep(Ads(v)),
                "host" => Host(v, Extra("arg")),
                "focus" => new FocusStep(Bool(v, kind)),
                "cheat" => Cheat(v, Extra("value")),
                "dump" => Dump(v, Extra("path")),
                "screenshot" => Screenshot(v),
                "autoplay" => Autoplay(v, Extra("skill")),
                "quit" => Bool(v, kind) ? new QuitStep() : throw new FormatException("\"quit\" must be true"),
                _ => throw new FormatException("unknown step kind"),
            };
        }
        catch (FormatException f)
        {
            // The readers below know the field but not the step's kind, so the kind is joined to
            // their message here.
            throw new StepProblem(kind, f.Message);
        }
    }

    /// <summary>
    /// Three forms: true or false gives no skill, "human" alone gives skill 1, and "human" with a
    /// skill gives that skill.
    /// </summary>
    private static AutoplayStep Autoplay(JsonElement v, JsonElement? skill)
    {
        if (v.ValueKind == JsonValueKind.String && v.GetString() == "human")
        {
            if (skill is not { } s) return new AutoplayStep(true, 1.0);
            if (s.ValueKind == JsonValueKind.Number && s.GetDouble() is var d && d > 0 && d <= 5) return new AutoplayStep(true, d);
            throw new FormatException($"\"skill\" must be a number above 0 and at most 5 (1 = a typical player), not {Describe(s)}");
        }
        // A skill beside true or false is refused rather than dropped, so the script's writer
        // learns it would have no effect.
        if (skill is not null) throw new FormatException("\"skill\" goes with \"autoplay\": \"human\"");
        // Bool would refuse other text as well, but its message does not mention "human".
        if (v.ValueKind == JsonValueKind.String) throw new FormatException($"\"autoplay\" must be true, false or \"human\", not {Describe(v)}");
        return new AutoplayStep(Bool(v, "autoplay"));
    }

    private static DragStep Drag(JsonElement v, JsonElement? framesPerPoint)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"\"drag\" must be a list of points, not {Describe(v)}");
        var points = v.EnumerateArray().Select(p => Point(p, "drag")).ToArray();
        if (points.Length < 2) throw new FormatException("\"drag\" needs at least two points");
        int n = framesPerPoint is { } f ? Integer(f, "frames_per_point", min: 1) : 1;
        // The product is taken as a long because it can pass the int range: 3 points of
        // 1,000,000,000 frames make 3,000,000,000, which is refused, while as an int it would wrap
        // to a negative number and pass.
        if ((long)points.Length * n > MaxStepFrames)
            throw new FormatException($"{points.Length} points of {n} frames each is more frames than a run can count ({MaxStepFrames:N0})");
        return new DragStep(points, n);
    }

    private static UntilStep Until(JsonElement v, JsonElement? timeout)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"\"until\" must be an object of event fields, not {Describe(v)}");
        // Parsing the raw text again gives the step a tree of its own, which outlives the document
        // that Parse disposes.
        var pattern = (JsonObject)JsonNode.Parse(v.GetRawText())!;
        // The "ev" value must be non-empty text; a missing one, a number or null fails here. Other
        // fields of the pattern are not checked.
        if (pattern["ev"] is not JsonValue ev || !ev.TryGetValue(out string? name) || string.IsNullOrEmpty(name))
            throw new FormatException("\"until\" needs the event name in \"ev\"");
        // Zero is refused for a timeout, though a wait may be zero.
        double t = timeout is { } x ? Seconds(x, "timeout", allowZero: false) : DefaultUntilTimeout;
        return new UntilStep(pattern, t);
    }

    private static AdsPolicy Ads(JsonElement v)
    {
        var text = Text(v, "ads");
        // TryParseAds decides which words count; the list in the message is a copy to keep in step
        // with it.
        return HostOptions.TryParseAds(text, out var p) ? p : throw new FormatException($"\"ads\" must be ask, reward, fail or none, not \"{text}\"");
    }

    private static HostStep Host(JsonElement v, JsonElement? arg)
    {
        var target = Text(v, "host");
        // Does not go through Text, because an empty argument is allowed here. A missing "arg"
        // becomes empty text, while a JSON null is refused.
        var argText = arg is { } a ? (a.ValueKind == JsonValueKind.String ? a.GetString()! : throw new FormatException($"\"arg\" must be text, not {Describe(a)}")) : "";
        var message = HostMessage.ParseTarget(target, argText) ?? throw new FormatException($"\"host\" must be OBJECT.METHOD, not \"{target}\"");
        return new HostStep(message);
    }

    /// <summary>
    /// Only names in s_CheatValues have their number checked against a range. For another name,
    /// such as "win", the value is optional and kept as given.
    /// </summary>
    private static CheatStep Cheat(JsonElement v, JsonElement? value)
    {
        var name = Text(v, "cheat");
        double? number = null;
        if (value is { } x)
        {
            // A number too large for a double, such as 1e999, can read as infinity, which the
            // range check below would not see for cheats without a range.
            if (x.ValueKind != JsonValueKind.Number || !double.IsFinite(x.GetDouble())) throw new FormatException($"\"value\" must be a number, not {Describe(x)}");
            number = x.GetDouble();
        }
        if (s_CheatValues.TryGetValue(name, out var range))
        {
            if (number is null) throw new FormatException($"cheat \"{name}\" needs a \"value\"");
            // Comparing with the floor finds fractions: 2.5 has floor 2 and is refused. A double
            // holds each int exactly, so the bounds are compared without rounding.
            if (number != Math.Floor(number.Value) || number < range.Min || number > range.Max)
                throw new FormatException(range.Max == int.MaxValue
                    ? $"cheat \"{name}\" needs a whole number of at least {range.Min}, not {number.Value.ToString(CultureInfo.InvariantCulture)}"
                    : $"cheat \"{name}\" needs a whole number from {range.Min} to {range.Max}, not {number.Value.ToString(CultureInfo.InvariantCulture)}");
        }
        return new CheatStep(name, number);
    }

    private static DumpStep Dump(JsonElement v, JsonElement? path)
    {
        var what = Text(v, "dump");
        string? p = path is { } x ? Text(x, "path") : null;
        // An empty path has already been refused by Text, so null here means the field was left
        // out.
        if (what == "object" && p is null) throw new FormatException("dump \"object\" needs the object's \"path\"");
        return new DumpStep(what, p);
    }

    private static ScreenshotStep Screenshot(JsonElement v)
    {
        var file = Text(v, "screenshot");
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new FormatException($"\"screenshot\" must name a .png file, not \"{file}\"");
        // The set of invalid characters depends on the platform, so a name accepted on one system
        // may be refused on another.
        if (file.IndexOfAny(Path.GetInvalidPathChars()) >= 0) throw new FormatException($"\"screenshot\" is not a usable path: \"{file}\"");
        return new ScreenshotStep(file);
    }

    private static Key KeyName(JsonElement v)
    {
        var text = Text(v, "key");
        // TryParse also accepts numbers, so IsDefined drops values without a name and the int test
        // drops numeric text even when a key has that value. Case is ignored: "escape" gives
        // Escape.
        if (Enum.TryParse(text, ignoreCase: true, out Key key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(text, out _)) return key;
        throw new FormatException($"unknown key \"{text}\" (known: {string.Join(", ", Enum.GetNames<Key>().Where(n => n != nameof(Key.None)))})");
    }

    private static Vector2 Point(JsonElement v, string what)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || v.EnumerateArray().Any(c => c.ValueKind != JsonValueKind.Number))
            throw new FormatException($"\"{what}\" needs a point [x, y], not {Describe(v)}");
        // Narrowed before the check, so the range is tested on the very values the step will hold.
        // A coordinate like 1e99 becomes infinity as a float and fails below.
        float x = (float)v[0].GetDouble(), y = (float)v[1].GetDouble();
        // Both edges count as inside: x equal to CanvasWidth passes.
        if (!(x >= 0 && x <= Input.CanvasWidth && y >= 0 && y <= Input.CanvasHeight))
            throw new FormatException($"point [{Num(x)}, {Num(y)}] is outside the {Input.CanvasWidth} x {Input.CanvasHeight} canvas");
        return new Vector2(x, y);
    }

    /// <summary>
    /// Only the empty string is refused for its content; text of blanks passes.
    /// </summary>
    private static string Text(JsonElement v, string what) =>
        v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : throw new FormatException($"\"{what}\" needs non-empty text, not {Describe(v)}");

    /// <summary>
    /// Takes only the JSON literals: the text "true" and the number 1 are refused.
    /// </summary>
    private static bool Bool(JsonElement v, string what) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"\"{what}\" must be true or false, not {Describe(v)}"),
    };

    private static int Integer(JsonElement v, string what, int min)
    {
        // TryGetInt32 fails on 2.5 and on 3000000000 instead of rounding or wrapping, so both end
        // in the same message as a value below the minimum.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min) return n;
        throw new FormatException($"\"{what}\" must be a whole number of at least {min}, not {Describe(v)}");
    }

    private static double Seconds(JsonElement v, string what, bool allowZero)
    {
        // The upper limit is a whole number, as MaxStepSeconds comes from an integer division:
        // 2147483646 / 60 gives 35791394.
        if (v.ValueKind == JsonValueKind.Number && v.GetDouble() is var d && double.IsFinite(d) && (allowZero ? d >= 0 : d > 0) && d <= MaxStepSeconds) return d;
        throw new FormatException($"\"{what}\" must be a number of seconds {(allowZero ? "from 0" : "above 0")} to {MaxStepSeconds:N0}, not {Describe(v)}");
    }

    /// <summary>
    /// The invariant culture keeps the decimal point, so a comma in the printed point only
    /// separates x from y.
    /// </summary>
    private static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps messages short whatever the script holds: a list is shown in full up to 40 characters,
    /// so [1, 2, 3] appears as written, and a longer one becomes "a list". Numbers, true and false
    /// come from the raw text, so 1e3 stays 1e3.
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{DataFiles.Shorten(v.GetString()!, 60)}\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => v.GetRawText().Length <= 40 ? v.GetRawText() : "a list",
        JsonValueKind.Null => "null",
        _ => DataFiles.Shorten(v.GetRawText(), 60),
    };
}
