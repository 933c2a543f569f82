using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bladewalk.Engine;

/// <summary>A data asset names an asset that cannot be found, or names it with a value that is not a path.</summary>
public sealed class AssetReferenceException : JsonException
{
    public AssetReferenceException(string message) : base(message) { }
}

/// <summary>
/// Lets data assets hold assets by resource path: a field of a template type (GameObject or a component
/// of one), of a material, picture, mesh, sound or any type with a registered loader is written as the
/// path's text and read through <see cref="Resources.Load(string, Type)"/>.
/// </summary>
internal sealed class AssetReferenceConverter : JsonConverterFactory
{
    public override bool CanConvert(Type t) =>
        t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t)
        || t == typeof(Material) || t == typeof(Texture) || t == typeof(Mesh) || Resources.HasLoader(t);

    public override JsonConverter CreateConverter(Type t, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Of<>).MakeGenericType(t))!;

    private sealed class Of<T> : JsonConverter<T> where T : class
    {
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.String)
                throw new AssetReferenceException($"a {typeof(T).Name} is named by its resource path, found {reader.TokenType}");
            var path = reader.GetString()!;
            if (path.Length == 0) return null;
            try { return (T)ContentValues.LoadAsset(path, typeof(T)); }
            catch (FormatException e) { throw new AssetReferenceException(e.Message); }
        }

        public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
        {
            var path = value switch
            {
                null => null,
                Component c => Resources.PathOf(c.GameObject),
                _ => Resources.PathOf(value),
            };
            if (path is null) writer.WriteNullValue(); else writer.WriteStringValue(path);
        }
    }
}
