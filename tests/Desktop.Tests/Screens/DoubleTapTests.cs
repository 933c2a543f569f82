using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Screens;

/// <summary>
/// The second tap of a double tap, one frame after the tap that changed the screen, lands nowhere:
/// neither on the new screen's buttons nor on the play field behind it. A tap after the screen's
/// first frames works as always.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class DoubleTapTests : ScreenTest
{
    private static readonly Vector2 s_Field = TopLeft(270, 420);

    /// <summary>A tap fed straight to the input layer, without waiting for the screen to take taps.</summary>
    private static void QuickTap(Vector2 p)
    {
        Input.Feed.Pointer(p, true);
        Frames(1);
        Input.Feed.Pointer(p, false);
        Frames(1);
    }

    private static Vector2 Centre(string path)
    {
        Assert.True(UiQuery.FindClickTarget(path, out var centre, out var problem), problem);
        return centre;
    }

    public static TheoryData<string, Action> ScreenChanges => new()
    {
        { "retry on the fail screen", () => { Cheat("die"); Seconds(1.6f); Click("UIFailPanel/btn_ReStart"); } },
        { "next on the unlock screen", () => { WinLevel(); Until(() => Shown(Win.btn_NextB), 3, "next on the win screen"); Click("UIWinPanel/btn_NextB"); Until(() => Shown(Unlock.btn_NextB), 3, "next on the unlock screen"); Click("UIUnlockProgressPanel/btn_NextB"); } },
    };

    [Theory]
    [MemberData(nameof(ScreenChanges))]
    public void A_tap_right_after_a_screen_hands_back_to_home_does_not_start_the_level(string change, Action act)
    {
        StartPlay(1);
        Tap(s_Field);
        Assert.True(PlayerController.Instance!.m_IsMoving, "the first level starts");
        act();
        Assert.True(Game.uIHomePanel!.m_IsShowing, change);
        QuickTap(s_Field);
        Assert.False(PlayerController.Instance!.m_IsMoving, $"{change}: the second tap started the level");

        Frames(BasePanel.TapHoldFrames);
        QuickTap(s_Field);
        Assert.True(PlayerController.Instance!.m_IsMoving, $"{change}: a later tap starts it");
    }

    [Fact]
    public void A_double_click_on_the_skin_button_opens_the_shop_and_no_tab_or_ad()
    {
        StartPlay(3);
        var button = Centre("UIHomePanel/btn_Skin");
        Click("UIHomePanel/btn_Skin");
        Assert.True(Shop.m_IsShowing);
        int asked = AdsAsked(ADSpot.ChangeShopTab);
        QuickTap(button);
        QuickTap(Centre("UISkinPanel/btn_Trails"));
        Assert.True(Shop.m_IsSword, "a tap in the shop's first frames switched the tab");
        Assert.Equal(asked, AdsAsked(ADSpot.ChangeShopTab));

        Frames(BasePanel.TapHoldFrames);
        QuickTap(Centre("UISkinPanel/btn_Trails"));
        Assert.False(Shop.m_IsSword);
    }
}
