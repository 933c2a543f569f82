/*
 * Reads the designer tables under a root folder and builds the level templates, tier materials,
 * pictures and tuning values in memory, then compares them with the content folder or writes them
 * there. Generate fills a GeneratedContent: file bytes go into Files and tuning members into
 * GameData, with each level's tree built by a LevelBuilder and turned into text by Json. Nothing
 * touches the disk until Write is called on that result; Differences only reports. Both rely on
 * byte-for-byte comparison, so rounding, key order and line endings must stay stable from run to
 * run.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bladewalk.LevelGen;

/// <summary>
/// Turns the designer tables into the level templates: the path's waypoints (each turned the way the
/// camera should look on the way to it), the end line, ground, walkway and scenery in the tier's
/// colours, layouts A and B, the nested player rig and the placed enemies and props. Deterministic:
/// the same tables always give the same files.
/// </summary>
public static class Generator
{
    public const string LevelFolder = "Levels";
    public const string MaterialFolder = "Materials/Level";
    public const string PictureFolder = "UI/Home";
    public const string ResourcesFolder = "content/Resources";

    /// <summary>The resource name of a level's template: "Level07", with "Ability" added on ability levels.</summary>
    public static string LevelName(LevelRow row) => "Level" + row.Level.ToString("00", CultureInfo.InvariantCulture) + (row.Ability ? "Ability" : "");

    /// <summary>
    /// Integer division puts levels 1 to 11 in tier 0, 12 to 21 in tier 1, and so on: level 11
    /// gives 9 / 10 = 0 and level 12 gives 10 / 10 = 1. There is no upper limit here; Generate caps
    /// the result.
    /// </summary>
    public static int Tier(int level) => Math.Max(0, (level - 1 - 1) / 10); // the sky's tier rule on the level's slot

    public static GeneratedContent Generate(string root)
    {
        var look = DesignTables.ReadLook(root);
        var levels = DesignTables.ReadLevels(root);
        var placements = DesignTables.ReadPlacements(root, levels);
        // Looked up on disk, so the level output depends on this file as well as the tables:
        // without it every level gets a plain camera in place of the nested rig.
        bool hasRig = File.Exists(Path.Combine(root, ResourcesFolder, look.Rig + ".json"));
        var output = new GeneratedContent { LevelCount = levels.Count };

        for (int t = 0; t < look.Tiers.Count; t++) Materials.Write(output, t, look.Tiers[t]);
        for (int t = 0; t < look.Tiers.Count; t++) output.Files[$"{PictureFolder}/Tier{t}.png"] = HomePicture.Draw(look.Tiers[t], t);

        HomeScreenPictures.Write(output);

        var catalogue = new JsonArray();
        foreach (var row in levels)
        {
            var name = LevelName(row);
            // Levels beyond the last tier in the look keep using that last tier, so a longer level
            // table needs no new colours.
            var level = new LevelBuilder(row, look, Math.Min(Tier(row.Level), look.Tiers.Count - 1), hasRig,
                placements.Where(p => p.Level == row.Level).ToList()).Build(name);
            output.Files[$"{LevelFolder}/{name}.json"] = Json(level);
            catalogue.Add($"{LevelFolder}/{name}");
        }

        // The member names must match GameData.json letter for letter, odd spellings included,
        // because WriteGameData finds its line by name and throws when there is none.
        output.GameData["prefab_LevelList"] = catalogue;
        // This list and the two colour lists below run parallel: element t of each belongs to tier
        // t.
        output.GameData["sprite_LevelEveryTenList"] = new JsonArray(Enumerable.Range(0, look.Tiers.Count).Select(t => (JsonNode)$"{PictureFolder}/Tier{t}").ToArray());
        output.GameData["co_MatLevelEveryTenLsit"] = new JsonArray(look.Tiers.Select(t => ColorNode(t.Sky)).ToArray());
        output.GameData["co_FogLevelEveryTenLsit"] = new JsonArray(look.Tiers.Select(t => ColorNode(t.Fog)).ToArray());
        return output;
    }

    private static readonly JsonSerializerOptions s_Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Indented JSON in which short things stay on one line (vectors, materials, components without
    /// nested objects), so a level reads and diffs line by line.
    /// </summary>
    public static byte[] Json(JsonNode node)
    {
        // Line ends are written as a plain \n whatever the platform, so the same tables give the
        // same bytes on every machine.
        var sb = new StringBuilder();
        Write(sb, node, 0);
        sb.Append('\n');
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// An object still counts as flat when it holds arrays of plain values, so a transform with
    /// position and scale vectors fits on one line. An array of objects or of arrays does not, and
    /// a null member also makes its object non-flat.
    /// </summary>
    private static bool IsFlat(JsonNode? n) => n switch
    {
        JsonArray a => a.All(x => x is JsonValue),
        JsonObject o => o.All(kv => kv.Value is JsonValue || (kv.Value is JsonArray a && a.All(x => x is JsonValue))),
        _ => true,
    };

    private static void Write(StringBuilder sb, JsonNode? n, int depth)
    {
        // Empty arrays and objects count as flat and end here, so the loops below have at least
        // one element to print.
        if (n is null || n is JsonValue || IsFlat(n))
        {
            sb.Append(Inline(n));
            return;
        }
        string pad = new(' ', (depth + 1) * 2);
        if (n is JsonArray arr)
        {
            sb.Append("[\n");
            for (int i = 0; i < arr.Count; i++)
            {
                sb.Append(pad);
                Write(sb, arr[i], depth + 1);
                sb.Append(i < arr.Count - 1 ? ",\n" : "\n");
            }
            sb.Append(' ', depth * 2).Append(']');
            return;
        }
        var obj = (JsonObject)n;
        sb.Append("{\n");
        int k = 0;
        foreach (var (key, value) in obj)
        {
            sb.Append(pad).Append(JsonSerializer.Serialize(key, s_Indented)).Append(": ");
            Write(sb, value, depth + 1);
            sb.Append(++k < obj.Count ? ",\n" : "\n");
        }
        sb.Append(' ', depth * 2).Append('}');
    }

    private static string Inline(JsonNode? n) => n switch
    {
        null => "null",
        JsonValue v => v.ToJsonString(s_Indented),
        JsonArray a => "[" + string.Join(", ", a.Select(Inline)) + "]",
        JsonObject o => o.Count == 0 ? "{}" : "{ " + string.Join(", ", o.Select(kv => JsonSerializer.Serialize(kv.Key, s_Indented) + ": " + Inline(kv.Value))) + " }",
        _ => n.ToJsonString(),
    };

    /// <summary>"#RRGGBB" as the tuning asset writes colours.</summary>
    public static JsonNode ColorNode(string hex)
    {
        // Each channel is divided by 255 and rounded to three decimals: "#FF8000" becomes R 1, G
        // 0.502, B 0.
        var (r, g, b) = Rgb(hex);
        return new JsonObject { ["R"] = Round(r), ["G"] = Round(g), ["B"] = Round(b), ["A"] = 1 };
    }

    public static (float R, float G, float B) Rgb(string hex)
    {
        if (hex.Length != 7 || hex[0] != '#' || !int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v))
            throw new DesignException($"Look.json: '{hex}' is not a colour of the form #RRGGBB");
        return (((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }

    public static float Round(float v) => MathF.Round(v, 3);

    public static JsonArray Vec(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));
}

/// <summary>What the generator makes: files under content/Resources and members of the tuning asset.</summary>
public sealed class GeneratedContent
{
    public int LevelCount;
    /// <summary>
    /// Keys are paths relative to the resources folder with forward slashes, the form Stale
    /// rebuilds for its lookup. Ordinal sorting fixes the order of writing and reporting.
    /// </summary>
    public readonly SortedDictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    public readonly Dictionary<string, JsonNode> GameData = new(StringComparer.Ordinal);

    /// <summary>
    /// Write deletes whatever lies directly in these folders and is neither in Files nor a note, so
    /// hand-made assets must live elsewhere. Subfolders are not searched.
    /// </summary>
    private static readonly string[] s_OwnedFolders = { Generator.LevelFolder, Generator.MaterialFolder, Generator.PictureFolder };

    private static string Res(string root, string rel) => Path.Combine(root, Generator.ResourcesFolder, rel);

    /// <summary>Generated files in the owned folders that the tables no longer make (notes such as the README excepted).</summary>
    private IEnumerable<string> Stale(string root)
    {
        foreach (var folder in s_OwnedFolders)
        {
            var dir = Res(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
            {
                if (file.EndsWith(Bladewalk.Engine.Resources.NoteExtension, StringComparison.OrdinalIgnoreCase)) continue; // the folder's README, kept by hand
                // Joined with "/" rather than Path.Combine, so it equals the keys of Files on
                // Windows too.
                var rel = folder + "/" + Path.GetFileName(file);
                if (!Files.ContainsKey(rel)) yield return rel;
            }
        }
    }

    public List<string> Differences(string root)
    {
        var list = new List<string>();
        foreach (var (rel, bytes) in Files)
        {
            var file = Res(root, rel);
            if (!File.Exists(file)) list.Add($"missing: {rel}");
            else if (!File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes)) list.Add($"differs: {rel}");
        }
        foreach (var rel in Stale(root)) list.Add($"no longer made: {rel}");
        // Parsed and compared by value, so spacing does not count as a difference here, whereas
        // WriteGameData compares the text of the line. A member absent from the file reads as null
        // and is reported as differing.
        var gameData = JsonNode.Parse(File.ReadAllText(Res(root, "GameData.json")))!.AsObject();
        foreach (var (member, value) in GameData)
            if (!JsonNode.DeepEquals(gameData[member], value)) list.Add($"differs: GameData.json member {member}");
        return list;
    }

    /// <summary>
    /// Returns the number of changes: files written, stale files deleted, and one more if
    /// GameData.json changed. Files whose bytes already match are left alone, so their timestamps
    /// survive.
    /// </summary>
    public int Write(string root)
    {
        int written = 0;
        foreach (var (rel, bytes) in Files)
        {
            var file = Res(root, rel);
            if (File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            written++;
        }
        foreach (var rel in Stale(root).ToList()) { File.Delete(Res(root, rel)); written++; }
        if (WriteGameData(Res(root, "GameData.json"))) written++;
        return written;
    }

    /// <summary>Replaces the catalogue's members line by line, so the asset's other lines stay as written.</summary>
    private bool WriteGameData(string file)
    {
        var lines = File.ReadAllLines(file).ToList();
        bool changed = false;
        foreach (var (member, value) in GameData)
        {
            // Matches only a member indented by exactly two spaces. Its whole value must sit on
            // that same line, since only this one line is replaced.
            var prefix = "  \"" + member + "\":";
            int i = lines.FindIndex(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (i < 0) throw new DesignException($"GameData.json: no line for the member {member}");
            // The old line's trailing comma decides the new one's, so the last member of the
            // object stays without a comma and the JSON remains valid.
            bool comma = lines[i].TrimEnd().EndsWith(',');
            var line = prefix + " " + value.ToJsonString() + (comma ? "," : "");
            if (lines[i] != line) { lines[i] = line; changed = true; }
        }
        // Reached only after every member was found, so a missing one throws with the file still
        // untouched.
        if (changed) File.WriteAllText(file, string.Join("\n", lines) + "\n");
        return changed;
    }
}
