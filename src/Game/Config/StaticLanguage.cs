using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Localises the label or picture of its object once, when the object is first active: a label
/// gets the text of <see cref="_languageID"/>, a picture the one of the build's language.
/// </summary>
public sealed class StaticLanguage : Behaviour
{
    public LanguageUGUI _languageUGUI;
    public string _languageID = "";
    public Sprite? _sp_CN;
    public Sprite? _sp_EN;
    public Text? _tmp;
    public Image? _img;

    protected override void OnCreate()
    {
        if (_languageUGUI == LanguageUGUI.Image)
        {
            _img = GameObject.GetComponent<Image>();
            if (_img is null) { Missing("Image"); return; }
            _img.Sprite = GameData.Instance.Language == Language.CN ? _sp_CN : _sp_EN;
        }
        else
        {
            _tmp = GameObject.GetComponent<Text>();
            if (_tmp is null) { Missing("Text"); return; }
            _tmp.Value = LanguageService.Instance.GetTextString(_languageID) ?? "";
        }
    }

    private void Missing(string component) =>
        Log.Warning($"{GameObject.Path}: StaticLanguage localises a {component}, but the object has none");
}
