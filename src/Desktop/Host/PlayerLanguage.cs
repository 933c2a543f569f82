using System.Globalization;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Host;

/// <summary>
/// The language the screens are made in. The player's choice in Settings is kept in the preference
/// "Language" and wins always. Without one, a player's first run in a window follows the system's
/// locale (Chinese for zh, English for anything else) and keeps it in the preferences; headless runs,
/// scripts, recordings and replays keep the tuning asset's language, so they play the same anywhere.
/// </summary>
internal static class PlayerLanguage
{
    public const string Pref = "Language";

    /// <summary>Sets the tuning asset's language before any screen is made.</summary>
    /// <param name="followSystem">A player's own run in a window, where the system's locale counts.</param>
    public static void Apply(bool followSystem)
    {
        if (Stored() is { } stored)
        {
            GameData.UseLanguage(stored);
            return;
        }
        if (!followSystem) return;
        var (language, locale) = FromSystem(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture.Name);
        GameData.UseLanguage(language);
        Prefs.SetString(Pref, language.ToString());
        Log.Info($"Language {language}, from the system's locale \"{locale}\" (first run; Settings changes it)");
    }

    /// <summary>The language kept in the preferences, or null when none (or an unknown one) is.</summary>
    public static Language? Stored() =>
        Prefs.GetString(Pref) is { Length: > 0 } text && Enum.TryParse<Language>(text, out var language) && Enum.IsDefined(language)
            ? language : null;

    /// <summary>Changes the language for good, as the player's choice.</summary>
    public static void Choose(Language language)
    {
        GameData.UseLanguage(language);
        Prefs.SetString(Pref, language.ToString());
    }

    /// <summary>
    /// The system's language as POSIX sets it (LC_ALL, then LC_MESSAGES, then LANG: "zh_CN.UTF-8",
    /// "zh_TW", "en_GB"), else the culture the runtime found ("zh-Hans", "en-US"): Chinese for zh.
    /// </summary>
    internal static (Language Language, string Locale) FromSystem(Func<string, string?> env, string cultureName)
    {
        string locale = cultureName;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (env(name) is { Length: > 0 } value) { locale = value; break; }
        // "C" and "POSIX" say nothing about the player: the runtime's culture decides then.
        if (locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal)) locale = cultureName;
        bool chinese = locale.Length >= 2 && locale.StartsWith("zh", StringComparison.OrdinalIgnoreCase)
            && (locale.Length == 2 || locale[2] is '_' or '-' or '.' or '@');
        return (chinese ? Language.CN : Language.EN, locale);
    }
}
