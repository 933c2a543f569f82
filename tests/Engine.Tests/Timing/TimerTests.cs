/*
 * Checks one-shot timers: game against real time, binding to an object, cancelling, and errors in
 * callbacks. Callbacks note the frame or a name, and Frames advances the clock by 1/60 s a frame.
 */
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

public sealed class TimerTests : GameTest
{
    [Fact]
    public void Game_time_timers_stretch_under_slow_motion_and_real_time_ones_do_not()
    {
        int gameFired = 0, realFired = 0;
        Time.TimeScale = 0.5f;
        var game = Timers.Once(1f, () => gameFired = Time.FrameCount);
        var real = Timers.Once(1f, () => realFired = Time.FrameCount, realTime: true);
        Frames(130);
        Assert.Equal(60, realFired);
        // One second of game time at half speed takes 120 frames, while the real-time timer needs
        // 60.
        Assert.Equal(120, gameFired);
        Assert.True(game.HasFired);
        Assert.False(real.IsPending);
        Assert.Equal(0, Timers.PendingCount);
    }

    [Fact]
    public void A_bound_timer_survives_deactivation_but_not_destruction()
    {
        var boss = new GameObject("boss");
        var arrow = new GameObject("arrow");
        var fired = new List<string>();
        Timers.Once(0.7f, () => fired.Add("win"), bindTo: boss);
        // Bound through a component rather than the object itself; destroying the arrow must still
        // drop it. The destruction comes at frame 6, before the timer is due at frame 12.
        Timers.Once(0.2f, () => fired.Add("re-arm"), bindTo: arrow.Transform);
        boss.SetActive(false);
        Frames(6);
        EngineObject.Destroy(arrow);
        Frames(60);
        Assert.Equal(new[] { "win" }, fired);
    }

    [Fact]
    public void Cancelled_or_disposed_timers_do_not_fire_and_each_fires_once()
    {
        int a = 0, b = 0, c = 0;
        var ta = Timers.Once(0.1f, () => a++);
        var tb = Timers.Once(0.1f, () => b++);
        var tc = Timers.Once(0f, () => c++);
        ta.Cancel();
        tb.Dispose();
        Frames(1);
        Assert.Equal(1, c);
        // Runs well past frame 6, when the two stopped timers were due, and would also catch a
        // second call of c.
        Frames(30);
        tc.Cancel();   // after firing: nothing to undo
        Assert.Equal((0, 0, 1), (a, b, c));
        Assert.True(tc.HasFired);
    }

    [Fact]
    public void Timers_started_in_a_callback_count_from_the_next_frame_and_errors_do_not_stop_others()
    {
        ExpectError("boom");
        // With rethrowing off, the exception is logged instead of ending the test inside Frames.
        Runtime.RethrowErrors = false;
        var frames = new List<int>();
        Timers.Once(1f / 60f, () => { frames.Add(Time.FrameCount); Timers.Once(2f / 60f, () => frames.Add(Time.FrameCount)); });
        Timers.Once(1f / 60f, () => throw new InvalidOperationException("boom"));
        Timers.Once(1f / 60f, () => frames.Add(-Time.FrameCount));
        Frames(5);
        // The throwing timer sits between the other two, yet −1 still follows. The nested timer
        // counts two frames from frame 1 and lands on 3.
        Assert.Equal(new[] { 1, -1, 3 }, frames);
        Assert.Contains(Errors, e => e.Contains("boom"));
    }
}
