using System.Text.Json;
using Bladewalk.Engine;

namespace Bladewalk.Game;

public sealed partial class GameData
{
    /// <summary>
    /// The build's language: the loaded asset's, or, before anything has loaded it, read alone from
    /// the asset file. The boot screen names its labels' language in its first frame; loading the
    /// whole asset then read every template it names (the levels, the hero, the enemies), half of
    /// start-up, before the boot screen could show.
    /// </summary>
    public static Language BuildLanguage => s_Instance?.Language ?? s_ChosenLanguage ?? PeekLanguage() ?? Instance.Language;

    // The player's language, set before the asset is read: start-up must not read the whole asset
    // (every template it names) before the boot screen shows just to set one field of it.
    private static Language? s_ChosenLanguage;

    /// <summary>
    /// Sets the language the screens are made in: on the asset now if it is read, else on the asset
    /// once it is (a reload of the asset keeps it too).
    /// </summary>
    public static void UseLanguage(Language language)
    {
        s_ChosenLanguage = language;
        if (s_Instance is { } data) data.Language = language;
    }

    private static GameData WithChosenLanguage(GameData data)
    {
        if (s_ChosenLanguage is { } language) data.Language = language;
        return data;
    }

    /// <summary>Whether the asset has been read in full.</summary>
    internal static bool IsLoaded => s_Instance is not null;

    /// <summary>The "Language" field of the asset file, or null when it cannot be read that way (the full load then decides).</summary>
    private static Language? PeekLanguage()
    {
        try
        {
            if (Resources.FindFile(ResourcePath, ".json") is not { } file) return null;
            var reader = new Utf8JsonReader(File.ReadAllBytes(file), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool language = reader.ValueTextEquals(nameof(Language));
                if (!reader.Read()) return null;
                if (!language)
                {
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType == JsonTokenType.String && Enum.TryParse<Language>(reader.GetString(), ignoreCase: true, out var named)) return named;
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int number)) return (Language)number;
                return null;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { }
        return null;
    }
}
