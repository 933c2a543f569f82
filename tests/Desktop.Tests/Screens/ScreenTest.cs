using Bladewalk.Desktop.Host;
using Bladewalk.Desktop.Tests.Play;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Screens;

/// <summary>
/// The play scene with its screens and the desktop host, as the application runs them; the level
/// catalogue holds enough copies of the first level (or an ability level) for any level number.
/// </summary>
public abstract class ScreenTest : PlaySceneTest
{
    protected ScreenTest() => UseCatalogue("Levels/Level01", 99);

    protected static GameController Game => GameController.Instance!;
    protected static UIWinPanel Win => (UIWinPanel)Game.uIWinPanel!;
    protected static UIFailPanel Fail => (UIFailPanel)Game.uIFailPanel!;
    protected static UIUnlockProgressPanel Unlock => (UIUnlockProgressPanel)Game.uIUnlockPanel!;
    protected static UIGetSkinPanel GetSkin => (UIGetSkinPanel)Game.uIGetSkinPanel!;
    protected static UIGetPowerPanel Power => (UIGetPowerPanel)Game.uIGetPowerPanel!;
    protected static UISkinPanel Shop => (UISkinPanel)Game.uISkinPanel!;
    protected static PlayerData Progress => PlayerData.Instance;

    /// <summary>Wins the level being played as the player's own win step does.</summary>
    protected static void WinLevel(int pickedCoins = 0)
    {
        Game.m_ExtraCoins = pickedCoins;
        Cheat("win");
        Frames(1);
    }

    /// <summary>How often a placement's ad was asked of the host.</summary>
    protected int AdsAsked(ADSpot spot) => AdCalls().Count(c => c.StartsWith("showAd ", StringComparison.Ordinal) && c.EndsWith(" " + spot, StringComparison.Ordinal));
}
