using Bladewalk.Desktop.Host;
using Bladewalk.Desktop.Tests.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Screens;

/// <summary>
/// The play scene with its screens and the desktop host, as the application runs them; the level
/// catalogue holds enough copies of the first level (or an ability level) for any level number.
/// </summary>
public abstract class ScreenTest : HostTest
{
    protected static GameController Game => GameController.Instance!;
    protected static UIWinPanel Win => (UIWinPanel)Game.uIWinPanel!;
    protected static UIFailPanel Fail => (UIFailPanel)Game.uIFailPanel!;
    protected static UIUnlockProgressPanel Unlock => (UIUnlockProgressPanel)Game.uIUnlockPanel!;
    protected static UIGetSkinPanel GetSkin => (UIGetSkinPanel)Game.uIGetSkinPanel!;
    protected static UIGetPowerPanel Power => (UIGetPowerPanel)Game.uIGetPowerPanel!;
    protected static UISkinPanel Shop => (UISkinPanel)Game.uISkinPanel!;
    protected static PlayerData Progress => PlayerData.Instance;

    /// <summary>Starts the play scene on a level with a coin balance; ads answer as <paramref name="ads"/> says.</summary>
    protected static void StartPlay(int level, int coins = 0, string template = "Levels/Level01", AdsPolicy ads = AdsPolicy.Reward)
    {
        HostOptions.Ads = ads;
        var first = Resources.Load<GameObject>(template)!;
        GameData.Instance.prefab_LevelList = Enumerable.Repeat(first, 99).ToList();
        Progress.Level = level;
        Progress.Coin = coins;
        SceneManager.LoadSceneImmediate(1);
        Frames(2);
    }

    /// <summary>Wins the level being played as the player's own win step does.</summary>
    protected static void WinLevel(int pickedCoins = 0)
    {
        Game.m_ExtraCoins = pickedCoins;
        Cheat("win");
        Frames(1);
    }

    protected static void Cheat(string name, double? value = null)
    {
        Assert.True(ScriptHooks.TryGetCheat(name, out var cheat), $"no cheat {name}");
        cheat(value);
    }

    protected static bool Shown(Component? c) => c is not null && c.GameObject.ActiveInHierarchy;

    protected static bool Shown(GameObject? go) => go is not null && go.ActiveInHierarchy;

    /// <summary>How often a placement's ad was asked of the host.</summary>
    protected int AdsAsked(ADSpot spot) => AdCalls().Count(c => c.StartsWith("showAd ", StringComparison.Ordinal) && c.EndsWith(" " + spot, StringComparison.Ordinal));

    /// <summary>The parameters of every plain analytics event of a name, as sent ("key-value|key-value").</summary>
    protected string[] Sent(CollectInfoEvent.EventType ev) =>
        Analytics().Where(a => (string?)a["method"] == "SendEvent" && (string?)a["name"] == ev.ToString()).Select(a => (string)a["params"]!).ToArray();
}
