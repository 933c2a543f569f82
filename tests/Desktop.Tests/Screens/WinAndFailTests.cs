/*
 * Plays a level to its end and checks what the win and fail screens then show, pay and save. Each
 * test starts a level with StartPlay, ends it with WinLevel or a cheat, and moves the game on with
 * Frames or Seconds before it clicks or reads anything, because screens, delayed buttons and ad
 * answers need frames to take effect. Progress holds the level and coins that outlast the screens,
 * so most checks compare it with the panel's own texts. The wheel tests tie three things together:
 * the pointer angle, the multiplier and the drawn bands.
 */
using System.Globalization;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Screens;

/// <summary>The win screen's coins, wheel and next button, and the fail screen's restart and skip, driven by clicks and ad answers.</summary>
[Collection(WorldCollection.Name)]
public sealed class WinAndFailTests : ScreenTest
{
    [Theory]
    [InlineData("win", "win", "already won")]
    [InlineData("win", "die", "already won")]
    [InlineData("die", "win", "already died")]
    [InlineData("die", "die", "already died")]
    public void A_win_or_die_cheat_after_the_level_ended_is_refused_and_changes_nothing(string first, string second, string reason)
    {
        StartPlay(4, coins: 10);
        Cheat(first);
        Frames(1);
        // The snapshot comes one frame after the first ending, so it already holds that ending's
        // payout, raised level and open panel. The refused second cheat must leave all four values
        // alone, including over the two frames that follow it.
        var before = (Progress.Level, Progress.Coin, Win.m_IsShowing, Fail.m_IsShowing);
        var e = Assert.Throws<InvalidOperationException>(() => Cheat(second));
        Assert.Contains(reason, e.Message);
        Frames(2);
        Assert.Equal(before, (Progress.Level, Progress.Coin, Win.m_IsShowing, Fail.m_IsShowing));
    }

    /// <summary>
    /// A win pays 50 plus the picked coins, here 57. The first case gives 10 + 57 = 67 and keeps
    /// the level at int.MaxValue. In the second, int.MaxValue - 20 + 57 would pass the top by 37,
    /// so the balance has to stop at int.MaxValue instead of wrapping to a negative number.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 10, int.MaxValue, 67)]                    // the last level number stays the last
    [InlineData(5, int.MaxValue - 20, 6, int.MaxValue)]                 // the payout stops at the largest balance
    public void Counters_at_the_top_of_their_range_stay_there_through_a_win_and_the_next_start(int level, int coins, int levelAfter, int coinsAfter)
    {
        StartPlay(level, coins);
        Frames(1);
        WinLevel(pickedCoins: 7);
        Assert.Equal((levelAfter, coinsAfter), (Progress.Level, Progress.Coin));
        ResetWorld();                                          // the next start reads what was saved
        Assert.Equal((levelAfter, coinsAfter), (Progress.Level, Progress.Coin));
    }

    [Fact]
    public void A_win_pays_fifty_and_the_picked_coins_at_once_and_next_leads_through_the_unlock_screen_to_the_next_level()
    {
        StartPlay(1, coins: 10);
        WinLevel(pickedCoins: 7);
        Assert.True(Win.m_IsShowing);
        Assert.Equal(1, Unlock.curLevel);                  // handed over before the level number was raised
        Assert.Equal(2, Progress.Level);
        Assert.Equal(10 + 57, Progress.Coin);
        Assert.Equal("57", Win.tmp_CoinB!.Value);
        Assert.Equal("x" + Win.m_Mul, Win.tmp_Mul!.Value);
        // The ad button offers the whole payout times the multiplier under the pointer, so with 57
        // coins and a multiplier of 3 it reads 171.
        Assert.Equal((57 * Win.m_Mul).ToString(CultureInfo.InvariantCulture), Win.tmp_AdsCoin!.Value);
        Assert.Equal(1f, Win.canvasGroup!.Alpha);

        // Variant B: next waits 1.5 s; the ad button is there at once.
        Assert.True(Shown(Win.btn_Ads));
        Seconds(1.4f);
        Assert.False(Shown(Win.btn_NextB));
        Seconds(0.2f);
        Click("UIWinPanel/btn_NextB");
        Frames(1);
        Assert.False(Win.m_IsShowing);
        Assert.True(Unlock.m_IsShowing);
        // The 57 coins were paid when the level was won, so leaving through next must not pay them
        // again: 10 + 57 is still 67.
        Assert.Equal(67, Progress.Coin);

        Seconds(1.6f);
        Click("UIUnlockProgressPanel/btn_NextB");
        Frames(2);
        Assert.Equal(2, Progress.Level);
        Assert.True(Game.uIHomePanel!.m_IsShowing);
        Assert.Equal("Level2", Game.obj_CurLevel!.Name);
    }

    /// <summary>
    /// The two cases give payouts of 50 and 1000, so the upper label is measured with two digits
    /// and with four. The ad label holds the payout times 2 to 5, three digits in the first case
    /// and four in the second.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(950)]
    public void Each_coin_amount_sits_beside_its_coin_centred_in_its_plate_however_many_digits(int picked)
    {
        StartPlay(1);
        WinLevel(pickedCoins: picked);
        // The screen's content pops in: measure it once it stands at its full size.
        Seconds(0.8f);
        foreach (var label in new[] { Win.tmp_CoinB!, Win.tmp_AdsCoin! })
        {
            var coin = label.Transform.Parent!.Find("img_Coin")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            var text = label.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            var plate = label.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            // The right end comes from the measured text width and not from the label's rectangle,
            // which need not end where the digits do.
            float textEnd = text.X + Text.MeasureWidth(label.Value, label.FontSize);
            Assert.True(coin.XMax + 4f <= text.X, $"{label.Name} \"{label.Value}\" starts at {text.X}, under the coin ending at {coin.XMax}");
            Assert.Single(label.Lines);
            Assert.True(coin.X >= plate.X && textEnd <= plate.XMax, $"{label.Name} runs out of its plate {plate}");
        }
        // The amount above the wheel is centred as one group with its coin.
        var b = Win.tmp_CoinB!;
        // Coin and number count as one group from the coin's left edge to the last digit. Its
        // middle may be at most 3 canvas units from the centre of the canvas, whatever the
        // number's width.
        var coinB = b.Transform.Parent!.Find("img_Coin")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        float endB = b.GameObject.GetComponent<RectTransform>()!.ScreenRect.X + Text.MeasureWidth(b.Value, b.FontSize);
        float middle = (coinB.X + endB) / 2f;
        Assert.True(Math.Abs(middle - Input.CanvasWidth / 2f) <= 3f, $"the coin and amount are centred on {middle}");
    }

    /// <summary>
    /// The cases stand on both sides of each border: 28 and up gives 2, 27 down to -15 gives 3, -16
    /// down to -55 gives 4, and -56 and below gives 5. The angle 120, outside the pointer's swing,
    /// also gives 5.
    /// </summary>
    [Theory]
    [InlineData(90, 2)]
    [InlineData(28, 2)]
    [InlineData(27, 3)]
    [InlineData(-15, 3)]
    [InlineData(-16, 4)]
    [InlineData(-55, 4)]
    [InlineData(-56, 5)]
    [InlineData(-90, 5)]
    [InlineData(120, 5)]
    public void The_pointer_angle_picks_the_multiplier_of_its_band(int angle, int mul)
    {
        StartPlay(1);
        WinLevel();
        // The wheel is stopped first, since a swinging pointer keeps choosing its own multiplier
        // and could replace the one set by hand.
        Win.StopTurntable();
        Win.GetMulByAngle(angle);
        Assert.Equal(mul, Win.m_Mul);
        Assert.Equal($"x{mul}", Win.tmp_Mul!.Value);
        Assert.Equal((50 * mul).ToString(CultureInfo.InvariantCulture), Win.tmp_AdsCoin!.Value);
    }

    [Fact]
    public void The_wheel_picture_puts_each_band_where_the_angle_rule_reads_it()
    {
        for (int angle = -90; angle <= 90; angle++)
        {
            // A band includes its From and excludes its To, except that 90 belongs to the band
            // ending there. Single throws when an angle lies in no band or in two, so the loop
            // also proves that the picture has no gap or overlap at whole degrees.
            var band = ScreenPictures.WheelBands.Single(b => angle >= b.From && angle < b.To || angle == 90 && b.To == 90);
            Assert.Equal(UIWinPanel.MulOfAngle(angle), band.Mul);
        }
    }

    [Fact]
    public void The_pointer_swings_from_ninety_to_minus_ninety_and_back_each_second()
    {
        StartPlay(1);
        WinLevel();
        var seen = new List<float>();
        // One sweep takes about a second, or 60 frames, so 130 frames cover the way down and the
        // way back with a little to spare.
        for (int i = 0; i < 130; i++)
        {
            Frames(1);
            float z = Win.trans_Pointer!.Transform.LocalEulerAngles.Z;
            // Euler angles are read here as 0 to 360, so values above 180 are moved to the
            // negative side: 270 becomes -90.
            seen.Add(z > 180 ? z - 360 : z);
        }
        Assert.InRange(seen.Min(), -90.5f, -80f);
        Assert.InRange(seen.Max(), 80f, 90.5f);
        Assert.InRange(seen[58], -90.5f, -85f); // about one second in: the far end
        Assert.Equal(UIWinPanel.MulOfAngle((int)MathF.Round(seen[^1])), Win.m_Mul);
    }

    [Fact]
    public void A_rewarded_multiplier_ad_pays_the_multiplier_under_the_pointer_when_the_reward_arrives()
    {
        StartPlay(1, coins: 0);
        WinLevel(pickedCoins: 4);
        Seconds(0.3f);
        Click("UIWinPanel/btn_Ads");
        Frames(3);
        int mul = Win.m_Mul;
        Assert.InRange(mul, 2, 5);
        // The base 54 was paid on winning, so the reward only tops it up to 54 times the
        // multiplier. With a multiplier of 3 the balance ends at 162, not 216.
        Assert.Equal(54 * mul, Progress.Coin);
        Assert.False(Win.m_IsShowing);
        Assert.True(Unlock.m_IsShowing);
        Assert.Contains($"Level-1|Coin-{mul}", Sent(CollectInfoEvent.EventType.ADManyTimesOfCoinFinish));
        Assert.Equal(0, AdsAsked(ADSpot.HideWinPanelAfter10Lv));
    }

    [Fact]
    public void A_failed_multiplier_ad_leaves_the_screen_open_with_the_pointer_swinging_and_the_base_coins_paid()
    {
        StartPlay(1, ads: AdsPolicy.Fail);
        WinLevel();
        Click("UIWinPanel/btn_Ads");
        Frames(3);
        Assert.True(Win.m_IsShowing);
        Assert.Equal(50, Progress.Coin);
        float before = Win.trans_Pointer!.Transform.LocalEulerAngles.Z;
        Frames(5);
        Assert.NotEqual(before, Win.trans_Pointer.Transform.LocalEulerAngles.Z);
        Assert.Empty(Sent(CollectInfoEvent.EventType.ADManyTimesOfCoinFinish));
    }

    /// <summary>
    /// From level nine on, the interstitial comes with every fifth level won: 9 and 14 ask for it,
    /// 10 does not. Level 4 fits the same step of five but lies before the start, so it must not
    /// ask.
    /// </summary>
    [Theory]
    [InlineData(9, 1)]
    [InlineData(10, 0)]
    [InlineData(14, 1)]
    [InlineData(4, 0)]
    public void Next_after_winning_level_nine_fourteen_and_every_fifth_on_asks_for_the_interstitial(int won, int asked)
    {
        StartPlay(won);
        WinLevel();
        Seconds(1.6f);
        Click("UIWinPanel/btn_NextB");
        Frames(2);
        Assert.Equal(asked, AdsAsked(ADSpot.HideWinPanelAfter10Lv));
    }

    [Fact]
    public void Variant_A_shows_only_next_and_the_coins_and_next_works_at_once()
    {
        StartPlay(1);
        // The variant is chosen before the win, so the panel already opens in its A layout. No
        // wait is needed before the click, unlike in variant B.
        Progress.IsA = true;
        WinLevel();
        Assert.True(Shown(Win.obj_BottomA));
        Assert.False(Shown(Win.obj_BottomB));
        Assert.Equal("50", Win.tmp_CoinA!.Value);
        Click("UIWinPanel/btn_NextA");
        Frames(1);
        Assert.True(Unlock.m_IsShowing);
        Assert.Empty(Sent(CollectInfoEvent.EventType.ADManyTimesOfCoinShow));
    }

    [Fact]
    public void Fail_shows_the_skip_ad_at_once_and_restart_after_a_second_and_a_half_which_reloads_the_same_level()
    {
        StartPlay(3);
        Cheat("die");
        Frames(1);
        Assert.True(Fail.m_IsShowing);
        Assert.False(Game.uIHomePanel!.m_IsShowing);
        Assert.True(Shown(Fail.btn_Ads));
        Seconds(1.4f);
        Assert.False(Shown(Fail.btn_ReStart));
        Seconds(0.2f);
        Click("UIFailPanel/btn_ReStart");
        Frames(2);
        Assert.False(Fail.m_IsShowing);
        Assert.True(Game.uIHomePanel.m_IsShowing);
        // Failing does not raise the level number, so the restart loads Level3 again.
        Assert.Equal(3, Progress.Level);
        Assert.Equal("Level3", Game.obj_CurLevel!.Name);
    }

    /// <summary>
    /// A skip pays like a win: 100 + 50 + 3 extra coins makes 153. The saved level rises to 8,
    /// while the unlock screen and the reported event still carry 7, the level that was skipped.
    /// </summary>
    [Fact]
    public void A_skip_ad_on_level_seven_counts_it_won_and_pays_as_a_win()
    {
        StartPlay(7, coins: 100);
        Game.m_ExtraCoins = 3;
        Cheat("die");
        Seconds(UIFailPanel.EnterSeconds);             // the screen takes taps once it has come in
        Click("UIFailPanel/btn_Ads");
        Frames(3);
        Assert.False(Fail.m_IsShowing);
        Assert.True(Win.m_IsShowing);
        Assert.Equal(8, Progress.Level);
        Assert.Equal(7, Unlock.curLevel);
        Assert.Equal(153, Progress.Coin);
        Assert.Equal(new[] { "Level-7" }, Sent(CollectInfoEvent.EventType.ADSkipLevelFinish));
    }

    [Fact]
    public void A_failed_skip_ad_leaves_the_fail_screen_and_variant_A_puts_restart_at_the_ad_buttons_height()
    {
        StartPlay(2, ads: AdsPolicy.Fail);
        Cheat("die");
        Seconds(UIFailPanel.EnterSeconds);             // the screen takes taps once it has come in
        Click("UIFailPanel/btn_Ads");
        Frames(3);
        Assert.True(Fail.m_IsShowing);
        Assert.Equal(2, Progress.Level);

        // Closing and reopening lets the panel lay itself out again for variant A, as the first
        // opening was made in variant B.
        Fail.ClosePanel();
        Progress.IsA = true;
        Fail.OpenPanel();
        Frames(1);
        Assert.False(Shown(Fail.btn_Ads));
        Assert.True(Shown(Fail.btn_ReStart));
        // Without the ad button, restart takes over its height but keeps its own original
        // horizontal place. Both are compared to two decimals.
        Assert.Equal(Fail.btn_Ads!.Transform.Position.Y, Fail.btn_ReStart!.Transform.Position.Y, 2);
        Assert.Equal(Fail.originalPos_BtnRestart.X, Fail.btn_ReStart.Transform.Position.X, 2);
    }
}
