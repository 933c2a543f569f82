using Bladewalk.Engine;

namespace Bladewalk.Game;

public sealed partial class GameController
{
    private static readonly string[] s_ScreenFields =
        { nameof(uIHomePanel), nameof(uIFailPanel), nameof(uIWinPanel), nameof(uIUnlockPanel), nameof(uISkinPanel), nameof(uIGetSkinPanel), nameof(uIGetPowerPanel) };

    private BasePanel? ScreenOf(string field) => field switch
    {
        nameof(uIHomePanel) => uIHomePanel,
        nameof(uIFailPanel) => uIFailPanel,
        nameof(uIWinPanel) => uIWinPanel,
        nameof(uIUnlockPanel) => uIUnlockPanel,
        nameof(uISkinPanel) => uISkinPanel,
        nameof(uIGetSkinPanel) => uIGetSkinPanel,
        nameof(uIGetPowerPanel) => uIGetPowerPanel,
        _ => null,
    };

    /// <summary>Names, in one warning, every screen the play scene does not hold; their steps are skipped.</summary>
    private void WarnAboutMissingScreens()
    {
        List<string>? missing = null;
        foreach (var field in s_ScreenFields)
        {
            var screen = ScreenOf(field);
            if (!screen.IsAlive()) (missing ??= new()).Add(field);
        }
        if (missing is not null) Log.Warning("The play scene lacks these screens; opening them is skipped: " + string.Join(", ", missing));
    }

    /// <summary>Opens a screen when the scene holds it; an absent one was named at start-up and is skipped.</summary>
    public void OpenScreen(BasePanel? screen)
    {
        if (screen.IsAlive()) screen.OpenPanel();
    }

    /// <summary>Closes a screen when the scene holds it.</summary>
    public void CloseScreen(BasePanel? screen)
    {
        if (screen.IsAlive()) screen.ClosePanel();
    }

    /// <summary>A developer's jump to another level: every screen but the home screen closes, then the level loads as on a restart.</summary>
    internal void ReloadFromCheat()
    {
        foreach (var field in s_ScreenFields)
        {
            var screen = ScreenOf(field);
            if (field != nameof(uIHomePanel) && screen.IsAlive() && screen.m_IsShowing) screen.ClosePanel();
        }
        ReStartThisLevel();
    }
}
