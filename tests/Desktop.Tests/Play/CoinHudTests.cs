using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>The coins of the level on the play screen: "+20" pop-ups that fly into the counter, which counts them.</summary>
[Collection(WorldCollection.Name)]
public sealed class CoinHudTests : PlaySceneTest
{
    private static UIHomePanel Home => GameController.Instance!.uIHomePanel!;

    [Fact]
    public void Coins_struck_on_the_walk_fly_into_the_counter_which_counts_the_levels_coins_and_the_win_still_pays_them()
    {
        PlayerData.Instance.Coin = 345;
        SceneManager.LoadSceneImmediate(1);
        Frames(2);
        Assert.Equal("345", Home.tmp_Coin!.Value); // the wallet on the home screen
        Tap(TopLeft(270, 620));
        Frames(2);
        Assert.Equal("0", Home.tmp_Coin.Value); // the level's coins once the walk starts

        var gc = GameController.Instance!;
        var hud = CoinHud.Instance!;
        Until(() => gc.m_ExtraCoins >= 20, 8, "the first coin of level 1 to be struck");
        // The pop-up is on its way: the counter has not counted it yet.
        Assert.True(hud.InFlight > 0);
        Assert.Equal("0", Home.tmp_Coin.Value);
        var popup = GameObject.FindObjectsOfType<Text>().First(t => t.Value == "+20" && t.GameObject.ActiveInHierarchy);
        var icon = Home.tmp_Coin.Transform.Parent!.Find("img_Coin")!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        float start = System.Numerics.Vector2.Distance(popup.RectTransform.ScreenRect.Center, icon);

        Until(() => hud.InFlight == 0 && hud.Landed == gc.m_ExtraCoins, 3, "the pop-ups to reach the counter");
        Assert.True(start > 150f, $"the pop-up started {start} px from the counter");
        Assert.Equal(gc.m_ExtraCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), Home.tmp_Coin.Value);
        Assert.Equal(345, PlayerData.Instance.Coin); // shown, not yet paid

        int picked = gc.m_ExtraCoins;
        ScriptHooks.TryGetCheat("win", out var win);
        win(null);
        Until(() => GameObject.Find("Canvas/UIWinPanel") is { ActiveInHierarchy: true }, 3, "the win screen");
        Assert.Equal(345 + UIWinPanel.BaseCoins + picked, PlayerData.Instance.Coin);
    }

    [Fact]
    public void Pop_ups_keep_flying_in_slow_motion_and_at_a_stopped_clock()
    {
        SceneManager.LoadSceneImmediate(1);
        Frames(2);
        Tap(TopLeft(270, 620));
        Frames(2);
        var hud = CoinHud.Instance!;
        Time.TimeScale = 0f; // a hit-stop
        hud.Pop(new System.Numerics.Vector3(0f, 1.4f, 8f), 20);
        Seconds(1f);
        Assert.Equal(0, hud.InFlight);
        Assert.Equal("20", Home.tmp_Coin!.Value);
        Time.TimeScale = 1f;
    }
}
