/*
 * Turns C# values into System.Text.Json nodes, and holds a tree of named objects that is put
 * together first and serialised last. The static helpers make values and component entries, the
 * chainable setters of Node collect them, and ToJson walks the tree from a root down. J.Text gives
 * the final string, which the content writer compares with the file on disk, so a change to
 * rounding, key order or line ends here shows up as changed files.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bladewalk.HazardContent;

/// <summary>Small builders for the template, clip and material JSON the generator writes.</summary>
internal static class J
{
    /// <summary>
    /// Rounding to four decimals drops float noise from computed sizes, so 0.7f * 0.6f is written
    /// as 0.42.
    /// </summary>
    public static JsonArray V(params float[] v)
    {
        var a = new JsonArray();
        foreach (var f in v) a.Add(JsonValue.Create(MathF.Round(f, 4)));
        return a;
    }

    /// <summary>
    /// The path is stored as given and not checked against a tree, so renaming a node means
    /// changing the references that spell its name.
    /// </summary>
    public static JsonObject Ref(string path) => new() { ["ref"] = path };

    public static JsonArray Strings(params string[] s)
    {
        var a = new JsonArray();
        foreach (var x in s) a.Add(JsonValue.Create(x));
        return a;
    }

    /// <summary>A component entry: its type and field values.</summary>
    public static JsonObject C(string type, params (string Key, JsonNode? Value)[] fields)
    {
        var o = new JsonObject { ["type"] = type };
        // A repeated key keeps the last value. A JsonNode can have one parent, so a value object
        // already used in another component cannot be passed again.
        foreach (var (k, v) in fields) o[k] = v;
        return o;
    }

    /// <summary>
    /// The literal's type picks the overload: N(1f) goes through rounding, N(24) stays an integer.
    /// </summary>
    public static JsonNode N(float f) => JsonValue.Create(MathF.Round(f, 4));
    public static JsonNode N(int i) => JsonValue.Create(i);
    public static JsonNode B(bool b) => JsonValue.Create(b);
    public static JsonNode S(string s) => JsonValue.Create(s);

    private static readonly JsonSerializerOptions s_Options = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Indented output uses the platform's line end. Making it \n gives the same text on Windows
    /// and Linux, which the whole-string comparison with the files needs.
    /// </summary>
    public static string Text(JsonNode node) => node.ToJsonString(s_Options).Replace("\r\n", "\n") + "\n";

    public static string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>One object of a template tree.</summary>
internal sealed class Node
{
    public string Name;
    /// <summary>
    /// Null means "not set" in these optional fields, and ToJson leaves the key out. A position of
    /// 0, 0, 0 is set and is written.
    /// </summary>
    public string? Tag;
    public string? Layer;
    public bool? Active;
    public float[]? Position, Rotation, Scale;
    public readonly List<JsonObject> Components = new();
    public readonly List<Node> Children = new();

    public Node(string name) => Name = name;

    /// <summary>
    /// The setters change this node and return it for chaining. Calling one twice replaces the
    /// value, while With and Add append.
    /// </summary>
    public Node At(float x, float y, float z) { Position = [x, y, z]; return this; }
    public Node Turn(float x, float y, float z) { Rotation = [x, y, z]; return this; }
    public Node Size(float x, float y, float z) { Scale = [x, y, z]; return this; }
    public Node Size(float s) { Scale = [s, s, s]; return this; }
    public Node Tagged(string tag) { Tag = tag; return this; }
    public Node OnLayer(string layer) { Layer = layer; return this; }
    public Node Off() { Active = false; return this; }
    public Node With(JsonObject component) { Components.Add(component); return this; }
    public Node Add(params Node[] children) { Children.AddRange(children); return this; }

    /// <summary>The child at a path below this node ("Hips/Chest").</summary>
    public Node this[string path]
    {
        get
        {
            var n = this;
            // The first child with the exact name wins at each step, so a later sibling of the
            // same name cannot be reached this way.
            foreach (var part in path.Split('/'))
                n = n.Children.FirstOrDefault(c => c.Name == part) ?? throw new KeyNotFoundException($"{Name}: no child '{path}'");
            return n;
        }
    }

    public JsonObject ToJson()
    {
        var o = new JsonObject { ["name"] = Name };
        if (Tag is not null) o["tag"] = Tag;
        if (Layer is not null) o["layer"] = Layer;
        if (Active is { } a) o["active"] = a;
        if (Position is not null || Rotation is not null || Scale is not null)
        {
            var t = new JsonObject();
            if (Position is not null) t["position"] = J.V(Position);
            if (Rotation is not null) t["rotation"] = J.V(Rotation);
            if (Scale is not null) t["scale"] = J.V(Scale);
            o["transform"] = t;
        }
        if (Components.Count > 0)
        {
            var cs = new JsonArray();
            // Adding a component itself would give it a parent, and a second ToJson call on the
            // tree would then throw. The clone keeps the node reusable.
            foreach (var c in Components) cs.Add(c.DeepClone());
            o["components"] = cs;
        }
        if (Children.Count > 0)
        {
            var ch = new JsonArray();
            foreach (var c in Children) ch.Add(c.ToJson());
            o["children"] = ch;
        }
        return o;
    }
}
