/*
 * Drives the unlock-progress, reward skin and super power screens in the running play scene and
 * reads back what they show, grant and report. The constructor sets two known rewards, a sword at
 * level 5 and a trail at level 10, and the expected bars, masks and pictures follow from them. A
 * test first starts a level with StartPlay, then opens its screen through OpenUnlock or
 * OfferReward instead of playing up to it; an ability level brings up the power screen by itself.
 * Frames and Seconds then move the scene on, so the numbers passed to them are part of what is
 * checked: fills, late buttons and the random pick run over time.
 */
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Screens;

/// <summary>The unlock-progress bar and masks, the reward skin screen's claim and decline, and the super power pick.</summary>
[Collection(WorldCollection.Name)]
public sealed class RewardTests : ScreenTest
{
    /// <summary>
    /// Replaces the list on the shared GameData. xUnit builds a new instance of the class for each
    /// test case, so a test may edit an entry, as one does with the trail's level, without changing
    /// what the next test sees.
    /// </summary>
    public RewardTests()
    {
        GameData.Instance.LevelRewardList = new()
        {
            new LevelReward { type = LevelRewardType.Sword, id = 1, level = 5, maskId = 0 },
            new LevelReward { type = LevelRewardType.Trail, id = 2, level = 10, maskId = 1 },
        };
    }

    /// <summary>The unlock screen opened for a won level, as the win screen's next button opens it.</summary>
    private static void OpenUnlock(int wonLevel)
    {
        // The won level goes in before the screen opens, and one frame runs so that callers read a
        // screen that has been updated at least once.
        Unlock.InitData(wonLevel);
        Game.OpenScreen(Unlock);
        Frames(1);
    }

    /// <summary>
    /// The bar shows the wins since the last multiple of five: level 7 gives 2 / 5 = 0.4. The mask
    /// uses another divisor, the reward's own level: for the sword (5 - 3) / 5 = 0.4, but for the
    /// trail (10 - 7) / 10 = 0.3, not 3 / 5.
    /// </summary>
    [Theory]
    [InlineData(3, "60%", 0.6f, 0.4f, true)]
    [InlineData(4, "80%", 0.8f, 0.2f, true)]
    [InlineData(7, "40%", 0.4f, 0.3f, false)]
    public void The_bar_fills_a_fifth_per_level_and_the_mask_shrinks_toward_the_rewards_level(int won, string label, float bar, float mask, bool sword)
    {
        // By the time the unlock screen shows, the level in play is already the one after the
        // level won.
        StartPlay(won + 1);
        OpenUnlock(won);
        // Long enough for the fill to end but too short for the next button, which is still hidden
        // here and shows by 1.6 seconds in all.
        Seconds(1.1f);
        Assert.Equal(label, Unlock.tmp_Progress!.Value);
        Assert.Equal(bar, Unlock.slider!.Value, 3);
        Assert.Equal(sword, Shown(Unlock.img_Sword));
        Assert.Equal(!sword, Shown(Unlock.img_Trail));
        Assert.Equal(mask, (sword ? Unlock.img_SwordMask : Unlock.img_TrailMask)!.FillAmount, 3);
        // The reward's id indexes the sprite list of its own kind: sword 1, trail 2.
        Assert.Same(sword ? GameData.Instance.sprite_SwordList[1] : GameData.Instance.sprite_TrailList[2], (sword ? Unlock.img_Sword : Unlock.img_Trail)!.Sprite);
        Assert.Equal(RewardTitle(sword), Title(Unlock));
        Assert.False(Shown(Unlock.btn_NextB));
        Seconds(0.5f);
        Assert.True(Shown(Unlock.btn_NextB));
        Assert.True(Unlock.m_IsShowing);
    }

    /// <summary>
    /// Level 5 is both a full bar and the sword's level, so the screen closes itself and opens the
    /// reward screen; no next button is pressed.
    /// </summary>
    [Fact]
    public void On_the_rewards_level_the_bar_completes_resets_and_hands_the_reward_on_then_the_next_level_fills_from_nothing()
    {
        StartPlay(6);
        OpenUnlock(5);
        // The label holds its final text after the first frame, while the bar still has its fill
        // to run.
        Assert.Equal("100%", Unlock.tmp_Progress!.Value);
        Seconds(1.05f);
        Assert.False(Unlock.m_IsShowing);
        Assert.True(GetSkin.m_IsShowing);
        Assert.Same(GameData.Instance.LevelRewardList[0], GetSkin.curLevelReward);
        Assert.Equal(0f, Unlock.slider!.Value);
        Assert.Equal(0f, Unlock.img_SwordMask!.FillAmount);

        // Closed directly, with neither claim nor decline, since only the next opening of the
        // unlock screen matters here. Level 6 then counts toward the trail: bar 1 / 5 = 0.2, mask
        // (10 - 6) / 10 = 0.4.
        GetSkin.ClosePanel();
        OpenUnlock(6);
        Frames(1);
        Assert.Equal("20%", Unlock.tmp_Progress.Value);
        // A range, because the fill has already run for a couple of frames and is a little above
        // 0.
        Assert.InRange(Unlock.slider.Value, 0f, 0.1f);   // from 0, not from where a full bar stood
        Seconds(1.05f);
        Assert.Equal(0.2f, Unlock.slider.Value, 3);
        Assert.Equal(0.4f, Unlock.img_TrailMask!.FillAmount, 3);
    }

    [Fact]
    public void A_full_bar_on_a_fifth_level_without_a_reward_starts_again_from_nothing()
    {
        // With the trail moved to level 12, level 10 still fills the bar but has no reward to hand
        // on, so the screen stays open at 1 until next is clicked.
        GameData.Instance.LevelRewardList[1].level = 12;
        StartPlay(11);
        OpenUnlock(10);
        Seconds(1.1f);
        Assert.Equal(1f, Unlock.slider!.Value);
        Assert.True(Unlock.m_IsShowing);
        Seconds(0.5f);
        Click("UIUnlockProgressPanel/btn_NextB");
        Frames(2);
        // The second opening is the point: 11 wins should climb to 0.2 from nothing, although the
        // bar was last left standing at 1.
        OpenUnlock(11);
        Frames(1);
        Assert.InRange(Unlock.slider.Value, 0f, 0.1f);
    }

    [Fact]
    public void Beyond_the_last_reward_pictures_and_bar_stay_hidden_and_only_next_leads_on()
    {
        // Level 11 lies past the last entry, the trail at 10, so no reward is found and the screen
        // has nothing to draw progress toward.
        StartPlay(12);
        OpenUnlock(11);
        Assert.Null(Unlock.curRewardData);
        Assert.False(Shown(Unlock.img_Sword));
        Assert.False(Shown(Unlock.img_Trail));
        Assert.False(Shown(Unlock.slider));
        Seconds(1.6f);
        Click("UIUnlockProgressPanel/btn_NextB");
        Frames(2);
        // Play was already on level 12, and next leads there without skipping a level.
        Assert.Equal("Level12", Game.obj_CurLevel!.Name);
    }

    /// <summary>The title a reward screen should show: the kind of skin, from the language table.</summary>
    private static string RewardTitle(bool sword) => LanguageService.Instance.GetTextString(sword ? LanguageID.RewardSword : LanguageID.RewardTrail)!;

    /// <summary>
    /// Relies on the child path Title/tmp_Title, which the unlock and reward screens share; a
    /// missing link fails the test with a null reference.
    /// </summary>
    private static string Title(Component screen) => screen.Transform.Find("Title")!.Find("tmp_Title")!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// Opens the reward screen without the bar before it; index 0 is the sword and 1 the trail, in
    /// the constructor's order.
    /// </summary>
    private static void OfferReward(int index)
    {
        GetSkin.InitData(GameData.Instance.LevelRewardList[index]);
        Game.OpenScreen(GetSkin);
        Frames(1);
    }

    [Fact]
    public void A_claimed_trail_reward_becomes_current_and_new_is_reported_as_twelve_and_the_next_level_loads()
    {
        StartPlay(11);
        OfferReward(1);
        Assert.Equal(RewardTitle(sword: false), Title(GetSkin));
        Assert.True(Shown(GetSkin.img_Trail));
        Assert.False(Shown(GetSkin.img_Sword));
        Assert.False(Shown(GetSkin.btn_No));
        // The claim goes through an ad, and the frames after the click let its result come back
        // before anything is read.
        Click("UIGetSkinPanel/btn_Ads");
        Frames(3);
        var skin = Progress.TrailSkinDataList[2];
        Assert.True(skin.isGet && skin.isNew);
        Assert.Equal(2, Progress.CurTrailId);
        Assert.False(GetSkin.m_IsShowing);
        Assert.True(Game.uIHomePanel!.m_IsShowing);
        Assert.Contains("UIWinPanel Success", Infos);
        // Trail 2 is reported as ID-12, whereas the save data and the current skin keep the plain
        // index 2. Count-2 below is the starting trail plus this one.
        Assert.Equal(new[] { "Type-Trail|ID-12" }, Sent(CollectInfoEvent.EventType.ADWeaponShow));
        Assert.Equal(new[] { "Type-Trail|ID-12" }, Sent(CollectInfoEvent.EventType.ADWeaponClick));
        Assert.Equal(new[] { "Type-Trail|ID-12" }, Sent(CollectInfoEvent.EventType.ADWeaponFinish));
        Assert.Equal(new[] { "ID-12|Count-2" }, Sent(CollectInfoEvent.EventType.UnlockTail));
        // The claimed skin is still marked new, which lights the dot on the home screen.
        Assert.True(Game.uIHomePanel.obj_skinRedDot!.ActiveSelf);
    }

    [Fact]
    public void Declining_shows_after_a_second_and_a_half_grants_nothing_and_a_failed_ad_keeps_the_offer()
    {
        // The failing ad comes first, so the later decline is made on an offer that has survived
        // it.
        StartPlay(6, ads: AdsPolicy.Fail);
        OfferReward(0);
        Click("UIGetSkinPanel/btn_Ads");
        Frames(3);
        Assert.True(GetSkin.m_IsShowing);
        Assert.False(Progress.SwordSkinDataList[1].isGet);
        // Decline is hidden when the offer opens; clicking it before this wait would find no
        // button to take the click.
        Seconds(1.5f);
        Click("UIGetSkinPanel/btn_No");
        Frames(2);
        Assert.False(GetSkin.m_IsShowing);
        Assert.False(Progress.SwordSkinDataList[1].isGet);
        Assert.Equal(0, Progress.CurSwordId);
        Assert.True(Game.uIHomePanel!.m_IsShowing);
    }

    // ---------------------------------------------------------------- super power

    private static void StartAbilityLevel(AdsPolicy ads = AdsPolicy.Reward) => StartPlay(5, template: "Levels/Level05Ability", ads: ads);

    [Fact]
    public void An_ability_level_offers_the_super_power_over_a_home_screen_without_its_skin_button_and_a_failed_ad_leaves_every_highlight_off()
    {
        // With the ad failing, no pick ever starts, so the highlights and the attack mode must be
        // as they were before the click.
        StartAbilityLevel(AdsPolicy.Fail);
        Assert.True(Power.m_IsShowing);
        Assert.True(Game.uIHomePanel!.m_IsShowing);
        Assert.False(Shown(Game.uIHomePanel.rectTrans_BtnSkin)); // it showed through the backdrop
        var random = Power.Transform.Find("tmp_Random")?.GameObject;
        Assert.True(Shown(random), "the cards say the pick is random");
        Assert.Equal(LanguageService.Instance.GetTextString(LanguageID.PowerRandom), random!.GetComponent<Text>()!.Value);
        Assert.False(Shown(Power.btn_No));
        Click("UIGetPowerPanel/btn_Ads");
        Frames(3);
        Assert.True(Power.m_IsShowing);
        Assert.All(Power.m_SuperPowerCellArray, c => Assert.False(c.obj_Select!.ActiveSelf));
        Seconds(1.5f);
        Click("UIGetPowerPanel/btn_No");
        Frames(1);
        Assert.False(Power.m_IsShowing);
        // The skin button is hidden only while the power screen is up; closing that screen has to
        // bring it back.
        Assert.True(Shown(Game.uIHomePanel.rectTrans_BtnSkin));
        Assert.Equal(AttackMode.Sword, PlayerController.Instance!.swordPivotController!.m_AttackMode);
    }

    [Fact]
    public void The_pick_ends_with_one_highlight_on_the_winner_gives_its_mode_and_keeps_decline_hidden_while_it_runs()
    {
        StartAbilityLevel();
        // Waits until decline is visible, so that finding it hidden after the ad proves it was
        // taken away and had not merely yet to appear.
        Seconds(1.6f);
        Assert.True(Shown(Power.btn_No));
        Click("UIGetPowerPanel/btn_Ads");
        Frames(3);
        Assert.False(Shown(Power.btn_No));                 // the reward just earned cannot be declined away
        int highlighted = 0;
        // Steps frame by frame to check each state of the running highlight. The cap of 90 frames
        // keeps a pick that never ends from hanging the test; the assertion after the loop then
        // fails.
        for (int f = 0; f < 90 && Power.m_IsShowing; f++)
        {
            Frames(1);
            Assert.False(Shown(Power.btn_No));
            highlighted = Power.m_SuperPowerCellArray.Count(c => c.obj_Select!.ActiveSelf);
            Assert.InRange(highlighted, 0, 1);
        }
        Assert.False(Power.m_IsShowing);
        // Single throws unless exactly one cell is lit. The cells can still be read after the
        // screen closes, as ActiveSelf is the object's own flag.
        var winner = Power.m_SuperPowerCellArray.Single(c => c.obj_Select!.ActiveSelf);
        var steering = PlayerController.Instance!.swordPivotController!;
        Assert.Equal(winner.m_AttackMode, steering.m_AttackMode);
        Assert.Equal(new[] { $"Level-5|Model-{winner.m_AttackMode}" }, Sent(CollectInfoEvent.EventType.ADAbilityFinish));
    }

    [Theory]
    [InlineData(AttackMode.Axe, true)]
    [InlineData(AttackMode.TwoHand, false)]
    public void Only_an_axe_pick_leaves_the_home_screen_showing_its_axe_hint(AttackMode mode, bool hint)
    {
        StartAbilityLevel();
        // The pick is random, so each card gets the same mode, which makes the outcome certain
        // whichever card wins.
        foreach (var cell in Power.m_SuperPowerCellArray) cell.m_AttackMode = mode;
        var home = Game.uIHomePanel!;
        // Read before the pick, because for any mode but the axe the expectation is that the
        // bottom part stays as it was; the axe hint replaces it.
        bool bottomBefore = home.rectTrans_Bottom!.GameObject.ActiveSelf;
        Click("UIGetPowerPanel/btn_Ads");
        Seconds(1.4f);
        Assert.False(Power.m_IsShowing);
        Assert.Equal(hint, home.rectTrans_Center!.GameObject.ActiveSelf);
        Assert.Equal(hint ? false : bottomBefore, home.rectTrans_Bottom.GameObject.ActiveSelf);
        Assert.True(Shown(home.rectTrans_BtnSkin));
    }
}
