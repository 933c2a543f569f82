using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Bladewalk.Engine;

/// <summary>
/// Writes an object tree as a template file that <see cref="Resources.Load{T}"/> reads back to the same
/// tree: for generators of levels and effects that build objects in code. Only what differs from a
/// fresh object or component is written. References inside the tree become {"ref": "Path"}, assets
/// loaded from resources become their paths; a reference to anything else (another scene object, an
/// asset made at run time) cannot be written and is an error naming the field.
/// </summary>
public static class TemplateWriter
{
    private static readonly Dictionary<Type, Dictionary<string, string>> s_Defaults = new();
    // Files for people to read: quotes and non-Latin text (the game's Chinese labels) stay as typed.
    private static readonly System.Text.Encodings.Web.JavaScriptEncoder s_Readable =
        System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>The template JSON of a tree.</summary>
    public static string Write(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var paths = new Dictionary<GameObject, string>(ReferenceEqualityComparer.Instance);
        IndexPaths(root, "", paths);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            WriteNode(w, root, paths);
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>Writes the tree's template to the resource path under <see cref="Resources.Root"/>, replacing the file whole.</summary>
    public static void WriteFile(GameObject root, string resourcePath)
    {
        var path = Resources.Normalize(resourcePath);
        if (path.Length == 0 || path.Split('/').Any(p => p is "" or "." or ".."))
            throw new ArgumentException($"'{resourcePath}' is not a resource path", nameof(resourcePath));
        var file = Path.Combine(Resources.Root, path.Replace('/', Path.DirectorySeparatorChar) + ".json");
        Platform.WriteFileAtomically(file, Encoding.UTF8.GetBytes(Write(root)));
    }

    private static void IndexPaths(GameObject go, string path, Dictionary<GameObject, string> paths)
    {
        paths[go] = path.Length == 0 ? "." : path;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in go.Transform.m_Children)
        {
            var name = child.GameObject.Name;
            // A second child of the same name cannot be reached by a path; only the first is indexed.
            if (!seen.Add(name)) continue;
            IndexPaths(child.GameObject, path.Length == 0 ? name : path + "/" + name, paths);
        }
    }

    private static void WriteNode(Utf8JsonWriter w, GameObject go, Dictionary<GameObject, string> paths)
    {
        w.WriteStartObject();
        w.WriteString("name", go.Name);
        if (go.Tag != "Untagged") w.WriteString("tag", go.Tag);
        if (go.Layer != 0)
        {
            var layer = Layers.LayerToName(go.Layer);
            if (layer.Length > 0) w.WriteString("layer", layer); else w.WriteNumber("layer", go.Layer);
        }
        if (!go.ActiveSelf) w.WriteBoolean("active", false);
        WriteTransform(w, go.Transform);

        var components = go.m_Components.Where(c => c is not Transform && !c.IsDestroyed).ToList();
        if (components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in components) WriteComponent(w, c, paths);
            w.WriteEndArray();
        }
        if (go.Transform.m_Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in go.Transform.m_Children) WriteNode(w, child.GameObject, paths);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void WriteTransform(Utf8JsonWriter w, Transform t)
    {
        bool moved = t.LocalPosition != Vector3.Zero, turned = t.LocalRotation != Quaternion.Identity, scaled = t.LocalScale != Vector3.One;
        if (!moved && !turned && !scaled) return;
        w.WriteStartObject("transform");
        var none = new Dictionary<GameObject, string>(ReferenceEqualityComparer.Instance);
        if (moved) { w.WritePropertyName("position"); w.WriteRawValue(ValueJson(t.LocalPosition, typeof(Vector3), none)); }
        if (turned) { w.WritePropertyName("rotation"); w.WriteRawValue(ValueJson(t.LocalRotation, typeof(Quaternion), none)); }
        if (scaled) { w.WritePropertyName("scale"); w.WriteRawValue(ValueJson(t.LocalScale, typeof(Vector3), none)); }
        w.WriteEndObject();
    }

    private static void WriteComponent(Utf8JsonWriter w, Component c, Dictionary<GameObject, string> paths)
    {
        var type = c.GetType();
        w.WriteStartObject();
        w.WriteString("type", TypeName(type));
        var defaults = DefaultsOf(type);
        foreach (var slot in ComponentRegistry.Fields(type).Slots)
        {
            string json;
            try { json = ValueJson(slot.Get(c), slot.Type, paths); }
            catch (ArgumentException e)
            {
                throw new ArgumentException($"{c.GameObject.Path} ({type.Name}).{slot.Name}: {e.Message}", e);
            }
            if (defaults.TryGetValue(slot.Name, out var d) && d == json) continue;
            w.WritePropertyName(slot.Name);
            w.WriteRawValue(json, skipInputValidation: true);
        }
        w.WriteEndObject();
    }

    /// <summary>The JSON of every field of a fresh component of the type, on a throwaway object outside the scene.</summary>
    private static Dictionary<string, string> DefaultsOf(Type type)
    {
        lock (s_Defaults)
        {
            if (s_Defaults.TryGetValue(type, out var known)) return known;
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            GameObject holder;
            using (GameObjectBuild.Begin())
            {
                holder = new GameObject("defaults");
                holder.MakeTemplate();
            }
            try
            {
                var fresh = holder.AddComponent(type);
                var noPaths = new Dictionary<GameObject, string>(ReferenceEqualityComparer.Instance);
                foreach (var slot in ComponentRegistry.Fields(type).Slots)
                {
                    try { result[slot.Name] = ValueJson(slot.Get(fresh), slot.Type, noPaths); }
                    catch (ArgumentException) { } // a default that cannot be written is never equal to a written value
                }
            }
            finally { holder.DiscardBuilt(); }
            s_Defaults[type] = result;
            return result;
        }
    }

    private static string ValueJson(object? value, Type declared, Dictionary<GameObject, string> paths)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = s_Readable })) WriteValue(w, value, declared, paths);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, Type declared, Dictionary<GameObject, string> paths)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case Vector2 v: WriteFloats(w, v.X, v.Y); return;
            case Vector3 v: WriteFloats(w, v.X, v.Y, v.Z); return;
            case Vector4 v: WriteFloats(w, v.X, v.Y, v.Z, v.W); return;
            case Quaternion q: WriteRotation(w, q); return;
            case Color c: WriteFloats(w, c.R, c.G, c.B, c.A); return;
            case EngineObject o: WriteObjectReference(w, o, declared, paths); return;
        }
        var type = value.GetType();
        if (type.IsPrimitive) { w.WriteRawValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!); return; }
        if (value is IList list && FieldTable.ElementType(type) is { } element)
        {
            w.WriteStartArray();
            foreach (var item in list) WriteValue(w, item, element, paths);
            w.WriteEndArray();
            return;
        }
        if (Resources.PathOf(value) is { } assetPath) { w.WriteStringValue(assetPath); return; }
        if (type.IsDefined(typeof(SerializableAttribute), false) || type.IsValueType)
        {
            w.WriteStartObject();
            foreach (var slot in ComponentRegistry.Fields(type).Slots)
            {
                w.WritePropertyName(slot.Name);
                WriteValue(w, slot.Get(value), slot.Type, paths);
            }
            w.WriteEndObject();
            return;
        }
        throw new ArgumentException($"a {type.Name} made at run time has no resource path to write");
    }

    private static void WriteObjectReference(Utf8JsonWriter w, EngineObject o, Type declared, Dictionary<GameObject, string> paths)
    {
        var go = o as GameObject ?? ((Component)o).GameObject;
        if (paths.TryGetValue(go, out var path))
        {
            // A field of an abstract type names the component's own type, which the reader then looks for.
            bool named = o is Component and not Transform && declared.IsAbstract;
            var lookedFor = named ? o.GetType() : declared;
            if (o is Component c && go.GetComponent(lookedFor) != c)
                throw new ArgumentException($"refers to a second {lookedFor.Name} on '{path}', which a reference cannot name");
            w.WriteStartObject();
            w.WriteString("ref", path);
            if (named) w.WriteString("component", TypeName(o.GetType()));
            w.WriteEndObject();
            return;
        }
        if (go.IsTemplate && Resources.PathOf(go.Transform.Root.GameObject) is { } template && go.Transform.Parent is null)
        {
            w.WriteStringValue(template);
            return;
        }
        throw new ArgumentException($"refers to '{go.Path}' outside the tree, which a template cannot hold");
    }

    /// <summary>The short name when it finds the type, else the full name.</summary>
    private static string TypeName(Type type) =>
        ComponentRegistry.Find(type.Name, out _) == type ? type.Name : type.FullName ?? type.Name;

    private static void WriteRotation(Utf8JsonWriter w, Quaternion q)
    {
        var e = MathEx.ToEuler(q);
        WriteFloats(w, Tidy(e.X), Tidy(e.Y), Tidy(e.Z));
    }

    // Euler angles come back from the matrix with float noise (89.99999); angles a designer would type are kept whole.
    private static float Tidy(float degrees)
    {
        float r = MathF.Round(degrees, 3);
        if (r >= 360f) r -= 360f;
        return r == 0f ? 0f : r;
    }

    private static void WriteFloats(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
