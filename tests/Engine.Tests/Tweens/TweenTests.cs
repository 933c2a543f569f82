/*
 * Drives tweens frame by frame and compares values, handles and callback lists with results worked
 * out by hand. A tween is started by a Transform method or by Tweens.To with a getter and a
 * setter, set up through chained calls, and then moved on by Frames. Most expectations use linear
 * easing, so that a value follows directly from the frame count; the handle then tells whether the
 * tween is still active.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

/// <summary>Timing, loops, kills and callbacks of single tweens, in frames of 1/60 s.</summary>
public sealed class TweenTests : GameTest
{
    private static Transform NewTransform(string name = "t") => new GameObject(name).Transform;

    [Fact]
    public void Speed_based_duration_is_distance_over_speed_taken_after_the_delay()
    {
        var walker = NewTransform();
        var tween = walker.TweenMove(new Vector3(7f, 0f, 0f), 3.5f).SetSpeedBased().SetEase(Ease.Linear).SetDelay(0.5f);
        // The duration stays 0 until the delay is over, because the distance is measured from
        // where the walker stands then.
        Assert.Equal(0f, tween.Duration);
        Frames(10);
        // Moved by something else while the tween waits: the distance left is 3.5, so 1 s at 3.5 units/s.
        walker.Position = new Vector3(3.5f, 0f, 0f);
        Frames(20);
        Assert.Equal(1f, tween.Duration, 0.0001f);
        Frames(30);
        // Frame 60 is half a second into the move: 3.5 + 3.5 × 0.5 = 5.25.
        Assert.Equal(5.25f, walker.Position.X, 0.001f);
        // The delay of 30 frames and the move of 60 end together on frame 90, so the tween must
        // still be active on frame 89.
        Frames(29);
        Assert.True(tween.IsActive);
        Frames(1);
        Assert.False(tween.IsActive);
        Assert.Equal(7f, walker.Position.X, 0.0001f);
    }

    [Fact]
    public void Speed_based_tween_already_at_its_end_completes_at_once()
    {
        var t = NewTransform();
        t.Position = new Vector3(1f, 2f, 3f);
        bool done = false;
        // No distance gives a duration of zero, and the tween must still report completion instead
        // of waiting or being dropped.
        t.TweenMove(new Vector3(1f, 2f, 3f), 2f).SetSpeedBased().OnComplete(() => done = true);
        Frames(1);
        Assert.True(done);
    }

    // Linear 0 → 10 over 1 s, three loops; values at 1.25 s and 2.5 s, at the end, and loops completed.
    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 7.5f, 5f, 10f)]
    [InlineData(LoopType.Incremental, 12.5f, 25f, 30f)]
    public void Loop_types_repeat_as_named(LoopType type, float at125, float at250, float end)
    {
        float v = 0f;
        int steps = 0;
        var tween = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, type).OnStepComplete(() => steps++);
        // A quarter into the second loop, Restart is at 2.5, Yoyo is on its way back at 10 − 2.5 =
        // 7.5, and Incremental has added a full loop, 10 + 2.5 = 12.5.
        Frames(75);
        Assert.Equal(at125, v, 0.001f);
        Assert.Equal(1, steps);
        // Halfway through the third loop Yoyo runs forward again, so it agrees with Restart at 5,
        // while Incremental stands at 20 + 5.
        Frames(75);
        Assert.Equal(at250, v, 0.001f);
        Frames(30);
        Assert.Equal(end, v, 0.0001f);
        // The last loop counts as a step too, besides completing the tween.
        Assert.Equal(3, steps);
        Assert.Equal(3, tween.CompletedLoops);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Yoyo_with_an_even_count_ends_back_at_the_start_and_endless_loops_never_end()
    {
        float a = 0f, b = 0f;
        int bLoops = 0;
        Tweens.To(() => a, x => a = x, 10f, 1f).SetLoops(2, LoopType.Yoyo);
        var endless = Tweens.To(() => b, x => b = x, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(-1).OnStepComplete(() => bLoops++);
        // Ten seconds hold exactly 20 loops of 0.5 s; the 15 frames after that reach the middle of
        // loop 21.
        Frames(600);
        Assert.Equal(0f, a, 0.0001f);
        Assert.True(endless.IsActive);
        Assert.Equal(20, bLoops);
        Frames(15);
        Assert.Equal(5f, b, 0.001f);
    }

    [Fact]
    public void Kill_leaves_the_value_and_skips_completion_while_kill_complete_jumps_to_the_end()
    {
        var calls = new List<string>();
        var a = NewTransform("a");
        var b = NewTransform("b");
        var ta = a.TweenMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("a complete")).OnKill(() => calls.Add("a kill"));
        var tb = b.TweenMoveX(10f, 1f).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => calls.Add("b complete")).OnKill(() => calls.Add("b kill"));
        Frames(30);
        ta.Kill();
        // Two loops are still to come, but completing jumps straight to the final value and runs
        // the complete callback before the kill one.
        tb.Kill(complete: true);
        Frames(30);
        Assert.Equal(5f, a.Position.X, 0.001f);
        Assert.Equal(10f, b.Position.X, 0.0001f);
        Assert.Equal(new[] { "a kill", "b complete", "b kill" }, calls);
        Assert.False(ta.IsActive);
        Assert.False(tb.IsActive);
        ta.Kill(true);   // a dead handle ignores further calls
        tb.Complete();
        // Neither call on a finished handle may run a callback again.
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Kill_by_id_and_by_target_reaches_only_the_matching_tweens()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        var byId = a.TweenMoveX(10f, 1f).SetId("TweenAnimation" + 12);
        var other = a.TweenScale(2f, 1f);
        var onB = b.TweenMoveX(10f, 1f);
        Assert.Equal(3, Tweens.ActiveCount);

        // An equal string that is a different instance still matches.
        Assert.Equal(1, Tweens.Kill(new string("TweenAnimation12".ToCharArray())));
        Assert.False(byId.IsActive);
        Assert.True(Tweens.IsTweening(a));
        // The move on this target was already killed by its id, so only the scale tween is left to
        // count.
        Assert.Equal(1, Tweens.Kill(a));
        Assert.False(other.IsActive);
        Assert.False(Tweens.IsTweening(a));
        Assert.True(onB.IsActive);
        Assert.Equal(1, Tweens.ActiveCount);
        // Completing on the way out puts b at its end value instead of leaving it where it was.
        Assert.Equal(1, Tweens.KillAll(complete: true));
        Assert.Equal(10f, b.Position.X, 0.0001f);
    }

    [Fact]
    public void Callbacks_run_in_order_start_update_step_complete_kill()
    {
        var calls = new List<string>();
        float v = 0f;
        // Two frames of delay and two of play. No ease is set, so the default applies.
        Tweens.To(() => v, x => v = x, 1f, 2f / 60f).SetDelay(2f / 60f)
            .OnStart(() => calls.Add("start"))
            .OnUpdate(() => calls.Add("update " + MathF.Round(v, 2)))
            .OnStepComplete(() => calls.Add("step"))
            .OnComplete(() => calls.Add("complete"))
            .OnKill(() => calls.Add("kill"));
        Frames(1);
        Assert.Empty(calls);   // still in its delay
        Frames(3);
        // Frame 2 ends the delay and plays at time zero, frame 3 is halfway and frame 4 the end.
        // The default ease gives 0.75 at half time, as a quadratic ease-out does: 1 − 0.5².
        Assert.Equal(new[] { "start", "update 0", "update 0.75", "update 1", "step", "complete", "kill" }, calls);
    }

    [Fact]
    public void Callbacks_may_kill_their_own_tween_and_start_new_ones()
    {
        var t = NewTransform();
        int updates = 0;
        bool completed = false;
        Tween? follow = null;
        // Declared before it is assigned because the update callback captures the variable; it is
        // set by the time a frame runs the callback.
        Tween self = null!;
        self = t.TweenMoveX(10f, 1f).OnUpdate(() => { if (++updates == 3) self.Kill(); }).OnComplete(() => completed = true);
        var first = t.TweenScale(2f, 1f / 60f).OnComplete(() => follow = t.TweenMoveY(5f, 1f / 60f));
        Frames(10);
        // Ten frames pass but the count stops at 3, so a tween killed in its own update gets no
        // further update and no completion.
        Assert.Equal(3, updates);
        Assert.False(completed);
        Assert.NotNull(follow);
        Assert.False(follow!.IsActive);   // started by the callback, played the next frame
        Assert.Equal(5f, t.Position.Y, 0.0001f);
        Assert.False(first.IsActive);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_without_callbacks()
    {
        var go = new GameObject("doomed");
        int calls = 0;
        var tween = go.Transform.TweenMoveX(10f, 1f).OnUpdate(() => calls++).OnComplete(() => calls++).OnKill(() => calls++);
        Frames(5);
        Assert.Equal(5, calls);
        EngineObject.DestroyImmediate(go);
        Frames(60);
        // The five are one update for each frame played. Destroying the target adds nothing, not
        // even the kill callback.
        Assert.Equal(5, calls);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Scaled_tweens_slow_down_with_the_time_scale_and_real_time_ones_do_not()
    {
        float scaled = 0f, real = 0f;
        Tweens.To(() => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);
        var realTween = Tweens.To(() => real, x => real = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0.5f;
        Frames(60);
        // The same 60 frames are half a second of game time and a full second of real time.
        Assert.Equal(0.5f, scaled, 0.001f);
        Assert.Equal(1f, real, 0.0001f);
        Assert.False(realTween.IsActive);
        Frames(60);
        Assert.Equal(1f, scaled, 0.0001f);

        float paused = 0f;
        Tweens.To(() => paused, x => paused = x, 1f, 1f);
        // Set to zero before the new tween has played a frame, so game time stands still and the
        // value must not move at all.
        Time.TimeScale = 0f;
        Frames(30);
        Assert.Equal(0f, paused);
    }

    [Fact]
    public void Pause_holds_the_tween_and_play_carries_on()
    {
        var t = NewTransform();
        var tween = t.TweenMoveX(1f, 1f).SetEase(Ease.Linear);
        Frames(30);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        Assert.True(Tweens.IsTweening(t));
        // A paused tween still counts as tweening its target unless the caller leaves paused ones
        // out.
        Assert.False(Tweens.IsTweening(t, alsoPaused: false));
        Frames(30);
        Assert.Equal(0.5f, t.Position.X, 0.001f);
        tween.Play();
        // The 30 frames spent paused do not count, so the second half of the move takes 30 more.
        Frames(30);
        Assert.Equal(1f, t.Position.X, 0.0001f);
    }

    [Fact]
    public void Int_tweens_round_to_the_nearest_value()
    {
        int v = 90;
        var seen = new List<int>();
        // The value falls by 3 a frame, and seen[i] holds frame i + 1. Truncating instead of
        // rounding could turn a value just under 87 into 86.
        Tweens.To(() => v, x => v = x, -90, 1f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(v));
        Frames(60);
        Assert.Equal(-90, v);
        Assert.Equal(87, seen[0]);      // 90 − 180 / 60
        Assert.Equal(0, seen[29]);      // 90 − 180 × 0.5
    }

    [Fact]
    public void Relative_tweens_add_the_end_to_the_start()
    {
        var t = NewTransform();
        t.LocalPosition = new Vector3(1f, 1f, 1f);
        t.TweenLocalMove(new Vector3(2f, 0f, -1f), 0.5f).SetRelative();
        Frames(30);
        // Added component by component: 1 + 2, 1 + 0 and 1 − 1.
        Assert.Equal(new Vector3(3f, 1f, 0f), t.LocalPosition);
    }

    [Fact]
    public void Bad_settings_are_reported_and_the_tween_still_behaves()
    {
        float v = 0f;
        var zero = Tweens.To(() => v, x => v = x, 5f, float.NaN).SetLoops(0);
        Frames(1);
        // A duration that is not a number acts like zero, so the end value is reached in the first
        // frame.
        Assert.Equal(5f, v);
        Assert.False(zero.IsActive);
        zero.SetDelay(3f);
        // One warning each for the NaN duration, the loop count of zero and the delay set after
        // the tween had ended.
        Assert.Equal(3, Warnings.Count);
    }
}
