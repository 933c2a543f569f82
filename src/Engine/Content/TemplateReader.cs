/*
 * Builds a detached GameObject tree from template JSON in two passes, with one reader instance per
 * file. Load parses the file and ReadNode walks it depth first, creating objects and components at
 * once but only queuing component fields in m_Pending. ApplyPending then sets those fields,
 * because a reference may name an object that comes later in the file. Nested templates come
 * through Resources.Load as finished trees and are copied in, after which the nesting node's own
 * keys and overrides are laid over the copy. The JSON document must stay open until ApplyPending
 * is done, and a failure at any step discards the tree built so far.
 */
using System.Text.Json;

namespace Bladewalk.Engine;

/// <summary>
/// Reads a template file (a JSON object tree) into a GameObject tree outside the scene.
/// <code>
/// { "name": "Axe", "tag": "PlayerWeapon", "layer": "PlayerWeapon", "active": true,
///   "transform": { "position": [0, 1, 0], "rotation": [0, 90, 0], "scale": [1, 1, 1] },
///   "components": [ { "type": "Axe", "m_Speed": 12, "obj_Blade": { "ref": "Blade" } } ],
///   "children": [ { "name": "Blade" },
///                 { "template": "Prefab/Effect/NovaBlue", "name": "Glow", "active": false,
///                   "overrides": [ { "path": "Core", "fields": { "ParticleSystem.m_Rate": 4 } } ] } ] }
/// </code>
/// References ({"ref": "Path"}) name objects by their path from the file's root, the root itself being
/// "" or "."; every field is set once the whole tree, nested templates included, exists. A nested
/// template is a copy of that template with its own references; the keys beside "template" override its
/// root, add components and children, and "overrides" changes objects inside it by path.
/// </summary>
internal sealed class TemplateReader : ContentValues.IReferenceResolver
{
    private static readonly JsonDocumentOptions s_JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// CheckKeys rejects whatever is not listed here, while ApplyObjectValues passes over names it
    /// has no case for, so a new key needs both an entry here and code that reads it.
    /// </summary>
    private static readonly string[] s_NodeKeys = { "name", "tag", "layer", "active", "transform", "components", "children" };
    private static readonly string[] s_NestedKeys = { "template", "name", "tag", "layer", "active", "transform", "components", "children", "overrides" };
    /// <summary>
    /// No "components" or "children" here: an override changes objects and fields that exist and
    /// cannot add any.
    /// </summary>
    private static readonly string[] s_OverrideKeys = { "path", "name", "tag", "layer", "active", "transform", "fields" };

    /// <summary>
    /// Resource paths being read on this thread, outermost first. It has no initializer because one
    /// on a thread-static field runs for a single thread only; Load creates the list when it is
    /// null.
    /// </summary>
    [ThreadStatic] private static List<string>? t_Loading;

    private readonly string m_File;
    /// <summary>
    /// Set by ReadNode as soon as the root exists, not when the read ends, so that a failure deeper
    /// down still leaves Load something to discard.
    /// </summary>
    private GameObject? m_Root;
    /// <summary>
    /// Applied in the order queued, so when two entries set the same field of a component the later
    /// one wins.
    /// </summary>
    private readonly List<Pending> m_Pending = new();

    /// <summary>Field values waiting for the whole tree: the JSON members of one component.</summary>
    private readonly record struct Pending(Component Target, IReadOnlyList<JsonProperty> Members, string Where);

    private TemplateReader(string file) { m_File = file; }

    /// <summary>The template at a resource path, or null when there is no such file.</summary>
    public static GameObject? Load(string resourcePath)
    {
        // A missing file gives null and leaves the error to the caller; a file that exists but is
        // bad throws.
        var file = Resources.FindFile(resourcePath, ".json");
        if (file is null) return null;
        var display = Resources.DisplayName(file);

        // A path already in the list is being read further up this thread. If A nests B and B
        // nests A, the message ends in "A > B > A". Paths are compared as exact text.
        var loading = t_Loading ??= new List<string>();
        if (loading.Contains(resourcePath))
            throw new ContentException(display, "", $"template includes itself: {string.Join(" > ", loading)} > {resourcePath}");

        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(file), s_JsonOptions); }
        catch (JsonException e)
        {
            throw new ContentException(display, "", $"bad JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}", e);
        }

        // Pushed only after the parse succeeded, so a JSON error leaves no entry behind; from here
        // on the finally block removes it.
        loading.Add(resourcePath);
        var reader = new TemplateReader(display);
        try
        {
            // The queued members still point into the document, so ApplyPending has to run before
            // it is disposed.
            using (doc)
            using (GameObjectBuild.Begin())
            {
                // The default root name is the last part of the path: "Prefab/Effect/NovaBlue"
                // gives "NovaBlue", and a path without '/' is used whole.
                string name = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
                reader.m_Root = reader.ReadNode(doc.RootElement, null, null, name);
                reader.ApplyPending();
            }
            reader.m_Root.MakeTemplate();
            return reader.m_Root;
        }
        catch
        {
            // When ReadNode throws, the assignment above never happens, but m_Root already holds
            // the partial tree that ReadNode stored. It is null only if the root itself could not
            // be made.
            reader.m_Root?.DiscardBuilt();
            throw;
        }
        finally
        {
            // Nested loads remove their own entries before they return, so the last entry is this
            // file's.
            loading.RemoveAt(loading.Count - 1);
        }
    }

    private static string FirstSentence(string message)
    {
        // Cuts the message off at " Path:"; text without that marker is returned whole.
        int i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Error(...)" and
    /// the compiler sees that the path ends there.
    /// </summary>
    private ContentException Error(string where, string problem, Exception? inner = null) => new(m_File, where, problem, inner);

    /// <summary>
    /// Builds the place shown in errors, such as "Axe/Blade &gt; components[0]".
    /// </summary>
    private static string At(string objectPath, string member) => objectPath + " > " + member;

    // ---------------------------------------------------------------- objects

    private GameObject ReadNode(JsonElement e, Transform? parent, string? parentPath, string defaultName)
    {
        // A null parentPath marks the file's root, here and in the steps below.
        if (e.ValueKind != JsonValueKind.Object)
            throw Error(parentPath ?? "", $"expected an object, found {e.ValueKind}");
        bool nested = e.TryGetProperty("template", out var templateName);
        // A name that is not text counts as absent here; ApplyObjectValues reports it further
        // down.
        bool named = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String;
        GameObject go = nested
            ? CopyNested(templateName, parent, (parentPath is null ? defaultName : parentPath + "/" + (named ? n.GetString() : templateName.ToString())))
            : new GameObject(named ? n.GetString()! : defaultName, parent);
        // Must come before the steps below, which can throw and would otherwise leave the root
        // without an owner to discard it.
        if (parentPath is null) m_Root = go;
        // A nested copy arrives with its template's name, so a given name is set again here.
        // Without one, the file's root takes the file's name, while a nested child keeps the name
        // of its template's root.
        if (named) go.Name = n.GetString()!;
        else if (parentPath is null) go.Name = defaultName;
        // Built from the final name, so error paths match the paths that references use.
        string path = parentPath is null ? go.Name : parentPath + "/" + go.Name;
        CheckKeys(e, nested ? s_NestedKeys : s_NodeKeys, path);

        ApplyObjectValues(go, e, path);
        if (e.TryGetProperty("components", out var components)) ReadComponents(go, components, path);
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Error(At(path, "children"), "expected an array of objects");
            int i = 0;
            foreach (var child in children.EnumerateArray())
            {
                // Checked here although ReadNode checks too, because only this place knows the
                // child's index.
                if (child.ValueKind != JsonValueKind.Object) throw Error(At(path, $"children[{i}]"), $"expected an object, found {child.ValueKind}");
                ReadNode(child, go.Transform, path, "GameObject");
                i++;
            }
        }
        // Runs last, so override paths also reach the children and components this node added, and
        // override fields are queued after theirs and win.
        if (nested && e.TryGetProperty("overrides", out var overrides)) ReadOverrides(go, overrides, path);
        return go;
    }

    private GameObject CopyNested(JsonElement templateName, Transform? parent, string path)
    {
        if (templateName.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(templateName.GetString()))
            throw Error(At(path, "template"), "expected the resource path of a template");
        var resource = Resources.Normalize(templateName.GetString()!);
        GameObject? template;
        // An error inside the nested file is wrapped in one that names this file and the nesting
        // object, so the message leads from the outer file to the inner one.
        try { template = Resources.Load<GameObject>(resource); }
        catch (ContentException inner) { throw Error(At(path, "template"), $"nested template '{resource}': {inner.Message}", inner); }
        if (template is null) throw Error(At(path, "template"), $"broken reference: no template at '{resource}'");

        // A new copier for each nesting gives two uses of one template separate trees.
        return new ObjectCopier().CopyTree(template, parent);
    }

    private void CheckKeys(JsonElement e, string[] allowed, string path)
    {
        // Names are compared case-sensitively, so "Tag" is an error and not a silently ignored
        // key.
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Error(At(path, p.Name), $"unknown key '{p.Name}' (expected one of {string.Join(", ", allowed)})");
    }

    /// <summary>Name is read by the caller; this sets tag, layer, active flag and placement when given.</summary>
    private void ApplyObjectValues(GameObject go, JsonElement e, string path)
    {
        foreach (var p in e.EnumerateObject())
        {
            var where = At(path, p.Name);
            switch (p.Name)
            {
                // For a node this repeats the name ReadNode already set; for an override it is the
                // only place the object is renamed.
                case "name":
                    if (p.Value.ValueKind != JsonValueKind.String) throw Error(where, "expected text");
                    go.Name = p.Value.GetString()!;
                    break;
                case "tag":
                    if (p.Value.ValueKind != JsonValueKind.String) throw Error(where, "expected text");
                    go.Tag = p.Value.GetString()!;
                    break;
                case "layer":
                    go.Layer = ReadLayer(p.Value, where);
                    break;
                case "active":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(where, "expected true or false");
                    go.SetActiveSelfSilently(p.Value.GetBoolean());
                    break;
                case "transform":
                    ReadTransform(go.Transform, p.Value, where);
                    break;
            }
        }
    }

    private int ReadLayer(JsonElement e, string where)
    {
        // A whole number from 0 to Layers.Count - 1 is taken even if that layer has no name, which
        // is the form TemplateWriter uses for nameless layers. Other numbers, such as 3.5 or -1,
        // end at the last error.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && n is >= 0 and < Layers.Count) return n;
        if (e.ValueKind == JsonValueKind.String)
        {
            int layer = Layers.NameToLayer(e.GetString()!);
            if (layer >= 0) return layer;
            var known = Enumerable.Range(0, Layers.Count).Select(Layers.LayerToName).Where(s => s.Length > 0);
            throw Error(where, $"unknown layer '{e.GetString()}' (layers: {string.Join(", ", known)})");
        }
        throw Error(where, "expected a layer name");
    }

    private void ReadTransform(Transform t, JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(where, "expected an object with position, rotation, scale");
        // Only the keys present are set, so a nested copy or an overridden object keeps the rest
        // of its placement.
        foreach (var p in e.EnumerateObject())
        {
            var at = where + "." + p.Name;
            try
            {
                switch (p.Name)
                {
                    case "position": t.LocalPosition = (System.Numerics.Vector3)ContentValues.Read(p.Value, typeof(System.Numerics.Vector3), this)!; break;
                    case "rotation": t.LocalRotation = (System.Numerics.Quaternion)ContentValues.Read(p.Value, typeof(System.Numerics.Quaternion), this)!; break;
                    case "scale":
                        // A single number scales all axes alike: 2 becomes (2, 2, 2).
                        t.LocalScale = p.Value.ValueKind == JsonValueKind.Number
                            ? new System.Numerics.Vector3(p.Value.GetSingle())
                            : (System.Numerics.Vector3)ContentValues.Read(p.Value, typeof(System.Numerics.Vector3), this)!;
                        break;
                    default: throw Error(at, $"unknown key '{p.Name}' (expected position, rotation, scale)");
                }
            }
            catch (FormatException ex) { throw Error(at, ex.Message, ex); }
        }
    }

    // ---------------------------------------------------------------- components

    private void ReadComponents(GameObject go, JsonElement components, string path)
    {
        if (components.ValueKind != JsonValueKind.Array) throw Error(At(path, "components"), "expected an array of components");
        int i = 0;
        foreach (var c in components.EnumerateArray())
        {
            var where = At(path, $"components[{i++}]");
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                throw Error(where, "a component needs \"type\": \"Name\"");
            var name = typeName.GetString()!;
            // Every object already has its transform, so listing one as a component is refused.
            if (name == nameof(Transform)) throw Error(where, "the transform is set with the object's \"transform\" key");
            var type = ComponentRegistry.Find(name, out var problem) ?? throw Error(where, problem!);
            Component component;
            // Only these exception types are reported as content errors; others pass through
            // unchanged.
            try { component = go.AddComponent(type); }
            catch (Exception ex) when (ex is ArgumentException or MissingMethodException or InvalidOperationException)
            { throw Error(where, $"cannot add {name}: {ex.Message}", ex); }
            // The component exists from now on, so references and overrides can find it, but its
            // fields keep their initial values until ApplyPending. "type" is left out because it
            // selects the class and is not a field.
            m_Pending.Add(new Pending(component, c.EnumerateObject().Where(p => p.Name != "type").ToArray(), where));
        }
    }

    private void ReadOverrides(GameObject nestedRoot, JsonElement overrides, string path)
    {
        if (overrides.ValueKind != JsonValueKind.Array) throw Error(At(path, "overrides"), "expected an array of overrides");
        int i = 0;
        foreach (var o in overrides.EnumerateArray())
        {
            string entry = $"overrides[{i++}]";
            var where = At(path, entry);
            if (o.ValueKind != JsonValueKind.Object) throw Error(where, "expected an object");
            CheckKeys(o, s_OverrideKeys, where);
            // Without a path the override applies to the nested root itself. Paths are looked up
            // at once, so after an override renames an object, later overrides must use the new
            // name.
            string sub = o.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
            var target = FindBelow(nestedRoot, sub) ?? throw Error(where + ".path", $"broken reference: no object at '{sub}' in the nested template");
            // From here on a problem names the object the override changes (Level3/Enemy/Arm/Hand), not only the nesting one.
            if (target != nestedRoot) where = At(path + "/" + PathBelow(nestedRoot, target), entry);
            ApplyObjectValues(target, o, where);
            if (!o.TryGetProperty("fields", out var fields)) continue;
            if (fields.ValueKind != JsonValueKind.Object) throw Error(where + ".fields", "expected an object of \"Type.field\": value");
            foreach (var f in fields.EnumerateObject())
            {
                var at = where + ".fields";
                var (component, field) = FindOverridden(target, f.Name, at);
                // Strips the field from the key, since ApplyPending appends it again:
                // "Axe[1].m_Speed" leaves "Axe[1]", and an error then reads
                // "...fields.Axe[1].m_Speed".
                m_Pending.Add(new Pending(component, new[] { RenamedMember(f, field) }, at + "." + f.Name[..^field.Length].TrimEnd('.')));
            }
        }
    }

    /// <summary>"Type.field" or "Type[1].field": the component (the n-th of that type) and the field name.</summary>
    private (Component, string) FindOverridden(GameObject target, string key, string where)
    {
        // Splits at the last dot, so the type may be a full name with dots of its own.
        // "Axe[1].m_Speed" gives type part "Axe[1]" and field "m_Speed"; the bracket then yields
        // index 1 and type "Axe". Indexes count from 0, which is also the default.
        int dot = key.LastIndexOf('.');
        if (dot <= 0 || dot == key.Length - 1) throw Error(where, $"'{key}' should be \"Type.field\" or \"Type[n].field\"");
        var typePart = key[..dot];
        int index = 0;
        int bracket = typePart.IndexOf('[');
        if (bracket > 0)
        {
            if (!typePart.EndsWith(']') || !int.TryParse(typePart[(bracket + 1)..^1], out index) || index < 0)
                throw Error(where, $"'{key}' has a bad component index");
            typePart = typePart[..bracket];
        }
        var type = ComponentRegistry.Find(typePart, out var problem) ?? throw Error(where + "." + key, problem!);
        // Counts derived types as well, in component order, so "Type[n]" is the n-th component
        // that is a Type, not the n-th of exactly that class.
        var matches = target.m_Components.Where(type.IsInstanceOfType).ToList();
        if (index >= matches.Count)
            throw Error(where + "." + key, $"broken reference: '{target.Name}' has {matches.Count} {typePart} component(s), no [{index}]");
        return (matches[index], key[(dot + 1)..]);
    }

    /// <summary>A JSON member under the field's own name, so overrides and component entries are applied alike.</summary>
    private static JsonProperty RenamedMember(JsonProperty member, string field)
    {
        // A JsonProperty cannot be created under a new name, so a one-member object such as
        // {"m_Speed":12} is parsed instead. Clone detaches it from the document, which is disposed
        // on return while the member waits in m_Pending.
        using var doc = JsonDocument.Parse("{" + JsonSerializer.Serialize(field) + ":" + member.Value.GetRawText() + "}");
        return doc.RootElement.Clone().EnumerateObject().First();
    }

    private void ApplyPending()
    {
        foreach (var pending in m_Pending)
        {
            var table = ComponentRegistry.Fields(pending.Target.GetType());
            foreach (var member in pending.Members)
            {
                var where = pending.Where + "." + member.Name;
                var slot = table.Find(member.Name)
                    ?? throw Error(where, $"unknown field '{member.Name}' of {pending.Target.GetType().Name}" + KnownFields(table));
                object? value;
                // Passing this reader lets references be resolved from the file's root; by now all
                // nodes, nested copies and renames are in place. Errors are wrapped to add the
                // file and field.
                try { value = ContentValues.Read(member.Value, slot.Type, this); }
                catch (FormatException ex) { throw Error(where, ex.Message, ex); }
                catch (ContentException ex) { throw Error(where, ex.Message, ex); }
                try { slot.Set(pending.Target, value); }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
                { throw Error(where, $"cannot set {member.Name}: {ex.Message}", ex); }
            }
        }
        m_Pending.Clear();
    }

    private static string KnownFields(FieldTable table)
    {
        // Lists at most 12 names; with 13 or more, the first 12 are followed by "...".
        var names = table.Slots.Select(s => s.Name).ToArray();
        if (names.Length == 0) return " (it has no fields)";
        return names.Length <= 12 ? $" (fields: {string.Join(", ", names)})" : $" (fields: {string.Join(", ", names.Take(12))}, ...)";
    }

    // ---------------------------------------------------------------- references

    public GameObject? FindObject(string path) => m_Root is null ? null : FindBelow(m_Root, path);

    /// <summary>The names from below <paramref name="root"/> down to <paramref name="obj"/>, '/' separated.</summary>
    private static string PathBelow(GameObject root, GameObject obj)
    {
        var names = new List<string>();
        // Climbs from the object and stops before the root, so the names come out deepest first:
        // Hand, Arm becomes "Arm/Hand". The root itself gives an empty path.
        for (var t = obj.Transform; t is not null && t != root.Transform; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static GameObject? FindBelow(GameObject root, string path)
    {
        if (path is "" or ".") return root;
        var t = root.Transform;
        // Each part must equal a child's name exactly, and among children of the same name the
        // first wins, the same rule TemplateWriter follows when it indexes paths. There is no way
        // up: ".." is treated as a plain name.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.m_Children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t.GameObject;
    }
}
