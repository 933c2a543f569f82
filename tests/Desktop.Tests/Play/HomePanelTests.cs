/*
 * Checks the home panel against play scenes started on a catalogue of twelve copies of one level.
 * StartPlay loads the scene and runs two frames, so tests change saved data, pictures or build
 * settings before calling it and read the panel afterwards. From there they compare texts,
 * colours, sprites and active flags, click buttons by path, or call the panel's own methods in
 * sequence.
 */
using System.Globalization;
using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>The home screen over a fresh level: numbers, the strip through the block of ten, the pictures, the skin button.</summary>
[Collection(WorldCollection.Name)]
public sealed class HomePanelTests : PlaySceneTest
{
    /// <summary>
    /// Looked up at each read, so it follows the current controller; it needs a loaded play scene.
    /// </summary>
    private static UIHomePanel Home => GameController.Instance!.uIHomePanel!;

    private const int Coins = 345;

    /// <summary>
    /// Strip colours: green for steps behind the player, yellow (235/255 green, 4/255 blue) for the
    /// current one, black for those ahead.
    /// </summary>
    private static readonly Color Green = new(0, 1, 0, 1), Yellow = new(1f, 0.92156863f, 0.015686275f, 1), Black = new(0, 0, 0, 1);

    /// <summary>
    /// The position is (level - 1) % 10, but the pictures change one level later than the strip:
    /// level 11 is back at step 0 with block 0, and level 12 is the first with block 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(10, 9, 0)]
    [InlineData(11, 0, 0)]
    [InlineData(12, 1, 1)]
    public void The_strip_marks_the_level_within_its_block_and_the_pictures_show_this_block_and_the_next(int level, int position, int block)
    {
        StartPlay(level, coins: Coins, catalogue: 12);
        Assert.Equal(level.ToString(CultureInfo.InvariantCulture), Home.tmp_Level!.Value);
        Assert.Equal(Coins.ToString(CultureInfo.InvariantCulture), Home.tmp_Coin!.Value);
        Assert.Equal(10, Home.ImgLevelArray.Length);
        // For level 12, step 0 is green, step 1 yellow and steps 2 to 9 black.
        for (int i = 0; i < 10; i++)
            Assert.Equal(i < position ? Green : i == position ? Yellow : Black, Home.ImgLevelArray[i].Color);
        var pictures = GameData.Instance.sprite_LevelEveryTenList;
        Assert.Same(pictures[block], Home.imgL!.Sprite);
        Assert.Same(pictures[block + 1], Home.imgR!.Sprite);
        Assert.True(Home.imgR.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void With_one_block_picture_the_next_picture_is_hidden()
    {
        // Replaced before the scene starts; level 3 uses picture 0, so no picture 1 is left for
        // the right side.
        GameData.Instance.sprite_LevelEveryTenList = GameData.Instance.sprite_LevelEveryTenList.Take(1).ToList();
        StartPlay(3, coins: Coins, catalogue: 12);
        Assert.False(Home.imgR!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void The_hand_guide_shows_from_level_six_until_the_skin_button_is_clicked(int level, bool guide)
    {
        StartPlay(level, coins: Coins, catalogue: 12);
        Assert.Equal(guide, Home.obj_skinHandGuide!.ActiveSelf);
        Assert.True(Home.rectTrans_BtnSkin!.GameObject.ActiveSelf);

        Click("UIHomePanel/btn_Skin");

        Assert.False(Home.obj_skinHandGuide.ActiveSelf);
        // After the click the flag is true at level 5, where no guide showed, and false at level
        // 6, where the click dismissed one.
        Assert.Equal(!guide, PlayerData.Instance.playerData.hasSkinBtnGuide);
        // The press on the button was a press on the UI: the walk has not begun.
        Assert.False(PlayerController.Instance!.m_IsMoving);
        Assert.True(Home.m_IsShowing);
    }

    [Fact]
    public void Play_hides_the_menu_groups_and_showing_the_screen_again_brings_them_back()
    {
        // A skin marked new has to be in the saved data before the start for the red dot to show.
        PlayerData.Instance.SwordSkinDataList.Add(new SwordSkinData(1, true) { isNew = true });
        StartPlay(2, coins: Coins, catalogue: 12);
        Assert.True(Home.obj_skinRedDot!.ActiveSelf);
        Assert.False(Home.rectTrans_Center!.GameObject.ActiveSelf);

        Home.ShowAxeTips();
        Assert.True(Home.rectTrans_Center.GameObject.ActiveSelf);
        Assert.False(Home.rectTrans_Bottom!.GameObject.ActiveSelf);

        Home.ShowGameingUI();
        Assert.All(new[] { Home.rectTrans_BtnSkin!, Home.rectTrans_Bottom, Home.rectTrans_Center, Home.rectTrans_Progress! }, g => Assert.False(g.GameObject.ActiveSelf));
        Assert.False(PlayerData.Instance.isFirstPlayGameAndLoadGamePanel);

        // The centre group stays hidden here: only ShowAxeTips brought it up, in place of the
        // bottom group.
        Home.OpenPanel();
        Assert.All(new[] { Home.rectTrans_BtnSkin, Home.rectTrans_Bottom, Home.rectTrans_Progress }, g => Assert.True(g!.GameObject.ActiveSelf));
        Assert.False(Home.rectTrans_Center.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_more_games_button_shows_as_the_build_says_and_asks_the_host_for_its_page(bool shown)
    {
        var trace = new RecordingTrace();
        // Takes the place of the base class's writer, so this test's events reach only this
        // recorder.
        Trace.Writer = trace;
        BuildSetting.Instance.showMoreGame = shown;
        StartPlay(2, coins: Coins, catalogue: 12);
        Assert.Equal(shown, Home.obj_moreGame!.ActiveInHierarchy);
        if (!shown) return;
        Click("UIHomePanel/obj_moreGame");
        Assert.Single(trace.Of("host.call"), c => (string)c["method"]! == "MoreGame");
    }
}
