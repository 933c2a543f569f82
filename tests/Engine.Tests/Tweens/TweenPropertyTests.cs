/*
 * Checks a looping linear tween against a small independent model, using random durations, loop
 * counts, loop types and frame lengths. Each sample resets the world, plays its frames one by one
 * and compares value, callback counts and active state with what Expected and the time played so
 * far predict. A long frame may cross several loop ends at once, and each must still be counted.
 */
using Bladewalk.Engine;
using CsCheck;

namespace Bladewalk.Engine.Tests;

/// <summary>Tweens under uneven frame times (a real window's frames are never all 1/60 s).</summary>
public sealed class TweenPropertyTests : GameTest
{
    [Fact]
    public void Value_loops_and_callbacks_follow_the_time_played_whatever_the_frame_lengths()
    {
        var gen =
            from duration in Gen.Float[0.05f, 2f]
            from loops in Gen.Int[1, 4]
            from type in Gen.Enum<LoopType>()
            from frames in Gen.Float[0.001f, 0.1f].Array[1, 200]
            select (duration, loops, type, frames);

        gen.Sample(c =>
        {
            ResetWorld();
            float v = 0f;
            int steps = 0, completes = 0;
            var tween = Tweens.To(() => v, x => v = x, 10f, c.duration).SetEase(Ease.Linear).SetLoops(c.loops, c.type)
                .OnStepComplete(() => steps++).OnComplete(() => completes++);
            // Summed in double so that rounding over up to 200 frames does not shift the loop
            // boundaries.
            double played = 0;
            foreach (float dt in c.frames)
            {
                Runtime.Step(dt);
                played += dt;
                double loopsPlayed = played / c.duration;
                // Right at a loop boundary either side is acceptable.
                if (Math.Abs(loopsPlayed - Math.Round(loopsPlayed)) * c.duration < 1e-3) continue;
                Assert.Equal(Expected(loopsPlayed, c.loops, c.type), v, 0.01f);
                // Capped at the loop count, because frames may go on after the tween has ended and
                // the counts must then stand still.
                int whole = Math.Min((int)loopsPlayed, c.loops);
                Assert.Equal(whole, steps);
                Assert.Equal(whole == c.loops ? 1 : 0, completes);
                Assert.Equal(whole < c.loops, tween.IsActive);
            }
        }, iter: 300, threads: 1);   // one world per process: samples run one at a time
    }

    /// <summary>
    /// Gives the value of a 0 to 10 tween after the given number of loops, fractions included. For
    /// 1.25 loops it returns 2.5 for Restart, 7.5 for Yoyo and 12.5 for Incremental.
    /// </summary>
    private static float Expected(double loopsPlayed, int loops, LoopType type)
    {
        int loop = (int)loopsPlayed;
        double frac = loopsPlayed - loop;
        // Past the end the last loop is held at its finish: two Yoyo loops rest at 0, four
        // Incremental ones at 40.
        if (loop >= loops) { loop = loops - 1; frac = 1; }
        return type switch
        {
            LoopType.Restart => (float)(10 * frac),
            LoopType.Yoyo => (float)(10 * (loop % 2 == 0 ? frac : 1 - frac)),
            _ => (float)(10 * (loop + frac)),
        };
    }
}
