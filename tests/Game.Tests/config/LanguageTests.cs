/*
 * Tests LanguageService against the shipped texts and against small configs written to the test's
 * data folder. The language is read from GameData at each lookup, so a test can switch it after a
 * single LoadConfig. Tests that use their own content redirect Resources.Root, and Dispose puts it
 * back.
 */
using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.Config;

public class LanguageTests : GameTest
{
    /// <summary>
    /// Field initializers run before the base constructor, so this holds the root as it was before
    /// the base class reset the world.
    /// </summary>
    private readonly string m_ShippedRoot = Resources.Root;

    public override void Dispose()
    {
        // Restored first because the base Dispose throws when an unexpected error was logged, and
        // the changed root would then leak into later tests.
        Resources.Root = m_ShippedRoot;
        base.Dispose();
    }

    private static LanguageService Loaded(Language language)
    {
        GameData.Instance.Language = language;
        var service = LanguageService.Instance;
        service.LoadConfig();
        return service;
    }

    [Fact]
    public void The_shipped_asset_has_every_id_in_both_languages()
    {
        var cn = Loaded(Language.CN);
        var missing = new List<string>();
        foreach (var id in Enum.GetValues<LanguageID>())
        {
            GameData.Instance.Language = Language.CN;
            string? zh = cn.GetTextString(id);
            GameData.Instance.Language = Language.EN;
            string? en = cn.GetTextString(id);
            // Identical texts count as untranslated. Ids are collected so that one failure lists
            // them all; the Chinese text must also hold at least one character from U+4E00 to
            // U+9FA5.
            if (string.IsNullOrWhiteSpace(zh) || string.IsNullOrWhiteSpace(en) || zh == en) missing.Add(id.ToString());
            else Assert.Contains(zh, c => c >= '\u4E00' && c <= '\u9FA5');
        }
        Assert.Empty(missing);
        // With each id found above, equal counts mean the asset holds no entries beyond the enum.
        Assert.Equal(Enum.GetValues<LanguageID>().Length, cn._cnDict.Count);
    }

    [Theory]
    [InlineData(Language.EN, LanguageID.Retry, "Retry")]
    [InlineData(Language.CN, LanguageID.Retry, "重试")]
    [InlineData(Language.EN, LanguageID.Skip, "Skip level")]
    [InlineData(Language.EN, LanguageID.Unlcok, "Unlock")]
    public void Texts_are_looked_up_by_the_id_name_in_the_build_language(Language language, LanguageID id, string text)
    {
        var service = Loaded(language);
        Assert.Equal(text, service.GetTextString(id));
        // The string overload takes the enum member's name, so that name has to match the id in
        // the asset.
        Assert.Equal(text, service.GetTextString(id.ToString()));
    }

    [Fact]
    public void The_first_entry_of_an_id_wins_and_reloading_only_adds_new_ids()
    {
        GameData.Instance.Language = Language.EN;
        var root = Path.Combine(DataDir, "content");
        var file = Path.Combine(root, "Data", "AssetConfig", "LanguageConfig.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Retry appears twice and the first entry must win in both languages; the entry with a
        // null id must not stop the load.
        File.WriteAllText(file, """
            {"LanguageConfig_DefaultConfigList": [
              {"id": "Retry", "CN": "再来", "EN": "Again"},
              {"id": "Retry", "CN": "重试", "EN": "Retry"},
              {"id": null, "CN": "无", "EN": "none"}
            ]}
            """);
        Resources.Root = root;
        var service = LanguageService.Instance;
        service.LoadConfig();
        Assert.Equal("Again", service.GetTextString(LanguageID.Retry));
        GameData.Instance.Language = Language.CN;
        Assert.Equal("再来", service.GetTextString(LanguageID.Retry));

        File.WriteAllText(file, """{"LanguageConfig_DefaultConfigList": [{"id": "Retry", "CN": "x", "EN": "y"}, {"id": "Tips", "CN": "提示", "EN": "Tips"}]}""");
        // Without this the second load could get the cached first version of the file. Retry then
        // keeps its old text although the file now says "x", and only Tips is added.
        Resources.ClearCache();
        service.LoadConfig();
        Assert.Equal("再来", service.GetTextString(LanguageID.Retry));
        Assert.Equal("提示", service.GetTextString(LanguageID.Tips));
    }

    [Fact]
    public void Unknown_ids_and_languages_give_no_text_and_log_nothing()
    {
        var service = Loaded(Language.EN);
        Assert.Null(service.GetTextString("NoSuchId"));
        Assert.Null(service.GetTextString((string?)null));
        // A value outside the enum must give null, not fall back to one of the two languages.
        GameData.Instance.Language = (Language)7;
        Assert.Null(service.GetTextString(LanguageID.Level));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_missing_asset_is_reported_and_leaves_the_texts_empty()
    {
        GameData.Instance.Language = Language.EN;
        Resources.Root = Path.Combine(DataDir, "empty-content");
        var service = LanguageService.Instance;
        service.LoadConfig();
        Assert.Null(service.GetTextString(LanguageID.Level));
        Assert.Contains(Errors, e => e.Contains(LanguageService.ConfigPath));
    }
}
