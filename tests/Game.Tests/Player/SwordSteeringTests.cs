/*
 * Drives the player prefab with simulated pointer input and checks how its weapons turn, slide,
 * show and cut. Rig builds the player and returns the controller, Press opens a drag, and Move
 * feeds absolute screen positions, so what steers is the difference between one position and the
 * next. Checks follow directly on Move, with no Frames call between them. Angles are read as local
 * Euler values and passed through CheckAngle, because a turn to the left reads back as nearly 360
 * rather than as a negative number.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.Player;

public sealed class SwordSteeringTests : GameTest
{
    private static readonly Vector2 Start = new(270, 400);

    /// <summary>
    /// Two frames run before the controller is handed out, so rest poses read from it are taken
    /// after start-up. Without an Init call the tests steer the sword pivot.
    /// </summary>
    private static SwordPivotController Rig()
    {
        GameObject.Instantiate(Resources.Load<GameObject>("Prefab/Player")!);
        Frames(2);
        return SwordPivotController.Instance!;
    }

    private static Vector3 Euler(Transform t) => t.LocalEulerAngles;

    [Fact]
    public void The_first_frame_of_a_press_moves_nothing_and_the_second_does()
    {
        var pivot = Rig();
        var rest = pivot.trans_Pivot!.LocalRotation;
        var oneHand = pivot.animator_OneHand!;
        // A press alone gives no second position to measure from, so neither the rotation nor the
        // one-hand flag may change yet.
        Press(Start);
        Assert.Equal(rest, pivot.trans_Pivot.LocalRotation);
        Assert.False(pivot.m_OneHandAcitve);
        Move(Start + new Vector2(20, 0));
        Assert.NotEqual(rest, pivot.trans_Pivot.LocalRotation);
        Assert.True(pivot.m_OneHandAcitve);
        Assert.True(oneHand.GetBool("active"));
        // Letting go where the pointer already is adds no movement. The old mouse position must
        // return to zero, or the next press could be measured against this drag.
        Release(Start + new Vector2(20, 0));
        Assert.False(oneHand.GetBool("active"));
        Assert.Equal(Vector3.Zero, pivot.m_oldMousePos);
    }

    /// <summary>
    /// The rows bracket two thresholds without fixing them: the pivot starts to move somewhere
    /// between 1 and 3 pixels, the blade starts to roll between 3 and 5.
    /// </summary>
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(3, true, false)]
    [InlineData(5, true, true)]
    public void A_small_drag_moves_the_pivot_and_only_a_longer_one_rolls_the_blade(float pixels, bool pivotMoves, bool bladeRolls)
    {
        var pivot = Rig();
        var pivotRest = pivot.trans_Pivot!.LocalRotation;
        var bladeRest = pivot.trans_Sword!.LocalRotation;
        Press(Start);
        // Straight up: at right angles to the blade's edge, so a roll has something to turn.
        Move(Start + new Vector2(0, pixels));
        Assert.Equal(pivotMoves, pivot.trans_Pivot.LocalRotation != pivotRest);
        Assert.Equal(bladeRolls, pivot.trans_Sword.LocalRotation != bladeRest);
    }

    [Fact]
    public void A_drag_across_the_edge_turns_the_blade_about_forty_percent_of_the_way_in_a_frame()
    {
        var pivot = Rig();
        Press(Start);
        Move(Start + new Vector2(0, 10));
        // The edge lay along x; aiming it along the drag is a 90° roll, 0.4 of it covered in one frame.
        float roll = pivot.CheckAngle(Euler(pivot.trans_Sword!).Z);
        // 0.4 of 90° is 36°, and the band leaves a few degrees either side of it.
        Assert.InRange(roll, 33f, 40f);
        Move(Start + new Vector2(40, 10));
        // Along the edge now turns it back part way, never past the drag's direction.
        Assert.InRange(pivot.CheckAngle(Euler(pivot.trans_Sword!).Z), 0f, roll);
    }

    [Theory]
    [InlineData(1f, 180f)]
    [InlineData(2f, 90f)]
    [InlineData(0.5f, 360f)]
    public void A_drag_of_a_third_of_the_canvas_sweeps_the_blade_from_stop_to_stop_at_the_shipped_sensitivity(float sensitivity, float sweepPixels)
    {
        // The setting is static, so it is in place before the player is built.
        SwordPivotController.Sensitivity = sensitivity;
        var pivot = Rig();
        var from = new Vector2(60, 400);
        // First to the left stop, then a steady drag to the right, a few pixels a frame as a hand does.
        Press(from + new Vector2(400, 0));
        // The first step repeats the press position and moves nothing. The rest covers 400 pixels,
        // enough even at sensitivity 0.5, where the 60° from rest to the stop takes 180.
        for (int x = 400; x >= 0; x -= 5) Move(from + new Vector2(x, 0));
        Assert.Equal(-60f, pivot.CheckAngle(Euler(pivot.trans_Pivot!).Y), 2);
        float reached = float.NaN;
        // Stop to stop is 120°, so 180 pixels at sensitivity 1 means 2/3° a pixel. The loop runs
        // to 420 because the slowest row may need up to 378. NaN marks the stop as not yet
        // reached, so only the first x to get there is kept.
        for (int x = 5; x <= 420; x += 5)
        {
            Move(from + new Vector2(x, 0));
            if (float.IsNaN(reached) && pivot.CheckAngle(Euler(pivot.trans_Pivot!).Y) >= 59.9f) reached = x;
        }
        Assert.InRange(reached, sweepPixels * 0.95f, sweepPixels * 1.05f);
        // The hint's sweep length must follow the sensitivity too, within a tighter two percent.
        Assert.InRange(DragHint.SweepPixels, sweepPixels * 0.98f, sweepPixels * 1.02f);
    }

    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(5f, 2f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(float.NaN, 1f)]
    public void The_sensitivity_is_kept_in_the_preferences_and_held_to_its_range(float set, float kept)
    {
        // Each row needs untouched preferences here, since the default is only seen before a value
        // is set. NaN has a row of its own because it compares false with both bounds, so an
        // ordinary clamp would let it through; it becomes 1 instead.
        Assert.Equal(SwordPivotController.DefaultSensitivity, SwordPivotController.Sensitivity);
        SwordPivotController.Sensitivity = set;
        Assert.Equal(kept, SwordPivotController.Sensitivity);
        Assert.Equal(kept, Prefs.GetFloat(SwordPivotController.SensitivityPref));
        // A value written by hand out of range reads within it.
        Prefs.SetFloat(SwordPivotController.SensitivityPref, 40f);
        Assert.Equal(SwordPivotController.MaxSensitivity, SwordPivotController.Sensitivity);
    }

    [Fact]
    public void Pitch_and_yaw_stop_at_sixty_degrees_and_turn_back_at_once()
    {
        var pivot = Rig();
        Press(Start);
        // Twelve steps of 25 pixels make 300 on each axis, about 200° at 2/3° a pixel, far beyond
        // the stop.
        for (int i = 1; i <= 12; i++) Move(Start + new Vector2(25 * i, -25 * i));
        var e = Euler(pivot.trans_Pivot!);
        Assert.Equal(60f, pivot.CheckAngle(e.X), 3);
        Assert.Equal(60f, pivot.CheckAngle(e.Y), 3);
        var held = Start + new Vector2(300, -300);
        // Ten pixels back on both axes must show at once: 60° less about 6.7° is 53.3°. Had the
        // excess drag been stored up, the angle would still read 60°.
        Move(held - new Vector2(10, -10));
        e = Euler(pivot.trans_Pivot!);
        Assert.InRange(pivot.CheckAngle(e.X), 45f, 55f);
        Assert.InRange(pivot.CheckAngle(e.Y), 45f, 55f);
        // The one-hand laser follows the same drag, also within the limits.
        Assert.InRange(pivot.CheckAngle(Euler(pivot.trans_OneHand!).X), -60f, 60f);
    }

    /// <summary>
    /// Values above 180 have 360 taken off, so 300 reads as -60, while 180 itself stays positive.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(300f, -60f)]
    [InlineData(359f, -1f)]
    public void Angles_read_back_as_signed(float value, float expected)
    {
        var pivot = Rig();
        Assert.Equal(expected, pivot.CheckAngle(value), 4);
    }

    [Theory]
    [InlineData(AttackMode.Sword, "SwordPivot")]
    [InlineData(AttackMode.OneHand, "OneHandLaser")]
    [InlineData(AttackMode.Axe, "AxeLauncher")]
    [InlineData(AttackMode.TwoHand, "TwoHandLaser")]
    public void Each_mode_shows_its_weapon_alone_and_only_that_weapon_cuts(AttackMode mode, string shown)
    {
        var pivot = Rig();
        pivot.Init(mode);
        Frames(1);
        var weapons = new[] { pivot.trans_Pivot!, pivot.trans_OneHand!, pivot.trans_Axe!, pivot.trans_TwoHand! };
        // Comparing with a one-element array checks the name and that no second weapon is active.
        Assert.Equal(new[] { shown }, weapons.Where(w => w.GameObject.ActiveSelf).Select(w => w.GameObject.Name));
        // The subscribers of the slice event show which objects can cut, so a hidden weapon that
        // stayed subscribed would be caught here. The one listener may sit on the weapon object or
        // below it.
        var listening = EventManager.FuncDict[EventID.Player_SliceEnemy].Select(e => ((Component)e.Target!).GameObject).ToArray();
        var sword = Assert.Single(listening);
        Assert.True(sword.Transform.IsChildOf(weapons.Single(w => w.GameObject.Name == shown)) || sword.Transform == weapons.Single(w => w.GameObject.Name == shown));
    }

    [Fact]
    public void The_two_hand_laser_slides_with_vertical_drags_inside_its_band()
    {
        var pivot = Rig();
        pivot.Init(AttackMode.TwoHand);
        var laser = pivot.trans_TwoHand!;
        float startY = laser.LocalPosition.Y;
        Press(Start);
        Move(Start + new Vector2(0, 5));
        Assert.True(laser.LocalPosition.Y > startY);
        // A fast flick would leave the band in one step: that step is dropped whole.
        float before = laser.LocalPosition.Y;
        Move(Start + new Vector2(0, 205));
        Assert.Equal(before, laser.LocalPosition.Y);
        float highest = float.MinValue, lowest = float.MaxValue;
        var p = Start + new Vector2(0, 205);
        // 600 pixels up and then 1200 down are enough to meet both ends. Since a step that would
        // leave the band is dropped, the laser halts a little short of the edge, hence ranges and
        // not exact heights.
        for (int i = 0; i < 300; i++)
        {
            p += new Vector2(0, 2);
            Move(p);
            highest = MathF.Max(highest, laser.LocalPosition.Y);
        }
        for (int i = 0; i < 600; i++)
        {
            p -= new Vector2(0, 2);
            Move(p);
            lowest = MathF.Min(lowest, laser.LocalPosition.Y);
        }
        Assert.InRange(highest, 2.3f, 3f);
        Assert.InRange(lowest, -2f, -1.3f);
    }
}
