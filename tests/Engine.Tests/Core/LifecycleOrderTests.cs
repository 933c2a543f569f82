/*
 * Makes a Probe from four different places inside a frame and compares the hook names it recorded.
 * The Spawner runs one idle frame first, then the test arms its update, a timer, a routine or a
 * tween to call Make. The frame after that creates the probe, and one more shows its first full
 * round of hooks.
 */
using System.Collections;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

/// <summary>An object made while a frame runs starts before any of its steps, its late step included.</summary>
public sealed class LifecycleOrderTests : GameTest
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void OnCreate() => Calls.Add("create");
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void OnStart() => Calls.Add("start");
        protected internal override void OnFixedUpdate() => Calls.Add("fixed");
        protected internal override void OnUpdate() => Calls.Add("update");
        protected internal override void OnLateUpdate() => Calls.Add("late");
    }

    private sealed class Spawner : Behaviour
    {
        public Probe? Made;
        public bool InUpdate;
        public void Make() => Made = new GameObject("made").AddComponent<Probe>();
        protected internal override void OnUpdate()
        {
            // The null check keeps it to one probe; a second would replace Made and the final list
            // would be too short.
            if (InUpdate && Made is null) Make();
        }
        public IEnumerator MakeAfterAFrame()
        {
            // Code after the yield runs when the routine is resumed, so the probe is made by the
            // frame and not by the StartRoutine call.
            yield return null;
            Make();
        }
    }

    [Theory]
    [InlineData("update")]
    [InlineData("timer")]
    [InlineData("routine")]
    [InlineData("tween")]
    public void An_object_made_during_a_frame_starts_before_its_late_step(string madeBy)
    {
        // With the fixed step as long as a frame, the last frame holds exactly one "fixed" entry.
        Time.FixedDeltaTime = 1f / 60f;
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        Frames(1);
        float v = 0;
        switch (madeBy)
        {
            case "update": spawner.InUpdate = true; break;
            // Half a frame long, so the timer, like the tween below, runs out within the next
            // single frame.
            case "timer": Timers.Once(1f / 120f, spawner.Make); break;
            case "routine": spawner.StartRoutine(spawner.MakeAfterAFrame()); break;
            case "tween": Tweens.To(() => v, x => v = x, 1f, 1f / 120f).OnComplete(spawner.Make); break;
        }
        Frames(1);
        Assert.NotNull(spawner.Made);
        Assert.Equal(new[] { "create", "enable", "start", "late" }, spawner.Made!.Calls);
        Frames(1);
        Assert.Equal(new[] { "create", "enable", "start", "late", "fixed", "update", "late" }, spawner.Made.Calls);
    }
}
