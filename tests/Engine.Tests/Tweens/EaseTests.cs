/*
 * Checks tween easing by sampling real tweens on a running clock, not by calling the curve
 * functions. The theory moves a transform once per row of Curves and reads its position at each
 * quarter; the other test finds out which curve applies when none is set.
 */
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

/// <summary>
/// A 1 s move from x = 0 to x = 100 read after 15, 30 and 45 frames of 1/60 s, for every ease.
/// The tolerance allows for the frame steps summing to a hair off the quarter marks where a curve
/// is steep (in-out circ is vertical at its middle).
/// </summary>
public sealed class EaseTests : GameTest
{
    // Values worked out by hand from each curve's formula at t = 0.25, 0.5, 0.75 (× 100).
    public static TheoryData<Ease, float, float, float> Curves => new()
    {
        { Ease.Linear, 25f, 50f, 75f },
        { Ease.InSine, 7.612f, 29.289f, 61.732f },
        { Ease.OutSine, 38.268f, 70.711f, 92.388f },
        { Ease.InOutSine, 14.645f, 50f, 85.355f },
        { Ease.InQuad, 6.25f, 25f, 56.25f },
        { Ease.OutQuad, 43.75f, 75f, 93.75f },
        { Ease.InOutQuad, 12.5f, 50f, 87.5f },
        { Ease.InCubic, 1.5625f, 12.5f, 42.1875f },
        { Ease.OutCubic, 57.8125f, 87.5f, 98.4375f },
        { Ease.InOutCubic, 6.25f, 50f, 93.75f },
        { Ease.InQuart, 0.390625f, 6.25f, 31.640625f },
        { Ease.OutQuart, 68.359375f, 93.75f, 99.609375f },
        { Ease.InOutQuart, 3.125f, 50f, 96.875f },
        { Ease.InQuint, 0.09765625f, 3.125f, 23.73046875f },
        { Ease.OutQuint, 76.26953125f, 96.875f, 99.90234375f },
        { Ease.InOutQuint, 1.5625f, 50f, 98.4375f },
        { Ease.InExpo, 0.552427f, 3.125f, 17.677670f },
        { Ease.OutExpo, 82.322330f, 96.875f, 99.447573f },
        { Ease.InOutExpo, 1.5625f, 50f, 98.4375f },
        { Ease.InCirc, 3.175416f, 13.397460f, 33.856217f },
        { Ease.OutCirc, 66.143783f, 86.602540f, 96.824584f },
        { Ease.InOutCirc, 6.698730f, 50f, 93.301270f },
        { Ease.InBack, -6.413656f, -8.769750f, 18.259031f },
        { Ease.OutBack, 81.740969f, 108.769750f, 106.413656f },
        { Ease.InOutBack, -9.968184f, 50f, 109.968184f },
        { Ease.InElastic, -0.552427f, -1.5625f, 8.838835f },
        { Ease.OutElastic, 91.161165f, 101.5625f, 100.552427f },
        { Ease.InOutElastic, 1.196944f, 50f, 98.803056f },
        { Ease.InBounce, 2.734375f, 23.4375f, 52.734375f },
        { Ease.OutBounce, 47.265625f, 76.5625f, 97.265625f },
        { Ease.InOutBounce, 11.71875f, 50f, 88.28125f },
    };

    /// <summary>
    /// xUnit makes a new instance of the class for each row, and the row moves a mover of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(Curves))]
    public void Position_follows_the_curve(Ease ease, float quarter, float half, float threeQuarters)
    {
        var t = new GameObject("mover").Transform;
        t.TweenMoveX(100f, 1f).SetEase(ease);
        Frames(15);
        // For in-quad this is 0.25² × 100 = 6.25, for out-quad (1 - 0.75²) × 100 = 43.75. Some
        // rows leave the range, such as in-back with about -6.4 here and out-back with about 108.8
        // at the half, so positions must not be clamped between start and target.
        Assert.Equal(quarter, t.Position.X, 0.1f);
        Frames(15);
        Assert.Equal(half, t.Position.X, 0.1f);
        Frames(15);
        Assert.Equal(threeQuarters, t.Position.X, 0.1f);
        Frames(15);
        // Much tighter than the samples before it: whatever the curve, the last frame has to land
        // on the target, with no leftover from summed frame steps.
        Assert.Equal(100f, t.Position.X, 0.0001f);
        // A finished tween is no longer registered for its target.
        Assert.False(Tweens.IsTweening(t));
    }

    [Fact]
    public void Tweens_without_an_ease_use_out_quad()
    {
        var t = new GameObject("mover").Transform;
        float v = 0f;
        t.TweenMoveX(100f, 1f);
        Tweens.To(() => v, x => v = x, 100f, 1f);
        Frames(30);
        // Out-quad at the half gives 1 - 0.5² = 0.75. No other curve in the table reads 75 there,
        // so the value identifies it; linear would give 50.
        Assert.Equal(75f, t.Position.X, 0.01f);
        // The getter and setter form has to use the same default as the transform shortcut.
        Assert.Equal(75f, v, 0.01f);
    }
}
