/*
 * Reads the designer's tables, Levels.csv, Placements.csv and Look.json, from the design folder
 * under a given root and turns them into typed records. ReadCsv yields each row as cells by column
 * name together with its place in the file, and the small cell parsers convert the text or throw a
 * DesignException naming that place. ReadLevels has to run before ReadPlacements, which checks its
 * rows against the levels. Reading stops at the first problem, so a caller gets a complete table
 * or an exception.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bladewalk.LevelGen;

/// <summary>A problem in the designer's tables, named by file, row and column.</summary>
public sealed class DesignException(string message) : Exception(message);

/// <summary>
/// The CSV spells these in lower case with hyphens, and Shape maps the words to the values, so a
/// new shape needs an entry there and in its error text. Arena is the one shape exempt from the
/// minimum path length.
/// </summary>
public enum PathShape { Straight, Zigzag, SCurve, BendLeft, BendRight, Arena }

/// <summary>One row of Levels.csv.</summary>
public sealed record LevelRow(int Level, PathShape Shape, float Length, bool AB, bool Ability, int Scenery, int Seed);

/// <summary>One row of Placements.csv: a nested template placed along a level's path.</summary>
public sealed record PlacementRow(int Level, string Layout, string Template, float At, float Side, float Yaw,
    IReadOnlyList<(string Key, JsonNode? Value)> Fields, string Where);

/// <summary>The colours of one tier of ten levels.</summary>
public sealed record TierLook(string Sky, string Fog, string Ground, string Path, string Rock, string Foliage, string Trunk, string Accent);

/// <summary>Look.json: camera pitch, path sizes, where the player rig comes from, the tier palettes.</summary>
public sealed record Look(string Rig, float CameraPitch, float PathWidth, float Corridor, float GroundMargin,
    float EndLineDepth, float EndLineWidth, IReadOnlyList<TierLook> Tiers);

/// <summary>
/// The three public readers keep no state between calls; each opens its file anew.
/// </summary>
public static class DesignTables
{
    public const string Folder = "content/Design";

    /// <summary>Rows of a CSV table with a header; lines starting with '#' and blank lines are skipped.</summary>
    private static IEnumerable<(Dictionary<string, string> Cells, string Where)> ReadCsv(string file, params string[] columns)
    {
        // As an iterator this body runs only when it is enumerated, so even the missing-file error
        // appears at the caller's first step of the loop.
        var name = Path.GetFileName(file);
        if (!File.Exists(file)) throw new DesignException($"{name}: the table is missing ({file})");
        string[]? header = null;
        int lineNo = 0;
        foreach (var raw in File.ReadLines(file))
        {
            // Skipped lines are counted too, so that the number in an error matches the one a text
            // editor shows.
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split(',').Select(c => c.Trim()).ToArray();
            if (header is null)
            {
                header = cells;
                // Columns are found by exact name, so their order is free and extra ones are
                // allowed.
                foreach (var c in columns)
                    if (Array.IndexOf(header, c) < 0) throw new DesignException($"{name} line {lineNo}: the header lacks the column '{c}' (expected {string.Join(",", columns)})");
                continue;
            }
            // A comma inside a cell would shift the cells after it, so a row with too many is
            // rejected.
            if (cells.Length > header.Length)
                throw new DesignException($"{name} line {lineNo}: {cells.Length} cells but the header names {header.Length} columns (no commas inside cells; fields are separated by ';')");
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            // Missing cells at the end of a row become empty text, and each cell parser then
            // decides whether empty is allowed.
            for (int i = 0; i < header.Length; i++) row[header[i]] = i < cells.Length ? cells[i] : "";
            yield return (row, $"{name} line {lineNo}");
        }
    }

    private static int Int(Dictionary<string, string> row, string column, string where)
    {
        // Empty text does not parse, so a whole-number column must be filled in. The column must
        // be among those ReadCsv was asked to require, or the lookup itself throws.
        if (int.TryParse(row[column], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        throw new DesignException($"{where}, column {column}: '{row[column]}' is not a whole number");
    }

    /// <summary>
    /// NaN as the default means that the cell is required: an empty side becomes 0, while an empty
    /// at is an error. The finite check is needed because float parsing also accepts NaN and
    /// Infinity.
    /// </summary>
    private static float Float(Dictionary<string, string> row, string column, string where, float empty = float.NaN)
    {
        var text = row[column];
        if (text.Length == 0 && !float.IsNaN(empty)) return empty;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)) return v;
        throw new DesignException($"{where}, column {column}: '{text}' is not a number");
    }

    /// <summary>
    /// Case does not matter, and an empty cell counts as no.
    /// </summary>
    private static bool Bool(Dictionary<string, string> row, string column, string where) => row[column].ToLowerInvariant() switch
    {
        "yes" or "true" or "1" => true,
        "no" or "false" or "0" or "" => false,
        var other => throw new DesignException($"{where}, column {column}: '{other}' should be yes or no"),
    };

    private static PathShape Shape(string text, string where) => text switch
    {
        "straight" => PathShape.Straight,
        "zigzag" => PathShape.Zigzag,
        "s-curve" => PathShape.SCurve,
        "bend-left" => PathShape.BendLeft,
        "bend-right" => PathShape.BendRight,
        "arena" => PathShape.Arena,
        _ => throw new DesignException($"{where}, column shape: '{text}' is not a shape (straight, zigzag, s-curve, bend-left, bend-right, arena)"),
    };

    /// <summary>
    /// Guarantees that level n sits at index n - 1, which ReadPlacements relies on.
    /// </summary>
    public static List<LevelRow> ReadLevels(string root)
    {
        var rows = new List<LevelRow>();
        // The target column is not in this list because it is optional; it is looked up separately
        // below and checked only when filled in.
        foreach (var (c, where) in ReadCsv(Path.Combine(root, Folder, "Levels.csv"), "level", "shape", "length", "ab", "ability", "scenery", "seed"))
        {
            var row = new LevelRow(Int(c, "level", where), Shape(c["shape"], where), Float(c, "length", where), Bool(c, "ab", where),
                Bool(c, "ability", where), Int(c, "scenery", where), Int(c, "seed", where));
            // The expected number is the count of rows read so far plus one, so this catches gaps,
            // duplicates and a wrong start alike.
            if (row.Level != rows.Count + 1) throw new DesignException($"{where}: level {row.Level} out of order (expected {rows.Count + 1}; levels run 1, 2, 3, … without gaps)");
            // An arena may have any length, but its cell must still hold a number, since Float
            // gets no default for it.
            if (row.Shape != PathShape.Arena && row.Length < 8) throw new DesignException($"{where}, column length: a walked level needs a path of at least 8 units");
            if (row.Scenery is < 0 or > 60) throw new DesignException($"{where}, column scenery: {row.Scenery} is outside 0 to 60");
            // The target win rate is the level check's (LevelCheck --human); here it is only checked.
            if (c.TryGetValue("target", out var target) && target.Length > 0 && !(float.TryParse(target, NumberStyles.Float, CultureInfo.InvariantCulture, out float t) && t is >= 0f and <= 1f))
                throw new DesignException($"{where}, column target: '{target}' is not a win rate from 0 to 1");
            rows.Add(row);
        }
        // A file with only a header, or only comments, ends up here; an empty Placements.csv is
        // accepted.
        if (rows.Count == 0) throw new DesignException("Levels.csv: no levels");
        return rows;
    }

    /// <summary>
    /// The levels must be the list from ReadLevels, as they are looked up by position.
    /// </summary>
    public static List<PlacementRow> ReadPlacements(string root, IReadOnlyList<LevelRow> levels)
    {
        var rows = new List<PlacementRow>();
        foreach (var (c, where) in ReadCsv(Path.Combine(root, Folder, "Placements.csv"), "level", "layout", "template", "at", "side", "yaw", "fields"))
        {
            int level = Int(c, "level", where);
            // Has to come before the layout check, which uses the level as an index.
            if (level < 1 || level > levels.Count) throw new DesignException($"{where}, column level: there is no level {level} in Levels.csv");
            var layout = c["layout"].Length == 0 ? "-" : c["layout"];
            if (layout is not ("-" or "A" or "B")) throw new DesignException($"{where}, column layout: '{layout}' should be -, A or B");
            // Layouts A and B are accepted only where the level's ab cell says yes; a dash is
            // accepted on any level.
            if (layout != "-" && !levels[level - 1].AB) throw new DesignException($"{where}, column layout: level {level} has no layouts A and B");
            var template = c["template"];
            if (template.Length == 0) throw new DesignException($"{where}, column template: empty");
            // The template cell is a path below the resources folder without its extension.
            // Testing it here lets the error name the row.
            if (!File.Exists(Path.Combine(root, "content/Resources", template + ".json")))
                throw new DesignException($"{where}, column template: no template at content/Resources/{template}.json");
            rows.Add(new PlacementRow(level, layout, template, Float(c, "at", where), Float(c, "side", where, 0f), Float(c, "yaw", where, 0f),
                ReadFields(c["fields"], where), where));
        }
        return rows;
    }

    /// <summary>
    /// Splits text such as Foo.size=2;Foo.on=true into two pairs. Order and repeated keys are kept,
    /// and an empty cell gives an empty list. A value cannot contain a semicolon or a comma,
    /// because the text is split on those first.
    /// </summary>
    private static List<(string, JsonNode?)> ReadFields(string text, string where)
    {
        var list = new List<(string, JsonNode?)>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Only the first equals sign separates, so a value may contain more of them. The test
            // covers both a missing sign (-1) and an empty key (0).
            int eq = part.IndexOf('=');
            if (eq <= 0) throw new DesignException($"{where}, column fields: '{part}' should be Type.field=value");
            var key = part[..eq].Trim();
            if (!key.Contains('.')) throw new DesignException($"{where}, column fields: '{key}' should be Type.field");
            JsonNode? value;
            // Values are JSON, so text needs double quotes. The literal null gives a null node,
            // which is why the value is nullable, and nothing after the equals sign is an error.
            try { value = JsonNode.Parse(part[(eq + 1)..]); }
            catch (JsonException e) { throw new DesignException($"{where}, column fields: the value of {key} is not JSON ({e.Message})"); }
            list.Add((key, value));
        }
        return list;
    }

    public static Look ReadLook(string root)
    {
        var file = Path.Combine(root, Folder, "Look.json");
        if (!File.Exists(file)) throw new DesignException($"Look.json: missing ({file})");
        try
        {
            // Comments are allowed in this file, which strict JSON would refuse.
            var o = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
            float F(string k) => o[k]?.GetValue<float>() ?? throw new DesignException($"Look.json: '{k}' is missing");
            var tiers = new List<TierLook>();
            foreach (var t in o["tiers"]?.AsArray() ?? throw new DesignException("Look.json: 'tiers' is missing"))
            {
                // The number in the message is the count of tiers already read, so it starts at 0
                // for the first tier.
                string C(string k) => t?[k]?.GetValue<string>() ?? throw new DesignException($"Look.json: tier {tiers.Count} lacks '{k}'");
                tiers.Add(new TierLook(C("sky"), C("fog"), C("ground"), C("path"), C("rock"), C("foliage"), C("trunk"), C("accent")));
            }
            if (tiers.Count == 0) throw new DesignException("Look.json: 'tiers' is empty");
            return new Look(o["rig"]?.GetValue<string>() ?? throw new DesignException("Look.json: 'rig' is missing"),
                F("cameraPitch"), F("pathWidth"), F("corridor"), F("groundMargin"), F("endLineDepth"), F("endLineWidth"), tiers);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Syntax errors and values of the wrong type are reported as design problems too. The
            // filter lets a DesignException from inside the block pass unchanged, so its text does
            // not get the file name twice.
            throw new DesignException($"Look.json: {e.Message}");
        }
    }
}
