using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Host;

/// <summary>The language a player's screens are made in: the system's on a first run in a window, the player's choice after that.</summary>
[Collection(WorldCollection.Name)]
public sealed class PlayerLanguageTests : HostTest
{
    [Theory]
    [InlineData("zh_CN.UTF-8", null, "en-US", Language.CN)]
    [InlineData("zh_TW", null, "", Language.CN)]
    [InlineData("en_GB.UTF-8", null, "zh-Hans", Language.EN)]     // the POSIX variables come before the runtime's culture
    [InlineData(null, "de_DE", "", Language.EN)]
    [InlineData("C.UTF-8", null, "zh-Hans-CN", Language.CN)]       // "C" says nothing: the culture decides
    [InlineData(null, null, "zh", Language.CN)]
    [InlineData(null, null, "", Language.EN)]
    [InlineData("zu_ZA", null, "", Language.EN)]                   // Zulu is not Chinese
    public void The_system_locale_gives_Chinese_for_zh_and_English_for_anything_else(string? lang, string? lcAll, string culture, Language expected)
    {
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = lcAll };
        Assert.Equal(expected, PlayerLanguage.FromSystem(n => env.GetValueOrDefault(n), culture).Language);
    }

    [Fact]
    public void A_first_window_run_keeps_the_systems_language_and_the_players_choice_wins_after_that()
    {
        var asset = GameData.Instance.Language;
        // Headless, scripted and replayed runs keep the tuning asset's language and store nothing.
        PlayerLanguage.Apply(followSystem: false);
        Assert.Equal(asset, GameData.Instance.Language);
        Assert.Null(PlayerLanguage.Stored());

        PlayerLanguage.Apply(followSystem: true);
        var first = GameData.Instance.Language;
        Assert.Equal(first, PlayerLanguage.Stored());
        Assert.Contains(Infos, i => i.Contains("from the system's locale"));

        // The player picks the other one; every later start, in a window or not, uses it.
        var chosen = first == Language.CN ? Language.EN : Language.CN;
        PlayerLanguage.Choose(chosen);
        foreach (bool window in new[] { true, false })
        {
            GameData.Instance.Language = asset;
            PlayerLanguage.Apply(followSystem: window);
            Assert.Equal(chosen, GameData.Instance.Language);
        }
    }

    [Fact]
    public void The_stored_language_is_set_before_the_tuning_asset_is_read_and_holds_once_it_is()
    {
        var other = GameData.BuildLanguage == Language.CN ? Language.EN : Language.CN;
        Prefs.SetString(PlayerLanguage.Pref, other.ToString());
        PlayerLanguage.Apply(followSystem: true);
        // Start-up sets one field: reading the asset would read every template it names before the boot screen.
        Assert.False(GameData.IsLoaded);
        Assert.Equal(other, GameData.BuildLanguage);
        Assert.Equal(other, GameData.Instance.Language);
    }
}
