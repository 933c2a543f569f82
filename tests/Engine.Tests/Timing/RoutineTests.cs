/*
 * Tests routines: enumerators started on a behaviour that pause at each yielded value and go on
 * when it is satisfied. Screen.Mark stamps a label with the current frame, so the expected strings
 * check both order and timing at 60 frames a second. The tests cover the kinds of wait, routines
 * waiting for one another, and the ways a routine ends: stopping it, hiding or destroying its
 * owner, or an exception.
 */
using System.Collections;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

public sealed class RoutineTests : GameTest
{
    private sealed class Screen : Behaviour
    {
        public readonly List<string> Marks = new();
        public void Mark(string what) => Marks.Add($"{what}@{Time.FrameCount}");
    }

    private static Screen NewScreen() => new GameObject("screen").AddComponent<Screen>();

    [Fact]
    public void Waits_resume_on_the_frames_worked_out_by_hand()
    {
        var s = NewScreen();
        bool flag = false;
        IEnumerator Body()
        {
            s.Mark("begin");
            yield return null;
            s.Mark("next frame");
            yield return new WaitSeconds(0.5f);
            s.Mark("half second");
            yield return new WaitUntil(() => flag);
            s.Mark("flag");
            yield return Inner();
            s.Mark("after inner");
        }
        IEnumerator Inner()
        {
            s.Mark("inner");
            yield return new WaitRealSeconds(0.1f);
        }
        var r = s.StartRoutine(Body());
        // StartRoutine runs the body up to its first yield before it returns, so the first mark is
        // already there on frame 0.
        Assert.Equal(new[] { "begin@0" }, s.Marks);
        Frames(40);
        // Set after frame 40 has run, so the WaitUntil first sees it on frame 41.
        flag = true;
        Frames(10);
        // Half a second is 30 frames: 1 + 30 = 31. The inner enumerator begins in the same frame
        // the flag is seen, 41, and its 0.1 s takes 6 more, giving 47.
        Assert.Equal(new[] { "begin@0", "next frame@1", "half second@31", "flag@41", "inner@41", "after inner@47" }, s.Marks);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Eleven_waits_of_a_tenth_take_exactly_one_point_one_seconds()
    {
        var s = NewScreen();
        IEnumerator Blink()
        {
            // Each wait should take 6 frames, 11 × 6 = 66 in all. If rounding in the summed frame
            // times cost a wait one extra frame, the error would add up over the loop and show in
            // the mark.
            for (int i = 0; i < 11; i++) yield return new WaitSeconds(0.1f);
            s.Mark("shown");
        }
        Frames(1);
        s.StartRoutine(Blink());
        Frames(70);
        Assert.Equal(new[] { "shown@67" }, s.Marks);   // started on frame 1, 66 frames later
    }

    [Fact]
    public void Game_time_waits_stretch_with_the_time_scale_and_real_time_waits_do_not()
    {
        var s = NewScreen();
        IEnumerator Wait(object wait, string name) { yield return wait; s.Mark(name); }
        Time.TimeScale = 0.5f;
        s.StartRoutine(Wait(new WaitSeconds(1f), "game"));
        s.StartRoutine(Wait(new WaitRealSeconds(1f), "real"));
        Frames(130);
        // Real time ignores the scale, so 1 s is 60 frames; game time runs at half speed and needs
        // 120.
        Assert.Equal(new[] { "real@60", "game@120" }, s.Marks);
    }

    [Fact]
    public void Waiting_for_another_routine_or_a_tween()
    {
        var s = NewScreen();
        float v = 0f;
        IEnumerator Short() { yield return new WaitSeconds(0.25f); }
        IEnumerator Waiter(Routine other)
        {
            yield return other;
            s.Mark("other done");
            yield return Tweens.To(() => v, x => v = x, 1f, 0.5f);
            s.Mark("tween done");
        }
        var first = s.StartRoutine(Short());
        s.StartRoutine(Waiter(first));
        Frames(60);
        // Each goes on in the frame the awaited one ends: the tween ends after this routine's own pass.
        Assert.Equal(new[] { "other done@15", "tween done@45" }, s.Marks);
    }

    [Fact]
    public void A_routine_waiting_for_one_started_after_it_goes_on_in_the_frame_that_one_ends()
    {
        var s = NewScreen();
        // Captured as a variable, not a value: Waiter stops at its first yield before this is
        // assigned, and reads it only on frame 1.
        Routine? later = null;
        IEnumerator Waiter()
        {
            yield return null;
            yield return later;
            s.Mark("waited");
        }
        IEnumerator Later() { yield return new WaitSeconds(0.25f); s.Mark("later done"); }
        s.StartRoutine(Waiter());
        later = s.StartRoutine(Later());
        Frames(30);
        // The waiter was started first, yet it must not lag a frame behind the routine it waits
        // for: both marks fall on frame 15, with the awaited one first.
        Assert.Equal(new[] { "later done@15", "waited@15" }, s.Marks);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("off and on in one frame")]
    public void Routines_stop_when_their_screen_is_hidden(string how)
    {
        var root = new GameObject("canvas");
        var s = new GameObject("panel", root.Transform).AddComponent<Screen>();
        IEnumerator ShowNextLater() { yield return new WaitSeconds(1.5f); s.Mark("next shown"); }
        var r = s.StartRoutine(ShowNextLater());
        // The wait needs 90 frames. The change comes after 30 and another 120 follow, so a routine
        // that survived would have left its mark.
        Frames(30);
        switch (how)
        {
            case "deactivate": s.GameObject.SetActive(false); break;
            case "deactivate parent": root.SetActive(false); break;
            case "disable": s.Enabled = false; break;
            case "destroy": EngineObject.Destroy(s.GameObject); break;
            // Off and on between two frames: the object is active again when the next frame runs,
            // so the routine has to be stopped by the deactivation itself, not by a check made
            // during the frame.
            default: s.GameObject.SetActive(false); s.GameObject.SetActive(true); break;
        }
        Frames(120);
        Assert.False(r.IsRunning);
        Assert.Empty(s.Marks);
    }

    [Fact]
    public void A_routine_that_hides_its_own_screen_ends_at_that_step()
    {
        var s = NewScreen();
        IEnumerator PickThenClose()
        {
            yield return new WaitSeconds(0.1f);
            s.Mark("picked");
            // Code cannot be interrupted between yields, so the rest of this step still runs and
            // marks "closed"; the routine is dropped at the next yield.
            s.GameObject.SetActive(false);
            s.Mark("closed");
            yield return null;
            s.Mark("never");
        }
        var r = s.StartRoutine(PickThenClose());
        Frames(10);
        // Showing the screen again must not bring the ended routine back.
        s.GameObject.SetActive(true);
        Frames(10);
        Assert.Equal(new[] { "picked@6", "closed@6" }, s.Marks);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Stop_routine_stops_one_and_stop_all_the_rest()
    {
        var s = NewScreen();
        IEnumerator Tick(string name) { while (true) { yield return null; s.Mark(name); } }
        var a = s.StartRoutine(Tick("a"));
        var b = s.StartRoutine(Tick("b"));
        var c = s.StartRoutine(Tick("c"));
        Frames(1);
        s.StopRoutine(a);
        // A null routine is accepted and changes nothing.
        s.StopRoutine(null);
        Frames(1);
        s.StopAllRoutines();
        Frames(1);
        // Frame 1 runs all three in starting order, frame 2 lacks the stopped a, and frame 3 adds
        // nothing.
        Assert.Equal(new[] { "a@1", "b@1", "c@1", "b@2", "c@2" }, s.Marks);
        Assert.False(b.IsRunning || c.IsRunning);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_and_an_error_ends_only_its_routine()
    {
        ExpectError("Cannot start a routine on screen (Screen)");
        ExpectError("bad step");
        // With this off, an exception in a routine ends up in the log, where the test can look for
        // it, and does not end the test.
        Runtime.RethrowErrors = false;
        var s = NewScreen();
        s.GameObject.SetActive(false);
        IEnumerator Never() { s.Mark("ran"); yield break; }
        var refused = s.StartRoutine(Never());
        Assert.False(refused.IsRunning);
        // Checked before the faulty routine starts, so this single error is the refusal.
        Assert.Single(Errors);

        s.GameObject.SetActive(true);
        IEnumerator Faulty() { yield return null; throw new InvalidOperationException("bad step"); }
        // Needs one frame more than Faulty, so its mark on frame 2 proves that routines go on
        // after the exception on frame 1.
        IEnumerator Fine() { yield return null; yield return null; s.Mark("fine"); }
        var faulty = s.StartRoutine(Faulty());
        s.StartRoutine(Fine());
        Frames(3);
        Assert.False(faulty.IsRunning);
        Assert.Equal(new[] { "fine@2" }, s.Marks);
        Assert.Contains(Errors, e => e.Contains("bad step") && e.Contains("screen"));
    }
}
