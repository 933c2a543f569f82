/*
 * Supplies the loader functions through which Resources turns a path into a template or a
 * material. A material file is parsed as JSON and applied key by key, with ContentValues
 * converting the values and fetching the textures it names. The helpers report bad content by
 * throwing FormatException, and Load tracks the key being read so that it can rethrow as a
 * ContentException giving file and place.
 */
using System.Text.Json;

namespace Bladewalk.Engine;

/// <summary>
/// The loaders of the engine's own asset kinds: templates ("Prefab/Axe" → a GameObject tree outside the
/// scene) and materials. Registered before the first load; other kinds register theirs with
/// <see cref="Resources.RegisterLoader{T}"/>.
/// </summary>
internal static class ContentLoaders
{
    private static int s_Done;

    public static void EnsureRegistered()
    {
        // Exchange returns the previous value, so just the first caller sees 0 and goes on to
        // register, even when several threads arrive together.
        if (Interlocked.Exchange(ref s_Done, 1) == 1) return;
        Resources.RegisterLoader(TemplateReader.Load);
        Resources.RegisterLoader(MaterialReader.Load);
    }
}

/// <summary>
/// A material file:
/// <code>
/// { "shader": "Lit", "colors": { "_Color": [1, 0.2, 0.2], "_Tint": "#FFCC00" }, "floats": { "_Metallic": 0.4 },
///   "textures": { "_MainTex": "Textures/Steel", "_MaskTex": { "texture": "Textures/Mask", "offset": [0, 0], "scale": [2, 2] } } }
/// </code>
/// </summary>
internal static class MaterialReader
{
    private static readonly JsonDocumentOptions s_Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// Passed because ContentValues.Read takes a resolver; a material has no object tree to search,
    /// so lookups through it give null.
    /// </summary>
    private static readonly ContentValues.IReferenceResolver s_NoReferences = new NoReferences();

    private sealed class NoReferences : ContentValues.IReferenceResolver
    {
        public GameObject? FindObject(string path) => null;
    }

    public static Material? Load(string resourcePath)
    {
        var file = Resources.FindFile(resourcePath, ".json");
        // A missing file yields null, while a file that exists but is malformed throws.
        if (file is null) return null;
        var display = Resources.DisplayName(file);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(file), s_Options); }
        catch (JsonException e)
        {
            // LineNumber counts from zero and may be null: an error on the first line has 0 and is
            // shown as 1.
            throw new ContentException(display, "", $"bad JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }
        // The elements read below are views into the document, so it must stay undisposed until
        // the material is filled.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException(display, "", "expected an object");
            // "Materials/Steel" gives "Steel"; without a slash LastIndexOf is -1, so the slice
            // starts at 0 and keeps the whole path.
            var name = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
            var material = new Material(name);
            // Declared outside the try so the catch can read it. It is narrowed before each nested
            // value is read, so a bad colour is reported at "colors._Tint", not just "colors".
            string where = "";
            try
            {
                // Keys apply in file order, so a repeated "shader" ends with the later value.
                foreach (var p in root.EnumerateObject())
                {
                    where = p.Name;
                    switch (p.Name)
                    {
                        case "name": material.Name = Text(p.Value); break;
                        case "shader": material.Shader = Text(p.Value); break;
                        case "colors":
                            foreach (var c in Members(p.Value)) { where = "colors." + c.Name; material.SetColor(c.Name, ContentValues.ReadColor(c.Value)); }
                            break;
                        case "floats":
                            foreach (var f in Members(p.Value))
                            {
                                where = "floats." + f.Name;
                                // Read returns a boxed value and unboxing needs the exact type, so
                                // the typeof must match the cast.
                                material.SetFloat(f.Name, (float)ContentValues.Read(f.Value, typeof(float), s_NoReferences)!);
                            }
                            break;
                        case "textures":
                            foreach (var t in Members(p.Value)) { where = "textures." + t.Name; ReadTexture(material, t.Name, t.Value); }
                            break;
                        default: throw new FormatException($"unknown key '{p.Name}' (expected name, shader, colors, floats, textures)");
                    }
                }
            }
            catch (FormatException e) { throw new ContentException(display, where, e.Message, e); }
            return material;
        }
    }

    private static void ReadTexture(Material material, string slot, JsonElement e)
    {
        // Short form: a bare path or null sets the texture alone, leaving offset and scale
        // untouched.
        if (e.ValueKind == JsonValueKind.String || e.ValueKind == JsonValueKind.Null)
        {
            material.SetTexture(slot, LoadTexture(e));
            return;
        }
        // In the long form each key is optional; anything but an object, such as a number, is
        // rejected by Members.
        foreach (var p in Members(e))
        {
            switch (p.Name)
            {
                case "texture": material.SetTexture(slot, LoadTexture(p.Value)); break;
                case "offset": material.SetTextureOffset(slot, (System.Numerics.Vector2)ContentValues.Read(p.Value, typeof(System.Numerics.Vector2), s_NoReferences)!); break;
                case "scale": material.SetTextureScale(slot, (System.Numerics.Vector2)ContentValues.Read(p.Value, typeof(System.Numerics.Vector2), s_NoReferences)!); break;
                default: throw new FormatException($"unknown key '{p.Name}' (expected texture, offset, scale)");
            }
        }
    }

    private static Texture? LoadTexture(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        var path = Text(e);
        // An empty path means no texture, just like null.
        return path.Length == 0 ? null : (Texture)ContentValues.LoadAsset(path, typeof(Texture));
    }

    private static string Text(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException($"expected text, found {e.GetRawText()}");

    private static JsonElement.ObjectEnumerator Members(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new FormatException($"expected an object, found {e.ValueKind}");
}
