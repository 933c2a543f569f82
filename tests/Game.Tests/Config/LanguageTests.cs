/*
 * Checks the texts of LanguageService, which it loads from a JSON asset and looks up by id in the
 * current language, and the StaticLanguage component, which puts such a text or a sprite on an
 * element when it is first shown. The service and GameData are shared instances and Resources.Root
 * is static, so each test sets the language and root it needs before it loads, and LanguageTests
 * puts the root back afterwards. A lookup uses the language set at that moment, whereas an element
 * keeps what it was first given.
 */
using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.Config;

public class LanguageTests : GameTest
{
    /// <summary>
    /// Read when the test object is built, which xUnit does anew for each test, so it holds the
    /// root from before the body changes it.
    /// </summary>
    private readonly string m_ShippedRoot = Resources.Root;

    public override void Dispose()
    {
        Resources.Root = m_ShippedRoot;
        base.Dispose();
    }

    /// <summary>
    /// Returns the shared service, and the language stays set after the call.
    /// </summary>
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
            // One load fills both languages, so switching between the lookups needs no reload.
            GameData.Instance.Language = Language.CN;
            string? zh = cn.GetTextString(id);
            GameData.Instance.Language = Language.EN;
            string? en = cn.GetTextString(id);
            // Equal texts count as missing too, which catches an entry that was never translated.
            // The ids are collected so that a failure lists them together.
            if (string.IsNullOrWhiteSpace(zh) || string.IsNullOrWhiteSpace(en) || zh == en) missing.Add(id.ToString());
            else Assert.Contains(zh, c => c >= '\u4E00' && c <= '\u9FA5');
        }
        Assert.Empty(missing);
        // With none missing, an equal count means the asset holds no id that the enum lacks.
        Assert.Equal(Enum.GetValues<LanguageID>().Length, cn._cnDict.Count);
    }

    /// <summary>
    /// The enum member's name is the key, so Unlcok must be spelled the same in the asset; renaming
    /// only one of the two would lose the text.
    /// </summary>
    [Theory]
    [InlineData(Language.EN, LanguageID.Retry, "Retry")]
    [InlineData(Language.CN, LanguageID.Retry, "重试")]
    [InlineData(Language.EN, LanguageID.Skip, "Skip level")]
    [InlineData(Language.EN, LanguageID.Unlcok, "Unlock")]
    public void Texts_are_looked_up_by_the_id_name_in_the_build_language(Language language, LanguageID id, string text)
    {
        var service = Loaded(language);
        Assert.Equal(text, service.GetTextString(id));
        Assert.Equal(text, service.GetTextString(id.ToString()));
    }

    [Fact]
    public void The_first_entry_of_an_id_wins_and_reloading_only_adds_new_ids()
    {
        GameData.Instance.Language = Language.EN;
        var root = Path.Combine(DataDir, "content");
        var file = Path.Combine(root, "Data", "AssetConfig", "LanguageConfig.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Retry comes twice to show which entry wins, and the entry with a null id must not stop
        // the load.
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
        // Without this the second load could be served the asset as first read, and Tips would not
        // appear.
        Resources.ClearCache();
        service.LoadConfig();
        // The texts of the first load stay, even though the file now has "x" for Retry.
        Assert.Equal("再来", service.GetTextString(LanguageID.Retry));
        Assert.Equal("提示", service.GetTextString(LanguageID.Tips));
    }

    [Fact]
    public void Unknown_ids_and_languages_give_no_text_and_log_nothing()
    {
        var service = Loaded(Language.EN);
        Assert.Null(service.GetTextString("NoSuchId"));
        // The cast picks the string overload, since a bare null does not say which type is meant.
        Assert.Null(service.GetTextString((string?)null));
        // Neither CN nor EN. The id Level does exist, so the null comes from the language alone.
        GameData.Instance.Language = (Language)7;
        Assert.Null(service.GetTextString(LanguageID.Level));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_missing_asset_is_reported_and_leaves_the_texts_empty()
    {
        ExpectError(LanguageService.ConfigPath);
        GameData.Instance.Language = Language.EN;
        // The test does not create this folder, so the asset cannot be found there.
        Resources.Root = Path.Combine(DataDir, "empty-content");
        var service = LanguageService.Instance;
        service.LoadConfig();
        Assert.Null(service.GetTextString(LanguageID.Level));
        Assert.Contains(Errors, e => e.Contains(LanguageService.ConfigPath));
    }
}

public class StaticLanguageTests : GameTest
{
    /// <summary>
    /// The tests tell the two sprites apart by name.
    /// </summary>
    private static readonly Sprite Cn = Sprite.Solid(Color.Red, name: "cn");
    private static readonly Sprite En = Sprite.Solid(Color.Blue, name: "en");

    /// <summary>A screen element that starts hidden and is shown once the texts are loaded, as screens are.</summary>
    private static GameObject Element(LanguageUGUI kind, string id)
    {
        // Switched off before StaticLanguage is added, so its fields are filled in before showing
        // the element makes it read them.
        var go = new GameObject("Label");
        go.SetActive(false);
        if (kind == LanguageUGUI.Text) go.AddComponent<Text>(); else go.AddComponent<Image>();
        var loc = go.AddComponent<StaticLanguage>();
        loc._languageUGUI = kind;
        loc._languageID = id;
        loc._sp_CN = Cn;
        loc._sp_EN = En;
        return go;
    }

    [Theory]
    [InlineData(Language.EN, LanguageUGUI.Text, "Retry", "Retry")]
    [InlineData(Language.CN, LanguageUGUI.Text, "Retry", "重试")]
    [InlineData(Language.EN, LanguageUGUI.Text, "NoSuchId", "")]
    [InlineData(Language.EN, LanguageUGUI.Image, "", "en")]
    [InlineData(Language.CN, LanguageUGUI.Image, "", "cn")]
    public void The_element_shows_the_build_language_when_first_shown(Language language, LanguageUGUI kind, string id, string shown)
    {
        GameData.Instance.Language = language;
        // The texts must be loaded before the element is shown, because it looks its text up only
        // that once.
        LanguageService.Instance.LoadConfig();
        var go = Element(kind, id);
        go.SetActive(true);
        // For an unknown id the service gives null and the label shows empty text. The image cases
        // have an empty id, as the language alone picks their sprite.
        Assert.Equal(shown, kind == LanguageUGUI.Text ? go.GetComponent<Text>()!.Value : go.GetComponent<Image>()!.Sprite!.Name);

        // Set once: a later change of language is not picked up.
        GameData.Instance.Language = language == Language.EN ? Language.CN : Language.EN;
        // Hiding and showing again is what would trigger a second lookup if there were one.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(shown, kind == LanguageUGUI.Text ? go.GetComponent<Text>()!.Value : go.GetComponent<Image>()!.Sprite!.Name);
    }

    [Fact]
    public void An_element_without_its_label_is_reported_by_path()
    {
        // Has neither a Text nor an Image. It has no parent, so its path in the warning is just
        // its name.
        var go = new GameObject("Bare");
        go.SetActive(false);
        go.AddComponent<StaticLanguage>()._languageID = "Retry";
        go.SetActive(true);
        Assert.Contains(Warnings, w => w.StartsWith("Bare: StaticLanguage", StringComparison.Ordinal));
    }
}
