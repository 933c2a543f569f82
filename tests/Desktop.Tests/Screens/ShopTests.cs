/*
 * Plays the skin shop through its buttons and compares the panel, the player's progress, the
 * reported events and the save file. OpenShop starts a level with a given number of coins and
 * enters the shop from the home screen; Own marks skins as owned and is called before it, so the
 * shop opens on that state. The sword tab holds skins of several kinds, which decide most
 * outcomes: 0 is the starting skin, 1 to 3 come with levels, 4 to 7 can be drawn for coins from
 * the start, and 8 is earned by ads. A draw charges and saves at once but shows its result only
 * after a running highlight, so tests look both during and after it.
 */
using System.Globalization;
using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Screens;

/// <summary>The skin shop: the coin draw, the ad coins and ad skin, the tabs, and the cells' badges, dots and choice.</summary>
[Collection(WorldCollection.Name)]
public sealed class ShopTests : ScreenTest
{
    /// <summary>
    /// The level decides which level skins a draw may give and whether the hint can show, the coins
    /// whether a draw can be paid for. The home screen keeps showing underneath, which the last
    /// assertion pins down.
    /// </summary>
    private static void OpenShop(int level, int coins, AdsPolicy ads = AdsPolicy.Reward)
    {
        StartPlay(level, coins, ads: ads);
        Click("UIHomePanel/btn_Skin");
        Frames(1);
        Assert.True(Shop.m_IsShowing);
        Assert.True(Game.uIHomePanel!.m_IsShowing);
    }

    /// <summary>
    /// Sets only the owned flag: no coins are taken, and neither the current skin nor the new mark
    /// changes.
    /// </summary>
    private static void Own(bool sword, params int[] ids)
    {
        foreach (int id in ids)
            if (sword) Progress.SwordSkinDataList[id].isGet = true; else Progress.TrailSkinDataList[id].isGet = true;
    }

    /// <summary>
    /// The two rows stand on either side of the price: 399 leaves the button off, exactly 400 turns
    /// it on.
    /// </summary>
    [Theory]
    [InlineData(399, false)]
    [InlineData(400, true)]
    public void The_coin_draw_needs_four_hundred_coins(int coins, bool interactable)
    {
        OpenShop(3, coins);
        Assert.Equal(interactable, Shop.btn_CoinUnlock!.Interactable);
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), Shop.tmp_Coin!.Value);
        Assert.Equal("400", Shop.tmp_NeedCoin!.Value);
        Assert.Equal("200", Shop.tmp_AdsAddCoin!.Value);
    }

    [Fact]
    public void A_coin_draw_grants_a_buyable_skin_current_highlighted_and_not_new_and_a_click_meanwhile_does_nothing_more()
    {
        // Twice the price, so that the second request below could be paid for; if the coins stay
        // at 400, it is the running draw that stops it and not an empty purse.
        OpenShop(3, 800);
        Click("UISkinPanel/btn_CoinUnlock");
        Frames(2);
        Assert.Equal(400, Progress.Coin);
        Assert.True(Shop.m_IsUnlocking);
        // Called directly, so the check reaches the handler itself whatever state the button is
        // in.
        Shop.BtnOnClick_CoinUnlock();                     // while the draw runs: a click sound only
        Assert.Equal(400, Progress.Coin);
        Seconds(0.8f);
        Assert.False(Shop.m_IsUnlocking);
        int got = Progress.CurSwordId;
        Assert.Contains(got, new[] { 4, 5, 6, 7 });        // neither the ad skin (8) nor a level skin above level 3
        var data = Progress.SwordSkinDataList[got];
        Assert.True(data.isGet);
        // A drawn skin becomes current at once, so it carries no new mark and its cell shows no
        // red dot, unlike a reward claimed after a level.
        Assert.False(data.isNew);
        var cell = Shop.m_SwordCellList[got];
        Assert.True(cell.obj_Select!.ActiveSelf);
        Assert.False(cell.obj_RedPoint!.ActiveSelf);
        Assert.True(cell.obj_Sword!.ActiveSelf);
        Assert.Equal(1, Shop.m_SwordCellList.Count(c => c.obj_Select!.ActiveSelf));
        Assert.Same(GameData.Instance.sprite_SwordList[got], Shop.img_Sword!.Sprite);
        // Swords are reported under their plain index. The count of 2 is the starting sword plus
        // the drawn one.
        Assert.Equal(new[] { $"ID-{got}|Count-2" }, Sent(CollectInfoEvent.EventType.UnlockWeapon));
    }

    /// <summary>
    /// Guards against a save that holds the charge without the skin: if the game ended during the
    /// highlight, the player would have paid for nothing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_coins_and_the_drawn_skin_reach_the_save_file_in_the_same_write(bool sword)
    {
        OpenShop(3, 800);
        if (!sword) Click("UISkinPanel/btn_Trails");
        Frames(1);
        Click("UISkinPanel/btn_CoinUnlock");             // the click's frame ends with the save
        // Reads the file on disk and not the live progress, which alone could not show that the
        // write has happened.
        var saved = PlayerData.ReadRecord(File.ReadAllText(DataFile(PlayerData.FileName)), out var problem)!;
        Assert.Null(problem);
        Assert.Equal(400, saved._coin);
        Assert.True(Shop.m_IsUnlocking, "the highlight still runs");
        if (sword)
        {
            // Two owned skins are the starting one and the drawn one, and a current id other than
            // 0 means the drawn one is already chosen.
            Assert.Equal(2, saved._swordSkinDataList.Count(s => s.isGet));
            Assert.True(saved._swordSkinDataList[saved._curSwordId].isGet);
            Assert.NotEqual(0, saved._curSwordId);
        }
        else
        {
            Assert.Equal(2, saved._trailSkinDataList.Count(s => s.isGet));
            Assert.NotEqual(0, saved._curTrailId);
        }
        Seconds(0.8f);
        Assert.False(Shop.m_IsUnlocking);
        // The winner is settled before the highlight runs; the animation must end on the skin that
        // was saved, with no second charge.
        Assert.Equal(sword ? saved._curSwordId : saved._curTrailId, sword ? Progress.CurSwordId : Progress.CurTrailId);
        Assert.Equal(400, Progress.Coin);
    }

    [Fact]
    public void With_only_level_skins_above_the_players_level_left_a_click_takes_nothing()
    {
        // Leaves 1, 2, 3 and 8 unowned. At level 3 none of these can be drawn, yet the button is
        // on, because level skins are still missing and 450 coins cover the price. The click must
        // therefore find the empty choice itself and keep the coins.
        Own(true, 4, 5, 6, 7);
        OpenShop(3, 450);
        Assert.True(Shop.btn_CoinUnlock!.Interactable);
        Click("UISkinPanel/btn_CoinUnlock");
        Seconds(1f);
        Assert.Equal(450, Progress.Coin);
        Assert.False(Shop.m_IsUnlocking);
        Assert.Equal(0, Progress.CurSwordId);
    }

    [Fact]
    public void With_every_skin_but_the_ad_skin_owned_the_draw_is_off_even_with_coins()
    {
        // Level 30 and 5000 coins rule out level and price as reasons for the button being off;
        // only the ad skin 8 is left, and a draw never gives it.
        Own(true, 1, 2, 3, 4, 5, 6, 7);
        OpenShop(30, 5000);
        Assert.False(Shop.btn_CoinUnlock!.Interactable);
    }

    [Fact]
    public void Closing_the_shop_during_a_draw_grants_the_drawn_skin_at_once_and_leaves_the_draw_free()
    {
        OpenShop(3, 800);
        Click("UISkinPanel/btn_CoinUnlock");
        // Stops partway through the draw, which other tests give 0.8 seconds to finish.
        Seconds(0.2f);
        Click("UISkinPanel/btn_Back");
        Frames(1);
        Assert.False(Shop.m_IsShowing);
        Assert.False(Shop.m_IsUnlocking);
        Assert.Equal(400, Progress.Coin);
        // The starting sword plus the drawn one: closing completes the draw and does not cancel
        // it.
        Assert.Equal(2, Progress.GetUnlockSwordCount());
        Assert.True(Progress.SwordSkinDataList[Progress.CurSwordId].isGet);
        Assert.NotEqual(0, Progress.CurSwordId);

        Click("UIHomePanel/btn_Skin");
        Frames(1);
        // A second draw proves the running flag was released. 800 - 400 - 400 leaves 0 coins, and
        // the owned swords go from 2 to 3.
        Click("UISkinPanel/btn_CoinUnlock");
        Seconds(0.8f);
        Assert.Equal(0, Progress.Coin);
        Assert.Equal(3, Progress.GetUnlockSwordCount());
    }

    [Fact]
    public void Each_ad_pays_two_hundred_and_the_second_on_a_tab_gives_its_ad_skin()
    {
        OpenShop(3, 0);
        Assert.Equal("0/2", Shop.tmp_AdsCount!.Value);
        var adCell = Shop.m_SwordCellList[8];
        Assert.True(adCell.obj_AdsGet!.ActiveSelf);
        // The counter stops at 2/2 while the coins go on: 200, 400, 600. The skin arrives with the
        // second ad, where i is 1, and the third ad pays coins only.
        string[] counts = { "1/2", "2/2", "2/2" };
        for (int i = 0; i < 3; i++)
        {
            Click("UISkinPanel/btn_AdsAddCoin");
            Frames(3);
            Assert.Equal(200 * (i + 1), Progress.Coin);
            Assert.Equal(counts[i], Shop.tmp_AdsCount.Value);
            Assert.Equal(i >= 1, Progress.SwordSkinDataList[8].isGet);
        }
        Assert.False(adCell.obj_AdsGet.ActiveSelf);
        Assert.Equal(0, Progress.CurSwordId);              // the current skin stays
        Assert.Equal(3, Progress.AdsGetCoinSuccessCount);
        Assert.Equal(2, Sent(CollectInfoEvent.EventType.UnlockWeapon).Length);

        Click("UISkinPanel/btn_Trails");
        Frames(1);
        Assert.Equal("0/2", Shop.tmp_AdsCount.Value);     // each tab counts its own ads
    }

    [Fact]
    public void A_failed_ad_pays_nothing_and_counts_only_the_click()
    {
        OpenShop(3, 0, AdsPolicy.Fail);
        Click("UISkinPanel/btn_AdsAddCoin");
        Frames(3);
        Assert.Equal(0, Progress.Coin);
        Assert.Equal("0/2", Shop.tmp_AdsCount!.Value);
        // Clicks and successes are counted apart, so a failed ad raises the first number and
        // leaves the second at 0.
        Assert.Equal(1, Progress.AdsGetCoinClickCount);
        Assert.Equal(0, Progress.AdsGetCoinSuccessCount);
    }

    [Fact]
    public void Tabs_switch_grids_colours_and_preview_and_two_switches_within_five_seconds_ask_one_ad()
    {
        OpenShop(3, 0);
        // Lets more than five seconds pass after the shop opens, so the first switch is free to
        // ask for an ad. The switch back comes about two seconds later, inside the window, and
        // asks for none, which gives the total of 1.
        Seconds(5.1f);
        Click("UISkinPanel/btn_Trails");
        Frames(1);
        Assert.False(Shop.m_IsSword);
        Assert.True(Shown(Shop.obj_ContentTrail));
        Assert.False(Shown(Shop.obj_ContentSword));
        Assert.True(Shown(Shop.img_Trail));
        // The tab shown is the bright one, with a white caption; the other is dim with a muted caption.
        Assert.Equal(Shop.co_BtnBlue, Shop.btn_Trails!.GetComponent<Image>()!.Color);
        Assert.Equal(Color.White, Shop.tmp_TrailsTxt!.Color);
        Assert.Equal(UISkinPanel.IdleTab, Shop.btn_Sword!.GetComponent<Image>()!.Color);
        Assert.Equal(UISkinPanel.IdleCaption, Shop.tmp_SwordTxt!.Color);
        Seconds(2f);
        Click("UISkinPanel/btn_Sword");
        Frames(1);
        Assert.True(Shown(Shop.obj_ContentSword));
        Assert.Equal(1, AdsAsked(ADSpot.ChangeShopTab));
        // The cells of the tab shown pop in from nothing.
        Assert.True(Shop.m_SwordCellList[8].Transform.LocalScale.X < 0.5f);
        // Enough for the pop-in to finish; each cell must end at exactly full size.
        Seconds(0.6f);
        Assert.All(Shop.m_SwordCellList, c => Assert.Equal(Vector3.One, c.Transform.LocalScale));
    }

    /// <summary>
    /// Cell 2 needs level 15, so the rows test the last level below it and the level itself.
    /// Reaching the level removes only the badge: the skin is not owned yet, so the shadow stays
    /// and the cell cannot be chosen.
    /// </summary>
    [Theory]
    [InlineData(14, true)]
    [InlineData(15, false)]
    public void A_level_cell_keeps_its_badge_until_the_players_level_reaches_its_level(int level, bool badge)
    {
        OpenShop(level, 0);
        var cell = Shop.m_SwordCellList[2];
        Assert.True(cell.m_IsLevelGetCell);
        Assert.Equal(15, cell.m_NeedLevel);
        Assert.Equal(badge, cell.obj_LevelGet!.ActiveSelf);
        Assert.True(cell.obj_Shadow!.ActiveSelf);
        Assert.False(cell.btn_Sword!.Interactable);
    }

    [Fact]
    public void A_new_skin_shows_its_red_dot_until_its_cell_is_chosen_which_makes_it_current()
    {
        // Both flags are set before the shop opens: the skin must be owned to be chosen, and new
        // to have a dot.
        Own(false, 5);
        Progress.TrailSkinDataList[5].isNew = true;
        OpenShop(3, 0);
        Click("UISkinPanel/btn_Trails");
        Frames(1);
        var cell = Shop.m_TrailCellList[5];
        Assert.True(cell.obj_RedPoint!.ActiveSelf);
        // The cells of a tab just opened are still growing, so the click waits until they have
        // their full size.
        Seconds(0.6f);
        Click("UISkinPanel/TrailCell5/btn_Trail");
        Frames(1);
        Assert.Equal(5, Progress.CurTrailId);
        Assert.False(cell.obj_RedPoint.ActiveSelf);
        Assert.False(Progress.TrailSkinDataList[5].isNew);
        Assert.True(cell.obj_Select!.ActiveSelf);
        // Choosing moves the highlight, so the starting trail's cell has to lose it.
        Assert.False(Shop.m_TrailCellList[0].obj_Select!.ActiveSelf);
        Assert.Same(GameData.Instance.sprite_TrailList[5], Shop.img_Trail!.Sprite);
        Assert.True(SkinManager.Instance!.TrailSkin(5)!.ActiveSelf);
        Click("UISkinPanel/btn_Back");
        Frames(1);
        // Trail 5 was the only new skin, so the home screen's dot goes out with it.
        Assert.False(Game.uIHomePanel!.obj_skinRedDot!.ActiveSelf);
    }

    /// <summary>
    /// Each of the first two rows misses one condition, the level or the price by one coin; only
    /// the third meets both.
    /// </summary>
    [Theory]
    [InlineData(5, 400, false)]
    [InlineData(6, 399, false)]
    [InlineData(6, 400, true)]
    public void The_hand_points_at_the_draw_from_level_six_on_a_visit_that_can_pay_for_it(int level, int coins, bool hand)
    {
        OpenShop(level, coins);
        Assert.Equal(hand, Shown(Shop.obj_Hand));
        // Comparing parents checks that the hand belongs to the same group as the draw button,
        // even in the rows where it is hidden.
        var onDraw = Shop.obj_Hand!.Transform.Parent == Shop.btn_CoinUnlock!.Transform.Parent;
        Assert.True(onDraw, "the hand sits with the draw button");
        Click("UISkinPanel/btn_Back");
        Frames(1);
        // The hint is spent only once it has been seen.
        Assert.Equal(!hand, Progress.playerData.hasSkinCloseBtnGuide);
        Click("UIHomePanel/btn_Skin");
        Frames(1);
        // Two reasons lead to the same result: after the third row the hint is spent, and in the
        // others the level or the coins still fall short.
        Assert.False(Shown(Shop.obj_Hand)); // seen once, or still nothing to pay with
    }

    [Fact]
    public void The_hand_goes_with_the_draw_it_points_at()
    {
        // The one combination in which the hand shows, with coins for a single draw.
        OpenShop(6, 400);
        Assert.True(Shown(Shop.obj_Hand));
        Click("UISkinPanel/btn_CoinUnlock");
        Frames(1);
        Assert.False(Shown(Shop.obj_Hand));
        // The draw itself spends the hint, without the shop having to be closed, and the hand must
        // not return when the highlight ends.
        Assert.False(Progress.playerData.hasSkinCloseBtnGuide);
        Seconds(0.8f);
        Assert.False(Shown(Shop.obj_Hand));
    }

    [Fact]
    public void Ad_strips_stacked_over_the_shop_keep_off_its_large_preview()
    {
        OpenShop(3, 800);
        string[] kinds = ["BannerStartAD", "NativeAD_S", "NativeAD_M", "NativeAD_L"];
        // Opens one strip of each kind together, so they compete for the room that the preview
        // leaves free.
        foreach (var kind in kinds) Desktop.Host.HostPages.OpenStrip(kind, "Shop", () => { });
        Frames(7);
        var preview = Shop.img_Sword!.RectTransform.ScreenRect;
        // Were the preview hidden, keeping clear of it would prove nothing.
        Assert.True(Shop.img_Sword.GameObject.ActiveInHierarchy);
        // The two smaller strips still find room under the preview; one with no room that hides
        // nothing waits out of sight.
        Assert.NotNull(Engine.UiQuery.Find("AdStrip_NativeAD_S_Shop"));
        foreach (var kind in kinds)
        {
            // A strip that is not found has no rectangle to compare and is passed over; the check
            // above makes sure that at least one is there.
            if (Engine.UiQuery.Find($"AdStrip_{kind}_Shop") is not { } strip) continue;
            var r = strip.ScreenRect;
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so a strip may touch the preview's edge.
            Assert.False(r.X < preview.XMax && r.XMax > preview.X && r.Y < preview.YMax && r.YMax > preview.Y, $"{kind} at {r} covers the preview at {preview}");
        }
    }
}
