using System.Collections;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The boot screen: brings up the platform settings so the host can reach "PlatformSetting" from the
/// first moment, shows the company-information block when the build settings say so (and follows
/// the host's later changes), speaks the chosen language, waits three seconds and loads the play scene.
/// </summary>
public sealed class UIStartPanel : Behaviour
{
    public const float BootSeconds = 3f;
    public const int PlaySceneIndex = 1;

    /// <summary>The company-information block.</summary>
    public GameObject? obj_Info;
    public Text? tmp_Tagline;
    public Text? tmp_Loading;
    public Text? tmp_Company;

    private Action? m_Listener;

    protected override void OnCreate()
    {
        PlatformSetting.Instance.Init();
        Localise();
        ShowOrHideInfo();
        m_Listener = ShowOrHideInfo;
        BuildSetting.Instance.eventChange.Add(m_Listener);
    }

    protected override void OnStart() => Init();

    protected override void OnDestroy()
    {
        if (m_Listener is not null) BuildSetting.Instance.eventChange.Remove(m_Listener);
        m_Listener = null;
    }

    // The boot screen comes before the play scene loads the language table, so it reads the table
    // itself; a label whose id is missing keeps the template's English.
    private void Localise()
    {
        var language = LanguageService.Instance;
        language.LoadConfig();
        Set(tmp_Tagline, LanguageID.BootTagline);
        Set(tmp_Loading, LanguageID.Loading);
        Set(tmp_Company, LanguageID.CompanyInfo);

        void Set(Text? label, LanguageID id)
        {
            if (label is not null && language.GetTextString(id) is { Length: > 0 } text) label.Value = text;
        }
    }

    /// <summary>The block is active exactly when the build settings show company information; an empty reference is skipped.</summary>
    public void ShowOrHideInfo()
    {
        bool show = BuildSetting.Instance.showCompanyInfo;
        if (obj_Info.IsAlive() && obj_Info.ActiveSelf != show) obj_Info.SetActive(show);
    }

    public void Init()
    {
        StartRoutine(BootWarmup.Run());
        StartRoutine(LoadScene());
    }

    public IEnumerator LoadScene()
    {
        yield return new WaitSeconds(BootSeconds);
        SceneManager.LoadScene(PlaySceneIndex);
    }
}
