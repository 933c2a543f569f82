/*
 * Converts a JSON element into an object of a requested type. Read tests the target type in a
 * fixed order and hands the element to the first branch that fits; ReadList and ReadRecord call
 * back into Read for their items and members. Problems with the content are reported as
 * FormatException, and lists and records put an index or member name in front as it passes
 * outward, so a message can read ".Items: [2]: expected a number, found true". References go
 * through the resolver handed down the recursion, asset paths through Resources. The readers added
 * by Register are the only state kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Bladewalk.Engine;

/// <summary>
/// Turns the JSON of a template's field into a value of the field's type: numbers, bool, text, enums by
/// name, vectors as arrays, rotations as Euler degrees, colours as arrays or "#RRGGBB(AA)", arrays and
/// lists, records as objects, references into the tree as {"ref": "Path", "component": "Type"} and
/// assets as resource paths. Other value kinds are added with <see cref="Register{T}"/>.
/// </summary>
public static class ContentValues
{
    /// <summary>
    /// Keyed by exact type, so a reader for a base type is not used for a derived one, and
    /// registering a type again replaces its reader.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<JsonElement, object?>> s_Custom = new();

    /// <summary>Reads values of type T from template JSON. The reader throws FormatException with the problem.</summary>
    public static void Register<T>(Func<JsonElement, T> read) => s_Custom[typeof(T)] = e => read(e);

    /// <summary>Resolves {"ref": ...} values: the path from the template root, to an object of the tree.</summary>
    internal interface IReferenceResolver
    {
        /// <summary>
        /// Null means nothing is at the path, which ReadReference reports as a broken reference.
        /// </summary>
        GameObject? FindObject(string path);
    }

    /// <summary>
    /// The order of the tests matters: registered readers come first and so override the built-in
    /// forms, and scalar types come before the general null check so that they report null in their
    /// own words.
    /// </summary>
    internal static object? Read(JsonElement e, Type type, IReferenceResolver refs)
    {
        if (s_Custom.TryGetValue(type, out var custom))
        {
            // ReadList and ReadRecord catch only FormatException to add the place, so the usual
            // parsing errors of a reader are turned into one here. Other exceptions pass through
            // unchanged.
            try { return custom(e); }
            catch (Exception ex) when (ex is FormatException or ArgumentException or InvalidOperationException or JsonException)
            { throw new FormatException(ex.Message, ex); }
        }

        // For int?, null gives null and 5 is read as a plain int. The inner call also finds a
        // reader registered for the underlying type.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null) return e.ValueKind == JsonValueKind.Null ? null : Read(e, nullable, refs);

        if (type == typeof(string))
            return e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null => null,
                _ => throw Expected("text", e),
            };
        if (type == typeof(bool))
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected("true or false", e),
            };
        if (type.IsEnum) return ReadEnum(e, type);
        // bool counts as primitive too, so its branch must stay above this one; decimal does not
        // and has to be named.
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(e, type);
        if (type == typeof(Vector2)) { var f = Floats(e, 2, 2, "[x, y]"); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(e, 3, 3, "[x, y, z]"); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(e, 4, 4, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            var f = Floats(e, 3, 4, "Euler degrees [x, y, z] or [x, y, z, w]");
            // The length tells the two forms apart. Four numbers are scaled to unit length, so [0,
            // 0, 0, 2] becomes (0, 0, 0, 1).
            return f.Length == 3 ? MathEx.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Color)) return ReadColor(e);

        if (e.ValueKind == JsonValueKind.Null)
        {
            // A struct cannot hold null, while a class field is simply set to null.
            if (type.IsValueType) throw Expected(type.Name, e);
            return null;
        }

        var element = FieldTable.ElementType(type);
        if (element is not null) return ReadList(e, type, element, refs);

        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            // The JSON kind decides the meaning: an object points into the tree being built, a
            // string names an asset on disk.
            if (e.ValueKind == JsonValueKind.Object) return ReadReference(e, type, refs);
            if (e.ValueKind == JsonValueKind.String) return AssetOrNone(e.GetString()!, type);
            throw Expected("{\"ref\": \"Path\"} or a resource path", e);
        }
        // Other classes may be given as an asset path or written inline as an object; a struct
        // only inline.
        if (e.ValueKind == JsonValueKind.String && !type.IsValueType) return AssetOrNone(e.GetString()!, type);
        if (e.ValueKind == JsonValueKind.Object) return ReadRecord(e, type, refs);
        throw new FormatException($"cannot read {Describe(e)} into a field of type {type.Name}");
    }

    /// <summary>An empty path names no asset, as null does.</summary>
    private static object? AssetOrNone(string path, Type type) => path.Length == 0 ? null : LoadAsset(path, type);

    /// <summary>The asset of a resource path for a field of an asset type; a component type names a template holding one.</summary>
    internal static object LoadAsset(string path, Type type)
    {
        // Loading the template first, not the component type directly, lets the error tell a
        // missing template from one that lacks the component.
        if (typeof(Component).IsAssignableFrom(type))
        {
            var template = Resources.Load<GameObject>(path) ?? throw new FormatException($"no template at '{path}'");
            return template.GetComponent(type) ?? throw new FormatException($"template '{path}' has no {type.Name}");
        }
        // A path that finds nothing is an error, so a misspelt path does not quietly leave the
        // field null.
        return Resources.Load(path, type) ?? throw new FormatException($"no {type.Name} asset at '{path}'");
    }

    private static object ReadReference(JsonElement e, Type type, IReferenceResolver refs)
    {
        string? path = null, componentName = null;
        foreach (var p in e.EnumerateObject())
        {
            // The value kind is part of the test, so {"ref": 5} also ends in the "unexpected"
            // error.
            if (p.Name == "ref" && p.Value.ValueKind == JsonValueKind.String) path = p.Value.GetString();
            else if (p.Name == "component" && p.Value.ValueKind == JsonValueKind.String) componentName = p.Value.GetString();
            else throw new FormatException($"unexpected '{p.Name}' in a reference (expected \"ref\" and optionally \"component\")");
        }
        if (path is null) throw new FormatException("a reference needs \"ref\": \"Path/From/Root\"");
        var target = refs.FindObject(path) ?? throw new FormatException($"broken reference: no object at '{path}'");
        if (type == typeof(GameObject))
        {
            if (componentName is not null) throw new FormatException("a GameObject field takes no \"component\"");
            return target;
        }
        // Without "component" the field's own type is searched for; a named component narrows that
        // and must still be assignable to the field.
        var componentType = type;
        if (componentName is not null)
        {
            componentType = ComponentRegistry.Find(componentName, out var problem) ?? throw new FormatException(problem);
            if (!type.IsAssignableFrom(componentType))
                throw new FormatException($"a {componentName} does not fit a field of type {type.Name}");
        }
        // An abstract field type (Component, Behaviour, a collider base) takes the first component that fits.
        return target.GetComponent(componentType)
            ?? throw new FormatException($"broken reference: '{path}' has no {componentType.Name}");
    }

    private static object ReadList(JsonElement e, Type type, Type element, IReferenceResolver refs)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected("an array", e);
        int n = e.GetArrayLength(), i = 0;
        // An array starts with n default slots that are filled by index; for a list, n is only the
        // constructor argument and the items are added one by one.
        IList list = type.IsArray ? Array.CreateInstance(element, n) : (IList)Activator.CreateInstance(type, n)!;
        foreach (var item in e.EnumerateArray())
        {
            object? value;
            // Each level adds its own index: [[1, 2], [3, true]] read as int[][] fails with "[1]:
            // [1]: expected a number, found true".
            try { value = Read(item, element, refs); }
            catch (FormatException ex) { throw new FormatException($"[{i}]: {ex.Message}", ex); }
            if (type.IsArray) list[i] = value; else list.Add(value);
            i++;
        }
        return list;
    }

    /// <summary>A plain record (a class or struct of fields) written as a JSON object.</summary>
    private static object ReadRecord(JsonElement e, Type type, IReferenceResolver refs)
    {
        // The JSON carries no concrete type name, so there is nothing to choose a subclass by.
        if (type.IsAbstract || type.IsInterface) throw new FormatException($"cannot make an instance of {type.Name}");
        object target;
        // Non-public constructors are accepted. Members missing from the JSON keep what the
        // constructor gave them.
        try { target = Activator.CreateInstance(type, nonPublic: true)!; }
        catch (MissingMethodException) { throw new FormatException($"{type.Name} has no parameterless constructor"); }
        var table = ComponentRegistry.Fields(type);
        foreach (var p in e.EnumerateObject())
        {
            // Unknown names are refused, so a typo in a template shows up instead of being
            // ignored.
            var slot = table.Find(p.Name) ?? throw new FormatException($"unknown field '{p.Name}' of {type.Name}");
            try { slot.Set(target, Read(p.Value, slot.Type, refs)); }
            catch (FormatException ex) { throw new FormatException($".{p.Name}: {ex.Message}", ex); }
        }
        return target;
    }

    private static object ReadEnum(JsonElement e, Type type)
    {
        // The number is taken as the underlying value without a look at the names. A fraction such
        // as 1.5 fails TryGetInt64 and ends in the error below.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)) return Enum.ToObject(type, n);
        if (e.ValueKind != JsonValueKind.String) throw Expected($"a name of {type.Name}", e);
        var s = e.GetString()!;
        // A combination such as "A, B" usually has no name of its own, so flags enums skip the
        // IsDefined test.
        bool isFlags = type.IsDefined(typeof(FlagsAttribute), false);
        // Enum.TryParse also accepts digits in text, so "3" and "-1" are turned away by their
        // first character. Names must match in case.
        if (!char.IsDigit(s.TrimStart('-').FirstOrDefault()) && Enum.TryParse(type, s, ignoreCase: false, out var v)
            && (isFlags || Enum.IsDefined(type, v!)))
            return v!;
        throw new FormatException($"'{s}' is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
    }

    private static object ReadNumber(JsonElement e, Type type)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected("a number", e);
        try
        {
            if (type == typeof(float)) return e.GetSingle();
            if (type == typeof(double)) return e.GetDouble();
            if (type == typeof(decimal)) return e.GetDecimal();
            // Whole numbers go through long first, which refuses 1.5 instead of rounding it.
            if (!e.TryGetInt64(out long n)) throw new FormatException($"expected a whole number, found {e.GetRawText()}");
            // ChangeType checks the range: 300 for a byte overflows and is reported as "300 is out
            // of range for Byte".
            return Convert.ChangeType(n, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException) { throw new FormatException($"{e.GetRawText()} is out of range for {type.Name}"); }
        catch (InvalidCastException) { throw new FormatException($"cannot read a number into {type.Name}"); }
    }

    internal static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (TryParseHex(s, out var c)) return c;
            throw new FormatException($"'{s}' is not a colour (expected \"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        // The components are used as given, with no clamping to 0 to 1; a missing alpha means
        // opaque.
        var f = Floats(e, 3, 4, "a colour [r, g, b] or [r, g, b, a] (0 to 1) or \"#RRGGBB(AA)\"");
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    private static bool TryParseHex(string s, out Color c)
    {
        c = default;
        // The lengths include the '#': six digits, or eight with alpha.
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Moves the colour up one byte and adds full alpha, so both forms unpack alike: 336699
        // becomes 336699FF, and its red is 0x33 / 255 = 0.2.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        c = new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// The result has as many entries as the JSON array, between min and max, and callers use its
    /// length to tell short forms from full ones.
    /// </summary>
    internal static float[] Floats(JsonElement e, int min, int max, string what)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(what, e);
        int n = e.GetArrayLength();
        if (n < min || n > max) throw new FormatException($"expected {what}, found {n} numbers");
        var result = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Shows the whole array in the message, not just the item that is no number.
            if (item.ValueKind != JsonValueKind.Number) throw Expected(what, e);
            result[i++] = item.GetSingle();
        }
        return result;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw
    /// Expected(...)" inside switch expressions.
    /// </summary>
    private static FormatException Expected(string what, JsonElement found) =>
        new($"expected {what}, found {Describe(found)}");

    private static string Describe(JsonElement e)
    {
        var raw = e.GetRawText();
        // Keeps messages short: text over 40 characters is cut to 37 plus three dots.
        return raw.Length > 40 ? raw[..37] + "..." : raw;
    }
}
