/*
 * Reads and writes small structs of floats as JSON for the serializer. The factory describes each
 * type by its component letters, a function that builds it from floats and one that takes it
 * apart, and a single generic converter does the work from those. Letters, builder and splitter
 * must agree on order, because an index into one is used in the others. Reading branches on the
 * first token, and unusable input surfaces as JsonException, which Resources.ReadData reports with
 * the file's name.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bladewalk.Engine;

/// <summary>
/// Vectors, rotations and colours in data assets, read the way templates write them as well as field
/// by field: [x, y, z] or {"X": x, "Y": y, "Z": z}; a rotation as Euler degrees [x, y, z], as [x, y, z, w]
/// or {"X", "Y", "Z", "W"}; a colour as [r, g, b(, a)], "#RRGGBB(AA)" or {"R", "G", "B", "A"}.
/// Written field by field, as before.
/// </summary>
internal sealed class DataValueConverter : JsonConverterFactory
{
    public override bool CanConvert(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color);

    public override JsonConverter CreateConverter(Type t, JsonSerializerOptions options)
    {
        if (t == typeof(Vector2)) return new Of<Vector2>("XY", f => new Vector2(f[0], f[1]), v => new[] { v.X, v.Y });
        if (t == typeof(Vector3)) return new Of<Vector3>("XYZ", f => new Vector3(f[0], f[1], f[2]), v => new[] { v.X, v.Y, v.Z });
        if (t == typeof(Vector4)) return new Of<Vector4>("XYZW", f => new Vector4(f[0], f[1], f[2], f[3]), v => new[] { v.X, v.Y, v.Z, v.W });
        if (t == typeof(Quaternion))
            return new Of<Quaternion>("XYZW", f => new Quaternion(f[0], f[1], f[2], f[3]), q => new[] { q.X, q.Y, q.Z, q.W }, eulerFromThree: true);
        // Colour is the fall-through case, so a type added to CanConvert needs its own branch
        // above this line.
        return new Of<Color>("RGBA", f => new Color(f[0], f[1], f[2], f[3]), c => new[] { c.R, c.G, c.B, c.A }, defaultLast: 1f);
    }

    private sealed class Of<T> : JsonConverter<T> where T : struct
    {
        /// <summary>
        /// Letters must be upper case: Read raises a member's name to upper case before looking it
        /// up here.
        /// </summary>
        private readonly string m_Names;
        private readonly Func<float[], T> m_Make;
        private readonly Func<T, float[]> m_Parts;
        private readonly bool m_EulerFromThree;
        private readonly float? m_DefaultLast;

        public Of(string names, Func<float[], T> make, Func<T, float[]> parts, bool eulerFromThree = false, float? defaultLast = null)
        {
            m_Names = names; m_Make = make; m_Parts = parts; m_EulerFromThree = eulerFromThree; m_DefaultLast = defaultLast;
        }

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartArray:
                    {
                        // Parsing consumes the whole array and leaves the reader on its closing
                        // bracket, where the serializer expects a converter to stop.
                        using var doc = JsonDocument.ParseValue(ref reader);
                        int n = m_Names.Length;
                        bool shortForm = m_EulerFromThree || m_DefaultLast.HasValue;
                        float[] f;
                        try { f = ContentValues.Floats(doc.RootElement, shortForm ? n - 1 : n, n, $"[{string.Join(", ", m_Names.ToLowerInvariant().ToCharArray())}]"); }
                        catch (FormatException e) { throw new JsonException(e.Message); }
                        if (f.Length == n) return m_Make(f);
                        // Only the Quaternion converter sets this flag, so the cast through object
                        // holds; [0, 90, 0] lands here, while [0, 0, 0, 1] was built above.
                        if (m_EulerFromThree) return (T)(object)MathEx.Euler(f[0], f[1], f[2]);
                        // A colour without alpha gets the default appended: [1, 0.5, 0] becomes 1,
                        // 0.5, 0, 1.
                        return m_Make(f.Append(m_DefaultLast!.Value).ToArray());
                    }
                case JsonTokenType.String when typeof(T) == typeof(Color):
                    {
                        using var doc = JsonDocument.ParseValue(ref reader);
                        try { return (T)(object)ContentValues.ReadColor(doc.RootElement); }
                        catch (FormatException e) { throw new JsonException(e.Message); }
                    }
                case JsonTokenType.StartObject:
                    {
                        var f = new float[m_Names.Length];
                        // Members left out stay 0 except the last of a colour or rotation, so {}
                        // reads as opaque black or the identity rotation.
                        if (m_DefaultLast.HasValue) f[^1] = m_DefaultLast.Value;
                        else if (typeof(T) == typeof(Quaternion)) f[^1] = 1f;
                        // Each pass starts on a member's name and ends on the last token of its
                        // value, so the next Read finds another name or the closing brace.
                        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                        {
                            var name = reader.GetString() ?? "";
                            reader.Read();
                            // "x" and "X" both give 0; "W" on a Vector3 gives -1 and is skipped. A
                            // repeated member overwrites the earlier value.
                            int i = name.Length == 1 ? m_Names.IndexOf(char.ToUpperInvariant(name[0])) : -1;
                            if (i >= 0 && reader.TokenType == JsonTokenType.Number) f[i] = reader.GetSingle();
                            else if (i >= 0) throw new JsonException($"'{name}' should be a number");
                            else reader.Skip(); // other members (an old file's "IsIdentity") are ignored, as for any class
                        }
                        return m_Make(f);
                    }
                default:
                    throw new JsonException($"expected a {typeof(T).Name} as an array or an object, found {reader.TokenType}");
            }
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            var parts = m_Parts(value);
            writer.WriteStartObject();
            for (int i = 0; i < parts.Length; i++) writer.WriteNumber(m_Names[i].ToString(), parts[i]);
            writer.WriteEndObject();
        }
    }
}
