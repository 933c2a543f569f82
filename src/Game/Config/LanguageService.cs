using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>One interface text in both languages.</summary>
public struct LanguageConfig_DefaultConfig
{
    public string id;
    public string CN;
    public string EN;

    public LanguageConfig_DefaultConfig(string id, string cn, string en) { this.id = id; CN = cn; EN = en; }
}

/// <summary>The language asset "Data/AssetConfig/LanguageConfig": every interface text, in order.</summary>
public sealed class LanguageConfig_DataConfig
{
    public List<LanguageConfig_DefaultConfig> LanguageConfig_DefaultConfigList = new();
}

/// <summary>
/// The interface texts of both languages, by id. The language shown is the tuning asset's
/// <see cref="GameData.Language"/>; the first entry of an id wins.
/// </summary>
public sealed class LanguageService : Singleton<LanguageService>
{
    public const string ConfigPath = "Data/AssetConfig/LanguageConfig";

    public List<LanguageConfig_DefaultConfig> _languageConfig = new();
    public readonly Dictionary<string, string> _cnDict = new();
    public readonly Dictionary<string, string> _enDict = new();

    public void Init() => LoadConfig();

    /// <summary>Reads the language asset and adds the ids not known yet.</summary>
    public void LoadConfig()
    {
        var config = Resources.Load<LanguageConfig_DataConfig>(ConfigPath);
        if (config?.LanguageConfig_DefaultConfigList is null)
        {
            Log.Error($"The language asset \"{ConfigPath}\" is missing; localised labels stay empty");
            return;
        }
        _languageConfig = config.LanguageConfig_DefaultConfigList;
        foreach (var entry in _languageConfig)
        {
            if (entry.id is null) continue;
            if (entry.CN is not null) _cnDict.TryAdd(entry.id, entry.CN);
            if (entry.EN is not null) _enDict.TryAdd(entry.id, entry.EN);
            // Both languages, so switching the language later does not rebuild the font either.
            Text.Prewarm(entry.CN);
            Text.Prewarm(entry.EN);
        }
    }

    /// <summary>The text of an id in the build's language, or null when there is none.</summary>
    public string? GetTextString(LanguageID id) => GetTextString(id.ToString());

    public string? GetTextString(string? id) => id is null ? null : GameData.BuildLanguage switch
    {
        Language.EN => _enDict.GetValueOrDefault(id),
        Language.CN => _cnDict.GetValueOrDefault(id),
        _ => null,
    };
}
