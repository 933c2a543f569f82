/*
 * Tests sequences, which place tweens, pauses and callbacks on one timeline and play it as a
 * single tween. The tests build a sequence, advance frames of 1/60 s and compare the tweened
 * locals and recorded callbacks with values worked out by hand. They cover placement, looping,
 * yoyo, easing of the whole timeline, nesting, early completion and misuse. A sequence has to be
 * put together before its first frame, since later changes are refused.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

public sealed class SequenceTests : GameTest
{
    [Fact]
    public void Append_join_insert_interval_and_callbacks_land_on_the_timeline()
    {
        float a = 0f, b = 0f, c = 0f;
        var calls = new List<string>();
        // a: 0–1 s; pause 1–1.5 s; b: 1.5–2.5 s with c beside it; callback at 2.5 s; another at 0.5 s.
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("a done")))
            .AppendInterval(0.5f)
            .Append(Tweens.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => c, x => c = x, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add("end callback"))
            .InsertCallback(0.5f, () => calls.Add("half"))
            .OnComplete(() => calls.Add("sequence done"));
        // 1 + 0.5 + 1 = 2.5. The joined c runs beside b and is shorter, and the inserted callback
        // lies inside the timeline, so neither adds length.
        Assert.Equal(2.5f, seq.Duration, 0.0001f);
        Assert.Equal(1, Tweens.ActiveCount);   // the nested tweens are the sequence's

        Frames(30);
        Assert.Equal(0.5f, a, 0.001f);
        Assert.Equal(new[] { "half" }, calls);
        Frames(60);   // 1.5 s
        Assert.Equal(1f, a, 0.0001f);
        // b starts at exactly 1.5 s, so it has not moved yet.
        Assert.Equal(0f, b);
        Frames(15);   // 1.75 s
        // 0.25 s in, b is a quarter through its 1 s while c is half through its 0.5 s.
        Assert.Equal(0.25f, b, 0.001f);
        Assert.Equal(0.5f, c, 0.001f);
        Frames(45);   // 2.5 s
        Assert.Equal(1f, b, 0.0001f);
        Assert.Equal(1f, c, 0.0001f);
        // Order follows the timeline, not the order of the calls that built it: "half" was added
        // after "end callback" but comes first. At 2.5 s the appended callback precedes the
        // sequence's own completion.
        Assert.Equal(new[] { "half", "a done", "end callback", "sequence done" }, calls);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void An_endless_restarting_swing_goes_back_to_its_start_each_loop()
    {
        // The win screen's pointer: 90 → −90, then −90 → 90, 1 s each, out-quad, for ever.
        int angle = 90;
        // Step appends the angle on each update of either tween, leaving a trail of the values
        // shown.
        var seen = new List<int>();
        var pointer = new GameObject("pointer").Transform;
        void Step() { pointer.LocalRotation = MathEx.Euler(0f, 0f, angle); seen.Add(angle); }
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => angle, x => angle = x, -90, 1f).OnUpdate(Step))
            .Append(Tweens.To(() => angle, x => angle = x, 90, 1f).OnUpdate(Step))
            .SetLoops(-1);
        Frames(30);
        Assert.Equal(-45, angle);    // 90 − 180 × 0.75
        Frames(30);
        Assert.Equal(-90, angle);
        Frames(30);
        Assert.Equal(45, angle);     // −90 + 180 × 0.75
        Frames(30);
        Assert.Equal(90, angle);
        Frames(30);
        Assert.Equal(-45, angle);    // the second loop starts again from 90
        // Euler angles may be read back as 315 instead of -45; wrapping to the signed range makes
        // the two comparable.
        Assert.Equal(-45f, MathEx.WrapSigned(pointer.LocalEulerAngles.Z), 0.01f);
        Assert.True(seq.IsActive);
        // The end of the first leg was actually shown and not skipped on passing to the second.
        Assert.Contains(-90, seen);

        seq.Kill();                  // stops where it is
        Frames(10);
        Assert.Equal(-45, angle);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_and_an_eased_sequence_shapes_the_whole_timeline()
    {
        float v = 0f, w = 0f;
        Tweens.Sequence()
            .Append(Tweens.To(() => v, x => v = x, 10f, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => v, x => v = x, 20f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // The inner tween is linear, so any curve in w comes from the sequence's own ease.
        Tweens.Sequence()
            .Append(Tweens.To(() => w, x => w = x, 10f, 1f).SetEase(Ease.Linear))
            .SetEase(Ease.InQuad);
        Frames(30);
        Assert.Equal(10f, v, 0.001f);
        // Half way through, in-quad gives 0.5² = 0.25 of the timeline, so w is 2.5.
        Assert.Equal(2.5f, w, 0.001f);
        Frames(45);   // 1.25 s: a quarter of the way back
        // At 1.25 s the second loop has run back from 1 s to 0.75 s on the timeline, half way
        // through the second tween: between 10 and 20, so 15.
        Assert.Equal(15f, v, 0.001f);
        Frames(45);
        Assert.Equal(0f, v, 0.0001f);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Wiggle_sequence_eased_and_played_three_times_ends_at_rest()
    {
        var t = new GameObject("wiggle").Transform;
        // One pass lasts 0.29 s, so three take 0.87 s, about 52 frames, and the 60 frames below
        // are enough to finish.
        var seq = Tweens.Sequence()
            .Append(t.TweenLocalRotate(new Vector3(0f, 0f, -35f), 0.14f))
            .Append(t.TweenLocalRotate(Vector3.Zero, 0.15f))
            .SetEase(Ease.OutQuad)
            .SetLoops(3);
        float deepest = 0f;
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            deepest = MathF.Min(deepest, MathEx.WrapSigned(t.LocalEulerAngles.Z));
        }
        Assert.False(seq.IsActive);
        // Sampled once a frame, the swing may turn between two samples, so the deepest value seen
        // can fall short of -35 but must not pass it.
        Assert.InRange(deepest, -35.01f, -30f);
        Assert.Equal(0f, MathEx.WrapSigned(t.LocalEulerAngles.Z), 0.01f);
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent_and_rewind_with_it()
    {
        float a = 0f, b = 0f;
        int innerDone = 0;
        var inner = Tweens.Sequence()
            .Append(Tweens.To(() => a, x => a = x, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .OnComplete(() => innerDone++);
        var outer = Tweens.Sequence()
            .Append(inner)
            .Append(Tweens.To(() => b, x => b = x, 1f, 0.25f).SetEase(Ease.Linear))
            .SetLoops(2);
        // The inner sequence counts with its trailing pause, 0.5 + 0.25, and b adds 0.25.
        Assert.Equal(1f, outer.Duration, 0.0001f);
        Frames(15);
        Assert.Equal(0.5f, a, 0.001f);
        Frames(30);   // 0.75 s: the inner sequence is over, b about to start
        Assert.Equal((1f, 0f, 1), (a, b, innerDone));
        Frames(12);   // 0.95 s
        // b started at 0.75 s, so (0.95 - 0.75) / 0.25 = 0.8.
        Assert.Equal(0.8f, b, 0.001f);
        Frames(18);   // a quarter into the second loop: both started again from their starts
        Assert.Equal(0.5f, a, 0.001f);
        Assert.Equal(0f, b);
        Frames(45);
        // After two loops the inner completion has run twice, once for each pass of the parent.
        Assert.Equal((1f, 1f, 2), (a, b, innerDone));
        Assert.False(outer.IsActive);
    }

    [Fact]
    public void Completing_an_endless_sequence_shows_the_end_of_its_loop()
    {
        float v = 0f;
        bool done = false;
        var seq = Tweens.Sequence().Append(Tweens.To(() => v, x => v = x, 4f, 1f)).SetLoops(-1).OnComplete(() => done = true);
        // 1.5 s is the middle of the second loop, so v is short of 4 until Complete moves it
        // there. The completion callback runs although the loops would never have ended.
        Frames(90);
        seq.Complete();
        Assert.Equal(4f, v);
        Assert.True(done);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Misuse_is_reported_and_ignored()
    {
        ExpectError("the tween is already in a sequence");
        ExpectError("a sequence cannot contain itself");
        ExpectError("cannot be changed once it has started");
        float v = 0f;
        var inner = Tweens.To(() => v, x => v = x, 1f, 1f);
        var seq = Tweens.Sequence().Append(inner);
        var other = Tweens.Sequence().Append(inner);     // already nested
        seq.Append(seq);                                  // itself
        inner.Kill();                                     // the sequence owns it
        // One frame starts the sequence, which closes it to further changes.
        Frames(1);
        seq.Append(Tweens.To(() => v, x => v = x, 2f, 1f));   // already started
        // One log line for each misuse: the second append, the self-append, the kill of a nested
        // tween and the append after the start.
        Assert.Equal(4, Logged.Count);
        Assert.True(inner.IsActive);
        // Refused calls leave the timelines as they were: seq keeps its single 1 s tween and other
        // stays empty.
        Assert.Equal(1f, seq.Duration);
        Assert.Equal(0f, other.Duration);
    }
}
