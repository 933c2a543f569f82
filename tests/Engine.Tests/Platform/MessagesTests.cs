/*
 * Checks Messages.Send, which addresses a method by object name, method name and one string. Send
 * only queues; delivery happens in the next frame, so the tests send, run Frames and then look at
 * what the receivers noted. Receiver and Other are behaviours that record their calls, and
 * Receiver also records its update count and thread to show when and where delivery took place.
 * Undeliverable messages end in the log as warnings or errors, and the frame carries on.
 */
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Platform;

public sealed class MessagesTests : RecordingWorldTest
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public readonly List<int> Threads = new();
        /// <summary>
        /// Becomes part of SetSwitch's text, which shows whether a message arrived before or after
        /// the update of its frame.
        /// </summary>
        public int UpdatesSeen;

        protected internal override void OnUpdate() => UpdatesSeen++;

        [MessageReceiver]
        public void SetSwitch(string arg)
        {
            Got.Add($"SetSwitch({arg}) after {UpdatesSeen} updates");
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        /// <summary>
        /// Private and without a parameter: the attribute decides whether a method can be reached,
        /// not its visibility, and the argument sent is dropped.
        /// </summary>
        [MessageReceiver]
        private void Pause() => Got.Add("Pause()");

        [MessageReceiver]
        public void Echo(string arg)
        {
            Got.Add($"Echo({arg})");
            // Sends while a delivery is under way, to show that such a message is not handled in
            // the same frame.
            Messages.Send(GameObject.Name, nameof(SetSwitch), "from echo");
        }

        [MessageReceiver]
        public void Explode(string arg) => throw new InvalidOperationException("receiver broke");

        // Not marked: the host must not reach it.
        public void ResetSave(string arg) => Got.Add("ResetSave");
    }

    private sealed class Other : Behaviour
    {
        public readonly List<string> Got = new();
        [MessageReceiver] public void SetSwitch(string arg) => Got.Add(arg);
    }

    public MessagesTests() => Messages.Install();

    [Fact]
    public void Messages_from_another_thread_are_delivered_on_the_main_thread_before_the_frame_step_in_send_order()
    {
        var r = new GameObject("PlatformSetting").AddComponent<Receiver>();
        // Brings the update count to 1. In the next frame, delivery before the update reads "after
        // 1 updates"; delivery after it would read 2.
        Frames(1);
        var host = new Thread(() =>
        {
            Messages.Send("PlatformSetting", "SetSwitch", "a");
            Messages.Send("PlatformSetting", "SetSwitch", "b");
        });
        host.Start();
        host.Join();

        Assert.Empty(r.Got); // queued, not run on the host's thread
        Frames(1);
        Assert.Equal(new[] { "SetSwitch(a) after 1 updates", "SetSwitch(b) after 1 updates" }, r.Got);
        Assert.All(r.Threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        Assert.Equal(new object?[] { "PlatformSetting", "SetSwitch", "a" },
            TraceEvents.Of("host.message")[0].Values.ToArray());
    }

    [Fact]
    public void Only_marked_methods_are_reached_and_unmarked_or_missing_ones_are_logged_as_errors()
    {
        ExpectError("is not marked as a message receiver");
        ExpectError("no receiver \"NoSuchMethod\"");
        var r = new GameObject("ADInterface").AddComponent<Receiver>();
        Messages.Send("ADInterface", "ResetSave", "x");
        Messages.Send("ADInterface", "NoSuchMethod", "x");
        Messages.Send("ADInterface", "Pause", "ignored");
        Frames(1);

        Assert.Equal(new[] { "Pause()" }, r.Got);
        var errors = Lines(LogLevel.Error).ToArray();
        Assert.Contains(errors, e => e.Contains("ResetSave") && e.Contains("not marked"));
        Assert.Contains(errors, e => e.Contains("NoSuchMethod") && e.Contains("no receiver"));
    }

    [Fact]
    public void A_message_to_an_unknown_or_inactive_object_is_a_warning_and_the_game_goes_on()
    {
        var hidden = new GameObject("ADInterface");
        var r = hidden.AddComponent<Receiver>();
        hidden.SetActive(false);
        Messages.Send("ADInterface", "SetSwitch", "x");
        Messages.Send("Nobody", "SetSwitch", "x");
        // The second frame would reveal a message held for another try; two warnings and two
        // events for two messages mean that each was handled once and dropped.
        Frames(2);

        Assert.Empty(r.Got);
        Assert.Equal(2, Lines(LogLevel.Warning).Count(w => w.Contains("no active object named")));
        // The trace event is written for a message even when no object takes it.
        Assert.Equal(2, TraceEvents.Of("host.message").Count);
    }

    [Fact]
    public void The_first_active_object_with_the_name_gets_it_on_every_behaviour_that_receives_it()
    {
        // Three objects share the name: an inactive root, an active child of "Root" and an active
        // root made last. The search skips the first and stops at the child, because "Root" and
        // what lies under it come before the later root.
        var inactive = new GameObject("Target");
        var skipped = inactive.AddComponent<Receiver>();
        inactive.SetActive(false);
        var parent = new GameObject("Root");
        var target = new GameObject("Target", parent.Transform);
        var first = target.AddComponent<Receiver>();
        var second = target.AddComponent<Other>();
        second.Enabled = false; // disabled behaviours still hear the host
        var later = new GameObject("Target").AddComponent<Receiver>();

        Messages.Send("Target", "SetSwitch", "on");
        Frames(1);

        Assert.Empty(skipped.Got);
        Assert.Single(first.Got);
        Assert.Equal(new[] { "on" }, second.Got);
        Assert.Empty(later.Got);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_later_messages_still_arrive()
    {
        ExpectError("receiver broke");
        // With this off, the exception from Explode goes to the log and Frames continues with the
        // next message.
        Runtime.RethrowErrors = false;
        var r = new GameObject("ADInterface").AddComponent<Receiver>();
        Messages.Send("ADInterface", "Explode", "");
        Messages.Send("ADInterface", "Echo", "1");
        Frames(1);
        Assert.Equal(new[] { "Echo(1)" }, r.Got); // the echo's own message waits for the next frame
        Assert.Contains(Lines(LogLevel.Error), e => e.Contains("receiver broke"));
        Frames(1);
        // The first frame delivered Explode and Echo and then ran its update, so the count is 1
        // when the echoed message arrives in the second.
        Assert.Equal("SetSwitch(from echo) after 1 updates", r.Got[1]);
    }
}
