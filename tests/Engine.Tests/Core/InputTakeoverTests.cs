/*
 * Checks that a pointer takeover hides the window's own pointer while it lasts, and that the
 * window's state comes back on the first frame after it ends.
 */
using System.Numerics;

namespace Bladewalk.Engine.Tests.Core;

public sealed class InputTakeoverTests : GameTest
{
    [Fact]
    public void A_takeover_wins_over_what_the_window_feeds_until_it_ends()
    {
        Input.Feed.Pointer(new Vector2(10, 10), down: false);
        Input.Feed.Takeover(new Vector2(100, 200), down: true);
        Frames(1);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(100, 200), Input.MousePosition);

        // The window goes on feeding its own pointer every frame; the takeover still holds.
        Input.Feed.Pointer(new Vector2(10, 10), down: false);
        Input.Feed.Takeover(new Vector2(130, 200), down: true);
        Frames(1);
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(new Vector2(30, 0), Input.MouseDelta);
        // The axis reads a tenth of the horizontal delta: 130 - 100 = 30 gives 3.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 3);

        Input.Feed.EndTakeover();
        // The takeover left the button down and the window feeds it up, so the handover itself
        // reads as a release.
        Input.Feed.Pointer(new Vector2(10, 10), down: false);
        Frames(1);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(10, 10), Input.MousePosition);
    }
}
