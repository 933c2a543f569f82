/*
 * Feeds pointer samples through Input.Feed and checks what the game reads after each stepped
 * frame. Frame steps once and only then reads the button and the position, so each call uses up
 * one fed change of the button. The order of the asserts is therefore the order of the frames.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Core;

/// <summary>What the window feeds between two frames reaches the game in order, one change of the button a frame.</summary>
public sealed class InputOrderTests : GameTest
{
    private static readonly Vector2 A = new(100, 200), B = new(300, 400);

    private static (bool Down, bool Pressed, bool Released, Vector2 At) Frame()
    {
        Frames(1);
        return (Input.GetMouseButton(0), Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.MousePosition);
    }

    [Fact]
    public void A_press_and_release_fed_before_one_frame_become_a_press_on_it_and_a_release_on_the_next()
    {
        Input.Feed.Pointer(A, true);
        Input.Feed.Pointer(B, false);
        Assert.Equal((true, true, false, A), Frame());
        Assert.Equal((false, false, true, B), Frame());
        Assert.Equal((false, false, false, B), Frame());
    }

    [Fact]
    public void Moves_between_changes_are_merged_and_the_latest_position_wins()
    {
        Input.Feed.Pointer(A, false);
        Input.Feed.Pointer(B, false);
        Input.Feed.Pointer(A, true);
        // The button is already down here, so this sample adds no change and only moves the
        // waiting press from A to B.
        Input.Feed.Pointer(B, true);
        Input.Feed.Pointer(A, false);
        Input.Feed.Pointer(B, true);
        // Changes: press at B (moved while down), release at A, press at B.
        Assert.Equal((true, true, false, B), Frame());
        Assert.Equal((false, false, true, A), Frame());
        Assert.Equal((true, true, false, B), Frame());
        // The last two frames stood at A and then at B, so the delta is (200, 200).
        Assert.Equal(B - A, Input.MouseDelta);
    }

    [Fact]
    public void An_owner_of_the_pointer_replaces_what_the_window_fed()
    {
        Input.Feed.Pointer(A, true);
        Input.Feed.Pointer(A, false);
        Input.Feed.OverridePointer(B, true);
        Assert.Equal((true, true, false, B), Frame());
        // The release fed by the window does not come through: the button is still held on the
        // second frame.
        Assert.Equal((true, false, false, B), Frame());
    }
}
