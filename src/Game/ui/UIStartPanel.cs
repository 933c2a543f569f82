using System.Collections;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The boot screen: brings up the platform settings so the host can reach "PlatformSetting" from the
/// first moment, shows the company-information block when the build settings say so (and follows
/// the host's later changes), waits three seconds and loads the play scene.
/// </summary>
public sealed class UIStartPanel : Behaviour
{
    public const float BootSeconds = 3f;
    public const int PlaySceneIndex = 1;

    /// <summary>The company-information block.</summary>
    public GameObject? obj_Info;

    private Action? m_Listener;

    protected override void OnCreate()
    {
        PlatformSetting.Instance.Init();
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
