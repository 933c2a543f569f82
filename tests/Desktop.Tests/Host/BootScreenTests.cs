/*
 * Drives the boot scene from load to hand-over and checks what the player and the host can see on
 * the way. Each scene test loads scene 0, moves time on with Seconds or Frames, and then reads the
 * live objects and singletons, so the order of steps is the timeline under test. Values in
 * BuildSetting.Instance are set before the load so that the boot panel starts from them. The last
 * test plays no scene: it checks the shipped build settings and looks up ad kinds for each
 * channel.
 */
using Bladewalk.Desktop.Host;
using Bladewalk.Desktop.Tests.Play;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Host;

/// <summary>The shipped boot scene: platform settings first, the company block as the settings say, the play scene after three seconds.</summary>
[Collection(WorldCollection.Name)]
public sealed class BootScreenTests : PlaySceneTest
{
    /// <summary>
    /// Searches again at each read, so it finds the block of the scene now loaded; use it only
    /// while the boot panel exists.
    /// </summary>
    private static GameObject Info => GameObject.Find("Canvas/UIStartPanel")!.Transform.Find("obj_Info")!.GameObject;

    [Fact]
    public void The_shipped_scenes_load_and_the_boot_scene_hands_over_to_the_play_scene_after_three_seconds()
    {
        SceneManager.LoadSceneImmediate(0);
        // The host can address the platform settings from the first frame.
        Assert.NotNull(Messages.FindActive(PlatformSetting.ObjectName));
        // The two waits bracket the limit: at 2.9 s scene 0 must still be active, at 3.05 s scene
        // 1 must be.
        Seconds(2.9f);
        Assert.Equal(0, SceneManager.ActiveSceneIndex);
        Seconds(0.15f);
        Assert.Equal(1, SceneManager.ActiveSceneIndex);
        Assert.NotNull(GameController.Instance);
        // The settings object survived the load; the boot screen did not.
        Assert.NotNull(Messages.FindActive(PlatformSetting.ObjectName));
        Assert.Null(GameObject.FindObjectOfType<UIStartPanel>());
    }

    [Fact]
    public void The_boot_screen_speaks_the_build_language_without_reading_the_whole_tuning_asset()
    {
        SceneManager.LoadSceneImmediate(0);
        // Reading the tuning asset reads every level and enemy it names: not before the boot screen shows.
        Assert.False(GameData.IsLoaded);
        var tagline = GameObject.Find("Canvas/UIStartPanel")!.Transform.Find("tmp_Tagline")!.GetComponent<Text>()!.Value;
        // GameData is first used here, after the IsLoaded check and the tagline read, so the
        // comparison can't influence either.
        Assert.Equal(Language.CN, GameData.Instance.Language);
        Assert.Equal(LanguageService.Instance.GetTextString(LanguageID.BootTagline), tagline);
        // The equality above would also hold if both sides were in English; this rules that
        // wording out.
        Assert.NotEqual("one finger, one blade", tagline);
    }

    [Fact]
    public void The_host_showing_company_information_after_one_second_shows_the_block_at_once_until_the_scene_changes()
    {
        // Starts hidden, so that the block showing later can only come from the host's message.
        BuildSetting.Instance.showCompanyInfo = false;
        SceneManager.LoadSceneImmediate(0);
        Assert.False(Info.ActiveSelf);
        Seconds(1);
        Messages.Send(PlatformSetting.ObjectName, "IsShowCompanyInfo", "true");
        Frames(1);
        Assert.True(Info.ActiveSelf);
        // About 2.9 s since the load: the message must not bring the hand-over forward. The next
        // 0.2 s passes the three seconds.
        Seconds(1.9f);
        Assert.True(Info.ActiveSelf);

        // Gone with the boot scene, the screen no longer listens.
        Seconds(0.2f);
        Assert.Equal(1, SceneManager.ActiveSceneIndex);
        // A handler left here would be called on a panel that went with its scene; the message
        // below proves that a later change raises no error.
        Assert.Empty(BuildSetting.Instance.eventChange);
        Messages.Send(PlatformSetting.ObjectName, "IsShowCompanyInfo", "false");
        Frames(1);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_host_message_the_block_follows_the_asset_for_the_whole_wait(bool shown)
    {
        BuildSetting.Instance.showCompanyInfo = shown;
        SceneManager.LoadSceneImmediate(0);
        // Checks at 0, 0.45, 0.9 and so on to 2.25 s, and ends at 2.7 s, still short of the
        // hand-over.
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(shown, Info.ActiveSelf);
            Seconds(0.45f);
        }
        Assert.Equal(0, SceneManager.ActiveSceneIndex);
    }

    [Fact]
    public void The_shipped_build_settings_and_ad_table_give_every_placement_a_fitting_kind_on_every_channel()
    {
        var settings = BuildSetting.Instance;
        Assert.Equal(AdChannelsType.VIVO, settings.adChannel);
        Assert.True(settings.adEnable);
        Assert.False(settings.adDefaultEnable);

        var table = AdConfigData.Instance;
        // Runs over the enum itself, so a newly added channel is checked without a change here.
        foreach (var channel in Enum.GetValues<AdChannelsType>())
        {
            foreach (var spot in new[] { ADSpot.GetLevelReward, ADSpot.GetCoin, ADSpot.GetMulCoin, ADSpot.GetPower, ADSpot.ForceToWin })
                Assert.Equal(ADType.RewardVideoAD, table.GetADType(spot, channel));
            Assert.Equal(ADType.InsertAD, table.GetADType(ADSpot.ChangeShopTab, channel));
            Assert.Equal(ADType.BannerStartAD, table.GetADType(ADSpot.Banner, channel));
            Assert.Equal(ADType.NativeAD_S, table.GetADType(ADSpot.ShowHomePanel, channel));
            Assert.Contains(table.GetADType(ADSpot.OpenGame, channel), new[] { ADType.NativeStartAD, ADType.SceneVideoAD });
            foreach (var screen in new[] { ADSpot.ShowWinPanel, ADSpot.ShowFailPanel, ADSpot.ShowSkinPanel, ADSpot.ShowGetSkinPanel, ADSpot.ShowGetPowerPanel, ADSpot.ShowUnlockProgressPanel })
                Assert.Contains(table.GetADType(screen, channel), new[] { ADType.NativeAD_L, ADType.NativeAD_M });
        }
        Assert.Empty(Errors);
    }
}
