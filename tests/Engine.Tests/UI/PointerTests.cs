/*
 * Checks which UI element receives the pointer and when a button counts a click. Tests build a
 * canvas with the helpers of UiTest, attach a ClickCounter to the button's events, then press,
 * move and release at canvas positions, with the origin at the bottom left. A click needs a press
 * and a release on the same usable button. Other tests look at what lies on top, what lets the
 * pointer through, and how scale and rotation alter the area that can be hit.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Ui;

public class PointerTests : UiTest
{
    [Fact]
    public void A_tap_at_a_buttons_centre_presses_releases_and_clicks_it()
    {
        var canvas = NewCanvas();
        var (button, _) = NewButton(canvas, "btn_Next", 200, 300);
        var count = new ClickCounter(button);
        var centre = UiQuery.Center(button.RectTransform);
        // The button starts at (200, 300) and has the default size 100 × 50, so its centre is (200
        // + 50, 300 + 25).
        Assert.Equal(new Vector2(250, 325), centre);

        Press(centre);
        // Pressing alone raises OnPress; the click waits for the release.
        Assert.Equal((0, 1, 0), (count.Clicks, count.Presses, count.Releases));
        Assert.True(button.IsPressed);
        Release(centre);
        Assert.Equal((1, 1, 1), (count.Clicks, count.Presses, count.Releases));
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// The first four apply before the press, and the last three between press and release. The
    /// test's two switches depend on that split, so a new value needs a case in the right one.
    /// </summary>
    public enum Obstacle { NotInteractable, CoveredByImage, GroupNotInteractable, ButtonDisabled, ReleasedElsewhere, MadeInertWhileHeld, HiddenWhileHeld }

    [Theory]
    [InlineData(Obstacle.NotInteractable)]
    [InlineData(Obstacle.CoveredByImage)]
    [InlineData(Obstacle.GroupNotInteractable)]
    [InlineData(Obstacle.ButtonDisabled)]
    [InlineData(Obstacle.ReleasedElsewhere)]
    [InlineData(Obstacle.MadeInertWhileHeld)]
    [InlineData(Obstacle.HiddenWhileHeld)]
    public void A_button_is_not_clicked_when(Obstacle obstacle)
    {
        var canvas = NewCanvas();
        // The button sits inside a panel so that a CanvasGroup on the panel can reach it from
        // above. The cover is added to the canvas after the panel, which puts it on top of both.
        var panel = Element(canvas, "Panel", 0, 0, 540, 960);
        var (button, _) = NewButton(panel, "btn", 200, 300);
        var count = new ClickCounter(button);
        var centre = UiQuery.Center(button.RectTransform);
        switch (obstacle)
        {
            case Obstacle.NotInteractable: button.Interactable = false; break;
            // The image is fully transparent yet still catches the pointer: what counts is being a
            // raycast target, not being visible.
            case Obstacle.CoveredByImage: Element(canvas, "Cover", 0, 0, 540, 960).AddComponent<Image>().Color = Color.Clear; break;
            case Obstacle.GroupNotInteractable: panel.AddComponent<CanvasGroup>().Interactable = false; break;
            case Obstacle.ButtonDisabled: button.Enabled = false; break;
        }
        Press(centre);
        switch (obstacle)
        {
            case Obstacle.ReleasedElsewhere: Move(new Vector2(10, 10)); break;
            case Obstacle.MadeInertWhileHeld: button.Interactable = false; break;
            case Obstacle.HiddenWhileHeld: button.GameObject.SetActive(false); break;
        }
        // Only the sliding case lets go away from the button. In the other cases the release is on
        // the centre, so the missing click is due to the obstacle and not to the position.
        Release(obstacle == Obstacle.ReleasedElsewhere ? new Vector2(10, 10) : centre);
        Assert.Equal(0, count.Clicks);
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_pointer_through_to_the_button_below()
    {
        var canvas = NewCanvas();
        var (button, _) = NewButton(canvas, "btn", 200, 300);
        var count = new ClickCounter(button);
        var cover = Element(canvas, "Cover", 0, 0, 540, 960);
        cover.AddComponent<Image>();
        // The image itself is still a raycast target here; it is the group's setting that takes it
        // out of the search.
        cover.AddComponent<CanvasGroup>().BlocksRaycasts = false;

        Tap(UiQuery.Center(button.RectTransform));
        Assert.Equal(1, count.Clicks);
    }

    [Fact]
    public void A_picture_on_a_button_passes_its_tap_to_the_button()
    {
        var canvas = NewCanvas();
        var (button, _) = NewButton(canvas, "btn", 200, 300);
        // The icon covers (210, 310) to (230, 330), so the tap at (220, 320) meets it first. It
        // has no Button of its own, and the click goes up to its parent.
        var icon = Element(button.GameObject, "Icon", 210, 310, 20, 20);
        icon.AddComponent<Image>();
        var count = new ClickCounter(button);

        Tap(new Vector2(220, 320));
        Assert.Equal(1, count.Clicks);
    }

    [Fact]
    public void Sliding_off_and_back_on_before_release_still_clicks()
    {
        var canvas = NewCanvas();
        var (button, _) = NewButton(canvas, "btn", 200, 300);
        var count = new ClickCounter(button);
        var centre = UiQuery.Center(button.RectTransform);
        Press(centre);
        Move(new Vector2(10, 10));
        // Leaving the button clears IsPointerInside but does not drop the press, so coming back
        // before the release still completes the click.
        Assert.False(button.IsPointerInside);
        Move(centre);
        Release(centre);
        Assert.Equal(1, count.Clicks);
    }

    [Fact]
    public void Pointer_over_UI_is_true_only_over_raycast_targets()
    {
        var canvas = NewCanvas();
        NewButton(canvas, "btn", 200, 300);
        var label = Element(canvas, "Label", 0, 800, 540, 100).AddComponent<Text>();
        label.Value = "Level 3";
        var ghost = Element(canvas, "Ghost", 0, 0, 100, 100);
        ghost.AddComponent<Image>().RaycastTarget = false;
        var see = Element(canvas, "SeeThrough", 400, 0, 100, 100);
        see.AddComponent<Image>();
        see.AddComponent<CanvasGroup>().BlocksRaycasts = false;

        (Vector2 At, bool Over)[] cases =
        {
            (new(250, 325), true),   // the button's image
            (new(270, 850), false),  // a label, which does not catch the pointer by default
            (new(50, 50), false),    // an image that is not a raycast target
            (new(450, 50), false),   // under a group that lets the pointer through
            (new(270, 600), false),  // nothing
        };
        foreach (var (at, over) in cases)
        {
            // The pointer only hovers, with no button held. A frame has to run before the question
            // is asked, so that the UI has taken in the new position.
            Input.Feed.Pointer(at, false);
            Frames();
            Assert.True(UI.IsPointerOverUI() == over, $"at {at}");
        }
        // The same spot answered false above, so the label's own flag is what makes the
        // difference.
        label.RaycastTarget = true;
        Input.Feed.Pointer(new Vector2(270, 850), false);
        Frames();
        Assert.True(UI.IsPointerOverUI());
    }

    [Fact]
    public void Later_siblings_and_higher_sort_orders_are_on_top()
    {
        // The names do not match the order: the canvas called Low has sort order 5 and lies above
        // the one called High, with 1. All three buttons share one rectangle, so the order alone
        // decides who gets the tap.
        var low = NewCanvas("Low", sortOrder: 5);
        var high = NewCanvas("High", sortOrder: 1); // made second but drawn first
        var a = NewButton(low, "A", 200, 300).Button;
        var b = NewButton(low, "B", 200, 300).Button;
        var c = NewButton(high, "C", 200, 300).Button;
        var ca = new ClickCounter(a); var cb = new ClickCounter(b); var cc = new ClickCounter(c);

        Tap(new Vector2(250, 325));
        Assert.Equal((0, 1, 0), (ca.Clicks, cb.Clicks, cc.Clicks));

        // The draw list runs from bottom to top: C from the lower canvas, then A and its later
        // sibling B. The tap went to the last entry, so drawing and hit testing agree.
        var order = UiSystem.Instance.BuildDrawList().Select(d => d.Graphic.Name).ToArray();
        Assert.Equal(new[] { "C", "A", "B" }, order);
    }

    [Fact]
    public void Scale_and_rotation_of_the_transform_change_where_a_button_can_be_hit()
    {
        var canvas = NewCanvas();
        var (button, _) = NewButton(canvas, "btn", 200, 300, 100, 100);
        button.RectTransform.Pivot = new Vector2(0.5f, 0.5f); // keeps its place: pivot now at its centre
        var count = new ClickCounter(button);
        // The anchored position stays at (200, 300) while the pivot moves from the corner to the
        // centre, so the rectangle now reaches from (150, 250) to (250, 350).
        Assert.Equal(new UiRect(150, 250, 100, 100), button.RectTransform.ScreenRect);

        // Half size about the pivot leaves 175 to 225 across and 275 to 325 up, which holds (190,
        // 290) but not (155, 255).
        button.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Tap(new Vector2(155, 255)); // inside the old square, outside the shrunk one
        Assert.Equal(0, count.Clicks);
        Tap(new Vector2(190, 290));
        Assert.Equal(1, count.Clicks);

        button.Transform.LocalScale = new Vector3(2f, 0.2f, 1f);
        // Scaling makes the bar 200 × 20, and the turn stands it up: x from 190 to 210, y from 200
        // to 400. The point (240, 300) would be inside if the rotation were ignored.
        button.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // a tall thin bar now
        Tap(new Vector2(200, 340));
        Assert.Equal(2, count.Clicks);
        Tap(new Vector2(240, 300));
        Assert.Equal(2, count.Clicks);

        button.Transform.LocalScale = Vector3.Zero; // a cell popping in from nothing
        // The tap is exactly on the pivot, the one point a shrunken button keeps. With zero scale
        // there is no way back from screen to local coordinates, and this has to count as a miss.
        Tap(new Vector2(200, 300));
        Assert.Equal(2, count.Clicks);
    }
}
