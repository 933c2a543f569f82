/*
 * Checks that events in an animation clip call methods by name on a component beside the Animator.
 * Rig builds one object with a Listener and an Animator whose only state plays a 0.5 s clip
 * carrying the given events. Frames then advances the game, and the calls logged by the Listener
 * are compared in order. The expected numbers rest on 60 frames to the second, so 0.25 s falls on
 * frame 15.
 */
using System.Numerics;

namespace Bladewalk.Engine.Tests.Animation;

public sealed class AnimationEventTests : GameTest
{
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Logs the frame number, so a call one frame early or late fails the comparison.
        /// </summary>
        public void Strike() => Calls.Add($"Strike@{Time.FrameCount}");
        /// <summary>
        /// Private, yet the first test expects it to be called: the lookup by name must reach
        /// non-public methods too.
        /// </summary>
        private void Say(string what) => Calls.Add("Say " + what);
        public void Count(int n) => Calls.Add("Count " + n);
        public void Vanish() { Calls.Add("Vanish"); EngineObject.Destroy(GameObject); }
    }

    /// <summary>
    /// The last key, at 0.5 s, sets the clip's length; the empty Path makes the track scale the
    /// Animator's own object.
    /// </summary>
    private static (Animator, Listener, GameObject) Rig(bool loop, params AnimationClip.Event[] events)
    {
        var go = new GameObject("Coin");
        var listener = go.AddComponent<Listener>();
        var animator = go.AddComponent<Animator>();
        var clip = new AnimationClip
        {
            Name = "Split",
            Loop = loop,
            Tracks = { new AnimationClip.Track { Path = "", Keys = { new() { Time = 0, Scale = [1, 1, 1] }, new() { Time = 0.5f, Scale = [0, 0, 0] } } } },
        };
        clip.Events.AddRange(events);
        animator.Controller = new AnimatorController { DefaultState = "Split", States = { new() { Name = "Split", ClipData = clip } } };
        return (animator, listener, go);
    }

    [Fact]
    public void Events_call_methods_by_name_once_when_the_clip_passes_their_time_with_their_parameter()
    {
        var (_, listener, go) = Rig(false,
            new() { Time = 0, Function = "Say", Parameter = "start" },
            new() { Time = 0.25f, Function = "Strike" },
            new() { Time = 0.4f, Function = "Count", Parameter = "3" });
        Frames(1);
        Assert.Equal(new[] { "Say start" }, listener.Calls);
        Frames(14); // t = 0.25 is passed on the 15th frame
        Assert.Equal(new[] { "Say start", "Strike@15" }, listener.Calls);
        // Runs on to frame 75, past 0.4 s (frame 24) and past the clip's end; without looping, no
        // event may come twice.
        Frames(60);
        Assert.Equal(new[] { "Say start", "Strike@15", "Count 3" }, listener.Calls);
        // The scale track shrank the coin to nothing.
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
    }

    [Fact]
    public void A_looping_clip_calls_its_events_every_loop_and_time_scale_stretches_them()
    {
        var (_, listener, _) = Rig(true, new AnimationClip.Event { Time = 0.25f, Function = "Strike" });
        Frames(60); // one second: two loops of 0.5 s
        Assert.Equal(2, listener.Calls.Count);
        Time.TimeScale = 0.5f;
        // At half speed 60 frames move the clip by 0.5 s, a single loop, so one call joins the two
        // from frames 15 and 45.
        Frames(60);
        Assert.Equal(3, listener.Calls.Count);
    }

    [Fact]
    public void An_event_that_destroys_its_object_ends_its_events_with_the_frame_and_an_unknown_name_warns_once()
    {
        int before = Warnings.Count;
        var (_, listener, go) = Rig(true,
            new() { Time = 0.1f, Function = "Sparkle" },
            new() { Time = 0.3f, Function = "Vanish" },
            new() { Time = 0.3f, Function = "Strike" });
        Frames(40);
        // Destroying waits for the end of the frame, so the event sharing its time still runs.
        Assert.Equal(new[] { "Vanish", "Strike@18" }, listener.Calls);
        // The variable still holds a reference; the object's conversion to bool is what reports it
        // destroyed.
        Assert.False(go);
        Assert.Single(Warnings.Skip(before), w => w.Contains("Sparkle"));
    }

    [Fact]
    public void Events_load_from_clip_data_and_a_nameless_event_is_an_error_naming_it()
    {
        var clip = new AnimationClip { Name = "Bad", Events = { new() { Time = 0.1f, Function = " " } } };
        var e = Assert.Throws<FormatException>(() => clip.SortedEvents());
        Assert.Contains("clip 'Bad' event 0", e.Message);
    }
}
